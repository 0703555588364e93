using KotobaTide.Engine.Core;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// Draws one frame of the engine's scene: the sky, the 3D world with its labels, the
/// screen-space interface and the immediate-mode overlay, in that order. It only reads the scene.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GameEngine _engine;
    private readonly GlyphAtlas _atlas;
    private readonly WorldPainter _world;
    private readonly WorldCanvasPainter _worldCanvases;
    private readonly ScreenCanvasPainter _screenCanvases;
    private readonly ImmediateGuiPainter _gui;
    private readonly PicturePainter _pictures = new();
    private readonly PortraitPainter _portraits = new();

    public SceneRenderer(GameEngine engine, GlyphAtlas atlas)
    {
        _engine = engine;
        _atlas = atlas;
        var text = new TextPainter(atlas, Stats);
        var graphics = new GraphicPainter(engine, text, _pictures, _portraits);
        _world = new WorldPainter(engine, Stats);
        _worldCanvases = new WorldCanvasPainter(engine, graphics, Stats);
        _screenCanvases = new ScreenCanvasPainter(engine, graphics, Stats);
        _gui = new ImmediateGuiPainter(engine, text);
    }

    /// <summary>What the last frame drew.</summary>
    public DrawStats Stats { get; } = new();

    /// <summary>Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(int width, int height)
    {
        Stats.Clear();
        GlyphCollector.Collect(_engine, _atlas);
        _atlas.Commit();

        var sky = _engine.Scenes.ActiveScene.RenderSettings;
        _portraits.RenderPending(sky);
        Raylib.ClearBackground(sky.SkyBottom.ToRaylib(1f));

        // The sky is opaque and covers the whole window: drawn without blending, the software renderer
        // neither reads the cleared frame back nor keeps the clear for the tiles it covers.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, width, height, sky.SkyTop.ToRaylib(1f), sky.SkyBottom.ToRaylib(1f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        if (CameraView.Find(_engine, (float)width / Math.Max(height, 1)) is { } view)
        {
            Raylib.BeginMode3D(view.Camera);
            _world.Draw(view, height);
            _worldCanvases.Draw(view, width, height);
            Raylib.EndMode3D();
        }

        _screenCanvases.Draw(height);
        _pictures.EndFrame();
        _gui.Draw();
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _portraits.Dispose();
        _world.Dispose();
    }
}
