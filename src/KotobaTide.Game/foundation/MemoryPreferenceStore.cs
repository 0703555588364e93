using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Foundation;

/// <summary>A preference store that lives only as long as the process: the fallback before the host sets one, and the tests' store.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) => _ints.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value) => _ints[key] = value;

    public string GetString(string key, string defaultValue) => _texts.GetValueOrDefault(key, defaultValue);

    public string GetString(string key) => GetString(key, string.Empty);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _texts[key] = value;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
}
