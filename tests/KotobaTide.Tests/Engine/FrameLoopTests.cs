using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Physics;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.Tweening;

namespace KotobaTide.Tests.Engine;

public sealed class FrameLoopTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Log = [];
        public int Counter = 7;

        public void Ping() => Log.Add($"ping@{Engine.Time.FrameCount}");

        public IEnumerator<Wait> Steps()
        {
            Log.Add($"a@{Engine.Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Log.Add($"b@{Engine.Time.FrameCount}");
            yield return Wait.NextFrame;
            Log.Add($"c@{Engine.Time.FrameCount}");
            yield return Wait.Seconds(1f);
            Log.Add($"d@{Engine.Time.FrameCount}");
        }

        public IEnumerator<Wait> RealAndGameSeconds()
        {
            yield return Wait.Realtime(1f);
            Log.Add($"real@{Engine.Time.FrameCount}");
            yield return Wait.Seconds(1f);
            Log.Add($"game@{Engine.Time.FrameCount}");
        }

        public override void OnTriggerEnter(Collider other) => Log.Add("enter:" + other.GameObject.Name);
    }

    [Theory]
    [InlineData(0.25f, 60, 300)]
    [InlineData(4f, 60, 75)]
    [InlineData(0f, 60, -1)]
    public void A_real_time_wait_ignores_the_time_scale_and_a_game_time_wait_follows_it(float scale, int realFrame, int gameFrame)
    {
        var h = new EngineHarness();
        Probe probe = null!;
        h.LoadScene("S", s => probe = s.Create("P").AddComponent<Probe>());
        h.Engine.Time.TimeScale = scale;
        var start = h.Engine.Time.FrameCount;

        probe.StartSequence(probe.RealAndGameSeconds());
        h.Frames(400);

        string[] expected = gameFrame < 0 ? [$"real@{start + realFrame}"] : [$"real@{start + realFrame}", $"game@{start + gameFrame}"];
        Assert.Equal(expected, probe.Log);
    }

    [Fact]
    public void Sequences_delayed_calls_and_tweens_keep_their_timing_to_the_frame()
    {
        var h = new EngineHarness();
        Probe probe = null!;
        h.LoadScene("S", s => probe = s.Create("P").AddComponent<Probe>());
        var start = h.Engine.Time.FrameCount;

        probe.StartSequence(probe.Steps());
        probe.Invoke(probe.Ping, 0.25f);
        var completed = 0;
        probe.Transform.TweenMoveY(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        h.Frames(30);
        Assert.Equal(5f, probe.Transform.Position.Y, 3);
        h.Frames(120);

        Assert.Equal([$"a@{start}", $"ping@{start + 15}", $"b@{start + 30}", $"c@{start + 31}", $"d@{start + 91}"], probe.Log);
        Assert.Equal(10f, probe.Transform.Position.Y);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_stopped_sequence_continues_where_it_stopped_and_runs_its_next_step_at_once()
    {
        var h = new EngineHarness();
        Probe probe = null!;
        h.LoadScene("S", s => probe = s.Create("P").AddComponent<Probe>());
        var handle = probe.CreateSequence(probe.Steps());
        h.Frames(10);
        Assert.Empty(probe.Log);

        handle.Start();
        h.Frames(10);
        handle.Stop();
        h.Seconds(5);
        Assert.Single(probe.Log);

        handle.Start();
        Assert.Equal(2, probe.Log.Count);
        Assert.StartsWith("b@", probe.Log[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_delayed_call_is_cancelled_by_its_handle_or_its_name_and_a_handle_of_a_call_that_ran_does_nothing()
    {
        var h = new EngineHarness();
        Probe probe = null!;
        h.LoadScene("S", s => probe = s.Create("P").AddComponent<Probe>());

        var byHandle = probe.Invoke(probe.Ping, 0.1f);
        Assert.True(byHandle.IsPending);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));
        byHandle.Cancel();
        Assert.False(byHandle.IsPending);
        h.Seconds(0.5);
        Assert.Empty(probe.Log);

        var ran = probe.Invoke(probe.Ping, 0.1f);
        var second = probe.Invoke(probe.Ping, 0.3f);
        h.Seconds(0.2);
        Assert.Single(probe.Log);
        ran.Cancel();
        Assert.True(second.IsPending);
        h.Seconds(0.2);
        Assert.Equal(2, probe.Log.Count);

        probe.Invoke(probe.Ping, 0.1f);
        probe.CancelInvoke(nameof(Probe.Ping));
        h.Seconds(0.5);
        Assert.Equal(2, probe.Log.Count);
        Assert.False(default(KotobaTide.Engine.Sequencing.DelayedCall).IsPending);
    }

    [Fact]
    public void Cancelled_calls_never_run_and_sequences_end_with_their_object()
    {
        var h = new EngineHarness();
        Probe probe = null!;
        h.LoadScene("S", s => probe = s.Create("P").AddComponent<Probe>());
        probe.Invoke(probe.Ping, 0.1f);
        probe.CancelInvoke(nameof(Probe.Ping));
        var handle = probe.StartSequence(probe.Steps());
        probe.Transform.TweenMoveX(5, 1);
        probe.GameObject.Destroy();
        h.Seconds(2);

        Assert.Equal(["a@" + (h.Engine.Time.FrameCount - 120)], probe.Log);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, h.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_scene_load_rebuilds_components_and_keeps_run_wide_objects()
    {
        var h = new EngineHarness();
        var builds = 0;
        GameObject? survivor = null;
        h.Engine.Scenes.Register("Main", s =>
        {
            builds++;
            s.Create("P").AddComponent<Probe>();
            if (survivor is null)
            {
                survivor = s.Create("RunWide");
                s.Engine.Scenes.DontDestroyOnLoad(survivor);
            }
        });
        h.Engine.Scenes.LoadScene("Main");
        h.Frames(1);
        var first = h.Engine.FindObjectOfType<Probe>()!;
        first.Counter = 99;

        h.Engine.Scenes.LoadScene("Main");
        Assert.Same(first, h.Engine.FindObjectOfType<Probe>());
        h.Frames(1);

        var second = h.Engine.FindObjectOfType<Probe>()!;
        Assert.NotSame(first, second);
        Assert.Equal(7, second.Counter);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.False(survivor!.IsDestroyed);
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_trigger_reports_one_enter_per_entry()
    {
        var h = new EngineHarness();
        Probe probe = null!;
        GameObject water = null!;
        h.LoadScene("S", s =>
        {
            var body = s.Create("Body");
            probe = body.AddComponent<Probe>();
            body.AddComponent(new Collider());
            body.AddComponent(new Rigidbody());
            water = s.Create("Water");
            water.AddComponent(new Collider { IsTrigger = true, Size = new Vector3(10, 2, 10) });
            water.Transform.Position = new Vector3(0, -5, 0);
        });

        water.Transform.Position = Vector3.Zero;
        h.Frames(5);
        water.Transform.Position = new Vector3(0, -5, 0);
        h.Frames(1);
        water.Transform.Position = Vector3.Zero;
        h.Frames(3);

        Assert.Equal(["enter:Water", "enter:Water"], probe.Log);
    }

    [Fact]
    public void A_path_tween_passes_through_its_points_and_faces_along_the_path()
    {
        var h = new EngineHarness();
        GameObject shark = null!;
        h.LoadScene("S", s => shark = s.Create("Shark"));
        var seen = new List<Vector3>();
        var mid = new Vector3(5, 5, 0);
        shark.Transform.TweenPath([mid, new Vector3(10, 0, 0)], 2f, resolution: 10, lookAhead: 0.05f).SetEase(Ease.Linear);
        for (var i = 0; i < 120; i++)
        {
            h.Frames(1);
            seen.Add(shark.Transform.Position);
        }

        Assert.Contains(seen, p => Vector3.Distance(p, mid) < 0.2f);
        Assert.Equal(new Vector3(10, 0, 0), shark.Transform.Position);
        Assert.True(shark.Transform.Forward.Y < 0, "heading down at the end of the path");
    }
}
