/*
 * Drives a bonus stage into an interstitial or a topic-change video and checks how the bonus timer
 * comes out of it. Each test waits for the timer to run and for the ad to be loaded, opens the ad
 * by play or by the skill, and closes it through the ad network. The log sink is opened before the
 * match, so its lines show how often the timer was resumed.
 */
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Skills;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Ads;

public sealed class BonusStageAdTests
{
    [Fact]
    public void A_bonus_interstitial_stops_the_timer_while_it_shows_and_its_close_resumes_it_once_without_charging_its_time()
    {
        using var log = new MemoryLogSink();
        using var m = AdMatch.Start(new SwitchableReachability());
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        m.Harness.Until(() => AdMatch.Network.IsInterstitialReady(AdManager.instance!.insteManager.interstitialAdUnitId), 5, "an interstitial");
        m.Harness.Seconds(21);

        m.Answer(Romaji.From(m.Input.getAnswerANSWER_()!.First(w => w.Length <= 6)));
        m.Harness.Until(() => AdMatch.Network.Showing is not null, 20, "the bonus interstitial");
        // Read only once the ad is up and the timer stopped; the ten seconds spent under the ad
        // must leave this value alone.
        var second = m.Game.second;
        Assert.False(m.Game.bonusTimerCol!.IsRunning);

        m.Harness.Seconds(10);
        Assert.Equal(second, m.Game.second);
        AdMatch.Network.CloseShowing();
        m.Harness.Frames(3);

        Assert.Single(log.Lines, l => l == "ResumeBonusTimer");
        Assert.True(m.Game.bonusTimerCol.IsRunning);
        Assert.True(m.Game.showedBonusInste);
        Assert.False(SkillManager.instance!.ChangeBonusOdaingOnApp);
        // Resuming takes two seconds off and counts one at once, so a stop at 21 would go on from
        // 20.
        Assert.Equal(second - 2 + 1, m.Game.second);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bonus_video_resumes_the_timer_once_whether_its_reward_came_or_it_was_closed_early(bool watched)
    {
        using var log = new MemoryLogSink();
        using var m = AdMatch.Start(new SwitchableReachability());
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        m.Harness.Until(() => AdManager.instance!.IsRewardedAdReady(), 5, "a video");
        var topic = m.Game.thisBonusModeTarget;

        SkillManager.instance!.PushChangeBonusOdai();
        Assert.True(SkillManager.instance.ChangeBonusOdaing);
        Assert.False(m.Game.bonusTimerCol!.IsRunning);
        if (watched)
        {
            m.Harness.Until(() => AdMatch.Network.CanClose, 6, "the end of the video");
        }
        else
        {
            m.Harness.Seconds(2);
        }

        AdMatch.Network.CloseShowing();
        m.Harness.Frames(3);

        Assert.Single(log.Lines, l => l == "ResumeBonusTimer");
        Assert.True(m.Game.bonusTimerCol.IsRunning);
        Assert.False(SkillManager.instance.ChangeBonusOdaing);
        Assert.False(SkillManager.instance.ChangeBonusOdaingOnApp);
        // A rewarded change may draw the same topic again, so a second play of "showTargetBGs"
        // also counts as a change. Closing early must show neither sign.
        Assert.Equal(watched, m.Game.thisBonusModeTarget != topic || m.Input.canvasAnm.PlayedStates.Count(s => s == "showTargetBGs") > 1);
    }
}
