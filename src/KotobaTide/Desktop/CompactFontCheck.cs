using static KotobaTide.Desktop.FontTables;

namespace KotobaTide.Desktop;

/// <summary>
/// The 'CFF ' table as the rasteriser walks it: the header, the name, top-dictionary, string and
/// subroutine indexes, and what the top dictionary points at (charstrings, private dictionaries and
/// their subroutines, the font dictionaries and the glyph-to-dictionary map of CID fonts). The
/// rasteriser treats the table as 512 MB long, so every one of these must lie inside its real length.
/// </summary>
internal static class CompactFontCheck
{
    private const int CharStrings = 17;
    private const int Private = 18;
    private const int Subrs = 19;
    private const int FdArray = 0x100 | 36;
    private const int FdSelect = 0x100 | 37;

    public static void Check(ReadOnlySpan<byte> cff, int glyphs)
    {
        Require(cff.Length >= 4, "its 'CFF ' table is cut short");
        var at = Index(cff, cff[2], out _, out _);
        at = Index(cff, at, out var topStart, out var topEnds);
        Require(topEnds.Count >= 1, "its 'CFF ' table has no top dictionary");
        at = Index(cff, at, out _, out _);
        _ = Index(cff, at, out _, out _);

        var top = cff[topStart..topEnds[0]];
        CheckPrivate(cff, top);
        var charStrings = Operand(top, CharStrings);
        Require(charStrings > 0 && charStrings < cff.Length, "its 'CFF ' table has no charstrings inside it");
        _ = Index(cff, (int)charStrings, out _, out var outlines);
        Require(outlines.Count >= 1, "its 'CFF ' table has no charstrings");

        var fdArray = Operand(top, FdArray);
        if (fdArray == 0)
        {
            return;
        }

        Require(fdArray > 0 && fdArray < cff.Length, "its 'CFF ' font dictionaries lie outside it");
        _ = Index(cff, (int)fdArray, out var dictStart, out var dictEnds);
        var previous = dictStart;
        foreach (var end in dictEnds)
        {
            CheckPrivate(cff, cff[previous..end]);
            previous = end;
        }

        CheckFdSelect(cff, Operand(top, FdSelect), glyphs, dictEnds.Count);
    }

    private static void CheckPrivate(ReadOnlySpan<byte> cff, ReadOnlySpan<byte> dict)
    {
        var (size, offset) = Operands(dict, Private);
        if (size == 0 || offset == 0)
        {
            return;
        }

        Require(size > 0 && offset > 0 && offset + size <= cff.Length, "a 'CFF ' private dictionary lies outside the table");
        var subrs = Operand(cff.Slice((int)offset, (int)size), Subrs);
        if (subrs != 0)
        {
            Require(subrs > 0 && offset + subrs < cff.Length, "'CFF ' subroutines lie outside the table");
            _ = Index(cff, (int)(offset + subrs), out _, out _);
        }
    }

    private static void CheckFdSelect(ReadOnlySpan<byte> cff, long at, int glyphs, int dictionaries)
    {
        Require(at > 0 && at < cff.Length, "its 'CFF ' glyph-to-dictionary map lies outside it");
        var map = cff[(int)at..];
        switch (map[0])
        {
            case 0:
                Require(1 + glyphs <= map.Length, "its 'CFF ' glyph-to-dictionary map is cut short");
                foreach (var fd in map.Slice(1, glyphs))
                {
                    Require(fd < dictionaries, "its 'CFF ' glyph-to-dictionary map names a missing dictionary");
                }

                break;
            case 3:
                var ranges = U16(map, 1);
                Require(5 + 3 * ranges <= map.Length, "its 'CFF ' glyph-to-dictionary map is cut short");
                for (var r = 0; r < ranges; r++)
                {
                    Require(map[5 + 3 * r] < dictionaries, "its 'CFF ' glyph-to-dictionary map names a missing dictionary");
                }

                break;
            default:
                Fail("its 'CFF ' glyph-to-dictionary map has an unknown format");
                break;
        }
    }

    /// <summary>An INDEX at <paramref name="at"/>: where its data starts, where each entry ends; returns the offset after it.</summary>
    private static int Index(ReadOnlySpan<byte> cff, int at, out int dataStart, out List<int> ends)
    {
        ends = [];
        var count = U16(cff, at);
        if (count == 0)
        {
            dataStart = at + 2;
            return at + 2;
        }

        Require(at + 3 <= cff.Length, "a 'CFF ' index is cut short");
        var size = cff[at + 2];
        Require(size is >= 1 and <= 4, "a 'CFF ' index is damaged");
        var offsets = at + 3;
        Require(offsets + (long)(count + 1) * size <= cff.Length, "a 'CFF ' index is cut short");
        dataStart = offsets + (count + 1) * size - 1;
        var previous = Offset(cff, offsets, size);
        Require(previous == 1, "a 'CFF ' index is damaged");
        for (var i = 1; i <= count; i++)
        {
            var next = Offset(cff, offsets + i * size, size);
            Require(next >= previous && dataStart + next <= cff.Length, "a 'CFF ' index points outside the table");
            ends.Add((int)(dataStart + next));
            previous = next;
        }

        return ends[^1];
    }

    private static long Offset(ReadOnlySpan<byte> cff, int at, int size)
    {
        long value = 0;
        for (var i = 0; i < size; i++)
        {
            value = (value << 8) | cff[at + i];
        }

        return value;
    }

    private static long Operand(ReadOnlySpan<byte> dict, int op) => Operands(dict, op).Last;

    /// <summary>The last two integer operands of operator <paramref name="op"/> in a DICT; zeros when it is absent.</summary>
    private static (long First, long Last) Operands(ReadOnlySpan<byte> dict, int op)
    {
        long first = 0, last = 0, previous = 0, current = 0;
        var operands = 0;
        var at = 0;
        while (at < dict.Length)
        {
            int b0 = dict[at];
            if (b0 < 22)
            {
                var found = b0 == 12 ? 0x100 | (at + 1 < dict.Length ? dict[at + 1] : 0) : b0;
                at += b0 == 12 ? 2 : 1;
                if (found == op)
                {
                    (first, last) = operands >= 2 ? (previous, current) : (0, current);
                }

                operands = 0;
                continue;
            }

            long value;
            switch (b0)
            {
                case 28:
                    Require(at + 3 <= dict.Length, "a 'CFF ' dictionary is cut short");
                    value = (short)((dict[at + 1] << 8) | dict[at + 2]);
                    at += 3;
                    break;
                case 29:
                    Require(at + 5 <= dict.Length, "a 'CFF ' dictionary is cut short");
                    value = (int)U32(dict, at + 1);
                    at += 5;
                    break;
                case 30:
                    at++;
                    while (at < dict.Length && (dict[at] & 0x0F) != 0x0F && (dict[at] >> 4) != 0x0F)
                    {
                        at++;
                    }

                    at++;
                    value = 0;
                    break;
                case >= 32 and <= 246:
                    value = b0 - 139;
                    at++;
                    break;
                case >= 247 and <= 254:
                    Require(at + 2 <= dict.Length, "a 'CFF ' dictionary is cut short");
                    value = b0 <= 250 ? ((b0 - 247) * 256) + dict[at + 1] + 108 : -((b0 - 251) * 256) - dict[at + 1] - 108;
                    at += 2;
                    break;
                default:
                    Fail("a 'CFF ' dictionary is damaged");
                    return default;
            }

            previous = current;
            current = value;
            operands++;
        }

        return (first, last);
    }
}
