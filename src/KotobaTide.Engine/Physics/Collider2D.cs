using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Engine.Physics;

/// <summary>
/// A trigger area of an interface element, its rectangle on screen. Two areas touch when their
/// rectangles overlap and at least one of them is a moving body (a marker that follows a finger).
/// </summary>
public sealed class Collider2D : Component
{
    /// <summary>A body moves and meets areas; two areas that are not bodies never report each other.</summary>
    public bool IsBody { get; set; }

    public bool Overlaps(Collider2D other)
    {
        if (GetComponent<RectTransform>() is not { } a || other.GetComponent<RectTransform>() is not { } b)
        {
            return false;
        }

        var ra = a.ScreenRect;
        var rb = b.ScreenRect;
        return ra.Width > 0 && rb.Width > 0 && ra.X <= rb.XMax && ra.XMax >= rb.X && ra.Y <= rb.YMax && ra.YMax >= rb.Y;
    }
}
