using KotobaTide.Desktop;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// Asks the window library itself whether a face gives glyphs for Japanese text. It rasterises
/// without a window, so a missing font is found before one opens.
/// </summary>
internal static unsafe class GlyphProbe
{
    private const string Sample = "ことばタイドあア日本";

    public static bool DrawsJapanese(FontFace face)
    {
        var codepoints = Sample.EnumerateRunes().Select(r => r.Value).ToArray();
        fixed (byte* data = face.Data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, face.Data.Length, 32, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return false;
            }

            try
            {
                for (var i = 0; i < codepoints.Length; i++)
                {
                    if (glyphs[i].Image.Data == null || glyphs[i].Image.Width <= 0 || glyphs[i].Image.Height <= 0)
                    {
                        return false;
                    }
                }

                return true;
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }
}
