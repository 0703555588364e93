using System.Xml.Linq;
using KotobaTide.Engine.Platform;
using KotobaTide.Hosting;

namespace KotobaTide.Tests.Desktop;

/// <summary>The Linux menu entry and software-centre description agree with the program they install.</summary>
public sealed class PackagingTests
{
    private const string AppId = "com.kotobatide.game";

    private static string Packaging(string name)
    {
        // The repository's root is the folder that holds the solution, above the test's output folder.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "KotobaTide.slnx")))
        {
            folder = folder.Parent;
        }

        Assert.NotNull(folder);
        return Path.Combine(folder.FullName, "packaging", "linux", name);
    }

    private static Dictionary<string, string> DesktopEntry()
    {
        var lines = File.ReadAllLines(Packaging(AppId + ".desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        return lines.Skip(1).Where(l => l.Contains('=', StringComparison.Ordinal))
            .ToDictionary(l => l[..l.IndexOf('=', StringComparison.Ordinal)], l => l[(l.IndexOf('=', StringComparison.Ordinal) + 1)..]);
    }

    [Fact]
    public void The_menu_entry_starts_the_installed_command_with_the_games_icon_and_groups_with_its_window()
    {
        var entry = DesktopEntry();

        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("kotobatide", entry["Exec"]);
        Assert.Equal(AppId, entry["Icon"]);
        // The window library names the window's class after its title; a launcher matches its windows by it.
        Assert.Equal(WindowHost.Title, entry["StartupWMClass"]);
        Assert.Equal(WindowHost.Title, entry["Name[ja]"]);
    }

    [Fact]
    public void The_software_centre_description_names_the_menu_entry_and_this_version_as_its_newest_release()
    {
        var component = XDocument.Load(Packaging(AppId + ".metainfo.xml")).Root!;

        Assert.Equal(AppId, component.Element("id")!.Value);
        Assert.Equal(AppId + ".desktop", component.Element("launchable")!.Value);
        Assert.Equal("kotobatide", component.Element("provides")!.Element("binary")!.Value);
        var newest = component.Element("releases")!.Elements("release").First().Attribute("version")!.Value;
        Assert.Equal(DeviceInfo.BuildVersion, newest);
    }
}
