/*
 * Plays one pirate attack in a match on the kana keyboard and checks that the panel goes away when
 * the attack costs the player the turn, and is still away once the round ends.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Skills;

namespace KotobaTide.Tests.Keyboard;

/// <summary>The kana keyboard while the skills change the turn under it.</summary>
public sealed class KanaPanelAndSkillsTests
{
    [Fact]
    public void Pirates_that_knock_players_into_the_sea_take_the_kana_keyboard_away_with_the_turn()
    {
        using var pad = new KanaPad();
        var m = pad.Match;
        m.Game.waterTfm.Position = m.Game.waterTfm.Position with { Y = 2.2f };

        m.Harness.Press(Key.F4);
        // Somebody can be in the sea while the attack still runs, so the wait needs both flags
        // before the panel is judged.
        m.Harness.Until(() => m.Skills().isSomeoneWatered && !m.Skills().isPiratesing, 10, "the attack to end with players in the sea");
        m.Harness.Frames(2);

        Assert.False(m.Input.OriginalKeyboardObj.ActiveInHierarchy, "the kana keyboard stays up after the turn was lost to the pirates");
        m.Harness.Until(() => m.Game.isWin || m.ButtonIn("ResultPnl", "OkBtn").GameObject.ActiveInHierarchy, 20, "the round's end");
        Assert.False(m.Input.OriginalKeyboardObj.ActiveInHierarchy, "the kana keyboard shows beside the round's result");
    }
}
