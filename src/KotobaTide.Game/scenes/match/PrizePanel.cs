/*
 * Lays out the prize panel on a given object and joins it to a PrizeManager. Build makes the coin
 * counter and keys first, since the manager is created with them, then the nine chests, which read
 * their amounts from the manager and report presses to it. Nothing here reveals a prize: a chest
 * opens when one of its three hidden contents becomes active, which ChestOpener looks for each
 * frame. The contents' active flags are thus the link between the manager's decision and the
 * opening animation.
 */
using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Rewards;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>The prize panel's content: three keys, the coin counter, nine treasure chests and the two buttons.</summary>
internal static class PrizePanel
{
    /// <summary>
    /// The chest grid and the buttons are placed for this size, but Build does not apply it, so the
    /// object passed in has to be given it.
    /// </summary>
    public static readonly Vector2 Size = new(900, 636);

    /// <summary>Raised from the middle so that its lower edge clears the banner ad under it.</summary>
    public static readonly Vector2 Offset = new(0, 34);

    private static readonly Color Wood = Color.FromHex("#9A5B2E");
    private static readonly Color WoodDark = Color.FromHex("#6E3D1C");
    private static readonly Color Band = Color.FromHex("#F2C14E");
    private static readonly Color Inside = Color.FromHex("#2B1A10");

    /// <summary>
    /// Expects the bare panel object, adds everything to it and returns the manager. BoxWrap and
    /// the two buttons are assigned late because they need the manager for their own handlers.
    /// </summary>
    public static PrizeManager Build(GameObject prize)
    {
        // Opaque: the arena behind does not show through the chests.
        Panel(prize, Paper, SpriteShape.RoundedRect, 0.12f);
        var title = Node(prize, "Title", new(0.5f, 1), new(-70, -14), new(560, 64), new(0.5f, 1));
        Label(title, "Text", "宝箱をあけよう！", 46, Accent, outline: true).Outline = new OutlineEffect { Color = Color.White, Radius = 3 };

        var coinBox = Node(prize, "Coins", new(1, 1), new(-20, -18), new(190, 56), new(1, 1));
        Panel(coinBox, Ink.WithAlpha(0.85f), SpriteShape.RoundedRect, 0.5f);
        var coinIcon = Node(coinBox, "CoinIcon", new(0, 0.5f), new(8, 0), new(44, 44), new(0, 0.5f));
        Panel(coinIcon, Gold, SpriteShape.Coin);
        var coinValue = Node(coinBox, "Value", new(0, 0.5f), new(60, 0), new(124, 50), new(0, 0.5f));
        var coinText = Label(coinValue, "Text", "0", 32, Color.White, TextAnchor.MiddleLeft, outline: true);

        var keyWrap = Node(prize, "KeyWrap", new(0.5f, 1), new(0, -80), new(240, 48), new(0.5f, 1));
        var keys = new GameObject[3];
        for (var k = 0; k < 3; k++)
        {
            // Positions are -76, 0 and 76, so the row is centred; keys of width 56 leave gaps of
            // 20.
            keys[k] = Node(keyWrap, "Key" + k.ToString(CultureInfo.InvariantCulture), new(0.5f, 0.5f), new(-76 + 76 * k, 0), new(56, 46));
            Panel(keys[k], Gold, SpriteShape.Key);
        }

        var manager = prize.AddComponent(new PrizeManager
        {
            KeyObj = keys,
            KeyWrap = keyWrap,
            CoinNumText = coinText,
            ToCoinTfm = coinIcon.GetComponent<RectTransform>()!,
            CoinPre = Coin(),
        });

        var boxWrap = Node(prize, "BoxWrap", new(0.5f, 0.5f), new(0, 5), new(600, 390));
        for (var i = 0; i < 9; i++)
        {
            // The remainder gives the column and the quotient the row, counted from the top left:
            // chest 5 is column 2, row 1, at (200, 0). Chests of 150 x 124 leave gaps of 50 across
            // and 4 down.
            var box = Chest(boxWrap, i, new Vector2(-200 + 200 * (i % 3), 128 - 128 * (i / 3)), manager);
            // The handler needs its own copy, because a for loop's variable is shared by its
            // closures: with i, each chest would report 9 after the loop.
            var id = i;
            var control = box.GetComponent<Button>()!;
            var opener = box.GetComponent<ChestOpener>()!;
            // PushBox comes first and decides whether the press counts. If it reveals nothing, the
            // chest stays pressable for a later try.
            control.OnClick += () =>
            {
                manager.PushBox(id);

                // An opened chest takes no second press, not even one released in the same frame.
                if (opener.IsShowingContent)
                {
                    control.Interactable = false;
                }
            };
        }

        manager.BoxWrap = boxWrap;
        // The buttons sit high enough in the panel to stay clear of the banner ad under it.
        var movie = Button(prize, "MovieBtn", "▶ 動画でカギ3つ", new(0.5f, 0), new(-140, 80), new(340, 76), Accent, manager.PushMovieBtn);
        var loseIt = Button(prize, "LoseItBtn", "つぎへ", new(0.5f, 0), new(190, 80), new(220, 76), Color.FromHex("#8A94A6"), manager.HidePrizePnl, isDefault: true);
        // Both buttons start hidden, and the manager receives their objects so that it can bring
        // them up.
        movie.GameObject.SetActive(false);
        loseIt.GameObject.SetActive(false);
        manager.MovieBtn = movie.GameObject;
        manager.LoseItBtn = loseIt.GameObject;
        return manager;
    }

    /// <summary>A treasure chest named by its id, with its three hidden contents and the lid that opens over them.</summary>
    private static GameObject Chest(GameObject parent, int id, Vector2 position, PrizeManager manager)
    {
        // The object's name is the id as plain digits, the same number that the click handler
        // passes to PushBox.
        var box = Node(parent, id.ToString(CultureInfo.InvariantCulture), new(0.5f, 0.5f), position, new(150, 124));
        // The chest's whole area takes the press; its look is drawn by the children.
        box.AddComponent(new Image { Color = Color.Clear, Sprite = new Sprite("chest", SpriteShape.Rect) });
        FocusMarks(box.AddComponent<Button>(), 0.2f);

        var burst = Node(box, "Burst", new(0.5f, 0.5f), new(0, 16), new(190, 190));
        // Raycasts are switched off on the drawn parts, so a press on them reaches the clear image
        // on the box and not a part without a button.
        Panel(burst, Gold.WithAlpha(0.85f), SpriteShape.Star).RaycastTarget = false;
        var inside = Node(box, "Inside", new(0.5f, 0.5f), new(0, 6), new(128, 30));
        Panel(inside, Inside, SpriteShape.RoundedRect, 0.2f).RaycastTarget = false;
        var body = Node(box, "Body", new(0.5f, 0f), new(0, 4), new(136, 72), new(0.5f, 0f));
        Panel(body, Wood, SpriteShape.RoundedRect, 0.18f).RaycastTarget = false;
        var plank = Node(body, "Plank", new(0.5f, 0.5f), new(0, -6), new(136, 6));
        Panel(plank, WoodDark, SpriteShape.Rect).RaycastTarget = false;
        foreach (var x in new[] { -44f, 44f })
        {
            var band = Node(body, "Band" + (x < 0 ? "L" : "R"), new(0.5f, 0.5f), new(x, 0), new(14, 72));
            Panel(band, Band, SpriteShape.Rect).RaycastTarget = false;
        }

        // The pivot is at the lower edge, so when the lid is squashed during opening it shrinks
        // towards that edge and not towards its middle.
        var lid = Node(box, "Lid", new(0.5f, 0f), new(0, 72), new(144, 46), new(0.5f, 0f));
        Panel(lid, WoodDark, SpriteShape.RoundedRect, 0.45f).RaycastTarget = false;
        var trim = Node(lid, "Trim", new(0.5f, 0f), new(0, 0), new(144, 8), new(0.5f, 0f));
        Panel(trim, Band, SpriteShape.Rect).RaycastTarget = false;
        var lockObj = Node(box, "Lock", new(0.5f, 0f), new(0, 58), new(26, 30), new(0.5f, 0f));
        Panel(lockObj, Band, SpriteShape.RoundedRect, 0.3f).RaycastTarget = false;

        // The amounts come from the manager's table, where index 2 belongs to the top prize, 1 to
        // the big coin and 0 to the small one. Only the top prize has a caption.
        var correct = Content(box, "Correct", manager.PLUS_COIN[2], SpriteShape.Star, 58, "大当たり！");
        var big = Content(box, "CoinBig", manager.PLUS_COIN[1], SpriteShape.Coin, 46, null);
        var small = Content(box, "CoinSmall", manager.PLUS_COIN[0], SpriteShape.Coin, 40, null);

        var lidRect = lid.GetComponent<RectTransform>()!;
        // Remembered once, so the opening moves the lid from a fixed point and does not add to an
        // already shifted position.
        var lidRest = lidRect.AnchoredPosition;
        var burstObj = burst;
        // Hidden by scale and not by its active flag, because the opening track grows it from
        // zero.
        burstObj.Transform.LocalScale = Vector3.Zero;
        inside.SetActive(false);

        // The idle wobble belongs to the box's own animator, which the panel stops once the keys are spent.
        var idle = new AnimatorController { DefaultState = "Idle" };
        // Shifts each chest's wobble by 0.37 of a cycle from its neighbour, so the nine do not
        // move in step.
        var phase = id * 0.37f;
        idle.State("Idle", 1.6f, loop: true).Track(0f, 1.6f, k =>
        {
            // The scale swings between 0.97 and 1.03. One loop covers a full turn of the sine, so
            // its end meets its start without a jump.
            var s = 1f + 0.03f * MathF.Sin((k + phase) * MathF.Tau);
            lid.Transform.LocalScale = new Vector3(s, s, 1f);
        });
        box.AddComponent(new Animator { Controller = idle });

        // The opening has an animator of its own, so a chest opened with the last key still opens.
        var open = new AnimatorController();
        // No default state is set on this controller, so the animation waits until ChestOpener
        // plays it by name; the two names have to match.
        open.State("OpenBox", 0.9f)
            .At(0f, () =>
            {
                inside.SetActive(true);
                box.GetComponent<Button>()!.Interactable = false;
            })
            .Track(0f, 0.3f, k =>
            {
                // As k goes from 0 to 1 the lid rises by 34 and its height falls to 0.45, which
                // reads as tipping back.
                lidRect.AnchoredPosition = lidRest + new Vector2(0, 34 * k);
                lid.Transform.LocalScale = new Vector3(1f, 1f - 0.55f * k, 1f);
            }, Engine.Tweening.Ease.OutQuad)
            .Track(0.05f, 0.5f, k =>
            {
                // Grows past full size and settles: 0.575 at k = 0.3, a peak of 1.15 at 0.6, then
                // 1.025 at 0.8 and 0.9 at the end. Both branches give 1.15 at 0.6, so there is no
                // jump.
                var s = k < 0.6f ? k / 0.6f * 1.15f : 1.15f - 0.25f * (k - 0.6f) / 0.4f;
                burstObj.Transform.LocalScale = new Vector3(s, s, 1f);
            });
        var opener = lid.AddComponent(new Animator { Controller = open });
        // The order of the contents does not matter, as the opener only asks whether one of them
        // is active.
        box.AddComponent(new ChestOpener { Contents = [correct, big, small], Opener = opener, Lock = lockObj });
        return box;
    }

    /// <summary>A revealed content: its picture and the amount, large.</summary>
    private static GameObject Content(GameObject box, string name, int amount, SpriteShape shape, float size, string? caption)
    {
        var content = Node(box, name, new(0.5f, 0.5f), new(0, 20), new(150, 124));
        var icon = Node(content, "Icon", new(0.5f, 0.5f), new(0, 18), new(size, size));
        Panel(icon, Gold, shape).RaycastTarget = false;
        var value = Node(content, "Amount", new(0.5f, 0.5f), new(0, -26), new(160, 56));
        // Amounts from 1000 up get the larger type: 999 is drawn at 38 and 1000 at 46.
        var label = Label(value, "Text", "+" + amount.ToString(CultureInfo.InvariantCulture), amount >= 1000 ? 46 : 38, Gold, outline: true);
        label.Outline = new OutlineEffect { Color = Ink, Radius = 3 };
        if (caption is not null)
        {
            var top = Node(content, "Caption", new(0.5f, 1f), new(0, 26), new(200, 40), new(0.5f, 1f));
            Label(top, "Text", caption, 30, Color.FromHex("#FF3B5C"), outline: true).Outline = new OutlineEffect { Color = Color.White, Radius = 3 };
        }

        // Has to start inactive, since an active content is what marks the chest as opened.
        content.SetActive(false);
        return content;
    }

    private static ObjectTemplate Coin() => new("PrizeCoin", coin =>
    {
        coin.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36), new Vector2(0.5f, 0.5f));
        coin.AddComponent(new Image { Color = Gold, Sprite = new Sprite("coin", SpriteShape.Coin), RaycastTarget = false });
    });
}

/// <summary>Opens a chest's lid once one of its contents is shown.</summary>
internal sealed class ChestOpener : Component
{
    /// <summary>
    /// Set at the first opening and not cleared again here, so hiding and showing a content later
    /// does not replay the animation.
    /// </summary>
    private bool _opened;

    public GameObject[] Contents { get; set; } = [];
    public Animator? Opener { get; set; }
    public GameObject? Lock { get; set; }

    /// <summary>Whether one of the chest's contents is shown: the chest has been opened.</summary>
    public bool IsShowingContent
    {
        get
        {
            for (var i = 0; i < Contents.Length; i++)
            {
                // Looks at the content's own flag, so the answer does not depend on whether the
                // panel around it is visible. With no contents the result is false.
                if (Contents[i].ActiveSelf)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Checks every frame instead of being called, so whoever activates a content needs no
    /// reference to the chest's animation.
    /// </summary>
    public override void Update()
    {
        if (_opened || !IsShowingContent)
        {
            return;
        }

        // Latched before playing, so the next frame returns early and does not restart the
        // animation.
        _opened = true;
        // Lock and Opener are optional; whichever is null is skipped, and the chest still counts
        // as opened.
        Lock?.SetActive(false);
        Opener?.Play("OpenBox");
    }
}
