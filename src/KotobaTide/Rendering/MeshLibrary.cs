using KotobaTide.Engine.Rendering;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// The built-in shapes at each of their levels of detail, kept as indexed corner lists for the batch
/// and uploaded to the graphics card once for the meshes drawn one by one, plus the sea's grid:
/// fine around the lanes at its centre and coarser towards the horizon.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>
    /// The sea plane is 900 units wide: lines 2 units apart within 30 units of its centre, where the
    /// lanes stand and the camera looks, then a quarter wider at each step out to its far edges.
    /// </summary>
    private const float SeaFineStep = 1f / 450f;
    private const float SeaFineHalfWidth = 1f / 30f;
    private const float SeaGrowth = 1.25f;

    private readonly IndexedShape[][] _shapes;
    private readonly Mesh[][] _uploaded;

    public MeshLibrary()
    {
        var shapes = Enum.GetValues<MeshShape>();
        _shapes = new IndexedShape[shapes.Max(s => (int)s) + 1][];
        _uploaded = new Mesh[_shapes.Length][];
        foreach (var shape in shapes)
        {
            var levels = UnitMeshes.Levels(shape);
            _shapes[(int)shape] = new IndexedShape[levels];
            _uploaded[(int)shape] = new Mesh[levels];
            for (var level = 0; level < levels; level++)
            {
                var indexed = IndexedShape.From(UnitMeshes.For(shape, level));
                _shapes[(int)shape][level] = indexed;
                _uploaded[(int)shape][level] = Upload(indexed);
            }
        }

        Water = Upload(IndexedShape.Grid(UnitMeshes.GradedLines(SeaFineStep, SeaFineHalfWidth, SeaGrowth)));
    }

    public Mesh Water { get; }

    /// <summary>A shape at a level of detail (its only one for shapes that are not round), as corners for the batch.</summary>
    public IndexedShape Shape(MeshShape shape, int level)
    {
        var levels = _shapes[(int)shape];
        return levels[Math.Min(level, levels.Length - 1)];
    }

    /// <summary>The same shape on the graphics card, to draw on its own.</summary>
    public Mesh For(MeshShape shape, int level)
    {
        var levels = _uploaded[(int)shape];
        return levels[Math.Min(level, levels.Length - 1)];
    }

    public void Dispose()
    {
        foreach (var levels in _uploaded)
        {
            foreach (var mesh in levels ?? [])
            {
                Raylib.UnloadMesh(mesh);
            }
        }

        Raylib.UnloadMesh(Water);
    }

    private static Mesh Upload(IndexedShape shape)
    {
        // Allocated by the library, so that unloading the mesh frees them too.
        var count = shape.Positions.Length;
        var mesh = new Mesh(count, shape.Indices.Length / 3)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(shape.Indices.Length * sizeof(ushort))),
        };
        for (var i = 0; i < count; i++)
        {
            var (p, n) = (shape.Positions[i], shape.Normals[i]);
            mesh.Vertices[3 * i] = p.X;
            mesh.Vertices[3 * i + 1] = p.Y;
            mesh.Vertices[3 * i + 2] = p.Z;
            mesh.Normals[3 * i] = n.X;
            mesh.Normals[3 * i + 1] = n.Y;
            mesh.Normals[3 * i + 2] = n.Z;
        }

        shape.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, shape.Indices.Length));
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }
}
