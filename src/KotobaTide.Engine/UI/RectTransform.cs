using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;

namespace KotobaTide.Engine.UI;

/// <summary>
/// Layout of an interface element inside its parent's rectangle: anchors and pivot as fractions
/// of the parent (0,0 is the bottom left), an offset of the pivot from the anchors and a size
/// added to the anchors' span, all in canvas units. The object's local scale scales it around its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors both corners to one point of the parent and sets the size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(bottom + top));
        AnchoredPosition = new((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>The canvas this element is drawn on, if any.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in pixels from the bottom left of the screen, after every scale above it.</summary>
    public PixelRect ScreenRect
    {
        get
        {
            var (min, max, scale, offset) = Layout();
            var a = min * scale + offset;
            var b = max * scale + offset;
            return new PixelRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Moves the element so that its pivot lands on a point in pixels from the bottom left of the screen.</summary>
    public void MovePivotTo(Vector2 pixel)
    {
        var parentRect = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parentRect is null || GetComponent<Canvas>() is not null)
        {
            AnchoredPosition = pixel;
            return;
        }

        var (_, _, scale, offset) = parentRect.Layout();
        var (min, max, _, _) = Layout();
        var pivot = min + (max - min) * Pivot;
        AnchoredPosition += (pixel - offset) / scale - pivot;
    }

    /// <summary>Pixels per canvas unit at this element, including the scales above it (x and y).</summary>
    public Vector2 PixelScale => Layout().Scale;

    /// <summary>This element's rectangle in its own layout space, and the map from that space to pixels.</summary>
    internal (Vector2 Min, Vector2 Max, Vector2 Scale, Vector2 Offset) Layout()
    {
        Vector2 parentMin, parentMax, scale, offset;
        var parentRect = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var ownCanvas = GetComponent<Canvas>();
        if (ownCanvas is not null && ownCanvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var f = ownCanvas.ScaleFactor;
            var size = ownCanvas.CanvasSize;
            var s3 = Transform.LocalScale;
            return (Vector2.Zero, size, new Vector2(f * s3.X, f * s3.Y), Vector2.Zero);
        }

        if (parentRect is null)
        {
            parentMin = Vector2.Zero;
            parentMax = SizeDelta;
            scale = Vector2.One;
            offset = Vector2.Zero;
            return (parentMin, parentMax, scale, offset);
        }

        (parentMin, parentMax, scale, offset) = parentRect.Layout();
        var span = parentMax - parentMin;
        var aMin = parentMin + span * AnchorMin;
        var aMax = parentMin + span * AnchorMax;
        var rectSize = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - rectSize * Pivot;
        var max = min + rectSize;
        var local = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var newScale = scale * local;
        var newOffset = scale * pivotPos * (Vector2.One - local) + offset;
        return (min, max, newScale, newOffset);
    }
}
