using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>The meshes of the 3D pass: opaque ones first, then translucent ones (the sea among them) from far to near.</summary>
internal sealed class WorldPainter(GameEngine engine, DrawStats stats) : IDisposable
{
    private readonly MeshPainter _meshes = new();
    private static readonly Comparison<(float Depth, MeshRenderer Renderer)> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly List<(float Depth, MeshRenderer Renderer)> _translucent = [];

    public void Draw(CameraView view)
    {
        _meshes.BeginFrame(engine.Scenes.ActiveScene.RenderSettings, engine.Time.Time);
        _translucent.Clear();
        foreach (var renderer in engine.ActiveComponentList<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            if (renderer.Material.Shading == Shading.Water || renderer.Material.Color.A < 0.999f)
            {
                _translucent.Add((view.Depth(renderer.Transform.Position), renderer));
                continue;
            }

            Count(renderer);
            _meshes.Draw(renderer);
        }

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
            _meshes.Draw(renderer);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => _meshes.Dispose();

    private void Count(MeshRenderer renderer)
    {
        stats.Meshes++;
        if (renderer.Shape == MeshShape.Cube && renderer.Material.Shading != Shading.Water)
        {
            stats.CubeOutlines++;
        }
    }
}
