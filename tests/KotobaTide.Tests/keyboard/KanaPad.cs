using System.Numerics;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game;
using KotobaTide.Game.Keyboard;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Keyboard;

/// <summary>A match with the own kana keyboard offered, and a player's fingers on it.</summary>
internal sealed class KanaPad : IDisposable
{
    /// <summary>Far enough from the touch point to leave the centre area, short of the end of a slide area.</summary>
    private const float SlideDistance = 90;

    /// <param name="beforeStart">Runs once the title is up, before the start button is pressed (to attach a sound device).</param>
    public KanaPad(KanaKeyboardMode mode = KanaKeyboardMode.Flick, bool sound = false, Action<MatchHarness>? beforeStart = null)
    {
        Match = new MatchHarness(options: new GameOptions { KanaKeyboard = mode, Sound = sound });
        beforeStart?.Invoke(Match);
        Match.Harness.Click(Match.ButtonNamed("StartBtn"));
        Match.Harness.Until(() => Match.Input.OriginalKeyboardObj.ActiveInHierarchy, 20, "the kana keyboard of the first turn");
        Match.Harness.Frames(2);
    }

    public MatchHarness Match { get; }

    public EngineHarness Harness => Match.Harness;

    public InputField Field => Match.Input.inputField;

    public string Text => Field.Text;

    public MoveButton Key(int id) =>
        Match.Input.OriginalKeyboardObj.Transform.Find("Keys/FlickKey" + id)?.GameObject.GetComponent<MoveButton>()
        ?? throw new InvalidOperationException("no flick key " + id);

    public Button SideKey(string name) =>
        Match.Input.OriginalKeyboardObj.Transform.Find("Keys/" + name)?.GameObject.GetComponent<Button>()
        ?? throw new InvalidOperationException("no key " + name);

    /// <summary>Where a key is while idle: the centre of its place on the panel.</summary>
    public Vector2 At(int id) => UiSystem.CenterOf(Key(id).GetComponent<RectTransform>()!);

    public static Vector2 Slide(int dir) => dir switch
    {
        1 => new Vector2(-SlideDistance, 0),
        2 => new Vector2(0, SlideDistance),
        3 => new Vector2(SlideDistance, 0),
        4 => new Vector2(0, -SlideDistance),
        _ => Vector2.Zero,
    };

    public void Down(int finger, Vector2 at)
    {
        Harness.Engine.Input.SetTouch(finger, at, TouchPhase.Began);
        Harness.Frames(2);
    }

    /// <summary>Moves a finger in small steps, as a slide does, and holds it still for a frame at the end.</summary>
    public void MoveTo(int finger, Vector2 from, Vector2 to, int steps = 6)
    {
        for (var i = 1; i <= steps; i++)
        {
            Harness.Engine.Input.SetTouch(finger, Vector2.Lerp(from, to, i / (float)steps), TouchPhase.Moved);
            Harness.Frames(1);
        }

        Harness.Frames(1);
    }

    public void Up(int finger, Vector2 at)
    {
        Harness.Engine.Input.SetTouch(finger, at, TouchPhase.Ended);
        Harness.Frames(1);
    }

    /// <summary>A whole gesture on a key: down on its centre, a slide in direction <paramref name="dir"/> (0: none), up.</summary>
    public void Flick(int id, int dir = 0, int finger = 0)
    {
        var at = At(id);
        Down(finger, at);
        MoveTo(finger, at, at + Slide(dir));
        Up(finger, at + Slide(dir));
    }

    public void Press(string sideKey) => Harness.Click(SideKey(sideKey));

    public void Dispose() => Match.Dispose();
}
