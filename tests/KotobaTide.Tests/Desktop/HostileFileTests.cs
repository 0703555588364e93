using System.Diagnostics;
using KotobaTide.Desktop;
using Microsoft.Data.Sqlite;

namespace KotobaTide.Tests.Desktop;

/// <summary>The real program, in its own process, given files that are not what it expects.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kotobatide-hostile-").FullName;

    private string DataDir => Path.Combine(_folder, "data");

    public HostileFileTests() => Directory.CreateDirectory(DataDir);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("progress.db")]
    [InlineData("settings.json")]
    [InlineData("font")]
    public void A_named_pipe_in_place_of_a_file_is_refused_at_once_with_the_usual_message(string what)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var pipe = Path.Combine(DataDir, what == "font" ? "font.ttf" : what);
        MakeFifo(pipe);
        if (what == "font")
        {
            File.WriteAllText(SettingsFile.PathIn(DataDir), "{\"font\": \"" + pipe + "\"}");
        }

        // The font is only looked for when there is a window to draw in; without a display that ends with its own code.
        var (code, output, error) = what == "font"
            ? ProgramProcess.Run("--quit-after", "1", "--data-dir", DataDir)
            : ProgramProcess.Run("--headless", "--quit-after", "5", "--data-dir", DataDir);

        var said = Assert.Single(Lines(error), l => l.Contains(pipe, StringComparison.Ordinal));
        Assert.Contains("not a file", said, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        switch (what)
        {
            case "progress.db":
                Assert.Equal(DesktopProgram.ProgressUnusable, code);
                Assert.Equal("", output);
                Assert.Contains("--data-dir", said, StringComparison.Ordinal);
                break;
            case "settings.json":
                Assert.Equal(0, code);
                Assert.Contains("using the default settings", said, StringComparison.Ordinal);
                Assert.Contains("Stopped after", output, StringComparison.Ordinal);
                break;
            default:
                Assert.Equal(DesktopProgram.NoWindow, code);
                Assert.Contains("system's Japanese fonts are tried instead", said, StringComparison.Ordinal);
                break;
        }
    }

    [Theory]
    [InlineData("/dev/full")]
    [InlineData("/proc/self/status")]
    public void A_log_file_that_takes_no_writes_is_said_once_on_standard_error_and_the_game_plays_on_and_saves(string log)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (code, output, error) = ProgramProcess.Run("--headless", "--autoplay", "--quit-after", "30", "--data-dir", DataDir, "--log", log);

        Assert.Equal(0, code);
        Assert.Contains("Stopped after 30.0 s", output, StringComparison.Ordinal);
        var said = Assert.Single(Lines(error), l => l.Contains(log, StringComparison.Ordinal));
        Assert.Contains("cannot be written", said, StringComparison.Ordinal);
        Assert.Contains("plays on", said, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        using var store = new SqlitePreferenceStore(Path.Combine(DataDir, DesktopProgram.ProgressFileName));
        Assert.Equal(1, store.GetInt("GetChara0", 0));
    }

    [Theory]
    [InlineData("{\"largerText\": false, \"largerText\": 5}", "\"largerText\" takes true or false, not a number")]
    [InlineData("{\"largerText\": false, \"LargerText\": true, \"ads\": {\"off\": true, \"off\": 3}}", "\"ads.off\" takes true or false, not a number")]
    public void A_setting_given_twice_never_stops_the_game_and_its_last_copy_counts(string content, string said)
    {
        File.WriteAllText(SettingsFile.PathIn(DataDir), content);

        var (code, output, error) = ProgramProcess.Run("--headless", "--quit-after", "5", "--data-dir", DataDir);

        Assert.Equal(0, code);
        Assert.Contains("Stopped after 5.0 s", output, StringComparison.Ordinal);
        Assert.Contains(Lines(error), l => l.Contains(said, StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(SettingsFile.PathIn(DataDir)));
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]))!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
