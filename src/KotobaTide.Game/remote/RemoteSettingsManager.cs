using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Remote;

/// <summary>
/// Fetches the remote settings once per run and applies "RSVer_And": when it names the running
/// version, the ad manager's <c>IsRSMode</c> is set for the rest of the run. Lives for the whole run.
/// </summary>
public sealed class RemoteSettingsManager : Component
{
    public static RemoteSettingsManager? instance
    {
        get => GameStatics.Current.remoteSettingsManager;
        set => GameStatics.Current.remoteSettingsManager = value;
    }

    /// <summary>The remote configuration service; without one nothing is fetched.</summary>
    public IRemoteConfigService? Service;

    /// <summary>Sent with the fetch, always empty: nothing about the player is reported.</summary>
    public struct UserAttributes
    {
    }

    /// <summary>Sent with the fetch, always empty: nothing about the app is reported.</summary>
    public struct AppAttributes
    {
    }

    public override void Awake()
    {
        if (instance is not null && instance.GameObject.IsLive && instance != this)
        {
            GameObject.Destroy();
            return;
        }

        instance = this;
        Engine.Scenes.DontDestroyOnLoad(GameObject);
    }

    public override void Start() => FetchRemoteSettings();

    public override void OnDestroy()
    {
        if (Service is not null)
        {
            Service.FetchCompleted -= ApplyRemoteSettings;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    public void FetchRemoteSettings()
    {
        if (Service is null)
        {
            return;
        }

        Service.FetchCompleted += ApplyRemoteSettings;
        Service.FetchConfigs(new UserAttributes(), new AppAttributes());
    }

    public void ApplyRemoteSettings(ConfigResponse response)
    {
        if (Service is not { } service)
        {
            return;
        }

        switch (response.RequestOrigin)
        {
            case ConfigOrigin.Remote:
                if (service.GetString("RSVer_And", "") == Engine.Device.AppVersion && AdManager.instance is { } ads)
                {
                    ads.IsRSMode = true;
                }

                break;
            case ConfigOrigin.Cached:
                Debug.Log("Cached : " + Debug.Quote(service.GetString("表示したkey", "")));
                break;
            case ConfigOrigin.Default:
                Debug.Log("Default : " + service.GetString("表示したいkey", ""));
                break;
        }
    }
}
