using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Rendering;

/// <summary>The point of view the scene is drawn from; the first active camera is used.</summary>
public sealed class Camera : Component
{
    /// <summary>The window shape the scenes are framed for; a narrower window sees as much across.</summary>
    public const float DesignAspect = 16f / 9f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// The vertical field of view as drawn in a window of this width over height: a window narrower
    /// than the design shape opens the view up until it shows the design width, so nothing at the
    /// sides falls off.
    /// </summary>
    public float FieldOfViewFor(float aspect)
    {
        var fov = Math.Clamp(FieldOfView, 1f, 179f);
        if (aspect > 0f && aspect < DesignAspect)
        {
            var halfTan = MathF.Tan(fov * MathUtil.Deg2Rad / 2f) * DesignAspect / aspect;
            fov = Math.Min(2f * MathF.Atan(halfTan) / MathUtil.Deg2Rad, 120f);
        }

        return fov;
    }

    /// <summary>
    /// Where a world point lands in a window of the given size, in pixels from the bottom left as the
    /// interface counts them, with its depth in front of the camera (zero or less: behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var t = Transform;
        var rel = world - t.Position;
        var depth = Vector3.Dot(rel, t.Forward);
        if (depth <= 1e-4f)
        {
            return new Vector3(width / 2f, height / 2f, depth);
        }

        var aspect = width / (float)Math.Max(1, height);
        var tanV = MathF.Tan(FieldOfViewFor(aspect) * MathUtil.Deg2Rad / 2f);
        var x = Vector3.Dot(rel, t.Right) / (depth * tanV * aspect);
        var y = Vector3.Dot(rel, t.Up) / (depth * tanV);
        return new Vector3((x + 1f) * width / 2f, (y + 1f) * height / 2f, depth);
    }
}
