using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

/// <summary>
/// The screen canvases in drawing order are kept between calls; each change to a canvas after the list was
/// read must show in the next read, in the same frame where it can, and in what a press at the spot hits.
/// </summary>
public sealed class KeptCanvasListTests
{
    private readonly EngineHarness _h = new();
    private readonly List<string> _clicks = [];
    private GameObject _a = null!;
    private GameObject _b = null!;
    private static readonly Vector2 Spot = new(640, 360);

    private void Build(Scene s)
    {
        _a = UiFixture.Canvas(s, "A");
        UiFixture.Button(_a, "Under", 540, 260, 200, 200, _clicks);
        _b = UiFixture.Canvas(s, "B", sortOrder: 1);
        UiFixture.Button(_b, "Over", 540, 260, 200, 200, _clicks);
    }

    private string Names() => string.Join(",", _h.Engine.Ui.ScreenCanvasList().Select(c => c.GameObject.Name));

    /// <summary>The order worked out afresh, without the kept list.</summary>
    private string Fresh() => string.Join(",", _h.Engine.Ui.ScreenCanvases().Select(c => c.GameObject.Name));

    // The change, the canvases after it, and which button a press at the spot hits.
    public static TheoryData<string, string, string> Changes() => new()
    {
        { "none", "A,B", "Over" },
        { "B below", "B,A", "Under" },
        { "A above", "B,A", "Under" },
        { "B off", "A", "Under" },
        { "B hidden", "A", "Under" },
        { "B in the world", "A", "Under" },
        { "B inside A", "A", "Over" },
        { "B destroyed", "A", "Under" },
        { "C added on top", "A,B,C", "Top" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_canvas_shows_in_the_kept_order_and_in_what_a_press_hits(string change, string after, string pressed)
    {
        _h.LoadScene("Canvases", Build);
        Assert.Equal("A,B", Names());

        switch (change)
        {
            case "B below":
                _b.GetComponent<Canvas>()!.SortOrder = -1;
                break;
            case "A above":
                _a.GetComponent<Canvas>()!.SortOrder = 2;
                break;
            case "B off":
                _b.GetComponent<Canvas>()!.Enabled = false;
                break;
            case "B hidden":
                _b.SetActive(false);
                break;
            case "B in the world":
                _b.GetComponent<Canvas>()!.RenderMode = CanvasRenderMode.WorldSpace;
                break;
            case "B inside A":
                _b.Transform.SetParent(_a.Transform, worldPositionStays: false);
                break;
            case "B destroyed":
                _b.Destroy();
                break;
            case "C added on top":
                var c = UiFixture.Canvas(_h.Engine.Scenes.ActiveScene, "C", sortOrder: 3);
                UiFixture.Button(c, "Top", 540, 260, 200, 200, _clicks);
                break;
        }

        // In the same frame the kept order matches one worked out afresh; from the next frame on it is the new one.
        Assert.Equal(Fresh(), Names());
        _h.Frames(1);
        Assert.Equal(after, Names());
        Assert.Equal(Fresh(), Names());

        _h.ClickAt(Spot);
        Assert.Equal([pressed], _clicks);
    }
}
