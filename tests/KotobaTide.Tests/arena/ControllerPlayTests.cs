/*
 * Plays the headless game through a controller and checks the focus, the on-screen kana keyboard,
 * the marks on buttons and the result of whole tournaments. Tests steer through PadPlayer, which
 * starts a move on PadHands and then alternates one Tick with one frame until the hands are idle,
 * so the next line of a test sees the move finished. The autoplayer test watches the session's own
 * hands instead, and the half-typed word test ticks by hand so that it can stop midway. The left
 * stick theory needs no game at all. MatchHarness reads the game and its input through static
 * instances, so a test works on one harness at a time.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game;
using KotobaTide.Game.Autoplay;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Keyboard;
using KotobaTide.Game.Topics;

namespace KotobaTide.Tests.Arena;

/// <summary>The game played with a controller alone, through the same input the window fills from the controller.</summary>
public sealed class ControllerPlayTests
{
    [Fact]
    public void A_whole_tournament_is_played_with_the_controller_alone_on_the_kana_keyboard()
    {
        // The controller is connected in beforeStart, which MatchHarness runs before it registers
        // the game, so the game already finds it there during setup. The seed fixes the engine's
        // random numbers.
        using var m = new MatchHarness(seed: 3, beforeStart: e => e.Input.Pad.IsConnected = true);
        var pad = new PadPlayer(m);

        m.Harness.Seconds(1);
        // A is about to press whatever button is the default, so the test first makes sure that
        // this is the start button.
        Assert.Equal("StartBtn", m.Harness.Engine.Ui.DefaultButton()?.Name);
        pad.Tap(PadButton.A);
        var turns = 0;
        // Index 2 is the human player's place in the game's arrays, so the loop ends when the
        // player has won or is out.
        while (!m.Game.isWin && !m.Game.isDeath[2])
        {
            // The wait also accepts the end of the match and a round result, because the keyboard
            // does not open again after those. The branches below then find out which of them
            // ended the wait.
            m.Harness.Until(() => PanelReady(m) || m.Game.isWin || m.Game.isDeath[2] || m.Input.canvasAnm.LastPlayed == "showResult", 30, "the next turn or a result");
            if (m.Game.isWin || m.Game.isDeath[2])
            {
                break;
            }

            if (m.Input.canvasAnm.LastPlayed == "showResult")
            {
                m.Harness.Seconds(0.6);
                pad.Tap(PadButton.A);
                // Without this wait the loop could come round while showResult is still the last
                // animation and tap A a second time for the same result.
                m.Harness.Until(() => m.Input.canvasAnm.LastPlayed != "showResult", 5, "the round result to close");
                continue;
            }

            // The counter goes up only when a word is about to be typed, so this block runs before
            // the first word and a round result does not use up a turn.
            if (turns == 0)
            {
                // Start pauses and A goes on; X stacks the first (free) plus block, as F3 does.
                pad.Tap(PadButton.Start);
                m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is { Name: "ResumeBtn" }, 5, "the pause menu");
                pad.Tap(PadButton.A);
                m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is not { Name: "ResumeBtn" }, 5, "the pause menu to close");
                // The count is taken before the tap and compared afterwards, so the check holds
                // whatever the button had counted before.
                var plus = m.ButtonNamed("PlusBlockBtn");
                var used = plus.ClickCount;
                pad.Tap(PadButton.X);
                Assert.Equal(used + 1, plus.ClickCount);
                m.Harness.Until(() => PanelReady(m), 10, "the kana keyboard after the plus block");
            }

            // The old value is compared and then raised: words 1 to 40 see 0 to 39 and pass, and a
            // 41st would see 40 and fail.
            Assert.True(turns++ < 40, "the tournament should end well within 40 turns");
            // Takes the longest accepted answer not used yet, of at most 10 characters, whose plan
            // has exactly one stroke per character: a four-character word with five strokes is
            // left out. First throws if nothing is left, which also fails the test.
            var word = m.Input.getAnswerANSWER_()!
                .Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 10 && KanaPanelStrokes.Plan(w).Count == w.Length)
                .OrderByDescending(w => w.Length).First();
            var booked = m.Input.alreadyAnswer.Count;
            pad.TypeOnPanel(word);
            Assert.Equal(word, m.Input.inputField.Text);
            pad.PressPanelKey("EnterKeyBtn");
            // The answer is booked some frames after the key press, so the test waits for the list
            // to grow beyond its earlier length before it reads the last entry.
            m.Harness.Until(() => m.Input.alreadyAnswer.Count > booked, 5, "the answer to be booked");
            Assert.Equal(word, m.Input.alreadyAnswer[^1]);
            // The next round of the loop must not start while this answer is still being played
            // out.
            m.Harness.Until(() => !m.Input.isAnsweringTime, 20, "the stacks to land");
        }

        Assert.True(m.Game.isWin, "long words typed on the kana keyboard should win the tournament");
        m.Harness.Seconds(3);
        Assert.True(m.Harness.Engine.Input.Pad.InUse);
        m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is { Name: "OkBtn" }, 10, "the win panel's OK");
        pad.Tap(PadButton.A);
        // The property pattern does not match null, so a screen without a default button needs its
        // own test to count as closed.
        m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is { Name: not "OkBtn" } || m.Harness.Engine.Ui.DefaultButton() is null, 10, "the win panel to close");
    }

    [Fact]
    public void The_autoplayer_with_the_scripted_controller_wins_a_tournament_pressing_nothing_but_the_controller()
    {
        using var m = new MatchHarness(seed: 5, options: new GameOptions { Autoplay = true, AutoplayWithPad = true });
        var player = m.Session.AutoPlayer!;
        var hands = player.Hands!;
        var pad = m.Harness.Engine.Input.Pad;
        var flicks = 0;
        hands.Moment += what => flicks += what == "flick" ? 1 : 0;
        var milestones = new List<string>();
        m.Session.Milestone += milestones.Add;
        // -1 stands for "not used yet". The frame counter is raised before it is stored, so a
        // recorded value is at least 1 and the later check for more than 0 proves that the
        // controller was used.
        var padSince = -1;
        var frame = 0;
        var ringSeen = false;

        // The condition doubles as a per-check probe: its assertions throw straight out of the
        // wait, so a problem stops the run where it happens and not at the time limit.
        m.Harness.Until(
            () =>
            {
                frame++;
                if (pad.InUse && padSince < 0)
                {
                    padSince = frame;
                }

                // Any key, typed letter or click would take the controller out of use.
                Assert.True(padSince < 0 || pad.InUse, $"something other than the controller was used at frame {frame}");
                Assert.Null(hands.LastTrouble);
                Assert.Null(player.StuckReason);
                // The ring comes and goes with the keyboard, so one sighting is kept with |=. A
                // missing instance or component gives null, which does not match the pattern and
                // counts as not seen.
                ringSeen |= InputManager.instance?.OriginalKeyboardObj.GetComponent<PadKanaKeys>() is { Ring.GameObject.ActiveInHierarchy: true };
                return milestones.Exists(l => l.StartsWith("victory:", StringComparison.Ordinal));
            },
            1800,
            "a tournament won with the controller");

        Assert.True(padSince > 0, "the controller should have been used");
        Assert.True(ringSeen, "the ring should have shown over the kana keys");
        Assert.True(flicks > 0, "the answers should have been flicked with the right stick");
        Assert.Equal(2, StoredValues.Tournament);

        // The win panel is closed with the controller too, and the next screen comes.
        m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is { Name: "OkBtn" }, 20, "the win panel's OK");
        // The test presses nothing here. It only goes on running the game until the autoplayer has
        // closed the panel itself.
        m.Harness.Until(() => m.Harness.Engine.Ui.DefaultButton() is not { Name: "OkBtn" }, 20, "the win panel to be closed by the autoplayer");
        Assert.True(pad.InUse);
        Assert.Null(hands.LastTrouble);
    }

    [Fact]
    public void On_the_kana_keyboard_the_ring_is_drawn_over_the_keys_and_their_flick_tiles_and_the_enter_key_claims_A_only_without_the_controller()
    {
        using var m = new MatchHarness(seed: 3, beforeStart: e => e.Input.Pad.IsConnected = true);
        var pad = new PadPlayer(m);
        m.Harness.Seconds(1);
        // Starting with the keyboard leaves the controller connected but not in use, which is the
        // state the first check of the marks needs.
        m.Harness.Press(Key.Enter);
        m.Harness.Until(() => PanelReady(m), 30, "the kana keyboard");
        m.Harness.Frames(2);
        var panel = m.Input.OriginalKeyboardObj;
        var enter = panel.Transform.Find("Keys/EnterKeyBtn")!;
        // Either mark is enough for true, so the false checks below demand that both are hidden.
        bool EnterMarks() => enter.Find("FocusRing")!.GameObject.ActiveSelf || enter.Find("EnterBadge")!.GameObject.ActiveSelf;
        Assert.True(EnterMarks(), "with the keyboard, Enter presses the enter key and its marks say so");

        // With the controller A presses the ringed key, so the enter key shows no mark that names A.
        pad.Tap(PadButton.Right);
        Assert.False(EnterMarks(), "A presses the ringed key, not the enter key");

        var keys = panel.GetComponent<PadKanaKeys>()!;
        var ring = keys.Ring.GameObject;
        var canvas = panel.GetComponentInParent<Canvas>()!;
        var looked = 0;
        pad.Hands.Moment += what =>
        {
            // In the middle of a flick the tiles around the finger show, and the ring stays in sight over them.
            var order = UiSystem.DrawOrder(canvas).ToList();
            var ringAt = order.FindIndex(g => g.GameObject == ring);
            Assert.True(ringAt >= 0, "the ring should show");
            // Later entries in the draw order lie on top. This collects what the panel draws after
            // the ring, leaving out the ring's own children, so an empty list means that nothing
            // of the keyboard covers it.
            var over = order.Skip(ringAt + 1).Where(g => Under(g.Transform, panel.Transform) && !Under(g.Transform, ring.Transform)).Select(g => g.Name).ToList();
            Assert.Empty(over);
            Assert.False(EnterMarks());
            looked++;
        };
        pad.TypeOnPanel("りんご", showFirstFlick: true);
        // The checks above live in an event handler and would pass unnoticed if it never ran, so
        // the count proves that it ran exactly once.
        Assert.Equal(1, looked);
        Assert.Equal("りんご", m.Input.inputField.Text);
    }

    [Fact]
    public void A_word_left_half_typed_when_the_keyboard_goes_is_let_go_without_moving_the_focus()
    {
        using var m = new MatchHarness(seed: 3, beforeStart: e => e.Input.Pad.IsConnected = true);
        var pad = new PadPlayer(m);
        m.Harness.Seconds(1);
        pad.Tap(PadButton.A);
        m.Harness.Until(() => PanelReady(m), 30, "the kana keyboard");
        var hands = pad.Hands;
        // Called on the hands directly, since PadPlayer would tick until the whole word was typed.
        // The twelve ticks below are meant to end inside this five-character word.
        hands.TypeOnPanel(m.Input.OriginalKeyboardObj.GetComponent<PadKanaKeys>()!, "わらびもち", multiTap: false);
        for (var i = 0; i < 12; i++)
        {
            hands.Tick();
            m.Harness.Frames(1);
        }

        // The pirates are called in the middle of the word, and the keyboard goes while they come.
        m.Harness.Press(Key.F4);
        m.Harness.Until(() => !m.Input.OriginalKeyboardObj.ActiveInHierarchy, 5, "the keyboard to go");
        // Read only after the keyboard has gone, so the comparison at the end shows what the hands
        // did to the focus while letting go, not what the closing keyboard did.
        var focus = m.Harness.Engine.Ui.FocusedButton;
        // The limit of 200 keeps hands that never finish from hanging the test; the Idle check
        // after the loop then reports them.
        for (var i = 0; i < 200 && !hands.Idle; i++)
        {
            hands.Tick();
            m.Harness.Frames(1);
        }

        Assert.True(hands.Idle);
        Assert.Null(hands.LastTrouble);
        Assert.Equal(focus, m.Harness.Engine.Ui.FocusedButton);
        Assert.False(m.Harness.Engine.Input.Pad.IsHeld(PadButton.A));
    }

    [Theory]
    [InlineData("StartBtn")]
    [InlineData("CharaBtn")]
    [InlineData("OptionBtn")]
    public void The_hands_walk_the_focus_to_a_title_button_with_the_directions_and_press_it_with_A(string name)
    {
        using var m = new MatchHarness(beforeStart: e => e.Input.Pad.IsConnected = true);
        var pad = new PadPlayer(m);
        m.Harness.Seconds(1);
        var buttons = m.Harness.Engine.Ui.UsableButtons();
        var clicks = buttons.ToDictionary(b => b, b => b.ClickCount);
        var target = m.ButtonNamed(name);
        string? focusedBeforeA = null;
        pad.Hands.Moment += what => focusedBeforeA = m.Harness.Engine.Ui.FocusedButton?.Name;

        pad.PressButton(target);

        Assert.Equal(name, focusedBeforeA);
        // The target must gain exactly one click and the other buttons none, so a walk that
        // pressed something on its way would fail too.
        Assert.All(buttons, b => Assert.Equal(clicks[b] + (b == target ? 1 : 0), b.ClickCount));
    }

    [Fact]
    public void The_directions_move_the_focus_to_the_nearest_button_that_way_and_A_presses_it()
    {
        using var m = new MatchHarness(beforeStart: e => e.Input.Pad.IsConnected = true);
        var pad = new PadPlayer(m);
        var ui = m.Harness.Engine.Ui;
        m.Harness.Seconds(1);

        // The first direction only brings the focus onto the start button. It takes a second press
        // to move on from there.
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
        var pad = new PadPlayer(m);
        m.Harness.Seconds(1);
        var badge = m.ButtonNamed("StartBtn").Transform.Find("EnterBadge/Text")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Enter", badge.Value);

        // Select is enough to put the controller in use and leaves the title screen as it is, so
        // the badge can be read again.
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
        // In the first row a lean from 0.0 steps at once, is silent at 0.1 and 0.3, repeats at
        // 0.45, is silent at 0.55 and repeats at 0.62: the first repeat takes longer than the
        // next. The third row leans too little to step.
        var steps = new KotobaTide.Hosting.LeftStickSteps();
        // Select is lazy and Step keeps state, so the steps happen inside string.Join. Going
        // through got a second time, or joining it after the two checks below, would change the
        // results.
        var got = times.Select(t => steps.Step(new Vector2(stick[0], stick[1]), t)?.ToString() ?? "-");
        Assert.Equal(expected, string.Join(',', got));
        Assert.Null(steps.Step(Vector2.Zero, 2));
        // The centred stick at 2 ended the lean, so a new one steps at once, only 0.01 later. The
        // larger sideways part decides the direction over the 0.2 upwards.
        Assert.Equal(PadButton.Left, steps.Step(new Vector2(-1, 0.2f), 2.01));
    }

    private static bool Under(Transform t, Transform ancestor)
    {
        // The walk starts at t itself, so a transform counts as under itself, and it ends at the
        // root, whose parent is null.
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// An active keyboard is not enough: it may still hold the last word or belong to a turn
    /// already booked, and typing then would go into the wrong turn.
    /// </summary>
    private static bool PanelReady(MatchHarness m) =>
        m.Input.OriginalKeyboardObj.ActiveInHierarchy && m.Input.inputField.Text.Length == 0 && !m.Input.isTurnBooked;

    /// <summary>A player's hands on the controller, the autoplayer's own, each move played out before the test goes on.</summary>
    private sealed class PadPlayer(MatchHarness m)
    {
        private readonly PadHands _hands = new(m.Harness.Engine);

        /// <summary>
        /// Looked up at each use, so a PadPlayer can be made before the match has opened its
        /// keyboard.
        /// </summary>
        private PadKanaKeys Keys => m.Input.OriginalKeyboardObj.GetComponent<PadKanaKeys>()!;

        public void Tap(PadButton button) => Play(() => _hands.Tap(button));

        public PadHands Hands => _hands;

        public void TypeOnPanel(string word, bool showFirstFlick = false) => Play(() => _hands.TypeOnPanel(Keys, word, multiTap: false, showFirstFlick));

        public void PressPanelKey(string name) => Play(() => _hands.PressPanelKey(Keys, name));

        public void PressButton(Button button) => Play(() => _hands.PressButton(button));

        /// <summary>Feeds the controller before each frame, as the window does, until the hands are done.</summary>
        private void Play(Action move)
        {
            move();
            for (var frame = 0; !_hands.Idle; frame++)
            {
                // A move that never ends fails here after 2000 ticks and does not hang the test
                // run.
                Assert.True(frame < 2000, "the hands should be done");
                _hands.Tick();
                m.Harness.Frames(1);
            }

            // Idle alone does not mean success, since hands that gave up could be idle too, so the
            // recorded trouble is checked after each move.
            Assert.Null(_hands.LastTrouble);
        }
    }
}
