using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Platform;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.HouseAds;

/// <summary>
/// The game's own ad network on the desktop. It serves house ads for the game's features: banner and
/// rectangle views drawn at their places, interstitials and rewarded videos full-window. Loads answer
/// after <see cref="LoadDelaySeconds"/>, a share of them (<see cref="FailureRate"/>) with a failure, and
/// every event reaches its handlers from this component's frame step, on the main thread. With the
/// ads off nothing ever loads or shows. Its times run on the real clock, as an ad's do.
/// </summary>
public sealed partial class HouseAdNetwork : Component, IAdNetwork
{
    /// <summary>Seconds from <see cref="InitializeSdk"/> to <see cref="SdkInitialized"/>.</summary>
    public const float InitializeSeconds = 0.5f;

    /// <summary>Error code of a load that found no ad to serve.</summary>
    public const int NoFill = 204;

    /// <summary>Error code of a load made while the device had no connection.</summary>
    public const int NoConnection = -1009;

    /// <summary>Error code of a show that found another full-window ad on screen.</summary>
    public const int AlreadyShowing = -23;

    /// <summary>Error code of a show of a unit with no loaded ad.</summary>
    public const int NotReady = -24;

    /// <summary>Error code of a show that failed for the network's own reasons (see <see cref="DisplayFailureRate"/>).</summary>
    public const int DisplayFailed = -5;

    private readonly List<Pending> _pending = [];
    private readonly Dictionary<string, FullScreenUnit> _fullScreenUnits = [];
    private readonly Dictionary<string, AdCard> _views = [];
    private Random _random = new();
    private string? _sdkKey;
    private bool _initializeStarted;
    private GameObject _viewsCanvas = null!;
    private int _nextCreative;

    public bool AdsOff { get => _adsOff; init => _adsOff = value; }

    private bool _adsOff;

    /// <summary>Turns the ads off or on while the game runs (the options screen): off hides every view now and makes nothing ready.</summary>
    public void SwitchAdsOff(bool off)
    {
        _adsOff = off;
        if (off)
        {
            foreach (var card in _views.Values)
            {
                card.Root.SetActive(false);
            }
        }
    }
    public float LoadDelaySeconds { get; set; } = AdSettings.Default.LoadDelaySeconds;

    /// <summary>Share of loads, 0 to 1, answered with a failure.</summary>
    public float FailureRate { get; set; }

    /// <summary>Share of shows, 0 to 1, of a loaded ad that fail to display: a fault the soak run injects.</summary>
    public float DisplayFailureRate { get; set; }

    /// <summary>Seeds the network's own random source, which decides failures and the house ad shown.</summary>
    public int? Seed { get; init; }

    /// <summary>The connection the loads need; null: always connected.</summary>
    public INetworkReachability? Reachability { get; init; }

    public bool IsInitialized { get; private set; }

    public event Action? SdkInitialized;

    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string, int>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdClicked;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, string, int>? RewardedAdReceivedReward;

    /// <summary>Builds the network for these settings, on its own object that lives for the whole run.</summary>
    public static HouseAdNetwork Create(Scene scene, AdSettings settings, INetworkReachability? reachability, int? seed)
    {
        var obj = scene.Create("HouseAdNetwork");
        scene.Engine.Scenes.DontDestroyOnLoad(obj);
        return obj.AddComponent(new HouseAdNetwork
        {
            AdsOff = settings.AdsOff,
            LoadDelaySeconds = settings.LoadDelaySeconds,
            FailureRate = settings.FailureRate,
            Reachability = reachability,
            Seed = seed,
        });
    }

    public override void Awake()
    {
        if (Seed is { } seed)
        {
            _random = new Random(seed);
        }

        _viewsCanvas = RunWideCanvas("HouseAdViews", HouseAdViews.ViewsSortOrder);
        BuildFullScreen(RunWideCanvas("HouseAdFullScreen", HouseAdViews.FullScreenSortOrder));
    }

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey;

    public void InitializeSdk()
    {
        if (_initializeStarted)
        {
            return;
        }

        if (string.IsNullOrEmpty(_sdkKey))
        {
            Debug.LogWarning("House ads: initialise asked without an SDK key; nothing is started.");
            return;
        }

        _initializeStarted = true;
        After(InitializeSeconds, () =>
        {
            IsInitialized = true;
            Debug.Log(AdsOff ? "House ads: initialised with the ads off" : "House ads: initialised");
            SdkInitialized?.Invoke();
        });
    }

    public override void Update()
    {
        var now = Engine.Time.RealTime;
        for (var i = 0; i < _pending.Count;)
        {
            if (_pending[i].Due > now + 1e-6)
            {
                i++;
                continue;
            }

            var action = _pending[i].Action;
            _pending.RemoveAt(i);
            action();
        }

        UpdateFullScreen();
    }

    private void After(float seconds, Action action) => _pending.Add(new Pending(Engine.Time.RealTime + seconds, action));

    private GameObject RunWideCanvas(string name, int sortOrder)
    {
        var canvas = Canvas(GameObject.Scene!, name, sortOrder);
        Engine.Scenes.DontDestroyOnLoad(canvas);
        return canvas;
    }

    private HouseAdCreative NextCreative()
    {
        var all = HouseAdCreatives.All;
        _nextCreative = (_nextCreative + 1 + _random.Next(all.Length - 1)) % all.Length;
        return all[_nextCreative];
    }

    private bool Connected => Reachability is not { Reachability: NetworkReachability.NotReachable };

    private readonly record struct Pending(double Due, Action Action);
}
