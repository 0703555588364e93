using System.Runtime.ExceptionServices;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Sequencing;

/// <summary>Operations scheduled by name to run after a delay in game seconds, with cancel.</summary>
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

    internal void Schedule(Component owner, string name, float delay, Action call) =>
        _entries.Add(new Entry(owner, name, _engine.Time.Time + Math.Max(0f, delay), _scheduled++, call));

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
        public void Invoke()
        {
            try
            {
                Call();
            }
            catch (System.Reflection.TargetInvocationException tie) when (tie.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            }
        }
    }
}
