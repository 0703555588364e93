using KotobaTide.Engine.Core;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Remote;

namespace KotobaTide.Game.Scenes;

/// <summary>The objects that live for the whole run; every scene that may come first makes sure they exist.</summary>
internal static class RunWide
{
    public static void Ensure(Scene scene, GameOptions options)
    {
        if (AdManager.instance is not { GameObject.IsDestroyed: false })
        {
            scene.Create("AdManager").AddComponent<AdManager>();
        }

        if (RemoteSettingsManager.instance is not { GameObject.IsDestroyed: false })
        {
            scene.Create("RemoteSettingsManager").AddComponent(new RemoteSettingsManager { Service = options.Platform.RemoteConfig });
        }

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

        if (scene.Engine.FindObjectOfType<FadeManager>() is null)
        {
            scene.Create("FadeManager").AddComponent(new FadeManager { DebugMode = options.DebugOverlay });
        }
    }
}
