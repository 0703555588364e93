using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Skills;

namespace KotobaTide.Game.Ads;

/// <summary>
/// Rewarded videos: one is always on its way (failed loads are retried with a growing delay); a video
/// watched to the end passes its reward to <see cref="AdManager.OnRewarded"/>.
/// </summary>
public sealed class RewardManager : Component
{
    public string rewardedAdUnitId = AdSettings.Default.RewardedAdUnitId;
    public int retryAttempt;
    public IAdNetwork network = null!;

    public void InitializeRewardedAds()
    {
        Debug.Log("InitializeRewardedAds!");
        network.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        network.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
        network.RewardedAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        network.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        network.RewardedAdClicked += OnRewardedAdClickedEvent;
        network.RewardedAdHidden += OnRewardedAdDismissedEvent;
        network.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => network.LoadRewardedAd(rewardedAdUnitId);

    public bool IsRewardedAdReady() => network.IsRewardedAdReady(rewardedAdUnitId);

    public void ShowRewardedAd()
    {
        if (!IsRewardedAdReady())
        {
            Debug.Log("読み込めてません！");
            return;
        }

        network.ShowRewardedAd(rewardedAdUnitId);
        Debug.Log("広告表示！");
    }

    public void ShowRewardedAdInBonus()
    {
        if (!IsRewardedAdReady())
        {
            Debug.Log("読み込めてません！");
            return;
        }

        if (SkillManager.instance is { } skills)
        {
            skills.ChangeBonusOdaing = true;
            skills.ChangeBonusOdaingOnApp = true;
        }

        GameManager.instance?.StopBonusTimer();
        network.ShowRewardedAd(rewardedAdUnitId);
        Debug.Log("広告表示！");
    }

    private void OnRewardedAdLoadedEvent(string adUnitId) => retryAttempt = 0;

    private void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt++;
        Invoke(LoadRewardedAd, MathF.Pow(2, retryAttempt));
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        ResumeBonusTimerIfStopped();
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId)
    {
    }

    private void OnRewardedAdClickedEvent(string adUnitId)
    {
    }

    private void OnRewardedAdDismissedEvent(string adUnitId)
    {
        ResumeBonusTimerIfStopped();
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, string label, int amount) => AdManager.instance?.OnRewarded();

    private static void ResumeBonusTimerIfStopped()
    {
        if (SkillManager.instance is { ChangeBonusOdaing: true } skills)
        {
            skills.ChangeBonusOdaing = false;
            GameManager.instance?.ResumeBonusTimer();
        }
    }
}
