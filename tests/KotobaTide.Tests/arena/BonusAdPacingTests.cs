/*
 * Answers a word in the bonus stage when an interstitial is due but none is loaded, and checks
 * that the landing neither stops nor resumes the bonus clock.
 */
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Arena;

namespace KotobaTide.Tests.Arena;

public sealed class BonusAdPacingTests
{
    /// <summary>
    /// One step of the harness, with a little room for rounding.
    /// </summary>
    private const double OneFrame = KotobaTide.Tests.Engine.EngineHarness.Step + 1e-4;

    [Fact]
    public void A_landing_with_an_interstitial_due_but_none_loaded_leaves_the_bonus_clock_alone()
    {
        using var log = new MemoryLogSink();
        using var m = new MatchHarness();
        m.StartBonusStage();
        var t0 = m.UntilBonusTimerStarts();

        // Past 20 s of the stage the interval is over, so this landing finds an interstitial due.
        m.Harness.Seconds(21);
        var word = m.Input.getAnswerANSWER_()!.First(w => w.Length <= 6);
        m.Answer(Romaji.From(word));
        m.Harness.Until(() => !m.Input.isAnsweringTime, 20, "the landing");
        m.Harness.Seconds(0.5);

        Assert.DoesNotContain("ResumeBonusTimer", log.Lines);
        Assert.False(m.Game.showedBonusInste);
        m.Harness.Until(() => m.Game.isBonusGameEnd, 60, "time up");
        // A stray resume would give a second back and push time up beyond 60.5.
        Assert.InRange(m.Harness.Engine.Time.Time - t0, 60.5, 60.5 + OneFrame);
    }
}
