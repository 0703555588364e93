using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Rendering;

/// <summary>The point of view the scene is drawn from; the first active camera is used.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
}
