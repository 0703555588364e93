using System.Globalization;
using System.Text.RegularExpressions;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Topics;

/// <summary>
/// Decides whether the human's word is accepted for the current topic, and gives the refusal
/// feedback on the answer field when it is not.
/// </summary>
public static partial class AnswerChecker
{
    [GeneratedRegex(@"[\p{IsKatakana}\p{IsCJKUnifiedIdeographs}]+")]
    private static partial Regex KatakanaOrKanji();

    public static bool IsAnswerCorrect(string answer, IReadOnlyList<string> wordsList)
    {
        var input = InputManager.instance!;
        switch (Judge(answer, wordsList, input.alreadyAnswer, GameManager.isBonusMode))
        {
            case AnswerVerdict.Accepted:
                return true;
            case AnswerVerdict.NotHiragana:
                input.inputFieldAnm.SetTrigger("nothiragana");
                return false;
            case AnswerVerdict.Already:
                input.inputFieldAnm.SetTrigger("already");
                input.showAlready = true;
                input.falseShowAlready();
                return false;
            default:
                if (!input.showAlready)
                {
                    input.inputFieldAnm.SetTrigger("incorrect");
                }

                return false;
        }
    }

    /// <summary>
    /// The verdict on a word, without feedback: katakana or kanji refuse it first, then a repeat of an
    /// earlier answer in the bonus stage, then a word missing from the topic's list.
    /// </summary>
    public static AnswerVerdict Judge(string answer, IReadOnlyList<string> wordsList, IReadOnlyList<string> alreadyAnswered, bool bonus)
    {
        // "ー" sits in the katakana block but is how hiragana words write long vowels.
        if (KatakanaOrKanji().IsMatch(answer.Replace("ー", "", StringComparison.Ordinal)))
        {
            return AnswerVerdict.NotHiragana;
        }

        if (bonus && WordsListContains(answer, alreadyAnswered))
        {
            return AnswerVerdict.Already;
        }

        return WordsListContains(answer, wordsList) ? AnswerVerdict.Accepted : AnswerVerdict.Incorrect;
    }

    public static bool WordsListContains(string answer, IReadOnlyList<string> wordsList)
    {
        if (answer.Length == 0)
        {
            return false;
        }

        // Lowering keeps a text's length, so only entries as long as the answer can match; most are
        // lowercase already and match without being lowered themselves.
        var culture = CultureInfo.CurrentCulture;
        var lowered = answer.ToLower(culture);
        for (var i = 0; i < wordsList.Count; i++)
        {
            var entry = wordsList[i];
            if (entry.Length == lowered.Length && LowersTo(entry, lowered, culture))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether <paramref name="entry"/> lowered is <paramref name="lowered"/>, without making the lowered text.</summary>
    private static bool LowersTo(string entry, string lowered, CultureInfo culture)
    {
        var text = culture.TextInfo;
        for (var k = 0; k < entry.Length; k++)
        {
            if (char.IsSurrogate(entry[k]))
            {
                // Characters outside the basic plane are lowered as a whole, as the text's own lowering does.
                return string.Equals(entry.ToLower(culture), lowered, StringComparison.Ordinal);
            }

            if (text.ToLower(entry[k]) != lowered[k])
            {
                return false;
            }
        }

        return true;
    }

    public static bool HasSameInitialLetter(string wordA, string wordB)
    {
        if (wordA.Length == 0 || wordB.Length == 0)
        {
            return false;
        }

        return wordA.ToLower(CultureInfo.CurrentCulture)[0] == wordB.ToLower(CultureInfo.CurrentCulture)[0];
    }
}

/// <summary>What the checker makes of a word.</summary>
public enum AnswerVerdict
{
    Accepted,
    NotHiragana,
    Already,
    Incorrect,
}
