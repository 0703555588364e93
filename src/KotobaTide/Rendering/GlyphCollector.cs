using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Rendering;

/// <summary>Notes every text the frame is about to draw, so the atlas gets all missing characters before drawing starts.</summary>
internal static class GlyphCollector
{
    public static void Collect(GameEngine engine, GlyphAtlas atlas)
    {
        // Every shown text, from the kept list of live components: hidden ones may be noted early, which does no harm.
        foreach (var text in engine.ActiveComponentList<Text>())
        {
            if (text.Enabled)
            {
                atlas.Require(text.Value);
                atlas.Require(text.PendingSuffix);
            }
        }

        foreach (var image in engine.ActiveComponentList<Image>())
        {
            if (image is { Enabled: true, Sprite.Glyph: { } glyph })
            {
                atlas.Require(glyph);
            }
        }

        var commands = engine.Gui.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            atlas.Require(commands[i].Text);
        }
    }
}
