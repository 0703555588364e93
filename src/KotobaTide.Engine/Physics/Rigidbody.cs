using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Physics;

/// <summary>How a force is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force over the frame (mass-scaled).</summary>
    Force,

    /// <summary>An instant push (mass-scaled).</summary>
    Impulse,
}

/// <summary>
/// A body that takes part in contacts. Kinematic bodies move only when the game moves them;
/// a non-kinematic body falls under gravity and takes forces and torques.
/// </summary>
public sealed class Rigidbody : Component
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in radians per second around the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic)
        {
            return;
        }

        var dt = mode == ForceMode.Force ? Engine.Time.DeltaTime : 1f;
        Velocity += force * dt / Math.Max(Mass, 1e-4f);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic)
        {
            return;
        }

        var dt = mode == ForceMode.Force ? Engine.Time.DeltaTime : 1f;
        AngularVelocity += torque * dt / Math.Max(Mass, 1e-4f);
    }

    internal void Integrate(float dt)
    {
        if (IsKinematic || dt <= 0f)
        {
            return;
        }

        if (UseGravity)
        {
            Velocity += Gravity * dt;
        }

        Transform.Position += Velocity * dt;
        var w = AngularVelocity;
        var angle = w.Length() * dt;
        if (angle > 1e-6f)
        {
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * Transform.Rotation);
        }
    }
}
