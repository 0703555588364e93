/*
 * Checks that AnswerChecker.WordsListContains accepts a whole entry in any letter case and refuses
 * prefixes, longer words and padded text.
 */
using KotobaTide.Game.Topics;

namespace KotobaTide.Tests.Topics;

public sealed class WordsListTests
{
    /// <summary>
    /// Each letter of the last entry is a surrogate pair, so folding case char by char would miss
    /// it.
    /// </summary>
    private static readonly string[] Words = ["", "さくら", "Tulip", "ＮＨＫ", "ひまわり", "𐐀𐐁"];

    [Theory]
    [InlineData("さくら", true)]
    [InlineData("ひまわり", true)]
    [InlineData("tulip", true)]
    [InlineData("TULIP", true)]
    [InlineData("ｎｈｋ", true)]
    [InlineData("さくらんぼ", false)]
    [InlineData("さく", false)]
    [InlineData("さくま", false)]
    [InlineData("", false)]
    [InlineData(" さくら", false)]
    [InlineData("𐐨𐐩", true)]
    [InlineData("𐐨", false)]
    public void A_word_is_in_the_list_when_it_matches_an_entry_whatever_the_case(string answer, bool expected) =>
        Assert.Equal(expected, AnswerChecker.WordsListContains(answer, Words));
}
