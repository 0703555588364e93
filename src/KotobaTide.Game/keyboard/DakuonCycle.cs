using System.Collections.Frozen;

namespace KotobaTide.Game.Keyboard;

/// <summary>
/// The voiced-mark key's cycles: each press moves a character one step along its cycle and the last
/// member steps back to the first. 29 cycles, 65 characters; no other character changes.
/// </summary>
public static class DakuonCycle
{
    private static readonly string[] Cycles =
    [
        "あぁ", "いぃ", "うぅゔ", "えぇ", "おぉ",
        "かが", "きぎ", "くぐ", "けげ", "こご",
        "さざ", "しじ", "すず", "せぜ", "そぞ",
        "ただ", "ちぢ", "つっづ", "てで", "とど",
        "はばぱ", "ひびぴ", "ふぶぷ", "へべぺ", "ほぼぽ",
        "やゃ", "ゆゅ", "よょ",
        "わゎ",
    ];

    private static readonly FrozenDictionary<char, char> Next = Build();

    /// <summary>Number of characters that take part in a cycle.</summary>
    public static int Count => Next.Count;

    public static bool TryNext(char c, out char next) => Next.TryGetValue(c, out next);

    private static FrozenDictionary<char, char> Build()
    {
        var map = new Dictionary<char, char>();
        foreach (var cycle in Cycles)
        {
            for (var i = 0; i < cycle.Length; i++)
            {
                map.Add(cycle[i], cycle[(i + 1) % cycle.Length]);
            }
        }

        return map.ToFrozenDictionary();
    }
}
