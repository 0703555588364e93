using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using Raylib_cs;

namespace KotobaTide.Rendering;

/// <summary>Draws the screen-space canvases in their order, each graphic at its laid-out rectangle.</summary>
internal sealed class ScreenCanvasPainter(GameEngine engine, GraphicPainter painter, DrawStats stats)
{
    private readonly List<Graphic> _graphics = [];

    public void Draw(int screenHeight)
    {
        foreach (var canvas in engine.Ui.ScreenCanvasList())
        {
            UiSystem.FillDrawOrder(canvas, _graphics);
            foreach (var graphic in _graphics)
            {
                if (graphic.GetComponent<RectTransform>() is not { } rect)
                {
                    continue;
                }

                // Layout rectangles grow up from the bottom left; the window's pixels grow down from the top left.
                var r = rect.ScreenRect;
                stats.ScreenGraphics++;
                painter.Draw(graphic, new Rectangle(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height), rect.PixelScale.Y);
            }
        }
    }
}
