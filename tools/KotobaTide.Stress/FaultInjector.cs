using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Arena;
using KotobaTide.Game.HouseAds;

namespace KotobaTide.Stress;

/// <summary>
/// Injects the faults of a long run at random moments, each through the layer the game really meets
/// them in. The injection points, one method each:
/// <list type="bullet">
/// <item><see cref="FailAdLoads"/>: the house ad network's share of failed loads.</item>
/// <item><see cref="FailAdDisplays"/>: its share of loaded ads that fail to display.</item>
/// <item><see cref="SwitchNetwork"/>: the device's connection going away and coming back.</item>
/// <item><see cref="GoToBackground"/>: the window going to the background for a while (more often during the bonus stage and ads).</item>
/// <item><see cref="CloseVideoEarly"/>: a rewarded video closed before its end.</item>
/// </list>
/// </summary>
internal sealed class FaultInjector(GameEngine engine, SwitchableReachability network, Random random, Action<double> awayFor)
{
    private double _nextRateChange;
    private double _networkBackAt = double.NaN;
    private double _lastStep;

    public Dictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);

    /// <summary>Called once a frame.</summary>
    public void Step()
    {
        var now = engine.Time.PlayerTime;
        var dt = now - _lastStep;
        _lastStep = now;
        var ads = Ads();
        if (now >= _nextRateChange && ads is not null)
        {
            _nextRateChange = now + 30 + random.NextDouble() * 120;
            FailAdLoads(ads);
            FailAdDisplays(ads);
        }

        SwitchNetwork(now, dt);
        GoToBackground(ads, dt);
        CloseVideoEarly(ads, dt);
    }

    private HouseAdNetwork? _ads;

    private HouseAdNetwork? Ads() => _ads is { GameObject.IsDestroyed: false } ? _ads : _ads = engine.FindObjectOfType<HouseAdNetwork>();

    private void FailAdLoads(HouseAdNetwork ads)
    {
        ads.FailureRate = Pick(0f, 0.3f, 0.7f, 1f);
        Count("ad load failure rate set to " + ads.FailureRate.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    private void FailAdDisplays(HouseAdNetwork ads)
    {
        ads.DisplayFailureRate = Pick(0f, 0f, 0.3f, 1f);
        Count("ad display failure rate set to " + ads.DisplayFailureRate.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    private void SwitchNetwork(double now, double dt)
    {
        if (network.Connected && Chance(dt, meanSeconds: 240))
        {
            network.Connected = false;
            // Under the 120 s after which a quiet game counts as stuck: the game rightly waits on its no-connection panel.
            _networkBackAt = now + 3 + random.NextDouble() * 37;
            Count("network gone");
            Debug.Log("[soak] network gone");
        }
        else if (!network.Connected && now >= _networkBackAt)
        {
            network.Connected = true;
            Debug.Log("[soak] network back");
        }
    }

    private void GoToBackground(HouseAdNetwork? ads, double dt)
    {
        var showingAd = ads?.Showing is not null;
        var inBonus = GameManager.isBonusMode && GameManager.instance is { isBonusGameEnd: false };
        if (!Chance(dt, meanSeconds: showingAd || inBonus ? 15 : 150))
        {
            return;
        }

        // Mostly short trips to another window, now and then a long one.
        var away = Math.Exp(random.NextDouble() * Math.Log(1800));
        Count(showingAd ? "background during an ad" : inBonus ? "background during the bonus stage" : "background");
        Debug.Log($"[soak] to the background for {away:0.0} s");
        engine.SetPaused(true);
        awayFor(away);
        engine.SetPaused(false);
    }

    private void CloseVideoEarly(HouseAdNetwork? ads, double dt)
    {
        if (ads?.Showing is { IsVideo: true } && ads.CanClose is false && Chance(dt, meanSeconds: 3))
        {
            Count("video closed early");
            ads.CloseShowing();
        }
    }

    private bool Chance(double dt, double meanSeconds) => random.NextDouble() < dt / meanSeconds;

    private float Pick(params float[] choices) => choices[random.Next(choices.Length)];

    private void Count(string what) => Counts[what] = Counts.GetValueOrDefault(what) + 1;
}
