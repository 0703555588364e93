using System.Runtime.InteropServices;

namespace KotobaTide.Desktop;

/// <summary>
/// Tells an ordinary file from a named pipe, a terminal or a socket before the game opens it: opening
/// a named pipe for reading waits for a writer that may never come, and none of them holds a file.
/// </summary>
internal static partial class FileKind
{
    /// <summary>What the thing at <paramref name="path"/> is when it is there but is not an ordinary file or a folder; null otherwise.</summary>
    public static string? NotAFile(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return null;
        }

        // Without waiting: a named pipe opens at once, and a socket refuses to open at all.
        int descriptor;
        try
        {
            descriptor = Open(path, ReadOnlyWithoutWaiting);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without the usual C library calls: the file is opened as any other.
            return null;
        }

        if (descriptor < 0)
        {
            return Marshal.GetLastPInvokeError() == NoSuchDeviceOrAddress ? "a socket or a device, not a file" : null;
        }

        try
        {
            // An ordinary file can be wound to its end; a pipe, a terminal or a socket cannot.
            return Seek(descriptor, 0, SeekEnd) < 0 ? "a named pipe, a terminal or a socket, not a file" : null;
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    private static int ReadOnlyWithoutWaiting => OperatingSystem.IsLinux() ? 0x800 : 0x4;

    private const int NoSuchDeviceOrAddress = 6;
    private const int SeekEnd = 2;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long Seek(int descriptor, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
