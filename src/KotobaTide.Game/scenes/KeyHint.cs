using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>A key's name on a button's badge: the keyboard's key, or the controller's button while a controller is in use.</summary>
internal sealed class KeyHint : Component
{
    private string _keyName = "";
    private string _padName = "";

    public required Text Label { get; init; }

    public required Key Key { get; init; }

    public override void Awake()
    {
        _keyName = Label.Value;
        _padName = UiSystem.PadButtonFor(Key) is { } button ? PadName(button) : _keyName;
    }

    public override void Update()
    {
        var name = Engine.Input.Pad.InUse ? _padName : _keyName;
        if (!ReferenceEquals(Label.Value, name))
        {
            Label.Value = name;
        }
    }

    private static string PadName(PadButton button) => button switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        _ => button.ToString(),
    };
}
