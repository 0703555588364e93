using System.Diagnostics;
using System.Runtime.InteropServices;

namespace KotobaTide.Hosting;

/// <summary>
/// Whether a window can be opened, asked before the window library tries: that library ends the
/// process when it cannot reach a display or finds no OpenGL there, so every such case is found
/// here and reported instead. On X11 the check's connection is held until the window is up: a
/// fresh virtual X server resets itself when its last client leaves, and a window library that
/// connects during that reset is turned away.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>How long a display that does not answer is asked again (a server may be resetting).</summary>
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Checks the display named by <c>DISPLAY</c>. On success, <paramref name="held"/> keeps the
    /// check's connection open; dispose it once the window is up.
    /// </summary>
    public static bool TryOpen(out IDisposable? held, out string problem) =>
        TryOpen(Environment.GetEnvironmentVariable("DISPLAY"), DefaultPatience, out held, out problem);

    public static bool TryOpen(string? display, TimeSpan patience, out IDisposable? held, out string problem)
    {
        held = null;
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        // The window library reaches the desktop through X11 only (XWayland on a Wayland desktop sets DISPLAY).
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display was found (DISPLAY is not set; --headless runs without one)";
            return false;
        }

        IntPtr connection;
        try
        {
            connection = Connect(display, patience);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }

        if (connection == IntPtr.Zero)
        {
            problem = $"the display {display} does not answer";
            return false;
        }

        if (OpenGlProblem(connection) is { } gl)
        {
            _ = XCloseDisplay(connection);
            problem = $"the display {display} {gl}";
            return false;
        }

        held = new HeldConnection(connection);
        return true;
    }

    private static IntPtr Connect(string display, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var connection = XOpenDisplay(display);
            if (connection != IntPtr.Zero || clock.Elapsed >= patience)
            {
                return connection;
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>What keeps the window library from making an OpenGL window on this display, or null.</summary>
    private static string? OpenGlProblem(IntPtr connection)
    {
        try
        {
            if (glXQueryExtension(connection, out _, out _) == 0)
            {
                return "has no OpenGL (GLX) support";
            }

            if (glXQueryVersion(connection, out var major, out var minor) == 0 || major < 1 || (major == 1 && minor < 3))
            {
                return "offers GLX older than 1.3";
            }

            int[] attributes = [GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0];
            var configs = glXChooseFBConfig(connection, XDefaultScreen(connection), attributes, out var count);
            if (configs != IntPtr.Zero)
            {
                _ = XFree(configs);
            }

            return count > 0 ? null : "offers no double-buffered colour OpenGL format for windows";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "cannot be used: the OpenGL library (libGL.so.1) is not installed";
        }
    }

    private const int GlxDoubleBuffer = 5;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxWindowBit = 1;
    private const int GlxRgbaBit = 1;

    private sealed class HeldConnection(IntPtr connection) : IDisposable
    {
        private IntPtr _connection = connection;

        public void Dispose()
        {
            if (_connection != IntPtr.Zero)
            {
                _ = XCloseDisplay(_connection);
                _connection = IntPtr.Zero;
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(IntPtr display, out int major, out int minor);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
}
