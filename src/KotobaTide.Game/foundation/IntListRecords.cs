using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;
using static System.FormattableString;

namespace KotobaTide.Game.Foundation;

/// <summary>
/// Writes and reads a list of int in the binary object serialization format (MS-NRBF), laid out
/// as the platform serializer lays out its List&lt;int&gt;, so that saved topic histories stay
/// readable by it and by us.
/// </summary>
internal static class IntListRecords
{
    private const byte SerializedStreamHeader = 0;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte MemberReference = 9;
    private const byte MessageEnd = 11;
    private const byte ArraySinglePrimitive = 15;

    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveInt32 = 8;

    private const int HeaderId = -1;
    private const int MajorVersion = 1;
    private const int MinorVersion = 0;
    private const int ListObjectId = 1;
    private const int ItemsObjectId = 2;
    private const int MemberCount = 3;
    private const int StreamHeaderIntsLength = 16;

    // The platform serializer copies primitive arrays out in blocks of this size; each block is
    // one write, which decides how the working buffer grows.
    private const int ArrayBlockBytes = 4096;


    private static ReadOnlySpan<byte> ListClassName =>
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]"u8;

    private static ReadOnlySpan<byte> ItemsName => "_items"u8;

    private static ReadOnlySpan<byte> SizeName => "_size"u8;

    private static ReadOnlySpan<byte> VersionName => "_version"u8;

    /// <summary>The serializer's whole working buffer, zero bytes after the message end included.</summary>
    public static byte[] Write(List<int> list)
    {
        var buffer = new WorkingBuffer();

        buffer.WriteByte(SerializedStreamHeader);
        buffer.WriteInt32(ListObjectId);
        buffer.WriteInt32(HeaderId);
        buffer.WriteInt32(MajorVersion);
        buffer.WriteInt32(MinorVersion);

        buffer.WriteByte(SystemClassWithMembersAndTypes);
        buffer.WriteInt32(ListObjectId);
        buffer.WriteString(ListClassName);
        buffer.WriteInt32(MemberCount);
        buffer.WriteString(ItemsName);
        buffer.WriteString(SizeName);
        buffer.WriteString(VersionName);
        buffer.WriteByte(BinaryTypePrimitiveArray);
        buffer.WriteByte(BinaryTypePrimitive);
        buffer.WriteByte(BinaryTypePrimitive);
        buffer.WriteByte(PrimitiveInt32);
        buffer.WriteByte(PrimitiveInt32);
        buffer.WriteByte(PrimitiveInt32);

        buffer.WriteByte(MemberReference);
        buffer.WriteInt32(ItemsObjectId);
        buffer.WriteInt32(list.Count);
        // The platform's list counts its changes there; readers never look at it. A list that is only
        // ever added to has made as many changes as it holds items, so that is what goes there.
        buffer.WriteInt32(list.Count);

        buffer.WriteByte(ArraySinglePrimitive);
        buffer.WriteInt32(ItemsObjectId);
        buffer.WriteInt32(list.Capacity);
        buffer.WriteByte(PrimitiveInt32);
        buffer.WriteInt32Array(CollectionsMarshal.AsSpan(list), list.Capacity);

        buffer.WriteByte(MessageEnd);
        return buffer.Bytes;
    }

    /// <summary>Reads one list from the start of <paramref name="bytes"/>; on failure says why in <paramref name="reason"/>.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out List<int>? list, out string reason)
    {
        var reader = new RecordReader(bytes);
        reason = ReadList(ref reader, out list) ?? string.Empty;
        return list is not null;
    }

    private static string? ReadList(ref RecordReader reader, out List<int>? list)
    {
        list = null;
        if (reader.Remaining == 0)
        {
            return "the value holds no bytes";
        }

        if (ReadRecordType(ref reader, SerializedStreamHeader, "stream header") is { } headerFault)
        {
            return headerFault;
        }

        if (!reader.TrySkip(StreamHeaderIntsLength))
        {
            return "truncated in the stream header";
        }

        if (ReadClassRecord(ref reader) is { } classFault)
        {
            return classFault;
        }

        if (ReadRecordType(ref reader, MemberReference, "_items member reference") is { } referenceFault)
        {
            return referenceFault;
        }

        if (!reader.TryReadInt32(out var itemsId) || !reader.TryReadInt32(out var size) || !reader.TryReadInt32(out _))
        {
            return "truncated in the list's member values";
        }

        if (size < 0)
        {
            return Invariant($"_size {size} is negative");
        }

        if (ReadRecordType(ref reader, ArraySinglePrimitive, "array record") is { } arrayFault)
        {
            return arrayFault;
        }

        if (!reader.TryReadInt32(out var arrayId) || !reader.TryReadInt32(out var length) || !reader.TryReadByte(out var elementType))
        {
            return "truncated in the array record";
        }

        if (arrayId != itemsId)
        {
            return Invariant($"array object {arrayId} is not the _items reference {itemsId}");
        }

        if (elementType != PrimitiveInt32)
        {
            return Invariant($"array element type {elementType} is not Int32 ({PrimitiveInt32})");
        }

        if (length < 0)
        {
            return Invariant($"array length {length} is negative");
        }

        if (size > length)
        {
            return Invariant($"_size {size} is larger than the array length {length}");
        }

        if (length > reader.Remaining / sizeof(int) || !reader.TryRead(length * sizeof(int), out var arrayBytes))
        {
            return Invariant($"truncated or bad array: length {length} needs {length * (long)sizeof(int)} bytes, {reader.Remaining} left");
        }

        // Keep the stored capacity, so that a list loaded and saved unchanged gives back the same text.
        var items = new List<int>(length);
        CollectionsMarshal.SetCount(items, size);
        var span = CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < size; i++)
        {
            span[i] = BinaryPrimitives.ReadInt32LittleEndian(arrayBytes[(i * sizeof(int))..]);
        }

        if (ReadRecordType(ref reader, MessageEnd, "message end") is { } endFault)
        {
            return endFault;
        }

        list = items;
        return null;
    }

    private static string? ReadClassRecord(ref RecordReader reader)
    {
        if (ReadRecordType(ref reader, SystemClassWithMembersAndTypes, "list's class record") is { } fault)
        {
            return fault;
        }

        // The class name is not compared: values written under another platform's name for the type still read.
        if (!reader.TrySkip(sizeof(int)) || !reader.TryReadString(out _))
        {
            return "truncated or malformed class name";
        }

        if (!reader.TryReadInt32(out var memberCount))
        {
            return "truncated in the class record";
        }

        if (memberCount != MemberCount)
        {
            return Invariant($"the class has {memberCount} members, not the list's {MemberCount}");
        }

        if (ReadMemberName(ref reader, ItemsName) is { } itemsFault)
        {
            return itemsFault;
        }

        if (ReadMemberName(ref reader, SizeName) is { } sizeFault)
        {
            return sizeFault;
        }

        if (ReadMemberName(ref reader, VersionName) is { } versionFault)
        {
            return versionFault;
        }

        ReadOnlySpan<byte> expectedTypes = [BinaryTypePrimitiveArray, BinaryTypePrimitive, BinaryTypePrimitive, PrimitiveInt32, PrimitiveInt32, PrimitiveInt32];
        if (!reader.TryRead(expectedTypes.Length, out var types))
        {
            return "truncated in the member types";
        }

        return types.SequenceEqual(expectedTypes) ? null : "the member types are not those of a list of Int32";
    }

    private static string? ReadMemberName(ref RecordReader reader, ReadOnlySpan<byte> expected)
    {
        if (!reader.TryReadString(out var name))
        {
            return "truncated or malformed member name";
        }

        return name.SequenceEqual(expected) ? null : "a member name is not the list's " + Encoding.UTF8.GetString(expected);
    }

    private static string? ReadRecordType(ref RecordReader reader, byte expected, string what)
    {
        if (!reader.TryReadByte(out var recordType))
        {
            return "truncated before the " + what;
        }

        return recordType == expected ? null : Invariant($"record type {recordType} where the {what} (record type {expected}) belongs");
    }

    /// <summary>Growable buffer: 256 bytes on the first write; a write that does not fit grows it to the largest of 256, twice its size and the length needed.</summary>
    private sealed class WorkingBuffer
    {
        private const int MinimumCapacity = 256;
        private byte[] _bytes = [];
        private int _position;

        public byte[] Bytes => _bytes;

        public void WriteByte(byte value) => Take(1)[0] = value;

        public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(sizeof(int)), value);

        public void WriteString(ReadOnlySpan<byte> utf8)
        {
            var rest = (uint)utf8.Length;
            while (rest >= 0x80)
            {
                WriteByte((byte)(rest | 0x80));
                rest >>= 7;
            }

            WriteByte((byte)rest);
            utf8.CopyTo(Take(utf8.Length));
        }

        /// <summary>Writes an array of <paramref name="length"/> slots: the items, then zeros.</summary>
        public void WriteInt32Array(ReadOnlySpan<int> items, int length)
        {
            const int slotsPerBlock = ArrayBlockBytes / sizeof(int);
            for (var start = 0; start < length; start += slotsPerBlock)
            {
                var count = Math.Min(slotsPerBlock, length - start);
                var block = Take(count * sizeof(int));
                for (var i = 0; i < count; i++)
                {
                    var index = start + i;
                    BinaryPrimitives.WriteInt32LittleEndian(block[(i * sizeof(int))..], index < items.Length ? items[index] : 0);
                }
            }
        }

        private Span<byte> Take(int count)
        {
            var needed = _position + count;
            if (needed > _bytes.Length)
            {
                Array.Resize(ref _bytes, Math.Max(Math.Max(MinimumCapacity, _bytes.Length * 2), needed));
            }

            var span = _bytes.AsSpan(_position, count);
            _position = needed;
            return span;
        }
    }

    private ref struct RecordReader
    {
        private readonly ReadOnlySpan<byte> _bytes;
        private int _position;

        public RecordReader(ReadOnlySpan<byte> bytes) => _bytes = bytes;

        public readonly int Remaining => _bytes.Length - _position;

        public bool TryRead(int count, out ReadOnlySpan<byte> bytes)
        {
            if (count < 0 || count > Remaining)
            {
                bytes = default;
                return false;
            }

            bytes = _bytes.Slice(_position, count);
            _position += count;
            return true;
        }

        public bool TrySkip(int count) => TryRead(count, out _);

        public bool TryReadByte(out byte value)
        {
            var ok = TryRead(1, out var bytes);
            value = ok ? bytes[0] : default;
            return ok;
        }

        public bool TryReadInt32(out int value)
        {
            var ok = TryRead(sizeof(int), out var bytes);
            value = ok ? BinaryPrimitives.ReadInt32LittleEndian(bytes) : default;
            return ok;
        }

        /// <summary>A length-prefixed UTF-8 string; false when the prefix is malformed or the bytes run past the end.</summary>
        public bool TryReadString(out ReadOnlySpan<byte> utf8)
        {
            utf8 = default;
            var length = 0UL;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28 || !TryReadByte(out var part))
                {
                    return false;
                }

                length |= (ulong)(part & 0x7F) << shift;
                if ((part & 0x80) == 0)
                {
                    break;
                }
            }

            return length <= int.MaxValue && TryRead((int)length, out utf8);
        }
    }
}
