using BenchmarkDotNet.Attributes;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;
using KotobaTide.Game;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;
using KotobaTide.Game.Topics.Data;
using KotobaTide.Hosting;

namespace KotobaTide.Benchmarks;

/// <summary>The answer check against the largest word list, and the opponents' deal of a turn.</summary>
[MemoryDiagnoser]
public class TopicBenchmarks
{
    private IReadOnlyList<string> _largest = [];
    private string _lastWord = "";
    private InputManager _input = null!;

    [GlobalSetup]
    public void Setup()
    {
        _largest = TopicTables.Regular.Concat(TopicTables.Bonus)
            .Select(t => AnswerData.Find(t.ListName) ?? [])
            .MaxBy(list => list.Count)!;
        _lastWord = _largest[^1];

        var engine = new GameEngine(new ScreenInfo(1280, 720));
        engine.RethrowExceptions = true;
        engine.Random.Seed(5);
        HeadlessHost.UseVirtualClock(engine);
        GameSetup.Register(engine, new GameOptions());
        var end = 120.0;
        while (!(GameManager.instance is { IsStarted: true } && engine.Scenes.ActiveScene.Find("StartBtn")?.GetComponent<Button>() is { IsUsable: true }))
        {
            if (engine.Time.Time > end)
            {
                throw new TimeoutException("The match scene did not start.");
            }

            engine.Tick(HeadlessHost.FixedStep);
        }

        _input = InputManager.instance!;
        _input.nowTargetID = 0;
    }

    [Benchmark(Description = "answer check: last word of the largest list")]
    public bool AcceptedWord() => AnswerChecker.WordsListContains(_lastWord, _largest);

    [Benchmark(Description = "answer check: word not in the largest list")]
    public bool RefusedWord() => AnswerChecker.WordsListContains("ぬぬぬぬ", _largest);

    [Benchmark(Description = "opponents' deal of one turn")]
    public void BotsDeal() => _input.AnswerBot();
}
