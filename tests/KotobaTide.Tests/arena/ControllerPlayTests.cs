using System.Numerics;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Autoplay;
using KotobaTide.Game.Keyboard;
using KotobaTide.Game.Topics;

namespace KotobaTide.Tests.Arena;

/// <summary>The game played with a controller alone, through the same input the window fills from the controller.</summary>
public sealed class ControllerPlayTests
{
    [Fact]
    public void A_whole_tournament_is_played_with_the_controller_alone_on_the_kana_keyboard()
    {
        using var m = new MatchHarness(seed: 3, beforeStart: e => e.Input.Pad.IsConnected = true);
        var pad = new PadHands(m);

        m.Harness.Seconds(1);
        Assert.Equal("StartBtn", m.Harness.Engine.Ui.DefaultButton()?.Name);
        pad.Tap(PadButton.A);
        var turns = 0;
        while (!m.Game.isWin && !m.Game.isDeath[2])
        {
            m.Harness.Until(() => PanelReady(m) || m.Game.isWin || m.Game.isDeath[2] || m.Input.canvasAnm.LastPlayed == "showResult", 30, "the next turn or a result");
            if (m.Game.isWin || m.Game.isDeath[2])
            {
                break;
            }

            if (m.Input.canvasAnm.LastPlayed == "showResult")
            {
                m.Harness.Seconds(0.6);
                pad.Tap(PadButton.A);
                m.Harness.Until(() => m.Input.canvasAnm.LastPlayed != "showResult", 5, "the round result to close");
                continue;
            }

            if (turns == 0)
            {
                // Start pauses and A goes on; X stacks the first (free) plus block, as F3 does.
                pad.Tap(PadButton.Start);
                m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is { Name: "ResumeBtn" }, 5, "the pause menu");
                pad.Tap(PadButton.A);
                m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is not { Name: "ResumeBtn" }, 5, "the pause menu to close");
                var plus = m.ButtonNamed("PlusBlockBtn");
                var used = plus.ClickCount;
                pad.Tap(PadButton.X);
                Assert.Equal(used + 1, plus.ClickCount);
                m.Harness.Until(() => PanelReady(m), 10, "the kana keyboard after the plus block");
            }

            Assert.True(turns++ < 40, "the tournament should end well within 40 turns");
            var word = m.Input.getAnswerANSWER_()!
                .Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 10 && KanaPanelStrokes.Plan(w).Count == w.Length)
                .OrderByDescending(w => w.Length).First();
            var booked = m.Input.alreadyAnswer.Count;
            pad.TypeOnPanel(word);
            Assert.Equal(word, m.Input.inputField.Text);
            pad.PressPanelKey("EnterKeyBtn");
            m.Harness.Until(() => m.Input.alreadyAnswer.Count > booked, 5, "the answer to be booked");
            Assert.Equal(word, m.Input.alreadyAnswer[^1]);
            m.Harness.Until(() => !m.Input.isAnsweringTime, 20, "the stacks to land");
        }

        Assert.True(m.Game.isWin, "long words typed on the kana keyboard should win the tournament");
        m.Harness.Seconds(3);
        Assert.True(m.Harness.Engine.Input.Pad.InUse);
        m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is { Name: "OkBtn" }, 10, "the win panel's OK");
        pad.Tap(PadButton.A);
        m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is { Name: not "OkBtn" } || m.Harness.Engine.Ui.DefaultButton() is null, 10, "the win panel to close");
    }

    [Fact]
    public void The_directions_move_the_focus_to_the_nearest_button_that_way_and_A_presses_it()
    {
        using var m = new MatchHarness(beforeStart: e => e.Input.Pad.IsConnected = true);
        var pad = new PadHands(m);
        var ui = m.Harness.Engine.Ui;
        m.Harness.Seconds(1);

        pad.Tap(PadButton.Right);
        Assert.Equal("StartBtn", ui.FocusedButton?.Name);
        var start = UiSystem.CenterOf(ui.FocusedButton!.GetComponent<RectTransform>()!);
        pad.Tap(PadButton.Right);
        var right = ui.FocusedButton!;
        Assert.NotEqual("StartBtn", right.Name);
        Assert.True(UiSystem.CenterOf(right.GetComponent<RectTransform>()!).X > start.X);
        pad.Tap(PadButton.Left);
        Assert.Equal("StartBtn", ui.FocusedButton?.Name);

        var clicks = right.ClickCount;
        pad.Tap(PadButton.Right);
        pad.Tap(PadButton.A);
        Assert.Equal(clicks + 1, right.ClickCount);
    }

    [Fact]
    public void The_key_badges_name_the_controller_buttons_while_it_is_in_use_and_the_keys_again_after_typing()
    {
        using var m = new MatchHarness(beforeStart: e => e.Input.Pad.IsConnected = true);
        var pad = new PadHands(m);
        m.Harness.Seconds(1);
        var badge = m.ButtonNamed("StartBtn").Transform.Find("EnterBadge/Text")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Enter", badge.Value);

        pad.Tap(PadButton.Select);
        Assert.Equal("A", badge.Value);

        m.Harness.Type("x");
        m.Harness.Frames(1);
        Assert.Equal("Enter", badge.Value);
    }

    [Theory]
    [InlineData(new[] { 0.9f, 0f }, new[] { 0.0, 0.1, 0.3, 0.45, 0.55, 0.62 }, "Right,-,-,Right,-,Right")]
    [InlineData(new[] { 0f, -0.7f }, new[] { 0.0, 0.5 }, "Down,Down")]
    [InlineData(new[] { 0.3f, 0.3f }, new[] { 0.0, 1.0 }, "-,-")]
    public void The_left_stick_steps_like_the_directions_with_a_repeat_while_it_leans(float[] stick, double[] times, string expected)
    {
        var steps = new KotobaTide.Hosting.LeftStickSteps();
        var got = times.Select(t => steps.Step(new Vector2(stick[0], stick[1]), t)?.ToString() ?? "-");
        Assert.Equal(expected, string.Join(',', got));
        Assert.Null(steps.Step(Vector2.Zero, 2));
        Assert.Equal(PadButton.Left, steps.Step(new Vector2(-1, 0.2f), 2.01));
    }

    private static bool PanelReady(MatchHarness m) =>
        m.Input.OriginalKeyboardObj.ActiveInHierarchy && m.Input.inputField.Text.Length == 0 && !m.Input.isTurnBooked;

    /// <summary>A player's hands on the controller: presses, the right stick, and the ring over the kana keys.</summary>
    private sealed class PadHands(MatchHarness m)
    {
        private GamepadState Pad => m.Harness.Engine.Input.Pad;

        private PadKanaKeys Keys => m.Input.OriginalKeyboardObj.GetComponent<PadKanaKeys>()!;

        public void Tap(PadButton button)
        {
            Pad.Press(button);
            m.Harness.Frames(1);
            Pad.Release(button);
            m.Harness.Frames(2);
        }

        public void TypeOnPanel(string word)
        {
            foreach (var stroke in KanaPanelStrokes.Plan(word))
            {
                MoveRingTo("FlickKey" + stroke.KeyId);
                Pad.Press(PadButton.A);
                m.Harness.Frames(2);
                Pad.SetRightStick(stroke.Dir switch
                {
                    1 => new Vector2(-1, 0),
                    2 => new Vector2(0, 1),
                    3 => new Vector2(1, 0),
                    4 => new Vector2(0, -1),
                    _ => Vector2.Zero,
                });
                m.Harness.Frames(6);
                Pad.Release(PadButton.A);
                Pad.SetRightStick(Vector2.Zero);
                m.Harness.Frames(3);
                for (var i = 0; i < stroke.DakuonPresses; i++)
                {
                    PressPanelKey("DakuonKeyBtn");
                }
            }
        }

        public void PressPanelKey(string name)
        {
            MoveRingTo(name);
            Tap(PadButton.A);
            m.Harness.Frames(2);
        }

        private void MoveRingTo(string name)
        {
            var target = m.Input.OriginalKeyboardObj.Transform.Find("Keys/" + name)!.GameObject.GetComponent<RectTransform>()!;
            for (var step = 0; Keys.CurrentKey != target; step++)
            {
                Assert.True(step < 12, "the ring should reach " + name);
                var (column, row) = Keys.Cursor;
                var (targetColumn, targetRow) = Keys.CellOf(target);
                Tap(column != targetColumn ? (targetColumn > column ? PadButton.Right : PadButton.Left)
                    : targetRow > row ? PadButton.Down : PadButton.Up);
            }
        }
    }
}
