using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Physics;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Keyboard;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// The own kana keyboard: the twelve flick keys in the phone's 4×3 layout between a column with the
/// next and voiced-mark keys and a column with back and enter. Each flick key has its direction areas
/// (a centre with four neighbours, laid out around the touch point when pressed) in a layer above the
/// keys, so they stay where the touch began while the key follows the finger.
/// </summary>
internal static class KanaKeyboardPanel
{
    public static readonly Vector2 KeySize = new(92, 62);
    private const float Gap = 6;
    private const float SideWidth = 78;
    private const float Padding = 8;

    /// <summary>Reach of a slide area beyond the centre area, in canvas units.</summary>
    private const float SlideReach = 150;

    /// <summary>Margin of the centre area around a key, so that the key's centre starts inside it wherever the key is pressed.</summary>
    private const float CenterMargin = 14;

    private static readonly string[] Labels = ["あ", "か", "さ", "た", "な", "は", "ま", "や", "ら", "", "わをん", "、。?!"];

    public static readonly Vector2 Size = new(
        Padding * 2 + SideWidth * 2 + KeySize.X * 3 + Gap * 4,
        Padding * 2 + KeySize.Y * 4 + Gap * 3);

    public static GameObject Build(GameObject parent)
    {
        // Between the answer bar (with the skill buttons and their badges) and the topic banner, at the right edge.
        var panel = Node(parent, "OriginalKeyboard", new(1, 0), new(-12, 204), Size, new(1, 0));
        Panel(panel, Ink.WithAlpha(0.82f), SpriteShape.RoundedRect, 0.12f);
        var keys = Stretch(panel, "Keys");
        var flicks = Stretch(panel, "FlickAreas");

        var tall = new Vector2(SideWidth, KeySize.Y * 2 + Gap);
        SideKey(keys, "NextKeyBtn", "→", 0, 0, tall, Sea, () => OriginalInputManager.instance?.PushNextKey());
        SideKey(keys, "DakuonKeyBtn", "゛゜小", 0, 2, tall, Sea, () => OriginalInputManager.instance?.PushDakuonKey());
        SideKey(keys, "BackKeyBtn", "削除", 4, 0, tall, Color.FromHex("#8A94A6"), () => OriginalInputManager.instance?.PushBackKey());
        SideKey(keys, "EnterKeyBtn", "決定", 4, 2, tall, Accent, () => OriginalInputManager.instance?.PushEnterKey());

        for (var id = 0; id < 12; id++)
        {
            FlickKey(keys, flicks, id);
        }

        PadCursor(panel, keys);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The ring a controller moves over the keys, and the table of which key stands in which cell.</summary>
    private static void PadCursor(GameObject panel, GameObject keys)
    {
        RectTransform KeyNamed(string name) => keys.Transform.Find(name)!.GameObject.GetComponent<RectTransform>()!;
        var cells = new RectTransform[4, 5];
        for (var row = 0; row < 4; row++)
        {
            cells[row, 0] = KeyNamed(row < 2 ? "NextKeyBtn" : "DakuonKeyBtn");
            cells[row, 4] = KeyNamed(row < 2 ? "BackKeyBtn" : "EnterKeyBtn");
            for (var column = 1; column <= 3; column++)
            {
                cells[row, column] = KeyNamed("FlickKey" + (row * 3 + column - 1).ToString(CultureInfo.InvariantCulture));
            }
        }

        // Last on the panel, so it stays in sight over the flick tiles around a pressed key; a dark band
        // outside a gold one, so it stands out on the white keys and on the dark panel alike.
        var ring = Node(panel, "PadRing", Vector2.Zero, CellCenter(1, 0, KeySize), KeySize, new(0.5f, 0.5f));
        ring.AddComponent(new Image { Color = Ink, Sprite = new Sprite("ring", SpriteShape.RoundedFrame, 0.3f), RaycastTarget = false });
        var band = Stretch(ring, "Band", 2);
        band.AddComponent(new Image { Color = Gold, Sprite = new Sprite("ring", SpriteShape.RoundedFrame, 0.3f), RaycastTarget = false });
        var inner = Stretch(ring, "Inner", 4);
        inner.AddComponent(new Image { Color = Gold, Sprite = new Sprite("ring", SpriteShape.RoundedFrame, 0.3f), RaycastTarget = false });
        ring.SetActive(false);
        panel.AddComponent(new PadKanaKeys { Cells = cells, Ring = ring.GetComponent<RectTransform>()! });
    }

    /// <summary>Where the key of a column (0 to 4) and row (0 at the top) has its centre, from the panel's bottom left.</summary>
    private static Vector2 CellCenter(int column, int row, Vector2 size)
    {
        var x = Padding + (column == 0 ? 0 : SideWidth + Gap + (column - 1) * (KeySize.X + Gap));
        var width = column is 0 or 4 ? SideWidth : KeySize.X;
        var top = Size.Y - Padding - row * (KeySize.Y + Gap);
        return new Vector2(x + width / 2f, top - size.Y / 2f);
    }

    private static void SideKey(GameObject keys, string name, string caption, int column, int row, Vector2 size, Color color, Action onClick)
    {
        var button = Button(keys, name, caption, Vector2.Zero, CellCenter(column, row, size), size, color, onClick);
        button.GameObject.GetComponentInChildren<Text>()!.FontSize = 30;
        button.IsDefault = name == "EnterKeyBtn";
    }

    private static void FlickKey(GameObject keys, GameObject flicks, int id)
    {
        var tag = "FlickKey" + id.ToString(CultureInfo.InvariantCulture);
        var key = Node(keys, "FlickKey" + id.ToString(CultureInfo.InvariantCulture), Vector2.Zero, CellCenter(1 + id % 3, id / 3, KeySize), KeySize, new(0.5f, 0.5f));
        var face = Panel(key, Color.White, SpriteShape.RoundedRect, 0.3f);
        key.AddComponent<EventTrigger>();
        Label(key, "Label", Labels[id], Labels[id].Length > 1 ? 26 : 36, Ink);
        if (id == 9)
        {
            // Its row gives nothing; a dimmed face says so, and it names the way the keys type.
            var dim = Stretch(key, "Dim");
            Panel(dim, Ink.WithAlpha(0.18f), SpriteShape.RoundedRect, 0.3f).RaycastTarget = false;
            var caption = Node(key, "ModeCaption", new(0.5f, 1f), new(0, -4), new(KeySize.X - 8, 20), new(0.5f, 1f));
            Label(caption, "Text", "入力モード", 14, Ink.WithAlpha(0.75f));
            var mode = Node(key, "Mode", new(0.5f, 0f), new(0, 6), new(KeySize.X - 8, 30), new(0.5f, 0f));
            key.AddComponent(new KeyboardModeName { Label = Label(mode, "Text", "", 19, Ink) });
        }

        var finger = Node(key, "FingerCol", new(0.5f, 0.5f), Vector2.Zero, new(4, 4));
        finger.Tag = tag;
        finger.AddComponent(new Collider2D { IsBody = true });

        var center = Node(flicks, "FlickCenterCollider", Vector2.Zero, Vector2.Zero, KeySize + new Vector2(CenterMargin * 2), new(0.5f, 0.5f));
        center.Tag = tag;
        center.AddComponent(new Collider2D());
        Panel(center, Sea.WithAlpha(0.3f), SpriteShape.RoundedRect, 0.3f).RaycastTarget = false;
        var move = new MoveButton { KeyID = id, KeyBtnImg = face, FlickCenterCollider = center };
        move.SetFlickString();

        var span = KeySize + new Vector2(CenterMargin * 2);
        SlideArea(center, "LeftCol", tag, new(0, 0.5f), new(1, 0.5f), new(SlideReach, span.Y), move.FlickString[id][1]);
        SlideArea(center, "TopCol", tag, new(0.5f, 1), new(0.5f, 0), new(span.X, SlideReach), move.FlickString[id][2]);
        SlideArea(center, "RightCol", tag, new(1, 0.5f), new(0, 0.5f), new(SlideReach, span.Y), move.FlickString[id][3]);
        SlideArea(center, "BottomCol", tag, new(0.5f, 0), new(0.5f, 1), new(span.X, SlideReach), move.FlickString[id][4]);

        center.AddComponent(new FlickGuides { Tiles = [.. center.GetComponentsInChildren<RectTransform>().Where(r => r.Name == "Guide").Select(r => r.GameObject)] });

        // The bubble covers the key's place and shows what the release will give.
        var bubble = Node(center, "FlickKouho", new(0.5f, 0.5f), Vector2.Zero, new(80, 80));
        Panel(bubble, Accent, SpriteShape.Circle).RaycastTarget = false;
        var bubbleText = Label(bubble, "Text", "", 50, Color.White, outline: true);
        bubble.SetActive(false);
        center.SetActive(false);

        move.FlickKouho = bubble;
        move.FlickKouhoText = bubbleText;
        key.AddComponent(move);
        finger.AddComponent(new MouseColliderCtrl { moveButton = move });
    }

    /// <summary>A direction area beside the centre area, with a tile next to the centre showing the character it selects.</summary>
    private static void SlideArea(GameObject center, string name, string tag, Vector2 anchor, Vector2 pivot, Vector2 size, string character)
    {
        var area = Node(center, name, anchor, Vector2.Zero, size, pivot);
        area.Tag = tag;
        area.AddComponent(new Collider2D());
        if (character.Length == 0)
        {
            return;
        }

        var inward = (pivot - new Vector2(0.5f)) * 12;
        var guide = Node(area, "Guide", pivot, inward, new(50, 50), pivot);
        Panel(guide, Sea, SpriteShape.Circle).RaycastTarget = false;
        Label(guide, "Text", character, 30, Color.White);
    }
}

/// <summary>Shows the tiles of the slide directions only in flick mode; multi-tap mode ignores directions.</summary>
internal sealed class FlickGuides : Component
{
    public GameObject[] Tiles { get; init; } = [];

    public override void OnEnable()
    {
        var flick = Foundation.PlayerPrefs.GetInt(PrefKeys.UseOriginalTouchKeyboard) != 1;
        foreach (var tile in Tiles)
        {
            tile.SetActive(flick);
        }
    }
}

/// <summary>Names the mode the flick keys type in: "フリック" (slides) or "マルチタップ" (repeated taps).</summary>
internal sealed class KeyboardModeName : Component
{
    public const string Flick = "フリック";
    public const string MultiTap = "マルチタップ";

    public required Text Label { get; init; }

    public override void OnEnable() => Label.Value = Foundation.PlayerPrefs.GetInt(PrefKeys.UseOriginalTouchKeyboard) == 1 ? MultiTap : Flick;
}
