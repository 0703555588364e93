using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Game.Scenes;

/// <summary>Lifts a cannon ball's shape along a parabola while the ball itself flies straight to its target.</summary>
internal sealed class BallArc : Component
{
    private float _age;

    public Transform? Shape { get; set; }
    public float Height { get; set; } = 2.5f;
    public float Duration { get; set; } = 0.5f;

    public override void Update()
    {
        if (Shape is null)
        {
            return;
        }

        _age += Engine.Time.DeltaTime;
        var k = Math.Clamp(_age / Duration, 0f, 1f);
        Shape.LocalPosition = new Vector3(0f, 4f * Height * k * (1f - k), 0f);
    }
}

/// <summary>A cannon blast: a quick flash and fireball, then smoke that swells, rises and shrinks away.</summary>
internal sealed class BlastEffect : Component
{
    private float _age;

    public Transform? Flash { get; set; }
    public Transform? Fire { get; set; }
    public Transform[] Smoke { get; set; } = [];

    public override void OnEnable() => Pose(0f);

    public override void Update()
    {
        _age += Engine.Time.DeltaTime;
        Pose(_age);
    }

    private void Pose(float t)
    {
        Scale(Flash, Bump(t, 0.04f, 0.14f) * 1.0f);
        Scale(Fire, Bump(t, 0.12f, 0.55f) * 1.3f);
        for (var i = 0; i < Smoke.Length; i++)
        {
            var angle = i * MathF.Tau / Smoke.Length;
            var spread = MathF.Min(t, 1.2f) * 0.9f;
            Smoke[i].LocalPosition = new Vector3(MathF.Cos(angle) * spread, 0.2f + t * 0.8f, MathF.Sin(angle) * spread * 0.6f);
            Scale(Smoke[i], Bump(t - 0.05f * i, 0.35f, 1.6f) * 0.85f);
        }
    }

    /// <summary>0 before the start, up to 1 at <paramref name="peak"/>, back to 0 at <paramref name="end"/>.</summary>
    private static float Bump(float t, float peak, float end)
    {
        if (t <= 0f || t >= end)
        {
            return 0f;
        }

        return t < peak ? t / peak : 1f - (t - peak) / (end - peak);
    }

    private static void Scale(Transform? t, float s)
    {
        if (t is not null)
        {
            t.LocalScale = new Vector3(s, s, s);
        }
    }
}
