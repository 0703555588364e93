using KotobaTide.Engine.Platform;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics.Data;

namespace KotobaTide.Game.Topics;

public sealed partial class InputManager
{
    /// <summary>A new player's first four turns, by water rises seen.</summary>
    private static readonly int[] OpeningTopics = [9, 12, 8, 1];

    /// <summary>The next regular topic: random, no repeat within a cycle of all topics.</summary>
    public int TargetGacha() => DrawRegularTopic(Q_history, PlayerPrefs.GetInt(PrefKeys.AnsweredCount), Engine.Random.Range);

    /// <summary>
    /// The next regular topic for <paramref name="history"/>: random by <paramref name="range"/>, no repeat
    /// within a cycle of all topics; a new player's first four turns (by <paramref name="answered"/>) are set.
    /// </summary>
    public static int DrawRegularTopic(List<int> history, int answered, Func<int, int, int> range)
    {
        var n = TARGET_STR.Length;
        StartNewCycleIfComplete(history, n);
        var candidate = answered is >= 0 and < 4 ? OpeningTopics[answered] : range(0, n);
        while (history.Contains(candidate))
        {
            candidate = range(0, n);
        }

        history.Add(candidate);
        if (history.Count >= n)
        {
            history.Clear();
        }

        return candidate;
    }

    /// <summary>The next bonus topic, remembered at once.</summary>
    public int BonusTargetGacha()
    {
        var n = BONUS_QUESTION_TITLE.Length;
        StartNewCycleIfComplete(Q_Bonus_history, n);
        int candidate;
        do
        {
            candidate = Engine.Random.Range(0, n);
        }
        while (Q_Bonus_history.Contains(candidate));

        Q_Bonus_history.Add(candidate);
        if (Q_Bonus_history.Count >= n)
        {
            Q_Bonus_history.Clear();
        }

        PrefsUtility.SaveList(PrefKeys.Q_Bonus_history, Q_Bonus_history);
        return candidate;
    }

    /// <summary>
    /// A history that already names every topic (a stored one can: the draw itself never leaves it
    /// so) would leave the draw nothing to find; such a cycle is over and a new one begins.
    /// </summary>
    private static void StartNewCycleIfComplete(List<int> history, int n)
    {
        if (history.Count < n)
        {
            return;
        }

        var seen = new bool[n];
        var distinct = 0;
        foreach (var index in history)
        {
            if (index >= 0 && index < n && !seen[index])
            {
                seen[index] = true;
                distinct++;
            }
        }

        if (distinct == n)
        {
            history.Clear();
        }
    }

    /// <summary>The accepted words of the current topic; none for an index outside its table.</summary>
    public IReadOnlyList<string>? getAnswerANSWER_()
    {
        var table = GameManager.isBonusMode ? TopicTables.Bonus : TopicTables.Regular;
        return nowTargetID >= 0 && nowTargetID < table.Count ? AnswerData.Find(table[nowTargetID].ListName) : null;
    }

    /// <summary>The opponents' words of the current regular topic; none outside the regular table.</summary>
    public IReadOnlyList<string>? getAnswerANSWER_Bot()
    {
        var table = TopicTables.Regular;
        return nowTargetID >= 0 && nowTargetID < table.Count ? AnswerData.Find(table[nowTargetID].BotListName!) : null;
    }
}
