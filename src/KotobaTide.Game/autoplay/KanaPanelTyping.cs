using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Keyboard;

namespace KotobaTide.Game.Autoplay;

/// <summary>The touches that type a word on the own kana keyboard, as a player's finger makes them.</summary>
public static class KanaPanelTyping
{
    /// <summary>
    /// Queues the gestures for every character of <paramref name="word"/> the keyboard can give (others are left
    /// out): in flick mode one slide per character, in multi-tap mode taps, with next between two characters of
    /// one key; voiced, semi-voiced and small forms follow with presses of the voiced-mark key.
    /// </summary>
    public static void Compose(Transform panel, string word, bool multiTap, Queue<(TouchPhase Phase, Vector2 At)> steps)
    {
        var lastKey = -1;
        foreach (var stroke in KanaPanelStrokes.Plan(word))
        {
            var key = panel.Find("Keys/FlickKey" + stroke.KeyId)!.GameObject.GetComponent<MoveButton>()!;
            var at = UiSystem.CenterOf(key.GetComponent<RectTransform>()!);
            if (multiTap)
            {
                if (stroke.KeyId == lastKey)
                {
                    Tap(panel, "NextKeyBtn", steps);
                }

                for (var i = 0; i < stroke.Taps; i++)
                {
                    Gesture(at, at, steps);
                }
            }
            else
            {
                // Three quarters of the centre area's size leaves it and stays well inside the slide area.
                var reach = key.FlickCenterCollider.GetComponent<RectTransform>()!.ScreenRect;
                var slide = stroke.Dir switch
                {
                    1 => new Vector2(-reach.Width * 0.75f, 0),
                    2 => new Vector2(0, reach.Height * 0.75f),
                    3 => new Vector2(reach.Width * 0.75f, 0),
                    4 => new Vector2(0, -reach.Height * 0.75f),
                    _ => Vector2.Zero,
                };
                Gesture(at, at + slide, steps);
            }

            for (var i = 0; i < stroke.DakuonPresses; i++)
            {
                Tap(panel, "DakuonKeyBtn", steps);
            }

            // A successful voiced-mark change already ended the multi-tap cycle.
            lastKey = stroke.DakuonPresses > 0 ? -1 : stroke.KeyId;
        }
    }

    /// <summary>Queues a tap on one of the panel's side keys.</summary>
    public static void Tap(Transform panel, string button, Queue<(TouchPhase Phase, Vector2 At)> steps)
    {
        var at = UiSystem.CenterOf(panel.Find("Keys/" + button)!.GameObject.GetComponent<RectTransform>()!);
        Gesture(at, at, steps);
    }

    /// <summary>Down, a few moves towards the end point (none for a tap), a held frame, and up.</summary>
    private static void Gesture(Vector2 from, Vector2 to, Queue<(TouchPhase Phase, Vector2 At)> steps)
    {
        steps.Enqueue((TouchPhase.Began, from));
        if (from != to)
        {
            for (var i = 1; i <= 3; i++)
            {
                steps.Enqueue((TouchPhase.Moved, Vector2.Lerp(from, to, i / 3f)));
            }
        }

        steps.Enqueue((TouchPhase.Stationary, to));
        steps.Enqueue((TouchPhase.Ended, to));
    }
}
