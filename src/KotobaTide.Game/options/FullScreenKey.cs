using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Options;

/// <summary>
/// F11 switches full screen on every screen: it changes the option and announces it, so that the window
/// follows and an open options panel reads the new value, as when its switch is pressed.
/// </summary>
public sealed class FullScreenKey : Component, IKeyHandler
{
    public required PlayerSettings Settings { get; init; }

    public override void Awake() => Engine.Scenes.DontDestroyOnLoad(GameObject);

    public bool OnKeyDown(Key key)
    {
        if (key != Key.F11)
        {
            return false;
        }

        Settings.FullScreen = !Settings.FullScreen;
        Settings.NotifyChanged();
        return true;
    }
}
