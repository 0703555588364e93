/*
 * Opens boxes on the nine-box prize panel and checks keys, coins, buttons and timing. ShowPanel
 * brings the panel up and returns its manager, whose list maps a box id to its content, from 0 to
 * 8. Box and BoxButton find a box by that id, and Amount turns its content into the coins
 * expected. Three keys open three boxes, and a rewarded video refills them. Since coins are
 * credited some time after a tap, tests wait until a moment measured from the click before reading
 * the balance.
 */
using System.Globalization;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Rewards;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Rewards;

public sealed class PrizeBoxTests
{
    private const string Coin = "PrizeCoin(Clone)";

    [Fact]
    public void The_jackpot_box_sends_20_coins_and_credits_1000_when_they_arrive()
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.KeyNum, 3).Int(PrefKeys.CoinNum, 5));
        var prize = ShowPanel(m);
        // Content 0 is the jackpot, so its position in the shuffled list is the id of the box to
        // tap.
        var jackpot = prize.list.IndexOf(0);

        // Taken before the click, so that the waits below subtract whatever time the click itself
        // uses.
        var t0 = m.Harness.Engine.Time.Time;
        m.Harness.Click(BoxButton(prize, jackpot));
        // One opened box already brings the saved key count to 0, not 2; the keys left are tracked
        // on the panel. The fallback of 3 makes a missing key fail.
        Assert.Equal(0, m.Store.GetInt(PrefKeys.KeyNum.Name, 3));
        Assert.True(Box(prize, jackpot).Find("Correct")!.GameObject.ActiveSelf);

        // At 1.0 s all 20 coins are out but the balance is still 5; by 1.25 s the whole 1000 has
        // been added at once.
        m.Harness.Seconds(t0 + 1.0 - m.Harness.Engine.Time.Time);
        Assert.Equal(20, Box(prize, jackpot).Children.Count(c => c.Name == Coin));
        Assert.Equal(5, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        m.Harness.Seconds(t0 + 1.25 - m.Harness.Engine.Time.Time);
        Assert.Equal(1005, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.Equal("1005", prize.CoinNumText.Value);
    }

    [Fact]
    public void Three_quick_boxes_each_credit_their_own_amount_then_the_video_and_later_the_leave_button_are_offered()
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.KeyNum, 3));
        var prize = ShowPanel(m);
        var expected = 0;
        for (var id = 0; id < 3; id++)
        {
            m.Harness.Click(BoxButton(prize, id));
            // The order is shuffled, so the sum follows the contents: 0, 3 and 7, for example,
            // give 1000 + 90 + 50 = 1140.
            expected += Amount(prize.list[id]);
        }

        var spentAt = m.Harness.Engine.Time.Time;
        Assert.All(Enumerable.Range(0, 9), id => Assert.False(Box(prize, id).GameObject.GetComponent<Animator>()!.Enabled));
        Assert.False(prize.KeyWrap.ActiveSelf);
        Assert.True(prize.MovieBtn.ActiveSelf);
        Assert.False(prize.LoseItBtn.ActiveSelf);

        // A fourth tap before a video opens nothing; an open box cannot be opened twice.
        m.Harness.Click(BoxButton(prize, 3));
        m.Harness.Click(BoxButton(prize, 0));
        // The "or" patterns all belong to "is", so ActiveSelf is required for each of the three
        // names.
        Assert.DoesNotContain(Box(prize, 3).Children, c => c.GameObject.ActiveSelf && c.Name is "Correct" or "CoinBig" or "CoinSmall");

        // Looks at 1.9 s and again at 2.1 s, which pins the leave button's delay to about 2 s
        // after the last key.
        m.Harness.Seconds(spentAt + 1.9 - m.Harness.Engine.Time.Time);
        Assert.False(prize.LoseItBtn.ActiveSelf);
        m.Harness.Seconds(0.2);
        Assert.True(prize.LoseItBtn.ActiveSelf);
        Assert.Equal(expected, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.Equal(3, prize.OpenBoxNum);
    }

    [Fact]
    public void After_two_videos_all_nine_boxes_pay_1560_and_the_panel_closes_3_s_after_the_last()
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.KeyNum, 3).Int(PrefKeys.CoinNum, 40));
        var prize = ShowPanel(m);
        for (var id = 0; id < 9; id++)
        {
            // Keys run out after boxes 0 to 2 and again after 3 to 5, so a video is needed before
            // boxes 3 and 6.
            if (id is 3 or 6)
            {
                m.Harness.Click(m.ButtonNamed("MovieBtn"));
                // Calls the reward callback directly, so the refill does not depend on a video
                // playing to its end.
                AdManager.instance!.OnRewarded();
                Assert.True(prize.KeyWrap.ActiveSelf);
                Assert.All(prize.KeyObj, k => Assert.True(k.ActiveSelf));
                Assert.False(prize.MovieBtn.ActiveSelf);
                m.Harness.Frames(1);
            }

            m.Harness.Click(BoxButton(prize, id));
        }

        var lastAt = m.Harness.Engine.Time.Time;
        Assert.Equal(9, prize.OpenBoxNum);
        Assert.False(prize.MovieBtn.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, prize.LoseItBtn.Transform.LocalScale);

        var offer = KotobaTide.Game.Arena.GameManager.instance!.MovieToCharaAnm;
        m.Harness.Seconds(lastAt + 2.9 - m.Harness.Engine.Time.Time);
        // 40 seeded coins plus 1000 + 4 * 90 + 4 * 50 = 1560 make 1600.
        Assert.Equal(1600, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.NotEqual("HidePrizePnl", offer.LastPlayed);
        m.Harness.Seconds(0.2);
        Assert.Equal("HidePrizePnl", offer.LastPlayed);
        Assert.True(m.Game.MainCanvas.ActiveSelf);
        m.UntilNextMatchScene();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Touches_released_on_one_chest_in_the_same_frame_open_it_once(int fingers)
    {
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.KeyNum, 3).Int(PrefKeys.CoinNum, 0));
        var prize = ShowPanel(m);
        var jackpot = prize.list.IndexOf(0);
        var at = KotobaTide.Tests.Engine.EngineHarness.Center(Box(prize, jackpot).GameObject.GetComponent<RectTransform>()!);
        var input = m.Harness.Engine.Input;

        for (var finger = 0; finger < fingers; finger++)
        {
            // Each finger lands 6 units beside the last, so the touches differ yet stay on one
            // chest. All begin in one frame and end together in the next, which puts their
            // releases in the same frame.
            input.SetTouch(finger, at + new System.Numerics.Vector2(finger * 6, 0), KotobaTide.Engine.Input.TouchPhase.Began);
        }

        m.Harness.Frames(1);
        for (var finger = 0; finger < fingers; finger++)
        {
            input.SetTouch(finger, at + new System.Numerics.Vector2(finger * 6, 0), KotobaTide.Engine.Input.TouchPhase.Ended);
        }

        m.Harness.Frames(1);
        m.Harness.Seconds(2);

        Assert.Equal((1, 1), (prize.KeyUsedNum, prize.OpenBoxNum));
        Assert.Equal(1000, PlayerPrefs.GetInt(PrefKeys.CoinNum));
        Assert.Equal(2, prize.KeyObj.Count(k => k.ActiveSelf));
        // A chest opened once per finger would have sent 40 or 60 coins.
        Assert.Equal(20, Box(prize, jackpot).Children.Count(c => c.Name == Coin));

        // The two keys left still open two other chests.
        m.Harness.Click(BoxButton(prize, jackpot == 0 ? 1 : 0));
        m.Harness.Click(BoxButton(prize, jackpot == 8 ? 7 : 8));
        Assert.Equal((3, 3), (prize.KeyUsedNum, prize.OpenBoxNum));
    }

    [Fact]
    public void Every_panel_holds_each_content_once_in_a_new_order()
    {
        var orders = new List<string>();
        using var m = new MatchHarness();
        for (var load = 0; load < 4; load++)
        {
            var prize = m.Harness.Engine.FindObjectOfType<PrizeManager>()!;
            // Sorted, the list must equal 0 to 8, which rules out both a repeated and a missing
            // content.
            Assert.Equal(Enumerable.Range(0, 9), prize.list.Order());
            orders.Add(string.Join(",", prize.list));
            m.Harness.Engine.Scenes.LoadScene("Main");
            m.UntilNextMatchScene();
        }

        // A shuffle may repeat an order by chance, so one difference among four loads is enough.
        Assert.True(orders.Distinct().Count() > 1);
    }

    private static PrizeManager ShowPanel(MatchHarness m)
    {
        m.Game.MainCanvas.SetActive(false);
        m.Game.MovieToCharaAnm.Play("ShowPrizePnl");
        m.Harness.Seconds(0.5);
        return m.Harness.Engine.FindObjectOfType<PrizeManager>()!;
    }

    private static KotobaTide.Engine.Core.Transform Box(PrizeManager prize, int id) =>
        prize.BoxWrap.Transform.Find(id.ToString(CultureInfo.InvariantCulture))!;

    private static Button BoxButton(PrizeManager prize, int id) => Box(prize, id).GameObject.GetComponent<Button>()!;

    /// <summary>
    /// Content 0 pays 1000, 1 to 4 pay 90 each, and 5 to 8 pay 50 each.
    /// </summary>
    private static int Amount(int content) => content == 0 ? 1000 : content <= 4 ? 90 : 50;
}
