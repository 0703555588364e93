using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Sequencing;

/// <summary>Operations scheduled by name to run after a delay in game seconds, with cancel.</summary>
public sealed class DelayedCallQueue
{
    private readonly GameEngine _engine;
    private readonly List<Entry> _entries = [];

    internal DelayedCallQueue(GameEngine engine) => _engine = engine;

    public int PendingCount => _entries.Count;

    /// <summary>Names of the pending calls of <paramref name="owner"/>, soonest first.</summary>
    public IEnumerable<string> PendingFor(Component owner) =>
        _entries.Where(e => e.Owner == owner).OrderBy(e => e.Due).Select(e => e.Name);

    internal void Schedule(Component owner, string name, float delay, Action call) =>
        _entries.Add(new Entry(owner, name, _engine.Time.Time + Math.Max(0f, delay), call));

    internal void Cancel(Component owner, string name) => _entries.RemoveAll(e => e.Owner == owner && e.Name == name);

    internal void CancelAll(Component owner) => _entries.RemoveAll(e => e.Owner == owner);

    internal bool IsPending(Component owner, string name) => _entries.Exists(e => e.Owner == owner && e.Name == name);

    internal void Run()
    {
        var now = _engine.Time.Time + 1e-6;
        var due = _entries.Where(e => e.Due <= now).OrderBy(e => e.Due).ToList();
        if (due.Count == 0)
        {
            _entries.RemoveAll(e => e.Owner.GameObject.IsDestroyed);
            return;
        }

        foreach (var e in due)
        {
            _entries.Remove(e);
        }

        foreach (var e in due)
        {
            if (!e.Owner.GameObject.IsDestroyed && e.Owner.GameObject.ActiveInHierarchy)
            {
                Lifecycle.Safe(e.Owner, () =>
                {
                    try
                    {
                        e.Call();
                    }
                    catch (System.Reflection.TargetInvocationException tie) when (tie.InnerException is not null)
                    {
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
                    }
                });
            }
        }

        _entries.RemoveAll(e => e.Owner.GameObject.IsDestroyed);
    }

    private sealed record Entry(Component Owner, string Name, double Due, Action Call);
}
