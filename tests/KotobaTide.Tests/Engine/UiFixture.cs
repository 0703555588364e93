using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Engine;

/// <summary>Small interface trees for layout and input tests, placed by their bottom-left corner in canvas units.</summary>
internal static class UiFixture
{
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var obj = scene.Create(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        obj.AddComponent<RectTransform>();
        return obj;
    }

    public static RectTransform Rect(GameObject parent, string name, float x, float y, float width, float height)
    {
        var obj = parent.CreateChild(name);
        return obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
    }

    public static Image Panel(GameObject parent, string name, float x, float y, float width, float height)
    {
        var rect = Rect(parent, name, x, y, width, height);
        return rect.GameObject.AddComponent<Image>();
    }

    public static Button Button(GameObject parent, string name, float x, float y, float width, float height, List<string>? clicks = null)
    {
        var image = Panel(parent, name, x, y, width, height);
        var button = image.GameObject.AddComponent<Button>();
        if (clicks is not null)
        {
            button.OnClick += () => clicks.Add(name);
        }

        return button;
    }

    /// <summary>Presses and releases the pointer at a point in pixels from the bottom left.</summary>
    public static void ClickAt(this EngineHarness h, Vector2 point)
    {
        h.Engine.Input.SetTouch(0, point, TouchPhase.Began);
        h.Frames(1);
        h.Engine.Input.SetTouch(0, point, TouchPhase.Ended);
        h.Frames(1);
    }
}
