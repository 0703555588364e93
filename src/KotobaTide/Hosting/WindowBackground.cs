using KotobaTide.Engine.Core;

namespace KotobaTide.Hosting;

/// <summary>
/// What the app's background is on the desktop: a minimised window. While minimised the game does
/// not run, as an app in a phone's background does not, and on its return the game charges the time
/// away once (the bonus clock counts it). A window that only lost the focus is in view and keeps playing.
/// </summary>
internal sealed class WindowBackground
{
    private bool _inBackground;

    public static bool IsBackground(bool minimized, bool focused) => minimized;

    /// <summary>Tells the engine when the window goes to the background or comes back; true while the game must not run.</summary>
    public bool Update(GameEngine engine, bool inBackground)
    {
        if (inBackground != _inBackground)
        {
            _inBackground = inBackground;
            engine.SetPaused(inBackground);
        }

        return inBackground;
    }
}
