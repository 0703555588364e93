using System.Globalization;
using KotobaTide.Engine.Platform;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Topics;

public sealed partial class InputManager
{
    /// <summary>
    /// Deals the computer opponents' words from the topic's bot list: distinct words, and exactly
    /// one living opponent with the strictly shortest word (a tie is dealt again).
    /// </summary>
    /// <summary>The row object that holds both labels of a slot.</summary>
    private KotobaTide.Engine.Core.GameObject RowOf(int slot)
    {
        for (var t = inputedText[slot].Transform.Parent; t is not null; t = t.Parent)
        {
            for (var c = charaNumText[slot].Transform.Parent; c is not null; c = c.Parent)
            {
                if (c == t)
                {
                    return t.GameObject;
                }
            }
        }

        return inputedText[slot].GameObject;
    }

    public void AnswerBot()
    {
        var game = GameManager.instance!;
        var list = getAnswerANSWER_Bot()!;
        Span<bool> dealTo = stackalloc bool[5];
        for (var s = 0; s < 5; s++)
        {
            if (game.isDeath[s])
            {
                RowOf(s).SetActive(false);
            }

            dealTo[s] = !game.isDeath[s] && s != 2;
        }

        var words = new string?[5];
        DealBotWords(list, dealTo, words, answer_history, Engine.Random.Range);
        if (!game.isDeath[2])
        {
            thisAnswerCharaNum[2] = 999;
        }

        for (var s = 0; s < 5; s++)
        {
            if (words[s] is { } word)
            {
                inputedText[s].Value = word;
                charaNumText[s].Value = word.Length.ToString(CultureInfo.InvariantCulture);
                thisAnswerCharaNum[s] = word.Length;
            }
        }
    }

    /// <summary>
    /// Deals a word of <paramref name="list"/> to every slot marked in <paramref name="dealTo"/>, in slot
    /// order: distinct words, and exactly one dealt slot with the strictly shortest word (a tie is dealt
    /// again). <paramref name="drawn"/> is scratch space, left empty.
    /// </summary>
    public static void DealBotWords(IReadOnlyList<string> list, ReadOnlySpan<bool> dealTo, string?[] words, List<string> drawn, Func<int, int, int> range)
    {
        while (true)
        {
            for (var s = 0; s < dealTo.Length; s++)
            {
                if (!dealTo[s])
                {
                    continue;
                }

                string word;
                do
                {
                    word = list[range(0, list.Count)];
                }
                while (drawn.Contains(word));

                drawn.Add(word);
                words[s] = word;
            }

            drawn.Clear();

            var min = int.MaxValue;
            var holders = 0;
            for (var s = 0; s < dealTo.Length; s++)
            {
                if (!dealTo[s])
                {
                    continue;
                }

                var length = words[s]!.Length;
                if (length < min)
                {
                    min = length;
                    holders = 1;
                }
                else if (length == min)
                {
                    holders++;
                }
            }

            if (holders <= 1)
            {
                return;
            }
        }
    }
}
