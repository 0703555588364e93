using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// The meshes of the 3D pass: opaque ones first, gathered into one batch, then translucent ones
/// (the sea among them) from far to near. Round shapes are drawn with as many slices as their size
/// on screen needs.
/// </summary>
internal sealed class WorldPainter(GameEngine engine, DrawStats stats) : IDisposable
{
    private readonly MeshPainter _meshes = new();
    private static readonly Comparison<(float Depth, MeshRenderer Renderer)> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly List<(float Depth, MeshRenderer Renderer)> _translucent = [];

    public void Draw(CameraView view, int screenHeight)
    {
        _meshes.BeginFrame(engine.Scenes.ActiveScene.RenderSettings, engine.Time.Time);
        _translucent.Clear();
        foreach (var renderer in engine.ActiveComponentList<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            if (!MeshPainter.IsOpaque(renderer.Material))
            {
                _translucent.Add((view.Depth(renderer.Transform.Position), renderer));
                continue;
            }

            Count(renderer);
            var world = renderer.Transform.WorldMatrix;
            _meshes.Draw(renderer, world, Level(renderer.Shape, world, view, screenHeight));
        }

        _meshes.Flush();
        stats.MeshDrawCalls += _meshes.BatchDrawCalls;
        if (_translucent.Count == 0)
        {
            return;
        }

        _translucent.Sort(FarFirst);

        // Translucent surfaces are depth tested against the opaque ones (outlines included, hence
        // the flushes) but do not hide each other; only the sea writes depth, so that labels
        // under the surface are hidden like the blocks that carry them.
        foreach (var (_, renderer) in _translucent)
        {
            var sea = renderer.Material.Shading == Shading.Water;
            Rlgl.DrawRenderBatchActive();
            if (sea)
            {
                Rlgl.EnableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthMask();
            }

            Count(renderer);
            stats.MeshDrawCalls++;
            var world = renderer.Transform.WorldMatrix;
            _meshes.Draw(renderer, world, Level(renderer.Shape, world, view, screenHeight));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => _meshes.Dispose();

    /// <summary>The level of detail for a round shape: its widest half-axis as pixels at its depth.</summary>
    private static int Level(MeshShape shape, in Matrix4x4 world, CameraView view, int screenHeight)
    {
        if (!UnitMeshes.IsRound(shape))
        {
            return 0;
        }

        var depth = view.Depth(world.Translation);
        if (depth <= CameraView.NearPlane)
        {
            return UnitMeshes.FinestLevel;
        }

        var axis = MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        return UnitMeshes.LevelFor(0.5f * MathF.Sqrt(axis) * view.PixelsPerUnit(depth, screenHeight));
    }

    private void Count(MeshRenderer renderer)
    {
        stats.Meshes++;
        if (renderer.Shape == MeshShape.Cube && renderer.Material.Shading != Shading.Water)
        {
            stats.CubeOutlines++;
        }
    }
}
