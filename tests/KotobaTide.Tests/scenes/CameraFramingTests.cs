using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Topics;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Scenes;

/// <summary>
/// Whole tournaments at several window shapes: at every open turn each player still in the game (feet and
/// name tag) and the sea line under them project, through the drawn camera, into the part of the window that
/// the header, the topic banner and the answer bar leave free, at a readable size (when one stack has grown
/// too tall for everyone to fit at that size, the human stays framed); when the shark bites, its victim is on screen.
/// </summary>
public sealed class CameraFramingTests
{
    /// <summary>The smallest a metre of the arena may be drawn at 1280×720 (a block, its letter, a player stay readable).</summary>
    private const float MinPixelsPerMetre = 22f;

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1024, 768, true)]
    [InlineData(720, 1280, true)]
    [InlineData(1280, 720, false)]
    [InlineData(720, 1280, false)]
    public void Every_living_player_and_the_sea_line_stay_in_the_free_view_at_a_readable_size(int width, int height, bool longestWords)
    {
        using var m = new MatchHarness(seed: 5);
        m.Harness.Engine.Screen.Resize(width, height);
        var opened = 0;
        void Count(InputManager _) => opened++;
        m.StartMatch();
        opened = 1;
        m.Session.TurnOpened += Count;
        var checkedTurns = 0;
        var bites = 0;
        var rounds = new HashSet<int>();
        try
        {
            var played = 0;
            while (!m.Game.isWin && !m.Game.isDeath[2] || m.Game.livePlayerNum > 1 && !m.Game.isWin)
            {
                var bitten = (bool[])m.Game.isDeath.Clone();
                m.Harness.Until(() => opened > played || m.Game.isWin || m.Input.canvasAnm.LastPlayed == "showResult" || NewBite(m, bitten), 40, "a turn, a bite or a result");
                if (NewBite(m, bitten))
                {
                    AssertVictimsOnScreen(m, bitten, width, height);
                    bites++;
                    m.Harness.Frames(1);
                    continue;
                }

                if (m.Game.isWin || m.Input.canvasAnm.LastPlayed == "showResult" && m.Game.isDeath[2])
                {
                    break;
                }

                if (m.Input.canvasAnm.LastPlayed == "showResult")
                {
                    m.CloseRoundResult();
                    continue;
                }

                m.Harness.Until(() => m.Input.inputField.IsFocused, 5, "the answer field");
                m.Harness.Seconds(2.5);
                AssertFramed(m, width, height);
                checkedTurns++;
                rounds.Add(m.Game.roundNum);

                if (longestWords)
                {
                    var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
                    m.Harness.Type(Romaji.From(word));
                    m.Harness.Press(Key.Enter);
                }
                else
                {
                    m.Harness.Press(Key.F2);
                }

                played++;
                Assert.True(played < 40, "the match should end within 40 turns");
            }
        }
        finally
        {
            m.Session.TurnOpened -= Count;
        }

        Assert.True(bites >= 1, "a shark strike was seen");
        if (longestWords)
        {
            Assert.True(m.Game.isWin);
            Assert.Equal(4, rounds.Count);
            AssertWinnerAboveTheWinPanel(m, width, height);
        }
        else
        {
            Assert.True(m.Game.isDeath[2]);
        }

        Assert.True(checkedTurns >= (longestWords ? 8 : 1), $"only {checkedTurns} turns were looked at");
    }

    private static bool NewBite(MatchHarness m, bool[] before)
    {
        for (var s = 0; s < 5; s++)
        {
            if (m.Game.isDeath[s] && !before[s])
            {
                return true;
            }
        }

        return false;
    }

    private static Camera DrawnCamera(MatchHarness m) =>
        m.Harness.Engine.FindObjectsOfType<Camera>().First(c => c.IsActiveAndEnabled);

    private static PixelRect Rect(MatchHarness m, string name) =>
        m.Harness.Engine.Scenes.ActiveScene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The human (feet and name tag) is always in the free view, drawn at least at the readable size; every other
    /// living player, with the sea line under them, is too, unless the human and they are too far apart to fit at
    /// that size (one stack has grown tall): then the camera stays at the readable size instead of pulling back.
    /// </summary>
    private static void AssertFramed(MatchHarness m, int width, int height)
    {
        var camera = DrawnCamera(m);
        var top = MathF.Min(Rect(m, "HeaderSafeArea").Y, Rect(m, "TargetBG").Y);
        var bottom = Rect(m, "AnswerBar").YMax;
        var sea = m.Game.waterTfm.Position.Y;
        var minimum = MinPixelsPerMetre * MathF.Sqrt(width / 1280f * (height / 720f));
        var human = m.Game.playerWrap[2].Transform;
        var humanTag = human.Find("NameCanvas")!.Position.Y;
        for (var s = 0; s < 5; s++)
        {
            if (m.Game.isDeath[s])
            {
                continue;
            }

            var holder = m.Game.playerWrap[s].Transform;
            var tag = holder.Find("NameCanvas")!.Position;
            var feet = holder.Position;
            var metre = camera.WorldToScreenPoint(feet + Vector3.UnitY, width, height).Y - camera.WorldToScreenPoint(feet, width, height).Y;
            var onScreen = true;
            foreach (var (what, point) in new[] { ("feet", feet), ("name tag", tag), ("sea line", new Vector3(feet.X, sea, feet.Z)) })
            {
                var p = camera.WorldToScreenPoint(point, width, height);
                var where = $"round {m.Game.roundNum + 1}, player {s} {what} at {p.X:0},{p.Y:0} in {width}x{height} (free y {bottom:0}..{top:0})";
                Assert.True(p.Z > 0, where + " is behind the camera");
                var inView = p.X >= 0 && p.X <= width && p.Y >= bottom && p.Y <= top;
                if (s == 2 && what != "sea line")
                {
                    Assert.True(inView, where);
                }

                onScreen &= inView;
            }

            if (!onScreen)
            {
                // Out of view only because the human and this player cannot both be shown at the readable size.
                var span = MathF.Max(humanTag, tag.Y) - MathF.Min(human.Position.Y, sea);
                Assert.True(span * minimum > (top - bottom) * 0.85f, $"round {m.Game.roundNum + 1}: player {s} is out of view though {span:0.0} m fit at {minimum:0} px a metre into {top - bottom:0} px");
            }

            if (onScreen || s == 2)
            {
                Assert.True(metre >= minimum * 0.95f, $"round {m.Game.roundNum + 1}: player {s} is drawn at {metre:0.0} px a metre, under the readable {minimum:0.0}");
            }
        }
    }

    private static void AssertWinnerAboveTheWinPanel(MatchHarness m, int width, int height)
    {
        m.Harness.Seconds(5);
        var camera = DrawnCamera(m);
        Assert.True(camera.Transform.Position.Y > m.Game.waterTfm.Position.Y, "the camera stays above the sea");
        var panelTop = Rect(m, "WinPnl").YMax;
        var headerBottom = Rect(m, "HeaderSafeArea").Y;
        var holder = m.Game.playerWrap[2].Transform;
        foreach (var point in new[] { holder.Position, holder.Position + new Vector3(0, 1.8f, 0) })
        {
            var p = camera.WorldToScreenPoint(point, width, height);
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= panelTop && p.Y <= headerBottom, $"the winner at {p} is not between the win panel ({panelTop:0}) and the header ({headerBottom:0})");
        }
    }

    private static void AssertVictimsOnScreen(MatchHarness m, bool[] before, int width, int height)
    {
        var camera = DrawnCamera(m);
        for (var s = 0; s < 5; s++)
        {
            if (m.Game.isDeath[s] && !before[s])
            {
                var p = camera.WorldToScreenPoint(m.Game.playerWrap[s].Transform.Position, width, height);
                Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"player {s} is taken off screen at {p}");
            }
        }
    }
}
