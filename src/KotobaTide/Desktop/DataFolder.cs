namespace KotobaTide.Desktop;

/// <summary>Where the game keeps its progress and settings when the command line does not say.</summary>
internal static class DataFolder
{
    public const string AppFolderName = "KotobaTide";

    public static string Default() => Default(Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>
    /// Windows: the roaming application data folder; macOS: Application Support; other systems:
    /// XDG_DATA_HOME when it is an absolute path, else ~/.local/share; each with "KotobaTide" added.
    /// </summary>
    public static string Default(Func<string, string?> environment, Func<Environment.SpecialFolder, string> folders)
    {
        string baseDir;
        if (OperatingSystem.IsWindows())
        {
            baseDir = folders(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            baseDir = folders(Environment.SpecialFolder.LocalApplicationData);
        }
        else if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
        {
            baseDir = xdg;
        }
        else
        {
            var home = environment("HOME") is { Length: > 0 } h ? h : folders(Environment.SpecialFolder.UserProfile);
            baseDir = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(baseDir, AppFolderName);
    }
}
