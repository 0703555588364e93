using System.Diagnostics;

namespace KotobaTide.Tests.Desktop;

/// <summary>
/// A folder shown again, read-only, at another place through a bind mount: writes fail there as on a
/// read-only disk, whoever makes them. Only an administrator on Linux can make one; elsewhere
/// <see cref="TryCreate"/> gives null.
/// </summary>
internal sealed class ReadOnlyMount : IDisposable
{
    private ReadOnlyMount(string path) => Path = path;

    /// <summary>Where the folder can be read but not written.</summary>
    public string Path { get; }

    public static ReadOnlyMount? TryCreate(string source, string target)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return null;
        }

        Directory.CreateDirectory(target);
        if (!Run("mount", "--bind", source, target))
        {
            return null;
        }

        var mount = new ReadOnlyMount(target);
        if (!Run("mount", "-o", "remount,ro,bind", target))
        {
            mount.Dispose();
            return null;
        }

        return mount;
    }

    /// <summary>A small memory-backed disk of <paramref name="kilobytes"/> at <paramref name="target"/>, or null where none can be made.</summary>
    public static ReadOnlyMount? TrySmallDisk(string target, int kilobytes)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return null;
        }

        Directory.CreateDirectory(target);
        return Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", target) ? new ReadOnlyMount(target) : null;
    }

    public void Dispose()
    {
        if (!Run("umount", Path))
        {
            Run("umount", "-l", Path);
        }
    }

    /// <summary>Runs a system tool; true when it succeeded.</summary>
    public static bool Run(string tool, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
