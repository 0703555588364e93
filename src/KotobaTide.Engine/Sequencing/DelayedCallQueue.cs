using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Sequencing;

/// <summary>Operations scheduled by name to run after a delay in game seconds, with cancel.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue (calls wait in it in order), and the name says so.")]
public sealed class DelayedCallQueue
{
    private static readonly Comparison<Entry> SoonestFirst = static (a, b) =>
        a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    private readonly GameEngine _engine;
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private long _scheduled;

    internal DelayedCallQueue(GameEngine engine) => _engine = engine;

    public int PendingCount => _entries.Count;

    /// <summary>Names of the pending calls of <paramref name="owner"/>, soonest first.</summary>
    public IEnumerable<string> PendingFor(Component owner) =>
        _entries.Where(e => e.Owner == owner).OrderBy(e => e.Due).Select(e => e.Name);

    internal DelayedCall Schedule(Component owner, string name, float delay, Action call)
    {
        var order = _scheduled++;
        _entries.Add(new Entry(owner, name, _engine.Time.Time + Math.Max(0f, delay), order, call));
        return new DelayedCall(this, order);
    }

    internal void Cancel(long order) => _entries.RemoveAll(e => e.Order == order);

    internal bool IsPending(long order) => _entries.Exists(e => e.Order == order);

    internal void Cancel(Component owner, string name) => _entries.RemoveAll(e => e.Owner == owner && e.Name == name);

    internal void CancelAll(Component owner) => _entries.RemoveAll(e => e.Owner == owner);

    internal bool IsPending(Component owner, string name) => _entries.Exists(e => e.Owner == owner && e.Name == name);

    internal void Run()
    {
        var now = _engine.Time.Time + 1e-6;
        _due.Clear();
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Due <= now)
            {
                _due.Add(e);
            }
            else
            {
                _entries[kept++] = e;
            }
        }

        _entries.RemoveRange(kept, _entries.Count - kept);
        if (_due.Count > 1)
        {
            _due.Sort(SoonestFirst);
        }

        foreach (var e in _due)
        {
            if (!e.Owner.GameObject.IsDestroyed && e.Owner.GameObject.ActiveInHierarchy)
            {
                Lifecycle.Safe(e.Owner, e, static (_, e) => e.Invoke());
            }
        }

        _due.Clear();
        _entries.RemoveAll(static e => e.Owner.GameObject.IsDestroyed);
    }

    private sealed record Entry(Component Owner, string Name, double Due, long Order, Action Call)
    {
        public void Invoke() => Call();
    }
}

/// <summary>A call scheduled with <see cref="Component.Invoke(Action, float)"/>; cancel it before it runs.</summary>
public readonly struct DelayedCall
{
    private readonly DelayedCallQueue? _queue;
    private readonly long _order;

    internal DelayedCall(DelayedCallQueue queue, long order)
    {
        _queue = queue;
        _order = order;
    }

    /// <summary>True while the call waits for its time.</summary>
    public bool IsPending => _queue?.IsPending(_order) ?? false;

    /// <summary>Drops the call if it has not run yet; nothing happens once it ran.</summary>
    public void Cancel() => _queue?.Cancel(_order);
}
