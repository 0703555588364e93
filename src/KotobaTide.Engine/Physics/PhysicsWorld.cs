using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Physics;

/// <summary>
/// Moves non-kinematic bodies and reports trigger contacts: one enter event per entry, sent to
/// the components of both objects (and of the rigid body's object when the collider sits below it).
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine _engine;
    private readonly HashSet<(Collider, Collider)> _touching = [];
    private readonly List<Collider> _colliders = [];
    private readonly HashSet<(Collider2D, Collider2D)> _touching2D = [];

    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    internal void Step(float dt)
    {
        foreach (var body in _engine.ActiveComponentsOfType<Rigidbody>().ToArray())
        {
            if (body.IsActiveAndEnabled)
            {
                body.Integrate(dt);
            }
        }

        _colliders.Clear();
        foreach (var c in _engine.ActiveComponentsOfType<Collider>())
        {
            if (c.IsActiveAndEnabled)
            {
                _colliders.Add(c);
            }
        }

        var now = new HashSet<(Collider, Collider)>();
        for (var i = 0; i < _colliders.Count; i++)
        {
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var a = _colliders[i];
                var b = _colliders[j];
                if (!(a.IsTrigger || b.IsTrigger) || (a.AttachedRigidbody is null && b.AttachedRigidbody is null))
                {
                    continue;
                }

                if (a.AttachedRigidbody is { } ra && ra == b.AttachedRigidbody)
                {
                    continue;
                }

                if (a.Overlaps(b))
                {
                    now.Add((a, b));
                }
            }
        }

        foreach (var pair in now)
        {
            if (!_touching.Contains(pair))
            {
                Notify(pair.Item1, pair.Item2);
                Notify(pair.Item2, pair.Item1);
            }
        }

        _touching.Clear();
        _touching.UnionWith(now);
        Step2D();
    }

    private void Step2D()
    {
        var areas = _engine.ActiveComponentsOfType<Collider2D>().Where(c => c.IsActiveAndEnabled).ToList();
        var now = new HashSet<(Collider2D, Collider2D)>();
        for (var i = 0; i < areas.Count; i++)
        {
            for (var j = i + 1; j < areas.Count; j++)
            {
                if ((areas[i].IsBody || areas[j].IsBody) && areas[i].Overlaps(areas[j]))
                {
                    now.Add((areas[i], areas[j]));
                }
            }
        }

        foreach (var (a, b) in now)
        {
            if (!_touching2D.Contains((a, b)))
            {
                Notify2D(a, b);
                Notify2D(b, a);
            }
        }

        _touching2D.Clear();
        _touching2D.UnionWith(now);
    }

    private static void Notify2D(Collider2D self, Collider2D other)
    {
        foreach (var c in self.GameObject.Components.ToArray())
        {
            if (c.IsActiveAndEnabled && !self.GameObject.IsDestroyed)
            {
                Lifecycle.Safe(c, () => c.OnTriggerEnter2D(other));
            }
        }
    }

    private static void Notify(Collider self, Collider other)
    {
        if (self.GameObject.IsDestroyed || other.GameObject.IsDestroyed)
        {
            return;
        }

        var receivers = new List<GameObject> { self.GameObject };
        if (self.AttachedRigidbody is { } body && body.GameObject != self.GameObject)
        {
            receivers.Add(body.GameObject);
        }

        foreach (var obj in receivers)
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (c.IsActiveAndEnabled && c.IsStarted | c.IsAwake)
                {
                    Lifecycle.Safe(c, () => c.OnTriggerEnter(other));
                }
            }
        }
    }
}
