/*
 * Covers the pirates' attack from its three triggers: an opponent's call through
 * CheckEnemyPirates, the human's free call with F4, and a call paid for with a video through
 * OnRewarded. A call sets isPiratesing, shows the banner with the caller's name and then fires at
 * the other living lanes, where a hit takes up to three blocks but leaves one. The tests set
 * counts, deaths or the water level directly and then follow the attack on the game's clock. Slot
 * 2 is the human, and its lane is not hit by its own call.
 */
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Input;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Foundation;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Skills;

public sealed class PiratesTests
{
    /// <summary>
    /// The name under which fired balls appear in the scene; counting objects with it tells how
    /// many are in flight.
    /// </summary>
    private const string Ball = "CannonBall(Clone)";

    /// <summary>
    /// In the first row the human leads with 12, and slot 3 with 4 is five behind the next lowest,
    /// 9, so it calls. In the second its 7 is only one behind 8. In the third slot 1 leads with 13,
    /// and in the fourth the human has a single correct answer; neither brings a call.
    /// </summary>
    public static TheoryData<int[], int[], int, int> EnemyCounts => new()
    {
        // blocks per slot, dead slots, the human's correct answers -> caller (-1: none)
        { [9, 10, 12, 4, 10], [], 2, 3 },
        { [9, 10, 12, 7, 8], [], 2, -1 },
        { [9, 13, 12, 4, 10], [], 2, -1 },
        { [9, 10, 12, 4, 10], [], 1, -1 },
        { [9, 30, 12, 4, 10], [1], 2, 3 },
        // Two slots share the minimum: the other one is not three blocks ahead, so nobody calls.
        { [4, 10, 12, 4, 10], [], 2, -1 },
        { [4, 10, 12, 4, 10], [3], 2, 0 },
    };

    [Theory]
    [MemberData(nameof(EnemyCounts))]
    public void A_far_trailing_opponent_calls_the_pirates_when_the_human_leads(int[] counts, int[] dead, int answers, int caller)
    {
        using var m = new MatchHarness();
        m.StartAndShowSkills();
        m.Input.answerTurn = answers;
        // Only the numbers are overwritten; the opening blocks in the scene stay as they are,
        // which is enough because the decision is made from the counts.
        counts.CopyTo(m.Game.haveCubeNum, 0);
        foreach (var slot in dead)
        {
            m.Game.isDeath[slot] = true;
        }

        m.Game.CheckEnemyPirates();

        Assert.Equal(caller >= 0, m.Skills().isPiratesing);
        Assert.Equal(caller >= 0, m.Game.usedEnemyPirates);
        foreach (var slot in dead)
        {
            // The check overwrites the count of a dead slot with the human's, so it can be neither
            // above the leader nor the lowest. In the fifth row slot 1 goes from 30 to 12, and in
            // the last slot 3 goes from 4 to 12.
            Assert.Equal(counts[2], m.Game.haveCubeNum[slot]);
        }

        if (caller >= 0)
        {
            Assert.Equal("CallPirates", m.Game.PlayerAnm[caller]!.LastPlayed);
            Assert.Equal(m.Game.playerNameText[caller].Value + "が海賊を呼んだ！", m.Skills().PiratesPlayerNameText!.Value);
            Assert.Equal("Default", m.Input.canvasAnm.LastPlayed);
        }
    }

    [Fact]
    public void The_enemy_call_happens_once_per_match_however_the_counts_develop()
    {
        using var m = new MatchHarness();
        m.StartAndShowSkills();
        m.Input.answerTurn = 2;
        int[] counts = [9, 10, 12, 4, 10];
        counts.CopyTo(m.Game.haveCubeNum, 0);
        m.Game.CheckEnemyPirates();
        m.Harness.Until(() => !m.Skills().isPiratesing, 5, "the attack to end");

        // The attack has lowered the counts, so they are put back to values that are known to
        // trigger a call. Only the record of the earlier call can then stop a second one.
        counts.CopyTo(m.Game.haveCubeNum, 0);
        m.Game.CheckEnemyPirates();
        Assert.False(m.Skills().isPiratesing);
        Assert.Single(m.Skills().PiratesAnm!.PlayedStates, s => s == "showPiratesUI");
    }

    [Theory]
    [InlineData(null, "プレイヤーが海賊を呼んだ！")]
    [InlineData("たろう", "たろうが海賊を呼んだ！")]
    public void The_banner_names_the_human_caller_or_calls_the_default_name_the_player(string? name, string banner)
    {
        using var m = new MatchHarness();
        if (name is not null)
        {
            // The name is written first and the scene loaded again afterwards, so that the match
            // starts with the name already stored.
            PlayerPrefs.SetString(PrefKeys.PlayerName, name);
            m.Harness.Engine.Scenes.LoadScene("Main");
            m.UntilNextMatchScene();
        }

        m.StartAndShowSkills();
        m.Harness.Press(Key.F4);
        Assert.Equal(banner, m.Skills().PiratesPlayerNameText!.Value);
        Assert.Equal("showPiratesUI", m.Skills().PiratesAnm!.LastPlayed);
    }

    [Fact]
    public void The_free_call_fires_at_the_living_lanes_a_tenth_apart_and_reopens_the_input_after_3_1_s()
    {
        using var log = new MemoryLogSink();
        using var m = new MatchHarness();
        m.StartAndShowSkills();
        // With slots 0 and 4 dead and slot 2 calling, lanes 1 and 3 are the only targets, which
        // gives two balls.
        m.Game.isDeath[0] = true;
        m.Game.isDeath[4] = true;
        var skills = m.Skills();
        Assert.True(skills.StockIconObj[1]!.ActiveSelf);

        // The clock is read before the key press, as the press itself may take a frame; all marks
        // below count from here.
        var t0 = m.Harness.Engine.Time.Time;
        m.Harness.Press(Key.F4);
        Assert.True(skills.isPiratesing);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.UsedPiratesStock));
        Assert.False(skills.StockIconObj[1]!.ActiveSelf);
        Assert.Equal("PiratesAtk", skills.PiratesShipAnm!.LastPlayed);
        Assert.Equal("CallPirates", m.Game.PlayerAnm[2]!.LastPlayed);
        Assert.False(m.Input.inputField.IsFocused);
        Assert.False(m.ButtonNamed("PlusBlockBtn").IsUsable);

        // No ball at 1.18 s, one at 1.24 s and two at 1.34 s pin the first shot to about 1.2 s and
        // the gap to about a tenth.
        SecondsAfter(m, t0, 1.18);
        Assert.Equal(0, m.CountNamed(Ball));
        SecondsAfter(m, t0, 1.24);
        Assert.Equal(1, m.CountNamed(Ball));
        SecondsAfter(m, t0, 1.34);
        Assert.Equal(2, m.CountNamed(Ball));

        // At 3.07 s the attack is over but the field is still closed, and at 3.14 s it is open,
        // which encloses the 3.1 s from both sides.
        SecondsAfter(m, t0, 3.07);
        Assert.Equal(["1:explodePlayerID", "3:explodePlayerID"], log.Lines.Where(l => l.EndsWith(":explodePlayerID", StringComparison.Ordinal)));
        Assert.False(skills.isPiratesing);
        Assert.False(m.Input.inputField.IsFocused);
        Assert.Equal("showTargetBGs", m.Input.canvasAnm.LastPlayed);
        SecondsAfter(m, t0, 3.14);
        Assert.True(m.Input.inputField.IsFocused);

        // Three of the four opening blocks are gone from each hit lane; the players stand on the last one.
        Assert.Equal([4, 1, 4, 1, 4], m.Game.haveCubeNum);
        foreach (var lane in new[] { 1, 3 })
        {
            Assert.Equal(1, m.StandingBlocks(lane));
            var top = m.Game.cubeRane[lane].Children.First(c => c.Find("cube/addPos") is not null);
            Assert.Equal(top.Position.Y, m.Game.playerWrap[lane].Transform.Position.Y, 3);
            // The anchor for the next block must move down with the tower, or later blocks would
            // be stacked in the air.
            Assert.Equal(top.Find("cube/addPos")!.Position, m.Game.cubeAddPos[lane].Position);
            Assert.Equal("Land", m.Game.PlayerAnm[lane]!.LastPlayed);
        }

        Assert.Equal(4, m.StandingBlocks(2));
        Assert.Equal(0, m.CountNamed(Ball));
    }

    [Fact]
    public void After_the_free_call_the_pirates_come_only_with_a_video()
    {
        // The free call is marked as used, so F4 alone must leave every lane at its four blocks.
        using var m = new MatchHarness(seedPrefs: s => s.Int(PrefKeys.UsedPiratesStock, 1));
        m.StartAndShowSkills();
        m.Harness.Press(Key.F4);
        Assert.False(m.Skills().isPiratesing);
        m.Harness.Seconds(2);
        Assert.Equal([4, 4, 4, 4, 4], m.Game.haveCubeNum);

        AdManager.instance!.OnRewarded();
        Assert.True(m.Skills().isPiratesing);
        m.Harness.Until(() => !m.Skills().isPiratesing, 5, "the attack");
        // All four opponents drop from four blocks to one, while the human's lane keeps its four.
        Assert.Equal([1, 1, 4, 1, 1], m.Game.haveCubeNum);
    }

    /// <summary>
    /// The result is the larger of one and the height minus three. Five letters on the one
    /// remaining block make six, and a hit leaves three; three letters make four, and a hit leaves
    /// one.
    /// </summary>
    [Theory]
    // letters stacked on lane 1 after a first hit left one block -> blocks left after a second hit
    [InlineData("", 1)]
    [InlineData("あ", 1)]
    [InlineData("あい", 1)]
    [InlineData("あいう", 1)]
    [InlineData("あいうえお", 3)]
    public void A_hit_on_a_short_lane_keeps_one_block_under_its_player(string word, int left)
    {
        using var m = new MatchHarness();
        m.StartAndShowSkills();
        var skills = m.Skills();
        // Runs the hit on lane 1 alone, without a ship, a banner or a ball. With four opening
        // blocks it leaves the single block the rows start from.
        skills.StartSequence(skills.ExplodeBlockCol(1));
        m.Harness.Seconds(2.1);
        if (word.Length > 0)
        {
            m.Game.AddCube(1, word);
            // Allows 0.3 s for each letter and half a second to settle, so five letters get 2 s.
            m.Harness.Seconds(0.3 * word.Length + 0.5);
        }

        skills.StartSequence(skills.ExplodeBlockCol(1));
        m.Harness.Seconds(2.1);

        Assert.Equal(left, m.Game.haveCubeNum[1]);
        Assert.Equal(left, m.StandingBlocks(1));
        // New blocks come after older ones among the children, so the last one not destroyed is
        // the top.
        var top = m.Game.cubeRane[1].Children.Last(c => c.Find("cube/addPos") is not null && !c.GameObject.IsDestroyed);
        Assert.Equal(top.Position.Y, m.Game.playerWrap[1].Transform.Position.Y, 3);
        Assert.Equal(top.Position.Y, m.Game.nowTopCubePos[1], 3);
    }

    [Fact]
    public void Players_knocked_into_the_sea_are_left_to_the_shark_and_the_attack_does_not_reopen_the_input()
    {
        using var m = new MatchHarness();
        m.StartAndShowSkills();
        // Raises the water so far that players who sink with their shortened towers end up in it.
        m.Game.waterTfm.Position = m.Game.waterTfm.Position with { Y = 2.2f };
        m.Harness.Press(Key.F4);
        var t0 = m.Harness.Engine.Time.Time;

        // This is past the 3.1 s at which the input would normally open again, so a field still
        // closed here is being held back, not merely late.
        SecondsAfter(m, t0, 3.3);
        Assert.True(m.Skills().isSomeoneWatered);
        Assert.False(m.Skills().isPiratesing);
        Assert.False(m.Input.inputField.IsFocused);
        Assert.NotEqual("showTargetBGs", m.Input.canvasAnm.LastPlayed);

        m.Harness.Until(() => m.Game.isWin, 20, "the shark to take the four opponents");
    }

    /// <summary>
    /// Runs the game up to an absolute mark after t0, so small overruns of earlier waits do not add
    /// up. With t0 at 10 and the clock at 11.18, a mark of 1.24 runs another 0.06 s. Marks must be
    /// given in rising order.
    /// </summary>
    private static void SecondsAfter(MatchHarness m, double t0, double seconds) =>
        m.Harness.Seconds(t0 + seconds - m.Harness.Engine.Time.Time);
}
