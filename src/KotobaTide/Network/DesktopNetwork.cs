using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Platform;

namespace KotobaTide.Network;

/// <summary>The network services of the desktop program, from the addresses in the settings.</summary>
internal static class DesktopNetwork
{
    public static PlatformServices Services(DesktopSettings settings, string dataDir, GameEngine engine) => new()
    {
        RemoteConfig = new HttpRemoteConfigService(
            Address(settings.RemoteSettingsAddress, "remoteSettingsAddress"),
            Path.Combine(dataDir, HttpRemoteConfigService.CacheFileName),
            engine.MainThread.Post),
        Web = new DesktopWebRequests(),
        InstalledApps = new DesktopInstalledApps(),
        UrlOpener = new DesktopUrlOpener(),
        ReviewService = new DesktopReviewService(),
        PromoFeedBaseAddress = Address(settings.PromoFeedBaseAddress, "promoFeedBaseAddress")?.AbsoluteUri,
    };

    /// <summary>A configured address, or null when none is set or the one set is not http or https.</summary>
    private static Uri? Address(string? configured, string setting)
    {
        if (string.IsNullOrWhiteSpace(configured))
        {
            return null;
        }

        if (WebAddress.TryParse(configured, out var address))
        {
            return address;
        }

        Debug.LogError($"Setting {setting} is not an http or https address ({LogText.Quote(configured)}); it is not used.");
        return null;
    }
}
