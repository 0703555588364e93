/*
 * Builds the character collection screen in code, along with small components that keep it live.
 * Build creates the manager first, because buttons are wired to its methods, and gives it the
 * roster, the icon sprites and the icon template. The stage, the main canvas and the new-character
 * canvas are then built in turn, each storing on the manager the parts it has to drive. After that
 * the components work by polling: the grid places whatever icons exist, and the name labels
 * compare the manager's current model with the last one they showed.
 */
using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Rewards;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// The character collection "ChangeChara": the selected character turning slowly on a stage, the
/// icons of the whole roster, the coins, the gacha with its price and the new-character panel.
/// </summary>
public static class ChangeCharaScene
{
    /// <summary>
    /// Sets the panel's width, the icon area's width and the grid's wrapping together, so they stay
    /// in step when it changes. The three rows of height are written separately in BuildMainScreen.
    /// </summary>
    public const int IconColumns = 5;
    /// <summary>
    /// The pitch of the grid, not the size of an icon: IconTemplate makes each frame 8 smaller,
    /// 104, which leaves the gap between neighbours.
    /// </summary>
    private const float IconCell = 112f;

    private static readonly Color Unowned = Color.FromHex("#4A5568");
    private static readonly Color PortraitBack = Color.FromHex("#CFE8FF");

    public static void Build(Scene scene, GameOptions options)
    {
        RunWide.Ensure(scene, options);
        scene.RenderSettings.SkyTop = Color.FromHex("#FFB36B");
        scene.RenderSettings.SkyBottom = Color.FromHex("#FFE7C2");

        var manager = scene.Create("ChangeCharaManager").AddComponent<ChangeCharaManager>();
        var roster = CharacterRoster.Build();
        manager.CharaObjPre = roster;
        // Sprite n shows roster entry n, and its name carries the same number. CharaObjPre and
        // CharaIconSpr are matched by index, so any reordering has to happen before both are set.
        manager.CharaIconSpr = [.. roster.Select((model, id) => new Sprite("CharaIcon" + id.ToString(CultureInfo.InvariantCulture), SpriteShape.RoundedRect, 0.3f) { Portrait = model, Accent = PortraitBack })];
        manager.CharaIconPre = IconTemplate();

        BuildStage(scene, manager);
        BuildMainScreen(scene, manager);
        BuildGetCharaPanel(scene, manager);
    }

    private static void BuildStage(Scene scene, ChangeCharaManager manager)
    {
        var camera = scene.Create("Main Camera");
        camera.AddComponent(new Camera { FieldOfView = 40 });
        camera.Transform.Position = new Vector3(0, 1.35f, -6f);
        camera.Transform.LookAt(new Vector3(0, 1.0f, 0));

        var floor = scene.Create("Floor");
        ArenaParts.Mesh(floor, "Ground", MeshShape.Plane, new Material("floor", Color.FromHex("#F6D7A7")), new Vector3(0, -0.3f, 4f), new Vector3(60, 1, 40));
        // The stage turns with the character on it and goes with it when the new-character panel shows.
        var show = scene.Create("ShowCharaPos");
        show.Transform.Position = new Vector3(-2.1f, 0.25f, 0);
        show.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        ArenaParts.Mesh(show, "Pedestal", MeshShape.Cylinder, new Material("pedestal", Color.FromHex("#FF8A5B")), new Vector3(0, -0.15f, 0), new Vector3(1.7f, 0.23f, 1.7f));
        ArenaParts.Mesh(show, "PedestalTop", MeshShape.Cylinder, new Material("pedestal top", Color.FromHex("#FFD23F")), new Vector3(0, -0.02f, 0), new Vector3(1.55f, 0.05f, 1.55f));
        // At 28 degrees per second a full turn takes about 12.9 seconds (360 / 28).
        show.AddComponent(new Spinner { DegreesPerSecond = 28 });
        manager.ShowCharaPos = show.Transform;

        var get = scene.Create("GetCharaPos");
        get.Transform.Position = new Vector3(0, -0.45f, -1.2f);
        get.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1.25f);
        manager.GetCharaPos = get.Transform;
        // Built on the camera and not on GetCharaPos, so switching that object on or off leaves
        // the confetti alone.
        manager.GetcharaConfetti = ArenaParts.Confetti(camera, "GetcharaConfetti", new Vector3(0, 1.8f, 4.5f), 70, 3.2f, 4f);
        get.SetActive(false);
    }

    private static void BuildMainScreen(Scene scene, ChangeCharaManager manager)
    {
        var root = Canvas(scene, "ChangeCharaCanvas");
        var safe = Stretch(root, "SafeArea");
        safe.AddComponent<Foundation.SafeArea>();

        var header = Node(safe, "Header", new(0.5f, 1f), new(0, -8), new(1240, 84), new(0.5f, 1f));
        Panel(header, Ink.WithAlpha(0.55f), SpriteShape.RoundedRect, 0.4f);
        var title = Node(header, "Title", new(0.5f, 0.5f), Vector2.Zero, new(500, 70));
        Label(title, "Text", "キャラクター", 44, Color.White, outline: true);
        var coins = Node(header, "Coins", new(1, 0.5f), new(-16, 0), new(210, 60), new(1, 0.5f));
        Panel(coins, Color.Black.WithAlpha(0.25f), SpriteShape.RoundedRect, 0.5f);
        var coinIcon = Node(coins, "CoinIcon", new(0, 0.5f), new(8, 0), new(48, 48), new(0, 0.5f));
        Panel(coinIcon, Gold, SpriteShape.Coin);
        var coinValue = Node(coins, "CoinText", new(0, 0.5f), new(64, 0), new(140, 56), new(0, 0.5f));
        manager.CoinText = Label(coinValue, "Value", "0", 34, Color.White, TextAnchor.MiddleLeft, outline: true);
        Button(header, "BackBtn", "もどる", new(0, 0.5f), new(126, 0), new(230, 64), Sea, manager.PushBackBtn, isDefault: true);

        var nameObj = Node(safe, "CharaName", new(0.5f, 0f), new(-330, 92), new(420, 64), new(0.5f, 0f));
        Panel(nameObj, Paper.WithAlpha(0.9f), SpriteShape.RoundedRect, 0.5f);
        var name = Label(nameObj, "Text", "", 36, Ink);

        // 5 × 112 + 28 gives 588 wide and 3 × 112 + 28 gives 364 high. The icon area inside is 560
        // by 336, so a margin of 14 remains on each side.
        var panel = Node(safe, "IconPanel", new(0.5f, 0.5f), new(300, 80), new(IconColumns * IconCell + 28, 3 * IconCell + 28));
        Panel(panel, Paper.WithAlpha(0.92f), SpriteShape.RoundedRect, 0.12f);
        var wrap = Node(panel, "CharaBtnWrap", new(0.5f, 0.5f), Vector2.Zero, new(IconColumns * IconCell, 3 * IconCell));
        // The grid itself has no row limit: fifteen icons fill the three rows, and a sixteenth
        // would start a fourth row below the panel. A larger roster needs a taller panel.
        wrap.AddComponent(new IconGrid { Columns = IconColumns, Cell = IconCell });
        manager.CharaBtnWrapTfm = wrap.Transform;

        var gacha = Button(safe, "GachaBtn", "ガチャ", new(0.5f, 0f), new(220, 160), new(300, 100), Accent, manager.PushGachaBtn);
        var price = Node(gacha.GameObject, "Price", new(0.5f, 0f), new(0, -30), new(170, 44), new(0.5f, 0f));
        // The badge and its coin lie over the button, so they ignore the pointer and leave the hit
        // to the button beneath.
        Panel(price, Ink.WithAlpha(0.92f), SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
        var priceCoin = Node(price, "Coin", new(0, 0.5f), new(8, 0), new(32, 32), new(0, 0.5f));
        Panel(priceCoin, Gold, SpriteShape.Coin).RaycastTarget = false;
        var priceValue = Node(price, "Value", new(0, 0.5f), new(48, 0), new(114, 40), new(0, 0.5f));
        manager.GachaCostText = Label(priceValue, "Text", "", 30, Gold, TextAnchor.MiddleLeft);
        manager.GachaBtn = gacha.GameObject;
        var hint = Node(safe, "GachaHint", new(0.5f, 0f), new(520, 160), new(260, 90), new(0.5f, 0.5f));
        Label(hint, "Text", "まだ持っていない\nキャラが出るよ！", 24, Ink);

        // Above the character's name, clear of the gacha button and the icon panel.
        var warning = Node(safe, "NotEnoughCoin", new(0.5f, 0f), new(-330, 200), new(460, 60), new(0.5f, 0.5f));
        // Starts hidden; only the NotEnoughCoin state below brings it into view.
        var warningGroup = Group(warning, false);
        Panel(warning, Color.FromHex("#FF3B5C"), SpriteShape.RoundedRect, 0.5f);
        Label(warning, "Text", "コインが足りないよ！", 34, Color.White, outline: true);

        var states = new AnimatorController { DefaultState = "ShowChangeChara" };
        var screen = Group(safe, true);
        // The group is built visible, so its alpha is put to 0 at time 0 to give the fade its full
        // range.
        states.State("ShowChangeChara", 0.4f).At(0f, () => screen.Alpha = 0f).Fade(screen, true);
        var gachaRect = gacha.GetComponent<RectTransform>()!;
        // Read once, before any shake can run, so the shake gets the true resting place. Reading
        // it during a shake would take a displaced position as rest, and repeated presses could
        // make the button drift.
        var gachaRest = gachaRect.AnchoredPosition;
        // The warning fades in within 0.15 seconds, stays readable, and fades out from 1.5 to 1.9,
        // just inside the state's 2 seconds. Lengthening the fade means lengthening the state too.
        states.State("NotEnoughCoin", 2.0f)
            .Fade(warningGroup, true, 0f, 0.15f).Pop(warning.Transform)
            .Shake(gachaRect, gachaRest)
            .Fade(warningGroup, false, 1.5f, 0.4f);
        states.Trigger("NotEnoughCoin", "NotEnoughCoin");
        manager.CanvasAnm = root.AddComponent(new Animator { Controller = states });
        root.AddComponent(new SelectedCharaName { Manager = manager, Label = name });
    }

    private static void BuildGetCharaPanel(Scene scene, ChangeCharaManager manager)
    {
        var root = Canvas(scene, "GetCharaCanvas", sortOrder: 3);
        var banner = Node(root, "Banner", new(0.5f, 1f), new(0, -40), new(1000, 140), new(0.5f, 1f));
        Label(banner, "Text", "新しいキャラをゲット！", 84, Gold, outline: true).Outline = new OutlineEffect { Color = Ink, Radius = 5 };
        var nameObj = Node(root, "CharaName", new(0.5f, 1f), new(0, -170), new(520, 64), new(0.5f, 1f));
        Panel(nameObj, Paper.WithAlpha(0.92f), SpriteShape.RoundedRect, 0.5f);
        var name = Label(nameObj, "Text", "", 38, Ink);
        Button(root, "OkBtn", "OK", new(0.5f, 0), new(0, 130), new(260, 90), Accent, manager.PushGetCharaPnlOKBtn, isDefault: true);

        // Unlike the main canvas, this controller names no default state. PlayOnEnable starts the
        // fade instead, so it runs again for each new character.
        var states = new AnimatorController();
        var group = Group(root, true);
        states.State("ShowGetCharaPnl", 0.5f).At(0f, () => group.Alpha = 0f).Fade(group, true).Pop(banner.Transform);
        var anm = root.AddComponent(new Animator { Controller = states });
        root.AddComponent(new PlayOnEnable { Target = anm, State = "ShowGetCharaPnl" });
        // OfNewChara makes this label follow GetCharaObj, while the one on the main canvas follows
        // CharaObj.
        root.AddComponent(new SelectedCharaName { Manager = manager, Label = name, OfNewChara = true });
        manager.GetCharaCanvas = root;
        // Hidden only once everything is attached. Activating it later raises OnEnable, and that
        // is what starts the animation.
        root.SetActive(false);
    }

    /// <summary>One icon: a frame with a "Btn" that shows an unowned character until its portrait is set.</summary>
    private static ObjectTemplate IconTemplate() => new("CharaIcon", icon =>
    {
        icon.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), Vector2.Zero, new(IconCell - 8, IconCell - 8), new(0.5f, 0.5f));
        // The frame ignores the pointer, so only the "Btn" inside it reacts. Inset by 6 on each
        // side, that button is 92 by 92 within the 104 frame.
        icon.AddComponent(new Image { Color = Color.White, Sprite = new Sprite("IconFrame", SpriteShape.RoundedRect, 0.3f), RaycastTarget = false });
        var btn = icon.CreateChild("Btn");
        btn.AddComponent<RectTransform>().Stretch(6, 6, 6, 6);
        btn.AddComponent(new Image { Color = Unowned, Sprite = new Sprite("Unowned", SpriteShape.RoundedRect, 0.3f) { Glyph = "？", Accent = Color.White.WithAlpha(0.6f) } });
        // Not clickable until something turns Interactable on. The white tint leaves the disabled
        // image in its own colour, so the placeholder is not dimmed further.
        FocusMarks(btn.AddComponent(new Button { Interactable = false, DisabledTint = Color.White }), 0.3f);
    });
}

/// <summary>Lays its live children out in rows of a fixed number of cells, in order.</summary>
internal sealed class IconGrid : Component
{
    /// <summary>
    /// Must be at least 1, because Update divides by it.
    /// </summary>
    public int Columns { get; set; } = 5;
    public float Cell { get; set; } = 100f;

    /// <summary>
    /// Lays everything out again each frame, so icons may be added or removed without telling the
    /// grid.
    /// </summary>
    public override void Update()
    {
        var children = Transform.Children;
        var size = GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
        // Counts the children actually placed, apart from the loop index, so a skipped child
        // leaves no empty cell.
        var k = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.IsDestroyed || children[i].GameObject.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var column = k % Columns;
            var row = k / Columns;
            // Offsets run from the parent's centre, as the icons are anchored there by
            // IconTemplate. In the 560 by 336 area, k = 0 lands at (-224, 112), and k = 7 is
            // column 2, row 1: x = -280 + 112 × 2.5 = 0 and y = 168 - 112 × 1.5 = 0, the exact
            // middle.
            rect.AnchoredPosition = new Vector2(-size.X / 2f + Cell * (column + 0.5f), size.Y / 2f - Cell * (row + 0.5f));
            k++;
        }
    }
}

/// <summary>Plays a state each time its object is shown again.</summary>
internal sealed class PlayOnEnable : Component
{
    public Animator? Target { get; set; }
    public string State { get; set; } = "";

    /// <summary>
    /// Does nothing while no Target is set.
    /// </summary>
    public override void OnEnable() => Target?.Play(State);
}

/// <summary>Shows the name of the character on display (or of the one just won), updated when the model changes.</summary>
internal sealed class SelectedCharaName : Component
{
    /// <summary>
    /// The model whose name was last written. It spares a roster search on frames where the model
    /// has not changed.
    /// </summary>
    private GameObject? _shown;

    public ChangeCharaManager? Manager { get; set; }
    public Text? Label { get; set; }
    public bool OfNewChara { get; set; }

    public override void Update()
    {
        var model = OfNewChara ? Manager?.GetCharaObj : Manager?.CharaObj;
        // Leaves without recording the model when there is no label, so a label assigned later
        // still gets the name.
        if (model == _shown || Label is null)
        {
            return;
        }

        _shown = model;
        var names = CharacterRoster.Names;
        // Live models are copies named after their template plus "(Clone)", so the name leads back
        // to the roster index. With no match, FirstOrDefault gives null and IndexOf then gives -1.
        // Templates that share a name would resolve to the first of them.
        var id = model is null ? -1 : Array.IndexOf(Manager!.CharaObjPre, Manager.CharaObjPre.FirstOrDefault(t => t.Name + "(Clone)" == model.Name));
        // The names follow the roster's order. An index with no name, like a missing model, clears
        // the label.
        Label.Value = id >= 0 && id < names.Count ? names[id] : "";
    }
}
