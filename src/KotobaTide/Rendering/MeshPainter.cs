using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Rendering;
using Raylib_cs;
using Color = KotobaTide.Engine.Core.Color;
using Material = Raylib_cs.Material;

namespace KotobaTide.Rendering;

/// <summary>
/// Draws mesh renderers on the graphics card, lit per pixel by the scene light (a Lambert term over
/// the ambient colour), the sea with its animated shader. Opaque meshes are gathered into a batch
/// drawn with one call (<see cref="Flush"/>); translucent ones are drawn on their own, each with its
/// object's world matrix, after what was gathered before them. Cubes also get a dark outline on their
/// edges, which keeps stacked blocks readable.
/// </summary>
internal sealed unsafe class MeshPainter : IDisposable
{
    /// <summary>Mirrors z: the game's left-handed world into the library's right-handed one.</summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly MeshLibrary _meshes = new();
    private readonly MeshBatch _batch = new();
    private readonly Shader _lit;
    private readonly Shader _batched;
    private readonly Shader _water;
    private readonly Material _litMaterial;
    private readonly Material _batchMaterial;
    private readonly Material _waterMaterial;
    private readonly int _litToLight;
    private readonly int _litAmbient;
    private readonly int _litLighting;
    private readonly int _batchToLight;
    private readonly int _batchAmbient;
    private readonly int _waterToLight;
    private readonly int _waterAmbient;
    private readonly int _waterTime;
    private readonly int _waterAccent;

    public MeshPainter()
    {
        _lit = Load(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _batched = Load(Shaders.BatchVertex, Shaders.BatchFragment, "batch");
        _water = Load(Shaders.WaterVertex, Shaders.WaterFragment, "water");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _batchMaterial = Raylib.LoadMaterialDefault();
        _batchMaterial.Shader = _batched;
        _waterMaterial = Raylib.LoadMaterialDefault();
        _waterMaterial.Shader = _water;
        _litToLight = Raylib.GetShaderLocation(_lit, "toLight");
        _litAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _litLighting = Raylib.GetShaderLocation(_lit, "lighting");
        _batchToLight = Raylib.GetShaderLocation(_batched, "toLight");
        _batchAmbient = Raylib.GetShaderLocation(_batched, "ambient");
        _waterToLight = Raylib.GetShaderLocation(_water, "gameToLight");
        _waterAmbient = Raylib.GetShaderLocation(_water, "ambient");
        _waterTime = Raylib.GetShaderLocation(_water, "time");
        _waterAccent = Raylib.GetShaderLocation(_water, "accent");
    }

    /// <summary>Draw calls the batch made since <see cref="BeginFrame"/>.</summary>
    public int BatchDrawCalls => _batch.DrawCalls;

    /// <summary>Sets the scene light and the sea's clock for the frame.</summary>
    public void BeginFrame(RenderSettings light, double gameTime)
    {
        _batch.BeginFrame();
        var toLight = -Vector3.Normalize(light.LightDirection);
        var ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        Raylib.SetShaderValue(_lit, _litToLight, CameraView.ToRender(toLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_batched, _batchToLight, CameraView.ToRender(toLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_batched, _batchAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_water, _waterToLight, toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_water, _waterAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_water, _waterTime, (float)(gameTime % 10_000.0), ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Draws a renderer, a round shape at <paramref name="level"/> of detail (<see cref="UnitMeshes.LevelFor"/>):
    /// an opaque one goes into the batch, a translucent one is drawn now, after the batch is flushed.
    /// </summary>
    public void Draw(MeshRenderer renderer, int level = int.MaxValue) => Draw(renderer, renderer.Transform.WorldMatrix, level);

    /// <summary>As <see cref="Draw(MeshRenderer, int)"/>, with the renderer's world matrix already at hand.</summary>
    public void Draw(MeshRenderer renderer, in Matrix4x4 world, int level)
    {
        var material = renderer.Material;
        if (material.Shading == Shading.Water)
        {
            Flush();
            var accent = material.Accent;
            Raylib.SetShaderValue(_water, _waterAccent, new Vector4(accent.R, accent.G, accent.B, accent.A), ShaderUniformDataType.Vec4);
            var surface = renderer.Shape == MeshShape.Plane ? world : Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * world;
            Submit(_meshes.Water, _waterMaterial, surface, material.Color);
            return;
        }

        if (IsOpaque(material))
        {
            _batch.Add(_meshes.Shape(renderer.Shape, level), world * Mirror, material.Color.ToRaylib(), material.Shading != Shading.Unlit, _batchMaterial);
        }
        else
        {
            Flush();
            Raylib.SetShaderValue(_lit, _litLighting, material.Shading == Shading.Unlit ? 0f : 1f, ShaderUniformDataType.Float);
            Submit(_meshes.For(renderer.Shape, level), _litMaterial, world, material.Color);
        }

        if (renderer.Shape == MeshShape.Cube)
        {
            var edge = material.Color.Scaled(0.45f).ToRaylib();
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(edge.R, edge.G, edge.B, edge.A);
            foreach (var (a, b) in UnitMeshes.CubeEdges)
            {
                // Slightly outside the faces so the lines win the depth test.
                Vertex(Vector3.Transform(a * 1.004f, world));
                Vertex(Vector3.Transform(b * 1.004f, world));
            }

            Rlgl.End();
        }
    }

    /// <summary>Draws the opaque meshes gathered so far.</summary>
    public void Flush() => _batch.Flush(_batchMaterial);

    /// <summary>Meshes that hide what is behind them (drawn in any order, in the batch); the others blend.</summary>
    public static bool IsOpaque(Engine.Rendering.Material material) => material.Shading != Shading.Water && material.Color.A >= 0.999f;

    public void Dispose()
    {
        _batch.Dispose();
        _meshes.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_batched);
        Raylib.UnloadShader(_water);
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_batchMaterial.Maps);
        Raylib.MemFree(_waterMaterial.Maps);
    }

    private static void Submit(Mesh mesh, Material material, Matrix4x4 world, Color color)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();

        // The library reads matrices as column vectors; System.Numerics builds them for row vectors.
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world * Mirror));
    }

    private static void Vertex(Vector3 worldPoint)
    {
        var p = CameraView.ToRender(worldPoint);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Shader Load(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            Debug.LogError($"The {name} shader could not be built; the graphics driver needs OpenGL 3.3.");
        }

        return shader;
    }
}
