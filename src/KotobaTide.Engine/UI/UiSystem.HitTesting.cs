using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

/// <summary>Hit-testing: the screen canvases in drawing order, what lies under a point, which buttons can be pressed now.</summary>
public sealed partial class UiSystem
{
    private readonly List<Canvas> _screenCanvases = [];
    private readonly List<GameObject> _objectScratch = [];

    /// <summary>Screen-space canvases in drawing order (lowest sort order first).</summary>
    public IEnumerable<Canvas> ScreenCanvases() =>
        _engine.ActiveComponentsOfType<Canvas>()
            .Where(c => c.RenderMode == CanvasRenderMode.ScreenSpace && c.IsActiveAndEnabled && c.Transform.Parent is null)
            .OrderBy(c => c.SortOrder);

    /// <summary>
    /// The screen-space canvases in drawing order (lowest sort order first, ties in scene order), in a
    /// list this system keeps and refills on each call: read it before the next call, never change it.
    /// </summary>
    public List<Canvas> ScreenCanvasList()
    {
        _screenCanvases.Clear();
        var all = _engine.ActiveComponentList<Canvas>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.RenderMode == CanvasRenderMode.ScreenSpace && c.IsActiveAndEnabled && c.Transform.Parent is null)
            {
                // Insertion keeps equal sort orders in scene order, as a stable sort does.
                var at = _screenCanvases.Count;
                while (at > 0 && _screenCanvases[at - 1].SortOrder > c.SortOrder)
                {
                    at--;
                }

                _screenCanvases.Insert(at, c);
            }
        }

        return _screenCanvases;
    }

    /// <summary>
    /// Whether a modal canvas shows now. The focused field beneath it then takes no typing and keeps its
    /// edit when the modal canvas is pressed, as under a full-window ad.
    /// </summary>
    public bool IsModalShown()
    {
        var canvases = ScreenCanvasList();
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].Modal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a modal canvas shows above the screen canvas that holds <paramref name="obj"/> (its keys then go to the modal one).</summary>
    public bool IsUnderModal(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        var canvases = ScreenCanvasList();
        var above = false;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].GameObject == root.GameObject)
            {
                above = true;
            }
            else if (above && canvases[i].Modal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fills <paramref name="into"/> with what <see cref="DrawOrder"/> yields, without allocating.</summary>
    public static void FillDrawOrder(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        AddDrawOrder(canvas.GameObject, into);
    }

    private static void AddDrawOrder(GameObject obj, List<Graphic> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.Transform.LocalScale.X == 0 || obj.Transform.LocalScale.Y == 0)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } g)
            {
                into.Add(g);
            }
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            AddDrawOrder(children[i].GameObject, into);
        }
    }

    /// <summary>Every visible graphic of a canvas in drawing order: parents before children, siblings in order.</summary>
    public static IEnumerable<Graphic> DrawOrder(Canvas canvas)
    {
        var stack = new Stack<GameObject>();
        stack.Push(canvas.GameObject);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (!obj.ActiveSelf || obj.IsDestroyed || obj.Transform.LocalScale.X == 0 || obj.Transform.LocalScale.Y == 0)
            {
                continue;
            }

            foreach (var c in obj.Components)
            {
                if (c is Graphic g && g.Enabled)
                {
                    yield return g;
                }
            }

            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i].GameObject);
            }
        }
    }

    /// <summary>
    /// The topmost element under a point (pixels from the bottom left) that takes pointer hits: one with a
    /// graphic that is a raycast target, or a button (its rectangle is its area, drawn or not).
    /// </summary>
    public GameObject? HitTest(Vector2 point)
    {
        GameObject? hit = null;
        foreach (var canvas in ScreenCanvasList())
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
        foreach (var canvas in ScreenCanvasList())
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

    /// <summary>The visible objects of a canvas in drawing order: parents before children, siblings in order.</summary>
    private static void FillObjectOrder(Canvas canvas, List<GameObject> into)
    {
        into.Clear();
        AddObjectOrder(canvas.GameObject, into);
    }

    private static void AddObjectOrder(GameObject obj, List<GameObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.Transform.LocalScale.X == 0 || obj.Transform.LocalScale.Y == 0)
        {
            return;
        }

        into.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            AddObjectOrder(children[i].GameObject, into);
        }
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
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && test(g))
            {
                return true;
            }
        }

        return false;
    }
}
