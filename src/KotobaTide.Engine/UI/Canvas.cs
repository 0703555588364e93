using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the screen, scaled with the window.</summary>
    ScreenSpace,

    /// <summary>Placed in the world at its transform (labels on blocks, names over players).</summary>
    WorldSpace,
}

/// <summary>
/// Root of an interface tree. A screen-space canvas scales its reference resolution to the window,
/// blending between fitting the width and the height (as the common canvas scalers do).
/// </summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpace;
    private Vector2 _referenceResolution = new(1280, 720);
    private float _matchWidthOrHeight = 0.5f;
    private bool _expand;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            ListChanged();
            ForgetLayouts();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            ForgetLayouts();
        }
    }

    /// <summary>0 fits the width, 1 fits the height, between blends logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = value;
            ForgetLayouts();
        }
    }

    /// <summary>
    /// Scales so that the whole reference resolution always fits the window (the canvas grows in the
    /// other direction); a portrait window then shows the landscape layout whole, with room above and below.
    /// </summary>
    public bool Expand
    {
        get => _expand;
        set
        {
            _expand = value;
            ForgetLayouts();
        }
    }

    /// <summary>The canvas scales the layouts on its object and below: they are worked out anew.</summary>
    private void ForgetLayouts()
    {
        if (AttachedObject is { } obj)
        {
            RectTransform.ForgetLayouts(obj);
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder != value)
            {
                _sortOrder = value;
                ListChanged();
            }
        }
    }

    private int _sortOrder;

    /// <summary>Changes whenever a canvas changes its sort order, its render mode or is switched on or off: the screen canvases' order may then differ.</summary>
    internal static int ListVersion => _listVersion;

    private static int _listVersion;

    internal static void ListChanged() => Interlocked.Increment(ref _listVersion);

    /// <summary>While this canvas shows, the canvases below it take no presses (not even where it draws nothing) and no keys.</summary>
    public bool Modal { get; set; }

    /// <summary>World units per canvas unit, for world-space canvases.</summary>
    public float WorldScale { get; set; } = 0.01f;

    public float ScaleFactor
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                return 1f;
            }

            var screen = Engine.Screen;
            if (Expand)
            {
                return MathF.Min(screen.Width / ReferenceResolution.X, screen.Height / ReferenceResolution.Y);
            }

            var logW = MathF.Log2(screen.Width / ReferenceResolution.X);
            var logH = MathF.Log2(screen.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, logW + (logH - logW) * MatchWidthOrHeight);
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                return GetComponent<RectTransform>()?.SizeDelta ?? ReferenceResolution;
            }

            var f = ScaleFactor;
            return new Vector2(Engine.Screen.Width / f, Engine.Screen.Height / f);
        }
    }
}
