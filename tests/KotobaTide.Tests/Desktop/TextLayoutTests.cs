/*
 * Checks how TextLayout.Lines splits code points into lines for a given width. Tests supply
 * made-up character widths, so expected breaks can be counted by hand without a font. Each
 * TextLine is a range of indexes, End not included, plus a width. The range keeps trailing spaces
 * while the width leaves them out.
 */
using KotobaTide.Rendering;

namespace KotobaTide.Tests.Desktop;

public sealed class TextLayoutTests
{
    /// <summary>Lays out with every character one unit wide and shows the lines as "line|line".</summary>
    private static string Layout(string text, float width)
    {
        // Runes keep a character outside the basic plane as one code point, where chars would
        // split it in two.
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToList();
        var lines = TextLayout.Lines(codepoints, _ => 1f, width);
        return string.Join("|", lines.Select(l => string.Concat(codepoints.Skip(l.Start).Take(l.End - l.Start).Select(char.ConvertFromUtf32)).TrimEnd(' ')));
    }

    [Theory]
    [InlineData("あいうえお", 3f, "あいう|えお")]
    [InlineData("あいうえお", 5f, "あいうえお")]
    [InlineData("ことばタイド", 1f, "こ|と|ば|タ|イ|ド")]
    [InlineData("hello world foo", 11f, "hello world|foo")]
    [InlineData("hello world", 5f, "hello|world")]
    [InlineData("abcdefgh", 3f, "abc|def|gh")]
    [InlineData("ab  ", 2f, "ab")]
    [InlineData("ab\ncd", float.PositiveInfinity, "ab|cd")]
    [InlineData("ab\n\ncd", float.PositiveInfinity, "ab||cd")]
    [InlineData("", 5f, "")]
    [InlineData("60秒でtry again", 5f, "60秒で|try|again")]
    public void Lines_break_between_Japanese_characters_and_at_spaces(string text, float width, string expected) =>
        Assert.Equal(expected, Layout(text, width));

    /// <summary>
    /// In the first row "あいう" would fit, but "。" would then start the next line, so "う" moves down
    /// with it.
    /// </summary>
    [Theory]
    [InlineData("あいう。えお", 3f, "あい|う。え|お")]
    [InlineData("あいしゃ", 3f, "あい|しゃ")]
    [InlineData("すいかー", 3f, "すい|かー")]
    [InlineData("あ「い", 2f, "あ|「い")]
    [InlineData("「あ」い", 3f, "「あ」|い")]
    public void Closing_marks_and_small_kana_do_not_start_a_line_nor_opening_brackets_end_one(string text, float width, string expected) =>
        Assert.Equal(expected, Layout(text, width));

    [Fact]
    public void Line_widths_leave_out_trailing_spaces()
    {
        var codepoints = "ab cd".Select(c => (int)c).ToList();

        var lines = TextLayout.Lines(codepoints, c => c == ' ' ? 0.5f : 1f, 3f);

        // "ab" is 2 wide, the space makes 2.5, and "c" would make 3.5, over the limit of 3. The
        // first range still covers the space.
        Assert.Equal([new TextLine(0, 3, 2f), new TextLine(3, 5, 2f)], lines);
    }

    [Fact]
    public void A_character_wider_than_the_line_still_gets_a_line_of_its_own()
    {
        var codepoints = "あいう".Select(c => (int)c).ToList();

        var lines = TextLayout.Lines(codepoints, _ => 10f, 4f);

        Assert.Equal(3, lines.Count);
        // At 10 wide against a limit of 4 nothing fits, yet each line must take one character or
        // the layout would never advance.
        Assert.All(lines, l => Assert.Equal(1, l.End - l.Start));
    }

    [Fact]
    public void A_kept_list_and_buffer_reused_for_a_shorter_text_hold_only_its_own_lines()
    {
        var lines = new List<TextLine>();
        float[] widths = [];
        var longText = "あいうえおかきくけこさしすせそ".EnumerateRunes().Select(r => r.Value).ToList();
        // The 2 scales each measured width: fifteen kana at 2 each, three to a line of 6, give
        // five lines.
        TextLayout.Lines(longText, _ => 1f, 2f, 6f, lines, ref widths);
        Assert.Equal(5, lines.Count);

        var shortText = "ab cd".EnumerateRunes().Select(r => r.Value).ToList();
        TextLayout.Lines(shortText, c => c == ' ' ? 0.5f : 1f, 2f, 6f, lines, ref widths);

        // Scaling by 2 must equal measuring at double width, with none of the five earlier lines
        // left in the list.
        Assert.Equal(TextLayout.Lines(shortText, c => c == ' ' ? 1f : 2f, 6f), lines);
        Assert.Equal([new TextLine(0, 3, 4f), new TextLine(3, 5, 4f)], lines);
    }
}
