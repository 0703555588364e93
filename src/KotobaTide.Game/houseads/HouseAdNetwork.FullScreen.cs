using System.Globalization;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Audio;

namespace KotobaTide.Game.HouseAds;

public sealed partial class HouseAdNetwork : IKeyHandler
{
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public const float InterstitialCloseAfterSeconds = 3f;

    /// <summary>Length of a rewarded video in seconds; watched to the end it grants the reward.</summary>
    public const float RewardedVideoSeconds = 5f;

    public const string RewardLabel = "reward";

    private static readonly string[] CloseCountdown = Countdown("あと{0}秒でとじられます", InterstitialCloseAfterSeconds);
    private static readonly string[] VideoCountdown = Countdown("のこり {0} 秒", RewardedVideoSeconds);
    private const string VideoDone = "報酬ゲット！ とじてね";

    private FullScreenAd _interstitialScreen = null!;
    private FullScreenAd _videoScreen = null!;
    private FullScreenUnit? _showing;
    private FullScreenAd? _showingScreen;
    private double _shownAt;
    private int _shownSecond;
    private bool _rewardGranted;
    private bool _wantCovered;
    private bool _covered;
    private FullScreenUnit? _closed;
    private Canvas _fullScreenCanvas = null!;

    /// <summary>The full-window ad on screen, if any: its unit and whether it is a video.</summary>
    public (string AdUnitId, bool IsVideo)? Showing => _showing is { } u ? (u.AdUnitId, u.IsVideo) : null;

    /// <summary>Whether the close button of the full-window ad is offered now.</summary>
    public bool CanClose => _showingScreen is { } s && s.Close.GameObject.ActiveSelf;

    public void LoadInterstitial(string adUnitId) => Load(Unit(adUnitId, isVideo: false));

    public bool IsInterstitialReady(string adUnitId) => !AdsOff && IsReady(adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(Unit(adUnitId, isVideo: false));

    public void LoadRewardedAd(string adUnitId) => Load(Unit(adUnitId, isVideo: true));

    public bool IsRewardedAdReady(string adUnitId) => !AdsOff && IsReady(adUnitId);

    public void ShowRewardedAd(string adUnitId) => Show(Unit(adUnitId, isVideo: true));

    /// <summary>Closes the full-window ad as its close button does (a video before its end grants nothing).</summary>
    public void CloseShowing()
    {
        if (_showing is not { } unit || _showingScreen is null)
        {
            return;
        }

        _showingScreen.Root.SetActive(false);
        _fullScreenCanvas.Modal = false;
        _showing = null;
        _showingScreen = null;
        unit.State = UnitState.Idle;
        _wantCovered = false;
        Debug.Log(unit.IsVideo ? (_rewardGranted ? "House ads: video closed after the reward" : "House ads: video closed early, no reward") : "House ads: interstitial closed");

        // The close is reported once the app is back in front, as when an ad's own screen goes away.
        _closed = unit;
    }

    private FullScreenUnit Unit(string adUnitId, bool isVideo)
    {
        if (!_fullScreenUnits.TryGetValue(adUnitId, out var unit))
        {
            unit = new FullScreenUnit(adUnitId, isVideo);
            _fullScreenUnits[adUnitId] = unit;
        }

        return unit;
    }

    private bool IsReady(string adUnitId) => _fullScreenUnits.TryGetValue(adUnitId, out var unit) && unit.State == UnitState.Ready;

    private void Load(FullScreenUnit unit)
    {
        if (AdsOff || !IsInitialized || unit.State != UnitState.Idle)
        {
            return;
        }

        unit.State = UnitState.Loading;
        AnswerLoadLater(unit);
    }

    // On its own so the closure is made only for a load that starts: the game asks for a load every frame.
    private void AnswerLoadLater(FullScreenUnit unit) => After(LoadDelaySeconds, () => AnswerLoad(unit));

    private void AnswerLoad(FullScreenUnit unit)
    {
        var code = !Connected ? NoConnection : _random.NextDouble() < FailureRate ? NoFill : 0;
        if (code != 0)
        {
            unit.State = UnitState.Idle;
            Debug.Log("House ads: load failed (" + code.ToString(CultureInfo.InvariantCulture) + ")");
            (unit.IsVideo ? RewardedAdLoadFailed : InterstitialLoadFailed)?.Invoke(unit.AdUnitId, code);
            return;
        }

        unit.State = UnitState.Ready;
        unit.Creative = NextCreative();
        (unit.IsVideo ? RewardedAdLoaded : InterstitialLoaded)?.Invoke(unit.AdUnitId);
    }

    private void Show(FullScreenUnit unit)
    {
        var code = _showing is not null ? AlreadyShowing
            : unit.State != UnitState.Ready ? NotReady
            : DisplayFailureRate > 0 && _random.NextDouble() < DisplayFailureRate ? DisplayFailed
            : 0;
        if (code == DisplayFailed)
        {
            // A failed display uses the loaded ad up, as a real network's does.
            unit.State = UnitState.Idle;
        }

        if (code != 0)
        {
            After(0, () => (unit.IsVideo ? RewardedAdDisplayFailed : InterstitialDisplayFailed)?.Invoke(unit.AdUnitId, code));
            return;
        }

        var screen = unit.IsVideo ? _videoScreen : _interstitialScreen;
        unit.State = UnitState.Showing;
        _showing = unit;
        _showingScreen = screen;
        _shownAt = Engine.Time.RealTime;
        _shownSecond = -1;
        _rewardGranted = false;
        screen.Card.Fill(unit.Creative!);
        screen.Close.GameObject.SetActive(false);
        screen.Skip?.GameObject.SetActive(true);
        screen.Progress?.FillAmount = 0;
        screen.Root.SetActive(true);
        _fullScreenCanvas.Modal = true;
        _wantCovered = true;
        Debug.Log(unit.IsVideo ? "House ads: video shown" : "House ads: interstitial shown");
        UpdateFullScreen();
        if (unit.IsVideo)
        {
            RewardedAdDisplayed?.Invoke(unit.AdUnitId);
        }
    }

    private void BuildFullScreen(GameObject canvas)
    {
        _fullScreenCanvas = canvas.GetComponent<Canvas>()!;
        _interstitialScreen = HouseAdViews.Interstitial(canvas);
        _videoScreen = HouseAdViews.RewardedVideo(canvas);
        _interstitialScreen.Close.OnClick += CloseShowing;
        _videoScreen.Close.OnClick += CloseShowing;
        _videoScreen.Skip!.OnClick += CloseShowing;
        _videoScreen.Picture!.OnClick += () =>
        {
            if (_showing is { IsVideo: true } unit)
            {
                RewardedAdClicked?.Invoke(unit.AdUnitId);
            }
        };
        _interstitialScreen.Root.SetActive(false);
        _videoScreen.Root.SetActive(false);
        Engine.FrameEnded += ApplyCover;
    }

    public override void OnDestroy()
    {
        if (GameObject.Engine is { } engine)
        {
            engine.FrameEnded -= ApplyCover;
        }
    }

    private void UpdateFullScreen()
    {
        RefreshViews();
        if (_showing is not { } unit || _showingScreen is not { } screen)
        {
            return;
        }

        var elapsed = Engine.Time.RealTime - _shownAt;
        if (unit.IsVideo)
        {
            UpdateVideo(unit, screen, elapsed);
        }
        else
        {
            UpdateInterstitial(screen, elapsed);
        }
    }

    /// <summary>Esc closes the full-window ad once it offers its close button (a video at any time, giving up its reward).</summary>
    public bool OnKeyDown(Key key)
    {
        if (key != Key.Escape || _showing is not { } unit || _showingScreen is null || !(CanClose || unit.IsVideo))
        {
            return false;
        }

        CloseShowing();
        return true;
    }

    private void UpdateInterstitial(FullScreenAd screen, double elapsed)
    {
        var second = (int)Math.Ceiling(InterstitialCloseAfterSeconds - elapsed - 1e-6);
        if (second == _shownSecond)
        {
            return;
        }

        _shownSecond = second;
        var canClose = second <= 0;
        screen.Countdown.Value = canClose ? "" : CloseCountdown[second];
        screen.Close.GameObject.SetActive(canClose);
    }

    private void UpdateVideo(FullScreenUnit unit, FullScreenAd screen, double elapsed)
    {
        if (_rewardGranted)
        {
            return;
        }

        screen.Progress!.FillAmount = (float)Math.Min(1, elapsed / RewardedVideoSeconds);
        var bob = 1f + 0.08f * MathF.Sin((float)elapsed * 5f);
        screen.Card.Icon.Transform.LocalScale = new System.Numerics.Vector3(bob, bob, 1f);
        var second = (int)Math.Ceiling(RewardedVideoSeconds - elapsed - 1e-6);
        if (second > 0)
        {
            if (second != _shownSecond)
            {
                _shownSecond = second;
                screen.Countdown.Value = VideoCountdown[second];
                SoundManager.Play(Sfx.AdTick);
            }

            return;
        }

        _rewardGranted = true;
        screen.Countdown.Value = VideoDone;
        screen.Skip!.GameObject.SetActive(false);
        screen.Close.GameObject.SetActive(true);
        Debug.Log("House ads: video watched to the end");
        RewardedAdReceivedReward?.Invoke(unit.AdUnitId, RewardLabel, 1);
    }

    /// <summary>
    /// A full-window ad covers the app as another app's screen would: the game is in the background while
    /// the ad shows, and stands still. Applied at the end of the frame, when no component list is walked.
    /// </summary>
    private void ApplyCover()
    {
        if (_wantCovered != _covered)
        {
            _covered = _wantCovered;
            Engine.SetCovered(_covered);
        }

        if (_closed is { } unit)
        {
            _closed = null;
            ReportHidden(unit);
        }
    }

    // On its own so the closure is made only when an ad closed, not in every frame this runs.
    private void ReportHidden(FullScreenUnit unit) => After(0, () => (unit.IsVideo ? RewardedAdHidden : InterstitialHidden)?.Invoke(unit.AdUnitId));

    private static string[] Countdown(string format, float seconds)
    {
        var texts = new string[(int)seconds + 1];
        for (var s = 0; s < texts.Length; s++)
        {
            texts[s] = string.Format(CultureInfo.InvariantCulture, format, s);
        }

        return texts;
    }

    private enum UnitState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    private sealed class FullScreenUnit(string adUnitId, bool isVideo)
    {
        public string AdUnitId { get; } = adUnitId;
        public bool IsVideo { get; } = isVideo;
        public UnitState State { get; set; }
        public HouseAdCreative? Creative { get; set; }
    }
}
