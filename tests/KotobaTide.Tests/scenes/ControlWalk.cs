using System.Text;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Scenes;

/// <summary>
/// Walks every control of the screen on display as a player reaches it: a click at the centre of each
/// usable button must land on that button (on screen, nothing covering it), and Tab must reach it (from a
/// field too), with the Enter mark on it.
/// </summary>
internal sealed class ControlWalk(EngineHarness harness)
{
    private readonly List<string> _faults = [];

    /// <summary>The screens walked so far and how many buttons each had, for the failure message.</summary>
    public List<string> Walked { get; } = [];

    public void Screen(string screen, int atLeast = 1)
    {
        var ui = harness.Engine.Ui;
        var buttons = ui.UsableButtons();
        Walked.Add($"{screen} ({string.Join(" ", buttons.Select(b => b.Name))})");
        if (buttons.Count < atLeast)
        {
            _faults.Add($"{screen}: {buttons.Count} usable buttons, at least {atLeast} expected");
        }

        // A button that shows and can be pressed, on no modal canvas's underside, must be among them.
        foreach (var button in harness.Engine.ActiveComponentList<Button>())
        {
            if (button.IsUsable && !buttons.Contains(button) && !ui.IsUnderModal(button.GameObject)
                && button.GetComponent<RectTransform>()?.Canvas is { RenderMode: CanvasRenderMode.ScreenSpace })
            {
                _faults.Add($"{screen}: {PathOf(button.GameObject)} shows and is usable, but neither clicks nor Tab find it");
            }
        }

        var width = harness.Engine.Screen.Width;
        var height = harness.Engine.Screen.Height;
        foreach (var button in buttons)
        {
            var at = UiSystem.CenterOf(button.GetComponent<RectTransform>()!);
            if (at.X < 0 || at.Y < 0 || at.X > width || at.Y > height)
            {
                _faults.Add($"{screen}: the centre of {PathOf(button.GameObject)} is off the screen at {at}");
                continue;
            }

            var hit = ui.HitTest(at);
            if (hit?.GetComponentInParent<Button>() != button)
            {
                _faults.Add($"{screen}: a click at the centre of {PathOf(button.GameObject)} reaches {(hit is null ? "nothing" : PathOf(hit))}");
            }
        }

        var reached = new HashSet<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            harness.Press(Key.Tab);
            if (ui.FocusedButton is { } focused)
            {
                reached.Add(focused);
                if (!focused.IsEnterTarget)
                {
                    _faults.Add($"{screen}: {PathOf(focused.GameObject)} has the focus but does not wear the Enter mark");
                }
            }
        }

        foreach (var button in buttons.Where(b => !reached.Contains(b)))
        {
            _faults.Add($"{screen}: Tab never reaches {PathOf(button.GameObject)}");
        }
    }

    public void AssertNoFaults()
    {
        if (_faults.Count > 0)
        {
            Assert.Fail("Controls a player cannot reach:\n" + string.Join("\n", _faults) + "\n(walked: " + string.Join(", ", Walked) + ")");
        }
    }

    private static string PathOf(GameObject obj)
    {
        var path = new StringBuilder(obj.Name);
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            path.Insert(0, t.GameObject.Name + "/");
        }

        return path.ToString();
    }
}
