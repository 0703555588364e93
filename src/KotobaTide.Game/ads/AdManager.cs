using KotobaTide.Engine.Core;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Ads;

/// <summary>
/// The one way the game reaches advertising: it starts the ad network and the attribution service,
/// watches the connection, paces interstitials (a counter of occasions and a minimum interval), hands
/// rewarded-video rewards back to the component that asked, and keeps the banner and rectangle rules.
/// It lives for the whole run, with the five format controllers on its object.
/// </summary>
public sealed partial class AdManager : Component
{
    public static AdManager? instance
    {
        get => GameStatics.Current.adManager;
        set => GameStatics.Current.adManager = value;
    }

    public bool doInitialize = true;
    public BannerManager bannerManager = null!;
    public RectanBottomManager rectanBottomManager = null!;
    public RectanCenterManager rectanCenterManager = null!;
    public InsteManager insteManager = null!;
    public RewardManager rewardManager = null!;
    public int insteCount = 1;
    public int crntCount;
    public float insteInterval = 20f;
    public float crntInsteInterval;
    public float internetInterval = 5f;
    private float crntInternetInterval;
    public NoInternetPnlCtrl noInternetPnl = null!;
    public bool IsRSMode;
    public bool LoadIsDone;
    private Action? callback;
    private Action? _rewardOnReturn;

    /// <summary>The ad network, the attribution service and the connection state this run uses.</summary>
    public IAdNetwork network = null!;
    public IAttribution attribution = null!;
    public INetworkReachability? reachability;

    /// <summary>The ad network's SDK key and the attribution key, from the settings; never logged.</summary>
    public string sdkKey = AdSettings.Default.SdkKey;
    public string attributionKey = AdSettings.Default.AttributionKey;

    private bool _initializedHandlerSet;

    /// <summary>Whether the device reports a way to reach the network; no request is sent.</summary>
    public static bool CheckInternet() =>
        (instance?.reachability?.Reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork) switch
        {
            NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork => true,
            _ => false,
        };

    public override void Awake()
    {
        if (instance is not null && instance.GameObject.IsLive && instance != this)
        {
            GameObject.Destroy();
            return;
        }

        instance = this;
        Engine.Scenes.DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public override void Start()
    {
        if (CheckInternet())
        {
            LoadAd();
        }
        else
        {
            noInternetPnl?.showPnl();
        }
    }

    public override void Update()
    {
        if (insteInterval > crntInsteInterval)
        {
            crntInsteInterval += Engine.Time.DeltaTime;
        }

        crntInternetInterval += Engine.Time.DeltaTime;
        if (crntInternetInterval >= internetInterval)
        {
            if (!CheckInternet())
            {
                noInternetPnl?.showPnl();
            }

            crntInternetInterval = 0;
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            AttributionConnect();
            RunRewardOnReturn();
        }
    }

    /// <summary>Starts the ad network; when it reports that it is ready the attribution and the five formats follow.</summary>
    public void LoadAd()
    {
        if (doInitialize)
        {
            network?.SetSdkKey(sdkKey);
            network?.InitializeSdk();
        }

        // A second start (the no-connection panel's OK before the first one finished) must not set the formats up twice.
        if (_initializedHandlerSet)
        {
            return;
        }

        _initializedHandlerSet = true;
        network?.SdkInitialized += OnSdkInitialized;
    }

    public void AttributionConnect()
    {
        if (attribution is null)
        {
            return;
        }

        var client = attribution.GetInstance(attributionKey);
        client.SetAppStoreType(AppStoreType.GooglePlay);
        client.Connect();
    }

    private void OnSdkInitialized()
    {
        network?.SdkInitialized -= OnSdkInitialized;
        AttributionConnect();
        bannerManager?.InitializeBannerAds();
        rectanBottomManager?.InitializeMRecAds();
        rectanCenterManager?.InitializeMRecAds();
        insteManager?.InitializeInterstitialAds();
        rewardManager?.InitializeRewardedAds();
        LoadIsDone = true;
    }
}
