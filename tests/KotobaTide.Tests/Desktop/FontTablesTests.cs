/*
 * Damages one table of an otherwise sound font at a time and checks that FontTables.Problem names
 * the reason. Font builds the complete face from FontFileBuilder tables and passes each through an
 * optional damage function. The later tests follow the same refusal through JapaneseFontFinder,
 * with real files in a temporary folder: a damaged font gives way to the next candidate, and
 * oversized or endless input is turned down.
 */
using System.Buffers.Binary;
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;
using static KotobaTide.Tests.Desktop.FontFileBuilder;

namespace KotobaTide.Tests.Desktop;

/// <summary>Fonts are checked before the rasteriser reads them: a damaged one is refused with its reason and the next font is used.</summary>
public sealed class FontTablesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kotobatide-fonts-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The damage function sees each table with its tag; returning null leaves that table as it
    /// was.
    /// </summary>
    private static byte[] Font(uint version, Func<string, byte[], byte[]>? damage = null)
    {
        (string Tag, byte[] Data)[] tables = [.. Metrics(1000, 880, -120), .. Outlines(version)];
        return Single(new Face(version, [.. tables.Select(t => (t.Tag, damage?.Invoke(t.Tag, t.Data) ?? t.Data))]));
    }

    /// <summary>
    /// Works on a copy, so the array passed in keeps its bytes.
    /// </summary>
    private static byte[] Set16(byte[] data, int at, int value)
    {
        var copy = (byte[])data.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at), (ushort)value);
        return copy;
    }

    [Theory]
    [InlineData(TrueType)]
    [InlineData(Cff)]
    public void A_sound_face_passes(uint version) => Assert.Null(FontTables.Problem(Font(version)));

    [Theory]
    [InlineData("cmap", "garbage", "character map")]
    [InlineData("cmap", "search fields", "search fields")]
    [InlineData("cmap", "glyph beyond the font", "glyphs it does not have")]
    [InlineData("cmap", "missing", "'cmap'")]
    [InlineData("loca", "past the outlines", "glyph locations")]
    [InlineData("glyf", "points cut short", "cut short")]
    [InlineData("hhea", "more metrics than glyphs", "'hmtx'")]
    [InlineData("CFF ", "charstrings outside", "CFF")]
    public void A_damaged_table_is_found_before_the_rasteriser_reads_it(string tag, string damage, string reason)
    {
        // Each case breaks one field. The garbage keeps 14 bytes, so the map still claims format
        // 4. A delta of 0x1234 sends 0x3042 to glyph 0x4276 in a font of two. A last location of
        // 0x4000 means byte 32768 of 26, and a last point index of 40 asks for 41 points where
        // four exist. The CFF case overwrites the middle of the charstrings offset, pushing it
        // millions of bytes out.
        byte[]? Damage(string t, byte[] data) => t != tag ? null : damage switch
        {
            "garbage" => [.. data[..14], .. Bytes(data.Length - 14, 0xA7)],
            "search fields" => Set16(data, 12 + 12, 0x4000),
            "glyph beyond the font" => Set16(data, 12 + 24, 0x1234),
            "missing" => [],
            "past the outlines" => Set16(data, 4, 0x4000),
            "points cut short" => Set16(data, 10, 40),
            "more metrics than glyphs" => Set16(data, 34, 9),
            _ => Set16(data, 10 + 6 + 1, 0x7FFF),
        };

        var version = tag == "CFF " ? Cff : TrueType;
        var font = Font(version, (t, d) => Damage(t, d) ?? d);
        // An emptied table would still have a directory record, so the font is rebuilt without the
        // entry.
        if (damage == "missing")
        {
            font = Single(new Face(version, [.. Metrics(1000, 880, -120), .. Outlines(version).Where(t => t.Item1 != tag)]));
        }

        Assert.Contains(reason, FontTables.Problem(font));
    }

    [Fact]
    public void A_damaged_font_in_the_settings_never_reaches_the_rasteriser_and_the_next_font_is_used()
    {
        var damaged = Path.Combine(_folder, "damaged.ttf");
        File.WriteAllBytes(damaged, Font(TrueType, (t, d) => t == "cmap" ? [.. d[..14], .. Bytes(d.Length - 14, 0xA7)] : d));
        var sound = Path.Combine(_folder, "sound.ttf");
        File.WriteAllBytes(sound, Font(TrueType));
        // The log is not passed to Find, so it has to exist before the call for the refusal to
        // reach its lines.
        using var log = new MemoryLogSink();
        var probed = new List<string>();

        // The probe would reject the damaged font too, so the right result alone proves little;
        // the recorded descriptions show whether it got this far. Fonts outside the folder are
        // accepted, so picking one ahead of the sound font fails the description check.
        var face = JapaneseFontFinder.Find(damaged, f =>
        {
            probed.Add(f.Description);
            return f.Description.StartsWith(sound, StringComparison.Ordinal) || !f.Description.StartsWith(_folder, StringComparison.Ordinal);
        }, [new FontCandidate(sound, null, "system")]);

        Assert.DoesNotContain(probed, d => d.StartsWith(damaged, StringComparison.Ordinal));
        Assert.Equal($"{sound} face 0", face?.Description);
        Assert.Contains(log.Lines, l => l.Contains(damaged, StringComparison.Ordinal) && l.Contains("character map", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_font_path_to_an_endless_device_or_a_huge_file_is_refused_without_reading_it_all()
    {
        var huge = Path.Combine(_folder, "huge.ttf");
        using (var file = File.Create(huge))
        {
            // Setting the length gives a file one byte over the limit without writing its content.
            file.SetLength(FontCollection.MaxFileBytes + 1L);
        }

        Assert.False(JapaneseFontFinder.TryLoad(new FontCandidate(huge, null, "settings"), out _, out var problem));
        Assert.Contains("too large", problem);

        if (OperatingSystem.IsLinux())
        {
            var loaded = true;
            // The device never reaches an end, so the load runs on another thread and the wait is
            // limited: reading on forever fails the test instead of hanging it.
            await Task.Run(() => loaded = JapaneseFontFinder.TryLoad(new FontCandidate("/dev/zero", null, "settings"), out _, out problem)).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.False(loaded);
            Assert.NotNull(problem);
        }
    }
}
