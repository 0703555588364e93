using System.Collections.Concurrent;
namespace KotobaTide.Engine.Sequencing;

/// <summary>
/// Work handed in from other threads (network completions) to run on the game's thread, at a fixed
/// point of the next frame. Posting never blocks; an empty queue costs the frame nothing.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue (calls wait in it in order), and the name says so.")]
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _work = new();

    internal MainThreadQueue()
    {
    }

    /// <summary>Runs <paramref name="action"/> on the game's thread during the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _work.Enqueue(action);

    /// <summary>How many posted actions wait for the next frame.</summary>
    public int PendingCount => _work.Count;

    internal void Run()
    {
        // Only what was posted before this frame began runs now; work posted while running waits a frame.
        for (var n = _work.Count; n > 0 && _work.TryDequeue(out var action); n--)
        {
            Core.Lifecycle.Safe("posted action", action);
        }
    }
}
