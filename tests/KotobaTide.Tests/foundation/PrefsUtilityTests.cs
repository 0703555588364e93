using System.Formats.Nrbf;
using System.Text;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;

namespace KotobaTide.Tests.Foundation;

public sealed class PrefsUtilityTests
{
    private const string PlatformListClassName =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    // Header, class record and member values, then the array record's own fields and the message end.
    private const int BytesBesideSlots = 205;

    // Each case is a game of its own (a new engine), whose values are kept in memory.
    public PrefsUtilityTests() => GameSession.Of(new KotobaTide.Engine.Core.GameEngine());

    public static TheoryData<int[]> Lists => new()
    {
        Array.Empty<int>(),
        new[] { 0 },
        new[] { 45, 0, 12 },
        new[] { int.MinValue, -1, int.MaxValue },
        Enumerable.Range(0, 46).Select(i => i * 17 % 46).ToArray(),
        Enumerable.Range(0, 100).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_serialized_list_reads_back_with_the_same_elements_in_order(int[] elements)
    {
        var text = PrefsUtility.Serialize(new List<int>(elements));

        Assert.Equal(elements, PrefsUtility.Deserialize<List<int>>(text));
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_platform_decoder_reads_our_bytes_as_the_same_list(int[] elements)
    {
        var list = new List<int>();
        foreach (var element in elements)
        {
            list.Add(element);
        }

        var bytes = Convert.FromBase64String(PrefsUtility.Serialize(list));
        var record = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));

        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, record.RecordType);
        Assert.Equal(PlatformListClassName, record.TypeName.FullName);
        Assert.Equal(list.Count, record.GetInt32("_size"));
        Assert.Equal(list.Count, record.GetInt32("_version"));
        var items = Assert.IsAssignableFrom<SZArrayRecord<int>>(record.GetArrayRecord("_items")).GetArray();
        Assert.Equal(list.Capacity, items.Length);
        Assert.Equal(elements, items.Take(list.Count));
        Assert.All(items.Skip(list.Count), slot => Assert.Equal(0, slot));
    }

    [Fact]
    public void The_bytes_are_the_records_of_the_list_followed_by_zeros_to_the_buffer_capacity()
    {
        var list = new List<int>(4) { 7, -2, 30 };
        list.RemoveAt(2);

        var bytes = Convert.FromBase64String(PrefsUtility.Serialize(list));

        // The removed 30 is still in the list's backing array; the stored slot must be 0 all the same. The change
        // counter holds the item count (what a list only ever added to has), not the list's own counter (4 here).
        var expected = new ListBlock { Size = 2, Version = 2, Slots = [7, -2, 0, 0] }.Build();
        Assert.Equal(256, bytes.Length);
        Assert.Equal(expected, bytes.Take(expected.Length));
        Assert.All(bytes.Skip(expected.Length), b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(0, 0, 256)]
    [InlineData(12, 12, 256)] // 253 bytes: still fits the first buffer
    [InlineData(0, 13, 512)] // 257 bytes: the buffer doubles
    [InlineData(46, 64, 512)] // a full cycle of topic history
    [InlineData(100, 128, 1432)] // the array does not fit twice 256, so the buffer takes its length, then doubles for the message end
    public void The_text_covers_the_whole_working_buffer(int count, int capacity, int bufferBytes)
    {
        var list = new List<int>(capacity);
        list.AddRange(Enumerable.Range(1, count));

        var bytes = Convert.FromBase64String(PrefsUtility.Serialize(list));

        Assert.Equal(bufferBytes, bytes.Length);
        var messageEnd = BytesBesideSlots + (capacity * sizeof(int)) - 1;
        Assert.Equal(11, bytes[messageEnd]);
        Assert.All(bytes.Skip(messageEnd + 1), b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_list_grown_past_the_first_buffer_by_adding_reads_back()
    {
        var list = new List<int>();
        for (var i = 0; i < 16; i++)
        {
            list.Add(i);
        }

        var text = PrefsUtility.Serialize(list);

        Assert.Equal(512, Convert.FromBase64String(text).Length);
        Assert.Equal(list, PrefsUtility.Deserialize<List<int>>(text));
    }

    [Fact]
    public void A_list_loaded_and_saved_unchanged_gives_back_the_same_text()
    {
        var list = new List<int>(10) { 3, 1, 4, 1, 5 };
        list.Remove(4);
        var text = PrefsUtility.Serialize(list);

        var loaded = PrefsUtility.Deserialize<List<int>>(text)!;

        Assert.Equal(text, PrefsUtility.Serialize(loaded));
    }

    public static TheoryData<string, ListBlock, int[]> StoredBlocks => new()
    {
        { "array longer than _size, then trailing zeros", new ListBlock { Size = 3, Slots = [5, 9, 2, 77, 0, 0, 0, 0], TrailingZeros = 300 }, [5, 9, 2] },
        { "exactly the records, nothing after", new ListBlock { Size = 2, Slots = [8, 1] }, [8, 1] },
        { "empty list with no array slots", new ListBlock(), [] },
        { "empty list with array slots", new ListBlock { Slots = [4, 4, 4, 4] }, [] },
        { "another platform's class name, longer than one length byte", new ListBlock { ClassName = "System.Collections.Generic.List`1[[System.Int32, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]", Size = 1, Slots = [6] }, [6] },
        { "other bytes after the message end", new ListBlock { Size = 1, Slots = [2], After = [1, 2, 3, 0xFF] }, [2] },
    };

    [Theory]
    [MemberData(nameof(StoredBlocks))]
    public void A_stored_block_reads_as_the_first_size_elements_of_its_array(string label, ListBlock block, int[] expected)
    {
        var read = PrefsUtility.TryDeserializeIntList(Convert.ToBase64String(block.Build()), out var list, out var reason);

        Assert.True(read, $"{label}: {reason}");
        Assert.Equal(expected, list);
    }

    public static TheoryData<string, string, string> BadTexts()
    {
        var valid = new ListBlock { Size = 3, Slots = [1, 2, 3] };
        var validBytes = valid.Build();
        var data = new TheoryData<string, string, string>
        {
            { "not Base64", "this is not base64!", "Base64" },
            { "bad Base64 padding", "AAA=AAA", "Base64" },
            { "empty text", "", "no bytes" },
            { "other first record", Text(valid with { HeaderRecordType = 1 }), "stream header" },
            { "class record with library id", Text(valid with { ClassRecordType = 5 }), "class record" },
            { "class name length past the end", Text(valid with { ClassNamePrefix = [0xFF, 0xFF, 0xFF, 0xFF, 0x07] }), "class name" },
            { "class name length prefix too long", Text(valid with { ClassNamePrefix = [0x80, 0x80, 0x80, 0x80, 0x80, 0x01] }), "class name" },
            { "two members", Text(valid with { MemberNames = ["_items", "_size"] }), "members" },
            { "other member name", Text(valid with { MemberNames = ["_items", "_count", "_version"] }), "member name" },
            { "_size kept as a string", Text(valid with { MemberTypes = [7, 1, 0, 8, 8] }), "member types" },
            { "_items inline instead of a reference", Text(valid with { ReferenceRecordType = 15 }), "_items member reference" },
            { "negative _size", Text(valid with { Size = -1 }), "_size -1 is negative" },
            { "other array record", Text(valid with { ArrayRecordType = 16 }), "array record" },
            { "array of another object", Text(valid with { ArrayId = 3 }), "not the _items reference" },
            { "array of Int64", Text(valid with { ElementType = 9 }), "element type" },
            { "_size larger than the array", Text(valid with { Size = 4 }), "larger than the array length" },
            { "negative array length", Text(valid with { ArrayLength = -1 }), "array length -1 is negative" },
            { "huge array length", Text(valid with { ArrayLength = 0x7FFFFFFF, Size = 0 }), "needs" },
            { "array length that wraps when counted in bytes", Text(valid with { ArrayLength = 0x40000001, Size = 0 }), "needs" },
            { "array length past the end", Text(valid with { ArrayLength = 40, Size = 0, TrailingZeros = 100 }), "needs" },
            { "no message end", Text(valid with { MessageEnd = 0 }), "message end" },
        };

        // Cut inside each record in turn, ending one byte before the message end.
        foreach (var length in new[] { 1, 9, 17, 30, 150, 176, 183, 192, 200, 206, validBytes.Length - 1 })
        {
            data.Add($"truncated to {length} bytes", Convert.ToBase64String(validBytes.AsSpan(0, length)), "truncated");
        }

        return data;

        static string Text(ListBlock block) => Convert.ToBase64String(block.Build());
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_stored_value_gives_no_list_and_says_why(string label, string text, string expectedReason)
    {
        var read = PrefsUtility.TryDeserializeIntList(text, out var list, out var reason);

        Assert.False(read, label);
        Assert.Null(list);
        Assert.Contains(expectedReason, reason, StringComparison.Ordinal);
        Assert.Null(PrefsUtility.Deserialize<List<int>>(text));
    }

    [Fact]
    public void LoadList_of_a_key_never_written_is_a_fresh_empty_list_and_writes_nothing()
    {
        var first = PrefsUtility.LoadList(PrefKeys.Q_history);
        var second = PrefsUtility.LoadList(PrefKeys.Q_history);

        Assert.NotNull(first);
        Assert.Empty(first);
        Assert.NotSame(first, second);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Q_history));
    }

    [Fact]
    public void SaveList_keeps_the_content_of_the_moment_and_LoadList_hands_out_copies()
    {
        var history = new List<int> { 4, 8 };
        PrefsUtility.SaveList(PrefKeys.Q_Bonus_history, history);
        history.Add(15);

        var loaded = PrefsUtility.LoadList(PrefKeys.Q_Bonus_history)!;
        loaded.Add(16);

        Assert.Equal([4, 8], loaded.Take(2));
        Assert.Equal([4, 8], PrefsUtility.LoadList(PrefKeys.Q_Bonus_history));
    }

    [Theory]
    [InlineData("%%%")]
    [InlineData("AAEAAAD/////AQAAAAAAAAAE")]
    public void LoadList_of_an_unreadable_value_logs_why_and_leaves_the_value_stored(string stored)
    {
        PlayerPrefs.SetListText(PrefKeys.Q_history, stored);
        using var log = new MemoryLogSink();

        var list = PrefsUtility.LoadList(PrefKeys.Q_history);

        Assert.Null(list);
        var line = Assert.Single(log.Lines);
        Assert.Contains("Q_history", line, StringComparison.Ordinal);
        Assert.Equal(stored, PlayerPrefs.GetListText(PrefKeys.Q_history));
    }

    [Fact]
    public void Deserialize_hands_the_list_to_any_type_a_list_of_int_is()
    {
        var text = PrefsUtility.Serialize(new List<int> { 2, 3 });

        Assert.Equal([2, 3], Assert.IsType<List<int>>(PrefsUtility.Deserialize<object>(text)));
        Assert.Equal([2, 3], PrefsUtility.Deserialize<IReadOnlyList<int>>(text));
        Assert.Throws<NotSupportedException>(() => PrefsUtility.Deserialize<List<long>>(text));
    }

    public static TheoryData<object> NotIntLists => new() { new List<long> { 1 }, new[] { 1, 2 }, "1,2", 3 };

    [Theory]
    [MemberData(nameof(NotIntLists))]
    public void Serialize_refuses_anything_but_a_list_of_int(object value) =>
        Assert.Throws<NotSupportedException>(() => PrefsUtility.Serialize(value));

    /// <summary>A list block put together field by field, with every field open to a wrong value.</summary>
    public sealed record ListBlock
    {
        public byte HeaderRecordType { get; init; }

        public byte ClassRecordType { get; init; } = 4;

        public string ClassName { get; init; } = PlatformListClassName;

        public byte[]? ClassNamePrefix { get; init; }

        public string[] MemberNames { get; init; } = ["_items", "_size", "_version"];

        public byte[] MemberTypes { get; init; } = [7, 0, 0, 8, 8, 8];

        public byte ReferenceRecordType { get; init; } = 9;

        public int Size { get; init; }

        public int Version { get; init; }

        public byte ArrayRecordType { get; init; } = 15;

        public int ArrayId { get; init; } = 2;

        public int? ArrayLength { get; init; }

        public byte ElementType { get; init; } = 8;

        public int[] Slots { get; init; } = [];

        public byte MessageEnd { get; init; } = 11;

        public byte[] After { get; init; } = [];

        public int TrailingZeros { get; init; }

        public byte[] Build()
        {
            var stream = new MemoryStream();
            using (var writer = new BinaryWriter(stream, Encoding.UTF8))
            {
                writer.Write(HeaderRecordType);
                writer.Write(1);
                writer.Write(-1);
                writer.Write(1);
                writer.Write(0);

                writer.Write(ClassRecordType);
                writer.Write(1);
                if (ClassNamePrefix is null)
                {
                    writer.Write(ClassName);
                }
                else
                {
                    writer.Write(ClassNamePrefix);
                    writer.Write(Encoding.UTF8.GetBytes(ClassName));
                }

                writer.Write(MemberNames.Length);
                foreach (var name in MemberNames)
                {
                    writer.Write(name);
                }

                writer.Write(MemberTypes);

                writer.Write(ReferenceRecordType);
                writer.Write(2);
                writer.Write(Size);
                writer.Write(Version);

                writer.Write(ArrayRecordType);
                writer.Write(ArrayId);
                writer.Write(ArrayLength ?? Slots.Length);
                writer.Write(ElementType);
                foreach (var slot in Slots)
                {
                    writer.Write(slot);
                }

                writer.Write(MessageEnd);
                writer.Write(After);
                writer.Write(new byte[TrailingZeros]);
            }

            return stream.ToArray();
        }
    }
}
