using System.Numerics;

namespace KotobaTide.Rendering;

/// <summary>A shape as its distinct corners (position and normal) and the triangles over them, three indices each.</summary>
internal sealed class IndexedShape
{
    private IndexedShape(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }

    /// <summary>Joins the corners a triangle list repeats; the triangles stay as they were, in order.</summary>
    public static IndexedShape From(ReadOnlySpan<MeshVertex> triangles)
    {
        var seen = new Dictionary<MeshVertex, ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new ushort[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            if (!seen.TryGetValue(triangles[i], out var index))
            {
                if (positions.Count > ushort.MaxValue)
                {
                    throw new ArgumentException("A shape has more corners than 16-bit indices reach.", nameof(triangles));
                }

                index = (ushort)positions.Count;
                seen.Add(triangles[i], index);
                positions.Add(triangles[i].Position);
                normals.Add(triangles[i].Normal);
            }

            indices[i] = index;
        }

        return new IndexedShape([.. positions], [.. normals], indices);
    }

    /// <summary>
    /// A flat square grid over the unit square (y = 0, normals up) whose lines lie at <paramref name="coordinates"/>
    /// along both x and z: an ascending list from -0.5 to 0.5.
    /// </summary>
    public static IndexedShape Grid(ReadOnlySpan<float> coordinates)
    {
        var n = coordinates.Length;
        if (n < 2 || n * n > ushort.MaxValue + 1)
        {
            throw new ArgumentException("A grid needs from 2 to 256 lines a side.", nameof(coordinates));
        }

        var positions = new Vector3[n * n];
        var normals = new Vector3[n * n];
        for (var row = 0; row < n; row++)
        {
            for (var column = 0; column < n; column++)
            {
                positions[row * n + column] = new Vector3(coordinates[column], 0f, coordinates[row]);
                normals[row * n + column] = Vector3.UnitY;
            }
        }

        var indices = new ushort[(n - 1) * (n - 1) * 6];
        var at = 0;
        for (var row = 0; row < n - 1; row++)
        {
            for (var column = 0; column < n - 1; column++)
            {
                var a = (ushort)(row * n + column);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + n + 1);
                var d = (ushort)(a + n);
                indices[at++] = a;
                indices[at++] = b;
                indices[at++] = c;
                indices[at++] = a;
                indices[at++] = c;
                indices[at++] = d;
            }
        }

        return new IndexedShape(positions, normals, indices);
    }
}
