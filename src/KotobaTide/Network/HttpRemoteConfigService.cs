using System.Text.Json;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Platform;

namespace KotobaTide.Network;

/// <summary>
/// The remote settings as a JSON object of text settings served at a configured address. A fresh
/// answer is kept in a cache file; when the address does not answer (or answers with something that
/// is not such an object) the cache is used, and without a cache only the defaults. With no address
/// nothing is requested at all. The fetch runs in the background; its completion is posted to the
/// game's thread, where the settings are swapped in and the event is raised.
/// </summary>
internal sealed class HttpRemoteConfigService : IRemoteConfigService
{
    public static readonly DownloadLimits DefaultLimits = new(TimeSpan.FromSeconds(10), 64 * 1024);

    private static readonly JsonSerializerOptions CacheJson = new() { WriteIndented = true };

    private readonly Uri? _address;
    private readonly string _cachePath;
    private readonly Action<Action> _post;
    private readonly DownloadLimits _limits;
    private IReadOnlyDictionary<string, string> _settings = new Dictionary<string, string>();

    /// <param name="address">Where the settings are served; null: defaults only, no request.</param>
    /// <param name="cachePath">The cache file of the last fresh answer.</param>
    /// <param name="post">Runs an action on the game's thread.</param>
    public HttpRemoteConfigService(Uri? address, string cachePath, Action<Action> post, DownloadLimits? limits = null)
    {
        _address = address;
        _cachePath = cachePath;
        _post = post;
        _limits = limits ?? DefaultLimits;
    }

    public const string CacheFileName = "remote-settings.json";

    public event Action<ConfigResponse>? FetchCompleted;

    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes)
        where TUser : struct
        where TApp : struct
    {
        if (_address is null)
        {
            _post(() => Complete(ConfigOrigin.Default, new Dictionary<string, string>()));
            return;
        }

        var address = _address;
        _ = Task.Run(async () =>
        {
            (ConfigOrigin, IReadOnlyDictionary<string, string>) outcome;
            try
            {
                outcome = await FetchAsync(address).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the game hears of the fetch once, with the defaults.
                Debug.LogError("Remote settings fetch failed: " + e.Message);
                outcome = (ConfigOrigin.Default, new Dictionary<string, string>());
            }

            _post(() => Complete(outcome.Item1, outcome.Item2));
        });
    }

    public string GetString(string key, string defaultValue = "") =>
        _settings.TryGetValue(key, out var value) ? value : defaultValue;

    private async Task<(ConfigOrigin, IReadOnlyDictionary<string, string>)> FetchAsync(Uri address)
    {
        var transfer = await HttpTransport.Shared.GetAsync(address, _limits).ConfigureAwait(false);
        if (!transfer.Succeeded)
        {
            Debug.LogWarning($"Remote settings from {address} not fetched: {transfer.Error}");
        }
        else if (!TryRead(transfer.Body!, out var fresh, out var problem))
        {
            Debug.LogWarning($"Remote settings from {address} ignored: {problem}");
        }
        else
        {
            SaveCache(fresh);
            return (ConfigOrigin.Remote, fresh);
        }

        return TryLoadCache(out var cached) ? (ConfigOrigin.Cached, cached) : (ConfigOrigin.Default, new Dictionary<string, string>());
    }

    private void Complete(ConfigOrigin origin, IReadOnlyDictionary<string, string> settings)
    {
        _settings = settings;
        FetchCompleted?.Invoke(new ConfigResponse(origin));
    }

    /// <summary>
    /// Reads a JSON object, with or without a UTF-8 byte-order mark; its text values are the settings,
    /// values of other kinds are left out.
    /// </summary>
    internal static bool TryRead(byte[] json, out Dictionary<string, string> settings, out string problem)
    {
        settings = [];
        var body = json.AsMemory();
        if (body.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            body = body[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the answer is not a JSON object";
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    settings[property.Name] = property.Value.GetString()!;
                }
            }

            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = "the answer is not valid JSON (" + e.Message + ")";
            return false;
        }
    }

    private void SaveCache(Dictionary<string, string> settings)
    {
        var temporary = _cachePath + ".tmp";
        try
        {
            File.WriteAllText(temporary, JsonSerializer.Serialize(settings, CacheJson));
            File.Move(temporary, _cachePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Remote settings cache {_cachePath} not written: {e.Message}");
        }
    }

    private bool TryLoadCache(out IReadOnlyDictionary<string, string> settings)
    {
        settings = new Dictionary<string, string>();
        byte[] bytes;
        try
        {
            if (!File.Exists(_cachePath))
            {
                return false;
            }

            bytes = File.ReadAllBytes(_cachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Remote settings cache {_cachePath} not read: {e.Message}");
            return false;
        }

        if (!TryRead(bytes, out var cached, out var problem))
        {
            Debug.LogWarning($"Remote settings cache {_cachePath} ignored: {problem}");
            return false;
        }

        settings = cached;
        return true;
    }
}
