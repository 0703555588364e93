using System.Text;

namespace KotobaTide.Tests.Arena;

/// <summary>Spells a hiragana word in romaji keys, so tests type answers the way a player on a latin keyboard does.</summary>
internal static class Romaji
{
    private static readonly Dictionary<string, string> Keys = Build();

    public static string From(string kana)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < kana.Length; i++)
        {
            if (i + 1 < kana.Length && Keys.TryGetValue(kana.Substring(i, 2), out var pair))
            {
                sb.Append(pair);
                i++;
                continue;
            }

            var c = kana[i].ToString();
            if (c == "っ")
            {
                sb.Append("xtu");
            }
            else if (c == "ん")
            {
                sb.Append("nn");
            }
            else
            {
                sb.Append(Keys.TryGetValue(c, out var one) ? one : c);
            }
        }

        return sb.ToString();
    }

    private static Dictionary<string, string> Build()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] rows =
        [
            "あa いi うu えe おo かka きki くku けke こko さsa しsi すsu せse そso たta ちti つtu てte とto なna にni ぬnu ねne のno",
            "はha ひhi ふhu へhe ほho まma みmi むmu めme もmo やya ゆyu よyo らra りri るru れre ろro わwa をwo",
            "がga ぎgi ぐgu げge ごgo ざza じzi ずzu ぜze ぞzo だda ぢdi づdu でde どdo ばba びbi ぶbu べbe ぼbo ぱpa ぴpi ぷpu ぺpe ぽpo ゔvu",
            "ぁxa ぃxi ぅxu ぇxe ぉxo ゃxya ゅxyu ょxyo ゎxwa ーー ゐwyi ゑwye",
        ];
        foreach (var row in rows)
        {
            foreach (var cell in row.Split(' '))
            {
                d[cell[..1]] = cell[1..] == "ー" ? "-" : cell[1..];
            }
        }

        foreach (var (kana, key) in new[] { ("き", "ky"), ("し", "sy"), ("ち", "ty"), ("に", "ny"), ("ひ", "hy"), ("み", "my"), ("り", "ry"), ("ぎ", "gy"), ("じ", "zy"), ("び", "by"), ("ぴ", "py"), ("ぢ", "dy") })
        {
            d[kana + "ゃ"] = key + "a";
            d[kana + "ゅ"] = key + "u";
            d[kana + "ょ"] = key + "o";
        }

        return d;
    }
}
