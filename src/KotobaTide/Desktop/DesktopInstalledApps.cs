using KotobaTide.Game.Platform;

namespace KotobaTide.Desktop;

/// <summary>
/// The applications installed for the user, named by identifiers a feed can list. On Linux: the
/// desktop-entry ids of the XDG application folders (the path below "applications" with "/" turned
/// into "-", without ".desktop") and the ids of installed Flatpak apps. Elsewhere none are known.
/// Folders that do not exist are skipped; a folder that cannot be read ends the listing with its error.
/// </summary>
internal sealed class DesktopInstalledApps : IInstalledApps
{
    // Entries are often links (Flatpak exports its entries so); the depth bound keeps looping folder links finite.
    private static readonly EnumerationOptions Walk = new()
    {
        RecurseSubdirectories = true,
        MaxRecursionDepth = 4,
        IgnoreInaccessible = false,
        AttributesToSkip = 0,
    };

    private readonly Func<string, string?> _environment;
    private readonly string _systemFlatpak;
    private readonly bool _isLinux;

    public DesktopInstalledApps()
        : this(Environment.GetEnvironmentVariable, "/var/lib/flatpak", OperatingSystem.IsLinux())
    {
    }

    internal DesktopInstalledApps(Func<string, string?> environment, string systemFlatpak, bool isLinux)
    {
        _environment = environment;
        _systemFlatpak = systemFlatpak;
        _isLinux = isLinux;
    }

    public IEnumerable<string> ApplicationIds()
    {
        if (!_isLinux)
        {
            yield break;
        }

        var dataHome = DataHome();
        foreach (var dataDir in (string?[])[dataHome, .. DataDirs()])
        {
            if (dataDir is null)
            {
                continue;
            }

            var applications = Path.Combine(dataDir, "applications");
            if (!Directory.Exists(applications))
            {
                continue;
            }

            foreach (var entry in Directory.EnumerateFiles(applications, "*.desktop", Walk))
            {
                yield return DesktopEntryId(applications, entry);
            }
        }

        foreach (var flatpak in (string?[])[dataHome is null ? null : Path.Combine(dataHome, "flatpak"), _systemFlatpak])
        {
            var apps = flatpak is null ? null : Path.Combine(flatpak, "app");
            if (apps is null || !Directory.Exists(apps))
            {
                continue;
            }

            foreach (var app in Directory.EnumerateDirectories(apps))
            {
                yield return Path.GetFileName(app);
            }
        }
    }

    internal static string DesktopEntryId(string applicationsFolder, string entryPath)
    {
        var relative = Path.GetRelativePath(applicationsFolder, entryPath);
        var id = relative.Replace(Path.DirectorySeparatorChar, '-');
        return id.EndsWith(".desktop", StringComparison.Ordinal) ? id[..^".desktop".Length] : id;
    }

    private string? DataHome()
    {
        if (_environment("XDG_DATA_HOME") is { Length: > 0 } dataHome && Path.IsPathRooted(dataHome))
        {
            return dataHome;
        }

        return _environment("HOME") is { Length: > 0 } home ? Path.Combine(home, ".local", "share") : null;
    }

    private IEnumerable<string> DataDirs()
    {
        var dirs = _environment("XDG_DATA_DIRS") is { Length: > 0 } listed ? listed : "/usr/local/share/:/usr/share/";
        return dirs.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(Path.IsPathRooted);
    }
}
