/*
 * Checks the side keys of the kana panel and how an answer composed there is submitted. The tests
 * press keys through a KanaPad, which holds a running match, and read the result from the answer
 * field and from the list of booked answers. Submitting hides the panel until the next turn, so
 * tests that go on wait for it to be active again. The last test starts a plain match to show that
 * a saved keyboard setting does not bring the panel up.
 */
using KotobaTide.Engine.Input;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Keyboard;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Keyboard;

public sealed class CompositionKeyTests
{
    /// <summary>
    /// The second value lists the text expected after each press. For かさ the first press gives かざ
    /// and the second かさ again, with か untouched. Splitting the empty list still gives one empty
    /// entry, so the key is pressed once on an empty field too.
    /// </summary>
    [Theory]
    [InlineData("は", "ば,ぱ,は")]
    [InlineData("つ", "っ,づ,つ")]
    [InlineData("う", "ぅ,ゔ,う")]
    [InlineData("かさ", "かざ,かさ")]
    [InlineData("ゆ", "ゅ,ゆ")]
    [InlineData("わ", "ゎ,わ")]
    [InlineData("やま", "やま")]
    [InlineData("ん", "ん")]
    [InlineData("ー", "ー")]
    [InlineData("を", "を")]
    [InlineData("", "")]
    public void The_voiced_mark_key_cycles_only_the_last_character_and_leaves_others_alone(string text, string presses)
    {
        using var pad = new KanaPad();
        pad.Field.Text = text;
        foreach (var expected in presses.Split(','))
        {
            pad.Press("DakuonKeyBtn");
            Assert.Equal(expected, pad.Text);
        }
    }

    /// <summary>
    /// Walks the cycle from each plain kana until it comes round. The longest cycles seen here,
    /// such as は, ば, ぱ, take three steps, so the limit of four only stops a broken cycle from
    /// looping for ever.
    /// </summary>
    [Fact]
    public void The_cycle_table_holds_sixty_five_characters_each_leading_back_to_itself()
    {
        Assert.Equal(65, DakuonCycle.Count);
        foreach (var start in "あいうえおかきくけこさしすせそたちつてとはひふへほやゆよわ")
        {
            var c = start;
            var steps = 0;
            do
            {
                Assert.True(DakuonCycle.TryNext(c, out c));
                steps++;
            }
            while (c != start && steps < 4);
            Assert.Equal(start, c);
        }
    }

    [Fact]
    public void A_full_answer_field_takes_no_more_characters_from_the_keys()
    {
        using var pad = new KanaPad();
        // Built from the field's own limit, so the test holds if that limit changes. The flick
        // below would otherwise append く.
        var full = new string('あ', pad.Field.CharacterLimit);
        pad.Field.Text = full;

        pad.Flick(1, dir: 2);

        Assert.Equal(full, pad.Text);
    }

    /// <summary>
    /// The third press meets an empty field and must leave it empty.
    /// </summary>
    [Fact]
    public void Back_deletes_the_last_character_and_does_nothing_on_an_empty_text()
    {
        using var pad = new KanaPad();
        pad.Field.Text = "いぬ";

        pad.Press("BackKeyBtn");
        Assert.Equal("い", pad.Text);
        pad.Press("BackKeyBtn");
        pad.Press("BackKeyBtn");
        Assert.Equal("", pad.Text);
    }

    [Fact]
    public void Enter_submits_the_composed_word_once_and_the_panel_closes_until_the_next_turn()
    {
        using var pad = new KanaPad();
        // These flicks give り, ぬ, ん and か, and the voiced mark then turns か into が. The field is
        // set to りんご afterwards, which is the word submitted.
        pad.Flick(8, dir: 1);
        pad.Flick(4, dir: 2);
        pad.Flick(10, dir: 2);
        pad.Flick(1, dir: 0);
        pad.Press("DakuonKeyBtn");
        Assert.Equal("りぬんが", pad.Text);
        pad.Field.Text = "りんご";

        pad.Press("EnterKeyBtn");

        Assert.Equal(["りんご"], pad.Match.Input.alreadyAnswer);
        Assert.False(pad.Match.Input.OriginalKeyboardObj.ActiveSelf);
        pad.Harness.Until(() => pad.Match.Input.OriginalKeyboardObj.ActiveSelf, 40, "the next turn's keyboard");
        // Checked again once the panel is back: the change of turn must not book the word a second
        // time.
        Assert.Equal(["りんご"], pad.Match.Input.alreadyAnswer);
    }

    [Fact]
    public void The_Enter_key_submits_as_the_enter_key_does_and_both_in_one_frame_book_once()
    {
        using var pad = new KanaPad();
        pad.Field.Text = "りんご";
        var enter = KotobaTide.Engine.UI.UiSystem.CenterOf(pad.SideKey("EnterKeyBtn").GetComponent<KotobaTide.Engine.UI.RectTransform>()!);
        // The touch begins in a frame of its own. Its release and the hardware Enter are then set
        // together, so both ways of submitting act on the same text in one frame.
        pad.Harness.Engine.Input.SetTouch(0, enter, TouchPhase.Began);
        pad.Harness.Frames(1);

        pad.Harness.Engine.Input.SetTouch(0, enter, TouchPhase.Ended);
        pad.Harness.Press(Key.Enter);

        Assert.Equal(["りんご"], pad.Match.Input.alreadyAnswer);
        pad.Harness.Until(() => pad.Match.Input.OriginalKeyboardObj.ActiveSelf, 40, "the next turn's keyboard");
        pad.Harness.Seconds(0.5);
        // Takes a word the game itself offers for this turn. Booking it shows that the guard
        // against a double submit does not last into the next turn.
        var word = pad.Match.Input.getAnswerANSWER_()![0];
        pad.Field.Text = word;
        pad.Harness.Press(Key.Enter);
        Assert.Equal(["りんご", word], pad.Match.Input.alreadyAnswer);
    }

    /// <summary>
    /// After 1.2 seconds the panel is still up and nothing is booked, so an empty submit does not
    /// use up the turn.
    /// </summary>
    [Fact]
    public void Enter_on_an_empty_text_submits_it_and_nothing_is_booked()
    {
        using var pad = new KanaPad();

        pad.Press("EnterKeyBtn");
        pad.Harness.Seconds(1.2);

        Assert.Empty(pad.Match.Input.alreadyAnswer);
        Assert.True(pad.Match.Input.OriginalKeyboardObj.ActiveSelf);
        Assert.False(pad.Field.IsFocused);
    }

    [Fact]
    public void Romaji_typed_beside_the_panel_still_converts_and_the_Enter_key_books_it_once()
    {
        using var pad = new KanaPad();
        pad.Flick(8, dir: 1);
        pad.Harness.Click(pad.Field.GetComponent<KotobaTide.Engine.UI.RectTransform>()!);
        // The panel has already given り. Typed n becomes ん once g follows, and go becomes ご.
        pad.Harness.Type("ngo");
        Assert.Equal("りんご", pad.Text);

        // A press on the panel takes the focus from the field without submitting.
        pad.Flick(0);
        Assert.Empty(pad.Match.Input.alreadyAnswer);
        // Removes the character that the press on the panel added, leaving りんご. The field is then
        // clicked, because it needs the focus again before Enter can submit; the second Enter must
        // book nothing.
        pad.Press("BackKeyBtn");
        pad.Harness.Click(pad.Field.GetComponent<KotobaTide.Engine.UI.RectTransform>()!);
        pad.Harness.Press(Key.Enter);
        pad.Harness.Press(Key.Enter);

        Assert.Equal(["りんご"], pad.Match.Input.alreadyAnswer);
    }

    [Fact]
    public void Without_the_option_every_match_resets_to_the_answer_field_and_keeps_the_panel_hidden()
    {
        using var m = new MatchHarness(seedPrefs: p => p.Int(PrefKeys.UseOriginalKeyboard, 1));
        m.StartMatch();

        // The fallback of 5 tells a stored 0 from a missing entry, so this proves that the seeded
        // 1 was overwritten.
        Assert.Equal(0, m.Store.GetInt(PrefKeys.UseOriginalKeyboard.Name, 5));
        Assert.False(m.Input.OriginalKeyboardObj.ActiveSelf);
        Assert.True(m.Input.inputField.IsFocused);
    }
}
