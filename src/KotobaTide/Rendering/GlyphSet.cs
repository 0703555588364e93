namespace KotobaTide.Rendering;

/// <summary>Which characters the font atlas starts with; anything else is added the first time it is drawn.</summary>
internal static class GlyphSet
{
    public static IEnumerable<int> Initial()
    {
        for (var c = 0x20; c <= 0x7E; c++)
        {
            yield return c;
        }

        for (var c = 0x3000; c <= 0x30FF; c++)
        {
            // The vertical-writing repeat marks are taller than a line and never appear in horizontal text.
            if (c is < 0x3031 or > 0x3035)
            {
                yield return c;
            }
        }

        for (var c = 0xFF01; c <= 0xFF5E; c++)
        {
            yield return c;
        }

        foreach (var c in "…×÷→←↑↓♪★☆○●◎△▲□■！？")
        {
            yield return c;
        }
    }

    /// <summary>Kana, CJK ideographs, CJK punctuation and full-width forms.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x3000 and <= 0x30FF
            or >= 0x31F0 and <= 0x31FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;
}
