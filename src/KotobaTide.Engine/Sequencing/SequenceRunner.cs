using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Sequencing;

/// <summary>Steps every running sequence once per frame, after the components' updates.</summary>
public sealed class SequenceRunner
{
    private readonly GameEngine _engine;
    private readonly List<SequenceHandle> _running = [];

    internal SequenceRunner(GameEngine engine) => _engine = engine;

    public int RunningCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _running.Count; i++)
            {
                if (_running[i].IsRunning)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public IEnumerable<SequenceHandle> Running => _running.Where(h => h.IsRunning);

    internal void Start(SequenceHandle handle)
    {
        if (!_running.Contains(handle))
        {
            _running.Add(handle);
        }

        // A sequence started this frame has run its first step and is not polled again until the next frame.
        handle.StartFrame = _engine.Time.FrameCount;
        handle.Begin();
    }

    internal void Run()
    {
        // Sequences started by a step join the list at its end and are not polled before the next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var handle = _running[i];
            if (handle.StartFrame != _engine.Time.FrameCount)
            {
                handle.Poll(_engine.Time);
            }
        }

        _running.RemoveAll(static h => !h.IsRunning);
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var h in _running)
        {
            if (h.Owner == owner && h.Name == name)
            {
                h.Stop();
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var h in _running)
        {
            if (h.Owner == owner)
            {
                h.Stop();
            }
        }
    }
}
