using KotobaTide.Engine.Core;

namespace KotobaTide.Hosting;

/// <summary>When a run ends: after some game time, or when a watcher asks for an exit code.</summary>
internal sealed class RunControl
{
    /// <summary>Seconds of game time to run (time under a full-window ad, when the game stands still, counts); 0 ends after the first frame; null runs until the window closes.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>
    /// Asked after every frame; a value ends the run with that exit code. The game's stuck-state
    /// watchdog plugs in here.
    /// </summary>
    public Func<int?>? ExitCodeProvider { get; set; }

    public bool IsDone(GameEngine engine, out int exitCode)
    {
        if (ExitCodeProvider?.Invoke() is { } code)
        {
            exitCode = code;
            return true;
        }

        exitCode = 0;
        return QuitAfter is { } limit && engine.Time.PlayerTime >= limit - 1e-9;
    }
}
