using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Keyboard;

/// <summary>
/// Plays the own kana keyboard with a controller: the directions move a ring over the keys, A presses the
/// ringed key with a finger of the controller's own, and the right stick, while A is held, slides that finger
/// out of the key as a flick does. The keys see the same touches a finger makes.
/// </summary>
public sealed class PadKanaKeys : Component, IPadHandler
{
    /// <summary>Columns: the next and voiced-mark column, the three kana columns, the back and enter column.</summary>
    private const int Columns = 5;
    private const int Rows = 4;

    /// <summary>How far the stick must lean before it flicks.</summary>
    private const float StickThreshold = 0.5f;

    /// <summary>Pixels the finger moves in one frame on its way out, so the slide crosses the areas between.</summary>
    private const float SlideStep = 30f;

    /// <summary>The keys by cell, row 0 at the top; a tall side key fills two cells.</summary>
    public required RectTransform[,] Cells { get; init; }

    /// <summary>The ring drawn around the key the controller is on.</summary>
    public required RectTransform Ring { get; init; }

    private int _column = 1;
    private int _row;
    private bool _down;
    private Vector2 _pressedAt;
    private Vector2 _at;
    private Vector2 _target;

    public bool TakesPad => IsActiveAndEnabled && !Engine.Ui.IsUnderModal(GameObject);

    /// <summary>The cell the ring is on: column 0 to 4, row 0 (top) to 3.</summary>
    public (int Column, int Row) Cursor => (_column, _row);

    /// <summary>The key the ring is on.</summary>
    public RectTransform CurrentKey => Cells[_row, _column];

    /// <summary>The first cell (from the top left) that <paramref name="key"/> fills.</summary>
    public (int Column, int Row) CellOf(RectTransform key)
    {
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                if (Cells[row, column] == key)
                {
                    return (column, row);
                }
            }
        }

        throw new ArgumentException("not a key of this keyboard", nameof(key));
    }

    public override void OnEnable()
    {
        Engine.Ui.PadHandler = this;
        _down = false;
    }

    public override void OnDisable()
    {
        if (_down)
        {
            Engine.Input.SetTouch(InputState.PadFingerId, _at, TouchPhase.Ended);
            _down = false;
        }

        if (Engine.Ui.PadHandler == this)
        {
            Engine.Ui.PadHandler = null;
        }
    }

    public override void Update()
    {
        var show = Engine.Input.Pad.InUse;
        if (Ring.GameObject.ActiveSelf != show)
        {
            Ring.GameObject.SetActive(show);
        }

        var key = Cells[_row, _column];
        Ring.AnchoredPosition = key.AnchoredPosition;
        Ring.SizeDelta = key.SizeDelta + new Vector2(14, 14);
    }

    public void HandlePad(GamepadState pad)
    {
        if (!_down)
        {
            Move(pad, PadButton.Up, 0, -1);
            Move(pad, PadButton.Down, 0, 1);
            Move(pad, PadButton.Left, -1, 0);
            Move(pad, PadButton.Right, 1, 0);
        }
        else
        {
            pad.Consume(PadButton.Up);
            pad.Consume(PadButton.Down);
            pad.Consume(PadButton.Left);
            pad.Consume(PadButton.Right);
        }

        var key = Cells[_row, _column];
        if (pad.WasPressed(PadButton.A))
        {
            pad.Consume(PadButton.A);
            if (!_down)
            {
                _down = true;
                _pressedAt = UiSystem.CenterOf(key);
                _at = _pressedAt;
                _target = _at;
                Engine.Input.SetTouch(InputState.PadFingerId, _at, TouchPhase.Began);
            }
        }

        if (!_down)
        {
            return;
        }

        // The pressed key follows the finger, so the slide is measured from where the press began.
        var stick = pad.RightStick;
        if (stick.Length() >= StickThreshold)
        {
            var reach = key.ScreenRect;
            var dir = MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
                ? new Vector2(MathF.Sign(stick.X) * reach.Width, 0)
                : new Vector2(0, MathF.Sign(stick.Y) * reach.Height * 1.2f);
            _target = _pressedAt + dir;
        }

        if (_at != _target)
        {
            var way = _target - _at;
            _at = way.Length() <= SlideStep ? _target : _at + Vector2.Normalize(way) * SlideStep;
            Engine.Input.SetTouch(InputState.PadFingerId, _at, TouchPhase.Moved);
        }
        else if (pad.WasReleased(PadButton.A) || !pad.IsHeld(PadButton.A))
        {
            Engine.Input.SetTouch(InputState.PadFingerId, _at, TouchPhase.Ended);
            _down = false;
        }
    }

    private void Move(GamepadState pad, PadButton button, int dx, int dy)
    {
        if (!pad.WasPressed(button))
        {
            return;
        }

        pad.Consume(button);
        var from = Cells[_row, _column];
        var column = Math.Clamp(_column + dx, 0, Columns - 1);
        var row = Math.Clamp(_row + dy, 0, Rows - 1);

        // A tall side key covers two rows: a step up or down inside it goes on to the next key.
        if (dy != 0 && Cells[row, column] == from)
        {
            row = Math.Clamp(row + dy, 0, Rows - 1);
            if (Cells[row, column] == from)
            {
                return;
            }
        }

        _column = column;
        _row = row;
    }
}
