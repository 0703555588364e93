using System.Diagnostics;
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Platform;
using KotobaTide.Game;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Promo;
using KotobaTide.Network;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Network;

namespace KotobaTide.Tests.Promo;

/// <summary>
/// A match scene whose cross-promotion reads a feed from a real local server, checks a real
/// application folder tree for installed apps, and records what it would open.
/// </summary>
internal sealed class PromoFixture : IAsyncDisposable
{
    public const string Feed = InstalledAppChecker.FeedPath;
    private static readonly DownloadLimits Limits = new(TimeSpan.FromSeconds(1), 64 * 1024);

    private readonly string _dir = Directory.CreateTempSubdirectory("kotobatide-promo-").FullName;

    public PromoFixture()
    {
        Server = TestWebServer.Start();
        Directory.CreateDirectory(Path.Combine(_dir, "home", "applications"));
        Directory.CreateDirectory(Path.Combine(_dir, "flatpak", "app"));
        InstalledApps = new DesktopInstalledApps(
            name => name switch
            {
                "XDG_DATA_HOME" => Path.Combine(_dir, "home"),
                "XDG_DATA_DIRS" => Path.Combine(_dir, "nowhere"),
                _ => null,
            },
            Path.Combine(_dir, "flatpak"),
            isLinux: true);
        Opener = new DesktopUrlOpener(info =>
        {
            Opened.Add(info);
            return true;
        });
    }

    public TestWebServer Server { get; }
    public MemoryLogSink Log { get; } = new();
    public List<ProcessStartInfo> Opened { get; } = [];
    public IInstalledApps InstalledApps { get; set; }
    public DesktopUrlOpener Opener { get; }
    public MatchHarness? Match { get; private set; }

    public InstalledAppChecker Checker => Match!.Game.IAC!;

    /// <summary>Marks an app as installed, as a desktop entry in a vendor folder or as a Flatpak.</summary>
    public PromoFixture Installed(string id, bool flatpak = false)
    {
        if (flatpak)
        {
            Directory.CreateDirectory(Path.Combine(_dir, "flatpak", "app", id));
        }
        else
        {
            File.WriteAllText(Path.Combine(_dir, "home", "applications", id + ".desktop"), "[Desktop Entry]\nName=" + id + "\n");
        }

        return this;
    }

    /// <summary>Serves a feed of these apps, each with a picture of its own on the same server.</summary>
    public PromoFixture FeedOf(int listNum, params string[] bundleIds)
    {
        var entries = bundleIds.Select(id =>
            $$"""{"bundleId": "{{id}}", "urlScheme": "{{id}}", "iosUrl": "https://apps.example/ios/{{id}}", "androidUrl": "https://store.example/app?id={{id}}", "imgUrl": "{{Server.Url("/img/" + id + ".png")}}"}""");
        Server.Text(Feed, $$"""{"listNum": {{listNum}}, "pluvoraList": [{{string.Join(",", entries)}}], "note": "ignored"}""");
        foreach (var (id, k) in bundleIds.Select((id, k) => (id, k)))
        {
            Server.Bytes("/img/" + id + ".png", PngFixture.Solid(16 + k, 9, (40, 120, 200)), "image/png");
        }

        return this;
    }

    /// <summary>Loads the match scene as the game starts it, on an installation whose first match is behind it.</summary>
    public MatchHarness Start(bool firstMatch = false, string language = "ja", string? feedBase = "", TimeSpan? timeout = null, IRemoteConfigService? remoteConfig = null)
    {
        var limits = timeout is { } t ? Limits with { Timeout = t } : Limits;
        Match = new MatchHarness(
            seedPrefs: p =>
            {
                if (!firstMatch)
                {
                    p.Int(PrefKeys.IAC_INIT_APP_OPEN, 1);
                }
            },
            options: new GameOptions
            {
                Platform = new PlatformServices
                {
                    RemoteConfig = remoteConfig,
                    Web = new DesktopWebRequests(limits, limits),
                    InstalledApps = InstalledApps,
                    UrlOpener = Opener,
                    PromoFeedBaseAddress = feedBase == "" ? Server.BaseAddress : feedBase,
                },
            },
            device: new DeviceInfo { SystemLanguage = language, PackageIdentifier = "com.kotobatide.game", AppVersion = "1.2.0" });
        return Match;
    }

    /// <summary>Runs frames until the log holds a line starting with <paramref name="start"/>.</summary>
    public void UntilLogged(string start) =>
        NetworkWait.Frames(Match!.Harness, () => Log.Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal)), "the log line " + start);

    public void UntilPanel() => NetworkWait.Frames(Match!.Harness, () => Checker.ModalPanel!.ActiveSelf, "the promotion panel");

    public bool PanelShown => Checker.ModalPanel!.ActiveSelf;

    public async ValueTask DisposeAsync()
    {
        Match?.Dispose();
        Log.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }
}
