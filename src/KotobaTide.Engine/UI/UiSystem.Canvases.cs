using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

/// <summary>The screen canvases in drawing order, which of them is modal, and what each draws in which order.</summary>
public sealed partial class UiSystem
{
    private readonly List<Canvas> _screenCanvases = [];
    private bool _screenCanvasesKept;
    private int _screenCanvasesStructure;
    private int _screenCanvasesCollected;
    private int _screenCanvasesCanvases;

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
        // The list follows the kept list of canvases and, for each, whether it is on, shown, a root, its
        // mode and its sort order: all of them change one of these versions when they change.
        if (_screenCanvasesKept && _screenCanvasesStructure == _engine.StructureVersion
            && _screenCanvasesCollected == _engine.KeptListsVersion && _screenCanvasesCanvases == Canvas.ListVersion)
        {
            return _screenCanvases;
        }

        _screenCanvasesStructure = _engine.StructureVersion;
        _screenCanvasesCollected = _engine.KeptListsVersion;
        _screenCanvasesCanvases = Canvas.ListVersion;
        _screenCanvasesKept = true;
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
        var root = RootOf(obj);
        var canvases = ScreenCanvasList();
        var above = false;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].GameObject == root)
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
}
