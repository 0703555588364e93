using System.Text.RegularExpressions;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Tests.Arena;

/// <summary>What a player (or a pasting tool) may throw at the name and answer fields.</summary>
public sealed class HostileTypingTests
{
    public static TheoryData<string, string, string> Names => new()
    {
        // what is typed, what the name becomes
        { "10,000 characters", new string('あ', 10_000), "ああああああああ" },
        { "control characters", "\u0000\u0007\n\t\u001b\u007fたろう\r", "たろう" },
        { "only control characters", "\u0001\u0002\u0003", "あなた" },
        { "surrogate pairs beyond the limit", "😀😀😀😀😀", "😀😀😀😀" },
        { "a pair that does not fit", "あいうえおかき😀", "あいうえおかき" },
        // Lone surrogates as escapes: the test runner would swap them for U+FFFD on the way in.
        { "lone surrogates", "\\uD800た\\uDC00ろ", "たろ" },
        { "right-to-left and invisible marks", "\u202Eた\u200Fろ\u200Bう\u2066\uFEFF", "たろう" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_typed_with_hostile_characters_is_stored_clean_and_within_the_field(string what, string typed, string stored)
    {
        using var m = new MatchHarness();
        var field = m.Game.nameTextInput;
        m.Harness.Click(field.GetComponent<RectTransform>()!);
        Assert.True(field.IsFocused, what);
        field.Text = "";

        m.Harness.Type(Regex.Unescape(typed));
        m.Harness.Press(Key.Enter);

        Assert.Equal(stored, m.Store.GetString(PrefKeys.PlayerName.Name, "?"));
        Assert.Equal(stored, m.Game.playerNameText[2].Value);
    }

    public static TheoryData<string, string> Answers => new()
    {
        { "10,000 characters", new string('あ', 10_000) },
        { "control characters", "\u0000\u0008\u001bさくら\n" },
        { "surrogate pairs", "😀🌸😀🌸😀🌸😀🌸😀🌸😀🌸" },
        { "right-to-left marks", "\u202Eさ\u200Fく\u200Fら" },
        { "lone surrogates", "\\uDC00\\uD800" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_typed_with_hostile_characters_is_checked_like_any_other_and_the_turn_goes_on(string what, string typed)
    {
        using var m = new MatchHarness();
        m.StartMatch();
        var answersBefore = m.Input.answerTurn;

        m.Answer(Regex.Unescape(typed));

        var text = m.Input.inputField.Text;
        Assert.True(text.Length <= 20, what + ": " + text.Length);
        Assert.DoesNotContain(text, c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);
        Assert.True(text.Length == 0 || !char.IsHighSurrogate(text[^1]), what);
        // Refused, the field opens again for another try; accepted, the turn is booked once.
        m.Harness.Until(() => m.Input.inputField.IsFocused || m.Input.answerTurn > answersBefore, 10, "the turn going on");
        Assert.InRange(m.Input.answerTurn, answersBefore, answersBefore + 1);
    }
}

public sealed class LateAnswerTests
{
    [Fact]
    public void An_answer_ending_after_the_bonus_stage_was_left_is_dropped_not_checked_against_the_wrong_table()
    {
        // Seen in a long autoplay run: the bonus stage's field still had the focus when its OK button
        // had already cleared the bonus flag, and the next click ended the edit with a bonus topic index
        // that the regular table does not have.
        using var m = new MatchHarness();
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        m.Harness.Until(() => m.Input.inputField.IsFocused, 10, "the bonus answer field");
        m.Input.nowTargetID = KotobaTide.Game.Topics.InputManager.BONUS_QUESTION_TITLE.Length - 1;
        KotobaTide.Game.Arena.GameManager.isBonusMode = false;
        using var log = new KotobaTide.Engine.Diagnostics.MemoryLogSink();

        m.Harness.Type("さくら");
        m.Harness.Press(Key.Enter);

        Assert.Equal("", m.Input.inputField.Text);
        Assert.Contains(log.Lines, l => l.Contains("no topic", StringComparison.Ordinal));
    }
}
