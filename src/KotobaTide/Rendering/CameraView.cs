using System.Numerics;
using KotobaTide.Engine.Core;
using Raylib_cs;
using EngineCamera = KotobaTide.Engine.Rendering.Camera;
using Transform = KotobaTide.Engine.Core.Transform;

namespace KotobaTide.Rendering;

/// <summary>
/// The scene's first active camera as the window library sees it. The game's world has +z pointing
/// away from the viewer with +x to the right (left-handed); the library's is right-handed, so z is
/// mirrored on the way in (<see cref="ToRender"/>).
/// </summary>
internal readonly struct CameraView
{
    public const float NearPlane = 0.05f;

    private CameraView(Camera3D camera, Transform transform, float fieldOfView)
    {
        Camera = camera;
        Position = transform.Position;
        Forward = Vector3.Normalize(transform.Forward);
        Right = Vector3.Normalize(transform.Right);
        Up = Vector3.Normalize(transform.Up);
        FieldOfView = fieldOfView;
    }

    public Camera3D Camera { get; }

    /// <summary>Position and axes in the game's world.</summary>
    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }

    /// <summary>Vertical field of view in degrees, as drawn (opened up for tall windows).</summary>
    public float FieldOfView { get; }

    /// <param name="aspect">Width over height of the window.</param>
    public static CameraView? Find(GameEngine engine, float aspect)
    {
        EngineCamera? camera = null;
        foreach (var c in engine.ActiveComponentList<EngineCamera>())
        {
            if (c.IsActiveAndEnabled)
            {
                camera = c;
                break;
            }
        }

        if (camera is null)
        {
            return null;
        }

        var t = camera.Transform;
        var position = ToRender(t.Position);
        var fov = camera.FieldOfViewFor(aspect);
        var view = new Camera3D(position, position + ToRender(t.Forward), ToRender(t.Up), fov, CameraProjection.Perspective);
        return new CameraView(view, t, fov);
    }

    /// <summary>A point or direction of the game's world in the library's coordinates.</summary>
    public static Vector3 ToRender(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Distance of a world point in front of the camera along its view direction.</summary>
    public float Depth(Vector3 worldPoint) => Vector3.Dot(worldPoint - Position, Forward);

    /// <summary>Pixels per world unit at a depth, for a window of the given height.</summary>
    public float PixelsPerUnit(float depth, int screenHeight) =>
        screenHeight / (2f * depth * MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f));

    /// <summary>
    /// A matrix that carries window pixels (top left origin) onto the plane facing the camera at
    /// <paramref name="depth"/>, in the library's coordinates, so that whatever is drawn there in
    /// pixels lands on the same pixels, but in the 3D scene and behind what is nearer.
    /// </summary>
    public Matrix4x4 ScreenPlane(float depth, int screenWidth, int screenHeight)
    {
        var pixel = 1f / PixelsPerUnit(depth, screenHeight);
        var right = ToRender(Right) * pixel;
        var down = -ToRender(Up) * pixel;
        var origin = ToRender(Position + Forward * depth) - right * (screenWidth / 2f) - down * (screenHeight / 2f);
        return new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            down.X, down.Y, down.Z, 0f,
            0f, 0f, 0f, 0f,
            origin.X, origin.Y, origin.Z, 1f);
    }

    /// <summary>The pixel (top left origin) a world point lands on.</summary>
    public Vector2 ToScreen(Vector3 worldPoint) => Raylib.GetWorldToScreen(ToRender(worldPoint), Camera);
}
