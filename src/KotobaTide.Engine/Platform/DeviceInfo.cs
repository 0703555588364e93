using System.Diagnostics;

namespace KotobaTide.Engine.Platform;

/// <summary>Facts about the device and app that the game reads: version, identifier, language and the clocks.</summary>
public sealed class DeviceInfo
{
    public string AppVersion { get; init; } = "1.0.0";
    public string PackageIdentifier { get; init; } = "com.kotobatide.game";

    /// <summary>Two-letter language code of the system, e.g. "ja" or "en".</summary>
    public string SystemLanguage { get; init; } = "ja";

    /// <summary>The local clock. The headless runner replaces it with one that follows game time.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>
    /// A clock that only runs forward, at the real pace, whatever the local clock is set to (summer time,
    /// a clock set by hand): what measures how long the app really was away. The headless runner replaces it too.
    /// </summary>
    public Func<TimeSpan> Uptime { get; set; } = () => Stopwatch.GetElapsedTime(0);
}
