namespace KotobaTide.Game.Platform;

/// <summary>
/// The device's persistent key-value store. Integer keys and text keys live apart: a key written as
/// an integer is not seen by the text reads, and the other way round.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue);

    /// <summary>The stored text, or the empty text when the key was never written as text.</summary>
    string GetString(string key);

    void SetString(string key, string value);

    /// <summary>Whether the key was ever written, as an integer or as a text.</summary>
    bool HasKey(string key);

    /// <summary>A line for the player while changes are not reaching the device's storage; null while all is saved.</summary>
    string? Problem => null;
}
