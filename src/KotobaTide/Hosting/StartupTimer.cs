using System.Diagnostics;
using System.Globalization;

namespace KotobaTide.Hosting;

/// <summary>Time from the start of the process to the first frame shown, for --measure-startup.</summary>
internal static class StartupTimer
{
    public static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }

    public static string Report(TimeSpan elapsed) =>
        string.Create(CultureInfo.InvariantCulture, $"first frame after {Math.Round(elapsed.TotalMilliseconds)} ms");
}
