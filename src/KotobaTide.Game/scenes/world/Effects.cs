/*
 * Animates small scene effects from the frame time. Spinner turns for as long as it is active,
 * while Confetti and LandingPuff reset themselves in OnEnable and deactivate their own object once
 * Life has passed, so activating it again replays the effect. Confetti carries a velocity per bit
 * from frame to frame; LandingPuff keeps only its age and works out each position afresh.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;

namespace KotobaTide.Game.Scenes;

/// <summary>Turns its object around the vertical axis.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 90f;

    /// <summary>
    /// Multiplying the step on the left turns about the parent's vertical axis, even if the object
    /// itself is tilted. Normalising keeps rounding errors from building up over many frames.
    /// </summary>
    public override void Update() =>
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathUtil.Deg2Rad * Engine.Time.DeltaTime) * Transform.LocalRotation);
}

/// <summary>Throws its child bits out when shown, lets them fall and flutter, and hides itself after a while.</summary>
internal sealed class Confetti : Component
{
    private readonly List<(Transform Bit, Vector3 Velocity, Vector3 Spin)> _bits = [];
    private float _age;

    public float Life { get; set; } = 3f;
    public float Spread { get; set; } = 3f;

    /// <summary>
    /// The children are captured here, so a bit added while the burst runs stays still until the
    /// next showing. Rotations carry on from the last burst; only positions return to zero.
    /// </summary>
    public override void OnEnable()
    {
        _age = 0f;
        _bits.Clear();
        foreach (var child in Transform.Children)
        {
            child.LocalPosition = Vector3.Zero;
            var v = new Vector3(Engine.Random.Range(-1f, 1f) * Spread, Engine.Random.Range(2f, 5f), Engine.Random.Range(-1f, 1f) * Spread * 0.5f);
            var spin = new Vector3(Engine.Random.Range(-6f, 6f), Engine.Random.Range(-6f, 6f), Engine.Random.Range(-6f, 6f));
            _bits.Add((child, v, spin));
        }
    }

    public override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        _age += dt;
        for (var i = 0; i < _bits.Count; i++)
        {
            var (bit, v, spin) = _bits[i];
            v += new Vector3(0, -4f, 0) * dt;
            // Drag takes 80% of the speed per second, so a step of 0.05 s keeps 96%. Against the
            // pull of 4, falling levels off near 4 / 0.8 = 5 units per second.
            v *= 1f - 0.8f * dt;
            bit.LocalPosition += v * dt;
            bit.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(spin.Y * dt, spin.X * dt, spin.Z * dt) * bit.LocalRotation);
            // The tuple was copied out of the list, so the new velocity must be written back or
            // gravity and drag would not accumulate.
            _bits[i] = (bit, v, spin);
        }

        if (_age >= Life)
        {
            GameObject.SetActive(false);
        }
    }
}

/// <summary>A little dust ring where a block lands: its bits slide outwards and shrink away.</summary>
internal sealed class LandingPuff : Component
{
    private float _age;

    public float Life { get; set; } = 0.45f;
    public float Speed { get; set; } = 1.6f;
    public float Size { get; set; } = 0.22f;

    public override void OnEnable()
    {
        _age = 0f;
        Place(0f);
    }

    public override void Update()
    {
        _age += Engine.Time.DeltaTime;
        // Leaving before Place keeps k below 1, as a larger k would give the bits a negative size.
        // It also avoids dividing by a Life of zero.
        if (_age >= Life)
        {
            GameObject.SetActive(false);
            return;
        }

        Place(_age / Life);
    }

    /// <summary>
    /// Spreads the children evenly on a circle for progress k from 0 to 1. With the defaults the
    /// radius grows from 0.55, just outside a block's half width, to 0.55 + 1.6 × 0.45 = 1.27,
    /// while the size shrinks from 0.22 towards 0.
    /// </summary>
    private void Place(float k)
    {
        var children = Transform.Children;
        var size = Size * (1f - k);
        for (var i = 0; i < children.Count; i++)
        {
            var a = 2f * MathF.PI * i / children.Count;
            var r = 0.55f + Speed * Life * k;
            children[i].LocalPosition = new Vector3(MathF.Cos(a) * r, 0.08f * k, MathF.Sin(a) * r);
            children[i].LocalScale = new Vector3(size, size, size);
        }
    }
}
