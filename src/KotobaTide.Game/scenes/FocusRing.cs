using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// Shows which button Enter presses, and only that one: a ring around it (a dark band outside a
/// bright one, so it stands out on cream panels and dark ones alike: cyan while the keyboard focus
/// is on it, gold on a panel's default button) and an "Enter" badge beside it.
/// </summary>
internal sealed class FocusRing : Component
{
    private static readonly Color FocusColor = Color.FromHex("#5BE3FF");
    private static readonly Color DefaultColor = UiBuilder.Gold;

    public required Button Button { get; init; }

    /// <summary>The ring; its image is the dark outer band, its child "Inner" the bright one.</summary>
    public required GameObject Ring { get; init; }
    public GameObject? Badge { get; init; }

    private Image? _inner;

    public override void Start()
    {
        _inner = Ring.Transform.Find("Inner")?.GameObject.GetComponent<Image>() ?? Ring.GetComponent<Image>();
        Refresh();
    }

    public override void Update() => Refresh();

    private void Refresh()
    {
        // While the controller plays a part that takes its A itself (the kana keyboard), A is no Enter: no mark says it is.
        var target = Button.IsEnterTarget && !(Engine.Input.Pad.InUse && Engine.Ui.PadHandler is { TakesPad: true });
        if (Ring.ActiveSelf != target)
        {
            Ring.SetActive(target);
        }

        if (target && _inner is { } image)
        {
            image.Color = Button.HasKeyboardFocus ? FocusColor : DefaultColor;
        }

        if (Badge is not null && Badge.ActiveSelf != target)
        {
            Badge.SetActive(target);
        }
    }
}
