/*
 * Checks the bonus stage's topic change: pressing F5 alone changes nothing, and only the ad reward
 * draws a topic and restarts the timer.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Topics;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Skills;

public sealed class ChangeBonusOdaiTests
{
    [Fact]
    public void The_topic_change_of_the_bonus_stage_draws_a_new_topic_for_a_video_and_resumes_the_stopped_timer()
    {
        using var m = new MatchHarness();
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        m.Harness.Until(() => m.ButtonNamed("ChangeBonusOdaiBtn").IsUsable, 5, "the topic-change button");
        // Of the three skill buttons only the topic change is usable in the bonus stage.
        Assert.False(m.ButtonNamed("PlusBlockBtn").IsUsable);
        Assert.False(m.ButtonNamed("PiratesBtn").IsUsable);
        var before = m.Game.thisBonusModeTarget;

        m.Harness.Press(Key.F5);
        m.Harness.Seconds(1);
        Assert.Equal(before, m.Game.thisBonusModeTarget);

        // As the video controller does before a video: the timer waits while it plays.
        m.Skills().ChangeBonusOdaing = true;
        m.Game.StopBonusTimer();
        // The reward acts on the flag set above: it clears the flag, draws a topic different from
        // the old one, and updates the title and its animation.
        AdManager.instance!.OnRewarded();

        Assert.False(m.Skills().ChangeBonusOdaing);
        Assert.True(m.Game.bonusTimerCol!.IsRunning);
        Assert.NotEqual(before, m.Game.thisBonusModeTarget);
        Assert.Equal(InputManager.BONUS_QUESTION_TITLE[m.Game.thisBonusModeTarget], m.Input.targetText.Value);
        Assert.Equal("showTargetBGs", m.Input.canvasAnm.LastPlayed);
    }
}
