/*
 * Checks which font face the finder picks when the settings name a file, and what it logs when
 * that file is of no use. The fonts are assembled byte by byte in a temporary folder, so no
 * installed font is needed. The predicate passed to the finder decides which candidates count as
 * usable, and the tests use it to keep the machine's own fonts out of the result.
 */
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;
using static KotobaTide.Tests.Desktop.FontFileBuilder;

namespace KotobaTide.Tests.Desktop;

public sealed class JapaneseFontFinderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kotobatide-fonts-" + Guid.NewGuid().ToString("N"));

    public JapaneseFontFinderTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Face 0 is Korean with TrueType outlines and face 1 is Japanese with CFF outlines. The two
    /// differ in file type as well as in name, so a test can tell which was chosen.
    /// </summary>
    private string WriteCollection()
    {
        var path = Path.Combine(_folder, "Example.ttc");
        File.WriteAllBytes(path, Collection(
            new Face(TrueType, [("name", NameTable(("Example Sans KR", 0x0409))), .. Metrics(1000, 880, -120), .. Outlines(TrueType)]),
            new Face(Cff, [("name", NameTable(("Example Sans JP", 0x0409))), .. Metrics(1000, 1160, -288), .. Outlines(Cff)])));
        return path;
    }

    [Fact]
    public void The_font_named_in_the_settings_comes_first_with_its_Japanese_face()
    {
        var path = WriteCollection();

        var face = JapaneseFontFinder.Find(path, f => f.Description.StartsWith(path, StringComparison.Ordinal));

        Assert.NotNull(face);
        Assert.Equal($"{path} face 1", face.Description);
        Assert.Equal(".otf", face.FileType);
        // Ascent plus descent over the units per em: (1160 + 288) / 1000 = 1.448. Face 0 would
        // give 1.0.
        Assert.Equal(1.448f, face.LineHeightPerEm, 3);
    }

    [Fact]
    public void A_face_index_in_the_settings_overrides_the_guess()
    {
        var path = WriteCollection();

        // The suffix after the colon picks the face, so the Korean one is returned although the
        // Japanese one would win without it.
        var face = JapaneseFontFinder.Find(path + ":0", f => f.Description.StartsWith(path, StringComparison.Ordinal));

        Assert.Equal($"{path} face 0", face?.Description);
        Assert.Equal(".ttf", face?.FileType);
    }

    /// <summary>
    /// The last row names a collection that exists but has only faces 0 and 1, so the index is what
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("missing.ttf", "does not exist")]
    [InlineData("broken.ttf", "cut short")]
    [InlineData("Example.ttc:5", "face")]
    public void A_font_in_the_settings_that_cannot_be_used_is_reported(string name, string reason)
    {
        WriteCollection();
        // Five bytes end in the middle of the font header, which has to be reported as a file cut
        // short.
        File.WriteAllBytes(Path.Combine(_folder, "broken.ttf"), [0, 1, 0, 0, 0]);
        using var log = new MemoryLogSink();
        var configured = Path.Combine(_folder, name);

        // The probe turns every system font down, so only the configured one is left to report.
        var face = JapaneseFontFinder.Find(configured, _ => false);

        Assert.Null(face);
        Assert.Contains(log.Lines, l => l.Contains(configured.Split(':')[0], StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void The_missing_font_message_says_what_to_install_and_where_the_settings_are()
    {
        var message = JapaneseFontFinder.MissingFontMessage("/data/settings.json");

        Assert.Contains("fonts-noto-cjk", message, StringComparison.Ordinal);
        Assert.Contains("/data/settings.json", message, StringComparison.Ordinal);
    }
}
