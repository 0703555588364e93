using KotobaTide.Engine.Input;

namespace KotobaTide.Engine.UI;

/// <summary>
/// A component that answers key presses. A key goes to the focused element first and climbs its parents,
/// then to the other handlers of the screen, then to those outside any screen canvas (mute, pause, full
/// screen), until one returns true.
/// </summary>
public interface IKeyHandler
{
    /// <summary>Handles a key pressed this frame; true when it used it, so that it goes no further.</summary>
    bool OnKeyDown(Key key);
}
