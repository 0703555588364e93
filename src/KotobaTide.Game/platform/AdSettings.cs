using System.Globalization;

namespace KotobaTide.Game.Platform;

/// <summary>
/// The advertising settings: the ad network's SDK key, the attribution key, the five ad units, how
/// the house network behaves (load delay, share of failed loads) and the player's "ads off" switch.
/// The keys are secrets of the app: <see cref="Problems"/> names what is wrong with a value, never the value.
/// </summary>
public sealed record AdSettings
{
    /// <summary>The values a new install runs with.</summary>
    public static readonly AdSettings Default = new();

    /// <summary>No ads at all: the network reports nothing ready and shows nothing.</summary>
    public bool AdsOff { get; init; }

    /// <summary>86 characters: letters, digits, "-" and "_".</summary>
    public string SdkKey { get; init; } = "KdfANiHq1o259PTUL2raqja_df5Xdn93qik3ap1NZDhXNc05iKLpqfCqojbow9mpzX2IxQU6JNwzjxG8Sb3MlP";

    /// <summary>32 characters: upper-case letters and digits.</summary>
    public string AttributionKey { get; init; } = "ZLHXP0WUXGBN50FICTGMF83S8J86ER4E";

    public string BannerAdUnitId { get; init; } = "8b8a37df8051affa";
    public string BottomRectangleAdUnitId { get; init; } = "09392800a68ab9a2";
    public string CenterRectangleAdUnitId { get; init; } = "75103bea4b47a23a";
    public string InterstitialAdUnitId { get; init; } = "0ec3a0989ae84ddb";
    public string RewardedAdUnitId { get; init; } = "3b750896682de2ec";

    /// <summary>Seconds the house network takes to answer a load.</summary>
    public float LoadDelaySeconds { get; init; } = 1.5f;

    /// <summary>Share of loads, 0 to 1, that the house network answers with a failure.</summary>
    public float FailureRate { get; init; }

    public const int SdkKeyLength = 86;
    public const int AttributionKeyLength = 32;
    public const int AdUnitIdLength = 16;
    public const float MaxLoadDelaySeconds = 60f;

    /// <summary>What is wrong with these settings, one line per fault; empty when they can be used.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (!HasForm(SdkKey, SdkKeyLength, IsSdkKeyChar))
        {
            problems.Add(Describe("the ad SDK key", SdkKey, SdkKeyLength, "letters, digits, \"-\" and \"_\""));
        }

        if (!HasForm(AttributionKey, AttributionKeyLength, c => c is >= 'A' and <= 'Z' or >= '0' and <= '9'))
        {
            problems.Add(Describe("the attribution key", AttributionKey, AttributionKeyLength, "upper-case letters and digits"));
        }

        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var defaults = Default.AdUnits().ToDictionary(u => u.Name, u => u.Unit, StringComparer.Ordinal);
        foreach (var (name, unit) in AdUnits())
        {
            if (!HasForm(unit, AdUnitIdLength, c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
            {
                problems.Add(Describe("the " + name + " ad unit", unit, AdUnitIdLength, "lower-case hexadecimal digits"));
            }
            else if (seen.TryGetValue(unit, out var earlier))
            {
                // Named first is the unit that was set to the other's: the one that no longer holds its own default.
                var (changed, other) = unit == defaults[name] && unit != defaults[earlier] ? (earlier, name) : (name, earlier);
                problems.Add("the " + changed + " ad unit is the same as the " + other + " ad unit; all five must differ");
            }
            else
            {
                seen.Add(unit, name);
            }
        }

        if (!(LoadDelaySeconds >= 0 && LoadDelaySeconds <= MaxLoadDelaySeconds))
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"the ad load delay must be 0 to {MaxLoadDelaySeconds} seconds"));
        }

        if (!(FailureRate >= 0 && FailureRate <= 1))
        {
            problems.Add("the ad failure rate must be 0 to 1");
        }

        return problems;
    }

    /// <summary>The five units in the order of their controllers, with a name for messages.</summary>
    public IEnumerable<(string Name, string Unit)> AdUnits()
    {
        yield return ("banner", BannerAdUnitId);
        yield return ("bottom rectangle", BottomRectangleAdUnitId);
        yield return ("centre rectangle", CenterRectangleAdUnitId);
        yield return ("interstitial", InterstitialAdUnitId);
        yield return ("rewarded", RewardedAdUnitId);
    }

    private static bool IsSdkKeyChar(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_';

    private static bool HasForm(string? value, int length, Func<char, bool> allowed) =>
        value is not null && value.Length == length && value.All(allowed);

    private static string Describe(string what, string? value, int length, string alphabet)
    {
        var found = value is null ? "nothing" : value.Length.ToString(CultureInfo.InvariantCulture) + " characters";
        return string.Create(CultureInfo.InvariantCulture, $"{what} must be {length} characters of {alphabet} (found {found})");
    }
}
