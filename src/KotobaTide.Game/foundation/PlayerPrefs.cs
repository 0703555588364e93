using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Foundation;

/// <summary>
/// The preference store as the game's components reach it: the store of the running game
/// (<see cref="GameSession.Store"/>, which the host gives in the game's options).
/// </summary>
public static class PlayerPrefs
{
    private static IPreferenceStore Store => GameSession.Current.Store;

    public static int GetInt(IntKey key) => Store.GetInt(key);

    public static void SetInt(IntKey key, int value) => Store.SetInt(key, value);

    /// <summary>Adds to a stored counter, stopping at the ends of the integer range instead of wrapping; returns the new value.</summary>
    public static int AddInt(IntKey key, int amount)
    {
        var value = SaturatingAdd(GetInt(key), amount);
        SetInt(key, value);
        return value;
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at <see cref="int.MaxValue"/> or <see cref="int.MinValue"/>.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static string GetString(TextKey key) => Store.GetString(key);

    public static void SetString(TextKey key, string value) => Store.SetString(key, value);

    public static bool HasKey(IntKey key) => Store.HasKey(key);

    public static bool HasKey(TextKey key) => Store.HasKey(key);

    public static bool HasKey(ListKey key) => Store.HasKey(key);

    /// <summary>The stored text of a list, or the empty text when it was never written.</summary>
    public static string GetListText(ListKey key) => Store.GetString(key.Name);

    public static void SetListText(ListKey key, string text) => Store.SetString(key.Name, text);

    /// <summary>Why progress is not being saved just now, or null.</summary>
    public static string? Problem => Store.Problem;
}
