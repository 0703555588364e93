using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Ads;

/// <summary>
/// The one way the game reaches advertising: interstitial pacing (a counter of occasions and a
/// minimum interval), rewarded videos and the banner rules. It lives for the whole run. No ad
/// network is connected on the desktop, so no interstitial or video is ever ready: continuations
/// run at once and reward actions never run, exactly as with nothing loaded.
/// </summary>
public sealed class AdManager : Component
{
    public static AdManager? instance;

    public int insteCount = 1;
    public int crntCount;
    public float insteInterval = 20f;
    public float crntInsteInterval;
    public bool IsRSMode;

    private Action? callback;

    public bool BannerShown { get; private set; } = true;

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

    public override void Update()
    {
        if (insteInterval > crntInsteInterval)
        {
            crntInsteInterval += Engine.Time.DeltaTime;
        }
    }

    /// <summary>Counts an occasion; the continuation runs exactly once, after an interstitial or at once.</summary>
    public void AddInsteCount(Action? continuation = null)
    {
        crntCount++;
        if (crntCount >= insteCount && crntInsteInterval >= insteInterval)
        {
            ShowInterstitial(continuation);
            crntCount = 0;
            return;
        }

        continuation?.Invoke();
    }

    /// <summary>Bonus-stage variant: with no interstitial shown the keyboard opens and the continuation does not run.</summary>
    public void AddInsteCountInBonus(Action continuation)
    {
        if (!IsRSMode)
        {
            crntCount++;
            if (crntCount >= insteCount && crntInsteInterval >= insteInterval)
            {
                crntCount = 0;
                if (InterstitialReady)
                {
                    ShowInterstitial(continuation);
                    return;
                }

                // Nothing loaded: the round goes on at once; the continuation belongs to a shown ad.
                Debug.Log("読み込めてません！");
                InputManager.instance?.OpenKeyboard();
                return;
            }
        }

        InputManager.instance?.OpenKeyboard();
    }

    public void ShowRewardedAd(Action action)
    {
        Debug.Log("ShowRewardedAd");
        callback = action;
    }

    public void ShowRewardedAdInBonus(Action action)
    {
        Debug.Log("ShowRewardedAdInBonus");
        callback = action;
    }

    /// <summary>The ad network granted the reward of the video on screen.</summary>
    public void OnRewarded()
    {
        Debug.Log("OnRewarded");
        crntInsteInterval = 0;
        var pending = callback;
        callback = null;
        pending?.Invoke();
    }

    public void ShowBanner()
    {
        Debug.Log("ShowBanner");
        BannerShown = true;
    }

    public void HideBanner()
    {
        Debug.Log("HideBanner");
        BannerShown = false;
    }

    public void HideRectangleBottom()
    {
        Debug.Log("HideRectangleBottom");
        ShowBanner();
    }

    private static bool InterstitialReady => false;

    private static void ShowInterstitial(Action? continuation)
    {
        // No interstitial is ever loaded here, so the flow goes on at once.
        continuation?.Invoke();
    }
}
