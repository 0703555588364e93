using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Topics;

/// <summary>The topic histories as stored: read before the first draw, and never able to stop the draw.</summary>
public sealed class TopicHistoryTests
{
    [Theory]
    [InlineData(false, 46)]
    [InlineData(true, 70)]
    [InlineData(false, 60)]
    public void A_stored_history_that_already_holds_every_topic_starts_a_fresh_cycle(bool bonus, int stored)
    {
        var key = bonus ? PrefKeys.Q_Bonus_history : PrefKeys.Q_history;
        var history = Enumerable.Range(0, stored).ToList();
        int drawn;
        List<int> after;

        // Played on the virtual clock on the test's own thread: a draw that could never finish fails the
        // run through the test host's hang timeout, and no game goes on changing state behind a later test.
        using (var m = new MatchHarness(seedPrefs: p => { p.Int(PrefKeys.AnsweredCount, 10); PrefsUtility.SaveList(key, history); }))
        {
            if (bonus)
            {
                m.StartBonusStage();
                drawn = m.Game.thisBonusModeTarget;
                after = PrefsUtility.LoadList(key)!;
            }
            else
            {
                m.StartMatch();
                drawn = m.Input.nowTargetID;
                after = m.Input.Q_history;
            }
        }

        Assert.InRange(drawn, 0, (bonus ? 70 : 46) - 1);
        Assert.Equal([drawn], after);
    }

    [Fact]
    public void The_bonus_stage_draws_against_the_stored_history_and_completes_its_cycle()
    {
        using var m = new MatchHarness(seedPrefs: _ => PrefsUtility.SaveList(PrefKeys.Q_Bonus_history, [.. Enumerable.Range(0, 69)]));

        m.StartBonusStage();

        Assert.Equal(69, m.Game.thisBonusModeTarget);
        Assert.Empty(PrefsUtility.LoadList(PrefKeys.Q_Bonus_history)!);
    }
}
