using BenchmarkDotNet.Attributes;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;
using KotobaTide.Game;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;
using KotobaTide.Hosting;

namespace KotobaTide.Benchmarks;

/// <summary>
/// One headless frame of the whole game in the middle of a tournament: the match scene after three
/// answered turns and a round won, stacks standing, the next topic shown and the field waiting for the player.
/// In this steady state a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new ScreenInfo(1280, 720));
        _engine.RethrowExceptions = true;
        _engine.Random.Seed(11);
        HeadlessHost.UseVirtualClock(_engine);
        GameSetup.Register(_engine, new GameOptions());

        Until(() => GameManager.instance is { IsStarted: true } && StartButton() is { IsUsable: true });
        StartButton()!.Click();
        for (var turn = 0; turn < 3; turn++)
        {
            UntilAnswerOpens();
            Seconds(0.5);
            _engine.Input.Type(LongestFreshWord(InputManager.instance!));
            _engine.Input.Press(Key.Enter);
            _engine.Tick(HeadlessHost.FixedStep);
        }

        UntilAnswerOpens();
        Seconds(2);
    }

    [Benchmark]
    public void OneFrame() => _engine.Tick(HeadlessHost.FixedStep);

    /// <summary>The longest accepted word not said yet, so the player's stack stays clear of the sea.</summary>
    private static string LongestFreshWord(InputManager input)
    {
        var best = "";
        foreach (var word in input.getAnswerANSWER_() ?? [])
        {
            if (word.Length > best.Length && !input.alreadyAnswer.Contains(word))
            {
                best = word;
            }
        }

        return best;
    }

    /// <summary>Presses on through round results as a player does, until the answer field opens.</summary>
    private void UntilAnswerOpens() => Until(() =>
    {
        _engine.Ui.DefaultButton()?.Click();
        return InputManager.instance is { inputField.IsFocused: true };
    });

    private Button? StartButton() => _engine.Scenes.ActiveScene.Find("StartBtn")?.GetComponent<Button>();

    private void Until(Func<bool> condition)
    {
        var end = _engine.Time.Time + 120;
        while (!condition())
        {
            if (_engine.Time.Time > end)
            {
                throw new TimeoutException("The match did not reach the state the benchmark needs.");
            }

            _engine.Tick(HeadlessHost.FixedStep);
        }
    }

    private void Seconds(double seconds)
    {
        var end = _engine.Time.Time + seconds;
        while (_engine.Time.Time < end)
        {
            _engine.Tick(HeadlessHost.FixedStep);
        }
    }
}
