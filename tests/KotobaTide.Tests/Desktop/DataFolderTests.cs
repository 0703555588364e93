/*
 * Pins the per-user data folder chosen for each desktop system. The first two tests hand
 * DataFolder.Default a system, an environment lookup and a folder lookup, so the rules of all
 * three systems can be checked on one host. The last test calls the form without arguments and
 * works out the expected path from the real environment.
 */
using KotobaTide.Desktop;

namespace KotobaTide.Tests.Desktop;

public sealed class DataFolderTests
{
    private const string WindowsRoaming = @"C:\Users\player\AppData\Roaming";

    [Theory]
    [InlineData(nameof(DesktopSystem.Linux), "/data/xdg", "/data/xdg/KotobaTide")]
    [InlineData(nameof(DesktopSystem.Linux), "relative/xdg", "/home/player/.local/share/KotobaTide")]
    [InlineData(nameof(DesktopSystem.Linux), "", "/home/player/.local/share/KotobaTide")]
    [InlineData(nameof(DesktopSystem.Linux), null, "/home/player/.local/share/KotobaTide")]
    [InlineData(nameof(DesktopSystem.MacOS), null, "/home/player/Library/Application Support/KotobaTide")]
    [InlineData(nameof(DesktopSystem.MacOS), "/data/xdg", "/home/player/Library/Application Support/KotobaTide")]
    [InlineData(nameof(DesktopSystem.Windows), "/data/xdg", WindowsRoaming + "/KotobaTide")]
    public void Each_system_keeps_the_data_in_its_own_per_user_folder(string system, string? xdg, string expected)
    {
        // A null value and a missing name both read back as null, so the null rows stand for an
        // unset XDG_DATA_HOME.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/player" };

        var folder = DataFolder.Default(Enum.Parse<DesktopSystem>(system), name => environment.GetValueOrDefault(name), Folders);

        // Both sides are brought to the host's separator, since joining "/data/xdg" and
        // "KotobaTide" on Windows puts a backslash between them.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Without_HOME_the_home_folder_comes_from_the_system()
    {
        var folder = DataFolder.Default(DesktopSystem.MacOS, _ => null, f => f == Environment.SpecialFolder.UserProfile ? "/Users/player" : "/unused");

        Assert.Equal(Path.Combine("/Users/player", "Library", "Application Support", "KotobaTide"), folder);
    }

    [Fact]
    public void On_the_system_it_runs_on_the_default_is_that_systems_data_folder()
    {
        var folder = DataFolder.Default();

        var home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var expected = DataFolder.CurrentSystem switch
        {
            DesktopSystem.Windows => Path.Combine(Environment.GetEnvironmentVariable("APPDATA")!, "KotobaTide"),
            DesktopSystem.MacOS => Path.Combine(home, "Library", "Application Support", "KotobaTide"),
            _ => Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "KotobaTide")
                : Path.Combine(home, ".local", "share", "KotobaTide"),
        };
        Assert.Equal(expected, folder);
        // The expected path above was picked by CurrentSystem itself, so a wrong value could still
        // match; this holds it against the runtime's own answer.
        Assert.Equal(
            OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux,
            DataFolder.CurrentSystem);
    }

    /// <summary>
    /// Asking for a folder other than ApplicationData gives "/unused", which then shows up in the
    /// failing path.
    /// </summary>
    private static string Folders(Environment.SpecialFolder folder) =>
        folder == Environment.SpecialFolder.ApplicationData ? WindowsRoaming : "/unused";
}
