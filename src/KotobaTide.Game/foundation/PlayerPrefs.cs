using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Foundation;

/// <summary>
/// The preference store as the game's components reach it. The host puts the device's store in
/// <see cref="Store"/> at start-up; until then values are kept in memory so nothing fails for lack of one.
/// </summary>
public static class PlayerPrefs
{
    public static IPreferenceStore Store
    {
        get;
        set
        {
            field = value ?? throw new ArgumentNullException(nameof(value));
            StoredValues.ForgetReported();
        }
    } = new MemoryPreferenceStore();

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Adds to a stored counter, stopping at the ends of the integer range instead of wrapping; returns the new value.</summary>
    public static int AddInt(string key, int amount, int defaultValue = 0)
    {
        var value = SaturatingAdd(GetInt(key, defaultValue), amount);
        SetInt(key, value);
        return value;
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at <see cref="int.MaxValue"/> or <see cref="int.MinValue"/>.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static string GetString(string key) => Store.GetString(key);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Why progress is not being saved just now, or null.</summary>
    public static string? Problem => Store.Problem;
}
