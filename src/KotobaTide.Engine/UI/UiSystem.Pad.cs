using System.Numerics;
using KotobaTide.Engine.Input;

namespace KotobaTide.Engine.UI;

/// <summary>A part of the interface that plays with the controller itself while it shows (the kana keyboard).</summary>
public interface IPadHandler
{
    /// <summary>True while it wants the controller's presses.</summary>
    bool TakesPad { get; }

    /// <summary>Handles this frame's controller input; what it used it takes away with <see cref="GamepadState.Consume"/>.</summary>
    void HandlePad(GamepadState pad);
}

/// <summary>
/// Controller play: the directions move the focus to the nearest button that way, A presses as Enter does,
/// B and Start go back as Esc does, and the shoulder and face buttons are the F-key shortcuts.
/// </summary>
public sealed partial class UiSystem
{
    private static readonly (PadButton Button, Key Key)[] PadKeys =
    [
        (PadButton.A, Key.Enter),
        (PadButton.B, Key.Escape),
        (PadButton.Start, Key.Escape),
        (PadButton.LeftShoulder, Key.F2),
        (PadButton.X, Key.F3),
        (PadButton.Y, Key.F4),
        (PadButton.RightShoulder, Key.F5),
    ];

    /// <summary>The part of the interface that takes the controller first while it shows, if any.</summary>
    public IPadHandler? PadHandler { get; set; }

    /// <summary>The controller button that does what <paramref name="key"/> does, if one does.</summary>
    public static PadButton? PadButtonFor(Key key)
    {
        foreach (var (button, k) in PadKeys)
        {
            if (k == key)
            {
                return button;
            }
        }

        return null;
    }

    private void ProcessPad()
    {
        var pad = _engine.Input.Pad;
        if (PadHandler is { TakesPad: true } handler)
        {
            handler.HandlePad(pad);
        }

        var pressed = pad.Pressed;
        for (var i = 0; i < pressed.Count; i++)
        {
            switch (pressed[i])
            {
                case PadButton.Up:
                    MoveFocusToward(new Vector2(0, 1));
                    break;
                case PadButton.Down:
                    MoveFocusToward(new Vector2(0, -1));
                    break;
                case PadButton.Left:
                    MoveFocusToward(new Vector2(-1, 0));
                    break;
                case PadButton.Right:
                    MoveFocusToward(new Vector2(1, 0));
                    break;
                default:
                    foreach (var (button, key) in PadKeys)
                    {
                        if (button == pressed[i])
                        {
                            _engine.Input.PressedKeyList.Add(key);
                        }
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Moves the focus to the usable button nearest in <paramref name="direction"/> from the focused one (a
    /// button straight ahead beats a nearer one off to the side); with nothing focused, the default button
    /// (or the first one) takes it.
    /// </summary>
    public void MoveFocusToward(Vector2 direction)
    {
        var buttons = UsableButtons();
        var current = FocusedButton is { } focused && buttons.Contains(focused) ? focused : null;
        if (current is null)
        {
            FocusedButton = buttons.LastOrDefault(b => b.IsDefault) ?? buttons.FirstOrDefault();
            return;
        }

        var best = NeighbourToward(current, direction, buttons);
        if (best is not null)
        {
            FocusedButton = best;
        }
    }

    /// <summary>
    /// The button of <paramref name="buttons"/> the focus moves to from <paramref name="from"/> in
    /// <paramref name="direction"/> (a button straight ahead beats a nearer one off to the side), if any.
    /// </summary>
    public static Button? NeighbourToward(Button from, Vector2 direction, IReadOnlyList<Button> buttons)
    {
        var at = CenterOf(from.GetComponent<RectTransform>()!);
        Button? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == from || b.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var d = CenterOf(rect) - at;
            var along = Vector2.Dot(d, direction);
            if (along < 1f)
            {
                continue;
            }

            var aside = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + aside * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        return best;
    }
}
