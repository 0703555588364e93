using System.Numerics;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Foundation;

public sealed class SafeAreaTests
{
    public static TheoryData<int, int, PixelRect?, Vector2, Vector2> Screens => new()
    {
        // A tall phone with an 80 px notch at the top.
        { 1125, 2436, new PixelRect(0, 0, 1125, 2436 - 80), Vector2.Zero, new(1, (2436 - 80) / 2436f) },

        // The same phone turned: the notch on the left, the home bar at the bottom.
        { 2436, 1125, new PixelRect(132, 63, 2172, 1062), new(132 / 2436f, 63 / 1125f), new(2304 / 2436f, 1) },

        // A desktop window reports no safe area: the whole window.
        { 1600, 900, null, Vector2.Zero, Vector2.One },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_rectangle_refits_to_the_safe_area_of_a_new_screen(int width, int height, PixelRect? safeArea, Vector2 anchorMin, Vector2 anchorMax)
    {
        var h = new EngineHarness();
        RectTransform safe = null!, header = null!;
        h.LoadScene("Fit", s =>
        {
            var canvas = UiFixture.Canvas(s, "Canvas");
            var obj = canvas.CreateChild("SafeArea");
            safe = obj.AddComponent<RectTransform>().Stretch(10, 10, 10, 10);
            obj.AddComponent<SafeArea>();
            header = obj.CreateChild("Header").AddComponent<RectTransform>()
                .Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 80));
        });
        AssertClose(Vector2.Zero, safe.AnchorMin);
        AssertClose(Vector2.One, safe.AnchorMax);

        h.Engine.Screen.Resize(width, height);
        h.Engine.Screen.SetSafeArea(safeArea);
        h.Frames(1);

        var area = safeArea ?? new PixelRect(0, 0, width, height);
        AssertClose(anchorMin, safe.AnchorMin);
        AssertClose(anchorMax, safe.AnchorMax);
        var rect = safe.ScreenRect;
        AssertClose(new Vector2(area.X, area.Y), new Vector2(rect.X, rect.Y));
        AssertClose(new Vector2(area.XMax, area.YMax), new Vector2(rect.XMax, rect.YMax));
        Assert.Equal(area.YMax, header.ScreenRect.YMax, 0.01f);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
