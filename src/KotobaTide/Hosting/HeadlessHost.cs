using KotobaTide.Engine.Core;

namespace KotobaTide.Hosting;

/// <summary>
/// Runs the frame loop without a window: fixed steps of 1/60 s on a virtual clock, as fast as the
/// machine goes, with the local clock following the virtual time so every run is the same.
/// </summary>
internal static class HeadlessHost
{
    public const float FixedStep = 1f / 60f;

    /// <summary>What the local clock reads when a headless run starts.</summary>
    public static readonly DateTime ClockStart = new(2026, 1, 1, 9, 0, 0, DateTimeKind.Local);

    /// <summary>Points the engine's local and steady clocks at the virtual time.</summary>
    public static void UseVirtualClock(GameEngine engine)
    {
        engine.Device.LocalNow = () => ClockStart.AddSeconds(engine.Time.RealTime);
        engine.Device.Uptime = () => TimeSpan.FromSeconds(engine.Time.RealTime);
    }

    /// <summary>Ticks until <paramref name="control"/> says the run is done; returns its exit code.</summary>
    /// <param name="firstFrame">Called once after the first frame; returning an exit code ends the run there.</param>
    public static int Run(GameEngine engine, RunControl control, Func<int?>? firstFrame = null)
    {
        var guard = new FrameGuard();
        var first = true;
        while (true)
        {
            guard.Run("frame", () => engine.Tick(FixedStep));
            if (first)
            {
                first = false;
                if (firstFrame?.Invoke() is { } code)
                {
                    return code;
                }
            }

            if (control.IsDone(engine, out var exitCode))
            {
                return exitCode;
            }
        }
    }
}
