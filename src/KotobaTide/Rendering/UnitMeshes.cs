using System.Numerics;
using KotobaTide.Engine.Rendering;

namespace KotobaTide.Rendering;

/// <summary>A corner of a triangle of a unit mesh, with the surface normal there.</summary>
internal readonly record struct MeshVertex(Vector3 Position, Vector3 Normal);

/// <summary>
/// The built-in shapes as triangle lists, each fitting the unit box centred on the origin.
/// Cube faces keep their own normal so each face gets its own shade; round shapes carry smooth normals.
/// Round shapes come in levels of detail: fewer slices for one that covers few pixels.
/// </summary>
internal static class UnitMeshes
{
    /// <summary>Slices around a round shape at each level of detail, coarsest first; a sphere has half as many stacks.</summary>
    public static readonly int[] RoundSlices = [8, 12, 16, 24];

    /// <summary>The finest level, the one drawn when the size on screen is not known.</summary>
    public static readonly int FinestLevel = RoundSlices.Length - 1;

    /// <summary>The twelve edges of the unit cube, as pairs of corners.</summary>
    public static readonly (Vector3 A, Vector3 B)[] CubeEdges = BuildCubeEdges();

    /// <summary>Levels a shape comes in: several for round shapes, one for the others.</summary>
    public static int Levels(MeshShape shape) => IsRound(shape) ? RoundSlices.Length : 1;

    public static bool IsRound(MeshShape shape) => shape is MeshShape.Sphere or MeshShape.Cylinder or MeshShape.Cone;

    /// <summary>The shape at its finest level.</summary>
    public static MeshVertex[] For(MeshShape shape) => For(shape, FinestLevel);

    /// <summary>The shape at a level of detail (ignored by shapes that have only one).</summary>
    public static MeshVertex[] For(MeshShape shape, int level)
    {
        var slices = RoundSlices[Math.Clamp(level, 0, FinestLevel)];
        return shape switch
        {
            MeshShape.Sphere => BuildSphere(slices / 2, slices),
            MeshShape.Cylinder => BuildCylinder(topRadius: 0.5f, slices),
            MeshShape.Cone => BuildCylinder(topRadius: 0f, slices),
            MeshShape.Plane => BuildPlane(),
            _ => BuildCube(),
        };
    }

    /// <summary>
    /// The coarsest level whose outline stays within <paramref name="tolerancePixels"/> of the true round
    /// outline for a shape of <paramref name="radiusPixels"/> on screen (a chord of a circle of radius r
    /// cut into n slices lies r(1 - cos(pi/n)) inside it).
    /// </summary>
    public static int LevelFor(float radiusPixels, float tolerancePixels = 0.4f)
    {
        for (var level = 0; level < FinestLevel; level++)
        {
            if (radiusPixels * (1f - MathF.Cos(MathF.PI / RoundSlices[level])) <= tolerancePixels)
            {
                return level;
            }
        }

        return FinestLevel;
    }

    /// <summary>
    /// Grid lines over [-0.5, 0.5], symmetric about the centre: <paramref name="fineStep"/> apart within
    /// <paramref name="fineHalfWidth"/> of it, then each step <paramref name="growth"/> times the one before,
    /// the outermost ones on the edges.
    /// </summary>
    public static float[] GradedLines(float fineStep, float fineHalfWidth, float growth)
    {
        var half = new List<float> { 0f };
        var step = fineStep;
        var x = 0f;
        while (x + step < 0.5f)
        {
            x += step;
            half.Add(x);
            if (x >= fineHalfWidth - fineStep * 0.001f)
            {
                step *= growth;
            }
        }

        // The last gap becomes a step of its own unless it is small, then it joins the step before.
        if (0.5f - x < step * 0.5f && half.Count > 1)
        {
            half[^1] = 0.5f;
        }
        else
        {
            half.Add(0.5f);
        }

        var lines = new float[half.Count * 2 - 1];
        for (var i = 0; i < half.Count; i++)
        {
            lines[half.Count - 1 - i] = -half[i];
            lines[half.Count - 1 + i] = half[i];
        }

        return lines;
    }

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

    private static MeshVertex[] BuildSphere(int stacks, int slices)
    {
        var list = new List<MeshVertex>();
        for (var i = 0; i < stacks; i++)
        {
            var t0 = MathF.PI * i / stacks;
            var t1 = MathF.PI * (i + 1) / stacks;
            for (var j = 0; j < slices; j++)
            {
                var p0 = 2f * MathF.PI * j / slices;
                var p1 = 2f * MathF.PI * (j + 1) / slices;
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

    private static MeshVertex[] BuildCylinder(float topRadius, int slices)
    {
        const float bottomRadius = 0.5f;
        var list = new List<MeshVertex>();
        var slope = bottomRadius - topRadius; // over a height of 1
        for (var j = 0; j < slices; j++)
        {
            var a0 = 2f * MathF.PI * j / slices;
            var a1 = 2f * MathF.PI * (j + 1) / slices;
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
