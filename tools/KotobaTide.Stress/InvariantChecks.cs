/*
 * Tests the game's saved values and topic histories against a set of rules during a soak run, and
 * tallies failures instead of throwing, so the run goes on. SoakRun calls Check at intervals
 * between frames, and CheckAfterDraw when a turn opens. Both pass their findings to Require, which
 * counts them in Broken, later part of the run's result. An instance serves one run, because the
 * limits learnt from a started match are kept for later calls.
 */
using System.Globalization;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Stress;

/// <summary>What must hold at every moment of any run, whatever faults it met.</summary>
internal sealed class InvariantChecks
{
    /// <summary>
    /// Limits used until a match has started: with 6 islands, ids 0 to 5 pass. Check then replaces
    /// them with the lengths of the game's own tables.
    /// </summary>
    private int _islands = 6;
    private int _progressSteps = 5;
    private int _characters = 1;
    private bool _matchStarted;

    /// <summary>Each broken rule once with the number of times it was seen broken.</summary>
    public Dictionary<string, int> Broken { get; } = new(StringComparer.Ordinal);

    public int BrokenCount => Broken.Values.Sum();

    public void Check()
    {
        if (GameManager.instance is { IsStarted: true } game)
        {
            _matchStarted = true;
            _islands = game.IslandObjPre.Length;
            _progressSteps = game.ISLAND_PROGRESS_FILLNUM.Length;
            _characters = Math.Max(1, game.PlayerObjPre.Length);
        }

        var coins = PlayerPrefs.GetInt(PrefKeys.CoinNum);
        Require(coins >= 0, "coins never negative", coins);
        var keys = PlayerPrefs.GetInt(PrefKeys.KeyNum);
        Require(keys is >= 0 and <= 3, "KeyNum within 0..3", keys);
        var island = PlayerPrefs.GetInt(PrefKeys.NowIslandID);
        Require(island >= 0 && island < _islands, "NowIslandID within the islands", island);
        var progress = PlayerPrefs.GetInt(PrefKeys.NowIslandProgress);
        Require(progress >= 0 && progress < _progressSteps, "NowIslandProgress within its table", progress);
        var chara = PlayerPrefs.GetInt(PrefKeys.NowSetCharaID);
        // The && binds before the ||, so any character id passes until a match has started.
        Require(chara >= 0 && chara < _characters || !_matchStarted, "NowSetCharaID within the characters", chara);
        Require(!_matchStarted || PlayerPrefs.GetInt(PrefKeys.GetChara(0)) == 1, "GetChara0 always 1", PlayerPrefs.GetInt(PrefKeys.GetChara(0)));
    }

    /// <summary>Right after a topic draw: neither history holds a whole cycle, in the game or in the store.</summary>
    public void CheckAfterDraw(InputManager input)
    {
        Require(input.Q_history.Count < InputManager.TARGET_STR.Length, "Q_history below a full cycle after a draw", input.Q_history.Count);
        Require(input.Q_Bonus_history.Count < InputManager.BONUS_QUESTION_TITLE.Length, "Q_Bonus_history below a full cycle after a draw", input.Q_Bonus_history.Count);
        CheckStoredList(PrefKeys.Q_history, InputManager.TARGET_STR.Length);
        CheckStoredList(PrefKeys.Q_Bonus_history, InputManager.BONUS_QUESTION_TITLE.Length);
    }

    private void CheckStoredList(ListKey key, int topics)
    {
        if (!PlayerPrefs.HasKey(key))
        {
            return;
        }

        var list = PrefsUtility.LoadList(key);
        Require(list is not null, key.Name + " stored readable", 0);
        if (list is not null)
        {
            // The stored list may be as long as the table, while the histories in memory must stay
            // shorter: with 8 topics, 8 stored indexes from 0 to 7 pass.
            Require(list.Count <= topics && list.TrueForAll(t => t >= 0 && t < topics), key.Name + " stored within the topic table", list.Count);
        }
    }

    private void Require(bool holds, string rule, int value)
    {
        if (!holds)
        {
            // The value is part of the key: coins seen twice at -1 and once at -2 give two
            // entries, counted 2 and 1.
            var key = rule + " (seen " + value.ToString(CultureInfo.InvariantCulture) + ")";
            Broken[key] = Broken.GetValueOrDefault(key) + 1;
        }
    }
}
