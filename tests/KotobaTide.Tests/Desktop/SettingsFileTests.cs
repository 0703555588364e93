using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Tests.Desktop;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kotobatide-settings-" + Guid.NewGuid().ToString("N"));

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    public void Dispose()
    {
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
            case "one byte over the cap":
                // Valid JSON all the way, so only the size can refuse it.
                File.WriteAllText(SettingsPath, "{\"font\": \"" + new string('a', SettingsFile.MaxBytes) + "\"}");
                break;
            case "an endless special file":
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }

                File.CreateSymbolicLink(SettingsPath, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(SettingsPath);
                break;
        }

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

        Assert.Equal(new DesktopSettings { Font = "/fonts/Gothic.ttc:2", DebugOverlay = true, KanaKeyboard = "multiTap" }, settings);
    }
}
