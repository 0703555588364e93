/*
 * Sends keys, clicks and touches to the headless game and checks that each takes effect once, in
 * the right place. The evidence is in counters and lists: ClickCount for buttons, EndEditCount for
 * the answer field, and alreadyAnswer for booked turns, where an empty string is a pass. Letters
 * are typed as romaji and arrive as kana. A test builds its own MatchHarness, usually starts a
 * match, and lets frames or seconds pass between inputs, because the game reacts only while frames
 * run.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Arena;

/// <summary>Keys and clicks of a desktop player during a match: every press counts, and counts once.</summary>
public sealed class DesktopInputTests
{
    [Fact]
    public void Enter_after_a_pass_presses_the_result_panels_OK_instead_of_the_hidden_field()
    {
        using var m = new MatchHarness();
        m.PlayUntilTaken(firstWord: null);
        var ok = m.ButtonIn("ResultPnl", "OkBtn");
        // Taken before Enter is pressed: an unchanged count afterwards shows that the key did not
        // also end an edit in the hidden field.
        var ends = m.Input.inputField.EndEditCount;
        m.Harness.Seconds(0.6);

        m.Harness.Press(Key.Enter);

        Assert.Equal(1, ok.ClickCount);
        Assert.Equal(ends, m.Input.inputField.EndEditCount);
    }

    [Theory]
    [InlineData("kuruma", 0.5)]
    [InlineData("", 1.0)]
    public void Letters_typed_while_the_field_is_switched_off_appear_when_it_reopens(string first, double closedFor)
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Answer(first);
        Assert.False(m.Input.inputField.IsFocused);
        m.Harness.Frames(2);

        m.Harness.Type("rin");
        // Backspace must be kept in order with the letters: "rin" loses its n, "ri" plus "ngo"
        // makes "ringo", and the field reads りんご.
        m.Harness.Press(Key.Backspace);
        m.Harness.Type("ngo");
        Assert.False(m.Input.inputField.IsFocused);
        // The limit is the time the field stays closed for this kind of answer plus 0.2 of slack,
        // so a field that reopens late fails as well.
        m.Harness.Until(() => m.Input.inputField.IsFocused, closedFor + 0.2, "the field to reopen");

        Assert.Equal("りんご", m.Input.inputField.Text);
        // Neither the first answer nor the letters typed ahead may be booked by themselves; only
        // the Enter below sends the word.
        Assert.Empty(m.Input.alreadyAnswer);
        m.Harness.Press(Key.Enter);
        Assert.Equal(["りんご"], m.Input.alreadyAnswer);
    }

    [Fact]
    public void The_next_turn_does_not_inherit_letters_typed_while_the_blocks_stack()
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Answer("ringo");
        m.Harness.Seconds(0.3);
        m.Harness.Type("momo");
        // Focus alone could belong to the turn just played, so the wait also asks for the booked
        // answer and the animation that shows the new topic.
        m.Harness.Until(() => m.Input.inputField.IsFocused && m.Input.alreadyAnswer.Count == 1 && m.Input.canvasAnm.LastPlayed == "showTargetBGs", 20, "the next turn");

        Assert.Equal("", m.Input.inputField.Text);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        using var m = new MatchHarness();
        var start = m.ButtonNamed("StartBtn");
        var at = UiSystem.CenterOf(start.GetComponent<RectTransform>()!);

        m.Harness.Engine.Input.SetTouch(0, at, TouchPhase.Began);
        // Both phases are set before any frame runs, so the game meets the press and the release
        // together and must still count one click.
        m.Harness.Engine.Input.SetTouch(0, at, TouchPhase.Ended);
        m.Harness.Frames(2);

        Assert.Equal(1, start.ClickCount);
        Assert.Contains("hideTitle", m.Input.canvasAnm.PlayedStates);
    }

    [Fact]
    public void The_button_Enter_presses_is_marked_and_Tab_moves_a_visible_ring()
    {
        using var m = new MatchHarness();
        m.Harness.Frames(2);
        // Local functions read the marks anew at each call, so the same names serve before and
        // after the Tab presses.
        bool Ring(string name) => m.ButtonNamed(name).Transform.Find("FocusRing")!.GameObject.ActiveSelf;
        bool Badge() => m.ButtonNamed("StartBtn").Transform.Find("EnterBadge")!.GameObject.ActiveSelf;

        Assert.True(Ring("StartBtn") && Badge(), "the default button is marked");
        Assert.False(Ring("CharaBtn"));

        m.Harness.Press(Key.Tab);
        m.Harness.Press(Key.Tab);
        m.Harness.Frames(1);

        Assert.True(m.ButtonNamed("CharaBtn").HasKeyboardFocus);
        Assert.True(Ring("CharaBtn"), "the focused button has a ring");
        Assert.False(Ring("StartBtn") || Badge(), "Enter no longer presses the default button");
    }

    [Fact]
    public void Tab_in_the_answer_field_moves_the_focus_to_its_buttons_without_sending_and_typing_brings_it_back()
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Harness.Seconds(0.4);
        var field = m.Input.inputField;
        // The word is typed in two parts, so it must split cleanly after its first kana. きゃ is one
        // syllable, "kya", and cannot be cut between き and ゃ; words with a small kana, ん or ー in
        // second place are skipped, as are those that begin with ん.
        var word = m.Input.getAnswerANSWER_()!.First(w => w.Length >= 3 && !"ゃゅょっぁぃぅぇぉんー".Contains(w[1]) && w[0] != 'ん');
        m.Harness.Type(Romaji.From(word[..1]));
        var pass = m.ButtonNamed("PassBtn");

        m.Harness.Press(Key.Tab);
        m.Harness.Frames(1);

        Assert.False(field.IsFocused);
        // Leaving the field by Tab must not count as ending the edit, since that would send the
        // half-typed word as an answer.
        Assert.Equal(0, field.EndEditCount);
        Assert.True(pass.HasKeyboardFocus && pass.IsEnterTarget);
        Assert.True(pass.Transform.Find("FocusRing")!.GameObject.ActiveSelf && pass.Transform.Find("EnterBadge")!.GameObject.ActiveSelf, "the focused button wears the ring and the Enter mark");

        m.Harness.Type(Romaji.From(word[1..]));
        Assert.True(field.IsFocused);
        Assert.False(pass.HasKeyboardFocus);
        // Letters not yet turned into kana wait in Pending, such as a final n, so the two parts
        // are joined for the comparison.
        Assert.Equal(word, field.Text + field.Pending);
        m.Harness.Press(Key.Enter);
        Assert.Equal([word], m.Input.alreadyAnswer);
        Assert.Equal(0, pass.ClickCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tab_from_the_answer_field_then_Enter_presses_the_ringed_button(bool oneFrame)
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Harness.Seconds(0.4);
        m.Harness.Type("ringo");

        if (oneFrame)
        {
            // Both keys read in one poll of the window, as when they are struck quickly.
            m.Harness.Engine.Input.Press(Key.Tab);
            m.Harness.Press(Key.Enter);
        }
        else
        {
            m.Harness.Press(Key.Tab);
            m.Harness.Press(Key.Enter);
        }

        m.Harness.Seconds(3);

        Assert.Equal(1, m.ButtonNamed("PassBtn").ClickCount);
        // The only entry is the empty string of the pass, so "ringo" was neither sent by Tab nor
        // booked by Enter.
        Assert.Equal([""], m.Input.alreadyAnswer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pass_with_a_word_in_the_field_passes_once_and_drops_the_word(bool click)
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Harness.Seconds(0.4);
        m.Harness.Type("ringo");
        m.Harness.Frames(1);
        var pass = m.ButtonNamed("PassBtn");
        Assert.True(pass.Transform.Find("PassNote")!.GameObject.ActiveSelf, "the note says the word will not be used");

        if (click)
        {
            m.Harness.Click(pass);
        }
        else
        {
            m.Harness.Press(Key.F2);
        }

        // Enter comes right after the pass, while the word was last seen in the field. It must
        // neither send that word nor pass a second time, so the list below holds a single empty
        // string.
        m.Harness.Press(Key.Enter);
        m.Harness.Seconds(3);

        Assert.Equal([""], m.Input.alreadyAnswer);
        Assert.Equal(0, m.Input.answerTurn);
        Assert.Equal(4, m.Game.haveCubeNum[2]);
    }
}
