/*
 * Checks the plus block on F3, which stacks five blocks on the human's lane. The price is settled
 * in a fixed order: the free stock first, then 2000 coins, then a video whose reward arrives
 * through OnRewarded. The preferences hold the stock and the coins, so each test seeds them before
 * the match starts.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Foundation;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Skills;

public sealed class PlusBlockTests
{
    /// <summary>
    /// The second row shows that the free stock is spent before the coins: 2500 stay 2500. The
    /// third pays exactly 2000 and ends at 0, and the fourth is one coin short and stacks nothing
    /// until the video.
    /// </summary>
    [Theory]
    // used free stock, coins -> stacked at once, coins after, price badge at start
    [InlineData(0, 0, true, 0, false)]
    [InlineData(0, 2500, true, 2500, true)]
    [InlineData(1, 2000, true, 0, true)]
    [InlineData(1, 1999, false, 1999, false)]
    public void A_plus_block_is_free_once_then_costs_2000_coins_then_a_video(int used, int coins, bool stacked, int coinsAfter, bool priceBadge)
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.UsedPlusBlockStock, used).Int(PrefKeys.CoinNum, coins));
        m.StartAndShowSkills();
        var skills = m.Skills();
        Assert.Equal(used == 0, skills.StockIconObj[0]!.ActiveSelf);
        Assert.Equal(priceBadge, skills.PlusBlockCoinBG!.ActiveSelf);

        m.Harness.Press(Key.F3);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.UsedPlusBlockStock));
        Assert.False(skills.StockIconObj[0]!.ActiveSelf);
        Assert.Equal(coinsAfter, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Game.coinText.Value);
        // The badge follows the coins that are left, so paying the last 2000 hides it.
        Assert.Equal(coinsAfter >= 2000, skills.PlusBlockCoinBG.ActiveSelf);
        Assert.Equal(stacked, skills.isPlusBlocking);

        m.Harness.Seconds(1.5);
        // Four opening blocks plus five make nine; without a purchase the four remain.
        Assert.Equal(stacked ? 9 : 4, m.Game.haveCubeNum[2]);

        if (!stacked)
        {
            // The video's reward stacks the blocks; no coins are taken for it.
            AdManager.instance!.OnRewarded();
            Assert.True(skills.isPlusBlocking);
            m.Harness.Seconds(1.5);
            Assert.Equal(9, m.Game.haveCubeNum[2]);
            Assert.Equal(1999, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        }

        // The landing is the plus block's, not an answer's: the turn is still open.
        Assert.False(skills.isPlusBlocking);
        Assert.Equal(0, m.Game.landNum);
        Assert.True(m.Input.inputField.IsFocused);
        Assert.Equal("Land", m.Game.PlayerAnm[2]!.LastPlayed);
    }

    [Fact]
    public void Presses_while_a_plus_block_lands_or_in_the_same_frame_buy_only_one()
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.UsedPlusBlockStock, 1).Int(PrefKeys.CoinNum, 9000));
        m.StartAndShowSkills();

        // Both presses are queued before a single frame runs, which Harness.Press could not
        // guarantee. The third press below comes while the blocks are still landing. Only one
        // purchase may result: 9000 less 2000 is 7000.
        m.Harness.Engine.Input.Press(Key.F3);
        m.Harness.Engine.Input.Press(Key.F3);
        m.Harness.Frames(1);
        Assert.False(m.ButtonNamed("PlusBlockBtn").IsUsable);
        m.Harness.Seconds(0.5);
        m.Harness.Press(Key.F3);
        m.Harness.Seconds(1.5);

        Assert.Equal(7000, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.Equal(9, m.Game.haveCubeNum[2]);
        Assert.True(m.ButtonNamed("PlusBlockBtn").IsUsable);
    }

    [Fact]
    public void The_skills_are_not_offered_once_the_answer_is_booked()
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.CoinNum, 9000));
        m.StartAndShowSkills();
        // F2 closes the turn. Free stock and coins are both available, so only the closed turn can
        // be the reason that F3 and F4 spend nothing.
        m.Harness.Press(Key.F2);
        m.Harness.Frames(1);

        Assert.False(m.ButtonNamed("PlusBlockBtn").IsUsable);
        m.Harness.Press(Key.F3);
        m.Harness.Press(Key.F4);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.UsedPlusBlockStock));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.UsedPiratesStock));
    }
}
