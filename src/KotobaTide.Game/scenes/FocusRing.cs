using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// Shows which button Enter presses: a white ring around the button that has the keyboard focus,
/// a gold ring and an "Enter" badge on the panel's default button while nothing else has it.
/// </summary>
internal sealed class FocusRing : Component
{
    private static readonly Color FocusColor = Color.White;
    private static readonly Color DefaultColor = UiBuilder.Gold;

    public required Button Button { get; init; }
    public required GameObject Ring { get; init; }
    public GameObject? Badge { get; init; }

    private Image? _image;

    public override void Start()
    {
        _image = Ring.GetComponent<Image>();
        Refresh();
    }

    public override void Update() => Refresh();

    private void Refresh()
    {
        var target = Button.IsEnterTarget;
        if (Ring.ActiveSelf != target)
        {
            Ring.SetActive(target);
        }

        if (target && _image is { } image)
        {
            image.Color = Button.HasKeyboardFocus ? FocusColor : DefaultColor;
        }

        if (Badge is not null && Badge.ActiveSelf != (target && Button.IsDefault && !Button.HasKeyboardFocus))
        {
            Badge.SetActive(!Badge.ActiveSelf);
        }
    }
}
