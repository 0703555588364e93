using System.Diagnostics;
using System.Reflection;

namespace KotobaTide.Engine.Platform;

/// <summary>Facts about the device and app that the game reads: version, identifier, language and the clocks.</summary>
public sealed class DeviceInfo
{
    /// <summary>
    /// The version this build carries, as the project sets it (Directory.Build.props): what
    /// <c>--version</c> prints and what the remote settings compare with.
    /// </summary>
    public static string BuildVersion { get; } = ReadBuildVersion();

    public string AppVersion { get; init; } = BuildVersion;
    public string PackageIdentifier { get; init; } = "com.kotobatide.game";

    /// <summary>Two-letter language code of the system, e.g. "ja" or "en".</summary>
    public string SystemLanguage { get; init; } = "ja";

    /// <summary>The local clock. The headless runner replaces it with one that follows game time.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    private static string ReadBuildVersion()
    {
        var version = typeof(DeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(DeviceInfo).Assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        // A build that stamps its source revision adds "+<commit>"; the version players see stops before it.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }

    /// <summary>
    /// A clock that only runs forward, at the real pace, whatever the local clock is set to (summer time,
    /// a clock set by hand): what measures how long the app really was away. The headless runner replaces it too.
    /// </summary>
    public Func<TimeSpan> Uptime { get; set; } = () => Stopwatch.GetElapsedTime(0);
}
