using KotobaTide.Game.Keyboard;

namespace KotobaTide.Game.Autoplay;

/// <summary>What the own keyboard needs for one character: a key, a direction or a number of taps, and voiced-mark presses.</summary>
public readonly record struct KanaStroke(int KeyId, int Dir, int Taps, int DakuonPresses);

/// <summary>Works out how a word is typed on the own kana keyboard, in flick or in multi-tap mode.</summary>
public static class KanaPanelStrokes
{
    private static readonly string[][] Table = MoveButton.FLICK_TABLE;

    /// <summary>The strokes for every character of <paramref name="word"/> the keyboard can give; others are left out.</summary>
    public static List<KanaStroke> Plan(string word)
    {
        var strokes = new List<KanaStroke>(word.Length);
        foreach (var c in word)
        {
            if (Find(c) is { } stroke)
            {
                strokes.Add(stroke);
            }
        }

        return strokes;
    }

    private static KanaStroke? Find(char target)
    {
        // A voiced, semi-voiced or small form is its plain character followed by presses of the voiced-mark key.
        foreach (var plainKey in Table)
        {
            for (var dir = 0; dir < 5; dir++)
            {
                if (plainKey[dir].Length != 1)
                {
                    continue;
                }

                var c = plainKey[dir][0];
                for (var presses = 0; presses < 3; presses++)
                {
                    if (c == target)
                    {
                        var key = Array.IndexOf(Table, plainKey);
                        return new KanaStroke(key, dir, TapsFor(plainKey, dir), presses);
                    }

                    if (!DakuonCycle.TryNext(c, out c))
                    {
                        break;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>Taps in multi-tap mode: the place of the entry among the row's non-empty entries, plus one.</summary>
    private static int TapsFor(string[] row, int dir)
    {
        var taps = 0;
        for (var i = 0; i <= dir; i++)
        {
            taps += row[i].Length > 0 ? 1 : 0;
        }

        return taps;
    }
}
