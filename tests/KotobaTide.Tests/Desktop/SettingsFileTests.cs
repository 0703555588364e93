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

    [Fact]
    public void A_hand_edited_file_is_read_with_comments_trailing_commas_and_unknown_fields()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsPath, """
            {
              // my own font
              "font": "/fonts/Gothic.ttc:2",
              "debugOverlay": true,
              "volume": 7,
            }
            """);

        var settings = SettingsFile.Load(_folder);

        Assert.Equal(new DesktopSettings { Font = "/fonts/Gothic.ttc:2", DebugOverlay = true }, settings);
    }
}
