using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Rendering;

/// <summary>Finds every text the frame is about to draw, so the atlas gets all missing characters in one rebuild.</summary>
internal static class GlyphCollector
{
    public static void Collect(GameEngine engine, GlyphAtlas atlas)
    {
        foreach (var canvas in engine.FindObjectsOfType<Canvas>())
        {
            if (!canvas.IsActiveAndEnabled || canvas.RenderMode == CanvasRenderMode.ScreenSpace && canvas.Transform.Parent is not null)
            {
                continue;
            }

            foreach (var graphic in UiSystem.DrawOrder(canvas))
            {
                switch (graphic)
                {
                    case Text text:
                        atlas.Require(text.Value);
                        atlas.Require(text.PendingSuffix);
                        break;
                    case Image { Sprite.Glyph: { } glyph }:
                        atlas.Require(glyph);
                        break;
                }
            }
        }

        foreach (var command in engine.Gui.Commands)
        {
            atlas.Require(command.Text);
        }
    }
}
