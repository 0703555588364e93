/*
 * Builds the match screen's skill buttons, their badges and the pirate banner, and connects them
 * to the skill logic. SkillButtons.Build creates the controls and returns them as a SkillUi;
 * SkillsContent.Wire then takes that SkillUi, creates the banner and the ship, hands the parts to
 * the SkillManager and routes clicks to a SkillButtonsCtrl. Build therefore has to run before
 * Wire. The remaining helpers draw icons, captions and marks from plain shapes, and the key chip's
 * size decides where the badges along the bottom edge begin.
 */
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>The skill buttons of the match screen and their badges.</summary>
internal sealed class SkillUi
{
    public required Button PlusBlock { get; init; }
    public required Button Pirates { get; init; }
    public required Button ChangeTopic { get; init; }
    /// <summary>
    /// Both free badges and the price badge start hidden, and are switched on later through these
    /// references.
    /// </summary>
    public required GameObject PlusFreeBadge { get; init; }
    public required GameObject PiratesFreeBadge { get; init; }
    public required GameObject PriceBadge { get; init; }
    /// <summary>
    /// Unlike the badges, the video marks are left active by Build. The topic change button has a
    /// mark as well, but it is not exposed here because it is not switched separately.
    /// </summary>
    public required GameObject PlusVideoMark { get; init; }
    public required GameObject PiratesVideoMark { get; init; }
}

/// <summary>
/// Builds the skill buttons beside the answer field: plus block on its left, pirates on its
/// right, and the topic change of the bonus stage where the pass button is. Each shows its key.
/// </summary>
internal static class SkillButtons
{
    /// <summary>
    /// Each key serves as the button's shortcut and as the text on its chip, so changing it here
    /// keeps the two in step.
    /// </summary>
    public const Key PlusBlockKey = Key.F3;
    public const Key PiratesKey = Key.F4;
    public const Key ChangeTopicKey = Key.F5;

    private static readonly Color PlusColor = Color.FromHex("#2EAA6E");
    private static readonly Color PiratesColor = Color.FromHex("#B8323C");
    private static readonly Color ChangeColor = Color.FromHex("#7B52C7");
    private static readonly Color Badge = Color.FromHex("#FF3B5C");

    /// <summary>The topic-change button is drawn at this size and shown at the bonus stage's scale.</summary>
    private static readonly Vector2 ChangeTopicSize = new(414, 221);

    /// <summary>
    /// Positions are offsets from the centre of the answer bar, so the buttons move with it.
    /// </summary>
    public static SkillUi Build(GameObject answerBar)
    {
        var plus = SkillButton(answerBar, "PlusBlockBtn", new Vector2(-535, 4), new Vector2(140, 112), PlusColor, PlusBlockKey);
        BlockIcon(plus.GameObject);
        Caption(plus.GameObject, "ブロック+5", 22);
        var plusFree = FreeBadge(plus.GameObject);
        var price = PriceBadge(plus.GameObject);
        var plusVideo = VideoMark(plus.GameObject, -12, 0.6f);

        var pirates = SkillButton(answerBar, "PiratesBtn", new Vector2(545, 4), new Vector2(140, 112), PiratesColor, PiratesKey);
        SkullIcon(pirates.GameObject);
        Caption(pirates.GameObject, "海賊をよぶ", 22);
        var piratesVideo = VideoMark(pirates.GameObject, -12, 0.6f);
        var piratesFree = FreeBadge(pirates.GameObject);

        // This button is drawn large and shown scaled down, so its key chip is enlarged 2.3 times
        // to stay readable. The video mark below needs the same keyScale, or it would land on the
        // chip.
        var change = SkillButton(answerBar, "ChangeBonusOdaiBtn", new Vector2(340, 0), ChangeTopicSize, ChangeColor, ChangeTopicKey, keyScale: 2.3f);
        var changeLabel = Node(change.GameObject, "Caption", new(0.5f, 0.5f), new(20, 18), new(340, 110));
        Label(changeLabel, "Text", "お題チェンジ", 62, Color.White, outline: true);
        VideoMark(change.GameObject, -30, 1.6f, keyScale: 2.3f);
        // At scale zero the button cannot be seen although its object is active; it appears once
        // other code raises the scale.
        change.Transform.LocalScale = Vector3.Zero;

        plusFree.SetActive(false);
        piratesFree.SetActive(false);
        price.SetActive(false);
        return new SkillUi
        {
            PlusBlock = plus,
            Pirates = pirates,
            ChangeTopic = change,
            PlusFreeBadge = plusFree,
            PiratesFreeBadge = piratesFree,
            PriceBadge = price,
            PlusVideoMark = plusVideo,
            PiratesVideoMark = piratesVideo,
        };
    }

    /// <summary>The banner that names who called the pirates, its top <paramref name="top"/> below the screen's; returns its animator and name line.</summary>
    public static (Animator Anm, Text Name) Banner(Scene scene, float top = -104)
    {
        // The name line starts empty, so the caller has to write it before playing showPiratesUI.
        var root = Canvas(scene, "PiratesCanvas", sortOrder: 2);
        // Compact and brief (gone before the first ball lands), so it hides the lanes as little as it can.
        var banner = Node(root, "PiratesUI", new(0.5f, 1f), new(0, top), new(640, 108), new(0.5f, 1f));
        var group = Group(banner, false);
        Panel(banner, Color.FromHex("#2A1D2E").WithAlpha(0.85f), SpriteShape.RoundedRect, 0.35f);
        var stripe = Node(banner, "Stripe", new(0.5f, 1f), new(0, -5), new(620, 6), new(0.5f, 1f));
        Panel(stripe, Gold, SpriteShape.RoundedRect, 0.5f);
        var skull = Node(banner, "Skull", new(0f, 0.5f), new(16, 0), new(80, 80), new(0f, 0.5f));
        SkullShape(skull, 0.8f);
        var title = Node(banner, "Title", new(0.5f, 1f), new(40, -10), new(520, 50), new(0.5f, 1f));
        Label(title, "Text", "海賊しゅうげき！", 40, Gold, outline: true).Outline = new OutlineEffect { Color = Color.Black, Radius = 3 };
        var nameObj = Node(banner, "PlayerName", new(0.5f, 0f), new(40, 8), new(540, 44), new(0.5f, 0f));
        var name = Label(nameObj, "Text", "", 30, Color.White, outline: true);

        var c = new AnimatorController();
        var rect = banner.GetComponent<RectTransform>()!;
        // Read once at build time, before any slide has moved the banner. Reading it during play
        // could pick up a position halfway through a slide, and the banner would then settle in
        // the wrong place.
        var rest = rect.AnchoredPosition;
        // The banner fades in by 0.2 s while sliding down 180 units until 0.35 s, holds, then
        // fades out from 1.3 to 1.7 s, the end of the state. Two fades can share the group because
        // Fade writes no alpha until its own track has begun.
        c.State("showPiratesUI", 1.7f)
            .Fade(group, true, 0f, 0.2f)
            .Slide(rect, rest + new Vector2(0, 180), rest)
            .Fade(group, false, 1.3f, 0.4f);
        var anm = banner.AddComponent(new Animator { Controller = c });
        return (anm, name);
    }

    /// <summary>
    /// Builds the common body of a skill button: panel, darker rim, key chip, shortcut and focus
    /// marks. keyScale enlarges the rim and the chip but not the button, whose size is given
    /// separately.
    /// </summary>
    private static Button SkillButton(GameObject parent, string name, Vector2 position, Vector2 size, Color color, Key key, float keyScale = 1f)
    {
        var obj = Node(parent, name, new(0.5f, 0.5f), position, size, new(0.5f, 0.5f));
        Panel(obj, color, SpriteShape.RoundedRect, 0.35f);
        var rim = Node(obj, "Rim", new(0.5f, 0f), new(0, 0), new(size.X, 10 * keyScale), new(0.5f, 0f));
        // Decorations on the buttons turn raycasts off so that they do not take the pointer from
        // the button beneath them.
        Panel(rim, Color.Black.WithAlpha(0.18f), SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
        var chip = Node(obj, "Key", new(0f, 0f), new(6 * keyScale, 6 * keyScale), new(44 * keyScale, 28 * keyScale), new(0f, 0f));
        Panel(chip, Color.White.WithAlpha(0.9f), SpriteShape.RoundedRect, 0.4f).RaycastTarget = false;
        // The chip shows the enum name, so Key.F3 reads "F3". KeyHint receives the same label and
        // key.
        var keyText = Label(chip, "Text", key.ToString(), 20 * keyScale, Ink);
        chip.AddComponent(new KeyHint { Label = keyText, Key = key });
        var button = obj.AddComponent(new Button { Shortcut = key });
        FocusMarks(button, 0.35f);
        return button;
    }

    private static void Caption(GameObject button, string text, float size)
    {
        var obj = Node(button, "Caption", new(0.5f, 0f), new(10, 36), new(130, 30), new(0.5f, 0f));
        Label(obj, "Text", text, size, Color.White, outline: true);
    }

    /// <summary>Three blocks in a stack, with a plus beside them.</summary>
    private static void BlockIcon(GameObject button)
    {
        var icon = Node(button, "Icon", new(0.5f, 1f), new(-8, -8), new(60, 60), new(0.5f, 1f));
        for (var i = 0; i < 3; i++)
        {
            // Blocks are 18 high at a step of 19, which leaves a gap of 1: they start at 2, 21 and
            // 40, and the top one ends at 58 inside the 60-high icon.
            var block = Node(icon, "Block" + i, new(0.5f, 0f), new(0, 2 + i * 19), new(26, 18), new(0.5f, 0f));
            Panel(block, Color.FromHex("#FFB23F"), SpriteShape.RoundedRect, 0.2f).RaycastTarget = false;
        }

        var plus = Node(icon, "Plus", new(1f, 0.5f), new(10, 4), new(34, 34), new(0.5f, 0.5f));
        Label(plus, "Text", "+", 40, Gold, outline: true);
    }

    private static void SkullIcon(GameObject button)
    {
        var icon = Node(button, "Icon", new(0.5f, 1f), new(0, -6), new(56, 56), new(0.5f, 1f));
        // The widest part of the skull is a bone of 96 units, so a scale of 0.56 makes it about 54
        // wide and fits the 56-wide icon. The banner's 0.8 gives about 77 in its 80-wide box.
        SkullShape(icon, 0.56f);
    }

    /// <summary>A skull over two crossed bones, drawn with round shapes.</summary>
    private static void SkullShape(GameObject parent, float s)
    {
        var bone = Color.FromHex("#F4F1E8");
        var dark = Color.FromHex("#2A1D2E");
        // Creation order is drawing order here: the bones come first so that the head covers their
        // crossing, and the eyes come last so that the head does not hide them.
        foreach (var (name, angle) in new[] { ("BoneA", 30f), ("BoneB", -30f) })
        {
            var b = Node(parent, name, new(0.5f, 0.5f), new(0, -26 * s), new(96 * s, 16 * s));
            b.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            Panel(b, bone, SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
        }

        var head = Node(parent, "Head", new(0.5f, 0.5f), new(0, 10 * s), new(70 * s, 62 * s));
        Panel(head, bone, SpriteShape.Circle).RaycastTarget = false;
        // The jaw spans -28 to -8 and the head reaches down to -21 (both times s), so they overlap
        // and read as one shape.
        var jaw = Node(parent, "Jaw", new(0.5f, 0.5f), new(0, -18 * s), new(40 * s, 20 * s));
        Panel(jaw, bone, SpriteShape.RoundedRect, 0.3f).RaycastTarget = false;
        foreach (var (name, x) in new[] { ("EyeL", -14f), ("EyeR", 14f) })
        {
            var eye = Node(parent, name, new(0.5f, 0.5f), new(x * s, 12 * s), new(18 * s, 20 * s));
            Panel(eye, dark, SpriteShape.Circle).RaycastTarget = false;
        }
    }

    /// <summary>"無料": the free use of this skill has not been spent yet.</summary>
    private static GameObject FreeBadge(GameObject button)
    {
        // Anchored by its own top right corner, then moved 10 right and 12 up, so it overhangs the
        // button's corner.
        var badge = Node(button, "StockIcon", new(1f, 1f), new(10, 12), new(64, 40), new(1f, 1f));
        Panel(badge, Badge, SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
        Label(badge, "Text", "無料", 24, Color.White, outline: true);
        return badge;
    }

    /// <summary>
    /// Starts at x 54, the same as the plus block's video mark, and their heights overlap too, so
    /// the two would cover each other if shown together.
    /// </summary>
    private static GameObject PriceBadge(GameObject button)
    {
        // Right of the key chip, which it would hide.
        var badge = Node(button, "PlusBlockCoinBG", new(0f, 0f), new(KeyChipRight + 4, -22), new(96, 34), new(0f, 0f));
        Panel(badge, Ink.WithAlpha(0.9f), SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
        var coin = Node(badge, "Coin", new(0f, 0.5f), new(6, 0), new(26, 26), new(0f, 0.5f));
        Panel(coin, Gold, SpriteShape.Coin).RaycastTarget = false;
        var value = Node(badge, "Value", new(0f, 0.5f), new(36, 0), new(80, 32), new(0f, 0.5f));
        // The text is taken from the cost constant when the badge is built, so the price shown
        // follows that constant.
        Label(value, "Text", Skills.SkillManager.PLUS_BLOCK_COST.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, Gold, TextAnchor.MiddleLeft);
        return badge;
    }

    /// <summary>Right edge of a skill button's key chip at key scale 1, from the button's left edge.</summary>
    private const float KeyChipRight = 6 + 44;

    /// <summary>A small "▶動画" mark at the bottom edge: this use is paid with a video. It sits right of the key chip.</summary>
    private static GameObject VideoMark(GameObject button, float y, float scale, float keyScale = 1f)
    {
        // Sizes are relative to a scale of 0.6, where the mark is 84 by 30 with text size 20. The
        // topic change's 1.6 gives 224 by 80 with text of about 53.
        var size = new Vector2(84 * scale / 0.6f, 30 * scale / 0.6f);
        // The chip's right edge grows with keyScale: 50 + 4 puts the mark at x 54 on the small
        // buttons, and 50 * 2.3 + 4 puts it at 119 on the topic change.
        var mark = Node(button, "VideoMark", new(0f, 0f), new(KeyChipRight * keyScale + 4, y), size, new(0f, 0f));
        Panel(mark, Color.White, SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
        Label(mark, "Text", "▶ 動画", 20 * scale / 0.6f, Color.FromHex("#E0344F"));
        return mark;
    }
}

/// <summary>Hands the skills of the match their buttons, badges, banner and ship.</summary>
internal static class SkillsContent
{
    /// <summary>
    /// Call it once for each SkillUi. A second call would add another controller and another set of
    /// click handlers, so one press would act twice.
    /// </summary>
    public static void Wire(Scene scene, Arena.GameManager game, Skills.SkillManager skills, SkillUi ui)
    {
        // Order matters: index 0 is the plus block's badge and index 1 is the pirates' badge.
        skills.StockIconObj = [ui.PlusFreeBadge, ui.PiratesFreeBadge];
        skills.PlusBlockCoinBG = ui.PriceBadge;

        var (bannerAnm, bannerName) = SkillButtons.Banner(scene);
        skills.PiratesAnm = bannerAnm;
        skills.PiratesPlayerNameText = bannerName;

        // The ship's animator, muzzle, ball and blast come from one Build call, so the skill's
        // start position and prefabs belong to the same ship.
        var ship = PirateShip.Build(game.waterTfm.GameObject);
        skills.PiratesShipAnm = ship.Ship;
        skills.CannonStartPos = ship.Muzzle;
        skills.CannonPre = ship.Ball;
        skills.CannonEffePre = ship.Blast;

        // The controller is added to the SkillManager's own object and has to exist before the
        // click handlers below can refer to it.
        var offer = skills.GameObject.AddComponent(new Skills.SkillButtonsCtrl
        {
            PlusBlockBtn = ui.PlusBlock,
            PiratesBtn = ui.Pirates,
            ChangeBonusOdaiBtn = ui.ChangeTopic,
            PlusBlockVideoMark = ui.PlusVideoMark,
            PiratesVideoMark = ui.PiratesVideoMark,
        });
        ui.PlusBlock.OnClick += offer.PushPlusBlockBtn;
        ui.Pirates.OnClick += offer.PushPiratesBtn;
        ui.ChangeTopic.OnClick += offer.PushChangeBonusOdaiBtn;
    }
}
