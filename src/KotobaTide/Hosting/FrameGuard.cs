using KotobaTide.Engine.Diagnostics;

namespace KotobaTide.Hosting;

/// <summary>
/// Keeps the frame loop alive through a failing frame: the error is logged (once per distinct
/// message, so a fault repeating every frame does not flood the log) and the loop goes on.
/// </summary>
internal sealed class FrameGuard
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public void Run(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Report(what, e);
        }
    }

    /// <summary>Runs <paramref name="step"/> on <paramref name="state"/>; with a static lambda nothing is allocated per frame.</summary>
    public void Run<TState>(string what, TState state, Action<TState> step)
    {
        try
        {
            step(state);
        }
        catch (Exception e)
        {
            Report(what, e);
        }
    }

    /// <summary>Like <see cref="Run{TState}"/> for a step with a result; <paramref name="fallback"/> when it fails.</summary>
    public TResult Run<TState, TResult>(string what, TState state, Func<TState, TResult> step, TResult fallback)
    {
        try
        {
            return step(state);
        }
        catch (Exception e)
        {
            Report(what, e);
            return fallback;
        }
    }

    private void Report(string what, Exception e)
    {
        var message = $"{what}: {e.GetType().Name}: {e.Message}";
        if (_reported.Add(message))
        {
            Debug.LogError($"{message}{Environment.NewLine}{e.StackTrace}");
        }
    }
}
