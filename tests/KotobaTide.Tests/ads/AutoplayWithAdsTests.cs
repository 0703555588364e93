/*
 * Lets the autoplayer play whole matches with ads, to check that interstitials, videos, failed
 * loads and the no-connection panel do not leave it stuck. Play runs the game up to a given time
 * and returns the milestones, the tournament and the coins, which the tests count or compare. The
 * last test steps the harness itself, since it has to cut the connection in the middle of a turn.
 */
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Ads;

public sealed class AutoplayWithAdsTests
{
    private static (List<string> Milestones, int Tournament, int Coins) Play(AdSettings ads, double seconds, MemoryLogSink? log = null)
    {
        var milestones = new List<string>();
        // Both seeds are fixed, so that two runs differ only through their ad settings.
        var options = new GameOptions { Autoplay = true, Ads = ads, Reachability = new SwitchableReachability(), AdSeed = 3 };
        using var m = new MatchHarness(seed: 4, options: options);
        m.Session.Milestone += milestones.Add;
        var player = m.Session.AutoPlayer!;
        // Ends early when the player is stuck, so the assertion below reports the reason without
        // playing out the time.
        m.Harness.Until(() => player.StuckReason is not null || m.Harness.Engine.Time.PlayerTime >= seconds, seconds + 1, "the end of the run");
        Assert.Null(player.StuckReason);
        // The values are read before the harness is disposed at the end of the method.
        return (milestones, PlayerPrefs.GetInt(PrefKeys.TournamentNum), PlayerPrefs.GetInt(PrefKeys.CoinNum));
    }

    [Fact]
    public void The_autoplayer_plays_on_through_interstitials_and_videos_with_some_loads_failing()
    {
        using var log = new MemoryLogSink();

        var (milestones, _, _) = Play(AdTestOptions.Quick with { FailureRate = 0.3f }, 900, log);

        var ends = milestones.Count(l => l.StartsWith("victory", StringComparison.Ordinal) || l.StartsWith("defeat", StringComparison.Ordinal) || l is "bonus stage cleared" or "bonus stage lost");
        Assert.True(ends >= 4, ends + " matches ended: " + string.Join(", ", milestones));
        Assert.Contains(log.Lines, l => l == "House ads: interstitial closed");
        Assert.Contains(log.Lines, l => l.StartsWith("House ads: load failed", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("House ads: video closed", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_ads_off_the_game_plays_exactly_as_when_no_ad_is_ever_ready()
    {
        var off = Play(AdTestOptions.Quick with { AdsOff = true }, 400);
        // Each load fails, so a due interstitial runs its continuation at once, which should play
        // just like no ads at all.
        var neverReady = Play(AdTestOptions.Quick with { FailureRate = 1 }, 400);

        // Guards against two runs that are equal only because hardly anything happened in them.
        Assert.True(off.Milestones.Count > 3);
        // The tuples' own equality would compare the lists by reference, so their contents are
        // compared here.
        Assert.Equal(off, neverReady, (a, b) => a.Milestones.SequenceEqual(b.Milestones) && a.Tournament == b.Tournament && a.Coins == b.Coins);
    }

    [Fact]
    public void A_word_left_in_the_field_when_the_no_connection_panel_closes_is_sent_not_waited_on()
    {
        var connection = new SwitchableReachability();
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Autoplay = true, Ads = AdTestOptions.Quick, Reachability = connection, AdSeed = 3 });
        var player = m.Session.AutoPlayer!;
        m.Harness.Until(() => m.Input.inputField.IsFocused, 30, "the first turn");
        var panel = Game.Ads.AdManager.instance!.noInternetPnl;

        // The word went in just before the panel came over the field.
        m.Input.inputField.Text = "りんご";
        connection.Reachability = NetworkReachability.NotReachable;
        m.Harness.Until(() => panel.GameObject.ActiveSelf, 10, "the no-connection panel");
        connection.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Counted while the panel is open, so a higher number means an answer booked after that.
        // The test does not press OK itself; the autoplayer has to get past the panel.
        var booked = m.Input.alreadyAnswer.Count;
        m.Harness.Until(() => m.Input.alreadyAnswer.Count > booked || player.StuckReason is not null, 200, "the next booked answer");

        Assert.Null(player.StuckReason);
        player.GameObject.Destroy();
        m.Harness.Frames(1);
    }
}
