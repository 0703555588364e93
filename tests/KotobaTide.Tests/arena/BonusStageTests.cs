/*
 * Plays the bonus stage through its endings, time up and goal reached, and checks how its clock
 * behaves when stopped or when the app is in the background. Each test loads the stage through
 * StartBonusStage and, before it measures or answers, waits for the opening stack to land, because
 * that landing starts the clock. The clock counts first at half a second and then once a second;
 * the label shows 60 less the count. ClimbToGoal and AssertWinPanel hold what the two goal tests
 * share.
 */
using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Scenes;
using KotobaTide.Game.Skills;

namespace KotobaTide.Tests.Arena;

public sealed class BonusStageTests
{
    /// <summary>
    /// Tolerance for an event that can only be seen at the end of a frame: one step, plus a little
    /// for rounding.
    /// </summary>
    private const double OneFrame = KotobaTide.Tests.Engine.EngineHarness.Step + 1e-4;
    /// <summary>
    /// Compared with whole log lines, so it must equal the logged text exactly.
    /// </summary>
    private const string ClearLine = "ボーナスステージクリア！";

    [Fact]
    public void The_clock_counts_60_down_to_1_and_time_up_sinks_the_human_with_no_offer_after()
    {
        using var m = new MatchHarness();
        m.StartBonusStage();
        var t0 = m.UntilBonusTimerStarts();

        var labels = new List<string>();
        var firstAt = 0.0;
        // Stops just short of time up at 60.5 and looks after each single frame, so that no label
        // can slip by unseen.
        while (m.Harness.Engine.Time.Time < t0 + 60.45)
        {
            m.Harness.Frames(1);
            var label = m.Game.BonusTimeText.Value;
            if (label.Length > 0 && (labels.Count == 0 || label != labels[^1]))
            {
                firstAt = labels.Count == 0 ? m.Harness.Engine.Time.Time : firstAt;
                labels.Add(label);
            }
        }

        Assert.Equal(Enumerable.Range(1, 60).Reverse().Select(s => "残り：" + s.ToString(CultureInfo.InvariantCulture) + "秒"), labels);
        Assert.InRange(firstAt - t0, 0.5, 0.5 + OneFrame);
        Assert.False(m.Game.isBonusGameEnd);
        // Crosses 60.5, the moment at which the count reaches 60.
        m.Harness.Seconds(0.1);
        Assert.True(m.Game.isBonusGameEnd);
        Assert.Equal("showBonusFinish", m.Input.canvasAnm.LastPlayed);

        // Read before the sea takes the human; the whole ending may add one to the ad count and no
        // more.
        var count = AdManager.instance!.crntCount;
        m.Harness.Seconds(2.05);
        Assert.Equal(Vector3.Zero, m.Game.targetBGTfm.LocalScale);
        m.Harness.Until(() => m.Game.isDeath[2] && m.Input.canvasAnm.LastPlayed == "showResult", 15, "the sea and the shark");
        Assert.False(GameManager.isBonusMode);
        Assert.Equal(count + 1, AdManager.instance.crntCount);
        Assert.True(m.Game.resultTitleText[1].ActiveSelf);
        // Losing the bonus stage leaves the tournament number as it was.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.TournamentNum));

        // Held from this scene, since m.Game belongs to the next one after the load.
        var offer = m.Game.MovieToCharaAnm;
        m.Harness.Seconds(0.6);
        m.Harness.Click(m.ButtonIn("ResultPnl", "OkBtn"));
        m.UntilNextMatchScene();
        Assert.Empty(offer.PlayedStates);
        Assert.Equal("トーナメント1", m.Game.tournamentText.Value);
    }

    [Fact]
    public void Resuming_after_a_stop_takes_two_seconds_off_and_counts_one_at_once()
    {
        using var log = new MemoryLogSink();
        using var m = new MatchHarness();
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        // The counts at 0.5, 1.5 and so on up to 10.5 have brought the count to 10, hence the
        // label 60 - 10 = 50.
        m.Harness.Seconds(10.75);
        Assert.Equal("残り：50秒", m.Game.BonusTimeText.Value);

        m.Game.StopBonusTimer();
        m.Harness.Seconds(5);
        Assert.Equal((10, "残り：50秒"), (m.Game.second, m.Game.BonusTimeText.Value));

        m.Game.ResumeBonusTimer();
        var resumedAt = m.Harness.Engine.Time.Time;
        // 10 - 2 + 1 = 9, so the label steps back up to 51 at once and not at the next tick.
        Assert.Equal((9, "残り：51秒"), (m.Game.second, m.Game.BonusTimeText.Value));
        Assert.Contains("ResumeBonusTimer", log.Lines);
        // The next count is due a full second after the resume; 0.95 and 1.05 seconds look at
        // either side of it.
        m.Harness.Seconds(0.95);
        Assert.Equal("残り：51秒", m.Game.BonusTimeText.Value);
        m.Harness.Seconds(0.1);
        Assert.Equal("残り：50秒", m.Game.BonusTimeText.Value);

        m.Harness.Until(() => m.Game.isBonusGameEnd, 60, "time up");
        // From 9 the clock needs 51 more counts to reach 60.
        Assert.InRange(m.Harness.Engine.Time.Time - resumedAt, 51, 51 + OneFrame);
    }

    /// <summary>
    /// Only whole seconds away are charged. At 10.75 the count is 10; 7.9 seconds away add 7, and
    /// the next count makes 18, so the label reads 42 and time is up 7 seconds early, at 53.5. An
    /// absence of 0.9 adds nothing, and one for an ad is not charged however long it was.
    /// </summary>
    [Theory]
    [InlineData(false, 7.9, "残り：42秒", 53.5)]
    [InlineData(true, 7.9, "残り：49秒", 60.5)]
    [InlineData(false, 0.9, "残り：49秒", 60.5)]
    // Away longer than the time left: time is up at the next count, which shows no new label.
    [InlineData(false, 75.0, null, 11.5)]
    public void Time_in_the_background_runs_the_clock_unless_the_app_left_for_a_bonus_ad(bool forAd, double away, string? nextLabel, double timeUp)
    {
        using var m = new MatchHarness();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // The lambda reads the variable now at each call, so assigning to it below moves the
        // device's clock.
        m.Harness.FollowClock(() => now);
        m.StartBonusStage();
        var t0 = m.UntilBonusTimerStarts();
        m.Harness.Seconds(10.75);

        SkillManager.instance!.ChangeBonusOdaingOnApp = forAd;
        m.Harness.Engine.SetPaused(true);
        now = now.AddSeconds(away);
        m.Harness.Engine.SetPaused(false);
        // The flag holds for one absence only: coming back clears it, or the next real absence
        // would go free as well.
        Assert.False(SkillManager.instance.ChangeBonusOdaingOnApp);
        // The charge does not redraw the label; that waits for the next count.
        Assert.Equal("残り：50秒", m.Game.BonusTimeText.Value);

        var shown = new List<string>();
        m.Harness.Engine.FrameEnded += () =>
        {
            if (shown.Count == 0 || shown[^1] != m.Game.BonusTimeText.Value)
            {
                shown.Add(m.Game.BonusTimeText.Value);
            }
        };
        m.Harness.Until(() => m.Game.isBonusGameEnd, 60, "time up");
        Assert.InRange(m.Harness.Engine.Time.Time - t0, timeUp, timeUp + OneFrame);
        // The first entry is the old label, 50, so the next one is the first after the return. For
        // the 75-second absence there is none, and null is expected.
        Assert.Equal(nextLabel, shown.Skip(1).FirstOrDefault());
    }

    [Fact]
    public void The_goal_reached_during_a_stack_clears_the_stage_at_its_landing_and_wins_the_prize_character()
    {
        using var log = new MemoryLogSink();
        using var m = new MatchHarness();
        m.StartBonusStage();
        var prize = m.Game.thisBonusCharaNum;
        Assert.InRange(prize, 1, CharacterRoster.Names.Count - 1);
        // The character on show in the stage is the one that can be won.
        Assert.Same(m.Game.BonusCharaPos, m.Game.thisBonusCharaObj!.Transform.Parent);
        m.UntilBonusTimerStarts();

        var (paid, lit) = ClimbToGoal(m);
        // The seven markers pay 100, 120, 140, 160, 180, 200 and 220 coins, 1120 in all, and light
        // from the bottom index up.
        Assert.Equal([0, 100, 220, 360, 520, 700, 900, 1120], paid);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], lit);
        Assert.All(Enumerable.Range(0, 7), k => Assert.Same(m.Game.bonusPointMat[k], m.Game.bonusPointMesh[k].Material));

        Assert.Single(log.Lines, l => l == ClearLine);
        // A second call must change nothing, so the clear is still logged once.
        m.Game.BonusStageClear();
        Assert.Single(log.Lines, l => l == ClearLine);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.GetChara(prize)));
        Assert.False(m.Game.MainCanvas.ActiveSelf);
        Assert.True(m.Game.GetCharaCanvas.ActiveSelf);
        Assert.Contains(m.Game.GetCharaPos.Children, c => c.GameObject.Name == "Chara" + prize.ToString("00", CultureInfo.InvariantCulture) + "(Clone)");
        AssertWinPanel(m);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.TournamentNum));

        m.Harness.Click(m.ButtonIn("GetCharaCanvas", "OkBtn"));
        Assert.False(m.Game.GetCharaCanvas.ActiveSelf);
        Assert.Equal("showBonusClear", m.Game.BonusClearCanvasAnm.LastPlayed);
        // Gives the clear panel time to open before its button is pressed.
        m.Harness.Seconds(0.6);
        m.Harness.Click(m.ButtonIn("BonusClearPnl", "OkBtn"));
        // The flag is already down before the next load of "Main", which therefore comes up as a
        // tournament.
        Assert.False(GameManager.isBonusMode);
        Assert.Equal("showStartVector", m.Game.BonusClearCanvasAnm.LastPlayed);
        m.UntilNextMatchScene();
        Assert.Equal("トーナメント1", m.Game.tournamentText.Value);
    }

    [Fact]
    public void With_every_character_owned_the_clear_pays_the_coins_and_ends_on_the_win_panel()
    {
        // Owning every character leaves none to give away, so the stage starts without a prize
        // figure and skips the character screen at the end.
        using var m = new MatchHarness(seedPrefs: s =>
        {
            for (var id = 0; id < CharacterRoster.Names.Count; id++)
            {
                s.Int(PrefKeys.GetChara(id), 1);
            }
        });
        m.StartBonusStage();
        Assert.Null(m.Game.thisBonusCharaObj);
        Assert.Empty(m.Game.BonusCharaPos.Children);
        m.UntilBonusTimerStarts();

        Assert.Equal(1120, ClimbToGoal(m).Coins[^1]);
        Assert.True(m.Game.bonusStageClearFlag);
        Assert.False(m.Game.GetCharaCanvas.ActiveSelf);
        Assert.True(m.Game.MainCanvas.ActiveSelf);
        Assert.Empty(m.Game.GetCharaPos.Children);
        AssertWinPanel(m);

        m.Harness.Seconds(1);
        m.Harness.Click(m.ButtonIn("WinPnl", "OkBtn"));
        Assert.False(GameManager.isBonusMode);
        m.UntilNextMatchScene();
        Assert.Equal("トーナメント1", m.Game.tournamentText.Value);
    }

    /// <summary>
    /// Answers the longest words of the bonus topic until the human touches the goal, checks that this happens
    /// while the stack is still being built and that the stage clears only at its landing. Returns every stored
    /// coin total seen on the way and the markers in the order their confetti went off.
    /// </summary>
    private static (List<int> Coins, List<int> Lit) ClimbToGoal(MatchHarness m)
    {
        // Starts from the total before the climb, so the first entry is 0 for a fresh player and
        // each later one is a total after a payment.
        var coins = new List<int> { PlayerPrefs.GetInt(PrefKeys.CoinNum) };
        var lit = new List<int>();
        m.Harness.Engine.FrameEnded += () =>
        {
            if (PlayerPrefs.GetInt(PrefKeys.CoinNum) != coins[^1])
            {
                coins.Add(PlayerPrefs.GetInt(PrefKeys.CoinNum));
            }

            // A marker is added once, in the first frame that finds its confetti active, which
            // makes the list the order of lighting.
            lit.AddRange(Enumerable.Range(0, 7).Where(k => m.Game.bonusPointConfetti[k].ActiveSelf && !lit.Contains(k)));
        };

        for (var words = 0; !m.Game.isBonusClear; words++)
        {
            Assert.True(words < 10, "ten long words should reach the goal");
            var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
            m.Answer(Romaji.From(word));
            Assert.Equal(word, m.Input.alreadyAnswer[^1]);
            // Ends at whichever comes first: a landing calls for another word, while the goal ends
            // the climb in the middle of a stack.
            m.Harness.Until(() => !m.Input.isAnsweringTime || m.Game.isBonusClear, 20, "the landing or the goal");
            if (!m.Game.isBonusClear)
            {
                m.Harness.Seconds(0.3);
            }
        }

        Assert.True(m.Game.goalPointConfetti.ActiveSelf);
        Assert.True(m.Input.isAnsweringTime, "the goal is touched while the stack is still growing");
        Assert.False(m.Game.bonusStageClearFlag);
        Assert.NotEqual("Bonus Clear!", m.Game.WinLabelText.Value);
        m.Harness.Until(() => !m.Input.isAnsweringTime, 10, "the landing");
        // Landing alone does not clear the stage yet; the clear follows within the next quarter of
        // a second.
        Assert.False(m.Game.bonusStageClearFlag);
        m.Harness.Seconds(0.25);
        Assert.True(m.Game.bonusStageClearFlag);
        // Time for the win panel and the human's animation to start before the caller checks them.
        m.Harness.Seconds(1);
        return (coins, lit);
    }

    /// <summary>
    /// Holds with and without a prize character, as the win panel is played on the main canvas in
    /// both cases, even when that canvas is hidden. Slot 2 is the human.
    /// </summary>
    private static void AssertWinPanel(MatchHarness m)
    {
        Assert.Equal(("Bonus Clear!", 55f), (m.Game.WinLabelText.Value, (float)m.Game.WinLabelText.FontSize));
        Assert.Equal("showWin", m.Input.canvasAnm.LastPlayed);
        Assert.Equal("win", m.Game.PlayerAnm[2]!.LastPlayed);
    }
}
