/*
 * Creates the managers and watchers that scenes share, and creates each one just when no live one
 * is found, so any scene can call Ensure without doubling them. Ads, remote settings and sound are
 * looked up through a static instance, the rest by a search of the engine. BuildAdManager does the
 * longer wiring for ads, giving the manager and its format controllers one shared network.
 */
using KotobaTide.Engine.Core;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.HouseAds;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Remote;

namespace KotobaTide.Game.Scenes;

/// <summary>The objects that live for the whole run; every scene that may come first makes sure they exist.</summary>
internal static class RunWide
{
    /// <summary>
    /// The pattern used for the static instances matches both null and an instance whose object has
    /// been destroyed, so a stale reference leads to a rebuild.
    /// </summary>
    public static void Ensure(Scene scene, GameOptions options)
    {
        if (AdManager.instance is not { GameObject.IsDestroyed: false })
        {
            BuildAdManager(scene, options);
        }

        if (RemoteSettingsManager.instance is not { GameObject.IsDestroyed: false })
        {
            scene.Create("RemoteSettingsManager").AddComponent(new RemoteSettingsManager { Service = options.Platform.RemoteConfig });
        }

        // With sound switched off neither component is created, so SoundManager.instance can still
        // be null after Ensure returns.
        if (options.Sound && SoundManager.instance is not { GameObject.IsDestroyed: false })
        {
            var sound = scene.Create("SoundManager");
            sound.AddComponent(new SoundManager { Settings = options.Settings });
            sound.AddComponent<SoundCues>();
        }

        if (scene.Engine.FindObjectOfType<SaveProblemNotice>() is null)
        {
            scene.Create("SaveProblemNotice").AddComponent<SaveProblemNotice>();
        }

        if (scene.Engine.FindObjectOfType<Options.FullScreenKey>() is null)
        {
            scene.Create("FullScreenKey").AddComponent(new Options.FullScreenKey { Settings = options.Settings });
        }

        if (scene.Engine.FindObjectOfType<FadeManager>() is null)
        {
            scene.Create("FadeManager").AddComponent(new FadeManager { DebugMode = options.DebugOverlay });
        }
    }

    /// <summary>The ad manager with its five format controllers on one object, the house ad network and the no-connection panel.</summary>
    private static void BuildAdManager(Scene scene, GameOptions options)
    {
        // "with" binds tighter than "??": settings passed in the options are used unchanged, and
        // only the fallback defaults get AdsOff.
        var settings = options.Ads ?? AdSettings.Default with { AdsOff = true };
        var network = HouseAdNetwork.Create(scene, settings, options.Reachability, options.AdSeed);
        var obj = scene.Create("AdManager");
        // The initializer attaches the format controllers while it runs, and the manager itself is
        // attached last, when its references are already filled in.
        var manager = new AdManager
        {
            network = network,
            attribution = new HouseAttribution(),
            reachability = options.Reachability,
            sdkKey = settings.SdkKey,
            attributionKey = settings.AttributionKey,
            bannerManager = obj.AddComponent(new BannerManager { network = network, bannerAdUnitId = settings.BannerAdUnitId }),
            rectanBottomManager = obj.AddComponent(new RectanBottomManager { network = network, mrecAdUnitId = settings.BottomRectangleAdUnitId }),
            rectanCenterManager = obj.AddComponent(new RectanCenterManager { network = network, mrecAdUnitId = settings.CenterRectangleAdUnitId }),
            insteManager = obj.AddComponent(new InsteManager { network = network, interstitialAdUnitId = settings.InterstitialAdUnitId }),
            rewardManager = obj.AddComponent(new RewardManager { network = network, rewardedAdUnitId = settings.RewardedAdUnitId }),
            noInternetPnl = AdPanels.NoInternet(scene),
        };
        obj.AddComponent(manager);
    }
}
