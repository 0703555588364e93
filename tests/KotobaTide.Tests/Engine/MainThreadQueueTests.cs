using KotobaTide.Engine.Core;

namespace KotobaTide.Tests.Engine;

public sealed class MainThreadQueueTests
{
    [Fact]
    public async Task Work_posted_from_another_thread_runs_in_the_next_frame_on_the_game_thread()
    {
        var engine = new GameEngine();
        var ran = new List<(int Thread, long Frame)>();
        var post = () => engine.MainThread.Post(() => ran.Add((Environment.CurrentManagedThreadId, engine.Time.FrameCount)));

        await Task.Run(post);
        Assert.Empty(ran);
        engine.Tick(EngineHarness.Step);

        Assert.Equal([(Environment.CurrentManagedThreadId, 1L)], ran);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_frame_after()
    {
        var engine = new GameEngine();
        var frames = new List<long>();
        engine.MainThread.Post(() =>
        {
            frames.Add(engine.Time.FrameCount);
            engine.MainThread.Post(() => frames.Add(engine.Time.FrameCount));
        });

        engine.Tick(EngineHarness.Step);
        engine.Tick(EngineHarness.Step);

        Assert.Equal([1L, 2L], frames);
    }
}
