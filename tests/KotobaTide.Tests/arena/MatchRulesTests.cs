using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Tests.Arena;

/// <summary>The rules of one match, checked on a live match scene.</summary>
public sealed class MatchRulesTests
{
    [Theory]
    [InlineData(false, 9, "ばなな", true, null)]
    [InlineData(false, 9, "バナナ", false, "nothiragana")]
    [InlineData(false, 9, "ば漢な", false, "nothiragana")]
    [InlineData(false, 0, "かーねーしょん", true, null)]
    [InlineData(false, 9, "ﾊﾞﾅﾅ", false, "incorrect")]
    [InlineData(false, 9, "ばなな ", false, "incorrect")]
    [InlineData(false, 9, "BANANA", false, "incorrect")]
    [InlineData(false, 9, "", false, "incorrect")]
    [InlineData(false, 9, "おれんじ", true, null)]
    [InlineData(false, 0, "おれんじ", true, null)]
    public void The_checker_accepts_hiragana_words_of_the_topic_only(bool bonus, int topic, string word, bool accepted, string? trigger)
    {
        using var m = new MatchHarness();
        GameManager.isBonusMode = bonus;
        m.Input.nowTargetID = topic;
        Assert.Equal(accepted, AnswerChecker.IsAnswerCorrect(word, m.Input.getAnswerANSWER_()!));
        Assert.Equal(trigger is null ? [] : new[] { trigger }, m.Input.inputFieldAnm.TriggersSet);
    }

    [Fact]
    public void In_the_bonus_stage_a_repeat_gets_already_and_silences_incorrect_for_a_moment()
    {
        using var m = new MatchHarness();
        GameManager.isBonusMode = true;
        m.Input.nowTargetID = 6;
        m.Input.alreadyAnswer.Add("ばなな");
        Assert.False(AnswerChecker.IsAnswerCorrect("ばなな", m.Input.getAnswerANSWER_()!));
        Assert.False(AnswerChecker.IsAnswerCorrect("ばななけん", m.Input.getAnswerANSWER_()!));
        Assert.Equal(["already"], m.Input.inputFieldAnm.TriggersSet);
        m.Harness.Seconds(0.35);
        Assert.False(AnswerChecker.IsAnswerCorrect("ばななけん", m.Input.getAnswerANSWER_()!));
        Assert.Equal(["already", "incorrect"], m.Input.inputFieldAnm.TriggersSet);
    }

    [Theory]
    [InlineData(0, 9)]
    [InlineData(1, 12)]
    [InlineData(2, 8)]
    [InlineData(3, 1)]
    public void A_new_player_gets_the_opening_topics_in_order(int answered, int expected)
    {
        using var m = new MatchHarness(seedPrefs: p => p.Int(PrefKeys.AnsweredCount, answered));
        Assert.Equal(expected, m.Input.TargetGacha());
    }

    [Fact]
    public void The_draw_skips_topics_already_in_the_cycle_and_starts_a_new_cycle_after_the_last()
    {
        using var m = new MatchHarness(seedPrefs: p => p.Int(PrefKeys.AnsweredCount, 2));
        m.Input.Q_history.Add(8);
        var drawn = m.Input.TargetGacha();
        Assert.NotEqual(8, drawn);

        m.Input.Q_history.Clear();
        m.Input.Q_history.AddRange(Enumerable.Range(0, 46).Where(i => i != 17));
        Assert.Equal(17, m.Input.TargetGacha());
        Assert.Empty(m.Input.Q_history);
    }

    [Fact]
    public void The_topic_history_is_saved_at_the_rise_and_read_back_by_the_next_match()
    {
        using var m = new MatchHarness(seedPrefs: p => p.Int(PrefKeys.AnsweredCount, 4));
        m.StartMatch();
        var first = m.Input.nowTargetID;
        m.Harness.Press(KotobaTide.Engine.Input.Key.F2);
        m.Harness.Until(() => PlayerPrefs.GetInt(PrefKeys.AnsweredCount) == 5, 10, "the first rise");
        Assert.Equal([first], PrefsUtility.LoadList(PrefKeys.Q_history));

        m.Harness.Engine.Scenes.LoadScene("Main");
        m.Harness.Frames(2);
        Assert.Equal([first], InputManager.instance!.Q_history);
    }

    [Theory]
    [InlineData("おひつじ", "おひつじざ", 0)]
    [InlineData("おひつじざ", "おひつじざ", 1)]
    public void A_constellation_may_be_typed_without_its_ending(string typed, string booked, int counted)
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Input.nowTargetID = 31;
        m.Input.targetText.Value = InputManager.TARGET_STR[31];
        m.Answer(typed);
        Assert.Equal(booked, m.Input.alreadyAnswer[^1]);
        Assert.Equal("5", m.Input.charaNumText[2].Value);
        Assert.Equal(counted, m.Input.answerTurn);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 3, 4 })]
    [InlineData(new[] { 1, 3, 4 })]
    [InlineData(new[] { 0, 4 })]
    [InlineData(new[] { 3 })]
    public void Exactly_one_living_opponent_gives_the_shortest_word(int[] living)
    {
        using var m = new MatchHarness();
        for (var s = 0; s < 5; s++)
        {
            m.Game.isDeath[s] = s != 2 && !living.Contains(s);
        }

        for (var topic = 0; topic < 46; topic++)
        {
            m.Input.nowTargetID = topic;
            m.Input.AnswerBot();
            var lengths = living.Select(s => m.Input.thisAnswerCharaNum[s]).ToList();
            Assert.Single(lengths, l => l == lengths.Min());
            Assert.Equal(living.Length, living.Select(s => m.Input.inputedText[s].Value).Distinct().Count());
            Assert.All(living, s => Assert.Contains(m.Input.inputedText[s].Value, m.Input.getAnswerANSWER_Bot()!));
            Assert.Equal(999, m.Input.thisAnswerCharaNum[2]);
            Assert.All(Enumerable.Range(0, 5).Where(s => m.Game.isDeath[s]), s =>
            {
                Assert.False(m.Input.inputedText[s].GameObject.ActiveInHierarchy);
                Assert.False(m.Input.charaNumText[s].GameObject.ActiveInHierarchy);
            });
            Assert.All(living, s => Assert.True(m.Input.charaNumText[s].GameObject.ActiveInHierarchy));
        }
    }

    [Fact]
    public void A_word_stacks_one_block_per_character_spelling_it_from_the_top()
    {
        using var m = new MatchHarness();
        m.Game.AddCube(3, "さくら");
        m.Harness.Seconds(1.5);
        var blocks = m.Game.cubeRane[3].Children.Where(c => c.Name == "Cube(Clone)").ToList();
        Assert.Equal(3, m.Game.haveCubeNum[3]);
        Assert.Equal(["さ", "く", "ら"], blocks.AsEnumerable().Reverse().Select(b => b.Find("cube/Canvas/Text")!.GameObject.GetComponent<Text>()!.Value));
        Assert.All(blocks, b => Assert.Same(m.Game.enemyCubeMaterial, b.Find("cube")!.GameObject.GetComponent<MeshRenderer>()!.Material));
        Assert.Empty(m.Game.cubePosY0);
        Assert.Equal(blocks[^1].Position.Y, m.Game.nowTopCubePos[3]);
    }

    [Fact]
    public void The_sea_stops_one_unit_above_the_lowest_living_top()
    {
        using var m = new MatchHarness();
        m.Game.cubePosY0.AddRange(Enumerable.Range(1, 12).Select(i => (float)i));
        m.Game.waterTfm.Position = new System.Numerics.Vector3(0, 4.5f, 0);
        m.Game.riseNum = 2;
        m.Game.roundTurnNum = 3;
        m.Game.nowTopCubePos[0] = 9;
        m.Game.nowTopCubePos[1] = 7;
        m.Game.nowTopCubePos[3] = 7;
        m.Game.nowTopCubePos[2] = 12;
        m.Game.nowTopCubePos[4] = 12;
        m.Game.RiseWater();
        m.Harness.Seconds(2.1);
        Assert.Equal(8f, m.Game.waterTfm.Position.Y, 3);
        Assert.Equal(4, m.Game.roundTurnNum);
    }

    [Fact]
    public void A_round_with_two_eliminations_counts_once_and_the_later_steps_start_after_two_rounds()
    {
        using var m = new MatchHarness();
        m.StartMatch();
        var original = m.Game.RISE_WATER_HEIGHT;
        Sink(0);
        Sink(4);
        m.Harness.Seconds(6);
        Assert.Equal(1, m.Game.roundNum);
        Assert.Equal("Round1 突破！", m.Game.roundText.Value);
        Assert.Same(original, m.Game.RISE_WATER_HEIGHT);

        m.Harness.Seconds(3);
        Sink(1);
        m.Harness.Seconds(6);
        Assert.Equal(2, m.Game.roundNum);
        Assert.Equal([4, 6, 8, 9, 10, 11, 12], m.Game.RISE_WATER_HEIGHT.Take(7));
        Assert.Equal(2, m.Game.livePlayerNum);
        Assert.Equal([true, true, false, false, true], m.Game.isDeath);

        // Drop a player into the sea; the contact with the water does the rest.
        void Sink(int slot) => m.Game.playerWrap[slot].Transform.Position = m.Game.playerWrap[slot].Transform.Position with { Y = m.Game.waterTfm.Position.Y - 1f };
    }

    [Theory]
    [InlineData(false, 7.9, 7)]
    [InlineData(true, 7.9, 0)]
    public void Time_in_the_background_is_added_to_the_bonus_clock_unless_an_ad_was_shown(bool afterAd, double away, int added)
    {
        using var m = new MatchHarness();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        m.Harness.FollowClock(() => now);
        KotobaTide.Game.Skills.SkillManager.instance!.ChangeBonusOdaingOnApp = afterAd;
        m.Harness.Engine.SetPaused(true);
        now = now.AddSeconds(away);
        m.Harness.Engine.SetPaused(false);
        Assert.Equal(added, m.Game.second);
        Assert.False(KotobaTide.Game.Skills.SkillManager.instance.ChangeBonusOdaingOnApp);
    }
}
