using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Rendering;

/// <summary>Built-in shapes, each fitting a unit box centred on the object before scaling.</summary>
public enum MeshShape
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Plane,
}

/// <summary>Draws one shape with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;
    public Material Material { get; set; } = new("Default", Color.White);
}
