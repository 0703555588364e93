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
        while (true)
        {
            for (var s = 0; s < 5; s++)
            {
                if (game.isDeath[s])
                {
                    RowOf(s).SetActive(false);
                    continue;
                }

                if (s == 2)
                {
                    thisAnswerCharaNum[2] = 999;
                    continue;
                }

                string word;
                do
                {
                    word = list[Engine.Random.Range(0, list.Count)];
                }
                while (answer_history.Contains(word));

                answer_history.Add(word);
                inputedText[s].Value = word;
                charaNumText[s].Value = word.Length.ToString(CultureInfo.InvariantCulture);
                thisAnswerCharaNum[s] = word.Length;
            }

            answer_history.Clear();

            var min = int.MaxValue;
            var holders = 0;
            for (var s = 0; s < 5; s++)
            {
                if (s == 2 || game.isDeath[s])
                {
                    continue;
                }

                if (thisAnswerCharaNum[s] < min)
                {
                    min = thisAnswerCharaNum[s];
                    holders = 1;
                }
                else if (thisAnswerCharaNum[s] == min)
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
