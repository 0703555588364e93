using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Tweening;

/// <summary>Tweens of transforms, named after what they move.</summary>
public static class TweenExtensions
{
    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform t, Vector3 target, float duration)
    {
        var from = Vector3.Zero;
        return Add(t, duration, () => from = t.Position, k => t.Position = Vector3.Lerp(from, target, k));
    }

    /// <summary>Moves along the world x axis to <paramref name="x"/>.</summary>
    public static Tween TweenMoveX(this Transform t, float x, float duration) => TweenAxis(t, 0, x, duration);

    /// <summary>Moves along the world y axis to <paramref name="y"/>.</summary>
    public static Tween TweenMoveY(this Transform t, float y, float duration) => TweenAxis(t, 1, y, duration);

    /// <summary>Moves along the world z axis to <paramref name="z"/>.</summary>
    public static Tween TweenMoveZ(this Transform t, float z, float duration) => TweenAxis(t, 2, z, duration);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 target, float duration)
    {
        var from = Vector3.Zero;
        return Add(t, duration, () => from = t.LocalPosition, k => t.LocalPosition = Vector3.Lerp(from, target, k));
    }

    /// <summary>Moves the local y coordinate to <paramref name="y"/>.</summary>
    public static Tween TweenLocalMoveY(this Transform t, float y, float duration)
    {
        var from = 0f;
        return Add(t, duration, () => from = t.LocalPosition.Y, k => t.LocalPosition = t.LocalPosition with { Y = from + (y - from) * k });
    }

    public static Tween TweenScale(this Transform t, Vector3 target, float duration)
    {
        var from = Vector3.One;
        return Add(t, duration, () => from = t.LocalScale, k => t.LocalScale = Vector3.Lerp(from, target, k));
    }

    public static Tween TweenRotate(this Transform t, Vector3 targetEuler, float duration)
    {
        var from = Quaternion.Identity;
        var to = MathUtil.FromEuler(targetEuler);
        return Add(t, duration, () => from = t.LocalRotation, k => t.LocalRotation = Quaternion.Slerp(from, to, k));
    }

    /// <summary>
    /// Moves along a Catmull-Rom curve that starts at the current position and passes through
    /// <paramref name="waypoints"/>. With <paramref name="lookAhead"/> above zero the object turns
    /// its forward axis towards the point that far ahead on the path (as a fraction of its length).
    /// </summary>
    public static Tween TweenPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, int resolution = 10, float lookAhead = 0f)
    {
        CatmullRomPath? path = null;
        return Add(t, duration,
            () => path = new CatmullRomPath([t.Position, .. waypoints], resolution),
            k =>
            {
                var p = path!.PointAt(k);
                if (lookAhead > 0f)
                {
                    var ahead = path.PointAt(Math.Min(1f, k + lookAhead));
                    var dir = ahead - p;
                    if (k + lookAhead > 1f || dir.LengthSquared() < 1e-8f)
                    {
                        dir = p - path.PointAt(Math.Max(0f, k - lookAhead));
                    }

                    if (dir.LengthSquared() > 1e-8f)
                    {
                        t.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
                    }
                }

                t.Position = p;
            });
    }

    /// <summary>Tweens any float owned by <paramref name="owner"/> from a start to an end value.</summary>
    public static Tween TweenValue(this GameObject owner, float from, float to, float duration, Action<float> apply)
    {
        var engine = owner.Engine ?? throw new InvalidOperationException($"'{owner.Name}' is not in a loaded scene.");
        return engine.Tweens.Add(new Tween(owner, duration, () => { }, k => apply(from + (to - from) * k)));
    }

    private static Tween TweenAxis(Transform t, int axis, float value, float duration)
    {
        var from = 0f;
        return Add(t, duration, () => from = Get(t.Position, axis), k => t.Position = Set(t.Position, axis, from + (value - from) * k));

        static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

        static Vector3 Set(Vector3 v, int axis, float value) => axis switch
        {
            0 => v with { X = value },
            1 => v with { Y = value },
            _ => v with { Z = value },
        };
    }

    private static Tween Add(Transform t, float duration, Action begin, Action<float> apply)
    {
        var engine = t.GameObject.Engine ?? throw new InvalidOperationException($"'{t.Name}' is not in a loaded scene.");
        return engine.Tweens.Add(new Tween(t.GameObject, duration, begin, apply));
    }
}
