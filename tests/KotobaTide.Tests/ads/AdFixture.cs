using KotobaTide.Engine.Core;
using KotobaTide.Game;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.HouseAds;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Scenes;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Ads;

/// <summary>A connection state the test switches, as pulling the cable or turning the radio off would.</summary>
internal sealed class SwitchableReachability : INetworkReachability
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

/// <summary>The ads a test runs with: the built-in settings, loads that answer after 1 s, and a connection it can switch.</summary>
internal static class AdTestOptions
{
    public static readonly AdSettings Quick = AdSettings.Default with { LoadDelaySeconds = 1 };

    public static GameOptions With(SwitchableReachability reachability, AdSettings? settings = null) =>
        new() { Ads = settings ?? Quick, Reachability = reachability, AdSeed = 7 };
}

/// <summary>The run-wide ad objects on the title scene alone, headless on the virtual clock.</summary>
internal sealed class AdFixture
{
    public AdFixture(AdSettings? settings = null, NetworkReachability connection = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Reachability.Reachability = connection;
        Harness = new EngineHarness();
        var options = AdTestOptions.With(Reachability, settings);
        Harness.LoadScene("Title", scene => PlaceholderScenes.Named(scene, options, "タイトル"));
    }

    public EngineHarness Harness { get; }
    public SwitchableReachability Reachability { get; } = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read through the fixture (m.Game) beside its own members.")]
    public AdManager Ads => AdManager.instance!;
    public HouseAdNetwork Network => (HouseAdNetwork)Ads.network;
    public double Now => Harness.Engine.Time.Time;

    /// <summary>Waits until the network reported that it is initialised and the formats are set up.</summary>
    public AdFixture Loaded()
    {
        Harness.Until(() => Ads.LoadIsDone, 5, "the ad network's start");
        return this;
    }

    public void UntilInterstitialReady() => Harness.Until(() => Network.IsInterstitialReady(Ads.insteManager.interstitialAdUnitId), 10, "a loaded interstitial");

    public void UntilVideoReady() => Harness.Until(() => Ads.IsRewardedAdReady(), 10, "a loaded video");
}

/// <summary>The whole game with the house ads on.</summary>
internal static class AdMatch
{
    public static MatchHarness Start(SwitchableReachability reachability, int tournament = 1, AdSettings? settings = null) =>
        new(seedPrefs: p => p.Int(PrefKeys.TournamentNum, tournament), options: AdTestOptions.With(reachability, settings));

    public static HouseAdNetwork Network => (HouseAdNetwork)AdManager.instance!.network;

    public static void UntilAdsLoaded(this MatchHarness m) => m.Harness.Until(() => AdManager.instance!.LoadIsDone, 5, "the ad network's start");
}
