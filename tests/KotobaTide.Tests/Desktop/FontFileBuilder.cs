/*
 * Lays out font bytes by hand, big-endian throughout, so tests need no real font files. NameTable,
 * Metrics, Outlines and CharacterMap make the contents of tables; a Face groups them under a
 * version, and Single or Collection turns faces into a file. Both place the table data first to
 * learn the offsets, then size the array, write directories through WriteDirectory and copy the
 * data in. Padding is never written: it is what stays zero in the new array.
 */
using System.Buffers.Binary;
using System.Text;

namespace KotobaTide.Tests.Desktop;

/// <summary>Builds tiny font files and collections in memory: just table directories and table bytes.</summary>
internal static class FontFileBuilder
{
    public const uint TrueType = 0x00010000;
    public const uint Cff = 0x4F54544F;

    /// <summary>
    /// Tables are written in the order given here, without sorting, and tests index them by that
    /// position.
    /// </summary>
    public sealed record Face(uint Version, params (string Tag, byte[] Data)[] Tables);

    /// <summary>A collection of the faces; tables with the same bytes are stored once and shared, as real collections do.</summary>
    public static byte[] Collection(params Face[] faces)
    {
        var headerSize = 12 + 4 * faces.Length;
        var directorySizes = faces.Select(f => 12 + 16 * f.Tables.Length).ToArray();
        // Offsets count from the start of the file, so data can begin only after all directories.
        // Two faces of three tables give 20 + 60 + 60 = 140.
        var dataStart = headerSize + directorySizes.Sum();
        var blobs = new List<byte[]>();
        var blobOffsets = new List<int>();
        var next = dataStart;
        // Returns the offset of an earlier blob with equal bytes, whatever its tag, or reserves
        // room at the end. The next offset moves on by the padded length, so each blob starts on a
        // multiple of four.
        int Place(byte[] data)
        {
            for (var i = 0; i < blobs.Count; i++)
            {
                if (blobs[i].AsSpan().SequenceEqual(data))
                {
                    return blobOffsets[i];
                }
            }

            blobs.Add(data);
            blobOffsets.Add(next);
            var at = next;
            next += (data.Length + 3) & ~3;
            return at;
        }

        // ToArray makes the lazy queries run now. Place must have seen each table before the file
        // is sized, as it is what moves next forward.
        var offsets = faces.Select(f => f.Tables.Select(t => Place(t.Data)).ToArray()).ToArray();
        var file = new byte[next];
        WriteTag(file, 0, "ttcf");
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces.Length);
        var directory = headerSize;
        for (var f = 0; f < faces.Length; f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * f), (uint)directory);
            WriteDirectory(file, directory, faces[f], offsets[f]);
            directory += directorySizes[f];
        }

        for (var i = 0; i < blobs.Count; i++)
        {
            blobs[i].CopyTo(file, blobOffsets[i]);
        }

        return file;
    }

    /// <summary>A plain font file of one face.</summary>
    public static byte[] Single(Face face)
    {
        var dataStart = 12 + 16 * face.Tables.Length;
        // Unlike Collection, equal tables are not shared here: each gets its own place, in table
        // order.
        var offsets = new int[face.Tables.Length];
        var next = dataStart;
        for (var i = 0; i < face.Tables.Length; i++)
        {
            offsets[i] = next;
            next += (face.Tables[i].Data.Length + 3) & ~3;
        }

        var file = new byte[next];
        WriteDirectory(file, 0, face, offsets);
        for (var i = 0; i < face.Tables.Length; i++)
        {
            face.Tables[i].Data.CopyTo(file, offsets[i]);
        }

        return file;
    }

    /// <summary>A 'name' table with family names (Windows platform), each with its language id.</summary>
    public static byte[] NameTable(params (string Family, ushort Language)[] names)
    {
        var strings = names.Select(n => Encoding.BigEndianUnicode.GetBytes(n.Family)).ToArray();
        // A 6-byte header and one 12-byte record per name come before the strings. One name
        // "Example Sans" has its storage at 18 and, with 24 bytes of UTF-16, makes a table of 42
        // bytes.
        var storage = 6 + 12 * names.Length;
        var table = new byte[storage + strings.Sum(s => s.Length)];
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(2), (ushort)names.Length);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(4), (ushort)storage);
        // Counts from the start of the string storage, not of the table, as the records require.
        var offset = 0;
        for (var i = 0; i < names.Length; i++)
        {
            var at = 6 + 12 * i;
            // Platform 3 with encoding 1 marks a Windows Unicode name, and name id 1 a family
            // name. The length is in bytes, two for each UTF-16 unit.
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(at), 3);
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(at + 2), 1);
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(at + 4), names[i].Language);
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(at + 6), 1);
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(at + 8), (ushort)strings[i].Length);
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(at + 10), (ushort)offset);
            strings[i].CopyTo(table, storage + offset);
            offset += strings[i].Length;
        }

        return table;
    }

    /// <summary>'head' and 'hhea' tables with the given vertical metrics.</summary>
    public static (string, byte[])[] Metrics(ushort unitsPerEm, short ascender, short descender)
    {
        // The location format at byte 50 stays zero, which means short 'loca' entries; Outlines
        // depends on that when it halves its offsets.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), unitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descender);
        // One full metric is declared, so the 'hmtx' of Outlines needs four bytes for it and two
        // for the second glyph; its 8 bytes cover that.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 1);
        return [("head", head), ("hhea", hhea)];
    }

    /// <summary>
    /// The tables a rasteriser needs besides 'head' and 'hhea', for a face of <paramref name="version"/>:
    /// two glyphs (an empty one and a square) and a character map sending あ to the square.
    /// </summary>
    public static (string, byte[])[] Outlines(uint version)
    {
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 2);
        var hmtx = new byte[8];
        var cmap = CharacterMap(0x3042, 1);
        if (version == Cff)
        {
            return [("maxp", maxp), ("hmtx", hmtx), ("cmap", cmap), ("CFF ", CompactFont())];
        }

        // Glyph 1: one contour of four on-curve points with one-byte coordinates.
        byte[] square = [0, 1, 0, 0, 0, 0, 0, 10, 0, 10, 0, 3, 0, 0, 0x37, 0x37, 0x37, 0x37, 0, 10, 0, 10, 0, 0, 10, 0];
        // Three short entries bound two glyphs, each holding half the byte offset. They are 0, 0
        // and 26 / 2 = 13, so glyph 0 is empty and glyph 1 spans all 26 bytes.
        var loca = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(loca.AsSpan(4), (ushort)(square.Length / 2));
        return [("maxp", maxp), ("hmtx", hmtx), ("cmap", cmap), ("loca", loca), ("glyf", square)];
    }

    /// <summary>A character map with one format 4 subtable: <paramref name="codepoint"/> to <paramref name="glyph"/>, and the closing segment.</summary>
    public static byte[] CharacterMap(ushort codepoint, ushort glyph)
    {
        // Two segments take 8 bytes each in the four parallel arrays; the other 16 bytes are the
        // 14-byte header and the padding word after the end codes.
        var sub = new byte[16 + 8 * 2];
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(0), 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        // The segment count is stored doubled, so 4 means two. The search fields follow from it:
        // range 4, selector 1 and shift 0.
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(8), 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(10), 1);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(12), 0);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14), codepoint);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16), 0xFFFF);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(20), codepoint);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(22), 0xFFFF);
        // The glyph is the code point plus this delta, modulo 65536. For 0x3042 and glyph 1 the
        // cast wraps to 0xCFBF, and 0x3042 + 0xCFBF = 0x10001, which leaves 1. The closing
        // segment's delta of 1 likewise takes 0xFFFF to glyph 0.
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(24), (ushort)(glyph - codepoint));
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(26), 1);
        // The subtable starts at 12, after a 4-byte header and one 8-byte encoding record; damage
        // in tests is addressed relative to that.
        var cmap = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);
        return cmap;
    }

    /// <summary>A 'CFF ' table of two empty charstrings: header, name, top dictionary, strings, subroutines, charstrings.</summary>
    private static byte[] CompactFont()
    {
        byte[] head = [1, 0, 4, 1, 0, 1, 1, 1, 2, (byte)'A'];
        // Top dictionary: charstrings at the offset in the five-byte integer, operator 17.
        var top = new byte[] { 0, 1, 1, 1, 7, 29, 0, 0, 0, 0, 17 };
        byte[] empty = [0, 0, 0, 0];
        byte[] charStrings = [0, 2, 1, 1, 2, 3, 14, 14];
        // The charstrings come last, at 10 + 11 + 4 = 25. The integer always takes five bytes, so
        // filling in its value afterwards does not move anything.
        var offset = head.Length + top.Length + empty.Length;
        BinaryPrimitives.WriteInt32BigEndian(top.AsSpan(6), offset);
        return [.. head, .. top, .. empty, .. charStrings];
    }

    /// <summary>
    /// Values count up from the seed and wrap past 255, so neighbouring bytes differ and a shifted
    /// copy is noticed.
    /// </summary>
    public static byte[] Bytes(int length, byte seed) => [.. Enumerable.Range(0, length).Select(i => (byte)(seed + i))];

    /// <summary>
    /// Writes one face's directory at the given position. The offsets run parallel to the face's
    /// tables and count from the start of the file, even when the directory itself sits further in.
    /// </summary>
    private static void WriteDirectory(byte[] file, int at, Face face, int[] offsets)
    {
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), face.Version);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 4), (ushort)face.Tables.Length);
        // Search fields for three tables: 16 * 2 = 32, the exponent 1, and the remaining 48 - 32 =
        // 16.
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 6), 0x0020);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 8), 0x0001);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 10), 0x0010);
        for (var i = 0; i < face.Tables.Length; i++)
        {
            var record = at + 12 + 16 * i;
            WriteTag(file, record, face.Tables[i].Tag);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(record + 4), 0xC0DE0000u + (uint)i);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(record + 8), (uint)offsets[i]);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(record + 12), (uint)face.Tables[i].Data.Length);
        }
    }

    /// <summary>
    /// Tags fill exactly four bytes, hence the trailing space in "CFF ".
    /// </summary>
    private static void WriteTag(byte[] file, int at, string tag) => Encoding.ASCII.GetBytes(tag).CopyTo(file, at);
}
