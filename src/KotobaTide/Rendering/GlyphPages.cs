using System.Numerics;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>One texture the atlas puts glyphs on.</summary>
internal interface IGlyphPage : IDisposable
{
    int Size { get; }

    Texture2D Texture { get; }

    /// <summary>Finds room for a block of <paramref name="width"/> by <paramref name="height"/> pixels; false when the page is full.</summary>
    bool TryPlace(int width, int height, out int x, out int y);

    /// <summary>Writes a glyph's coverage (one byte a pixel) into its place.</summary>
    void Upload(Rectangle place, byte[] coverage);

    void RefreshMipmaps();

    void FilterWithoutMipmaps();
}

/// <summary>Fills a square row by row, left to right, each row as high as its highest block.</summary>
internal sealed class ShelfPacker(int size)
{
    private int _x;
    private int _y;
    private int _rowHeight;

    public int Size => size;

    public bool TryPlace(int width, int height, out int x, out int y)
    {
        if (_x + width > size)
        {
            _x = 0;
            _y += _rowHeight;
            _rowHeight = 0;
        }

        if (width > size || _y + height > size)
        {
            x = y = 0;
            return false;
        }

        x = _x;
        y = _y;
        _x += width;
        _rowHeight = Math.Max(_rowHeight, height);
        return true;
    }
}

/// <summary>
/// The atlas's pages and where every glyph lies on them. The first page is small, as the first frame
/// needs few characters and a large texture costs time to set up; once it is full a large page takes its
/// place with its glyphs moved over, and further glyphs go to further large pages.
/// </summary>
internal sealed class GlyphPages(Func<int, IGlyphPage> newPage) : IDisposable
{
    /// <summary>Empty pixels around each glyph, so filtering and the smaller mipmap levels never reach a neighbour.</summary>
    public const int Padding = 4;

    public const int FirstPageSize = 512;

    public const int PageSize = 2048;

    private readonly List<IGlyphPage> _pages = [];
    private readonly List<GlyphAtlas.RasterGlyph> _onFirstPage = [];

    /// <summary>Every glyph the pages hold, by codepoint.</summary>
    public Dictionary<int, GlyphAtlas.Glyph> Glyphs { get; } = [];

    public int Count => _pages.Count;

    public IGlyphPage this[int page] => _pages[page];

    /// <summary>Puts the glyphs not held yet on the pages; true when one was added.</summary>
    public bool Add(GlyphAtlas.RasterGlyph[] glyphs)
    {
        var added = false;
        foreach (var g in glyphs)
        {
            if (Glyphs.ContainsKey(g.Codepoint))
            {
                continue;
            }

            Put(g);
            added = true;
        }

        return added;
    }

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            page.Dispose();
        }

        _pages.Clear();
    }

    private void Put(GlyphAtlas.RasterGlyph g)
    {
        var place = new Rectangle(0, 0, 0, 0);
        var page = 0;
        if (g.Width > 0)
        {
            (page, place) = Place(g.Width, g.Height);
            _pages[page].Upload(place, g.Pixels);
            if (_pages[page].Size < PageSize)
            {
                _onFirstPage.Add(g);
            }
        }

        Glyphs[g.Codepoint] = new GlyphAtlas.Glyph(page, place, g.Offset, g.Advance, g.Width > 0);
    }

    private (int Page, Rectangle Place) Place(int width, int height)
    {
        for (var i = Math.Max(0, _pages.Count - 1); i < _pages.Count; i++)
        {
            if (_pages[i].TryPlace(width + 2 * Padding, height + 2 * Padding, out var x, out var y))
            {
                return (i, new Rectangle(x + Padding, y + Padding, width, height));
            }
        }

        if (_pages.Count == 1 && _pages[0].Size < PageSize)
        {
            // The small first page is full: a large one takes its place with its few glyphs moved
            // over, so that text draws from one texture instead of switching between two.
            var small = _pages[0];
            _pages[0] = newPage(PageSize);
            small.Dispose();
            var moved = _onFirstPage.ToArray();
            _onFirstPage.Clear();
            foreach (var g in moved)
            {
                Put(g);
            }

            return Place(width, height);
        }

        var page = newPage(_pages.Count == 0 ? FirstPageSize : PageSize);
        _pages.Add(page);
        if (!page.TryPlace(width + 2 * Padding, height + 2 * Padding, out var px, out var py))
        {
            throw new InvalidOperationException($"A glyph of {width}x{height} pixels does not fit a texture page.");
        }

        return (_pages.Count - 1, new Rectangle(px + Padding, py + Padding, width, height));
    }
}
