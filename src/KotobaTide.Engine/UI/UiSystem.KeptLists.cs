using System.Numerics;
using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.UI;

/// <summary>
/// Hit-testing and the usable buttons from the engine's kept lists instead of a walk of every canvas, while
/// those lists match the objects as they are; the walk in UiSystem.HitTesting.cs stays the answer otherwise.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>
    /// <see cref="HitTest"/> over the kept list of objects that carry a graphic or a button instead of a walk
    /// of every canvas: the same answer (the last hit of the highest canvas from the topmost modal one up),
    /// found from the top down, so the search stops at the first hit.
    /// </summary>
    private GameObject? HitTestKept(Vector2 point, List<Canvas> canvases)
    {
        RefreshCanvasBuckets(canvases);
        var candidates = _hitCandidates;
        var lowest = TopmostModal(canvases);
        for (var canvas = canvases.Count - 1; canvas >= lowest; canvas--)
        {
            for (var k = _candidateStart[canvas + 1] - 1; k >= _candidateStart[canvas]; k--)
            {
                var i = _candidateOrder[k];
                var obj = candidates[i];
                if (_candidateRects[i] is { } rect && rect.ScreenRect.Contains(point.X, point.Y) && TakesHits(obj)
                    && IsReached(obj) && GroupsBlock(obj))
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary><see cref="FillUsableButtons"/> from the engine's kept list of buttons, canvas by canvas, each in walk order.</summary>
    private void FillUsableButtonsKept(List<Button> into, List<Canvas> canvases)
    {
        RefreshCanvasBuckets(canvases);
        var buttons = _engine.ActiveComponentList<Button>();
        for (var canvas = TopmostModal(canvases); canvas < canvases.Count; canvas++)
        {
            for (var k = _buttonStart[canvas]; k < _buttonStart[canvas + 1]; k++)
            {
                var b = buttons[_buttonOrder[k]];
                if (b.IsUsable && IsReached(b.GameObject))
                {
                    into.Add(b);
                }
            }
        }
    }

    private readonly List<GameObject> _hitCandidates = [];
    private readonly List<RectTransform?> _candidateRects = [];
    private int _keptRootsVersion = -1;

    // The candidates and the buttons grouped by the screen canvas that holds them (lowest canvas first, each
    // group in walk order), kept while the engine's lists and the screen canvases stay the same.
    private readonly List<Canvas> _bucketCanvases = [];
    private int _bucketVersion = -1;
    private readonly List<int> _candidateOrder = [];
    private readonly List<int> _buttonOrder = [];
    private int[] _candidateStart = [0];
    private int[] _buttonStart = [0];
    private readonly List<int> _canvasOfItem = [];

    /// <summary>Regroups the candidates and the buttons by canvas when the kept lists or the screen canvases changed.</summary>
    private void RefreshCanvasBuckets(List<Canvas> canvases)
    {
        RefreshKeptRoots();
        if (_bucketVersion == _keptRootsVersion && SameCanvases(canvases))
        {
            return;
        }

        _bucketCanvases.Clear();
        _bucketCanvases.AddRange(canvases);
        Group(_candidateRoots, canvases, _candidateOrder, ref _candidateStart);
        Group(_buttonRoots, canvases, _buttonOrder, ref _buttonStart);
        _bucketVersion = _keptRootsVersion;
    }

    private bool SameCanvases(List<Canvas> canvases)
    {
        if (canvases.Count != _bucketCanvases.Count)
        {
            return false;
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i] != _bucketCanvases[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Fills <paramref name="order"/> with the indices of <paramref name="roots"/> grouped by the canvas that is
    /// their root (a counting sort, so each group keeps walk order): group c runs from start[c] up to start[c + 1].
    /// Items on no screen canvas are left out.
    /// </summary>
    private void Group(List<GameObject> roots, List<Canvas> canvases, List<int> order, ref int[] start)
    {
        if (start.Length < canvases.Count + 1)
        {
            start = new int[canvases.Count + 1];
        }

        Array.Clear(start);
        _canvasOfItem.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            var canvas = IndexOfRoot(roots[i], canvases);
            _canvasOfItem.Add(canvas);
            if (canvas >= 0)
            {
                start[canvas + 1]++;
            }
        }

        for (var c = 0; c < canvases.Count; c++)
        {
            start[c + 1] += start[c];
        }

        order.Clear();
        for (var i = 0; i < start[canvases.Count]; i++)
        {
            order.Add(0);
        }

        // While filling, start[c] is the next free place of group c; it then ends where group c + 1 begins.
        for (var i = 0; i < roots.Count; i++)
        {
            var canvas = _canvasOfItem[i];
            if (canvas >= 0)
            {
                order[start[canvas]++] = i;
            }
        }

        for (var c = canvases.Count; c > 0; c--)
        {
            start[c] = start[c - 1];
        }

        start[0] = 0;
    }

    /// <summary>
    /// Whether the kept lists can stand in for a walk of the canvases: they match the objects as they are,
    /// and no two screen canvases share a root object (a walk would visit its objects twice).
    /// </summary>
    private bool CanUseKeptLists(List<Canvas> canvases)
    {
        if (!_engine.KeptListsCurrent)
        {
            return false;
        }

        for (var i = 1; i < canvases.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                if (canvases[i].GameObject == canvases[j].GameObject)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Refills, once per refresh of the engine's lists, the objects that may take hits and the root object of
    /// each of them and of each live button (roots change only with the structure the lists follow).
    /// </summary>
    private void RefreshKeptRoots()
    {
        if (_keptRootsVersion == _engine.KeptListsVersion)
        {
            return;
        }

        _hitCandidates.Clear();
        _candidateRoots.Clear();
        _candidateRects.Clear();
        var components = _engine.KeptComponents;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic or Button)
            {
                var obj = components[i].GameObject;
                if (_hitCandidates.Count == 0 || _hitCandidates[^1] != obj)
                {
                    _hitCandidates.Add(obj);
                    _candidateRoots.Add(RootOf(obj));
                    _candidateRects.Add(obj.GetComponent<RectTransform>());
                }
            }
        }

        _buttonRoots.Clear();
        var buttons = _engine.ActiveComponentList<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            _buttonRoots.Add(RootOf(buttons[i].GameObject));
        }

        _keptRootsVersion = _engine.KeptListsVersion;
    }

    private readonly List<GameObject> _candidateRoots = [];
    private readonly List<GameObject> _buttonRoots = [];

    private static int IndexOfRoot(GameObject root, List<Canvas> canvases)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].GameObject == root)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index of the topmost modal canvas (nothing below it takes a press), or 0.</summary>
    private static int TopmostModal(List<Canvas> canvases)
    {
        for (var i = canvases.Count - 1; i > 0; i--)
        {
            if (canvases[i].Modal)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Whether a walk of its canvas reaches <paramref name="obj"/>: every object from its root down to it shown, not destroyed and not squashed to nothing.</summary>
    private static bool IsReached(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf || t.GameObject.IsDestroyed || t.LocalScale.X == 0 || t.LocalScale.Y == 0)
            {
                return false;
            }
        }

        return true;
    }
}
