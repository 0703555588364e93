using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Keyboard;

namespace KotobaTide.Game.Autoplay;

/// <summary>
/// A player's hands on the controller: taps of its buttons, A held while the right stick leans (a flick), the
/// focus walked to a button with the directions, and the ring walked over the kana keys. What is asked for is
/// queued and played one frame at a time into the controller's state, as the window fills it from a real
/// controller: <see cref="Tick"/> once a frame. Nothing else is touched: no key, no click.
/// </summary>
public sealed class PadHands(GameEngine engine)
{
    /// <summary>Directions pressed on the way to a key or a button before the walk is given up.</summary>
    public const int MaxWalkSteps = 24;

    private readonly LinkedList<Goal> _goals = [];
    private readonly List<Button> _buttons = [];
    private readonly Dictionary<Button, PadButton> _firstStep = [];
    private readonly Queue<Button> _frontier = [];
    private int _holdFrames;
    private int _walkSteps;

    private GamepadState Pad => engine.Input.Pad;

    /// <summary>True when everything asked for has been played.</summary>
    public bool Idle => _goals.Count == 0 && _holdFrames == 0;

    /// <summary>Why the last walk was given up, if one was; what was queued after it was dropped.</summary>
    public string? LastTrouble { get; private set; }

    /// <summary>
    /// Raised at the moments worth a look: "flick" in the middle of a flick asked to be shown, while the finger
    /// slides out of the key, and a button's name once the focus is on it, just before A presses it.
    /// </summary>
    public event Action<string>? Moment;

    /// <summary>Presses and lets go of <paramref name="button"/>.</summary>
    public void Tap(PadButton button)
    {
        _goals.AddLast(Goal.Press(button));
        _goals.AddLast(Goal.Wait(1));
        _goals.AddLast(Goal.Release(button));
        _goals.AddLast(Goal.Wait(2));
    }

    /// <summary>Waits <paramref name="frames"/> frames before what comes next.</summary>
    public void Wait(int frames) => _goals.AddLast(Goal.Wait(frames));

    /// <summary>Walks the focus to <paramref name="target"/> with the directions and presses it with A.</summary>
    public void PressButton(Button target)
    {
        _goals.AddLast(Goal.FocusOn(target));
        _goals.AddLast(Goal.Wait(2));
        _goals.AddLast(Goal.Show(target.Name));
        Tap(PadButton.A);
    }

    /// <summary>Walks the ring to the kana keyboard's key <paramref name="name"/> (under its Keys) and presses it with A.</summary>
    public void PressPanelKey(PadKanaKeys keys, string name)
    {
        _goals.AddLast(Goal.RingOn(keys, Key(keys, name)));
        Tap(PadButton.A);
        Wait(2);
    }

    /// <summary>
    /// Types <paramref name="word"/> on the kana keyboard: in flick mode the ring to each key and A held while the
    /// right stick leans the character's way, in multi-tap mode presses of A (with next between two characters of
    /// one key); voiced, semi-voiced and small forms follow with presses of the voiced-mark key.
    /// </summary>
    /// <param name="showFirstFlick">Raise <see cref="Moment"/> in the middle of the word's first flick.</param>
    public void TypeOnPanel(PadKanaKeys keys, string word, bool multiTap, bool showFirstFlick = false)
    {
        var lastKey = -1;
        foreach (var stroke in KanaPanelStrokes.Plan(word))
        {
            var key = Key(keys, "FlickKey" + stroke.KeyId);
            if (multiTap)
            {
                if (stroke.KeyId == lastKey)
                {
                    PressPanelKey(keys, "NextKeyBtn");
                }

                _goals.AddLast(Goal.RingOn(keys, key));
                for (var i = 0; i < stroke.Taps; i++)
                {
                    Tap(PadButton.A);
                }
            }
            else
            {
                _goals.AddLast(Goal.RingOn(keys, key));
                _goals.AddLast(Goal.Press(PadButton.A));
                _goals.AddLast(Goal.Wait(2));
                _goals.AddLast(Goal.Stick(StickFor(stroke.Dir)));
                if (showFirstFlick && stroke.Dir != 0)
                {
                    showFirstFlick = false;
                    _goals.AddLast(Goal.Wait(3));
                    _goals.AddLast(Goal.Show("flick"));
                    _goals.AddLast(Goal.Wait(3));
                }
                else
                {
                    _goals.AddLast(Goal.Wait(6));
                }

                _goals.AddLast(Goal.Release(PadButton.A));
                _goals.AddLast(Goal.Stick(Vector2.Zero));
                _goals.AddLast(Goal.Wait(3));
            }

            for (var i = 0; i < stroke.DakuonPresses; i++)
            {
                PressPanelKey(keys, "DakuonKeyBtn");
            }

            // A successful voiced-mark change already ended the multi-tap cycle.
            lastKey = stroke.DakuonPresses > 0 ? -1 : stroke.KeyId;
        }
    }

    /// <summary>The right stick leaning the way of a flick: 1 left, 2 up, 3 right, 4 down; 0 none.</summary>
    public static Vector2 StickFor(int dir) => dir switch
    {
        1 => new Vector2(-1, 0),
        2 => new Vector2(0, 1),
        3 => new Vector2(1, 0),
        4 => new Vector2(0, -1),
        _ => Vector2.Zero,
    };

    /// <summary>Plays what is due in this frame into the controller's state.</summary>
    public void Tick()
    {
        if (_holdFrames > 0 && --_holdFrames > 0)
        {
            return;
        }

        while (_goals.First is { Value: var goal })
        {
            _goals.RemoveFirst();
            switch (goal.Kind)
            {
                case GoalKind.Press:
                    Pad.Press(goal.Button);
                    break;
                case GoalKind.Release:
                    Pad.Release(goal.Button);
                    break;
                case GoalKind.Stick:
                    Pad.SetRightStick(goal.At);
                    break;
                case GoalKind.Show:
                    Moment?.Invoke(goal.Name!);
                    break;
                case GoalKind.Wait:
                    _holdFrames = goal.Frames;
                    return;
                case GoalKind.RingOn when !goal.Keys!.TakesPad:
                    // The turn ended or a panel came over the keyboard: what was left to type is let go.
                    Debug.Log("[auto] pad: the kana keyboard went away; the rest of the word is dropped");
                    LetGo();
                    return;
                case GoalKind.FocusOn or GoalKind.RingOn:
                    var (step, trouble) = NextStep(goal);
                    if (trouble is not null || ++_walkSteps > MaxWalkSteps)
                    {
                        GiveUp(trouble ?? $"{MaxWalkSteps} steps did not reach {goal.Target?.Name ?? goal.Key?.Name}");
                        return;
                    }

                    if (step is not { } direction)
                    {
                        _walkSteps = 0;
                        break;
                    }

                    // The walk goes on once this step has been taken.
                    Pad.Press(direction);
                    _goals.AddFirst(goal);
                    _goals.AddFirst(Goal.Wait(2));
                    _goals.AddFirst(Goal.Release(direction));
                    _holdFrames = 1;
                    return;
            }
        }
    }

    /// <summary>Drops what is queued, lets go of A and the stick, and says why.</summary>
    private void GiveUp(string why)
    {
        LastTrouble = why;
        Debug.LogWarning("[auto] pad: " + why);
        LetGo();
    }

    private void LetGo()
    {
        _goals.Clear();
        _walkSteps = 0;
        if (Pad.IsHeld(PadButton.A))
        {
            Pad.Release(PadButton.A);
        }

        Pad.SetRightStick(Vector2.Zero);
        _holdFrames = 2;
    }

    /// <summary>The direction that brings the focus or the ring nearer its target (none once it is there), or why there is none.</summary>
    private (PadButton? Step, string? Trouble) NextStep(Goal goal)
    {
        if (goal.Kind == GoalKind.RingOn)
        {
            var keys = goal.Keys!;
            if (keys.CurrentKey == goal.Key)
            {
                return (null, null);
            }

            var (column, row) = keys.Cursor;
            var (targetColumn, targetRow) = keys.CellOf(goal.Key!);
            return (column != targetColumn ? (targetColumn > column ? PadButton.Right : PadButton.Left)
                : targetRow > row ? PadButton.Down : PadButton.Up, null);
        }

        var target = goal.Target!;
        var ui = engine.Ui;
        if (ui.FocusedButton == target)
        {
            return (null, null);
        }

        ui.FillUsableButtons(_buttons);
        if (!_buttons.Contains(target))
        {
            return (null, target.Name + " is not offered");
        }

        // With nothing focused, a first direction gives the focus to the screen's default button.
        if (ui.FocusedButton is not { } from || !_buttons.Contains(from))
        {
            return (PadButton.Down, null);
        }

        return FirstStepToward(from, target) is { } first ? (first, null) : (null, "no way of the directions leads to " + target.Name);
    }

    private static readonly (PadButton Button, Vector2 Direction)[] Directions =
    [
        (PadButton.Up, new Vector2(0, 1)),
        (PadButton.Down, new Vector2(0, -1)),
        (PadButton.Left, new Vector2(-1, 0)),
        (PadButton.Right, new Vector2(1, 0)),
    ];

    /// <summary>The first direction of the fewest presses that move the focus from <paramref name="from"/> to <paramref name="target"/>.</summary>
    private PadButton? FirstStepToward(Button from, Button target)
    {
        _firstStep.Clear();
        _frontier.Clear();
        _frontier.Enqueue(from);
        while (_frontier.TryDequeue(out var at))
        {
            foreach (var (button, direction) in Directions)
            {
                if (UiSystem.NeighbourToward(at, direction, _buttons) is not { } next || next == from || _firstStep.ContainsKey(next))
                {
                    continue;
                }

                var first = at == from ? button : _firstStep[at];
                if (next == target)
                {
                    return first;
                }

                _firstStep[next] = first;
                _frontier.Enqueue(next);
            }
        }

        return null;
    }

    private static RectTransform Key(PadKanaKeys keys, string name) =>
        keys.Transform.Find("Keys/" + name)?.GameObject.GetComponent<RectTransform>()
        ?? throw new ArgumentException("the kana keyboard has no key " + name, nameof(name));

    private enum GoalKind
    {
        Press,
        Release,
        Stick,
        Wait,
        Show,
        FocusOn,
        RingOn,
    }

    private readonly record struct Goal(GoalKind Kind, PadButton Button, Vector2 At, int Frames, Button? Target, PadKanaKeys? Keys, RectTransform? Key, string? Name = null)
    {
        public static Goal Press(PadButton b) => new(GoalKind.Press, b, default, 0, null, null, null);

        public static Goal Release(PadButton b) => new(GoalKind.Release, b, default, 0, null, null, null);

        public static Goal Stick(Vector2 at) => new(GoalKind.Stick, default, at, 0, null, null, null);

        public static Goal Wait(int frames) => new(GoalKind.Wait, default, default, frames, null, null, null);

        public static Goal Show(string name) => new(GoalKind.Show, default, default, 0, null, null, null, name);

        public static Goal FocusOn(Button target) => new(GoalKind.FocusOn, default, default, 0, target, null, null);

        public static Goal RingOn(PadKanaKeys keys, RectTransform key) => new(GoalKind.RingOn, default, default, 0, null, keys, key);
    }
}
