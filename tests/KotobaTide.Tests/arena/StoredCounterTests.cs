using KotobaTide.Game.Foundation;

namespace KotobaTide.Tests.Arena;

/// <summary>Counters kept in the store stop at the largest number instead of wrapping to a negative one.</summary>
public sealed class StoredCounterTests
{
    [Theory]
    [InlineData(nameof(PrefKeys.CoinNum), int.MaxValue - 2, "bonus coins")]
    [InlineData(nameof(PrefKeys.TournamentNum), int.MaxValue, "won tournament")]
    [InlineData(nameof(PrefKeys.AnsweredCount), int.MaxValue, "water rise")]
    public void A_counter_near_the_largest_number_stops_there(string key, int stored, string step)
    {
        using var m = new MatchHarness(seedPrefs: p => p.Int(PrefKeys.Named(key), stored));
        switch (step)
        {
            case "bonus coins":
                m.Game.StartSequence(m.Game.PlusCoin(1120), nameof(m.Game.PlusCoin));
                m.Harness.Seconds(2);
                break;
            case "won tournament":
                m.WinByLastCatch();
                break;
            default:
                m.Game.StartRiseWater();
                m.Harness.Seconds(0.1);
                break;
        }

        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt(PrefKeys.Named(key)));
    }
}
