using System.Diagnostics;

namespace KotobaTide.Tests.Desktop;

/// <summary>
/// Makes a file or folder truly unwritable for this process: read-only permissions, and, since an
/// administrator writes through those, the immutable attribute as well where the system has it.
/// </summary>
internal static class WriteProtection
{
    public static void Apply(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.ReadOnly);
            return;
        }

        File.SetUnixFileMode(path, Directory.Exists(path)
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            : UnixFileMode.UserRead | UnixFileMode.GroupRead);
        if (Environment.IsPrivilegedProcess && OperatingSystem.IsLinux())
        {
            Chattr("+i", path);
        }
    }

    public static void Lift(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, File.GetAttributes(path) & ~FileAttributes.ReadOnly);
            return;
        }

        if (Environment.IsPrivilegedProcess && OperatingSystem.IsLinux())
        {
            Chattr("-i", path);
        }

        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void Chattr(string change, string path)
    {
        using var chattr = Process.Start(new ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true })!;
        chattr.WaitForExit();
    }
}
