using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using Raylib_cs;
using Color = KotobaTide.Engine.Core.Color;
using Image = KotobaTide.Engine.UI.Image;
using Text = KotobaTide.Engine.UI.Text;

namespace KotobaTide.Rendering;

/// <summary>Draws one interface graphic (an image or a text) into a pixel rectangle.</summary>
internal sealed class GraphicPainter(GameEngine engine, TextPainter text, PicturePainter pictures, PortraitPainter portraits)
{
    /// <param name="rect">Where the graphic goes, in pixels from the top left of the window.</param>
    /// <param name="pixelScale">Pixels per canvas unit, for font sizes and outline radii.</param>
    public void Draw(Graphic graphic, Rectangle rect, float pixelScale)
    {
        var alpha = graphic.EffectiveAlpha;
        if (alpha <= 0.002f)
        {
            return;
        }

        switch (graphic)
        {
            case Image image:
                DrawImage(image, rect, alpha);
                break;
            case Text label:
                DrawText(label, rect, pixelScale, alpha);
                break;
            case RawImage raw:
                pictures.Draw(raw, rect, (raw.Color * raw.Tint).WithAlpha(alpha));
                break;
        }
    }

    private void DrawImage(Image image, Rectangle rect, float alpha)
    {
        var shape = image.Sprite?.Shape ?? SpriteShape.Rect;
        var portrait = image.Sprite?.Portrait;
        var baseColor = portrait is not null ? image.Sprite!.Accent
            : shape is SpriteShape.Coin or SpriteShape.Key && IsPlainWhite(image.Color) ? ShapePainter.Gold : image.Color;
        var color = (baseColor * image.Tint).WithAlpha(alpha);

        var fill = image.Filled ? Math.Clamp(image.FillAmount, 0f, 1f) : 1f;
        if (fill <= 0f)
        {
            return;
        }

        var clipped = fill < 1f;
        if (clipped)
        {
            var clip = image.FillOrigin == FillOrigin.Bottom
                ? new Rectangle(rect.X, rect.Y + rect.Height * (1f - fill), rect.Width, rect.Height * fill)
                : new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }

        ShapePainter.Draw(shape, rect, color, image.Sprite, engine.Time.RealTime);
        if (portrait is not null)
        {
            portraits.Draw(portrait, rect, image.Tint.WithAlpha(alpha));
        }
        if (image.Sprite?.Glyph is { Length: > 0 } glyph)
        {
            var em = Math.Min(rect.Width, rect.Height) * 0.6f;
            text.Draw(glyph, "", rect, new TextStyle(em, TextAnchor.MiddleCenter, image.Sprite.Accent.WithAlpha(image.Sprite.Accent.A * alpha)));
        }

        if (clipped)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawText(Text label, Rectangle rect, float pixelScale, float alpha)
    {
        var focused = engine.Ui.FocusedField is { IsFocused: true } field && field.TextComponent == label;
        var style = new TextStyle(label.FontSize * pixelScale * engine.Ui.TextScale, label.Alignment, (label.Color * label.Tint).WithAlpha(alpha))
        {
            Wrap = label.Wrap,
            ShrinkToFit = label.ShrinkToFit,
            Bold = label.Bold,
            Outline = label.Outline,
            OutlineScale = pixelScale,
            Caret = focused && engine.Time.RealTime % 1.0 < 0.55,
        };
        text.Draw(label.Value, label.PendingSuffix, rect, style);
    }

    private static bool IsPlainWhite(Color c) => c.R >= 0.999f && c.G >= 0.999f && c.B >= 0.999f;
}
