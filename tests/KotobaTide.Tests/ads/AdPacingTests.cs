/*
 * Tests when AddInsteCount lets an interstitial through. One is due once crntInsteInterval has
 * reached insteInterval; the count then returns to zero even if no ad is loaded. The continuation
 * runs at once when nothing shows and otherwise waits for the close. The tests either set the
 * interval directly or let the virtual clock run up to it; the rule for the first round needs a
 * real match and starts one through AdMatch.
 */
using KotobaTide.Game.Ads;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Ads;

public sealed class AdPacingTests
{
    [Fact]
    public void With_the_construction_values_an_interstitial_waits_for_20_seconds_since_the_start_and_the_count_keeps_growing()
    {
        var f = new AdFixture().Loaded();
        f.UntilInterstitialReady();
        var runs = 0;

        f.Harness.Seconds(10);
        // The interval of 20 s is not over yet, so both continuations run at once and the count
        // goes to 2.
        f.Ads.AddInsteCount(() => runs++);
        f.Ads.AddInsteCount(() => runs++);
        Assert.Equal((2, 2), (runs, f.Ads.crntCount));
        Assert.Null(f.Network.Showing);

        f.Harness.Until(() => f.Ads.crntInsteInterval >= f.Ads.insteInterval, 11, "the end of the interval");
        f.Ads.AddInsteCount(() => runs++);
        // The third continuation waits behind the interstitial, so runs stays at 2 although the
        // count is already reset.
        Assert.Equal((2, 0), (runs, f.Ads.crntCount));
        Assert.NotNull(f.Network.Showing);
    }

    [Fact]
    public void A_due_interstitial_with_none_loaded_runs_the_continuation_at_once_and_still_resets_the_count()
    {
        var f = new AdFixture(AdTestOptions.Quick with { FailureRate = 1 }).Loaded();
        f.Ads.crntInsteInterval = f.Ads.insteInterval;
        f.Ads.crntCount = 4;
        var runs = 0;

        f.Ads.AddInsteCount(() => runs++);

        Assert.Equal((1, 0), (runs, f.Ads.crntCount));
        Assert.Null(f.Network.Showing);
    }

    [Fact]
    public void A_watched_video_keeps_interstitials_away_for_a_whole_interval()
    {
        var f = new AdFixture().Loaded();
        f.UntilInterstitialReady();
        f.UntilVideoReady();
        // By itself this wait would make an interstitial due, so only the restart by the video can
        // hold it back.
        f.Harness.Seconds(20);
        f.Ads.ShowRewardedAd(() => { });
        f.Harness.Until(() => f.Network.CanClose, 6, "the end of the video");
        f.Network.CloseShowing();
        f.Harness.Frames(2);

        var shownAt = new List<double>();
        // One try a second, so k is the number of seconds since the video. The loop stops at 25 if
        // nothing shows, and the list then stays empty.
        for (var k = 0; k < 25; k++)
        {
            f.Ads.AddInsteCount(() => { });
            if (f.Network.Showing is not null)
            {
                shownAt.Add(k);
                break;
            }

            f.Harness.Seconds(1);
        }

        Assert.Equal([20.0], shownAt);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_first_round_of_the_first_tournament_counts_its_landing_but_shows_no_interstitial(int tournament, bool shown)
    {
        var connection = new SwitchableReachability();
        using var m = AdMatch.Start(connection, tournament);
        m.UntilAdsLoaded();
        m.StartMatch();
        var ads = AdManager.instance!;
        // Far beyond the interval, so that only the rule for the first round can keep the
        // interstitial away.
        ads.crntInsteInterval = 100;
        ads.crntCount = 0;

        m.Answer(Romaji.From(m.Input.getAnswerANSWER_()!.First(w => w.Length <= 5)));
        // Waits for whichever comes first, the interstitial or the rising sea, since that tells
        // the two cases apart.
        m.Harness.Until(() => AdMatch.Network.Showing is not null || m.Input.canvasAnm.LastPlayed == "showRiseWater", 20, "the landing");

        Assert.Equal(shown, AdMatch.Network.Showing is not null);
        // Without an interstitial the landing takes the count from 0 to 1; a shown one resets it
        // to 0.
        Assert.Equal(shown ? 0 : 1, ads.crntCount);
        if (shown)
        {
            // The sea waits for the interstitial.
            m.Harness.Seconds(3.5);
            Assert.NotEqual("showRiseWater", m.Input.canvasAnm.LastPlayed);
            AdMatch.Network.CloseShowing();
            m.Harness.Until(() => m.Input.canvasAnm.LastPlayed == "showRiseWater", 2, "the sea after the interstitial");
        }
    }

    [Fact]
    public void A_second_ad_manager_destroys_itself_and_leaves_the_pacing_state_alone()
    {
        var f = new AdFixture().Loaded();
        // Both values are set beforehand so that a reset by the second manager would be seen.
        f.Ads.crntCount = 3;
        f.Ads.IsRSMode = true;
        var first = f.Ads;

        var copy = f.Harness.Engine.Scenes.ActiveScene.Create("AdManager").AddComponent<AdManager>();
        f.Harness.Frames(2);

        Assert.Same(first, AdManager.instance);
        Assert.True(copy.GameObject.IsDestroyed);
        Assert.Equal((3, true), (first.crntCount, first.IsRSMode));
    }
}
