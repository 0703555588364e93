using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Platform;

namespace KotobaTide.Desktop;

/// <summary>
/// The "ads" section of settings.json. A value left out (null) takes the built-in default; a value of
/// the wrong form is reported at start and the ads stay off. The keys themselves are never written to the log.
/// </summary>
internal sealed record DesktopAdSettings
{
    /// <summary>The player's switch: no ads at all.</summary>
    public bool Off { get; init; }

    public string? SdkKey { get; init; }
    public string? AttributionKey { get; init; }
    public string? BannerAdUnitId { get; init; }
    public string? BottomRectangleAdUnitId { get; init; }
    public string? CenterRectangleAdUnitId { get; init; }
    public string? InterstitialAdUnitId { get; init; }
    public string? RewardedAdUnitId { get; init; }

    /// <summary>Seconds the house network takes to answer a load.</summary>
    public float? LoadDelaySeconds { get; init; }

    /// <summary>Share of loads, 0 to 1, that fail (to see the retries at work).</summary>
    public float? FailureRate { get; init; }

    /// <summary>The settings the game runs with; faulty ones are reported and turn the ads off.</summary>
    public AdSettings Resolve()
    {
        var d = AdSettings.Default;
        var settings = new AdSettings
        {
            AdsOff = Off,
            SdkKey = SdkKey ?? d.SdkKey,
            AttributionKey = AttributionKey ?? d.AttributionKey,
            BannerAdUnitId = BannerAdUnitId ?? d.BannerAdUnitId,
            BottomRectangleAdUnitId = BottomRectangleAdUnitId ?? d.BottomRectangleAdUnitId,
            CenterRectangleAdUnitId = CenterRectangleAdUnitId ?? d.CenterRectangleAdUnitId,
            InterstitialAdUnitId = InterstitialAdUnitId ?? d.InterstitialAdUnitId,
            RewardedAdUnitId = RewardedAdUnitId ?? d.RewardedAdUnitId,
            LoadDelaySeconds = LoadDelaySeconds ?? d.LoadDelaySeconds,
            FailureRate = FailureRate ?? d.FailureRate,
        };

        var problems = settings.Problems();
        if (problems.Count == 0)
        {
            return settings;
        }

        foreach (var problem in problems)
        {
            Debug.LogError("Ad settings in " + SettingsFile.FileName + ": " + problem + ".");
        }

        Debug.LogError("The ads stay off until the ad settings are mended.");
        return settings with { AdsOff = true };
    }
}
