/*
 * Decides whether the bytes of one font face may go to the native rasteriser, and gives a short
 * reason when they may not. Problem runs Check, which finds the tables by tag and reads the glyph
 * count from 'maxp' early, because the later checks measure glyph numbers against it. A failed
 * check throws InvalidDataException, through Require, Fail or the bounds-checked readers U16 and
 * U32, so the first failure ends the run and its message becomes the returned text. No state
 * outlives a call. JapaneseFontFinder.Find calls Problem after loading a candidate and before
 * probing it for Japanese glyphs.
 */
using System.Buffers.Binary;

namespace KotobaTide.Desktop;

/// <summary>
/// Checks a standalone font face before the window library's rasteriser sees it. That rasteriser
/// trusts the file: it follows the offsets of the character map, the glyph locations and outlines
/// and the metrics without looking at the table lengths, and a damaged file ends the process. So
/// every table it reads is checked here: present, long enough, and every offset, count and glyph
/// number in it pointing inside its table.
/// </summary>
internal static class FontTables
{
    /// <summary>Why the face cannot be handed to the rasteriser, or null when it can.</summary>
    public static string? Problem(ReadOnlySpan<byte> face)
    {
        try
        {
            Check(face);
            return null;
        }
        catch (InvalidDataException e)
        {
            // The finder puts this text inside a sentence and adds its own full stop, so a
            // trailing one is cut here. Only InvalidDataException counts as a verdict on the font;
            // other exceptions reach the caller.
            return e.Message.TrimEnd('.');
        }
    }

    private static void Check(ReadOnlySpan<byte> face)
    {
        var tables = FontCollection.TableRanges(face);
        var head = Table(face, tables, "head", 54);
        if (U32(head, 12) != 0x5F0F3CF5)
        {
            Fail("its 'head' table is damaged");
        }

        var maxp = Table(face, tables, "maxp", 6);
        var glyphs = U16(maxp, 4);
        if (glyphs == 0)
        {
            Fail("it has no glyphs");
        }

        var hhea = Table(face, tables, "hhea", 36);
        var longMetrics = U16(hhea, 34);
        var hmtx = Table(face, tables, "hmtx", 0);
        // The first longMetrics glyphs take four bytes each (width and side bearing), the rest
        // two, sharing the last width; hence at least one long entry. With 5 glyphs and 3 long
        // entries the table needs 4 * 3 + 2 * 2 = 16 bytes.
        if (longMetrics == 0 || longMetrics > glyphs || hmtx.Length < 4 * longMetrics + 2 * (glyphs - longMetrics))
        {
            Fail("its 'hmtx' table does not cover its glyphs");
        }

        CheckCharacterMap(Table(face, tables, "cmap", 4), glyphs);
        // 'glyf' wins when a face has both kinds of outlines. The field at 50 in 'head' tells how
        // wide the 'loca' entries are.
        if (TryFind(face, tables, "glyf", out var glyf))
        {
            CheckOutlines(glyf, Table(face, tables, "loca", 2), U16(head, 50), glyphs);
        }
        else if (TryFind(face, tables, "CFF ", out var cff))
        {
            CompactFontCheck.Check(cff, glyphs);
        }
        else
        {
            Fail("it has no glyph outlines ('glyf' or 'CFF ' table)");
        }

        // Kerning is optional: a missing table, or one that lists no subtable, passes.
        if (TryFind(face, tables, "kern", out var kern) && kern.Length >= 4 && U16(kern, 2) >= 1)
        {
            // The rasteriser reads the pairs of the first subtable by their count alone.
            Require(kern.Length >= 18 && 18 + 6L * U16(kern, 10) <= kern.Length, "its 'kern' table is cut short");
        }
    }

    /// <summary>
    /// Every Unicode subtable the rasteriser may choose (Unicode platform, or Windows BMP/full
    /// repertoire): its structure lies inside the table and every glyph it names exists.
    /// </summary>
    private static void CheckCharacterMap(ReadOnlySpan<byte> cmap, int glyphs)
    {
        var count = U16(cmap, 2);
        Require(4 + 8L * count <= cmap.Length, "its character map is cut short");
        var unicode = false;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap, 4 + 8 * i);
            var encoding = U16(cmap, 6 + 8 * i);
            // Subtables for other platforms and encodings are skipped unchecked, and do not count
            // towards the Unicode one required below.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
            {
                continue;
            }

            unicode = true;
            var offset = U32(cmap, 8 + 8 * i);
            // Leaves room for the two-byte format number that CheckSubtable reads first. The
            // length is at least 4 here, so the unsigned subtraction cannot wrap, and the cast to
            // int below cannot overflow.
            Require(offset <= (uint)cmap.Length - 2, "its character map points outside itself");
            CheckSubtable(cmap[(int)offset..], glyphs);
        }

        Require(unicode, "its character map has no Unicode subtable");
    }

    /// <summary>
    /// The span runs from the subtable's start to the end of the whole character map, so the length
    /// tests here bound reads by the map. Format 4 also honours the length the subtable declares.
    /// </summary>
    private static void CheckSubtable(ReadOnlySpan<byte> sub, int glyphs)
    {
        switch (U16(sub, 0))
        {
            case 0:
                Require(sub.Length >= 262, "a character map subtable is cut short");
                foreach (var glyph in sub.Slice(6, 256))
                {
                    Glyph(glyph, glyphs);
                }

                break;
            case 4:
                CheckSegments(sub, glyphs);
                break;
            case 6:
                {
                    Require(sub.Length >= 10, "a character map subtable is cut short");
                    var entries = U16(sub, 8);
                    Require(10 + 2 * entries <= sub.Length, "a character map subtable is cut short");
                    for (var i = 0; i < entries; i++)
                    {
                        Glyph(U16(sub, 10 + 2 * i), glyphs);
                    }

                    break;
                }

            case 12 or 13:
                {
                    Require(sub.Length >= 16, "a character map subtable is cut short");
                    var groups = U32(sub, 12);
                    // Dividing the space left, rather than multiplying the count, avoids overflow
                    // with a huge count, and keeps the int arithmetic in the loop in range.
                    Require(groups <= (uint)(sub.Length - 16) / 12, "a character map subtable is cut short");
                    for (var g = 0; g < (int)groups; g++)
                    {
                        var at = 16 + 12 * g;
                        var first = U32(sub, at);
                        var last = U32(sub, at + 4);
                        var glyph = (long)U32(sub, at + 8);
                        Require(first <= last, "a character map group runs backwards");
                        // Format 12 numbers glyphs upwards through a group, so testing the last
                        // one covers the group: characters 0x3041 to 0x3043 starting at glyph 100
                        // end at 102. Format 13 gives the whole group one glyph. The sum is a
                        // long, so it cannot wrap back into range.
                        Glyph(U16(sub, 0) == 12 ? glyph + (last - first) : glyph, glyphs);
                    }

                    break;
                }

            default:
                // The rasteriser maps nothing through the other formats.
                break;
        }
    }

    /// <summary>Format 4: the binary-search fields must match the segment count, as the rasteriser searches by them.</summary>
    private static void CheckSegments(ReadOnlySpan<byte> sub, int glyphs)
    {
        Require(sub.Length >= 14, "a character map subtable is cut short");
        var length = Math.Min(U16(sub, 2), sub.Length);
        var doubled = U16(sub, 6);
        // Four arrays of doubled bytes each, a 14-byte header and two bytes of padding after the
        // end codes: 3 segments give doubled = 6 and need 16 + 24 = 40 bytes.
        Require(doubled > 0 && doubled % 2 == 0 && 16 + 4 * doubled <= length, "a character map subtable is cut short");
        var segments = doubled / 2;

        // Walk the rasteriser's binary search with every step going right: its reads must stay in the end codes.
        var lastEnd = 14 + 2 * (segments - 1);
        // The stored search fields count bytes; halving turns them into numbers of two-byte
        // entries.
        var range = U16(sub, 8) >> 1;
        var shift = U16(sub, 12) >> 1;
        Require(14 + 2 * shift <= lastEnd, "a character map subtable has wrong search fields");
        // The search starts one entry before the end codes, at 14 - 2. With 3 segments and stored
        // fields 4, 1 and 2, range is 2 and shift 1, so search goes from 14 to 16, within lastEnd
        // = 18.
        var search = 12 + 2 * shift;
        // Once range reaches zero further steps move nothing, so a large stored step count costs
        // no time.
        for (var step = U16(sub, 10); step > 0 && range > 0; step--)
        {
            range >>= 1;
            search += 2 * range;
        }

        Require(search <= lastEnd, "a character map subtable has wrong search fields");

        var ends = 14;
        var starts = 16 + doubled;
        var deltas = starts + doubled;
        var ranges = deltas + doubled;
        // Starting at -1 lets the first segment end at character 0, while later end codes must
        // strictly rise, as a binary search needs.
        var previousEnd = -1;
        for (var s = 0; s < segments; s++)
        {
            var start = U16(sub, starts + 2 * s);
            var end = U16(sub, ends + 2 * s);
            Require(start <= end && end > previousEnd, "a character map segment is out of order");
            previousEnd = end;
            var delta = U16(sub, deltas + 2 * s);
            var rangeOffset = U16(sub, ranges + 2 * s);
            if (rangeOffset == 0)
            {
                for (var c = start; c <= end; c++)
                {
                    // The delta is added modulo 65536, so a negative one works when read unsigned:
                    // 12353 + 53283 = 65636, which wraps to glyph 100.
                    Glyph((c + delta) & 0xFFFF, glyphs);
                }

                continue;
            }

            // A range offset counts from the position of its own entry, not from the start of the
            // subtable.
            var first = ranges + 2 * s + rangeOffset;
            Require(first + 2L * (end - start) + 2 <= length, "a character map segment points outside its subtable");
            for (var c = 0; c <= end - start; c++)
            {
                var glyph = U16(sub, first + 2 * c);
                // The rasteriser takes the stored glyph as it is; others add the delta. Both must exist.
                Glyph(glyph, glyphs);
                // A stored 0 means no glyph and stays 0; adding the delta would turn it into some
                // other glyph.
                Glyph(glyph == 0 ? 0 : (glyph + delta) & 0xFFFF, glyphs);
            }
        }
    }

    /// <summary>Glyph locations in order inside 'glyf', and every outline readable within its own bytes.</summary>
    private static void CheckOutlines(ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, int locaFormat, int glyphs)
    {
        Require(locaFormat is 0 or 1, "its 'head' table names an unknown glyph location format");
        var size = locaFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, because each outline ends where the next
        // begins.
        Require((long)(glyphs + 1) * size <= loca.Length, "its 'loca' table does not cover its glyphs");
        var composites = new List<(int Glyph, int Offset, int Length)>();
        var previous = Location(loca, locaFormat, 0);
        for (var g = 0; g < glyphs; g++)
        {
            var next = Location(loca, locaFormat, g + 1);
            // Equal locations are allowed: they mark a glyph with no outline, such as a space.
            // This test also makes the int casts below lossless.
            Require(previous <= next && next <= glyf.Length, "its glyph locations point outside 'glyf'");
            var outline = glyf[(int)previous..(int)next];
            if (outline.Length > 0)
            {
                Require(outline.Length >= 10, "a glyph outline is cut short");
                // A negative contour count marks a composite. Those wait until the loop is done,
                // since the search for loops needs all of them together.
                if ((short)U16(outline, 0) >= 0)
                {
                    CheckSimpleOutline(outline);
                }
                else
                {
                    composites.Add((g, (int)previous, outline.Length));
                }
            }

            previous = next;
        }

        CheckComposites(glyf, composites, glyphs);
    }

    /// <summary>
    /// The short format stores half the byte offset, so a stored 50 means byte 100; the long format
    /// stores the offset itself.
    /// </summary>
    private static long Location(ReadOnlySpan<byte> loca, int format, int glyph) =>
        format == 0 ? 2L * U16(loca, 2 * glyph) : U32(loca, 4 * glyph);

    /// <summary>
    /// Adds up the bytes the flags ask for and compares them with what is left, without decoding a
    /// coordinate.
    /// </summary>
    private static void CheckSimpleOutline(ReadOnlySpan<byte> outline)
    {
        var contours = U16(outline, 0);
        var at = 10 + 2 * contours;
        Require(at + 2 <= outline.Length, "a glyph outline is cut short");
        // The last contour's end point is the highest point index, so the point count is one more.
        var points = contours == 0 ? 0 : U16(outline, at - 2) + 1;
        // Skips the instructions, whose length stands here, to reach the flags.
        at += 2 + U16(outline, at);
        var coordinateBytes = 0;
        for (var p = 0; p < points;)
        {
            Require(at < outline.Length, "a glyph outline is cut short");
            var flags = outline[at++];
            var repeat = 1;
            if ((flags & 8) != 0)
            {
                Require(at < outline.Length, "a glyph outline is cut short");
                repeat += outline[at++];
            }

            // For x and then y: one byte if the short bit is set, none if the value repeats or is
            // zero, else two. Flags 0 cost 4 bytes a point, flags 2 + 4 cost 2, and flags 16 + 32
            // cost none.
            var each = ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2) + ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
            // A repeat may run past the last point; only the points left have coordinates. With 5
            // points, p = 3 and repeat = 4, two are counted.
            coordinateBytes += each * Math.Min(repeat, points - p);
            p += repeat;
        }

        Require(at + coordinateBytes <= outline.Length, "a glyph outline is cut short");
    }

    /// <summary>Composite outlines: their parts exist and lie in the outline, and no glyph is made of itself.</summary>
    private static void CheckComposites(ReadOnlySpan<byte> glyf, List<(int Glyph, int Offset, int Length)> composites, int glyphs)
    {
        var parts = new Dictionary<int, List<int>>();
        foreach (var (glyph, offset, length) in composites)
        {
            var outline = glyf.Slice(offset, length);
            var list = new List<int>();
            var at = 10;
            int flags;
            do
            {
                Require(at + 4 <= outline.Length, "a composite glyph is cut short");
                flags = U16(outline, at);
                var part = U16(outline, at + 2);
                Glyph(part, glyphs);
                list.Add(part);
                // Offsets are read only as x/y values, as the rasteriser does; then one, two or four scale numbers.
                at += 4 + ((flags & 2) == 0 ? 0 : (flags & 1) != 0 ? 4 : 2);
                // The scale bits are tried in this order and the first one set decides. Flags 0x23
                // have none: the part takes 4 + 4 bytes, and bit 0x20 says another follows.
                at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                Require(at <= outline.Length, "a composite glyph is cut short");
            }
            while ((flags & 0x20) != 0);

            parts[glyph] = list;
        }

        // The rasteriser builds a composite by building its parts first, so a loop never ends.
        var state = new Dictionary<int, bool>();
        foreach (var glyph in parts.Keys)
        {
            Visit(glyph, 0);
        }

        // Walks depth first. A glyph missing from state is unvisited, false means its parts are
        // still being walked, true means finished. If 7 uses 9 and 9 uses 7, the second visit to 7
        // finds false and fails. Simple and empty glyphs are not in parts, so they end a branch.
        void Visit(int glyph, int depth)
        {
            if (!parts.TryGetValue(glyph, out var list))
            {
                return;
            }

            if (state.TryGetValue(glyph, out var done))
            {
                Require(done, "a composite glyph is made of itself");
                return;
            }

            // Depth counts from the composite the walk began at, which also bounds the recursion
            // here.
            Require(depth < 16, "composite glyphs are nested too deep");
            state[glyph] = false;
            foreach (var part in list)
            {
                Visit(part, depth + 1);
            }

            state[glyph] = true;
        }
    }

    internal static void Glyph(long glyph, int glyphs) =>
        Require(glyph >= 0 && glyph < glyphs, "its character map names glyphs it does not have");

    /// <summary>
    /// Returns a view into the face, not a copy. A minimum of 0 asks only that the table exists,
    /// leaving its length to the caller.
    /// </summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> face, IReadOnlyList<(uint Tag, int Offset, int Length)> tables, string tag, int minimum)
    {
        Require(TryFind(face, tables, tag, out var table), $"it has no '{tag}' table");
        Require(table.Length >= minimum, $"its '{tag}' table is cut short");
        return table;
    }

    private static bool TryFind(ReadOnlySpan<byte> face, IReadOnlyList<(uint Tag, int Offset, int Length)> tables, string tag, out ReadOnlySpan<byte> table)
    {
        // Tags are compared as big-endian numbers of four ASCII bytes, so a shorter name needs its
        // padding, as in 'CFF '. The first match wins.
        var wanted = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        foreach (var (t, offset, length) in tables)
        {
            if (t == wanted)
            {
                table = face.Slice(offset, length);
                return true;
            }
        }

        table = default;
        return false;
    }

    internal static void Require(bool condition, string problem)
    {
        if (!condition)
        {
            Fail(problem);
        }
    }

    internal static void Fail(string problem) => throw new InvalidDataException(problem);

    /// <summary>
    /// Returns int so that callers can add and multiply offsets without casts. Reads outside the
    /// span become the same exception as a failed check, which lets callers leave some bounds to
    /// this reader.
    /// </summary>
    internal static int U16(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[at..]) : throw new InvalidDataException("a font table is cut short");

    /// <summary>
    /// Stays unsigned, so callers must compare a value with a length before casting it to int.
    /// </summary>
    internal static uint U32(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data[at..]) : throw new InvalidDataException("a font table is cut short");
}
