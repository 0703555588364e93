/*
 * Runs a tiny one-scene game through the headless host and checks what ends a run and with which
 * exit code. Game time, an exit code provider and a first-frame hook can each end it, while
 * exceptions thrown during a frame must not. The device clock is tied to the engine's virtual
 * time, so a component that notes the clock in each update serves both as a frame counter and as
 * proof that runs repeat exactly.
 */
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Hosting;

namespace KotobaTide.Tests.Desktop;

public sealed class HeadlessRunTests
{
    /// <summary>Counts its frames and notes what the local clock said in each.</summary>
    private sealed class ClockWatcher : Component
    {
        public List<DateTime> Seen { get; } = [];

        public override void Update() => Seen.Add(Engine.Device.LocalNow());
    }

    private sealed class Faulty : Component
    {
        public override void Update() => throw new InvalidOperationException("broken every frame");
    }

    /// <summary>
    /// Builds the game up to the point where a run can start. The zero-length tick brings the scene
    /// and its watcher to life without advancing game time, and the sightings are then cleared so
    /// that tests count only the frames of the run itself.
    /// </summary>
    private static (GameEngine Engine, ClockWatcher Watcher) TinyGame(float speed = 1f)
    {
        var engine = new GameEngine();
        engine.Time.TimeScale = speed;
        HeadlessHost.UseVirtualClock(engine);
        ClockWatcher? watcher = null;
        engine.Scenes.Register("Tiny", scene => watcher = scene.Create("Watcher").AddComponent<ClockWatcher>());
        engine.Scenes.LoadScene("Tiny");
        engine.Tick(0f);
        watcher!.Seen.Clear();
        return (engine, watcher);
    }

    /// <summary>
    /// The frame count is the game time divided by the fixed step times the speed, at 60 steps per
    /// second. So 5 s at double speed takes 5 * 60 / 2 = 150 frames, and 1 s at half speed takes
    /// 120. A limit of zero still runs one frame.
    /// </summary>
    [Theory]
    [InlineData(30.0, 1f, 1800)]
    [InlineData(5.0, 2f, 150)]
    [InlineData(1.0, 0.5f, 120)]
    [InlineData(0.0, 1f, 1)]
    public void A_run_stops_with_exit_code_0_once_the_game_time_is_reached(double quitAfter, float speed, int frames)
    {
        var (engine, _) = TinyGame(speed);
        var framesBefore = engine.Time.FrameCount;

        var code = HeadlessHost.Run(engine, new RunControl { QuitAfter = quitAfter });

        Assert.Equal(0, code);
        Assert.Equal(frames, engine.Time.FrameCount - framesBefore);
        // The small slack below allows for rounding when many steps are summed. Above, the run may
        // overshoot by at most one scaled step.
        Assert.InRange(engine.Time.Time, quitAfter - 1e-6, quitAfter + HeadlessHost.FixedStep * speed);
    }

    [Fact]
    public void The_local_clock_follows_the_virtual_time_so_two_runs_see_the_same_times()
    {
        var (first, firstWatcher) = TinyGame();
        var (second, secondWatcher) = TinyGame();

        HeadlessHost.Run(first, new RunControl { QuitAfter = 2 });
        HeadlessHost.Run(second, new RunControl { QuitAfter = 2 });

        Assert.Equal(firstWatcher.Seen, secondWatcher.Seen);
        Assert.Equal(HeadlessHost.ClockStart.AddSeconds(first.Time.RealTime), first.Device.LocalNow());
        // The last update may fall up to a frame away from the 2 s mark, and a frame is about 16.7
        // ms, hence the 20 ms tolerance.
        Assert.Equal(HeadlessHost.ClockStart.AddSeconds(2), firstWatcher.Seen[^1], TimeSpan.FromMilliseconds(20));
    }

    [Fact]
    public void A_watcher_ends_the_run_with_its_exit_code_at_the_frame_it_speaks()
    {
        var (engine, watcher) = TinyGame();
        // A null answer lets the run go on. The tenth sighting turns it into 7, and since exactly
        // ten are seen, no further frame may start after that.
        var control = new RunControl { QuitAfter = 60, ExitCodeProvider = () => watcher.Seen.Count >= 10 ? 7 : null };

        var code = HeadlessHost.Run(engine, control);

        Assert.Equal(7, code);
        Assert.Equal(10, watcher.Seen.Count);
    }

    [Fact]
    public void The_first_frame_hook_can_end_the_run_after_one_frame()
    {
        var (engine, watcher) = TinyGame();

        var code = HeadlessHost.Run(engine, new RunControl { QuitAfter = 60 }, () => 0);

        Assert.Equal(0, code);
        Assert.Single(watcher.Seen);
    }

    [Fact]
    public void Faults_in_game_code_and_in_the_frame_itself_are_logged_and_the_run_goes_on()
    {
        var (engine, _) = TinyGame();
        engine.Scenes.ActiveScene.Create("Faulty").AddComponent<Faulty>();
        engine.FrameEnded += () => throw new InvalidOperationException("end of frame hook failed");
        using var log = new MemoryLogSink();

        var code = HeadlessHost.Run(engine, new RunControl { QuitAfter = 1 });

        Assert.Equal(0, code);
        Assert.Contains(log.Lines, l => l.Contains("broken every frame", StringComparison.Ordinal));
        // The failing frame hook repeats every frame but is reported once.
        Assert.Single(log.Lines, l => l.Contains("end of frame hook failed", StringComparison.Ordinal));
    }
}
