/*
 * Exercises reading single faces out of font files and collections, along with the facts taken
 * from a face: its file type, line height and Japanese names. The fonts are built in memory by
 * FontFileBuilder, whose Single output doubles as the expected result of extracting the same face
 * from a Collection. Most tests work on byte arrays; the ReadFace tests write a file into a
 * temporary folder first and compare with ExtractFace or expect a refusal.
 */
using System.Buffers.Binary;
using System.Text;
using KotobaTide.Desktop;
using static KotobaTide.Tests.Desktop.FontFileBuilder;

namespace KotobaTide.Tests.Desktop;

public sealed class FontCollectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kotobatide-font-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Odd lengths, so the padding between tables shows; 'glyf' is shared by both faces.
    private static readonly byte[] SharedGlyphs = Bytes(7, 0x10);
    /// <summary>
    /// Static fields are initialised in textual order, so SharedGlyphs has to stay above the two
    /// faces that use it. Both faces have three tables, which the fixed directory search fields of
    /// FontFileBuilder rely on to match an extracted face byte for byte.
    /// </summary>
    private static readonly Face Latin = new(TrueType, ("cmap", Bytes(5, 0x40)), ("glyf", SharedGlyphs), ("name", NameTable(("Example Sans", 0x0409))));
    private static readonly Face Japanese = new(Cff, ("CFF ", Bytes(9, 0x80)), ("glyf", SharedGlyphs), ("name", NameTable(("Example Sans JP", 0x0409))));

    [Fact]
    public void A_face_taken_out_of_a_collection_is_a_standalone_font_with_its_tables_moved_and_padded()
    {
        var collection = Collection(Latin, Japanese);

        var face = FontCollection.ExtractFace(collection, 1);

        Assert.Equal(Cff, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(Japanese.Tables.Length, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        // The search range is 16 times the largest power of two that fits the table count: for
        // three tables, 16 * 2 = 32.
        Assert.Equal(0x0020, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(6)));
        // Table data starts right after the directory, at 12 + 16 * 3 = 60. The 9-byte 'CFF '
        // table takes 12 bytes, so 'glyf' lands at 72, and its 7 bytes take 8, so 'name' lands at
        // 80.
        var expectedOffset = 12 + 16 * Japanese.Tables.Length;
        for (var i = 0; i < Japanese.Tables.Length; i++)
        {
            var (tag, data) = Japanese.Tables[i];
            var record = face.AsSpan(12 + 16 * i);
            Assert.Equal(tag, Encoding.ASCII.GetString(record[..4]));
            // The builder writes this marker instead of a real checksum; finding it again shows
            // that the field was carried over rather than recomputed.
            Assert.Equal(0xC0DE0000u + (uint)i, BinaryPrimitives.ReadUInt32BigEndian(record[4..]));
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Assert.Equal(expectedOffset, offset);
            Assert.Equal(0, offset % 4);
            Assert.Equal(data.Length, length);
            Assert.Equal(data, face.AsSpan(offset, length).ToArray());
            // The length in the record excludes the padding, so the bytes up to the next multiple
            // of four are checked on their own.
            Assert.All(face.AsSpan(offset + length, Pad(length) - length).ToArray(), b => Assert.Equal(0, b));
            expectedOffset += Pad(length);
        }

        Assert.Equal(expectedOffset, face.Length);
    }

    [Fact]
    public void Both_faces_of_a_collection_keep_the_tables_they_share()
    {
        var collection = Collection(Latin, Japanese);

        Assert.Equal(2, FontCollection.FaceCount(collection));
        // Each face is extracted with its own copy of 'glyf', although the collection stores those
        // bytes once.
        Assert.Equal(Single(Latin), FontCollection.ExtractFace(collection, 0));
        Assert.Equal(Single(Japanese), FontCollection.ExtractFace(collection, 1));
    }

    [Fact]
    public void A_plain_font_is_its_own_only_face()
    {
        var font = Single(Latin);

        Assert.False(FontCollection.IsCollection(font));
        Assert.Equal(1, FontCollection.FaceCount(font));
        Assert.Equal(font, FontCollection.ExtractFace(font, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => FontCollection.ExtractFace(font, 1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_face_index_outside_the_collection_is_refused(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => FontCollection.ExtractFace(Collection(Latin, Japanese), index));

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var collection = Collection(Latin, Japanese);
        var tableBeyondEnd = (byte[])collection.Clone();
        // The face offsets start at byte 12 with four bytes each, so the second is at 16. It
        // points to directory 80 here, whose first record follows 12 bytes later at 92; the length
        // field is another 12 bytes into that record.
        var secondFaceFirstRecord = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(16)) + 12;
        BinaryPrimitives.WriteUInt32BigEndian(tableBeyondEnd.AsSpan(secondFaceFirstRecord + 12), 1_000_000);
        var faceBeyondEnd = (byte[])collection.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(faceBeyondEnd.AsSpan(16), (uint)collection.Length);
        // With two faces the header ends at 20 and the first directory runs from there to 80.
        // Cutting at 10 breaks the header, at 14 the first face offset, and at 40 the first table
        // record.
        return new()
        {
            { "cut in the header", collection[..10] },
            { "cut in the face offsets", collection[..14] },
            { "cut in the table records", collection[..40] },
            { "a table running past the end", tableBeyondEnd },
            { "a face starting at the end", faceBeyondEnd },
            { "no faces", Encoding.ASCII.GetBytes("ttcf").Concat(new byte[8]).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_collection_is_reported_as_bad_data(string what, byte[] file)
    {
        // Face 1 is requested throughout, so the file without faces can also be refused as an
        // index out of range. No exception at all fails the check below, and the label tells which
        // row it was.
        var e = Record.Exception(() => FontCollection.ExtractFace(file, 1));

        Assert.True(e is InvalidDataException or ArgumentOutOfRangeException, $"{what}: {e?.GetType().Name ?? "no exception"}");
    }

    public static TheoryData<string, int> JapaneseFaces() => new()
    {
        { "family says JP", 1 },
        { "names in Japanese", 2 },
        { "nothing Japanese", 0 },
    };

    [Theory]
    [MemberData(nameof(JapaneseFaces))]
    public void The_Japanese_face_of_a_collection_is_found_by_its_names(string kind, int expected)
    {
        // These faces hold nothing but a 'name' table, so the choice can rest only on the family
        // name and its language id. Without either hint the expected answer is face 0.
        Face Named(string family, ushort language = 0x0409) => new(TrueType, ("name", NameTable((family, language))));
        var faces = kind switch
        {
            "family says JP" => new[] { Named("Example Sans KR"), Named("Example Sans JP"), Named("Example Sans SC") },
            "names in Japanese" => [Named("Example Gothic"), Named("Example Gothic UI"), Named("Example Gothic P", 0x0411)],
            _ => [Named("Example Sans"), Named("Example Serif")],
        };

        Assert.Equal(expected, FontCollection.JapaneseFaceIndex(Collection(faces)));
    }

    [Theory]
    [InlineData(TrueType, ".ttf")]
    [InlineData(Cff, ".otf")]
    public void The_file_type_follows_the_outline_format(uint version, string expected) =>
        Assert.Equal(expected, FontCollection.FileTypeOf(Single(new Face(version, ("cmap", Bytes(4, 0))))));

    /// <summary>
    /// The expected value is (ascender - descender) / unitsPerEm: (1160 + 288) / 1000 = 1.448, and
    /// 2288 / 2048 is about 1.1172. Zero units per em would divide by zero, and the expected answer
    /// is then 1.
    /// </summary>
    [Theory]
    [InlineData(1000, 1160, -288, 1.448f)]
    [InlineData(2048, 1854, -434, 1.1172f)]
    [InlineData(0, 800, -200, 1f)]
    public void Line_height_per_em_comes_from_the_face_metrics(int unitsPerEm, int ascender, int descender, float expected)
    {
        var face = Single(new Face(TrueType, Metrics((ushort)unitsPerEm, (short)ascender, (short)descender)));

        Assert.Equal(expected, FontCollection.LineHeightPerEm(face), 3);
    }

    /// <summary>
    /// Only a number after the last colon names a face. The colon of a drive, one inside a folder
    /// name and one with nothing behind it stay part of the path.
    /// </summary>
    [Theory]
    [InlineData("/fonts/a.ttc:1", "/fonts/a.ttc", 1)]
    [InlineData("/fonts/a.ttf", "/fonts/a.ttf", null)]
    [InlineData(@"C:\Windows\Fonts\msgothic.ttc", @"C:\Windows\Fonts\msgothic.ttc", null)]
    [InlineData(@"C:\Windows\Fonts\msgothic.ttc:2", @"C:\Windows\Fonts\msgothic.ttc", 2)]
    [InlineData("/odd:dir/a.ttf", "/odd:dir/a.ttf", null)]
    [InlineData("/fonts/a.ttc:", "/fonts/a.ttc:", null)]
    public void A_font_setting_may_name_a_face_after_a_colon(string setting, string path, int? index)
    {
        var candidate = FontCandidate.Parse(setting, "settings");

        Assert.Equal(path, candidate.Path);
        Assert.Equal(index, candidate.FaceIndex);
    }

    /// <summary>
    /// Rounds up to a multiple of four: 7 gives 8, 9 gives 12, and 8 stays 8.
    /// </summary>
    private static int Pad(int length) => (length + 3) & ~3;

    /// <summary>
    /// A null index leaves the choice to ReadFace, which should settle on the JP face at 1; an
    /// explicit 0 must win over that name match.
    /// </summary>
    public static TheoryData<string, int?, int> FaceReads => new()
    {
        { "collection, Japanese face found by name", null, 1 },
        { "collection, face given", 0, 0 },
        { "plain font", null, 0 },
    };

    [Theory]
    [MemberData(nameof(FaceReads))]
    public void A_face_read_from_its_file_is_the_face_taken_from_the_whole_file(string file, int? faceIndex, int expectedIndex)
    {
        var bytes = file == "plain font" ? Single(Latin) : Collection(Latin, Japanese);
        // The plain font is saved under .ttc as well, so the extension gives no hint about the
        // content.
        var path = Path.Combine(_folder, "font.ttc");
        File.WriteAllBytes(path, bytes);

        var (face, index) = FontCollection.ReadFace(path, faceIndex);

        Assert.Equal(expectedIndex, index);
        Assert.Equal(FontCollection.ExtractFace(bytes, expectedIndex), face);
    }

    /// <summary>
    /// The cuts leave an empty file, part of the tag, a whole header without directories, and a
    /// first directory broken off inside its second record.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(20)]
    [InlineData(60)]
    public void A_collection_cut_short_is_refused_when_its_face_is_read(int keep)
    {
        var path = Path.Combine(_folder, "cut.ttc");
        File.WriteAllBytes(path, Collection(Latin, Japanese)[..keep]);

        Assert.Throws<InvalidDataException>(() => FontCollection.ReadFace(path, null));
    }
}
