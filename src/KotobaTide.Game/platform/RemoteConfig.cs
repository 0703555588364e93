namespace KotobaTide.Game.Platform;

/// <summary>Where the settings of a finished fetch came from.</summary>
public enum ConfigOrigin
{
    /// <summary>Nothing was fetched and nothing was cached: only the defaults given at each read.</summary>
    Default,

    /// <summary>The service did not answer; the settings of the last answer saved on this machine.</summary>
    Cached,

    /// <summary>Answered by the service just now.</summary>
    Remote,
}

/// <summary>What a finished fetch reports.</summary>
public sealed record ConfigResponse(ConfigOrigin RequestOrigin);

/// <summary>
/// The remote configuration service: one fetch, a completion event on the game's thread that tells the
/// origin of the settings, and text settings read by key with a default.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Raised on the game's thread when a fetch has finished, whatever its outcome.</summary>
    event Action<ConfigResponse>? FetchCompleted;

    /// <summary>Starts a fetch in the background and returns at once. The attribute records are sent as they are.</summary>
    void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes)
        where TUser : struct
        where TApp : struct;

    /// <summary>The text setting <paramref name="key"/> of the last finished fetch, or <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue = "");
}
