using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

/// <summary>Something drawn on a canvas, with a colour, that can catch pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplier set by buttons for hover and press feedback.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform Rect => GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no RectTransform.");

    /// <summary>Opacity after every canvas group above.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = Color.A * Tint.A;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<CanvasGroup>() is { } g)
                {
                    a *= g.Alpha;
                }
            }

            return a;
        }
    }
}

/// <summary>Fades and blocks a whole interface subtree at once.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Procedural pictures the renderer knows how to draw.</summary>
public enum SpriteShape
{
    Rect,
    RoundedRect,
    Circle,
    Coin,
    Key,
    Star,
    Wave,

    /// <summary>The outline of a rounded rectangle, a few pixels thick.</summary>
    RoundedFrame,

    /// <summary>A round picture of an island at sea; the sprite's accent colours it, its variant picks the landmark.</summary>
    IslandBadge,
}

/// <summary>A picture for an image: a shape and an accent colour, or a named texture file.</summary>
public sealed record Sprite(string Name, SpriteShape Shape = SpriteShape.Rect, float CornerRadius = 0.25f)
{
    public Color Accent { get; init; } = Color.White;

    /// <summary>A label drawn inside the sprite (an island's emoji-like mark), optional.</summary>
    public string? Glyph { get; init; }

    /// <summary>A model whose small picture the host draws over the shape (a character's portrait), optional.</summary>
    public ObjectTemplate? Portrait { get; init; }

    /// <summary>Which picture of its shape the sprite shows (an island badge's landmark).</summary>
    public int Variant { get; init; }
}

public enum FillOrigin
{
    Left,
    Bottom,
}

/// <summary>A coloured picture; filled images show only <see cref="FillAmount"/> of their width or height.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public bool Filled { get; set; }
    public float FillAmount { get; set; } = 1f;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Extra copies of a label's glyphs on a circle beneath it, for legible text over busy scenes.</summary>
public sealed class OutlineEffect
{
    public Color Color { get; set; } = new(0, 0, 0, 0.5f);
    public int Copies { get; set; } = 20;
    public float Radius { get; set; } = 1f;

    /// <summary>The offsets of the copies, evenly spaced on the circle.</summary>
    public IEnumerable<Vector2> Offsets()
    {
        for (var i = 0; i < Copies; i++)
        {
            yield return Offset(i);
        }
    }

    /// <summary>The offset of copy <paramref name="index"/> of <see cref="Copies"/>.</summary>
    public Vector2 Offset(int index)
    {
        var angle = 2 * MathF.PI * index / Copies;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Radius;
    }
}

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the font when the text would not fit its rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;

    public OutlineEffect? Outline { get; set; }

    /// <summary>Part of the text shown as not yet confirmed (typed romaji), drawn after <see cref="Value"/>.</summary>
    public string PendingSuffix { get; set; } = "";
}

/// <summary>
/// Pixels decoded at run time (a downloaded picture): straight RGBA, 4 bytes per pixel, rows from the top.
/// The window backend uploads it to the graphics card the first time it is drawn.
/// </summary>
public sealed class TextureImage
{
    public TextureImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>Shows a <see cref="TextureImage"/>; with none it draws nothing.</summary>
public sealed class RawImage : Graphic
{
    public TextureImage? Texture { get; set; }

    /// <summary>Fits the picture inside the rectangle keeping its proportions, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; } = true;
}
