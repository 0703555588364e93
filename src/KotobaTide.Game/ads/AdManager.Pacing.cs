using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>Both pacing tests hold: enough occasions, and the interval since the last ad event is over.</summary>
    public bool CanShowInste => crntCount >= insteCount && crntInsteInterval >= insteInterval;

    /// <summary>Counts an occasion; the continuation runs exactly once, after an interstitial or at once.</summary>
    public void AddInsteCount(Action? continuation = null)
    {
        crntCount++;
        if (CanShowInste)
        {
            insteManager?.ShowInterstitial(continuation);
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
            if (CanShowInste)
            {
                insteManager?.ShowInterstitialInBonus(continuation);
                crntCount = 0;
                return;
            }
        }

        InputManager.instance?.OpenKeyboard();
    }

    /// <summary>Shows an interstitial without the pacing tests.</summary>
    public void ShowInsteKYOUSEI(Action? continuation)
    {
        insteManager?.ShowInterstitial(continuation);
        crntCount = 0;
    }

    public void resetInsteTimer() => crntInsteInterval = 0;

    /// <summary>Asks for a rewarded video; <paramref name="action"/> runs once if the video grants its reward.</summary>
    public void ShowRewardedAd(Action action)
    {
        Debug.Log("ShowRewardedAd");
        callback = action;
        rewardManager?.ShowRewardedAd();
    }

    public void ShowRewardedAdInBonus(Action action)
    {
        Debug.Log("ShowRewardedAdInBonus");
        callback = action;
        rewardManager?.ShowRewardedAdInBonus();
    }

    public bool IsRewardedAdReady() => rewardManager?.IsRewardedAdReady() ?? false;

    /// <summary>
    /// The ad network granted the reward of the video on screen. What the video paid for starts when the
    /// player is back: while the video still covers the game the action waits for the app's return.
    /// </summary>
    public void OnRewarded()
    {
        Debug.Log("OnRewarded");
        crntInsteInterval = 0;
        var pending = callback;
        callback = null;
        if (Engine.IsPaused)
        {
            _rewardOnReturn = pending;
            return;
        }

        pending?.Invoke();
    }

    private void RunRewardOnReturn()
    {
        var reward = _rewardOnReturn;
        _rewardOnReturn = null;
        reward?.Invoke();
    }
}
