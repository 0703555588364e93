namespace KotobaTide.Rendering;

/// <summary>One line of laid-out text: characters [Start, End) and their width without trailing spaces.</summary>
internal readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Breaks text into lines. Japanese may break between any two characters, except before closing
/// punctuation, small kana and the long-vowel mark or after an opening bracket; other text breaks
/// at spaces; a word longer than the line is cut where it overflows.
/// </summary>
internal static class TextLayout
{
    private const string NoLineStart = "、。，．・：；？！ー～…‥）」』】〕〉》’”ゝゞヽヾぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ!?,.:;)]}%";
    private const string NoLineEnd = "（「『【〔〈《‘“([{";

    /// <param name="codepoints">The text as Unicode code points.</param>
    /// <param name="advance">Width of one character.</param>
    /// <param name="maxWidth">Width of the line; <see cref="float.PositiveInfinity"/> breaks only at line feeds.</param>
    public static List<TextLine> Lines(IReadOnlyList<int> codepoints, Func<int, float> advance, float maxWidth)
    {
        var lines = new List<TextLine>();
        float[] prefix = [];
        Break(codepoints, advance, 1f, maxWidth, lines, ref prefix);
        return lines;
    }

    /// <summary>
    /// The same breaking into a list the caller keeps, with widths of <paramref name="advance"/>
    /// times <paramref name="scale"/>, and a buffer of running widths the caller keeps too (grown as needed):
    /// laying out a text allocates nothing once both have grown.
    /// </summary>
    public static void Lines(List<int> codepoints, Func<int, float> advance, float scale, float maxWidth, List<TextLine> lines, ref float[] prefix) =>
        Break(codepoints, advance, scale, maxWidth, lines, ref prefix);

    private static void Break(IReadOnlyList<int> codepoints, Func<int, float> advance, float scale, float maxWidth, List<TextLine> lines, ref float[] prefix)
    {
        var n = codepoints.Count;
        if (prefix.Length < n + 1)
        {
            prefix = new float[Math.Max(n + 1, prefix.Length * 2)];
        }

        prefix[0] = 0f;
        for (var i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + (codepoints[i] == '\n' ? 0f : advance(codepoints[i]) * scale);
        }

        lines.Clear();
        var start = 0;
        var lastBreak = -1;
        var k = 0;
        while (k < n)
        {
            var c = codepoints[k];
            if (c == '\n')
            {
                lines.Add(Line(codepoints, prefix, start, k));
                start = k + 1;
                lastBreak = -1;
                k++;
                continue;
            }

            if (k > start && CanBreakBefore(codepoints[k - 1], c))
            {
                lastBreak = k;
            }

            // A space may hang past the edge; anything else that overflows starts a new line.
            if (k > start && c != ' ' && prefix[k + 1] - prefix[start] > maxWidth)
            {
                var cut = lastBreak > start ? lastBreak : k;
                lines.Add(Line(codepoints, prefix, start, cut));
                start = cut;
                while (start < n && codepoints[start] == ' ')
                {
                    start++;
                }

                lastBreak = -1;
                k = start;
                continue;
            }

            k++;
        }

        lines.Add(Line(codepoints, prefix, start, n));
    }

    /// <summary>Whether a line may end after <paramref name="before"/> and start with <paramref name="after"/>.</summary>
    public static bool CanBreakBefore(int before, int after)
    {
        if (IsIn(NoLineStart, after) || IsIn(NoLineEnd, before) || after == ' ')
        {
            return false;
        }

        return before == ' ' || IsWide(before) || IsWide(after);
    }

    private static TextLine Line(IReadOnlyList<int> codepoints, float[] prefix, int start, int end)
    {
        var visibleEnd = end;
        while (visibleEnd > start && codepoints[visibleEnd - 1] == ' ')
        {
            visibleEnd--;
        }

        return new TextLine(start, end, prefix[visibleEnd] - prefix[start]);
    }

    private static bool IsWide(int c) => c >= 0x2E80 || c is >= 0x1100 and <= 0x11FF;

    private static bool IsIn(string set, int c) => c <= 0xFFFF && set.Contains((char)c, StringComparison.Ordinal);
}
