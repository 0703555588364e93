using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>
/// Draws world-space canvases (names over players, letters on blocks) as billboards inside the 3D
/// pass: each graphic's place on its canvas is carried into the world along the camera's axes,
/// sized by its distance, and drawn with the interface painters on a plane facing the camera. So
/// labels are hidden behind nearer objects and under the sea, as the blocks that carry them are.
/// Far canvases are drawn first so near ones cover them.
/// </summary>
internal sealed unsafe class WorldCanvasPainter(GameEngine engine, GraphicPainter painter, DrawStats stats)
{
    /// <summary>
    /// How far a label is pulled towards the camera for the depth test, so a label just in front of
    /// a block face is not cut by the face it stands on.
    /// </summary>
    private const float Lift = 0.35f;

    private static readonly Comparison<(float Depth, Canvas Canvas)> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly List<(float Depth, Canvas Canvas)> _canvases = [];
    private readonly List<Graphic> _graphics = [];

    /// <summary>Call inside the 3D pass, after the scene's meshes.</summary>
    public void Draw(CameraView view, int screenWidth, int screenHeight)
    {
        _canvases.Clear();
        foreach (var canvas in engine.ActiveComponentList<Canvas>())
        {
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace && canvas.IsActiveAndEnabled)
            {
                var depth = view.Depth(canvas.Transform.Position);
                if (depth > CameraView.NearPlane)
                {
                    _canvases.Add((depth, canvas));
                }
            }
        }

        if (_canvases.Count == 0)
        {
            return;
        }

        _canvases.Sort(FarFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (_, canvas) in _canvases)
        {
            DrawCanvas(canvas, view, screenWidth, screenHeight);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawCanvas(Canvas canvas, CameraView view, int screenWidth, int screenHeight)
    {
        var canvasRect = canvas.GetComponent<RectTransform>();
        var size = canvasRect?.SizeDelta ?? canvas.ReferenceResolution;
        var pivot = canvasRect?.Pivot ?? new Vector2(0.5f, 0.5f);
        var unitsPerCanvasUnit = canvas.WorldScale * MathF.Abs(canvas.Transform.LossyScale.X);
        var origin = canvas.Transform.Position;

        UiSystem.FillDrawOrder(canvas, _graphics);
        foreach (var graphic in _graphics)
        {
            if (graphic.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            // Under a world canvas the layout is in canvas units, from the canvas rectangle's bottom left.
            var r = rect.ScreenRect;
            var offset = new Vector2(r.X + r.Width / 2f - size.X * pivot.X, r.Y + r.Height / 2f - size.Y * pivot.Y);
            var world = origin + (view.Right * offset.X + view.Up * offset.Y) * unitsPerCanvasUnit;
            var depth = view.Depth(world);
            if (depth <= CameraView.NearPlane * 2f)
            {
                continue;
            }

            var pixelsPerCanvasUnit = unitsPerCanvasUnit * view.PixelsPerUnit(depth, screenHeight);
            var center = view.ToScreen(world);
            var w = r.Width * pixelsPerCanvasUnit;
            var h = r.Height * pixelsPerCanvasUnit;
            var target = new Rectangle(center.X - w / 2f, center.Y - h / 2f, w, h);
            if (target.X > screenWidth || target.Y > screenHeight || target.X + w < 0 || target.Y + h < 0)
            {
                continue;
            }

            var plane = view.ScreenPlane(Math.Max(depth - Lift, CameraView.NearPlane * 2f), screenWidth, screenHeight);
            stats.WorldGraphics++;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf((float*)&plane);
            painter.Draw(graphic, target, pixelsPerCanvasUnit * rect.PixelScale.Y);
            Rlgl.PopMatrix();
        }
    }
}
