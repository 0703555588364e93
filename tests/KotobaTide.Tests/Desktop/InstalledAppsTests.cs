/*
 * Checks how installed applications are found from desktop entries and Flatpak folders. Every test
 * lays out a small tree in a temporary folder and hands the finder a made-up environment that
 * points into it, so the variables of the machine running the tests play no part.
 */
using KotobaTide.Desktop;

namespace KotobaTide.Tests.Desktop;

public sealed class InstalledAppsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kotobatide-apps-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Linux_apps_are_named_by_desktop_entry_ids_and_flatpak_ids()
    {
        // An id is the path below the applications folder without its extension, with slashes
        // turned into hyphens, so vendor/games/chess.desktop becomes vendor-games-chess. The text
        // file must not yield an id.
        Touch("home/applications/org.example.Editor.desktop");
        Touch("home/applications/vendor/games/chess.desktop");
        Touch("home/applications/readme.txt");
        Touch("share/applications/com.maker.words.desktop");
        Touch("other/applications/net.example.Viewer.desktop");
        Directory.CreateDirectory(Path.Combine(_dir, "home/flatpak/app/com.maker.Puzzle"));
        Directory.CreateDirectory(Path.Combine(_dir, "system-flatpak/app/org.example.Paint"));

        // The relative and the missing entry sit between two good ones, so the search has to step
        // over them and still reach the last folder.
        var ids = Apps(new()
        {
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "home"),
            ["XDG_DATA_DIRS"] = $"{Path.Combine(_dir, "share")}:relative/ignored:{Path.Combine(_dir, "missing")}:{Path.Combine(_dir, "other")}",
        }).ApplicationIds().Order(StringComparer.Ordinal);

        // Ordinal order puts capitals before small letters, which is why Puzzle precedes words.
        Assert.Equal(["com.maker.Puzzle", "com.maker.words", "net.example.Viewer", "org.example.Editor", "org.example.Paint", "vendor-games-chess"], ids);
    }

    [Fact]
    public void Linked_entries_count_and_a_folder_linked_into_itself_ends()
    {
        Touch("exports/org.example.Linked.desktop");
        var applications = Path.Combine(_dir, "home/applications");
        Directory.CreateDirectory(applications);
        File.CreateSymbolicLink(Path.Combine(applications, "org.example.Linked.desktop"), Path.Combine(_dir, "exports/org.example.Linked.desktop"));
        // The link leads back to the folder that contains it. Turning the result into a list
        // forces the whole walk, which would not finish if the link were followed forever.
        Directory.CreateSymbolicLink(Path.Combine(applications, "loop"), applications);

        var ids = Apps(new() { ["XDG_DATA_HOME"] = Path.Combine(_dir, "home") }).ApplicationIds().ToList();

        Assert.Contains("org.example.Linked", ids);
    }

    [Fact]
    public void Without_XDG_variables_the_home_folder_and_the_standard_data_folders_are_read()
    {
        Touch("user/.local/share/applications/com.maker.words.desktop");

        var ids = Apps(new() { ["HOME"] = Path.Combine(_dir, "user") }).ApplicationIds();

        // The machine's standard folders are read as well and may hold other applications, so only
        // the presence of this id can be checked.
        Assert.Contains("com.maker.words", ids);
    }

    [Fact]
    public void Other_systems_know_no_installed_apps()
    {
        Touch("home/applications/org.example.Editor.desktop");

        Assert.Empty(Apps(new() { ["XDG_DATA_HOME"] = Path.Combine(_dir, "home") }, isLinux: false).ApplicationIds());
    }

    /// <summary>
    /// A name missing from the dictionary gives null, just as an unset environment variable does.
    /// </summary>
    private DesktopInstalledApps Apps(Dictionary<string, string> environment, bool isLinux = true) =>
        new(name => environment.GetValueOrDefault(name), Path.Combine(_dir, "system-flatpak"), isLinux);

    private void Touch(string relative)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "[Desktop Entry]\n");
    }
}
