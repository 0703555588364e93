/*
 * Plays a bonus stage, a normal round and a lost tournament, then compares the Japanese texts on
 * screen with the game's state. TextOf reads a label by its path and BannersShown counts the
 * visible banners. The first two tests sample that count inside their wait conditions and keep the
 * highest value, so an overlap that has gone by the time the result shows still fails them.
 */
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Scenes;

/// <summary>What the match screen says, and that its banners never stack on top of each other.</summary>
public sealed class MatchMessagesTests
{
    private static readonly string[] Banners = ["RiseWater", "BonusFinish", "BonusTitle", "TargetBG", "ResultPnl"];

    /// <summary>
    /// The first path segment is searched for in the whole scene and the rest is followed below it:
    /// "DefeatTitle/Sub/Text" finds DefeatTitle, then its "Sub/Text". When several objects share
    /// the first name, the first one wins.
    /// </summary>
    private static Text TextOf(MatchHarness m, string path) =>
        m.Harness.Engine.Scenes.ActiveScene.AllObjects().First(o => o.Name == path.Split('/')[0]).Transform.Find(path[(path.IndexOf('/') + 1)..])!.GameObject.GetComponent<Text>()!;

    /// <summary>
    /// A banner counts above an alpha of 0.1, so one that has almost faded out may share the screen
    /// with the next.
    /// </summary>
    private static int BannersShown(MatchHarness m) =>
        Banners.Count(name => m.Harness.Engine.Scenes.ActiveScene.Find(name)!.GetComponent<CanvasGroup>()!.Alpha > 0.1f);

    [Fact]
    public void A_bonus_stage_that_paid_coins_ends_on_its_coins_one_banner_at_a_time_and_never_offers_a_pass()
    {
        using var m = new MatchHarness();
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        m.Harness.Until(() => m.Input.inputField.IsFocused, 5, "the answer field");
        Assert.DoesNotContain("F2", TextOf(m, "DoubleTapText/Text").Value);

        // These two points together pay the 220 coins named in the result text.
        m.Game.ColBonusPoint(0);
        m.Game.ColBonusPoint(1);
        var most = 0;
        m.Harness.Until(() =>
        {
            most = Math.Max(most, BannersShown(m));
            return m.Game.isDeath[2] && m.Input.canvasAnm.LastPlayed == "showResult";
        }, 80, "time up, the sea and the shark");
        m.Harness.Seconds(1);

        // Exactly 1, not at most 1: a run in which no banner showed would fail too.
        Assert.Equal(1, most);
        Assert.Equal("ボーナスステージ終了", TextOf(m, "DefeatTitle/Text").Value);
        Assert.Equal("コイン220まいゲット！", TextOf(m, "DefeatTitle/Sub/Text").Value);
        Assert.DoesNotContain("がんばろう", TextOf(m, "DefeatTitle/Sub/Text").Value);
    }

    [Fact]
    public void The_round_result_names_who_the_shark_took_and_the_rows_name_their_players()
    {
        using var m = new MatchHarness(seed: 3);
        m.StartMatch();
        var most = 0;
        while (m.Input.canvasAnm.LastPlayed != "showResult")
        {
            m.Harness.Until(() => m.Input.inputField.IsFocused || m.Input.canvasAnm.LastPlayed == "showResult", 30, "a turn or a result");
            if (m.Input.canvasAnm.LastPlayed == "showResult")
            {
                break;
            }

            // Picks the longest unused answer of at most 12 characters; First throws if none is
            // left.
            var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
            m.Answer(Romaji.From(word));
            m.Harness.Seconds(1);
            for (var s = 0; s < 5; s++)
            {
                Assert.Equal(m.Game.playerNameText[s].Value, TextOf(m, $"Row{s}/Name/Text").Value);
            }

            m.Harness.Until(() =>
            {
                most = Math.Max(most, BannersShown(m));
                return m.Input.inputField.IsFocused || m.Input.canvasAnm.LastPlayed == "showResult";
            }, 30, "the sea");
        }

        m.Harness.Seconds(1);
        var taken = Enumerable.Range(0, 5).Where(s => m.Game.isDeath[s]).Select(s => m.Game.playerNameText[s].Value.Trim()).ToList();
        var detail = TextOf(m, "RoundClearTitle/Detail/Text").Value;
        // Assert.All passes on an empty list, so without this check a round with no victim would
        // prove nothing.
        Assert.NotEmpty(taken);
        Assert.All(taken, name => Assert.Contains(name, detail));
        Assert.EndsWith("のこり" + m.Game.livePlayerNum + "人", detail);
        Assert.Equal(1, most);
    }

    [Fact]
    public void A_lost_tournament_says_the_humans_place()
    {
        using var m = new MatchHarness();
        m.PlayUntilTaken(firstWord: null);
        m.Harness.Seconds(1);

        Assert.Equal("サメに食べられた…", TextOf(m, "DefeatTitle/Text").Value);
        // The human is already out, so their place is one below the survivors: with 3 still living
        // it reads 5人中4位.
        Assert.Equal("5人中" + (m.Game.livePlayerNum + 1) + "位", TextOf(m, "DefeatTitle/Detail/Text").Value);
    }
}
