using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Foundation;

/// <summary>Keeps an interface rectangle exactly over the screen's safe area, refitting every frame.</summary>
public sealed class SafeArea : Component
{
    private RectTransform? rectTransform;

    public override void Awake() => rectTransform = GetComponent<RectTransform>();

    public override void Update() => ApplySafeArea();

    public PixelRect GetSafeArea() => Engine.Screen.SafeArea;

    public void ApplySafeArea()
    {
        if (rectTransform is null)
        {
            return;
        }

        var area = GetSafeArea();
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        rectTransform.AnchorMin = new Vector2(area.X / w, area.Y / h);
        rectTransform.AnchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
        rectTransform.SizeDelta = Vector2.Zero;
        rectTransform.AnchoredPosition = Vector2.Zero;
    }
}
