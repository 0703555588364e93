using System.Diagnostics.CodeAnalysis;
using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Game.Foundation;

/// <summary>
/// Keeps a list of int under one preference key, as the Base64 text of its binary serialization.
/// </summary>
public static class PrefsUtility
{
    public static void SaveList(ListKey key, List<int> list) => PlayerPrefs.SetListText(key, Serialize(list));

    /// <summary>
    /// A fresh list: empty when the key was never written, null when the stored text cannot be read
    /// (the reason is logged, and the stored text is left as it is).
    /// </summary>
    public static List<int>? LoadList(ListKey key)
    {
        if (!PlayerPrefs.HasKey(key))
        {
            return [];
        }

        if (TryDeserializeIntList(PlayerPrefs.GetListText(key), out var list, out var reason))
        {
            return list;
        }

        Debug.LogWarning($"PrefsUtility: the list stored under \"{key.Name}\" cannot be read: {reason}");
        return null;
    }

    public static string Serialize(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value is not List<int> list)
        {
            throw new NotSupportedException($"PrefsUtility keeps only lists of int, not {value.GetType()}.");
        }

        return Convert.ToBase64String(IntListRecords.Write(list));
    }

    /// <summary>The list held by <paramref name="text"/>, or default when the text does not hold one.</summary>
    public static T? Deserialize<T>(string text)
    {
        if (!typeof(T).IsAssignableFrom(typeof(List<int>)))
        {
            throw new NotSupportedException($"PrefsUtility reads only lists of int, not {typeof(T)}.");
        }

        return TryDeserializeIntList(text, out var list, out _) ? (T)(object)list : default;
    }

    /// <summary>Reads a stored list text without throwing; on failure <paramref name="reason"/> says what is wrong with it.</summary>
    public static bool TryDeserializeIntList(string text, [NotNullWhen(true)] out List<int>? list, out string reason)
    {
        list = null;
        if (text is null)
        {
            reason = "no text";
            return false;
        }

        // Base64 never decodes to more than three bytes per four characters, so the text's own length bounds the block.
        var bytes = new byte[text.Length / 4 * 3];
        if (!Convert.TryFromBase64String(text, bytes, out var written))
        {
            reason = "the text is not Base64";
            return false;
        }

        return IntListRecords.TryRead(bytes.AsSpan(0, written), out list, out reason);
    }
}
