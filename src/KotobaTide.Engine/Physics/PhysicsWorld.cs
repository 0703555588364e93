using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Physics;

/// <summary>
/// Moves non-kinematic bodies and reports trigger contacts: one enter event per entry, sent to
/// the components of both objects (and of the rigid body's object when the collider sits below it).
/// </summary>
/// <remarks>
/// Only pairs with a rigid body on one side can touch, so each collider with a body is checked
/// against the others instead of every pair; the contact sets are kept and swapped each step.
/// </remarks>
public sealed class PhysicsWorld
{
    private readonly GameEngine _engine;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody?> _bodies = [];
    private readonly List<(Vector3 Min, Vector3 Max)> _bounds = [];
    private readonly List<(int, int)> _pairs = [];
    private readonly List<int> _withBody = [];
    private readonly List<Collider2D> _areas = [];
    private readonly List<int> _movingAreas = [];
    private readonly List<GameObject> _receivers = [];
    private readonly List<Component> _notified = [];
    private HashSet<(Collider, Collider)> _touching = [];
    private HashSet<(Collider, Collider)> _touchingNow = [];
    private HashSet<(Collider2D, Collider2D)> _touching2D = [];
    private HashSet<(Collider2D, Collider2D)> _touching2DNow = [];

    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    internal void Step(float dt)
    {
        var bodies = _engine.ActiveComponentList<Rigidbody>();
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].IsActiveAndEnabled)
            {
                bodies[i].Integrate(dt);
            }
        }

        Step3D();
        Step2D();
    }

    private void Step3D()
    {
        _colliders.Clear();
        _bodies.Clear();
        _bounds.Clear();
        _withBody.Clear();
        var all = _engine.ActiveComponentList<Collider>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled)
            {
                var body = c.AttachedRigidbody;
                if (body is not null)
                {
                    _withBody.Add(_colliders.Count);
                }

                _colliders.Add(c);
                _bodies.Add(body);
                _bounds.Add(c.WorldBounds);
            }
        }

        _pairs.Clear();
        foreach (var i in _withBody)
        {
            var a = _colliders[i];
            var body = _bodies[i];
            for (var j = 0; j < _colliders.Count; j++)
            {
                // A pair of two bodied colliders is met from its first member only.
                if (j == i || (_bodies[j] is not null && j < i) || _bodies[j] == body)
                {
                    continue;
                }

                if ((a.IsTrigger || _colliders[j].IsTrigger) && Overlap(_bounds[i], _bounds[j]))
                {
                    _pairs.Add(i < j ? (i, j) : (j, i));
                }
            }
        }

        // In list order, so contacts are reported in the order of the scene, as a check of every pair would.
        _pairs.Sort();
        var now = _touchingNow;
        now.Clear();
        foreach (var (i, j) in _pairs)
        {
            now.Add((_colliders[i], _colliders[j]));
        }

        foreach (var pair in now)
        {
            if (!_touching.Contains(pair))
            {
                Notify(pair.Item1, pair.Item2);
                Notify(pair.Item2, pair.Item1);
            }
        }

        (_touching, _touchingNow) = (now, _touching);
    }

    private void Step2D()
    {
        _areas.Clear();
        _movingAreas.Clear();
        var all = _engine.ActiveComponentList<Collider2D>();
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled)
            {
                if (all[i].IsBody)
                {
                    _movingAreas.Add(_areas.Count);
                }

                _areas.Add(all[i]);
            }
        }

        _pairs.Clear();
        foreach (var i in _movingAreas)
        {
            for (var j = 0; j < _areas.Count; j++)
            {
                if (j == i || (_areas[j].IsBody && j < i))
                {
                    continue;
                }

                if (_areas[i].Overlaps(_areas[j]))
                {
                    _pairs.Add(i < j ? (i, j) : (j, i));
                }
            }
        }

        _pairs.Sort();
        var now = _touching2DNow;
        now.Clear();
        foreach (var (i, j) in _pairs)
        {
            now.Add((_areas[i], _areas[j]));
        }

        foreach (var (a, b) in now)
        {
            if (!_touching2D.Contains((a, b)))
            {
                Notify2D(a, b);
                Notify2D(b, a);
            }
        }

        (_touching2D, _touching2DNow) = (now, _touching2D);
    }

    private static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X
        && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
        && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private void Notify2D(Collider2D self, Collider2D other)
    {
        _notified.Clear();
        _notified.AddRange(self.GameObject.ComponentList);
        foreach (var c in _notified)
        {
            if (c.IsActiveAndEnabled && !self.GameObject.IsDestroyed)
            {
                Lifecycle.Safe(c, other, static (c, other) => c.OnTriggerEnter2D(other));
            }
        }

        _notified.Clear();
    }

    private void Notify(Collider self, Collider other)
    {
        if (self.GameObject.IsDestroyed || other.GameObject.IsDestroyed)
        {
            return;
        }

        _receivers.Clear();
        _receivers.Add(self.GameObject);
        if (self.AttachedRigidbody is { } body && body.GameObject != self.GameObject)
        {
            _receivers.Add(body.GameObject);
        }

        foreach (var obj in _receivers)
        {
            _notified.Clear();
            _notified.AddRange(obj.ComponentList);
            foreach (var c in _notified)
            {
                if (c.IsActiveAndEnabled && c.IsStarted | c.IsAwake)
                {
                    Lifecycle.Safe(c, other, static (c, other) => c.OnTriggerEnter(other));
                }
            }
        }

        _notified.Clear();
        _receivers.Clear();
    }
}
