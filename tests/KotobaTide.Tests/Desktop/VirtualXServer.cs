using System.Diagnostics;
using System.Runtime.InteropServices;

namespace KotobaTide.Tests.Desktop;

/// <summary>A virtual X server on a display number it picks itself, resetting as a fresh one does when its last client leaves.</summary>
internal sealed partial class VirtualXServer : IDisposable
{
    private readonly Process _process;

    private VirtualXServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }

    public static bool IsInstalled => FindXvfb() is not null;

    public static VirtualXServer Start()
    {
        var info = new ProcessStartInfo(FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server writes its display number to standard output once it accepts connections.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var number))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb did not report a display number");
        }

        return new VirtualXServer(process, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Connects, names an atom and leaves again, as a short-lived client does. True when a new
    /// client still finds that atom: the server did not reset in between.
    /// </summary>
    public bool SurvivesAClientLeaving()
    {
        var name = "KOTOBATIDE_PROBE_" + Guid.NewGuid().ToString("N");
        var first = Connect();
        _ = XInternAtom(first, name, 0);
        _ = XCloseDisplay(first);

        var second = Connect();
        var atom = XInternAtom(second, name, 1);
        _ = XCloseDisplay(second);
        return atom != 0;
    }

    /// <summary>A new connection; a server in the middle of a reset is asked again for a moment.</summary>
    private IntPtr Connect()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var display = XOpenDisplay(Display);
            if (display != IntPtr.Zero)
            {
                return display;
            }

            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException("the virtual X server does not answer");
            }

            Thread.Yield();
        }
    }

    public void Dispose()
    {
        try
        {
            _process.Kill();
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
}

/// <summary>A test that needs a virtual X server; skipped where none is installed.</summary>
internal sealed class XServerFactAttribute : FactAttribute
{
    public XServerFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !VirtualXServer.IsInstalled)
        {
            Skip = "needs Xvfb";
        }
    }
}

internal sealed class XServerTheoryAttribute : TheoryAttribute
{
    public XServerTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || !VirtualXServer.IsInstalled)
        {
            Skip = "needs Xvfb";
        }
    }
}
