using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

/// <summary>Hit-testing: what lies under a point, which buttons can be pressed now, what canvas groups allow.</summary>
public sealed partial class UiSystem
{
    private readonly List<GameObject> _objectScratch = [];

    /// <summary>
    /// The topmost element under a point (pixels from the bottom left) that takes pointer hits: one with a
    /// graphic that is a raycast target, or a button (its rectangle is its area, drawn or not).
    /// </summary>
    public GameObject? HitTest(Vector2 point)
    {
        var canvases = ScreenCanvasList();
        if (CanUseKeptLists(canvases))
        {
            return HitTestKept(point, canvases);
        }

        GameObject? hit = null;
        foreach (var canvas in canvases)
        {
            if (canvas.Modal)
            {
                // Nothing below a modal canvas takes a press, not even where the canvas draws nothing.
                hit = null;
            }

            FillObjectOrder(canvas, _objectScratch);
            foreach (var obj in _objectScratch)
            {
                if (TakesHits(obj) && obj.GetComponent<RectTransform>() is { } rect && rect.ScreenRect.Contains(point.X, point.Y) && GroupsBlock(obj))
                {
                    hit = obj;
                }
            }
        }

        _objectScratch.Clear();
        return hit;
    }

    /// <summary>Every button that can be pressed now, in drawing order.</summary>
    public List<Button> UsableButtons()
    {
        var result = new List<Button>();
        FillUsableButtons(result);
        return result;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with what <see cref="UsableButtons"/> returns, without allocating once it has grown:
    /// the buttons of the topmost modal canvas and those above it, whether their object draws a graphic or not.
    /// </summary>
    public void FillUsableButtons(List<Button> into)
    {
        into.Clear();
        var canvases = ScreenCanvasList();
        if (CanUseKeptLists(canvases))
        {
            FillUsableButtonsKept(into, canvases);
            return;
        }

        foreach (var canvas in canvases)
        {
            if (canvas.Modal)
            {
                into.Clear();
            }

            FillObjectOrder(canvas, _objectScratch);
            foreach (var obj in _objectScratch)
            {
                var components = obj.ComponentList;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Button { IsUsable: true } b && !into.Contains(b))
                    {
                        into.Add(b);
                    }
                }
            }
        }

        _objectScratch.Clear();
    }

    /// <summary>An element takes pointer hits through a graphic that is a raycast target, or as a button.</summary>
    private static bool TakesHits(GameObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } or Button { Enabled: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The centre of an element in pixels, where a test or the autoplayer presses it.</summary>
    public static Vector2 CenterOf(RectTransform rect)
    {
        var r = rect.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>True unless a canvas group above blocks the element, is not interactable, or is faded out.</summary>
    internal static bool GroupsAllow(GameObject obj) => !AnyGroup(obj, g => !g.Interactable || !g.BlocksRaycasts || g.Alpha <= 0.01f);

    /// <summary>True unless a canvas group above makes the element non-interactable (its fade does not matter).</summary>
    internal static bool GroupsInteractable(GameObject obj) => !AnyGroup(obj, g => !g.Interactable || !g.BlocksRaycasts);

    internal static bool IsVisible(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf || t.LocalScale.X == 0 || t.LocalScale.Y == 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True unless a canvas group above lets pointer hits through (interactable or not).</summary>
    private static bool GroupsBlock(GameObject obj) => !AnyGroup(obj, g => !g.BlocksRaycasts || g.Alpha <= 0.01f);

    private static bool AnyGroup(GameObject obj, Func<CanvasGroup, bool> test)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (FirstGroup(t.GameObject) is { } g && test(g))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object's first canvas group, as GetComponent finds it, by a plain look at each component.</summary>
    private static CanvasGroup? FirstGroup(GameObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup g)
            {
                return g;
            }
        }

        return null;
    }
}
