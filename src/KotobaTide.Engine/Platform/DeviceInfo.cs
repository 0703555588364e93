namespace KotobaTide.Engine.Platform;

/// <summary>Facts about the device and app that the game reads: version, identifier, language and the local clock.</summary>
public sealed class DeviceInfo
{
    public string AppVersion { get; init; } = "1.0.0";
    public string PackageIdentifier { get; init; } = "com.kotobatide.game";

    /// <summary>Two-letter language code of the system, e.g. "ja" or "en".</summary>
    public string SystemLanguage { get; init; } = "ja";

    /// <summary>The local clock. The headless runner replaces it with one that follows game time.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;
}
