/*
 * Checks how SettingsFile.Load turns settings.json into DesktopSettings, and what it logs or
 * writes on the way. Each test prepares the file in its own temporary folder, loads it, and
 * compares the settings, the file and the lines caught by MemoryLogSink. The sink has to exist
 * before the load, or the report would be missed. The last test goes further and sends a change
 * through PlayerOptions back into the same file.
 */
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Tests.Desktop;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case its own
    /// folder. Nothing creates it here: a test that needs a file makes the folder first, and the
    /// missing-file test leaves that to Load.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kotobatide-settings-" + Guid.NewGuid().ToString("N"));

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    public void Dispose()
    {
        // A case may end without the folder ever existing, and deleting a missing folder throws.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_is_written_with_them()
    {
        var settings = SettingsFile.Load(_folder);

        Assert.Equal(new DesktopSettings(), settings);
        var written = File.ReadAllText(SettingsPath);
        Assert.Contains("\"font\": null", written, StringComparison.Ordinal);
        Assert.Contains("\"debugOverlay\": false", written, StringComparison.Ordinal);
        Assert.Contains("\"kanaKeyboard\": \"off\"", written, StringComparison.Ordinal);
        // The second load reads the file the first one wrote, so the written defaults must parse
        // back to equal settings.
        Assert.Equal(settings, SettingsFile.Load(_folder));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"font\": 3}")]
    [InlineData("{\"debugOverlay\": \"yes\"}")]
    [InlineData("\u00ff\u00fe garbage")]
    public void A_malformed_file_is_reported_and_left_untouched_and_the_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsPath, content);
        // Bytes are compared rather than text, so a rewrite with another encoding or a byte order
        // mark would show as well.
        var before = File.ReadAllBytes(SettingsPath);
        using var log = new MemoryLogSink();

        var settings = SettingsFile.Load(_folder);

        Assert.Equal(new DesktopSettings(), settings);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.Contains(log.Lines, line => line.Contains(SettingsPath, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("one byte over the cap")]
    [InlineData("an endless special file")]
    [InlineData("a folder")]
    public void A_file_too_big_to_be_settings_or_not_a_file_is_reported_not_read_and_left_alone(string what)
    {
        Directory.CreateDirectory(_folder);
        switch (what)
        {
            // The letters alone fill MaxBytes; the ten characters before them and the two after
            // bring the file to MaxBytes + 12 bytes.
            case "one byte over the cap":
                // Valid JSON all the way, so only the size can refuse it.
                File.WriteAllText(SettingsPath, "{\"font\": \"" + new string('a', SettingsFile.MaxBytes) + "\"}");
                break;
            case "an endless special file":
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }

                // This device yields zero bytes without end, so a loader that read to the end of
                // the file would never return.
                File.CreateSymbolicLink(SettingsPath, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(SettingsPath);
                break;
        }

        // File.Exists is false for a folder, so that case carries -1 through both measurements.
        // Only the size is compared, because reading the endless file back would not finish.
        var sizeBefore = File.Exists(SettingsPath) ? new FileInfo(SettingsPath).Length : -1;
        using var log = new MemoryLogSink();

        var settings = SettingsFile.Load(_folder);

        Assert.Equal(new DesktopSettings(), settings);
        Assert.Contains(log.Lines, line => line.Contains(SettingsPath, StringComparison.Ordinal));
        Assert.Equal(sizeBefore, File.Exists(SettingsPath) ? new FileInfo(SettingsPath).Length : -1);
    }

    [Fact]
    public void A_hand_edited_file_is_read_with_comments_trailing_commas_and_unknown_fields()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsPath, """
            {
              // my own font
              "font": "/fonts/Gothic.ttc:2",
              "debugOverlay": true,
              "kanaKeyboard": "multiTap",
              "volume": 7,
            }
            """);

        var settings = SettingsFile.Load(_folder);

        // The unknown "volume" leaves no trace in the result, and it does not stop the fields
        // around it from being read.
        Assert.Equal(new DesktopSettings { Font = "/fonts/Gothic.ttc:2", DebugOverlay = true, KanaKeyboard = "multiTap" }, settings);
    }

    [Theory]
    [InlineData("{\"largerText\": 5}", "\"largerText\" takes true or false, not a number")]
    [InlineData("{\"masterVolume\": \"loud\"}", "\"masterVolume\" takes a number, not a text")]
    [InlineData("{\"font\": 3}", "\"font\" takes a text in double quotes (or null), not a number")]
    [InlineData("{\"ads\": {\"failureRate\": \"often\"}}", "\"ads.failureRate\" takes a number (or null), not a text")]
    [InlineData("{\"ads\": {\"bannerAdUnitId\": 12}}", "\"ads.bannerAdUnitId\" takes a text in double quotes (or null), not a number")]
    [InlineData("{\"ads\": 5}", "\"ads\" takes settings in braces { }, not a number")]
    [InlineData("[1, 2]", "holds a list, not settings in braces { }")]
    public void A_value_of_the_wrong_form_is_reported_by_the_name_of_the_setting_and_the_form_it_takes_in_words(string content, string said)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsPath, content);
        using var log = new MemoryLogSink();

        SettingsFile.Load(_folder);

        // Exactly one line may name the file, so a problem reported twice fails here too.
        var line = Assert.Single(log.Lines, l => l.Contains(SettingsPath, StringComparison.Ordinal));
        Assert.Contains(said, line, StringComparison.Ordinal);
        // A raw parser message would name .NET or program types, which mean nothing to a player
        // editing the file.
        Assert.DoesNotContain("System.", line, StringComparison.Ordinal);
        Assert.DoesNotContain("KotobaTide.", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_setting_given_twice_counts_with_its_last_copy_is_reported_once_and_changes_are_still_kept()
    {
        Directory.CreateDirectory(_folder);
        // The setting appears three times, once with a capital L, as false, true, true. Names
        // match without regard to case, so the last copy gives true.
        File.WriteAllText(SettingsPath, "{\"largerText\": false, \"fullScreen\": true, \"LargerText\": true, \"largerText\": true, \"font\": null}");
        using var log = new MemoryLogSink();

        var settings = SettingsFile.Load(_folder);

        Assert.True(settings.LargerText);
        Assert.True(settings.FullScreen);
        Assert.Single(log.Lines, l => l.Contains("largerText", StringComparison.OrdinalIgnoreCase) && l.Contains("more than once", StringComparison.Ordinal));

        // The order matters: KeepChanges ties the options to the folder before they are edited,
        // and NotifyChanged announces the edits. The file is loaded straight afterwards, so the
        // save must be finished when NotifyChanged returns.
        var options = PlayerOptions.From(settings, _folder);
        PlayerOptions.KeepChanges(options, _folder);
        options.ColourSafeBlocks = true;
        options.LargerText = false;
        options.NotifyChanged();

        var kept = SettingsFile.Load(_folder);
        Assert.True(kept.ColourSafeBlocks);
        Assert.False(kept.LargerText);
        // fullScreen was not edited, so saving the other two must carry it over.
        Assert.True(kept.FullScreen);
        // Saving has to fold the three copies into one; a leftover copy further down would win
        // over the new value at the next load.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(SettingsPath), "largerText", System.Text.RegularExpressions.RegexOptions.IgnoreCase));
    }
}
