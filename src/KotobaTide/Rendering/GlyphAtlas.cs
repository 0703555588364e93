using System.Text;
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// The font texture with every character drawn so far. Text to draw is announced with
/// <see cref="Require"/>; before the frame is drawn <see cref="Commit"/> rebuilds the texture once
/// with the characters that were missing, so a name typed with an input method or a new word never
/// shows as empty boxes.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Size the glyphs are rasterised at; drawn sizes scale from it.</summary>
    public const int BaseSize = 80;

    private readonly FontFace _face;
    private readonly HashSet<int> _loaded = [];
    private readonly HashSet<int> _pending = [];
    private readonly Dictionary<int, float> _advance = [];
    private readonly HashSet<int> _withGlyph = [];
    private Font _font;
    private bool _hasFont;

    public GlyphAtlas(FontFace face, IEnumerable<int> initialCodepoints)
    {
        _face = face;
        foreach (var c in initialCodepoints)
        {
            _pending.Add(c);
        }

        Commit();
    }

    public Font Font => _font;

    public string Description => _face.Description;

    /// <summary>Line height over em size of the face: the window library's font size for one em.</summary>
    public float LineHeightPerEm => _face.LineHeightPerEm;

    public IReadOnlyCollection<int> Codepoints => _loaded;

    /// <summary>How many times the texture was built.</summary>
    public int Builds { get; private set; }

    /// <summary>Notes the characters of <paramref name="text"/> that the atlas does not have yet.</summary>
    public void Require(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !_loaded.Contains(rune.Value))
            {
                _pending.Add(rune.Value);
            }
        }
    }

    /// <summary>Rebuilds the texture with the missing characters, if any were noted; true when it did.</summary>
    public bool Commit()
    {
        if (_pending.Count == 0)
        {
            return false;
        }

        var codepoints = _loaded.Union(_pending).Order().ToArray();
        _pending.Clear();
        var font = Raylib.LoadFontFromMemory(_face.FileType, _face.Data, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Debug.LogError($"The font atlas could not be built from {_face.Description}.");
            return false;
        }

        if (_hasFont)
        {
            Raylib.UnloadFont(_font);
        }

        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _font = font;
        _hasFont = true;
        Builds++;

        _loaded.Clear();
        _advance.Clear();
        _withGlyph.Clear();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            _loaded.Add(glyph.Value);
            _advance[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            if (glyph.Image.Data != null && glyph.Image.Width > 0 && glyph.Image.Height > 0)
            {
                _withGlyph.Add(glyph.Value);
            }
        }

        return true;
    }

    /// <summary>Horizontal advance of a character in em units (0 for characters the face lacks).</summary>
    public float AdvancePerEm(int codepoint) =>
        _advance.TryGetValue(codepoint, out var a) ? a / BaseSize * _face.LineHeightPerEm : 0f;

    /// <summary>True when the face has a real glyph for the character (not the empty stand-in of a missing one).</summary>
    public bool HasGlyph(int codepoint) => _withGlyph.Contains(codepoint);

    /// <summary>The characters of <paramref name="text"/> that would not be drawn.</summary>
    public IEnumerable<Rune> MissingGlyphs(string text) =>
        text.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r) && !HasGlyph(r.Value));

    public void Dispose()
    {
        if (_hasFont)
        {
            Raylib.UnloadFont(_font);
            _hasFont = false;
        }
    }
}
