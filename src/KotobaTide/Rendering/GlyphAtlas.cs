using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// The font textures with every character drawn so far. Text to draw is announced with
/// <see cref="Require"/>; before the frame is drawn <see cref="Commit"/> rasterises the characters
/// that were missing and puts each into spare space of a texture page with a texture update, so
/// a name typed with an input method or a new word never shows as empty boxes and the atlas is
/// never rebuilt. The characters the game's tables and word lists use are rasterised once on a
/// worker thread after the first frame and arrive over the next frames.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Size the glyphs are rasterised at; drawn sizes scale from it.</summary>
    public const int BaseSize = 80;

    private const int Padding = GlyphPages.Padding;

    private readonly FontFace _face;
    private readonly GlyphPages _pages = new(static size => new Page(size));
    private readonly Dictionary<int, Glyph> _glyphs;
    private readonly HashSet<int> _pending = [];
    private readonly List<int> _batch = [];
    private readonly ConcurrentQueue<RasterGlyph[]> _warmed = new();
    private Task? _warmUp;
    private bool _shownOnce;
    private bool _mipmapsDue;
    private volatile bool _disposed;

    public GlyphAtlas(FontFace face, IEnumerable<int> firstCodepoints)
    {
        _face = face;
        _glyphs = _pages.Glyphs;
        foreach (var c in firstCodepoints)
        {
            _pending.Add(c);
        }

        Commit();
    }

    public string Description => _face.Description;

    /// <summary>Line height over em size of the face: the window library's font size for one em.</summary>
    public float LineHeightPerEm => _face.LineHeightPerEm;

    public IReadOnlyCollection<int> Codepoints => _glyphs.Keys;

    /// <summary>How many times a frame had to wait for characters to be rasterised.</summary>
    public int Builds { get; private set; }

    /// <summary>Texture pages in use.</summary>
    public int PageCount => _pages.Count;

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> on a worker thread; they join the atlas at the next
    /// commits as they are ready, without holding a frame up.
    /// </summary>
    public void WarmUp(Func<IEnumerable<int>> codepoints)
    {
        if (_warmUp is not null)
        {
            return;
        }

        _warmUp = Task.Run(() =>
        {
            try
            {
                var wanted = codepoints().Where(c => c >= 0x20).Distinct().ToArray();
                for (var at = 0; at < wanted.Length && !_disposed; at += 64)
                {
                    _warmed.Enqueue(Rasterise(wanted.AsSpan(at, Math.Min(64, wanted.Length - at))));
                }
            }
            catch (Exception e)
            {
                Debug.LogWarning($"The characters of the word lists could not be prepared ahead: {e.Message}");
            }
        });
    }

    /// <summary>Notes the characters of <paramref name="text"/> that the atlas does not have yet.</summary>
    public void Require(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = NextCodepoint(text, ref i);
            if (c >= 0x20 && !_glyphs.ContainsKey(c))
            {
                _pending.Add(c);
            }
        }
    }

    /// <summary>
    /// Adds what the worker has rasterised and rasterises what the frame still misses, then brings
    /// the smaller mipmap levels of the changed pages up to date; true when a character was missing.
    /// </summary>
    public bool Commit()
    {
        var changed = false;
        while (_warmed.TryDequeue(out var ready))
        {
            changed |= _pages.Add(ready);
        }

        var waited = false;
        if (_pending.Count > 0)
        {
            _batch.Clear();
            foreach (var c in _pending)
            {
                if (!_glyphs.ContainsKey(c))
                {
                    _batch.Add(c);
                }
            }

            _pending.Clear();
            if (_batch.Count > 0)
            {
                var glyphs = Rasterise(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_batch));
                changed |= _pages.Add(glyphs);
                waited = true;
                Builds++;
            }
        }

        if (changed && !_shownOnce)
        {
            // Building the smaller mipmap levels the first time costs the graphics driver a long
            // moment; the first frame shows its few characters filtered plainly and the levels follow.
            _shownOnce = true;
            _mipmapsDue = true;
            for (var page = 0; page < _pages.Count; page++)
            {
                _pages[page].FilterWithoutMipmaps();
            }
        }
        else if (changed || _mipmapsDue)
        {
            _mipmapsDue = false;
            for (var page = 0; page < _pages.Count; page++)
            {
                _pages[page].RefreshMipmaps();
            }
        }

        return waited;
    }

    /// <summary>
    /// The character that starts at <paramref name="i"/>, moving <paramref name="i"/> to its last
    /// code unit; a lone half of a surrogate pair reads as U+FFFD, as the runes of a string do.
    /// </summary>
    public static int NextCodepoint(string text, ref int i)
    {
        var unit = text[i];
        if (char.IsHighSurrogate(unit) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(unit, text[i]);
        }

        return char.IsSurrogate(unit) ? 0xFFFD : unit;
    }

    /// <summary>The texture page and place of a character, when the atlas has it.</summary>
    public bool TryGet(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>The texture of a page.</summary>
    public Texture2D PageTexture(int page) => _pages[page].Texture;

    /// <summary>Horizontal advance of a character in em units (0 for characters the atlas lacks).</summary>
    public float AdvancePerEm(int codepoint) =>
        _glyphs.TryGetValue(codepoint, out var g) ? g.Advance / BaseSize * _face.LineHeightPerEm : 0f;

    /// <summary>True when the face has a real glyph for the character (not the empty stand-in of a missing one).</summary>
    public bool HasGlyph(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) && g.HasImage;

    /// <summary>The characters of <paramref name="text"/> that would not be drawn.</summary>
    public IEnumerable<Rune> MissingGlyphs(string text) =>
        text.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r) && !HasGlyph(r.Value));

    /// <summary>Width of <paramref name="text"/> drawn with a line height of <paramref name="fontSize"/> pixels.</summary>
    public float Measure(string text, float fontSize)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += _glyphs.TryGetValue(rune.Value, out var g) ? g.Advance * fontSize / BaseSize : 0f;
        }

        return width;
    }

    /// <summary>
    /// Draws one character with the top left of its line at <paramref name="position"/>, as the
    /// window library's own text drawing places it.
    /// </summary>
    public void Draw(in Glyph glyph, Vector2 position, float fontSize, Raylib_cs.Color tint)
    {
        if (!glyph.HasImage)
        {
            return;
        }

        var scale = fontSize / BaseSize;
        var source = glyph.Source;
        var target = new Rectangle(
            position.X + (glyph.Offset.X - Padding) * scale,
            position.Y + (glyph.Offset.Y - Padding) * scale,
            (source.Width + 2 * Padding) * scale,
            (source.Height + 2 * Padding) * scale);
        var padded = new Rectangle(source.X - Padding, source.Y - Padding, source.Width + 2 * Padding, source.Height + 2 * Padding);
        Raylib.DrawTexturePro(_pages[glyph.Page].Texture, padded, target, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        _disposed = true;
        try
        {
            _warmUp?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _pages.Dispose();
    }

    /// <summary>Rasterises characters with the window library's font reader; safe on any thread.</summary>
    private RasterGlyph[] Rasterise(ReadOnlySpan<int> codepoints)
    {
        var result = new RasterGlyph[codepoints.Length];
        fixed (byte* data = _face.Data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, _face.Data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                Debug.LogError($"The characters could not be read from {_face.Description}.");
                return [];
            }

            try
            {
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var image = g.Image;
                    var hasImage = image.Data != null && image.Width > 0 && image.Height > 0 && codepoints[i] != ' ';
                    var pixels = hasImage ? new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray() : [];
                    var advance = g.AdvanceX != 0 ? g.AdvanceX : image.Width;
                    result[i] = new RasterGlyph(codepoints[i], new Vector2(g.OffsetX, g.OffsetY), advance, hasImage ? image.Width : 0, hasImage ? image.Height : 0, pixels);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }

        return result;
    }

    /// <summary>Where a character is drawn from: its page, its pixels there and its placing on the line.</summary>
    internal readonly record struct Glyph(int Page, Rectangle Source, Vector2 Offset, float Advance, bool HasImage);

    /// <summary>A rasterised character: its placing on the line and its coverage, one byte a pixel.</summary>
    internal sealed record RasterGlyph(int Codepoint, Vector2 Offset, float Advance, int Width, int Height, byte[] Pixels);

    /// <summary>One texture of glyphs, filled row by row (white, the glyph's coverage as alpha).</summary>
    private sealed class Page : IGlyphPage
    {
        private readonly ShelfPacker _packer;
        private Texture2D _texture;
        private bool _stale;

        public Page(int size)
        {
            _packer = new ShelfPacker(size);
            var blank = new byte[size * size * 2];
            fixed (byte* pixels = blank)
            {
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = size,
                    Height = size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
                _texture = Raylib.LoadTextureFromImage(image);
            }

            _stale = true;
        }

        public Texture2D Texture => _texture;

        public int Size => _packer.Size;

        public bool TryPlace(int width, int height, out int x, out int y) => _packer.TryPlace(width, height, out x, out y);

        public void Upload(Rectangle place, byte[] coverage)
        {
            var pixels = new byte[coverage.Length * 2];
            for (var i = 0; i < coverage.Length; i++)
            {
                pixels[2 * i] = 255;
                pixels[2 * i + 1] = coverage[i];
            }

            fixed (byte* data = pixels)
            {
                Raylib.UpdateTextureRec(_texture, place, data);
            }

            _stale = true;
        }

        public void RefreshMipmaps()
        {
            if (!_stale)
            {
                return;
            }

            _stale = false;
            fixed (Texture2D* texture = &_texture)
            {
                Raylib.GenTextureMipmaps(texture);
            }

            Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        }

        public void FilterWithoutMipmaps() => Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);

        public void Dispose() => Raylib.UnloadTexture(_texture);
    }
}
