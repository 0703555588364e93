using System.Globalization;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Foundation;

/// <summary>A stored integer: its name in the store and the value read while it was never written.</summary>
public sealed record IntKey(string Name, int Default);

/// <summary>A stored text: its name in the store and the value read while it was never written.</summary>
public sealed record TextKey(string Name, string Default);

/// <summary>A stored list of int (see <see cref="PrefsUtility"/>); an empty list while it was never written.</summary>
public sealed record ListKey(string Name);

/// <summary>
/// Every key the game keeps in the preference store, with its default. The names are the ones already
/// written into players' stores: changing one loses that value for every player.
/// </summary>
public static class PrefKeys
{
    public static readonly IntKey CoinNum = new("CoinNum", 0);
    public static readonly IntKey KeyNum = new("KeyNum", 0);
    public static readonly IntKey TournamentNum = new("TournamentNum", 1);
    public static readonly IntKey NowIslandID = new("NowIslandID", 0);
    public static readonly IntKey NowIslandProgress = new("NowIslandProgress", 0);
    public static readonly IntKey NowSetCharaID = new("NowSetCharaID", 0);
    public static readonly IntKey UsedPlusBlockStock = new("UsedPlusBlockStock", 0);
    public static readonly IntKey UsedPiratesStock = new("UsedPiratesStock", 0);
    public static readonly IntKey AnsweredCount = new("AnsweredCount", 0);
    public static readonly IntKey UseOriginalKeyboard = new("UseOriginalKeyboard", 0);
    public static readonly IntKey UseOriginalTouchKeyboard = new("UseOriginalTouchKeyboard", 0);
    public static readonly IntKey IAC_INIT_APP_OPEN = new("IAC_INIT_APP_OPEN", 0);
    public static readonly TextKey PlayerName = new("PlayerName", "あなた");
    public static readonly ListKey Q_history = new("Q_history");
    public static readonly ListKey Q_Bonus_history = new("Q_Bonus_history");

    /// <summary>The first part of the per-character keys ("GetChara0", "GetChara1", ...).</summary>
    public const string GetCharaPrefix = "GetChara";

    /// <summary>1 once the player owns character <paramref name="id"/>.</summary>
    public static IntKey GetChara(int id) => new(GetCharaPrefix + id.ToString(CultureInfo.InvariantCulture), 0);

    /// <summary>The keys of fixed name, in the order above.</summary>
    public static IReadOnlyList<string> FixedNames { get; } =
    [
        CoinNum.Name, KeyNum.Name, TournamentNum.Name, NowIslandID.Name, NowIslandProgress.Name, NowSetCharaID.Name,
        UsedPlusBlockStock.Name, UsedPiratesStock.Name, AnsweredCount.Name, UseOriginalKeyboard.Name,
        UseOriginalTouchKeyboard.Name, IAC_INIT_APP_OPEN.Name, PlayerName.Name, Q_history.Name, Q_Bonus_history.Name,
    ];

    /// <summary>The integer key of this name ("GetChara" followed by a number included); throws for a name not in the table.</summary>
    public static IntKey Named(string name)
    {
        foreach (var key in (ReadOnlySpan<IntKey>)
                 [CoinNum, KeyNum, TournamentNum, NowIslandID, NowIslandProgress, NowSetCharaID, UsedPlusBlockStock,
                  UsedPiratesStock, AnsweredCount, UseOriginalKeyboard, UseOriginalTouchKeyboard, IAC_INIT_APP_OPEN])
        {
            if (key.Name == name)
            {
                return key;
            }
        }

        if (name.StartsWith(GetCharaPrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(GetCharaPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            && GetChara(id).Name == name)
        {
            return GetChara(id);
        }

        throw new ArgumentException($"\"{name}\" is not a stored integer key.", nameof(name));
    }
}

/// <summary>Reads and writes of the keys in <see cref="PrefKeys"/> on any store.</summary>
public static class PreferenceStoreKeys
{
    public static int GetInt(this IPreferenceStore store, IntKey key) => store.GetInt(key.Name, key.Default);

    public static void SetInt(this IPreferenceStore store, IntKey key, int value) => store.SetInt(key.Name, value);

    public static string GetString(this IPreferenceStore store, TextKey key) => store.GetString(key.Name, key.Default);

    public static void SetString(this IPreferenceStore store, TextKey key, string value) => store.SetString(key.Name, value);

    public static bool HasKey(this IPreferenceStore store, IntKey key) => store.HasKey(key.Name);

    public static bool HasKey(this IPreferenceStore store, TextKey key) => store.HasKey(key.Name);

    public static bool HasKey(this IPreferenceStore store, ListKey key) => store.HasKey(key.Name);
}
