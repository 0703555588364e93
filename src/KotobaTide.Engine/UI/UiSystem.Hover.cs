using System.Numerics;

namespace KotobaTide.Engine.UI;

/// <summary>Hover: the button under the pointer shows it.</summary>
public sealed partial class UiSystem
{
    /// <summary>
    /// Whether the button under the pointer shows it (on by default). A run without a window turns it off:
    /// the hover tint is only drawn, nobody would see it, and finding what lies under the pointer each frame is
    /// much of such a run's work. Presses are hit-tested all the same.
    /// </summary>
    public bool ShowsHover
    {
        get => _showsHover;
        set
        {
            _showsHover = value;
            if (!value)
            {
                UpdateHover(null);
            }
        }
    }

    private bool _showsHover = true;

    private void UpdateHover(Vector2? pointer)
    {
        if (!_showsHover)
        {
            pointer = null;
        }

        var hovered = pointer is { } p ? HitTest(p)?.GetComponentInParent<Button>() : null;
        var buttons = _engine.ActiveComponentList<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            if (!buttons[i].GameObject.IsDestroyed)
            {
                buttons[i].IsHovered = buttons[i] == hovered && buttons[i].Interactable;
            }
        }
    }
}
