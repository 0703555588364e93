using System.Numerics;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Topics;

namespace KotobaTide.Tests.Arena;

/// <summary>Steps that bring a headless match to one of its ends: a won tournament, a lost one, a bonus stage.</summary>
internal static class ArenaSteps
{
    /// <summary>The button <paramref name="name"/> inside the object <paramref name="panel"/> (several panels have an "OkBtn").</summary>
    public static Button ButtonIn(this MatchHarness m, string panel, string name) =>
        m.Harness.Engine.Scenes.ActiveScene.AllObjects().First(o => o.Name == panel).Transform.Find(name)?.GameObject.GetComponent<Button>()
        ?? throw new InvalidOperationException("no button " + panel + "/" + name);

    /// <summary>
    /// Plays the tournament to its end through the real answer field, always with the longest word of the
    /// topic not used yet (at most 12 characters) and the OK button of every round result; returns the turns.
    /// </summary>
    public static int PlayTournamentWithLongWords(this MatchHarness m, int maxTurns = 40)
    {
        var turns = 0;
        while (true)
        {
            m.Harness.Until(() => m.Input.inputField.IsFocused || m.Game.isWin || m.Game.isDeath[2] || m.Input.canvasAnm.LastPlayed == "showResult", 30, "the next turn or a result");
            if (m.Game.isWin || m.Game.isDeath[2])
            {
                return turns;
            }

            if (m.Input.canvasAnm.LastPlayed == "showResult")
            {
                m.CloseRoundResult();
                continue;
            }

            if (turns++ >= maxTurns)
            {
                throw new InvalidOperationException($"the tournament should end well within {maxTurns} turns");
            }

            var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
            m.Answer(Romaji.From(word));
            if (m.Input.alreadyAnswer[^1] != word)
            {
                throw new InvalidOperationException($"the answer field should have taken {word}");
            }

            m.Harness.Until(() => !m.Input.isAnsweringTime, 20, "the stacks to land");
            m.Harness.Seconds(0.5);
        }
    }

    /// <summary>Reads the round result a moment, as a player does, then presses its OK and waits for it to close.</summary>
    public static void CloseRoundResult(this MatchHarness m)
    {
        m.Harness.Seconds(0.6);
        m.Harness.Click(m.ButtonIn("ResultPnl", "OkBtn"));
        m.Harness.Until(() => m.Input.canvasAnm.LastPlayed != "showResult", 5, "the round result to close");
    }

    /// <summary>Waits for the next load of "Main" to be up, with fresh controllers.</summary>
    public static void UntilNextMatchScene(this MatchHarness m, double timeout = 10)
    {
        var game = GameManager.instance;
        var input = InputManager.instance;
        m.Harness.Until(
            () => GameManager.instance is { IsStarted: true } g && g != game && InputManager.instance is { IsStarted: true } i && i != input,
            timeout,
            "the next load of the match scene");
    }

    /// <summary>Loads "Main" as the bonus stage, as the result flows do by setting the flag first.</summary>
    public static void StartBonusStage(this MatchHarness m)
    {
        GameManager.isBonusMode = true;
        m.Harness.Engine.Scenes.LoadScene("Main");
        m.UntilNextMatchScene();
    }

    /// <summary>Waits for the opening stack of the bonus stage to land, which starts the timer; returns that moment.</summary>
    public static double UntilBonusTimerStarts(this MatchHarness m)
    {
        m.Harness.Until(() => m.Game.bonusTimerCol is { IsRunning: true }, 10, "the bonus timer");
        return m.Harness.Engine.Time.Time;
    }

    /// <summary>
    /// Starts the tournament, treats three opponents as already taken and sinks the last one:
    /// the shark's catch leaves the human alone and the victory step runs.
    /// </summary>
    public static void WinByLastCatch(this MatchHarness m)
    {
        m.StartMatch();
        foreach (var slot in new[] { 0, 1, 3 })
        {
            m.Game.isDeath[slot] = true;
        }

        m.Game.livePlayerNum = 2;
        m.Game.playerWrap[4].Transform.Position -= new Vector3(0, 6, 0);
        m.Harness.Until(() => m.Game.isWin, 10, "the victory");
    }

    /// <summary>
    /// Plays turns until the shark takes the human: the first turn answers <paramref name="firstWord"/> (a counted
    /// answer) when one is given, every other turn is a pass. Returns when the defeat result is shown.
    /// </summary>
    public static void PlayUntilTaken(this MatchHarness m, string? firstWord)
    {
        var opened = 1;
        void Count(InputManager _) => opened++;
        m.StartMatch();
        m.Session.TurnOpened += Count;
        try
        {
            var played = 0;
            while (!m.Game.isDeath[2])
            {
                m.Harness.Until(() => opened > played || m.Game.isDeath[2] || m.Input.canvasAnm.LastPlayed == "showResult", 30, "a turn or a result");
                if (m.Game.isDeath[2])
                {
                    break;
                }

                if (m.Input.canvasAnm.LastPlayed == "showResult")
                {
                    m.CloseRoundResult();
                    continue;
                }

                var booked = m.Input.alreadyAnswer.Count;
                if (played == 0 && firstWord is not null)
                {
                    m.Answer(Romaji.From(firstWord));
                }
                else
                {
                    m.Harness.Until(() => m.Input.inputField.IsFocused, 5, "the answer field");
                    m.Harness.Seconds(0.5);
                    m.Harness.Press(Key.F2);
                }

                Assert.Equal(booked + 1, m.Input.alreadyAnswer.Count);
                played++;
                Assert.True(played < 30, "passing every turn should lose well within 30 turns");
            }
        }
        finally
        {
            m.Session.TurnOpened -= Count;
        }

        m.Harness.Until(() => m.Input.canvasAnm.LastPlayed == "showResult", 10, "the defeat result");
    }
}
