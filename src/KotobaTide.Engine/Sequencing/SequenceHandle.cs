using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Sequencing;

/// <summary>
/// A resumable routine owned by a component. It can be stopped where it is and continued later:
/// a continued sequence runs its next step at once, dropping whatever wait was in progress.
/// It ends for good when its routine finishes or its owner is destroyed.
/// </summary>
public sealed class SequenceHandle
{
    private readonly IEnumerator<Wait> _routine;
    private double _resumeAt;
    private Wait? _current;

    internal SequenceHandle(Component owner, IEnumerator<Wait> routine, string? name)
    {
        Owner = owner;
        _routine = routine;
        Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; }
    public bool IsFinished { get; private set; }
    internal long StartFrame { get; set; } = -1;

    /// <summary>Starts or continues the sequence; its next step runs now.</summary>
    public void Start() => Owner.Engine.Sequences.Start(this);

    /// <summary>Stops the sequence where it is; <see cref="Start"/> continues it.</summary>
    public void Stop()
    {
        IsRunning = false;
        _current = null;
    }

    internal void Begin()
    {
        if (IsFinished)
        {
            return;
        }

        IsRunning = true;
        _current = null;
        Step();
    }

    /// <summary>Advances the sequence if its wait is over. Returns false once it has finished or stopped.</summary>
    internal bool Poll(TimeInfo time)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (Owner.GameObject.IsDestroyed)
        {
            Finish();
            return false;
        }

        if (!Owner.GameObject.ActiveInHierarchy)
        {
            return true;
        }

        var ready = _current switch
        {
            null => true,
            Wait.FrameWait => true,
            Wait.SecondsWait s => (s.IsRealtime ? time.UnscaledTime : time.Time) + 1e-6 >= _resumeAt,
            Wait.UntilWait u => u.Condition(),
            _ => true,
        };

        if (ready)
        {
            Step();
        }

        return IsRunning;
    }

    private void Step()
    {
        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch (Exception e) when (!Core.Lifecycle.Rethrows(Owner))
        {
            Diagnostics.Debug.LogError($"Sequence {Name ?? "(unnamed)"} of {Owner.GetType().Name}: {e}");
            more = false;
        }

        if (!more)
        {
            Finish();
            return;
        }

        if (!IsRunning)
        {
            // The step stopped its own sequence.
            return;
        }

        _current = _routine.Current;
        var time = Owner.Engine.Time;
        if (_current is Wait.SecondsWait s)
        {
            _resumeAt = (s.IsRealtime ? time.UnscaledTime : time.Time) + s.Duration;
        }
    }

    private void Finish()
    {
        IsRunning = false;
        IsFinished = true;
        _current = null;
    }
}
