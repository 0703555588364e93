using System.ComponentModel;
using System.Diagnostics;
using KotobaTide.Game.Platform;
using KotobaTide.Network;
using Debug = KotobaTide.Engine.Diagnostics.Debug;

namespace KotobaTide.Desktop;

/// <summary>
/// Opens web addresses in the system's browser. Addresses come from a downloaded feed, so only
/// absolute http and https ones are opened, by the system's opener program started directly (no
/// shell) with the address as its one argument; anything else is logged and ignored.
/// </summary>
internal sealed class DesktopUrlOpener(Func<ProcessStartInfo, bool> start) : IUrlOpener
{
    public DesktopUrlOpener()
        : this(StartProcess)
    {
    }

    public void OpenURL(string address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            Debug.LogWarning("Not opened, not an http or https address: " + LogText.Quote(address));
            return;
        }

        if (OpenerFor(uri) is not { } info)
        {
            Debug.LogWarning("No program to open web addresses is known on this system.");
            return;
        }

        try
        {
            if (!start(info))
            {
                Debug.LogWarning($"{info.FileName} did not start for {LogText.Quote(uri.AbsoluteUri)}.");
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogWarning($"{info.FileName} could not be started: {e.Message}");
        }
    }

    internal static ProcessStartInfo? OpenerFor(Uri uri)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : null;
        if (program is null)
        {
            return null;
        }

        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
