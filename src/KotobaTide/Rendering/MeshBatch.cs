using System.Numerics;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// Opaque meshes gathered into large vertex buffers, each drawn with one call instead of one call
/// per object: every shape is carried into the library's coordinates on the processor, with its
/// colour in each corner and, in the alpha byte, whether the scene light shades it. A buffer is
/// filled once per frame, so it is not rewritten while the graphics driver may still read it; a frame
/// that needs more buffers than any frame before gets one more (up to a few), so a steady scene allocates nothing.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Corners per buffer: as many as 16-bit indices reach.</summary>
    public const int MaxVertices = 65535;

    /// <summary>Indices per buffer: a triangle list of three per triangle.</summary>
    public const int MaxIndices = 3 * 65536;

    /// <summary>Buffers kept at most; past them the oldest is filled again, which the driver makes wait for its last draw.</summary>
    private const int MaxBuffers = 3;

    private readonly List<Mesh> _buffers = [];
    private int _current;
    private int _vertices;
    private int _indices;

    /// <summary>Draw calls since <see cref="BeginFrame"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame: the buffers filled in the last one are free again.</summary>
    public void BeginFrame()
    {
        _current = 0;
        _vertices = 0;
        _indices = 0;
        DrawCalls = 0;
    }

    /// <summary>
    /// Adds a shape placed by <paramref name="toRender"/> (a matrix for row vectors, into the library's
    /// coordinates) with normals carried by the inverse transpose, so squashed shapes keep true shading.
    /// </summary>
    public void Add(IndexedShape shape, in Matrix4x4 toRender, Color color, bool lit, Material material)
    {
        var count = shape.Positions.Length;
        if (_vertices + count > MaxVertices || _indices + shape.Indices.Length > MaxIndices)
        {
            Flush(material);
        }

        var mesh = Current();
        var normalMatrix = Matrix4x4.Invert(toRender, out var inverse) ? Matrix4x4.Transpose(inverse) : toRender;
        var positions = (Vector3*)mesh.Vertices + _vertices;
        var normals = (Vector3*)mesh.Normals + _vertices;
        var colors = (Color*)mesh.Colors + _vertices;
        var corner = color with { A = lit ? (byte)255 : (byte)0 };
        for (var i = 0; i < count; i++)
        {
            positions[i] = Vector3.Transform(shape.Positions[i], toRender);
            normals[i] = Vector3.TransformNormal(shape.Normals[i], normalMatrix);
            colors[i] = corner;
        }

        var indices = mesh.Indices + _indices;
        var offset = (ushort)_vertices;
        var source = shape.Indices;
        for (var i = 0; i < source.Length; i++)
        {
            indices[i] = (ushort)(source[i] + offset);
        }

        _vertices += count;
        _indices += source.Length;
    }

    /// <summary>Draws what was added since the last flush, with <paramref name="material"/>'s shader; later additions go to the next buffer.</summary>
    public void Flush(Material material)
    {
        if (_indices == 0)
        {
            return;
        }

        var mesh = _buffers[_current];
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, _vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, _vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, _vertices * 4, 0);
        Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, _indices * sizeof(ushort), 0);
        mesh.VertexCount = _vertices;
        mesh.TriangleCount = _indices / 3;

        // Every corner of the batch is opaque, so blending would give the same pixels; without it the
        // software renderer does not read the frame back for each of them.
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
        DrawCalls++;
        _current++;
        _vertices = 0;
        _indices = 0;
    }

    public void Dispose()
    {
        foreach (var mesh in _buffers)
        {
            Raylib.UnloadMesh(mesh);
        }

        _buffers.Clear();
    }

    private Mesh Current()
    {
        if (_current == _buffers.Count && _buffers.Count == MaxBuffers)
        {
            _current = 0;
        }

        if (_current == _buffers.Count)
        {
            // Allocated by the library, so that unloading the mesh frees them too.
            var mesh = new Mesh(MaxVertices, MaxIndices / 3)
            {
                Vertices = (float*)Raylib.MemAlloc(MaxVertices * 3 * sizeof(float)),
                Normals = (float*)Raylib.MemAlloc(MaxVertices * 3 * sizeof(float)),
                Colors = (byte*)Raylib.MemAlloc(MaxVertices * 4),
                Indices = (ushort*)Raylib.MemAlloc(MaxIndices * sizeof(ushort)),
            };
            Raylib.UploadMesh(&mesh, true);
            _buffers.Add(mesh);
        }

        return _buffers[_current];
    }
}
