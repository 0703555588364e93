using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Physics;

/// <summary>
/// An axis-aligned box, in the object's local space (scaled by the world scale, rotation ignored).
/// Trigger colliders report contacts; contacts need a rigid body on one of the two objects.
/// </summary>
public sealed class Collider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with: its own object's or the nearest parent's.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var scale = Vector3.Abs(Transform.LossyScale);
            var center = Vector3.Transform(Center, Transform.WorldMatrix);
            var half = Size * scale / 2f;
            return (center - half, center + half);
        }
    }

    public bool Overlaps(Collider other)
    {
        var (aMin, aMax) = WorldBounds;
        var (bMin, bMax) = other.WorldBounds;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }
}
