using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

/// <summary>A headless engine on a fixed 60 Hz virtual clock, with helpers to press and type as a player does.</summary>
internal sealed class EngineHarness
{
    public const float Step = 1f / 60f;

    public EngineHarness(int width = 1280, int height = 720, KotobaTide.Engine.Platform.DeviceInfo? device = null)
    {
        Engine = new GameEngine(new KotobaTide.Engine.Platform.ScreenInfo(width, height), device) { RethrowExceptions = true };
    }

    public GameEngine Engine { get; }

    public Scene LoadScene(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(name, build);
        Engine.Scenes.LoadScene(name);
        Engine.Tick(Step);
        return Engine.Scenes.ActiveScene;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Tick(Step);
        }
    }

    /// <summary>
    /// Runs whole frames until at least <paramref name="seconds"/> of game time have passed, as the player
    /// sees it: time under a full-window ad, when the game stands still, counts.
    /// </summary>
    public void Seconds(double seconds)
    {
        var end = Engine.Time.PlayerTime + seconds - 1e-6;
        while (Engine.Time.PlayerTime < end)
        {
            Engine.Tick(Step);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, failing after <paramref name="timeout"/> game seconds.</summary>
    public void Until(Func<bool> condition, double timeout = 60, string? what = null)
    {
        var end = Engine.Time.PlayerTime + timeout;

        // A game whose time stands still (paused) would never reach the end in game time.
        var realEnd = Engine.Time.RealTime + Math.Max(timeout, 1) * 20;
        while (!condition())
        {
            if (Engine.Time.PlayerTime > end || Engine.Time.RealTime > realEnd)
            {
                throw new TimeoutException($"Not reached in {timeout} s of game time: {what ?? "condition"}");
            }

            Engine.Tick(Step);
        }
    }

    /// <summary>Presses and releases the mouse over an element's centre, as a click does.</summary>
    public void Click(RectTransform rect)
    {
        var at = UiSystem.CenterOf(rect);
        Engine.Input.SetTouch(0, at, TouchPhase.Began);
        Engine.Tick(Step);
        Engine.Input.SetTouch(0, at, TouchPhase.Ended);
        Engine.Tick(Step);
    }

    public void Click(Button button) => Click(button.GetComponent<RectTransform>()!);

    public void Type(string text)
    {
        Engine.Input.Type(text);
        Engine.Tick(Step);
    }

    public void Press(Key key)
    {
        Engine.Input.Press(key);
        Engine.Tick(Step);
    }

    public static Vector2 Center(RectTransform rect) => UiSystem.CenterOf(rect);

    /// <summary>Drives the device's local clock and its steady clock from <paramref name="now"/>, as one clock that a test moves.</summary>
    public void FollowClock(Func<DateTime> now)
    {
        var start = now();
        Engine.Device.LocalNow = now;
        Engine.Device.Uptime = () => now() - start;
    }
}
