using System.Numerics;

namespace KotobaTide.Engine.UI;

/// <summary>Hover: the button under the pointer shows it.</summary>
public sealed partial class UiSystem
{
    private void UpdateHover(Vector2? pointer)
    {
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
