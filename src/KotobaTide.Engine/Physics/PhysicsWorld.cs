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
