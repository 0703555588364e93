using KotobaTide.Engine.Rendering;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>The built-in shapes uploaded to the graphics card once, plus a finely divided plane for the sea.</summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private const int WaterDivisions = 160;

    private readonly Dictionary<MeshShape, Mesh> _shapes = [];

    public MeshLibrary()
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            _shapes[shape] = Upload(UnitMeshes.For(shape));
        }

        Water = Raylib.GenMeshPlane(1f, 1f, WaterDivisions, WaterDivisions);
    }

    public Mesh Water { get; }

    public Mesh For(MeshShape shape) => _shapes[shape];

    public void Dispose()
    {
        foreach (var mesh in _shapes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadMesh(Water);
        _shapes.Clear();
    }

    private static Mesh Upload(MeshVertex[] vertices)
    {
        // Allocated by the library, so that unloading the mesh frees them too.
        var mesh = new Mesh(vertices.Length, vertices.Length / 3)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices.Length * 2 * sizeof(float))),
        };
        for (var i = 0; i < vertices.Length; i++)
        {
            var (p, n) = (vertices[i].Position, vertices[i].Normal);
            mesh.Vertices[3 * i] = p.X;
            mesh.Vertices[3 * i + 1] = p.Y;
            mesh.Vertices[3 * i + 2] = p.Z;
            mesh.Normals[3 * i] = n.X;
            mesh.Normals[3 * i + 1] = n.Y;
            mesh.Normals[3 * i + 2] = n.Z;
        }

        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }
}
