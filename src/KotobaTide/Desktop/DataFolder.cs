namespace KotobaTide.Desktop;

/// <summary>Where the game keeps its progress and settings when the command line does not say.</summary>
internal static class DataFolder
{
    public const string AppFolderName = "KotobaTide";

    /// <summary>The file whose lock marks a data folder as in use by a running copy of the game.</summary>
    public const string LockFileName = "KotobaTide.lock";

    /// <summary>
    /// Takes the data folder for this run with an operating-system lock on its lock file, which ends
    /// with the process however it ends. Returns false when another copy of the game holds it. A folder
    /// where no lock file can be made (a read-only one) gets no lock: nothing can be saved there anyway.
    /// </summary>
    public static bool TryLock(string dataDir, out IDisposable? held)
    {
        var path = Path.Combine(dataDir, LockFileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            held = stream;
            return true;
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            held = null;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KotobaTide.Engine.Diagnostics.Debug.LogWarning($"The data folder {dataDir} cannot be locked ({e.Message}); a second copy of the game would not be stopped.");
            held = null;
            return true;
        }
    }

    /// <summary>The line a second copy of the game says before it stops.</summary>
    public static string InUseMessage(string dataDir) =>
        $"Another copy of ことばタイド is already running with the data folder {dataDir}. Close it first, or start this one with --data-dir and another folder.";

    // EWOULDBLOCK on Linux and macOS; a sharing or lock violation on Windows.
    private static bool IsHeldByAnother(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public static string Default() => Default(CurrentSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>The desktop system this copy of the game runs on.</summary>
    public static DesktopSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>
    /// Windows: the roaming application data folder (%APPDATA%); macOS: ~/Library/Application Support;
    /// other systems: XDG_DATA_HOME when it is an absolute path, else ~/.local/share; each with
    /// "KotobaTide" added.
    /// </summary>
    public static string Default(DesktopSystem system, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folders)
    {
        string baseDir;
        if (system == DesktopSystem.Windows)
        {
            baseDir = folders(Environment.SpecialFolder.ApplicationData);
        }
        else if (system == DesktopSystem.MacOS)
        {
            // Spelled out rather than taken from a special folder, whose meaning on macOS has changed between runtime versions.
            baseDir = Path.Combine(Home(environment, folders), "Library", "Application Support");
        }
        else if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
        {
            baseDir = xdg;
        }
        else
        {
            baseDir = Path.Combine(Home(environment, folders), ".local", "share");
        }

        return Path.Combine(baseDir, AppFolderName);
    }

    private static string Home(Func<string, string?> environment, Func<Environment.SpecialFolder, string> folders) =>
        environment("HOME") is { Length: > 0 } h ? h : folders(Environment.SpecialFolder.UserProfile);
}

/// <summary>The desktop systems the game is built for, as far as where its files go.</summary>
internal enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}
