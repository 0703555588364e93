/*
 * Builds the play-with-friends scene as one canvas driven by a single FriendsScreen component.
 * Build adds that component first, because the helpers wire buttons to its methods and store in it
 * the texts, bars and panels it changes during play. The menu, lobby, match and result lie side by
 * side under the safe area, and only the menu is left active. BuildSkills has to follow
 * BuildMatch, since it attaches its buttons to the answer bar stored there. Texts that depend on
 * the room start empty.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Friends;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>The scene "Friends": play with friends, each on their own computer.</summary>
public static class FriendsScene
{
    public const string Name = "Friends";

    private static readonly Color Lane = Color.FromHex("#F2B544");

    public static void Build(Scene scene, GameOptions options)
    {
        RunWide.Ensure(scene, options);
        scene.RenderSettings.SkyTop = Color.FromHex("#5BC0EB");
        scene.RenderSettings.SkyBottom = Color.FromHex("#D8F3FF");
        var camera = scene.Create("Main Camera");
        // Given no position, because this builder adds no 3D objects; the camera only has to show
        // the sky behind the canvas.
        camera.AddComponent(new KotobaTide.Engine.Rendering.Camera { FieldOfView = 40 });

        var root = Canvas(scene, "FriendsCanvas");
        var safe = Stretch(root, "SafeArea");
        safe.AddComponent<Foundation.SafeArea>();
        // How a link and a nearby search are made comes from the options, so the screen is not
        // tied to one way of connecting.
        var screen = root.AddComponent(new FriendsScreen { MakeLink = options.Friends, MakeNearby = options.Nearby });

        var header = Node(safe, "Header", new(0.5f, 1f), new(0, -8), new(1240, 84), new(0.5f, 1f));
        Panel(header, Ink.WithAlpha(0.55f), SpriteShape.RoundedRect, 0.4f);
        Label(Node(header, "Title", new(0.5f, 0.5f), Vector2.Zero, new(600, 70)), "Text", "ともだちとあそぶ", 44, Color.White, outline: true);
        Button(header, "BackBtn", "もどる", new(0, 0.5f), new(126, 0), new(230, 64), Sea, screen.PushBack);

        // While the connection is being made again, on whichever of the room's screens shows: at the right
        // end of the header, clear of the title.
        var again = Node(header, "Reconnecting", new(1, 0.5f), new(-145, 0), new(270, 56));
        Panel(again, Color.FromHex("#D7263D"), SpriteShape.RoundedRect, 0.4f).RaycastTarget = false;
        screen.ReconnectingText = Label(again, "Text", "つながりなおしています…", 20, Color.White);
        screen.ReconnectingNotice = again;
        // Hidden through its box, so the pill and its text come and go together when the screen
        // switches ReconnectingNotice.
        again.SetActive(false);

        BuildMenu(safe, screen);
        BuildLobby(safe, screen);
        BuildMatch(safe, screen);
        BuildSkills(scene, screen);
        BuildResult(safe, screen);
    }

    private static void BuildMenu(GameObject safe, FriendsScreen screen)
    {
        var menu = Node(safe, "Menu", new(0.5f, 0.5f), new(0, -30), new(1000, 560));
        Panel(menu, Paper.WithAlpha(0.94f), SpriteShape.RoundedRect, 0.1f);
        Button(menu, "HostBtn", "へやをつくる", new(0.5f, 1f), new(0, -80), new(420, 96), Accent, screen.PushHost, isDefault: true);
        Label(Node(menu, "HostHint", new(0.5f, 1f), new(0, -150), new(900, 36)), "Text", "このゲームがLANでへやをひらきます（サーバーのアドレスを入れるとそこにつくります）", 22, Ink);

        Label(Node(menu, "CodeCaption", new(0, 1f), new(60, -230), new(260, 50), new(0, 0.5f)), "Text", "へやコード", 30, Ink, TextAnchor.MiddleLeft);
        var codeBox = Node(menu, "CodeInput", new(0, 1f), new(330, -230), new(360, 64), new(0, 0.5f));
        Panel(codeBox, Color.White, SpriteShape.RoundedRect, 0.35f);
        // The limit follows RoomCode.Length, but the placeholder's "8" is plain text and has to be
        // changed by hand along with it.
        var code = codeBox.AddComponent(new InputField
        {
            TextComponent = Label(codeBox, "Text", "", 36, Ink),
            Placeholder = Label(codeBox, "Placeholder", "8もじ", 28, Ink.WithAlpha(0.4f)),
            CharacterLimit = RoomCode.Length,
        });
        Button(menu, "JoinBtn", "さんかする", new(0, 1f), new(830, -230), new(240, 72), Sea, screen.PushJoin);

        Label(Node(menu, "ServerCaption", new(0, 1f), new(60, -320), new(260, 50), new(0, 0.5f)), "Text", "アドレス", 30, Ink, TextAnchor.MiddleLeft);
        var serverBox = Node(menu, "ServerInput", new(0, 1f), new(330, -320), new(600, 64), new(0, 0.5f));
        Panel(serverBox, Color.White, SpriteShape.RoundedRect, 0.35f);
        // The hint under the host button tells players that an address entered here also decides
        // where a new room is made, so keep that text in step with this field.
        var server = serverBox.AddComponent(new InputField
        {
            TextComponent = Label(serverBox, "Text", "", 30, Ink),
            Placeholder = Label(serverBox, "Placeholder", "ホストやサーバーのアドレス（例 192.168.1.5:5170）", 22, Ink.WithAlpha(0.4f)),
            CharacterLimit = 120,
        });
        screen.NearbyCaption = Label(Node(menu, "NearbyCaption", new(0, 1f), new(60, -395), new(900, 40), new(0, 0.5f)), "Text", "", 26, Ink, TextAnchor.MiddleLeft);
        // A fixed set of three buttons, made once, hidden, and then reused. A fourth nearby room
        // has no button to appear on.
        var nearby = new Button[3];
        var labels = new Text[3];
        for (var i = 0; i < nearby.Length; i++)
        {
            // The lambda captures the variable and not its value, and a for loop has a single i.
            // Without this copy all three buttons would pass 3 to PushNearby.
            var index = i;
            // The x positions are 205, 520 and 835: a step of 315 for buttons 300 wide leaves 15
            // between them.
            nearby[i] = Button(menu, "NearbyBtn" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", new(0, 1f), new(205 + i * 315, -455), new(300, 64), Sea, () => screen.PushNearby(index));
            // Reuses the text that Button creates for its caption, so Button must keep giving its
            // object a Text child. The smaller size leaves room for longer captions.
            labels[i] = nearby[i].GameObject.GetComponentInChildren<Text>()!;
            labels[i].FontSize = 20;
            nearby[i].GameObject.SetActive(false);
        }

        screen.NearbyBtns = nearby;
        screen.NearbyLabels = labels;
        // Empty text shows nothing, so the message line needs no switching on and off.
        screen.MenuMessage = Label(Node(menu, "Message", new(0.5f, 0f), new(0, 30), new(940, 44)), "Text", "", 28, Color.FromHex("#D7263D"));
        screen.MenuPanel = menu;
        screen.CodeInput = code;
        screen.ServerInput = server;
    }

    private static void BuildLobby(GameObject safe, FriendsScreen screen)
    {
        var lobby = Node(safe, "Lobby", new(0.5f, 0.5f), new(0, 10), new(1200, 520));
        Panel(lobby, Paper.WithAlpha(0.94f), SpriteShape.RoundedRect, 0.1f);
        screen.LobbyCode = Label(Node(lobby, "Code", new(0.5f, 1f), new(0, -50), new(900, 64)), "Text", "", 48, Ink);
        screen.LobbyAddress = Label(Node(lobby, "Address", new(0.5f, 1f), new(0, -104), new(900, 40)), "Text", "", 28, Sea);
        // Cards stand 220 apart from -440: seat 0 at -440, seat 2 at 0, seat 4 at 440. The row is
        // centred for five seats, so another FriendsMatch.Seats needs another starting x.
        for (var s = 0; s < FriendsMatch.Seats; s++)
        {
            var card = Node(lobby, "Seat" + s.ToString(System.Globalization.CultureInfo.InvariantCulture), new(0.5f, 0.5f), new(-440 + s * 220, 10), new(200, 220));
            Panel(card, Color.FromHex("#E8F4FF"), SpriteShape.RoundedRect, 0.2f);
            var number = Node(card, "Number", new(0.5f, 1f), new(0, -30), new(60, 44));
            Panel(number, Sea, SpriteShape.RoundedRect, 0.5f);
            // Players see seats counted from 1, while the arrays and loops count from 0.
            Label(number, "Text", (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Color.White);
            // Stored by seat index in arrays that the screen already owns, so these need at least
            // FriendsMatch.Seats entries.
            screen.SeatNames[s] = Label(Node(card, "Name", new(0.5f, 0.5f), new(0, 10), new(190, 56)), "Text", "", 32, Ink);
            screen.SeatInfos[s] = Label(Node(card, "Info", new(0.5f, 0f), new(0, 40), new(190, 60)), "Text", "", 20, Ink.WithAlpha(0.75f));
        }

        screen.LobbyHint = Label(Node(lobby, "Hint", new(0.5f, 0f), new(0, 140), new(1000, 40)), "Text", "", 26, Ink);
        screen.StartBtn = Button(lobby, "StartBtn", "スタート", new(0.5f, 0f), new(0, 70), new(300, 90), Accent, screen.PushStart, isDefault: true);
        screen.LobbyPanel = lobby;
        // Hiding the panel also hides its start button, so that button can be the default here
        // without competing with the menu's.
        lobby.SetActive(false);
    }

    private static void BuildMatch(GameObject safe, FriendsScreen screen)
    {
        // Fills the whole safe area, unlike the fixed-size menu and lobby, because its parts hang
        // from the top and bottom edges.
        var match = Stretch(safe, "Match");
        var topic = Node(match, "Topic", new(0.5f, 1f), new(0, -100), new(900, 70), new(0.5f, 1f));
        Panel(topic, Ink.WithAlpha(0.8f), SpriteShape.RoundedRect, 0.4f);
        screen.TopicText = Label(topic, "Text", "", 40, Color.White, outline: true);
        screen.TimerText = Label(Node(match, "Timer", new(0.5f, 1f), new(0, -195), new(400, 40)), "Text", "", 30, Ink);

        var field = Node(match, "Lanes", new(0.5f, 0f), new(0, 250), new(1100, 200), new(0.5f, 0f));
        for (var s = 0; s < FriendsMatch.Seats; s++)
        {
            // The same spacing as the lobby's cards, so players find their lane in the column
            // where their card stood. Change the two formulas together.
            var x = -440 + s * 220;
            // Anchor and pivot are both at the bottom, so a taller bar grows upward from an
            // unmoving base.
            var bar = Node(field, "Lane" + s.ToString(System.Globalization.CultureInfo.InvariantCulture), new(0.5f, 0f), new(x, 0), new(120, 56), new(0.5f, 0f));
            screen.LaneImages[s] = Panel(bar, Lane, SpriteShape.RoundedRect, 0.1f);
            // LaneImages and LaneBars point at the same object: one gives access to its look, the
            // other to its size and place.
            screen.LaneBars[s] = bar.GetComponent<RectTransform>()!;
            // Negative heights put the word, and the name beneath it, under the lane's base, where
            // the growing bar does not cover them.
            screen.LaneWords[s] = Label(Node(field, "Word" + s.ToString(System.Globalization.CultureInfo.InvariantCulture), new(0.5f, 0f), new(x, -24), new(210, 40)), "Text", "", 26, Ink);
            var nameBg = Node(field, "Name" + s.ToString(System.Globalization.CultureInfo.InvariantCulture), new(0.5f, 0f), new(x, -66), new(210, 40));
            Panel(nameBg, Paper.WithAlpha(0.85f), SpriteShape.RoundedRect, 0.5f);
            screen.LaneNames[s] = Label(nameBg, "Text", "", 24, Ink);
        }

        // The key hangs over one lane, at the height its stack must reach.
        var key = Node(field, "Key", new(0.5f, 0f), new(0, 200), new(120, 36), new(0.5f, 0.5f));
        Panel(key, Color.FromHex("#FFD23F"), SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
        Label(key, "Text", "カギ", 24, Ink);
        key.SetActive(false);
        // The screen gets the rect, through which it can move the mark to another lane or height;
        // the middle and 200 are only where it is built.
        screen.KeyMark = key.GetComponent<RectTransform>()!;

        // Starts with no height and a bottom pivot, so raising the height alone makes the water
        // rise. It is created after the lanes and is therefore drawn over them, and at 0.55 alpha
        // they still show through.
        var sea = Node(field, "Sea", new(0.5f, 0f), new(0, 0), new(1100, 0), new(0.5f, 0f));
        var seaImage = Panel(sea, Sea.WithAlpha(0.55f), SpriteShape.Rect);
        // The sea may come to cover much of the field, so it must not take the pointer.
        seaImage.RaycastTarget = false;
        screen.SeaBar = sea.GetComponent<RectTransform>()!;

        var message = Node(match, "Message", new(0.5f, 1f), new(0, -245), new(1100, 44));
        screen.MatchMessage = Label(message, "Text", "", 28, Color.FromHex("#D7263D"), outline: false);
        var answerBar = Node(match, "AnswerBar", new(0.5f, 0f), new(0, 60), new(900, 100), new(0.5f, 0f));
        var fieldObj = Node(answerBar, "InputField", new(0.5f, 0.5f), new(-90, 0), new(640, 90));
        Panel(fieldObj, Paper, SpriteShape.RoundedRect, 0.35f);
        // The limit is the match's own, so the field cannot hold a word longer than
        // FriendsMatch.WordLimit.
        var answer = fieldObj.AddComponent(new InputField
        {
            TextComponent = Label(fieldObj, "Text", "", 44, Ink),
            Placeholder = Label(fieldObj, "Placeholder", "ひらがなで答えてね（ローマ字入力OK）", 26, Ink.WithAlpha(0.4f)),
            CharacterLimit = FriendsMatch.WordLimit,
        });
        // Turns romaji into kana during typing, as the placeholder promises, so players can answer
        // without a Japanese input method.
        answer.Composer = new Keyboard.RomajiComposer();
        // An answer is sent when editing ends, not by a button. Anything that takes the focus from
        // the field can therefore submit it, which is why BuildSkills sets KeepsFieldEditing.
        answer.OnEndEdit += screen.SubmitAnswer;
        // A function key types no character, so the shortcut can be used in the middle of a word
        // without adding to it.
        Button(answerBar, "PassBtn", "パス", new(0.5f, 0.5f), new(340, 0), new(180, 90), Color.FromHex("#8A94A6"), screen.PushPass, shortcut: KotobaTide.Engine.Input.Key.F2);
        screen.AnswerInput = answer;
        screen.AnswerBar = answerBar;
        screen.MatchPanel = match;
        match.SetActive(false);
    }

    /// <summary>
    /// The match screen's plus block and pirates beside the answer field, with their keys and "無料"
    /// badges (each is the match's one use); the room pays for them, so no price or video marks. The
    /// banner names who called the pirates.
    /// </summary>
    private static void BuildSkills(Scene scene, FriendsScreen screen)
    {
        var ui = SkillButtons.Build(screen.AnswerBar!);
        // The shared builder makes this button as well, but this screen connects only the plus
        // block and the pirates, so it is hidden and gets no handler.
        ui.ChangeTopic.GameObject.SetActive(false);
        ui.PriceBadge.SetActive(false);
        ui.PlusVideoMark.SetActive(false);
        ui.PiratesVideoMark.SetActive(false);

        // A half-typed word stays in the field: pressing a skill does not answer with it.
        ui.PlusBlock.KeepsFieldEditing = true;
        ui.Pirates.KeepsFieldEditing = true;
        // Handlers are added here because SkillButtons.Build takes only the parent and knows
        // nothing of the screen.
        ui.PlusBlock.OnClick += screen.PushPlusBlockBtn;
        ui.Pirates.OnClick += screen.PushPiratesBtn;
        screen.PlusBlockBtn = ui.PlusBlock;
        screen.PiratesBtn = ui.Pirates;
        // The screen keeps the free badges, and only those, so that it can switch them as each
        // skill is used up.
        screen.PlusBlockBadge = ui.PlusFreeBadge;
        screen.PiratesBadge = ui.PiratesFreeBadge;
        // Below the topic, the timer and the room's message line (who called them, what it cost this player): all stay readable.
        (screen.PiratesAnm, screen.PiratesName) = SkillButtons.Banner(scene, top: -296);
    }

    private static void BuildResult(GameObject safe, FriendsScreen screen)
    {
        // Built after the match under the same parent, so it is drawn over the lanes if both are
        // active.
        var result = Node(safe, "Result", new(0.5f, 0.5f), Vector2.Zero, new(800, 360));
        Panel(result, Paper.WithAlpha(0.96f), SpriteShape.RoundedRect, 0.15f);
        screen.ResultText = Label(Node(result, "Winner", new(0.5f, 1f), new(0, -110), new(760, 110)), "Text", "", 64, Accent, outline: true);
        Button(result, "LobbyBtn", "ロビーへ", new(0.5f, 0f), new(0, 80), new(300, 90), Sea, screen.PushToLobby, isDefault: true);
        screen.ResultPanel = result;
        result.SetActive(false);
    }
}
