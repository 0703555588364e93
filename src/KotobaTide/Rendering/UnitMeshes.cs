using System.Numerics;
using KotobaTide.Engine.Rendering;

namespace KotobaTide.Rendering;

/// <summary>A corner of a triangle of a unit mesh, with the surface normal there.</summary>
internal readonly record struct MeshVertex(Vector3 Position, Vector3 Normal);

/// <summary>
/// The built-in shapes as triangle lists, each fitting the unit box centred on the origin.
/// Cube faces keep their own normal so each face gets its own shade; round shapes carry smooth normals.
/// </summary>
internal static class UnitMeshes
{
    private const int Slices = 24;
    private const int Stacks = 12;

    private static readonly MeshVertex[] CubeMesh = BuildCube();
    private static readonly MeshVertex[] SphereMesh = BuildSphere();
    private static readonly MeshVertex[] CylinderMesh = BuildCylinder(topRadius: 0.5f);
    private static readonly MeshVertex[] ConeMesh = BuildCylinder(topRadius: 0f);
    private static readonly MeshVertex[] PlaneMesh = BuildPlane();

    /// <summary>The twelve edges of the unit cube, as pairs of corners.</summary>
    public static readonly (Vector3 A, Vector3 B)[] CubeEdges = BuildCubeEdges();

    public static MeshVertex[] For(MeshShape shape) => shape switch
    {
        MeshShape.Sphere => SphereMesh,
        MeshShape.Cylinder => CylinderMesh,
        MeshShape.Cone => ConeMesh,
        MeshShape.Plane => PlaneMesh,
        _ => CubeMesh,
    };

    private static MeshVertex[] BuildCube()
    {
        var list = new List<MeshVertex>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face, then its four corners.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var p00 = c - u * 0.5f - v * 0.5f;
            var p10 = c + u * 0.5f - v * 0.5f;
            var p11 = c + u * 0.5f + v * 0.5f;
            var p01 = c - u * 0.5f + v * 0.5f;
            Quad(list, p00, p10, p11, p01, n, n, n, n);
        }

        return [.. list];
    }

    private static MeshVertex[] BuildSphere()
    {
        var list = new List<MeshVertex>();
        for (var i = 0; i < Stacks; i++)
        {
            var t0 = MathF.PI * i / Stacks;
            var t1 = MathF.PI * (i + 1) / Stacks;
            for (var j = 0; j < Slices; j++)
            {
                var p0 = 2f * MathF.PI * j / Slices;
                var p1 = 2f * MathF.PI * (j + 1) / Slices;
                var a = OnSphere(t0, p0);
                var b = OnSphere(t0, p1);
                var c = OnSphere(t1, p1);
                var d = OnSphere(t1, p0);
                Quad(list, a * 0.5f, b * 0.5f, c * 0.5f, d * 0.5f, a, b, c, d);
            }
        }

        return [.. list];

        static Vector3 OnSphere(float theta, float phi) =>
            new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }

    private static MeshVertex[] BuildCylinder(float topRadius)
    {
        const float bottomRadius = 0.5f;
        var list = new List<MeshVertex>();
        var slope = bottomRadius - topRadius; // over a height of 1
        for (var j = 0; j < Slices; j++)
        {
            var a0 = 2f * MathF.PI * j / Slices;
            var a1 = 2f * MathF.PI * (j + 1) / Slices;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var bottom = new Vector3(0f, -0.5f, 0f);
            var top = new Vector3(0f, 0.5f, 0f);
            Quad(list, bottom + d0 * bottomRadius, bottom + d1 * bottomRadius, top + d1 * topRadius, top + d0 * topRadius, n0, n1, n1, n0);

            list.Add(new(bottom, -Vector3.UnitY));
            list.Add(new(bottom + d1 * bottomRadius, -Vector3.UnitY));
            list.Add(new(bottom + d0 * bottomRadius, -Vector3.UnitY));
            if (topRadius > 0f)
            {
                list.Add(new(top, Vector3.UnitY));
                list.Add(new(top + d0 * topRadius, Vector3.UnitY));
                list.Add(new(top + d1 * topRadius, Vector3.UnitY));
            }
        }

        return [.. list];
    }

    private static MeshVertex[] BuildPlane()
    {
        var list = new List<MeshVertex>();
        var n = Vector3.UnitY;
        Quad(list, new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f), n, n, n, n);
        return [.. list];
    }

    private static (Vector3, Vector3)[] BuildCubeEdges()
    {
        var edges = new List<(Vector3, Vector3)>();
        for (var axis = 0; axis < 3; axis++)
        {
            for (var k = 0; k < 4; k++)
            {
                var s1 = (k & 1) == 0 ? -0.5f : 0.5f;
                var s2 = (k & 2) == 0 ? -0.5f : 0.5f;
                var (a, b) = axis switch
                {
                    0 => (new Vector3(-0.5f, s1, s2), new Vector3(0.5f, s1, s2)),
                    1 => (new Vector3(s1, -0.5f, s2), new Vector3(s1, 0.5f, s2)),
                    _ => (new Vector3(s1, s2, -0.5f), new Vector3(s1, s2, 0.5f)),
                };
                edges.Add((a, b));
            }
        }

        return [.. edges];
    }

    private static void Quad(List<MeshVertex> list, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
    {
        list.Add(new(a, na));
        list.Add(new(b, nb));
        list.Add(new(c, nc));
        list.Add(new(a, na));
        list.Add(new(c, nc));
        list.Add(new(d, nd));
    }
}
