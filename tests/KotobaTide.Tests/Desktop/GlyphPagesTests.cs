/*
 * Drives the glyph pages through their growth, from one small page to one large page and then to
 * further large pages. The pages come from a factory that builds in-memory pages, which place
 * glyphs with the real shelf packer and note each upload instead of touching a texture. The
 * factory also records what it builds, so a test can look at a page after it has been replaced.
 * The glyph counts are worked out from the page size, so each test stops exactly at a full page
 * and then adds one or two glyphs more.
 */
using System.Numerics;
using KotobaTide.Rendering;
using Raylib_cs;

namespace KotobaTide.Tests.Desktop;

/// <summary>How the glyph atlas's pages grow, on pages that keep their uploads in memory instead of on the graphics card.</summary>
public sealed class GlyphPagesTests
{
    private const int Glyph = 80;

    /// <summary>A glyph block with its padding on both sides.</summary>
    private const int Block = Glyph + 2 * GlyphPages.Padding;

    private sealed class MemoryPage(int size) : IGlyphPage
    {
        private readonly ShelfPacker _packer = new(size);

        public List<Rectangle> Uploads { get; } = [];
        public bool Disposed { get; private set; }
        public int Size => size;
        public Texture2D Texture => default;

        public bool TryPlace(int width, int height, out int x, out int y) => _packer.TryPlace(width, height, out x, out y);

        public void Upload(Rectangle place, byte[] coverage)
        {
            // Coverage is one byte per pixel of the placed rectangle, so an 80 by 80 glyph must
            // arrive with 6400 bytes.
            Assert.Equal((int)place.Width * (int)place.Height, coverage.Length);
            Uploads.Add(place);
        }

        public void RefreshMipmaps()
        {
        }

        public void FilterWithoutMipmaps()
        {
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Pages in the order they were built, including ones already disposed. The indexes differ from
    /// those of the page set: once the small page is replaced, the second entry here is page 0
    /// there.
    /// </summary>
    private readonly List<MemoryPage> _made = [];

    private GlyphPages NewPages() => new(size =>
    {
        var page = new MemoryPage(size);
        _made.Add(page);
        return page;
    });

    /// <summary>
    /// Characters are consecutive code points, so a call that starts at the earlier start plus its
    /// count adds only new glyphs, while repeating the same start repeats the same characters.
    /// </summary>
    private static GlyphAtlas.RasterGlyph[] Glyphs(int from, int count, int size = Glyph) =>
        [.. Enumerable.Range(from, count).Select(c => new GlyphAtlas.RasterGlyph(c, Vector2.Zero, size, size, size, new byte[size * size]))];

    /// <summary>
    /// Whole blocks per row times whole rows. Integer division drops the strip at the edge that is
    /// too narrow for another block, so this many equal glyphs fill a page.
    /// </summary>
    private static int PerPage(int pageSize) => (pageSize / Block) * (pageSize / Block);

    [Fact]
    public void The_first_glyphs_go_on_one_small_page()
    {
        using var pages = NewPages();

        Assert.True(pages.Add(Glyphs(0x3042, 3)));

        Assert.Equal(1, pages.Count);
        Assert.Equal(GlyphPages.FirstPageSize, pages[0].Size);
        Assert.Equal(3, _made[0].Uploads.Count);
        // The same characters again must report no change and cause no new upload, which the
        // unchanged count of 3 confirms.
        Assert.False(pages.Add(Glyphs(0x3042, 3)));
        Assert.Equal(3, _made[0].Uploads.Count);
    }

    [Fact]
    public void A_full_small_page_gives_way_to_one_large_page_holding_all_its_glyphs()
    {
        using var pages = NewPages();
        var onSmall = PerPage(GlyphPages.FirstPageSize);
        pages.Add(Glyphs(0x4E00, onSmall));
        Assert.Single(_made);

        pages.Add(Glyphs(0x4E00 + onSmall, 1));

        Assert.Equal(1, pages.Count);
        Assert.Equal(GlyphPages.PageSize, pages[0].Size);
        Assert.True(_made[0].Disposed);
        // The large page receives the glyphs of the small one again plus the new one, because the
        // small page goes away with its content.
        Assert.Equal(onSmall + 1, _made[1].Uploads.Count);
        Assert.All(pages.Glyphs.Values, g => Assert.Equal(0, g.Page));
        AssertApartAndWithin(pages.Glyphs.Values.Select(g => g.Source), GlyphPages.PageSize);
    }

    [Fact]
    public void A_full_large_page_is_kept_and_a_second_large_page_takes_the_next_glyph()
    {
        using var pages = NewPages();
        var onLarge = PerPage(GlyphPages.PageSize);
        pages.Add(Glyphs(0x4E00, onLarge));
        Assert.Equal(1, pages.Count);

        pages.Add(Glyphs(0x4E00 + onLarge, 2));

        Assert.Equal(2, pages.Count);
        Assert.Equal(GlyphPages.PageSize, pages[1].Size);
        Assert.False(_made[1].Disposed);
        Assert.Equal(onLarge, pages.Glyphs.Values.Count(g => g.Page == 0));
        Assert.Equal(2, pages.Glyphs.Values.Count(g => g.Page == 1));
        // One small page that was outgrown and two large ones, although only the two large ones
        // are still in the set.
        Assert.Equal(3, _made.Count);
    }

    [Fact]
    public void A_blank_character_takes_no_room_and_uploads_nothing()
    {
        using var pages = NewPages();

        pages.Add([new GlyphAtlas.RasterGlyph(' ', Vector2.Zero, 20, 0, 0, [])]);

        var space = pages.Glyphs[' '];
        Assert.False(space.HasImage);
        Assert.Equal(20, space.Advance);
        Assert.All(_made, p => Assert.Empty(p.Uploads));
    }

    [Fact]
    public void Disposing_the_pages_frees_every_texture()
    {
        var pages = NewPages();
        pages.Add(Glyphs(0x4E00, PerPage(GlyphPages.PageSize) + 1));

        pages.Dispose();

        // This includes the small page that was dropped while the set grew, not just those held at
        // the end.
        Assert.All(_made, p => Assert.True(p.Disposed));
    }

    private static void AssertApartAndWithin(IEnumerable<Rectangle> places, int pageSize)
    {
        var list = places.ToList();
        foreach (var r in list)
        {
            Assert.True(r.X >= GlyphPages.Padding && r.Y >= GlyphPages.Padding, $"{r} keeps its padding from the edge");
            Assert.True(r.X + r.Width + GlyphPages.Padding <= pageSize && r.Y + r.Height + GlyphPages.Padding <= pageSize, $"{r} lies on the page");
        }

        for (var i = 0; i < list.Count; i++)
        {
            for (var j = i + 1; j < list.Count; j++)
            {
                var (a, b) = (list[i], list[j]);
                // Two glyphs are apart when a gap of two paddings, one for each glyph, separates
                // them along at least one axis. Overlap along the other axis is then harmless, as
                // for neighbours in one row.
                var apart = a.X + a.Width + 2 * GlyphPages.Padding <= b.X || b.X + b.Width + 2 * GlyphPages.Padding <= a.X
                    || a.Y + a.Height + 2 * GlyphPages.Padding <= b.Y || b.Y + b.Height + 2 * GlyphPages.Padding <= a.Y;
                Assert.True(apart, $"{a} and {b} keep their padding apart");
            }
        }
    }
}
