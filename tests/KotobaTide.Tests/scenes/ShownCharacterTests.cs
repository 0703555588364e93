/*
 * Plays to the two places where a character is shown, after a won tournament and after a cleared
 * bonus stage, and checks its name and position. Both tests finish the play first, let the panel
 * settle and then call AssertApart, which projects the shown and the player's own character
 * through the active camera. Drawn turns a standing place into a pixel rectangle with Y growing
 * upward, and TextIn reads the text a panel shows.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Scenes;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Scenes;

/// <summary>
/// A character shown for the taking (the offer after a tournament, the prize of a cleared bonus stage) stands
/// apart from the player's own character on screen and is named; the bonus clear says what it paid.
/// </summary>
public sealed class ShownCharacterTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_offered_character_stands_beside_the_winner_and_is_named(int width, int height)
    {
        using var m = new MatchHarness();
        m.Harness.Engine.Screen.Resize(width, height);
        m.WinByLastCatch();
        m.Harness.Seconds(4);
        m.Harness.Click(m.ButtonIn("WinPnl", "OkBtn"));
        m.Harness.Seconds(1);

        Assert.Equal("ShowMovieToCharaPnl", m.Game.MovieToCharaAnm.LastPlayed);
        var offered = m.Game.thisMovieToCharaNum;
        Assert.Equal(CharacterRoster.Names[offered] + "が仲間になりたそうだ！", TextIn(m, "MovieToCharaPnl", "Title"));
        AssertApart(m, m.Game.MovieToCharaPos, width, height, "MovieToCharaPnl");
    }

    [Fact]
    public void The_prize_of_a_cleared_bonus_stage_stands_beside_the_climber_is_named_and_the_clear_shows_the_coins()
    {
        using var m = new MatchHarness();
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        // Read before the stage is played, so the name shown at the end is checked against the
        // prize set at the start.
        var prize = m.Game.thisBonusCharaNum;
        // Answers the longest unused word each time until the clear flag is set. Reaching the goal
        // sets isBonusClear first, so the loop then waits for the flag instead of typing into a
        // field that may not come back.
        for (var words = 0; !m.Game.bonusStageClearFlag; words++)
        {
            Assert.True(words < 10, "ten long words should reach the goal");
            m.Harness.Until(() => m.Input.inputField.IsFocused || m.Game.isBonusClear, 20, "the answer field");
            if (m.Game.isBonusClear)
            {
                m.Harness.Until(() => m.Game.bonusStageClearFlag, 10, "the clear");
                break;
            }

            var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
            m.Answer(Romaji.From(word));
            // The word that reaches the goal may not end in an ordinary landing, so either event
            // ends the wait.
            m.Harness.Until(() => !m.Input.isAnsweringTime || m.Game.isBonusClear, 20, "the landing or the goal");
            m.Harness.Seconds(0.3);
        }

        m.Harness.Seconds(1.5);
        Assert.True(m.Game.GetCharaCanvas.ActiveSelf);
        Assert.Equal(CharacterRoster.Names[prize], TextIn(m, "GetCharaCanvas", "CharaName"));
        AssertApart(m, m.Game.GetCharaPos, 1280, 720, null);

        // The prize is confirmed first; the coins are read from the panel that follows.
        m.Harness.Click(m.ButtonIn("GetCharaCanvas", "OkBtn"));
        m.Harness.Seconds(0.6);
        Assert.Equal("コイン +1120 ゲット！", TextIn(m, "BonusClearPnl", "Coins"));
    }

    private static string TextIn(MatchHarness m, string panel, string child) =>
        m.Harness.Engine.Scenes.ActiveScene.AllObjects().First(o => o.Name == panel).Transform.Find(child)!
            .GameObject.GetComponentsInChildren<Text>().First().Value;

    /// <summary>Where a character standing at <paramref name="feet"/> is drawn: its feet to its head, its width.</summary>
    private static PixelRect Drawn(Camera camera, Vector3 feet, int width, int height)
    {
        // Four corners of an upright card facing the camera, 0.9 units wide and 1.5 high. The
        // smallest and largest projected values then enclose it even when perspective or tilt
        // skews the corners.
        var corners = new[]
        {
            feet - camera.Transform.Right * 0.45f, feet + camera.Transform.Right * 0.45f,
            feet + new Vector3(0, 1.5f, 0) - camera.Transform.Right * 0.45f, feet + new Vector3(0, 1.5f, 0) + camera.Transform.Right * 0.45f,
        }.Select(c => camera.WorldToScreenPoint(c, width, height)).ToArray();
        var x0 = corners.Min(c => c.X);
        var y0 = corners.Min(c => c.Y);
        return new PixelRect(x0, y0, corners.Max(c => c.X) - x0, corners.Max(c => c.Y) - y0);
    }

    private static void AssertApart(MatchHarness m, Transform place, int width, int height, string? panel)
    {
        var camera = m.Harness.Engine.FindObjectsOfType<Camera>().First(c => c.IsActiveAndEnabled);
        // Exactly one model may stand at the place, so a leftover from an earlier showing fails
        // here.
        var model = Assert.Single(place.Children).GameObject;
        Assert.StartsWith("Chara", model.Name, StringComparison.Ordinal);
        var shown = Drawn(camera, model.Transform.Position, width, height);
        var own = Drawn(camera, m.Game.playerWrap[2].Transform.Position, width, height);
        var overlap = shown.X < own.XMax && own.X < shown.XMax && shown.Y < own.YMax && own.Y < shown.YMax;
        Assert.False(overlap, $"the shown character ({shown}) stands in the player's own ({own}) in {width}x{height}");
        Assert.True(shown.X >= 0 && shown.XMax <= width && shown.Y >= 0 && shown.YMax <= height, $"the shown character ({shown}) leaves the {width}x{height} window");
        // Without a panel name only the overlap and the window's edges are checked.
        if (panel is not null)
        {
            var rect = m.Harness.Engine.Scenes.ActiveScene.Find(panel)!.GetComponent<RectTransform>()!.ScreenRect;
            // The feet may reach at most 10 px below the panel's upper edge.
            Assert.True(shown.Y >= rect.YMax - 10, $"the shown character ({shown}) stands behind the panel ({rect})");
        }
    }
}
