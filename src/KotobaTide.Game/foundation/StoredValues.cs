using System.Globalization;
using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Game.Foundation;

/// <summary>
/// Reads of stored values that index a table or fill a field, checked on the way in: the game only
/// ever writes values that fit, but a hand-edited or damaged store may hold anything.
/// </summary>
public static class StoredValues
{
    /// <summary>The stored index when it lies within a table of <paramref name="count"/> entries, else the key's default, with a log line.</summary>
    public static int Index(IntKey key, int count)
    {
        var defaultValue = key.Default;
        var value = PlayerPrefs.GetInt(key);
        if (value >= 0 && value < count)
        {
            return value;
        }

        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"Stored \"{key.Name}\" is {value}, outside 0 to {count - 1}; the default {defaultValue} is used."));
        return defaultValue;
    }

    /// <summary>Keys the player can hold toward the prize boxes.</summary>
    public const int MaxKeys = 3;

    /// <summary>The player's coins: 0 or more.</summary>
    public static int Coins => Within(PrefKeys.CoinNum, 0, int.MaxValue);

    /// <summary>Keys held toward the prize boxes: 0 to <see cref="MaxKeys"/>.</summary>
    public static int Keys => Within(PrefKeys.KeyNum, 0, MaxKeys);

    /// <summary>The number of the tournament being played: 1 or more.</summary>
    public static int Tournament => Within(PrefKeys.TournamentNum, 1, int.MaxValue);

    /// <summary>
    /// The stored count held within <paramref name="min"/> to <paramref name="max"/>: a value outside reads
    /// as the nearer end, with one log line for each key and value however often it is read.
    /// </summary>
    public static int Within(IntKey key, int min, int max)
    {
        var value = PlayerPrefs.GetInt(key);
        if (value >= min && value <= max)
        {
            return value;
        }

        var used = value < min ? min : max;
        bool first;
        var reported = GameSession.Current.ReportedStoredValues;
        lock (reported)
        {
            first = reported.Add((key.Name, value));
        }

        if (first)
        {
            Debug.LogWarning(max == int.MaxValue
                ? string.Create(CultureInfo.InvariantCulture, $"Stored \"{key.Name}\" is {value}, below its least {min}; {used} is used.")
                : string.Create(CultureInfo.InvariantCulture, $"Stored \"{key.Name}\" is {value}, outside {min} to {max}; {used} is used."));
        }

        return used;
    }

    /// <summary>The stored text cut to the field's limit (never inside a surrogate pair), with a log line when it was longer.</summary>
    public static string Text(TextKey key, int limit)
    {
        var value = PlayerPrefs.GetString(key);
        if (value.Length <= limit)
        {
            return value;
        }

        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
            $"Stored \"{key.Name}\" holds {value.Length} characters, more than its field takes; the first {limit} are used."));
        return Cut(value, limit);
    }

    /// <summary>At most <paramref name="limit"/> UTF-16 units of the text, never ending on half of a surrogate pair.</summary>
    public static string Cut(string text, int limit)
    {
        if (text.Length <= limit)
        {
            return text;
        }

        var end = limit > 0 && char.IsHighSurrogate(text[limit - 1]) ? limit - 1 : limit;
        return text[..end];
    }
}
