using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

public sealed class InterfaceLayoutTests
{
    // Window, the canvas's scale factor (reference 1280 × 720, halfway between fitting width and height),
    // then in pixels: a badge pinned 10 units inside the top-right corner, a panel stretched with insets
    // (left 20, bottom 30, right 40, top 50) and a close button 5 units inside the panel's top-right corner.
    public static TheoryData<int, int, float, PixelRect, PixelRect, PixelRect> Windows => new()
    {
        { 1280, 720, 1f, new(1170, 660, 100, 50), new(20, 30, 1220, 640), new(1195, 625, 40, 40) },
        { 720, 1280, 1f, new(610, 1220, 100, 50), new(20, 30, 660, 1200), new(635, 1185, 40, 40) },
        { 2560, 1440, 2f, new(2340, 1320, 200, 100), new(40, 60, 2440, 1280), new(2390, 1250, 80, 80) },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchored_and_stretched_elements_follow_the_window(int width, int height, float scale, PixelRect badge, PixelRect panel, PixelRect close)
    {
        var h = new EngineHarness();
        Canvas canvas = null!;
        RectTransform badgeRect = null!, panelRect = null!, closeRect = null!;
        h.LoadScene("Layout", s =>
        {
            var root = UiFixture.Canvas(s, "Canvas");
            canvas = root.GetComponent<Canvas>()!;
            badgeRect = root.CreateChild("Badge").AddComponent<RectTransform>()
                .Place(Vector2.One, new Vector2(-10, -10), new Vector2(100, 50));
            panelRect = root.CreateChild("Panel").AddComponent<RectTransform>().Stretch(20, 30, 40, 50);
            closeRect = panelRect.GameObject.CreateChild("Close").AddComponent<RectTransform>()
                .Place(Vector2.One, new Vector2(-5, -5), new Vector2(40, 40));
        });

        // Built at the default size and then resized, so the layout has to follow the window live.
        h.Engine.Screen.Resize(width, height);

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        AssertRect(badge, badgeRect.ScreenRect);
        AssertRect(panel, panelRect.ScreenRect);
        AssertRect(close, closeRect.ScreenRect);
    }

    // A 100 × 100 element whose pivot sits at the canvas centre (640, 360), scaled; its child is the
    // 10 × 10 square in its top-right corner and must scale with it around the parent's pivot.
    public static TheoryData<Vector2, Vector2, PixelRect, PixelRect> Scales => new()
    {
        { Vector2.Zero, new(2, 2), new(640, 360, 200, 200), new(820, 540, 20, 20) },
        { new(0.5f, 0.5f), new(2, 2), new(540, 260, 200, 200), new(720, 440, 20, 20) },
        { Vector2.One, new(0.5f, 0.5f), new(590, 310, 50, 50), new(635, 355, 5, 5) },
        { Vector2.Zero, new(-1, 1), new(540, 360, 100, 100), new(540, 450, 10, 10) },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Local_scale_scales_an_element_and_its_children_around_its_pivot(Vector2 pivot, Vector2 scale, PixelRect element, PixelRect corner)
    {
        var h = new EngineHarness();
        RectTransform elementRect = null!, cornerRect = null!;
        h.LoadScene("Scale", s =>
        {
            var root = UiFixture.Canvas(s, "Canvas");
            elementRect = root.CreateChild("Element").AddComponent<RectTransform>()
                .Place(Vector2.Zero, new Vector2(640, 360), new Vector2(100, 100), pivot);
            elementRect.Transform.LocalScale = new Vector3(scale, 1);
            cornerRect = elementRect.GameObject.CreateChild("Corner").AddComponent<RectTransform>()
                .Place(Vector2.One, Vector2.Zero, new Vector2(10, 10));
        });

        AssertRect(element, elementRect.ScreenRect);
        AssertRect(corner, cornerRect.ScreenRect);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void A_zero_scale_hides_an_element_and_its_children_from_hits(float scaleX, float scaleY)
    {
        var h = new EngineHarness();
        var clicks = new List<string>();
        GameObject popup = null!;
        Button ok = null!;
        h.LoadScene("Popup", s =>
        {
            var root = UiFixture.Canvas(s, "Canvas");
            UiFixture.Panel(root, "Backdrop", 0, 0, 1280, 720);
            popup = root.CreateChild("Popup");
            popup.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(640, 360), new Vector2(400, 200), new Vector2(0.5f, 0.5f));
            popup.AddComponent<Image>();
            ok = UiFixture.Button(popup, "Ok", 150, 50, 100, 100, clicks);
        });

        // The collapsed popup's rectangle shrinks onto its pivot, the screen centre, so only skipping it keeps the point clear.
        var centre = new Vector2(640, 360);
        popup.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        Assert.Equal("Backdrop", h.Engine.Ui.HitTest(centre)?.Name);
        Assert.DoesNotContain(ok, h.Engine.Ui.UsableButtons());
        h.ClickAt(centre);
        Assert.Empty(clicks);

        popup.Transform.LocalScale = Vector3.One;
        Assert.Equal("Ok", h.Engine.Ui.HitTest(centre)?.Name);
        h.ClickAt(centre);
        Assert.Equal(["Ok"], clicks);
    }

    private static void AssertRect(PixelRect expected, PixelRect actual)
    {
        const double Tolerance = 0.01;
        Assert.True(
            Math.Abs(expected.X - actual.X) < Tolerance && Math.Abs(expected.Y - actual.Y) < Tolerance
            && Math.Abs(expected.Width - actual.Width) < Tolerance && Math.Abs(expected.Height - actual.Height) < Tolerance,
            $"expected {expected}, got {actual}");
    }
}
