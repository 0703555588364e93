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
            var message = $"{what}: {e.GetType().Name}: {e.Message}";
            if (_reported.Add(message))
            {
                Debug.LogError($"{message}{Environment.NewLine}{e.StackTrace}");
            }
        }
    }
}
