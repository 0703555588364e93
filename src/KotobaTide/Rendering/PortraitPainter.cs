using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using Raylib_cs;
using Color = KotobaTide.Engine.Core.Color;

namespace KotobaTide.Rendering;

/// <summary>
/// Small pictures of models (the characters' icons): the first time one is asked for, its template
/// is built off the scene and drawn from the front into a texture at the start of the next frame;
/// from then on the texture is drawn. Until it is ready the backdrop shows alone.
/// </summary>
internal sealed class PortraitPainter : IDisposable
{
    private const int Size = 192;

    private static readonly Camera3D Front = new(
        CameraView.ToRender(new Vector3(0f, 0.95f, -2.7f)),
        CameraView.ToRender(new Vector3(0f, 0.75f, 0f)),
        Vector3.UnitY,
        30f,
        CameraProjection.Perspective);

    private readonly Dictionary<ObjectTemplate, RenderTexture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<ObjectTemplate> _pending = [];
    private MeshPainter? _meshes;

    public void Draw(ObjectTemplate model, Rectangle rect, Color tint)
    {
        if (_textures.TryGetValue(model, out var texture))
        {
            // Render textures are stored upside down.
            var source = new Rectangle(0, 0, Size, -Size);
            Raylib.DrawTexturePro(texture.Texture, source, rect, Vector2.Zero, 0f, tint.ToRaylib(tint.A));
            return;
        }

        if (!_pending.Contains(model))
        {
            _pending.Add(model);
        }
    }

    /// <summary>Draws the portraits asked for last frame; call before anything else of the frame is drawn.</summary>
    public void RenderPending(RenderSettings light)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        _meshes ??= new MeshPainter();
        _meshes.BeginFrame(light, 0);
        foreach (var model in _pending)
        {
            var texture = Raylib.LoadRenderTexture(Size, Size);
            var copy = model.Build();
            Raylib.BeginTextureMode(texture);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Raylib.BeginMode3D(Front);
            foreach (var renderer in copy.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            {
                if (renderer.Enabled)
                {
                    _meshes.Draw(renderer);
                }
            }

            _meshes.Flush();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            _textures[model] = texture;
        }

        _pending.Clear();
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadRenderTexture(texture);
        }

        _textures.Clear();
        _meshes?.Dispose();
    }
}
