using System.Diagnostics.CodeAnalysis;

namespace KotobaTide.Game.Keyboard;

/// <summary>
/// Romaji spellings and the hiragana they stand for, as the two common Japanese IMEs accept them
/// (a spelling only one of them knows is accepted too).
/// </summary>
/// <remarks>
/// Where the table departs from the IMEs it does so on purpose: xka and xke give the hiragana ゕ and ゖ
/// (the IMEs give katakana, which no answer may hold); the z-symbols (zh ←, z. … and the like) are left
/// out, since no answer holds them and a slip of z stays visible as latin; tch is not a spelling of っち
/// (type cch), and ww doubles before any letter, not only before a w-spelling.
/// </remarks>
internal static class RomajiTable
{
    /// <summary>
    /// Consonants whose doubling gives っ, as in the common IMEs (q, l and x too: <c>xxa</c> is っぁ);
    /// n is not one of them, nn is ん.
    /// </summary>
    public const string DoublingConsonants = "kgszjtdhfbpmyrwcvqlx";

    /// <summary>Letters after which an n is not yet ん: they may still spell な, にゃ, ん and so on.</summary>
    public const string KeepsN = "aiueoyn'";

    private static readonly Dictionary<string, string> Kana = Build();

    // Every proper prefix of a spelling: letters that may still grow into a longer one.
    private static readonly HashSet<string> Prefixes = Kana.Keys
        .SelectMany(spelling => Enumerable.Range(1, spelling.Length - 1).Select(length => spelling[..length]))
        .ToHashSet(StringComparer.Ordinal);

    private static readonly HashSet<char> Keys = Kana.Keys.SelectMany(spelling => spelling).ToHashSet();

    public static readonly int LongestSpelling = Kana.Keys.Max(spelling => spelling.Length);

    /// <summary>Whether romaji conversion handles the character: lower-case latin, the apostrophe, the table's symbols.</summary>
    public static bool IsKey(char c) => Keys.Contains(c);

    public static bool CanGrow(string letters) => Prefixes.Contains(letters);

    public static bool TryGetKana(string spelling, [MaybeNullWhen(false)] out string kana) =>
        Kana.TryGetValue(spelling, out kana);

    private static Dictionary<string, string> Build()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);

        // A row spells consonant + a, i, u, e, o; the five kana are given in that order.
        void Row(string consonant, string kana)
        {
            var cells = kana.Split(' ');
            for (var i = 0; i < cells.Length; i++)
            {
                table.Add(consonant + "aiueo"[i], cells[i]);
            }
        }

        void Add(string kana, params string[] spellings)
        {
            foreach (var spelling in spellings)
            {
                table.Add(spelling, kana);
            }
        }

        Row("", "あ い う え お");
        Row("x", "ぁ ぃ ぅ ぇ ぉ");
        Row("l", "ぁ ぃ ぅ ぇ ぉ");
        Row("xy", "ゃ ぃ ゅ ぇ ょ");
        Row("ly", "ゃ ぃ ゅ ぇ ょ");

        Row("k", "か き く け こ");
        Row("ky", "きゃ きぃ きゅ きぇ きょ");
        Row("q", "くぁ くぃ く くぇ くぉ");
        Row("qw", "くぁ くぃ くぅ くぇ くぉ");
        Row("qy", "くゃ くぃ くゅ くぇ くょ");
        Row("kw", "くぁ くぃ くぅ くぇ くぉ");
        Row("c", "か し く せ こ");
        Add("ゕ", "xka", "lka");
        Add("ゖ", "xke", "lke");

        Row("g", "が ぎ ぐ げ ご");
        Row("gy", "ぎゃ ぎぃ ぎゅ ぎぇ ぎょ");
        Row("gw", "ぐぁ ぐぃ ぐぅ ぐぇ ぐぉ");

        Row("s", "さ し す せ そ");
        Row("sy", "しゃ しぃ しゅ しぇ しょ");
        Row("sh", "しゃ し しゅ しぇ しょ");
        Row("sw", "すぁ すぃ すぅ すぇ すぉ");

        Row("z", "ざ じ ず ぜ ぞ");
        Row("zy", "じゃ じぃ じゅ じぇ じょ");
        Row("j", "じゃ じ じゅ じぇ じょ");
        Row("jy", "じゃ じぃ じゅ じぇ じょ");

        Row("t", "た ち つ て と");
        Row("ty", "ちゃ ちぃ ちゅ ちぇ ちょ");
        Row("ch", "ちゃ ち ちゅ ちぇ ちょ");
        Row("cy", "ちゃ ちぃ ちゅ ちぇ ちょ");
        Row("ts", "つぁ つぃ つ つぇ つぉ");
        Row("th", "てゃ てぃ てゅ てぇ てょ");
        Row("tw", "とぁ とぃ とぅ とぇ とぉ");
        Add("てぃ", "t'i");
        Add("てゅ", "t'yu");
        Add("とぅ", "t'u");
        Add("っ", "xtu", "ltu", "xtsu", "ltsu");

        Row("d", "だ ぢ づ で ど");
        Row("dy", "ぢゃ ぢぃ ぢゅ ぢぇ ぢょ");
        Row("dh", "でゃ でぃ でゅ でぇ でょ");
        Row("dw", "どぁ どぃ どぅ どぇ どぉ");
        Add("でぃ", "d'i");
        Add("でゅ", "d'yu");
        Add("どぅ", "d'u");

        Row("n", "な に ぬ ね の");
        Row("ny", "にゃ にぃ にゅ にぇ にょ");
        Add("ん", "nn", "n'", "xn");

        Row("h", "は ひ ふ へ ほ");
        Row("hy", "ひゃ ひぃ ひゅ ひぇ ひょ");
        Row("f", "ふぁ ふぃ ふ ふぇ ふぉ");
        Row("fy", "ふゃ ふぃ ふゅ ふぇ ふょ");
        Row("fw", "ふぁ ふぃ ふぅ ふぇ ふぉ");
        Add("ふぁ", "hwa");
        Add("ふぃ", "hwi");
        Add("ふぇ", "hwe");
        Add("ふぉ", "hwo");
        Add("ふゅ", "hwyu");

        Row("b", "ば び ぶ べ ぼ");
        Row("by", "びゃ びぃ びゅ びぇ びょ");
        Row("p", "ぱ ぴ ぷ ぺ ぽ");
        Row("py", "ぴゃ ぴぃ ぴゅ ぴぇ ぴょ");
        Row("v", "ゔぁ ゔぃ ゔ ゔぇ ゔぉ");
        Row("vy", "ゔゃ ゔぃ ゔゅ ゔぇ ゔょ");

        Row("m", "ま み む め も");
        Row("my", "みゃ みぃ みゅ みぇ みょ");

        Row("y", "や い ゆ いぇ よ");

        Row("r", "ら り る れ ろ");
        Row("ry", "りゃ りぃ りゅ りぇ りょ");

        Row("w", "わ うぃ う うぇ を");
        Row("wh", "うぁ うぃ う うぇ うぉ");
        Add("ゐ", "wyi");
        Add("ゑ", "wye");
        Add("ゎ", "xwa", "lwa");

        Add("ー", "-");
        Add("、", ",");
        Add("。", ".");
        Add("「", "[");
        Add("」", "]");
        Add("〜", "~");
        Add("・", "/");

        return table;
    }
}
