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
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    // The last layout worked out, good while _layoutKept is set and the screen has not changed since
    // (_layoutEpoch). Whatever a layout depends on clears _layoutKept here and below when it changes; as a
    // child's layout is worked out from its parent's, a kept layout's parent layout is always kept too.
    private (Vector2 Min, Vector2 Max, Vector2 Scale, Vector2 Offset) _layout;
    private PixelRect _screenRect;
    private bool _layoutKept;
    private int _layoutEpoch;
    private static int _screenEpoch;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (SameBits(field, value))
        {
            return;
        }

        field = value;
        ForgetLayout();
    }

    /// <summary>Compared bit by bit: a NaN set again is no change, and -0 in place of 0 is one.</summary>
    internal static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private bool LayoutKept => _layoutKept && _layoutEpoch == _screenEpoch;

    /// <summary>Drops the kept layout of this element and of every element laid out inside it.</summary>
    internal void ForgetLayout()
    {
        if (!LayoutKept)
        {
            return;
        }

        _layoutKept = false;
        if (AttachedObject is { } obj)
        {
            ForgetChildLayouts(obj.Transform);
        }
    }

    /// <summary>Drops the kept layouts of the elements on <paramref name="obj"/> and inside them (its rectangle, canvas or scale changed).</summary>
    internal static void ForgetLayouts(GameObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectTransform rect)
            {
                rect._layoutKept = false;
            }
        }

        ForgetChildLayouts(obj.Transform);
    }

    private static void ForgetChildLayouts(Transform transform)
    {
        var children = transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var components = children[i].GameObject.ComponentList;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is RectTransform rect)
                {
                    rect.ForgetLayout();
                }
            }
        }
    }

    /// <summary>The screen changed size: every kept layout is dropped.</summary>
    internal static void ForgetAllLayouts() => Interlocked.Increment(ref _screenEpoch);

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
            if (!LayoutKept)
            {
                Layout();
            }

            return _screenRect;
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
        if (LayoutKept)
        {
            return _layout;
        }

        var epoch = _screenEpoch;
        var layout = WorkOutLayout();
        var (min, max, scale, offset) = layout;
        var a = min * scale + offset;
        var b = max * scale + offset;
        _screenRect = new PixelRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        _layout = layout;
        _layoutEpoch = epoch;
        _layoutKept = true;
        return layout;
    }

    private (Vector2 Min, Vector2 Max, Vector2 Scale, Vector2 Offset) WorkOutLayout()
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
