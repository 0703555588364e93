using System.Globalization;
using System.Text;
using KotobaTide.Rendering;

namespace KotobaTide.Hosting;

/// <summary>
/// A report on whether Japanese text really reaches the screen: how many CJK glyphs the font atlas
/// holds and whether the title measures wider than nothing with a real glyph for every character.
/// </summary>
internal static class RenderCheck
{
    public const string Title = "ことばタイド";
    public const string FileName = "render-check.txt";

    public static string Report(GlyphAtlas atlas)
    {
        var cjk = atlas.Codepoints.Count(c => GlyphSet.IsCjk(c) && atlas.HasGlyph(c));
        var width = atlas.Measure(Title, 32f);
        var missing = atlas.MissingGlyphs(Title).ToList();
        var ok = cjk > 0 && width > 0f && missing.Count == 0;

        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"font: {atlas.Description}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"atlas-codepoints: {atlas.Codepoints.Count}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"cjk-glyphs: {cjk}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"title-width-at-32px: {width:0.#}");
        sb.AppendLine(ok
            ? "japanese-glyphs: OK"
            : "japanese-glyphs: MISSING " + string.Join(' ', missing.Select(r => $"U+{r.Value:X4}")));
        return sb.ToString();
    }
}
