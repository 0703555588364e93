using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

/// <summary>
/// Elements keep their worked-out rectangles until something they depend on changes: each change here
/// comes after the rectangles were read once, and the rectangle after it must be the one a tree built
/// with the change from the start has, and the button must be pressed at its new place.
/// </summary>
public sealed class KeptLayoutTests
{
    /// <summary>A screen canvas, a panel on it, a box in the panel and a button spanning the middle of the box.</summary>
    private sealed class Tree
    {
        public required EngineHarness H { get; init; }
        public required GameObject Canvas { get; init; }
        public required RectTransform Panel { get; init; }
        public required RectTransform Box { get; init; }
        public required RectTransform Leaf { get; init; }
        public required List<string> Clicks { get; init; }

        public PixelRect[] Rects() => [Panel.ScreenRect, Box.ScreenRect, Leaf.ScreenRect];
    }

    /// <summary>Builds the tree; the window is not the canvas's size where the canvas's scale is what changes.</summary>
    private static Tree Build(string change)
    {
        var h = change switch
        {
            "width or height" or "expand" => new EngineHarness(1280, 1024),
            "world space" => new EngineHarness(1920, 1080),
            _ => new EngineHarness(),
        };
        GameObject canvas = null!;
        RectTransform panel = null!, box = null!, leaf = null!;
        var clicks = new List<string>();
        h.LoadScene("Kept layout", s =>
        {
            canvas = UiFixture.Canvas(s, "Canvas");
            panel = UiFixture.Rect(canvas, "Panel", 100, 50, 800, 500);
            box = UiFixture.Rect(panel.GameObject, "Box", 40, 30, 400, 300);
            leaf = UiFixture.Button(box.GameObject, "Leaf", 0, 0, 0, 0, clicks).GetComponent<RectTransform>()!;
            leaf.AnchorMin = new Vector2(0.25f, 0.25f);
            leaf.AnchorMax = new Vector2(0.75f, 0.75f);
            leaf.Pivot = new Vector2(0.5f, 0.5f);
            leaf.SizeDelta = Vector2.Zero;
        });
        return new Tree { H = h, Canvas = canvas, Panel = panel, Box = box, Leaf = leaf, Clicks = clicks };
    }

    public static TheoryData<string> Changes() =>
    [
        "leaf anchor min", "leaf anchor max", "leaf pivot", "leaf position", "leaf size", "leaf scale",
        "box position", "box size", "box scale", "panel position", "panel pivot", "canvas scale",
        "leaf to the panel", "box to the canvas", "canvas added on the box", "window size",
        "reference resolution", "width or height", "expand", "world space",
    ];

    private static void Change(Tree t, string change)
    {
        var canvas = t.Canvas.GetComponent<Canvas>()!;
        switch (change)
        {
            case "leaf anchor min":
                t.Leaf.AnchorMin = new Vector2(0.1f, 0.2f);
                break;
            case "leaf anchor max":
                t.Leaf.AnchorMax = new Vector2(0.9f, 0.6f);
                break;
            case "leaf pivot":
                t.Leaf.Pivot = new Vector2(0f, 1f);
                t.Leaf.SizeDelta = new Vector2(20, 10);
                break;
            case "leaf position":
                t.Leaf.AnchoredPosition = new Vector2(30, -20);
                break;
            case "leaf size":
                t.Leaf.SizeDelta = new Vector2(60, 40);
                break;
            case "leaf scale":
                t.Leaf.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
                break;
            case "box position":
                t.Box.AnchoredPosition = new Vector2(300, 100);
                break;
            case "box size":
                t.Box.SizeDelta = new Vector2(200, 120);
                break;
            case "box scale":
                t.Box.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);
                break;
            case "panel position":
                t.Panel.AnchoredPosition = new Vector2(10, 200);
                break;
            case "panel pivot":
                t.Panel.Pivot = new Vector2(0.5f, 0.5f);
                break;
            case "canvas scale":
                t.Canvas.Transform.LocalScale = new Vector3(0.5f, 0.75f, 1f);
                break;
            case "leaf to the panel":
                t.Leaf.Transform.SetParent(t.Panel.Transform, worldPositionStays: false);
                break;
            case "box to the canvas":
                t.Box.Transform.SetParent(t.Canvas.Transform, worldPositionStays: false);
                break;
            case "canvas added on the box":
                t.Box.GameObject.AddComponent(new Canvas { SortOrder = 5 });
                break;
            case "window size":
                t.H.Engine.Screen.Resize(1920, 1200);
                break;
            case "reference resolution":
                canvas.ReferenceResolution = new Vector2(640, 480);
                break;
            case "width or height":
                canvas.MatchWidthOrHeight = 1f;
                break;
            case "expand":
                canvas.Expand = true;
                break;
            case "world space":
                canvas.RenderMode = CanvasRenderMode.WorldSpace;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_rectangles_were_read_moves_them_as_if_built_that_way(string change)
    {
        var fresh = Build(change);
        Change(fresh, change);
        var expected = fresh.Rects();

        var kept = Build(change);
        var before = kept.Rects();
        Assert.Equal(before, kept.Rects());
        kept.H.Frames(1);
        Change(kept, change);

        Assert.Equal(expected, kept.Rects());
        Assert.NotEqual(before[2], expected[2]);

        // The button is pressed where it is now, through the hit-test, as a player presses it.
        kept.H.Frames(1);
        kept.H.ClickAt(UiSystem.CenterOf(kept.Leaf));
        Assert.Equal(change == "world space" ? [] : ["Leaf"], kept.Clicks);
    }

    [Fact]
    public void A_rectangle_animated_every_frame_is_hit_where_it_is_in_that_frame()
    {
        var t = Build("none");
        for (var frame = 0; frame < 5; frame++)
        {
            var x = 40 + frame * 150;
            t.Box.AnchoredPosition = new Vector2(x, 30);
            t.H.Frames(1);
            var center = UiSystem.CenterOf(t.Leaf);
            Assert.Equal(100 + x + 200, center.X, 3);
            Assert.Equal(t.Leaf.GameObject, t.H.Engine.Ui.HitTest(center));
        }
    }
}
