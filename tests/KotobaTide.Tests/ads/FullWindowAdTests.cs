/*
 * Plays matches with the house ads on and clicks the buttons of the full-window screens, comparing
 * the game before, under and after an ad. The helpers split a video into loading, watching and
 * closing: WatchToTheEnd leaves the video open, so a test can look at the game before it presses
 * CloseBtn itself. Two tests stand apart: one pauses the engine with hand-set clocks and shows no
 * ad, the other checks the interstitial's note in an ad fixture without a match.
 */
using System.Globalization;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Ads;

/// <summary>
/// A full-window ad covers the game as another app's screen does on a phone: the match stands still
/// under it, what a video paid for starts once the player is back, and the bonus clock is charged only
/// for time the player was really away from its own stage. Everything through the buttons a player presses.
/// </summary>
public sealed class FullWindowAdTests
{
    /// <summary>
    /// An arbitrary but fixed start, so that no result depends on the clock of the machine running
    /// the tests.
    /// </summary>
    private static readonly DateTime ClockStart = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>A match with the house ads on, whose local clock follows the virtual clock as a device's does.</summary>
    private static MatchHarness AdMatchOnTheVirtualClock()
    {
        var m = AdMatch.Start(new SwitchableReachability());
        var engine = m.Harness.Engine;
        // Built on RealTime and not on Time.Time, which stands still under a full-window ad; only
        // so can lingering on an ad look like time away to the game.
        m.Harness.FollowClock(() => ClockStart.AddSeconds(engine.Time.RealTime));
        m.UntilAdsLoaded();
        return m;
    }

    /// <summary>
    /// The full-window screens live in the persistent scene, so they are looked up there by path
    /// and not in the match scene.
    /// </summary>
    private static Button FullWindowButton(MatchHarness m, string screen, string name) =>
        m.Harness.Engine.Scenes.Persistent.Find("HouseAdFullScreen/" + screen + "/" + name)!.GetComponent<Button>()!;

    private static void UntilVideoReady(MatchHarness m) => m.Harness.Until(() => AdManager.instance!.IsRewardedAdReady(), 10, "a loaded video");

    /// <summary>Watches the video on screen to its end and reads 「報酬ゲット！ とじてね」 for <paramref name="lingerSeconds"/>.</summary>
    private static void WatchToTheEnd(MatchHarness m, double lingerSeconds = 0)
    {
        // Waits for a video and not just for any ad, because CanClose would be just as true of an
        // interstitial.
        m.Harness.Until(() => AdMatch.Network.Showing is { IsVideo: true }, 2, "the video");
        m.Harness.Until(() => AdMatch.Network.CanClose, 6, "the end of the video");
        m.Harness.Seconds(lingerSeconds);
    }

    [Fact]
    public void The_bonus_stage_after_the_offer_video_counts_its_own_sixty_seconds()
    {
        using var m = AdMatchOnTheVirtualClock();
        m.WinByLastCatch();
        m.Harness.Seconds(2);
        m.Harness.Click(m.ButtonIn("WinPnl", "OkBtn"));
        UntilVideoReady(m);
        m.Harness.Seconds(0.5);
        // Kept to tell the won match from the bonus stage loaded after it, since m.Game moves on
        // to the new GameManager.
        var tournament = m.Game;
        m.Harness.Click(m.ButtonIn("MovieToCharaPnl", "WatchBtn"));
        WatchToTheEnd(m, lingerSeconds: 10);
        var seconds = new List<int>();
        // Hooked up before the video is closed, so that the very first frames of the new stage are
        // seen too. Only changes are stored, and the old match's GameManager is passed over.
        m.Harness.Engine.FrameEnded += () =>
        {
            if (GameManager.instance is { } g && g != tournament && (seconds.Count == 0 || seconds[^1] != g.second))
            {
                seconds.Add(g.second);
            }
        };
        m.Harness.Click(FullWindowButton(m, "RewardedVideo", "CloseBtn"));
        Assert.Null(AdMatch.Network.Showing);

        m.Harness.Until(() => GameManager.instance is { IsStarted: true } g && g != tournament && g.tournamentText.Value == "ボーナスステージ", 20, "the bonus stage");
        var t0 = m.UntilBonusTimerStarts();
        m.Harness.Until(() => m.Game.BonusTimeText.Value.Length > 0, 1, "the first label");
        // If the ten seconds of lingering were charged to the new stage, a wrong value would show
        // up here before the first label does.
        Assert.True(seconds.All(s => s is >= 0 and <= 60), "the clock after the video: " + string.Join(", ", seconds));
        Assert.Equal("残り：60秒", m.Game.BonusTimeText.Value);
        m.Harness.Seconds(30);
        Assert.Equal("残り：30秒", m.Game.BonusTimeText.Value);
        m.Harness.Until(() => m.Game.isBonusGameEnd, 40, "time up");
        // The first count comes half a second after the start and shows 60; sixty more counts, one
        // a second, end the stage at 60.5. Two frames of slack are allowed.
        Assert.InRange(m.Harness.Engine.Time.Time - t0, 60.5, 60.5 + 2 * EngineHarness.Step);
        Assert.All(seconds, s => Assert.InRange(s, 0, m.Game.BONUS_GAME_TIME));
    }

    [Fact]
    public void The_bonus_clock_waits_while_the_topic_video_asks_to_be_closed_and_the_new_topic_comes_after_it()
    {
        using var m = AdMatchOnTheVirtualClock();
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        UntilVideoReady(m);
        m.Harness.Until(() => m.ButtonNamed("ChangeBonusOdaiBtn").IsUsable, 5, "the topic-change button");
        m.Harness.Seconds(3);
        var topic = m.Game.thisBonusModeTarget;
        var second = m.Game.second;

        m.Harness.Click(m.ButtonNamed("ChangeBonusOdaiBtn"));
        WatchToTheEnd(m, lingerSeconds: 4);
        // The video is over but still open: neither the count nor the topic may move until the
        // player closes it.
        Assert.Equal(second, m.Game.second);
        Assert.Equal(topic, m.Game.thisBonusModeTarget);

        m.Harness.Click(FullWindowButton(m, "RewardedVideo", "CloseBtn"));
        m.Harness.Frames(2);
        Assert.NotEqual(topic, m.Game.thisBonusModeTarget);
        Assert.Equal(InputManager.BONUS_QUESTION_TITLE[m.Game.thisBonusModeTarget], m.Input.targetText.Value);

        // Resuming gives the second back that the stop took, as the clock always did after an ad.
        Assert.Equal(second - 1, m.Game.second);
        Assert.True(m.Game.bonusTimerCol!.IsRunning);
        Assert.False(SkillManager.instance!.ChangeBonusOdaing);
        Assert.False(SkillManager.instance.ChangeBonusOdaingOnApp);
    }

    [Fact]
    public void Pirates_paid_by_a_video_sail_in_only_when_the_player_is_back_from_it()
    {
        // With this stock already used, the pirates button leads to a video instead of straight to
        // the attack.
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.UsedPiratesStock, 1), options: AdTestOptions.With(new SwitchableReachability()));
        m.UntilAdsLoaded();
        UntilVideoReady(m);
        m.StartMatch();
        m.Harness.Seconds(0.4);

        m.Harness.Click(m.ButtonNamed("PiratesBtn"));
        WatchToTheEnd(m, lingerSeconds: 3);
        Assert.False(SkillManager.instance!.isPiratesing);
        // Every player still has the four cubes of the start, so the attack has taken nothing
        // during the video.
        Assert.Equal([4, 4, 4, 4, 4], m.Game.haveCubeNum);
        Assert.DoesNotContain("PiratesAtk", SkillManager.instance.PiratesShipAnm!.PlayedStates);

        m.Harness.Click(FullWindowButton(m, "RewardedVideo", "CloseBtn"));
        Assert.True(SkillManager.instance.isPiratesing);
        m.Harness.Until(() => !SkillManager.instance.isPiratesing, 6, "the attack");
        // The attack takes three cubes from each opponent, 4 - 3 = 1, and spares the human in slot
        // 2.
        Assert.Equal([1, 1, 4, 1, 1], m.Game.haveCubeNum);
    }

    [Fact]
    public void The_match_stands_still_under_an_interstitial_and_goes_on_from_where_it_was()
    {
        using var m = AdMatch.Start(new SwitchableReachability(), tournament: 2);
        m.UntilAdsLoaded();
        m.Harness.Until(() => AdMatch.Network.IsInterstitialReady(AdManager.instance!.insteManager.interstitialAdUnitId), 10, "an interstitial");
        m.StartMatch();
        // Puts the interval counter far enough ahead for the end of this one turn to bring up the
        // interstitial.
        AdManager.instance!.crntInsteInterval = 100;

        m.Answer(Romaji.From(m.Input.getAnswerANSWER_()!.First(w => w.Length <= 5)));
        m.Harness.Until(() => AdMatch.Network.Showing is not null, 20, "the turn-end interstitial");
        // Lets the frame in which the ad opened run out, so that the values read next are those of
        // a match already standing still.
        m.Harness.Frames(1);
        var clock = m.Harness.Engine.Time.Time;
        var camera = m.Game.cameraTfm.Position;
        var played = m.Game.PlayerAnm[0]!.PlayedStates.Count;

        // The harness goes on stepping while the game's own time is frozen, so these waits end
        // although Time.Time does not move.
        m.Harness.Until(() => AdMatch.Network.CanClose, 4, "the close button");
        m.Harness.Seconds(2);
        Assert.Equal(clock, m.Harness.Engine.Time.Time);
        Assert.Equal(camera, m.Game.cameraTfm.Position);
        Assert.Equal(played, m.Game.PlayerAnm[0]!.PlayedStates.Count);
        // The sea rises as the next step of the turn; it has to wait for the close and must then
        // come without further input.
        Assert.NotEqual("showRiseWater", m.Input.canvasAnm.LastPlayed);

        m.Harness.Click(FullWindowButton(m, "Interstitial", "CloseBtn"));
        m.Harness.Until(() => m.Input.canvasAnm.LastPlayed == "showRiseWater", 2, "the sea after the interstitial");
        Assert.True(m.Harness.Engine.Time.Time > clock);
    }

    /// <summary>
    /// The rows fit the smaller of the two clock movements, cut to whole seconds and held between 0
    /// and 60. An hour's jump forward with 5.2 steady seconds charges 5, while an hour's jump back
    /// charges 0.
    /// </summary>
    [Theory]
    // local clock moved, steady clock moved -> seconds charged to the bonus clock
    [InlineData(7.9, 7.9, 7)]
    [InlineData(3600 + 5.2, 5.2, 5)] // summer time began while away
    [InlineData(-3600 + 5.2, 5.2, 0)] // the clock was set back
    [InlineData(1e12, 1e12, 60)] // away for ages: the stage is simply over
    public void Time_away_is_charged_by_the_real_time_away_never_negative_never_past_the_stage(double local, double steady, int charged)
    {
        using var m = new MatchHarness();
        var now = ClockStart;
        var uptime = TimeSpan.FromHours(3);
        m.Harness.Engine.Device.LocalNow = () => now;
        m.Harness.Engine.Device.Uptime = () => uptime;
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        m.Harness.Seconds(3.75);
        // After 3.75 seconds the counts at 0.5, 1.5, 2.5 and 3.5 have brought this to 3. The limit
        // of 60 applies to the charge and not to the sum, so the longest absence leaves 63.
        var before = m.Game.second;

        m.Harness.Engine.SetPaused(true);
        // The caps keep the 1e12 row inside what DateTime and TimeSpan can hold; adding it whole
        // would throw. 1e10 seconds are still centuries, far past the stage.
        now = now.AddSeconds(Math.Min(local, 1e10));
        uptime += TimeSpan.FromSeconds(Math.Min(steady, 1e10));
        m.Harness.Engine.SetPaused(false);

        Assert.Equal(before + charged, m.Game.second);
    }

    [Fact]
    public void The_interstitial_says_that_the_options_turn_the_ads_off()
    {
        var f = new AdFixture().Loaded();
        f.UntilInterstitialReady();
        // A counter equal to the interval makes the very next AddInsteCount show the ad; the
        // callback is empty because only the screen matters here.
        f.Ads.crntInsteInterval = f.Ads.insteInterval;
        f.Ads.AddInsteCount(() => { });
        f.Harness.Frames(1);
        Assert.Equal((f.Ads.insteManager.interstitialAdUnitId, false), f.Network.Showing);

        var screen = f.Harness.Engine.Scenes.Persistent.Find("HouseAdFullScreen/Interstitial")!;
        var note = Assert.Single(screen.GetComponentsInChildren<Text>(), t => t.Value.Contains("オプション", StringComparison.Ordinal));
        Assert.Contains("「広告を出さない」", note.Value);
        Assert.True(note.GameObject.ActiveInHierarchy);
        var rect = note.GetComponent<RectTransform>()!.ScreenRect;
        var card = screen.Transform.Find("Creative")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // The y axis grows upwards, so lying below the card means that the note's top edge is no
        // higher than the card's bottom edge, and 0 is the window's bottom.
        Assert.True(rect.YMax <= card.Y && rect.Y >= 0, $"the note {rect} lies below the card {card}, inside the window");
    }
}
