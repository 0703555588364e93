namespace KotobaTide.Game.Platform;

/// <summary>Where an ad view sits on the screen.</summary>
public enum AdViewPosition
{
    BottomCenter,
    Centered,
}

/// <summary>
/// The ad network as the game's ad controllers use it: the SDK key and its initialisation, banner and
/// medium-rectangle views, interstitials and rewarded videos with their events. Every event is raised
/// on the main thread, from the frame loop; a handler gets the ad unit it concerns.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The player turned the ads off: nothing ever loads or shows.</summary>
    bool AdsOff { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the initialisation; <see cref="SdkInitialized"/> follows a little later.</summary>
    void InitializeSdk();

    event Action? SdkInitialized;

    void CreateBanner(string adUnitId, AdViewPosition position);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void CreateMRec(string adUnitId, AdViewPosition position);

    void ShowMRec(string adUnitId);

    void HideMRec(string adUnitId);

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId);

    event Action<string>? InterstitialLoaded;

    /// <summary>A load failed: the unit and an error code.</summary>
    event Action<string, int>? InterstitialLoadFailed;

    event Action<string, int>? InterstitialDisplayFailed;

    /// <summary>The interstitial on screen was closed.</summary>
    event Action<string>? InterstitialHidden;

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    event Action<string>? RewardedAdLoaded;

    event Action<string, int>? RewardedAdLoadFailed;

    event Action<string, int>? RewardedAdDisplayFailed;

    event Action<string>? RewardedAdDisplayed;

    event Action<string>? RewardedAdClicked;

    /// <summary>The video on screen was closed, watched to the end or not.</summary>
    event Action<string>? RewardedAdHidden;

    /// <summary>The video was watched to the end: the unit, the reward's label and amount.</summary>
    event Action<string, string, int>? RewardedAdReceivedReward;
}
