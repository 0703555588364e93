namespace KotobaTide.Engine.Platform;

/// <summary>A rectangle in pixels with its origin at the bottom left, y growing upwards.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(float px, float py) => px >= X && px <= XMax && py >= Y && py <= YMax;
}

/// <summary>Size of the window or device screen and its safe area, set by the host.</summary>
public sealed class ScreenInfo(int width, int height)
{
    private PixelRect? _safeArea;

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen on the desktop.</summary>
    public PixelRect SafeArea => _safeArea ?? new PixelRect(0, 0, Width, Height);

    public void Resize(int width, int height)
    {
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        if (w != Width || h != Height)
        {
            Width = w;
            Height = h;
            UI.RectTransform.ForgetAllLayouts();
        }
    }

    /// <summary>Overrides the safe area (null: the whole screen).</summary>
    public void SetSafeArea(PixelRect? area) => _safeArea = area;
}
