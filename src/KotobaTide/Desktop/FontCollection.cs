using System.Buffers.Binary;
using System.Text;

namespace KotobaTide.Desktop;

/// <summary>
/// Reads OpenType font files and collections (.ttc/.otc). The window library loads a single face
/// only, so a face of a collection is rebuilt here as a standalone font file in memory.
/// </summary>
internal static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private const uint CffVersion = 0x4F54544F; // 'OTTO'
    private const uint NameTag = 0x6E616D65; // 'name'
    private const uint HeadTag = 0x68656164; // 'head'
    private const uint HheaTag = 0x68686561; // 'hhea'
    private const int OffsetTableSize = 12;
    private const int TableRecordSize = 16;

    public static bool IsCollection(ReadOnlySpan<byte> file) => file.Length >= 4 && ReadU32(file, 0) == CollectionTag;

    /// <summary>Number of faces in the file: the collection's count, or 1 for a plain font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> file)
    {
        if (!IsCollection(file))
        {
            return 1;
        }

        Require(file, 0, 12);
        var count = ReadU32(file, 8);
        if (count == 0 || count > 10_000)
        {
            throw new InvalidDataException($"A font collection cannot hold {count} faces.");
        }

        return (int)count;
    }

    /// <summary>
    /// The face <paramref name="faceIndex"/> as a font file of its own: the offset table and table
    /// records with offsets rewritten, then every table copied and padded to four bytes.
    /// A plain font comes back as it is (face 0 only).
    /// </summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> file, int faceIndex)
    {
        var count = FaceCount(file);
        if (faceIndex < 0 || faceIndex >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, $"The font file has {count} face(s).");
        }

        if (!IsCollection(file))
        {
            // Reading the table directory checks that the file is a font at all.
            _ = ReadTables(file, 0);
            return file.ToArray();
        }

        var faceOffset = FaceOffset(file, faceIndex);
        var records = ReadTables(file, faceOffset);
        var headerSize = OffsetTableSize + records.Count * TableRecordSize;
        var total = headerSize + records.Sum(r => Padded(r.Length));
        var output = new byte[total];

        // Version, table count, searchRange, entrySelector and rangeShift carry over unchanged.
        file.Slice(faceOffset, OffsetTableSize).CopyTo(output);
        var dataOffset = headerSize;
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var at = OffsetTableSize + i * TableRecordSize;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(at), r.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(at + 4), r.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(at + 8), (uint)dataOffset);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(at + 12), (uint)r.Length);
            file.Slice(r.Offset, r.Length).CopyTo(output.AsSpan(dataOffset));
            dataOffset += Padded(r.Length);
        }

        return output;
    }

    /// <summary>The largest font file read: collections of every CJK face stay well below it.</summary>
    public const int MaxFileBytes = 128 << 20;

    /// <summary>
    /// Reads from a font file only what one face needs: for a collection the header, the table
    /// directories and (to pick the Japanese face when no index is given) the name tables of its
    /// faces, then the tables of the chosen face, which comes back as a font of its own. A plain
    /// font is read whole.
    /// </summary>
    public static (byte[] Face, int Index) ReadFace(string path, int? faceIndex)
    {
        using var handle = File.OpenHandle(path);
        var length = RandomAccess.GetLength(handle);
        if (length > MaxFileBytes)
        {
            throw new InvalidDataException($"A font file of {length / (1024 * 1024)} MB is too large (the limit is {MaxFileBytes >> 20} MB).");
        }

        // Parts that are not read stay zero; nothing below reads them.
        var file = new byte[length];
        Fill(handle, file, 0, Math.Min(12, (int)length));
        if (!IsCollection(file))
        {
            Fill(handle, file, 0, (int)length);
            return (ExtractFace(file, faceIndex ?? 0), faceIndex ?? 0);
        }

        var count = FaceCount(file);
        Fill(handle, file, 12, Math.Min(count * 4, (int)length - 12));
        for (var i = 0; i < count; i++)
        {
            var offset = FaceOffset(file, i);
            Fill(handle, file, offset, OffsetTableSize);
            var tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(offset + 4));
            Fill(handle, file, offset + OffsetTableSize, tables * TableRecordSize);
            if (faceIndex is null)
            {
                var name = ReadTables(file, offset).FirstOrDefault(r => r.Tag == NameTag);
                Fill(handle, file, name.Offset, name.Length);
            }
        }

        var index = faceIndex ?? JapaneseFaceIndex(file);
        if (index >= 0 && index < count)
        {
            foreach (var table in ReadTables(file, FaceOffset(file, index)))
            {
                Fill(handle, file, table.Offset, table.Length);
            }
        }

        return (ExtractFace(file, index), index);
    }

    private static void Fill(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] file, int offset, int length)
    {
        Require(file, offset, length);
        var span = file.AsSpan(offset, length);
        while (span.Length > 0)
        {
            var read = RandomAccess.Read(handle, span, offset + (length - span.Length));
            if (read <= 0)
            {
                throw new InvalidDataException("The font file is cut short.");
            }

            span = span[read..];
        }
    }

    /// <summary>The file type the window library expects for a standalone face: ".otf" for CFF outlines, else ".ttf".</summary>
    public static string FileTypeOf(ReadOnlySpan<byte> face) => face.Length >= 4 && ReadU32(face, 0) == CffVersion ? ".otf" : ".ttf";

    /// <summary>
    /// Line height (ascender minus descender) over the em size of a standalone face. The window
    /// library sizes fonts by line height, the game by em, so sizes are multiplied by this.
    /// </summary>
    public static float LineHeightPerEm(ReadOnlySpan<byte> face)
    {
        var tables = ReadTables(face, 0);
        var head = tables.FirstOrDefault(r => r.Tag == HeadTag);
        var hhea = tables.FirstOrDefault(r => r.Tag == HheaTag);
        if (head.Length < 20 || hhea.Length < 8)
        {
            return 1f;
        }

        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(face[(head.Offset + 18)..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(face[(hhea.Offset + 4)..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(face[(hhea.Offset + 6)..]);
        var height = ascender - descender;
        return unitsPerEm == 0 || height <= 0 ? 1f : Math.Clamp((float)height / unitsPerEm, 0.5f, 3f);
    }

    /// <summary>
    /// The face of a collection meant for Japanese: one whose family name says "JP" or that carries
    /// names in Japanese; the first face when none does.
    /// </summary>
    public static int JapaneseFaceIndex(ReadOnlySpan<byte> file)
    {
        var count = FaceCount(file);
        var withJapaneseNames = -1;
        for (var i = 0; i < count; i++)
        {
            var names = FaceNames(file, i);
            if (names.Families.Any(f => f.Split(' ').Contains("JP", StringComparer.Ordinal)))
            {
                return i;
            }

            if (withJapaneseNames < 0 && names.HasJapaneseRecords)
            {
                withJapaneseNames = i;
            }
        }

        return Math.Max(withJapaneseNames, 0);
    }

    /// <summary>The family names of a face and whether any name record is in Japanese.</summary>
    public static (IReadOnlyList<string> Families, bool HasJapaneseRecords) FaceNames(ReadOnlySpan<byte> file, int faceIndex)
    {
        var offset = IsCollection(file) ? FaceOffset(file, faceIndex) : 0;
        var name = ReadTables(file, offset).FirstOrDefault(r => r.Tag == NameTag);
        if (name.Length < 6)
        {
            return ([], false);
        }

        var table = file.Slice(name.Offset, name.Length);
        var count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        var storage = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        var families = new List<string>();
        var japanese = false;
        for (var i = 0; i < count; i++)
        {
            var at = 6 + i * 12;
            if (at + 12 > table.Length)
            {
                break;
            }

            var platform = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
            var language = BinaryPrimitives.ReadUInt16BigEndian(table[(at + 4)..]);
            var nameId = BinaryPrimitives.ReadUInt16BigEndian(table[(at + 6)..]);
            var length = BinaryPrimitives.ReadUInt16BigEndian(table[(at + 8)..]);
            var start = storage + BinaryPrimitives.ReadUInt16BigEndian(table[(at + 10)..]);

            // Windows Japanese (0x0411) or Macintosh Japanese (11).
            japanese |= platform == 3 && language == 0x0411 || platform == 1 && language == 11;
            if ((nameId == 1 || nameId == 16) && start + length <= table.Length)
            {
                var bytes = table.Slice(start, length);
                families.Add(platform is 0 or 3 ? Encoding.BigEndianUnicode.GetString(bytes) : Encoding.Latin1.GetString(bytes));
            }
        }

        return (families, japanese);
    }

    private static int FaceOffset(ReadOnlySpan<byte> file, int faceIndex)
    {
        Require(file, 12, faceIndex * 4 + 4);
        var offset = ReadU32(file, 12 + faceIndex * 4);
        if (offset > int.MaxValue)
        {
            throw new InvalidDataException("A face offset lies outside the font file.");
        }

        return (int)offset;
    }

    /// <summary>The tables of a standalone face: tag, offset and length, each checked to lie inside the file.</summary>
    public static List<(uint Tag, int Offset, int Length)> TableRanges(ReadOnlySpan<byte> face) =>
        [.. ReadTables(face, 0).Select(r => (r.Tag, r.Offset, r.Length))];

    private static List<TableRecord> ReadTables(ReadOnlySpan<byte> file, int faceOffset)
    {
        Require(file, faceOffset, OffsetTableSize);
        var count = BinaryPrimitives.ReadUInt16BigEndian(file[(faceOffset + 4)..]);
        if (count == 0)
        {
            throw new InvalidDataException("The font face has no tables.");
        }

        Require(file, faceOffset + OffsetTableSize, count * TableRecordSize);
        var records = new List<TableRecord>(count);
        for (var i = 0; i < count; i++)
        {
            var at = faceOffset + OffsetTableSize + i * TableRecordSize;
            var offset = ReadU32(file, at + 8);
            var length = ReadU32(file, at + 12);
            if (offset > (uint)file.Length || length > (uint)file.Length - offset)
            {
                throw new InvalidDataException("A font table lies outside the font file.");
            }

            records.Add(new TableRecord(ReadU32(file, at), ReadU32(file, at + 4), (int)offset, (int)length));
        }

        return records;
    }

    private static void Require(ReadOnlySpan<byte> file, int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > file.Length)
        {
            throw new InvalidDataException("The font file is cut short.");
        }
    }

    private static uint ReadU32(ReadOnlySpan<byte> file, int offset) => BinaryPrimitives.ReadUInt32BigEndian(file[offset..]);

    private static int Padded(int length) => (length + 3) & ~3;

    private readonly record struct TableRecord(uint Tag, uint Checksum, int Offset, int Length);
}
