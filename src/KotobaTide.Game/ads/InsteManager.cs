using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Ads;

/// <summary>
/// Interstitials: one is always on its way (failed loads are retried after 2, 4, 8, 16 … seconds),
/// and the continuation of the one on screen runs once when it closes or fails to show.
/// </summary>
public sealed class InsteManager : Component
{
    public string interstitialAdUnitId = AdSettings.Default.InterstitialAdUnitId;
    public int retryAttempt;
    public Action? interCallback;
    public IAdNetwork network = null!;

    public void InitializeInterstitialAds()
    {
        Debug.Log("InitializeInterstitialAds!");
        network.InterstitialLoaded += OnInterstitialLoadedEvent;
        network.InterstitialLoadFailed += OnInterstitialFailedEvent;
        network.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
        network.InterstitialHidden += OnInterstitialDismissedEvent;
        LoadInterstitial();
    }

    public void LoadInterstitial() => network.LoadInterstitial(interstitialAdUnitId);

    public void ShowInterstitial(Action? continuation)
    {
        if (network.IsInterstitialReady(interstitialAdUnitId))
        {
            interCallback = continuation;
            network.ShowInterstitial(interstitialAdUnitId);
            return;
        }

        Debug.Log("読み込めてません！");
        continuation?.Invoke();
    }

    public void ShowInterstitialInBonus(Action continuation)
    {
        if (!network.IsInterstitialReady(interstitialAdUnitId))
        {
            Debug.Log("読み込めてません！");
            InputManager.instance?.OpenKeyboard();
            return;
        }

        GameManager.instance?.StopBonusTimer();
        if (SkillManager.instance is { } skills)
        {
            skills.ChangeBonusOdaingOnApp = true;
        }

        interCallback = continuation;
        network.ShowInterstitial(interstitialAdUnitId);
    }

    private void OnInterstitialLoadedEvent(string adUnitId) => retryAttempt = 0;

    private void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt++;
        Invoke(LoadInterstitial, MathF.Pow(2, retryAttempt));
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        LoadInterstitial();
        RunContinuation();
    }

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        LoadInterstitial();
        if (AdManager.instance is { } ads)
        {
            ads.crntInsteInterval = 0;
        }

        RunContinuation();
    }

    private void RunContinuation()
    {
        var continuation = interCallback;
        interCallback = null;
        continuation?.Invoke();
    }
}
