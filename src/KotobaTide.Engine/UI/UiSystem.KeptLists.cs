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
        var candidates = HitCandidates();
        var lowest = TopmostModal(canvases);
        var highest = -1;
        _candidateCanvas.Clear();
        for (var i = 0; i < candidates.Count; i++)
        {
            var canvas = IndexOfRoot(_candidateRoots[i], canvases);
            _candidateCanvas.Add(canvas);
            highest = Math.Max(highest, canvas);
        }

        for (var canvas = highest; canvas >= lowest; canvas--)
        {
            for (var i = candidates.Count - 1; i >= 0; i--)
            {
                var obj = candidates[i];
                if (_candidateCanvas[i] == canvas && TakesHits(obj) && obj.GetComponent<RectTransform>() is { } rect
                    && rect.ScreenRect.Contains(point.X, point.Y) && IsReached(obj) && GroupsBlock(obj))
                {
                    return obj;
                }
            }
        }

        return null;
    }

    private readonly List<int> _candidateCanvas = [];

    /// <summary><see cref="FillUsableButtons"/> from the engine's kept list of buttons, canvas by canvas, each in walk order.</summary>
    private void FillUsableButtonsKept(List<Button> into, List<Canvas> canvases)
    {
        var buttons = _engine.ActiveComponentList<Button>();
        RefreshKeptRoots();
        _buttonCanvas.Clear();
        for (var i = 0; i < buttons.Count; i++)
        {
            _buttonCanvas.Add(IndexOfRoot(_buttonRoots[i], canvases));
        }

        for (var canvas = TopmostModal(canvases); canvas < canvases.Count; canvas++)
        {
            for (var i = 0; i < buttons.Count; i++)
            {
                if (_buttonCanvas[i] == canvas && buttons[i].IsUsable && IsReached(buttons[i].GameObject))
                {
                    into.Add(buttons[i]);
                }
            }
        }
    }

    private readonly List<int> _buttonCanvas = [];
    private readonly List<GameObject> _hitCandidates = [];
    private int _keptRootsVersion = -1;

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

    /// <summary>The objects with a graphic or a button, in walk order, kept until the engine's lists are refreshed.</summary>
    private List<GameObject> HitCandidates()
    {
        RefreshKeptRoots();
        return _hitCandidates;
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
