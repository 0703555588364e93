using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;

namespace KotobaTide.Game.Scenes;

/// <summary>Small helpers that put coloured primitives together into characters and scenery.</summary>
internal static class MeshParts
{
    public static Material Lit(string name, string hex) => new(name, Color.FromHex(hex));

    /// <summary>An empty child used as a joint or a group; its children move with it.</summary>
    public static GameObject Pivot(GameObject parent, string name, Vector3 position)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>A child drawing <paramref name="shape"/>; <paramref name="size"/> is the extent of its unit box.</summary>
    public static GameObject Add(GameObject parent, string name, MeshShape shape, Material material, Vector3 position, Vector3 size, Vector3 euler = default)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        if (euler != Vector3.Zero)
        {
            obj.Transform.LocalEulerAngles = euler;
        }

        obj.AddComponent(new MeshRenderer { Shape = shape, Material = material });
        return obj;
    }

    /// <summary>A shape stretched from <paramref name="from"/> to <paramref name="to"/> along its local z.</summary>
    public static GameObject Span(GameObject parent, string name, MeshShape shape, Material material, Vector3 from, Vector3 to, float width, float thickness)
    {
        var along = to - from;
        var obj = Add(parent, name, shape, material, (from + to) / 2f, new Vector3(width, thickness, along.Length()));
        var up = MathF.Abs(Vector3.Normalize(along).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        obj.Transform.LocalRotation = MathUtil.LookRotation(along, up);
        return obj;
    }

    /// <summary>A cylinder standing on its axis from <paramref name="from"/> to <paramref name="to"/> (trunks, stems, masts).</summary>
    public static GameObject Pole(GameObject parent, string name, Material material, Vector3 from, Vector3 to, float diameter)
    {
        var along = to - from;
        var obj = Add(parent, name, MeshShape.Cylinder, material, (from + to) / 2f, new Vector3(diameter, along.Length(), diameter));
        var axis = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(along));
        if (axis.LengthSquared() > 1e-8f)
        {
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, Vector3.Normalize(along)), -1f, 1f));
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        }

        return obj;
    }
}
