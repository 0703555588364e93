/*
 * Builds canvases, panels, labels and buttons in the game's colours from plain engine objects.
 * Canvas gives a root, Node and Stretch place children under a parent, and Panel draws on an
 * object that already exists. Button combines these and ends with FocusMarks, which hands its ring
 * and badge to a FocusRing component that shows and hides them from then on. Nothing is kept here
 * between calls except the palette.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>Small helpers that build interface elements with the game's look.</summary>
internal static class UiBuilder
{
    public static readonly Color Ink = Color.FromHex("#23324A");
    public static readonly Color Paper = Color.FromHex("#FFFDF6");
    public static readonly Color Accent = Color.FromHex("#FF7A3D");
    public static readonly Color Sea = Color.FromHex("#1E88C8");
    public static readonly Color Gold = Color.FromHex("#FFC83D");

    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var obj = scene.Create(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder, Expand = true });
        obj.AddComponent<RectTransform>();
        return obj;
    }

    /// <summary>
    /// Creates a child placed by anchor, offset and size; a null pivot is passed on, leaving the
    /// choice to Place.
    /// </summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        return obj;
    }

    /// <summary>
    /// The child follows its parent's size, with the same inset on all four sides. A negative inset
    /// makes it larger than the parent: -11 reaches 11 units past each edge.
    /// </summary>
    public static GameObject Stretch(GameObject parent, string name, float inset = 0)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        return obj;
    }

    /// <summary>
    /// Returns the image so that a caller can adjust it further, as FocusMarks does to switch off
    /// its raycast target.
    /// </summary>
    public static Image Panel(GameObject obj, Color color, SpriteShape shape = SpriteShape.RoundedRect, float radius = 0.3f)
    {
        var image = obj.AddComponent(new Image { Color = color, Sprite = new Sprite(obj.Name, shape, radius) });
        return image;
    }

    /// <summary>
    /// The text sits on a child of its own that fills the parent, so the alignment works within the
    /// parent's whole area.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool outline = false)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Stretch();
        return obj.AddComponent(new Text
        {
            Value = text,
            FontSize = size,
            Color = color,
            Alignment = align,
            Bold = true,
            Outline = outline ? new OutlineEffect() : null,
        });
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick, bool isDefault = false, Key? shortcut = null)
    {
        var obj = Node(parent, name, anchor, position, size, new Vector2(0.5f, 0.5f));
        Panel(obj, color, SpriteShape.RoundedRect, 0.45f);
        var button = obj.AddComponent(new Button { IsDefault = isDefault, Shortcut = shortcut });
        button.OnClick += onClick;
        // The caption scales with the button's height: a button 100 units high gets a font size of
        // 42.
        Label(obj, "Label", caption, size.Y * 0.42f, Color.White, outline: true);
        FocusMarks(button, 0.45f);
        return button;
    }

    /// <summary>
    /// The ring and the "Enter" badge that show on <paramref name="button"/> while Enter would press it;
    /// every button gets them, however it is drawn.
    /// </summary>
    public static void FocusMarks(Button button, float radius = 0.3f, bool badgeBeside = false)
    {
        var obj = button.GameObject;
        // A dark band of two frames with a bright one inside: one of them stands out on any colour around it.
        var ring = Stretch(obj, "FocusRing", -11);
        // None of the marks is a raycast target, so they don't catch clicks meant for the button
        // beneath or for its neighbours.
        ring.AddComponent(new Image { Color = Ink, Sprite = new Sprite("ring", SpriteShape.RoundedFrame, radius), RaycastTarget = false });
        var band = Stretch(ring, "Band", 3);
        band.AddComponent(new Image { Color = Ink, Sprite = new Sprite("ring", SpriteShape.RoundedFrame, radius), RaycastTarget = false });
        // FocusRing finds this child by the name "Inner" and colours it, so the name must stay the
        // same in both places; white is only the starting colour. The insets add up: 11 units
        // outside the button for the ring, 8 for the band, 5 for this one.
        var inner = Stretch(ring, "Inner", 6);
        inner.AddComponent(new Image { Color = Color.White, Sprite = new Sprite("ring", SpriteShape.RoundedFrame, radius), RaycastTarget = false });
        // On its top edge, or beside it for a button too low to keep its caption clear of the badge.
        var badge = badgeBeside
            ? Node(obj, "EnterBadge", new(1, 0.5f), new(16, 0), new(74, 28), new(0, 0.5f))
            : Node(obj, "EnterBadge", new(1, 1), new(-8, 0), new(74, 28), new(1, 0.5f));
        Panel(badge, Ink.WithAlpha(0.9f), SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
        var badgeText = Label(badge, "Text", "Enter", 20, Color.White);
        // KeyHint takes the label's text as the keyboard name when it wakes, so "Enter" has to be
        // in the label before this line.
        badge.AddComponent(new KeyHint { Label = badgeText, Key = Key.Enter });
        ring.SetActive(false);
        badge.SetActive(false);
        // The component sits on the button's object, not on the ring or badge, because those two
        // are inactive whenever Enter would not press the button and something has to switch them
        // on again.
        obj.AddComponent(new FocusRing { Button = button, Ring = ring, Badge = badge });
    }

    /// <summary>A canvas group that screen states fade and block.</summary>
    public static CanvasGroup Group(GameObject obj, bool visible)
    {
        // The three values go together: a hidden group is transparent, can't be used and lets
        // clicks through to what lies behind it.
        var group = obj.AddComponent(new CanvasGroup { Alpha = visible ? 1 : 0, Interactable = visible, BlocksRaycasts = visible });
        return group;
    }
}
