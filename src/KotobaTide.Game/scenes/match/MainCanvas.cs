/*
 * Builds the match screen as a tree of UI nodes in code and returns the parts that change at run
 * time in one MainUi object. Build makes the canvas and its safe area, then calls one private
 * builder per region. The builders return references and enter the panels that fade in a shared
 * dictionary under string keys. The animator states and FramingBlockers look panels up by those
 * keys, so a renamed key must change in all these places. The answer bar has to exist before the
 * skill buttons and the hint, which receive it. Button presses leave through the Actions record.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.UI;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>Everything of the match screen that the controllers reach, as built by <see cref="MainCanvas"/>.</summary>
internal sealed class MainUi
{
    /// <summary>
    /// Every property is required and init-only, so an object initializer that forgets one does not
    /// compile and no reference can be swapped later. The contents of the arrays and of the Panels
    /// dictionary can still be changed by whoever holds this object.
    /// </summary>
    public required GameObject Root { get; init; }
    public required GameObject Header { get; init; }
    public required Text Coin { get; init; }
    public required RectTransform CoinIcon { get; init; }
    public required Text Key { get; init; }
    public required Text Tournament { get; init; }
    public required Image ProgressBar { get; init; }
    /// <summary>
    /// Index 0 is the icon at the left end of the progress track, index 1 the one at the right end.
    /// </summary>
    public required Image[] IslandIcons { get; init; }
    public required Text[] BarNumbers { get; init; }
    public required GameObject Title { get; init; }
    public required InputField NameInput { get; init; }
    public required Text Joined { get; init; }
    public required GameObject TopicBg { get; init; }
    public required Text Topic { get; init; }
    public required InputField Answer { get; init; }
    public required GameObject AnswerFieldObj { get; init; }
    public required Button Pass { get; init; }
    /// <summary>
    /// Words, Counts and RowNames run in parallel: index s in each of them belongs to the same row,
    /// 0 at the top to 4 at the bottom. Index 2 is the player's own row; the other four sit under
    /// EnemyRows.
    /// </summary>
    public required Text[] Words { get; init; }
    public required Text[] Counts { get; init; }
    public required GameObject EnemyRows { get; init; }
    /// <summary>
    /// Index 0 is the cleared title and index 1 the defeat title, the order in which Build fills
    /// the array. Both occupy the same rectangle of the result panel, so they are readable only one
    /// at a time.
    /// </summary>
    public required GameObject[] ResultTitles { get; init; }
    public required Text RoundText { get; init; }
    public required Text[] RowNames { get; init; }
    public required Text RoundDetail { get; init; }
    public required Text DefeatTitle { get; init; }
    public required Text DefeatSub { get; init; }
    public required Text DefeatDetail { get; init; }
    public required Text WinSub { get; init; }
    public required Text WinLabel { get; init; }
    /// <summary>
    /// A child of the topic banner, so it fades and slides with the "topic" panel and cannot be
    /// seen while that panel is hidden.
    /// </summary>
    public required Text BonusTime { get; init; }
    public required RectTransform CoinFlightStart { get; init; }
    /// <summary>
    /// This and the next two transforms are taken from the objects in Skills, so moving one moves
    /// the same button that Skills refers to.
    /// </summary>
    public required Transform PlusBlockBtn { get; init; }
    public required Transform PiratesBtn { get; init; }
    public required Transform ChangeTopicBtn { get; init; }
    public required SkillUi Skills { get; init; }
    public required GameObject[] Hints { get; init; }
    /// <summary>
    /// The keys are "title", "joined", "go", "topic", "answer", "answers", "rise", "bonusTitle",
    /// "bonusFinish", "result", "win" and "vector". Note that "answer" is the input bar and
    /// "answers" the block of five rows. The indexer throws on a key that was not registered.
    /// </summary>
    public required Dictionary<string, CanvasGroup> Panels { get; init; }
    public required Text Feedback { get; init; }
    public required GameObject KeyboardPanel { get; init; }
}

/// <summary>Builds the match screen: header, title, topic banner, answer bar, answer rows and result panels.</summary>
internal static class MainCanvas
{
    /// <summary>
    /// Runs once per screen and returns only after every builder has filled the panels dictionary,
    /// so MainCanvasStates.Build can look up any key on the result. The callbacks in actions are
    /// wired into the buttons here and are not kept in MainUi.
    /// </summary>
    public static MainUi Build(Scene scene, Actions actions)
    {
        var root = Canvas(scene, "MainCanvas");
        var safe = Stretch(root, "SafeArea");
        // All regions hang under this node and so follow the safe area; only the start wipe is
        // attached to the root, because it has to reach the screen edges too.
        safe.AddComponent<Foundation.SafeArea>();
        var panels = new Dictionary<string, CanvasGroup>();

        var (header, coin, coinIcon, key, tournament, fill, islandIcons, barNumbers) = BuildHeader(safe);
        var (title, nameInput) = BuildTitle(safe, panels, actions);
        var joined = BuildOpening(safe, panels);
        var (topicBg, topic, bonusTime) = BuildTopicBanner(safe, panels);
        var (answerBar, fieldObj, answer, pass, passNote, feedback) = BuildAnswerBar(safe, panels, actions);
        var keyboardPanel = KanaKeyboardPanel.Build(safe);
        var (enemyRows, words, counts, rowNames) = BuildAnswerRows(safe, panels);
        BuildBanners(safe, panels);
        var (cleared, lost, round, roundDetail, lostSubText, lostDetail) = BuildResultPanel(safe, panels, actions);
        var (winLabel, winSubText) = BuildWinPanel(safe, panels, actions);
        // Skill buttons are built on the answer bar, so BuildAnswerBar has to run first. BuildHint
        // below depends on that same call for the field, the pass button, its note and the
        // feedback line.
        var skills = SkillButtons.Build(answerBar);
        var hint = BuildHint(answerBar, answer, pass, passNote, feedback);
        // An empty 10 by 10 node at the centre of the safe area. It gets no image or label and
        // serves only as a position that can be read from its RectTransform.
        var flight = Node(safe, "CoinFlightStart", new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        BuildStartWipe(root, panels);

        // Most values are passed straight through from the builders; the RectTransforms, the
        // defeat title and the skill transforms are looked up from those results here.
        return new MainUi
        {
            Root = root,
            Header = header,
            Coin = coin,
            CoinIcon = coinIcon.GetComponent<RectTransform>()!,
            Key = key,
            Tournament = tournament,
            ProgressBar = fill,
            IslandIcons = islandIcons,
            BarNumbers = barNumbers,
            Title = title,
            NameInput = nameInput,
            Joined = joined,
            TopicBg = topicBg,
            Topic = topic,
            Answer = answer,
            AnswerFieldObj = fieldObj,
            Pass = pass,
            Words = words,
            Counts = counts,
            EnemyRows = enemyRows,
            ResultTitles = [cleared, lost],
            RoundText = round,
            RowNames = rowNames,
            RoundDetail = roundDetail,
            DefeatTitle = lost.Transform.Find("Text")!.GameObject.GetComponent<Text>()!,
            DefeatSub = lostSubText,
            DefeatDetail = lostDetail,
            WinSub = winSubText,
            WinLabel = winLabel,
            BonusTime = bonusTime,
            CoinFlightStart = flight.GetComponent<RectTransform>()!,
            PlusBlockBtn = skills.PlusBlock.Transform,
            PiratesBtn = skills.Pirates.Transform,
            ChangeTopicBtn = skills.ChangeTopic.Transform,
            Skills = skills,
            Hints = [hint],
            Panels = panels,
            Feedback = feedback,
            KeyboardPanel = keyboardPanel,
        };
    }

    /// <summary>The header: coins, keys, tournament and the island progress bar.</summary>
    private static (GameObject Header, Text Coin, GameObject CoinIcon, Text Key, Text Tournament, Image Fill, Image[] Icons, Text[] BarNumbers) BuildHeader(GameObject safe)
    {
        // The width of 1240 given here does not last. The next three lines stretch the anchors
        // across the full width of the parent, after which SizeDelta is relative: -24 leaves 12
        // units free on each side, so a parent 1280 wide gives a header of 1256. The height stays
        // 84.
        var header = Node(safe, "HeaderSafeArea", new(0.5f, 1f), new(0, -8), new(1240, 84), new(0.5f, 1f));
        header.GetComponent<RectTransform>()!.AnchorMin = new(0, 1);
        header.GetComponent<RectTransform>()!.AnchorMax = new(1, 1);
        header.GetComponent<RectTransform>()!.SizeDelta = new(-24, 84);
        // Nearly opaque, so tall stacks behind the bar do not show through its labels.
        Panel(header, Ink.WithAlpha(0.94f), SpriteShape.RoundedRect, 0.4f);
        // The boxes are placed by their left edges: coins cover 16 to 206 and keys start at 220, a
        // gap of 14. Widening the coin box means moving the key box as well.
        var coinBox = Node(header, "Coins", new(0, 0.5f), new(16, 0), new(190, 60), new(0, 0.5f));
        Panel(coinBox, Color.Black.WithAlpha(0.25f), SpriteShape.RoundedRect, 0.5f);
        var coinIcon = Node(coinBox, "CoinIcon", new(0, 0.5f), new(8, 0), new(48, 48), new(0, 0.5f));
        Panel(coinIcon, Gold, SpriteShape.Coin);
        var coinTextObj = Node(coinBox, "CoinText", new(0, 0.5f), new(64, 0), new(118, 56), new(0, 0.5f));
        var coin = Label(coinTextObj, "Value", "0", 34, Color.White, TextAnchor.MiddleLeft, outline: true);
        var keyBox = Node(header, "Keys", new(0, 0.5f), new(220, 0), new(150, 60), new(0, 0.5f));
        Panel(keyBox, Color.Black.WithAlpha(0.25f), SpriteShape.RoundedRect, 0.5f);
        var keyIcon = Node(keyBox, "KeyIcon", new(0, 0.5f), new(8, 0), new(48, 48), new(0, 0.5f));
        Panel(keyIcon, Gold, SpriteShape.Key);
        var keyTextObj = Node(keyBox, "KeyText", new(0, 0.5f), new(62, 0), new(84, 56), new(0, 0.5f));
        var key = Label(keyTextObj, "Value", "0/3", 32, Color.White, TextAnchor.MiddleLeft, outline: true);
        var tourObj = Node(header, "Tournament", new(0.5f, 0.5f), new(-40, 0), new(300, 60));
        var tournament = Label(tourObj, "Value", "トーナメント1", 36, Color.White, outline: true);

        // The bar is 400 wide, with a 60 wide icon at each end. The centred track covers -130 to
        // 130 and the icons start at 140 on either side, which leaves 10 units between icon and
        // track.
        var bar = Node(header, "IslandProgress", new(1, 0.5f), new(-20, 0), new(400, 64), new(1, 0.5f));
        var icon0 = Node(bar, "IslandIcon0", new(0, 0.5f), new(0, 0), new(60, 60), new(0, 0.5f));
        var iconImg0 = Panel(icon0, Color.White, SpriteShape.Circle);
        var icon1 = Node(bar, "IslandIcon1", new(1, 0.5f), new(0, 0), new(60, 60), new(1, 0.5f));
        var iconImg1 = Panel(icon1, Color.White, SpriteShape.Circle);
        var track = Node(bar, "Track", new(0.5f, 0.5f), new(0, 4), new(260, 18));
        Panel(track, Color.Black.WithAlpha(0.35f), SpriteShape.RoundedRect, 0.5f);
        var fillObj = Node(track, "Fill", new(0.5f, 0.5f), Vector2.Zero, new(260, 18));
        // Starts empty with FillAmount 0. It has the same size as the track, so a full bar covers
        // the track exactly.
        var fill = fillObj.AddComponent(new Image { Color = Gold, Sprite = new Sprite("bar", SpriteShape.RoundedRect, 0.5f), Filled = true, FillAmount = 0 });
        var barNumbers = new Text[3];
        for (var k = 0; k < 3; k++)
        {
            // The marks land at -65, 0 and 65. On a track running from -130 to 130 these are the
            // points at one quarter, one half and three quarters, so the factor 65 must change
            // together with the track width of 260.
            var mark = Node(bar, "Stage" + k, new(0.5f, 0.5f), new(-65 + 65 * k, -20), new(44, 26));
            barNumbers[k] = Label(mark, "Num", "", 20, Color.White, outline: true);
        }

        return (header, coin, coinIcon, key, tournament, fill, [iconImg0, iconImg1], barNumbers);
    }

    /// <summary>The title: the game's name, the name box and the two buttons.</summary>
    private static (GameObject Title, InputField NameInput) BuildTitle(GameObject safe, Dictionary<string, CanvasGroup> panels, Actions actions)
    {
        var title = Stretch(safe, "TitlePnl");
        // This is the one group created with true; every other panel passes false. The screen
        // therefore opens on the title and leaves the rest to the animator states.
        panels["title"] = Group(title, true);
        var logo = Node(title, "Logo", new(0.5f, 1f), new(0, -96), new(900, 140), new(0.5f, 1f));
        Label(logo, "Text", "ことばタイド", 110, Paper, outline: true).Outline = new OutlineEffect { Color = Sea, Radius = 4 };
        var sub = Node(title, "Subtitle", new(0.5f, 1f), new(0, -236), new(1000, 40), new(0.5f, 1f));
        Label(sub, "Text", "お題にそって言葉をつみあげろ！しずんだらサメのえじき！", 26, Color.White, outline: true);
        var nameBox = Node(title, "NameBox", new(0.5f, 0f), new(0, 212), new(480, 68), new(0.5f, 0.5f));
        Panel(nameBox, Paper, SpriteShape.RoundedRect, 0.4f);
        var nameCaption = Node(nameBox, "Caption", new(0f, 0.5f), new(-12, 0), new(150, 60), new(1, 0.5f));
        Label(nameCaption, "Text", "なまえ", 30, Color.White, TextAnchor.MiddleRight, outline: true);
        var nameText = Label(nameBox, "Text", "", 36, Ink);
        var namePlaceholder = Label(nameBox, "Placeholder", "なまえを入力", 30, Ink.WithAlpha(0.4f));
        // The limit comes from the friend names, so a name typed here obeys the same maximum
        // length as one used there.
        var nameInput = nameBox.AddComponent(new InputField { TextComponent = nameText, Placeholder = namePlaceholder, CharacterLimit = Friends.FriendNames.Limit });
        // Each field gets a composer of its own. Sharing one with the answer field would mix the
        // half-typed romaji of two inputs.
        nameInput.Composer = new Keyboard.RomajiComposer();
        // Horizontally the buttons are centred on their x: start covers -280 to 20, the character
        // button 50 to 270 and the friends button -590 to -310. That leaves 30 units between
        // neighbours, also when the friends button is absent.
        Button(title, "StartBtn", "スタート", new(0.5f, 0f), new(-130, 122), new(300, 96), Accent, actions.Start, isDefault: true);
        Button(title, "CharaBtn", "キャラ", new(0.5f, 0f), new(160, 122), new(220, 96), Sea, actions.Chara, shortcut: null);
        // The friends button exists only when a callback was supplied. With the default null
        // nothing is built in its place, and the other two buttons keep their positions.
        if (actions.Friends is { } friends)
        {
            Button(title, "FriendsBtn", "ともだちとあそぶ", new(0.5f, 0f), new(-450, 122), new(280, 96), Color.FromHex("#2BA84A"), friends, shortcut: null);
        }

        return (title, nameInput);
    }

    /// <summary>The opening: the opponents-joined counter and the battle-start banner.</summary>
    private static Text BuildOpening(GameObject safe, Dictionary<string, CanvasGroup> panels)
    {
        var joinedObj = Node(safe, "Joined", new(0.5f, 0.5f), new(0, 120), new(420, 120));
        // The joined counter and the start banner are separate groups because the animator fades
        // the counter out while it brings the banner in.
        panels["joined"] = Group(joinedObj, false);
        Panel(joinedObj, Ink.WithAlpha(0.7f), SpriteShape.RoundedRect, 0.4f);
        var joinedCaption = Node(joinedObj, "Caption", new(0.5f, 1), new(0, -8), new(400, 40), new(0.5f, 1));
        Label(joinedCaption, "Text", "対戦相手さがし中…", 28, Color.White);
        var joinedValueObj = Node(joinedObj, "Value", new(0.5f, 0), new(0, 8), new(400, 64), new(0.5f, 0));
        // "0/4" is only the first text; the four matches the opponents' rows built in
        // BuildAnswerRows. Later counts are written through MainUi.Joined.
        var joined = Label(joinedValueObj, "Text", "0/4", 52, Gold, outline: true);
        var go = Node(safe, "Go", new(0.5f, 0.5f), new(0, 60), new(900, 160));
        panels["go"] = Group(go, false);
        Label(go, "Text", "バトルスタート！", 96, Gold, outline: true).Outline = new OutlineEffect { Color = Ink, Radius = 5 };

        return joined;
    }

    /// <summary>The topic banner, with the bonus stage's clock under it.</summary>
    private static (GameObject TopicBg, Text Topic, Text BonusTime) BuildTopicBanner(GameObject safe, Dictionary<string, CanvasGroup> panels)
    {
        var topicBg = Node(safe, "TargetBG", new(0.5f, 1f), new(0, -108), new(860, 110), new(0.5f, 1f));
        // The group sits on the banner itself, so one fade covers the caption, the topic and the
        // bonus clock together. The animator also slides this node, reading its resting position
        // from the value set here.
        panels["topic"] = Group(topicBg, false);
        Panel(topicBg, Paper, SpriteShape.RoundedRect, 0.35f);
        var odai = Node(topicBg, "Odai", new(0, 0.5f), new(14, 0), new(110, 80), new(0, 0.5f));
        Panel(odai, Accent, SpriteShape.RoundedRect, 0.3f);
        Label(odai, "Text", "お題", 34, Color.White);
        var topicTextObj = Node(topicBg, "Topic", new(0.5f, 0.5f), new(60, 0), new(700, 96));
        var topic = Label(topicTextObj, "Text", "", 50, Ink);
        // Hangs with its centre 40 units below the banner's lower edge. Being 64 tall, it starts 8
        // units under that edge and does not touch the topic text.
        var bonusTimeObj = Node(topicBg, "BonusTime", new(0.5f, 0f), new(0, -40), new(400, 64), new(0.5f, 0.5f));
        var bonusTime = Label(bonusTimeObj, "Text", "", 50, Color.White, outline: true);
        bonusTime.Outline = new OutlineEffect { Color = Ink, Radius = 3 };

        return (topicBg, topic, bonusTime);
    }

    /// <summary>The answer bar: the field, the pass button and the feedback line.</summary>
    private static (GameObject Bar, GameObject FieldObj, InputField Answer, Button Pass, GameObject PassNote, Text Feedback) BuildAnswerBar(GameObject safe, Dictionary<string, CanvasGroup> panels, Actions actions)
    {
        // The offset of 64 from the bottom is shared with the rising-sea banner and the win panel,
        // which keeps all three clear of the ad banner. Change the three together.
        var answerBar = Node(safe, "AnswerBar", new(0.5f, 0f), new(0, 64), new(900, 120), new(0.5f, 0f));
        panels["answer"] = Group(answerBar, false);
        var fieldObj = Node(answerBar, "InputField", new(0.5f, 0.5f), new(-90, 0), new(640, 96));
        Panel(fieldObj, Paper, SpriteShape.RoundedRect, 0.35f);
        var answerText = Label(fieldObj, "Text", "", 48, Ink);
        var answerPlaceholder = Label(fieldObj, "Placeholder", "ひらがなで答えてね（ローマ字入力OK）", 28, Ink.WithAlpha(0.4f));
        var answer = fieldObj.AddComponent(new InputField { TextComponent = answerText, Placeholder = answerPlaceholder, CharacterLimit = 20, HoldsTypingWhileClosed = true });
        // A separate composer from the one on the name box, so what is being typed here never
        // carries over from the title.
        answer.Composer = new Keyboard.RomajiComposer();
        // A pass passes: the word in the field is dropped, not answered, and the note over the button says so.
        var pass = Button(answerBar, "PassBtn", "パス", new(0.5f, 0.5f), new(340, 0), new(180, 96), Color.FromHex("#8A94A6"), () =>
        {
            // The field is emptied before the callback runs, so code behind Pass that reads it
            // finds an empty string. In the reverse order it could still pick up the word that is
            // meant to be dropped.
            answer.Text = "";
            actions.Pass();
        }, shortcut: Key.F2);
        pass.KeepsFieldEditing = true;
        // Low enough to stay clear of the kana keyboard's bottom edge above it.
        var passNote = Node(pass.GameObject, "PassNote", new(0.5f, 1f), new(0, 2), new(240, 28), new(0.5f, 0f));
        // Taking no raycasts keeps the note from catching presses meant for what lies beneath it.
        Panel(passNote, Ink.WithAlpha(0.85f), SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
        Label(passNote, "Text", "入力は使わずにパス", 20, Color.White);
        // Starts inactive; BuildHint hands it to the AnswerBarNotes component together with the
        // pass button.
        passNote.SetActive(false);
        var feedbackObj = Node(answerBar, "Feedback", new(0.5f, 1f), new(-90, 30), new(700, 50), new(0.5f, 0.5f));
        var feedback = Label(feedbackObj, "Text", "", 32, Color.FromHex("#FF4D4D"), outline: true);
        feedback.Outline = new OutlineEffect { Color = Color.White, Radius = 2 };

        return (answerBar, fieldObj, answer, pass, passNote, feedback);
    }

    /// <summary>
    /// The answer rows, one per player, the opponents' rows in their own panel. Each row names its player,
    /// then the word (shrunk to one line when long) and its length.
    /// </summary>
    private static (GameObject EnemyRows, Text[] Words, Text[] Counts, Text[] RowNames) BuildAnswerRows(GameObject safe, Dictionary<string, CanvasGroup> panels)
    {
        var rows = Node(safe, "InputedBGs", new(0f, 0.5f), new(10, -10), new(340, 250), new(0, 0.5f));
        panels["answers"] = Group(rows, false);
        // Has the same size and lower left corner as its parent, so a row gets the same place
        // whichever of the two it hangs under. Without that, row 2 would not line up with its
        // neighbours.
        var enemyRows = Node(rows, "EnemyInputedWrap", new(0, 0), Vector2.Zero, new(340, 250), new(0, 0));
        var words = new Text[5];
        var counts = new Text[5];
        var rowNames = new Text[5];
        for (var s = 0; s < 5; s++)
        {
            // Row 2, the player's own, hangs directly under the block while the other four go into
            // enemyRows. Hiding EnemyRows therefore leaves the player's row in place, in the
            // middle of the block.
            var parent = s == 2 ? rows : enemyRows;
            // Rows are 46 tall at a step of 50, so 4 units stay free between them. Row 4 starts at
            // -200 and ends at -246, just inside the height of 250; a sixth row would need a
            // taller block.
            var row = Node(parent, "Row" + s, new(0, 1), new(0, -s * 50), new(340, 46), new(0, 1));
            Panel(row, s == 2 ? Accent.WithAlpha(0.92f) : Ink.WithAlpha(0.8f), SpriteShape.RoundedRect, 0.4f);
            // A long name takes two lines rather than shrinking out of reach (eight characters at 17 px).
            var nameObj = Node(row, "Name", new(0, 0.5f), new(8, 0), new(92, 44), new(0, 0.5f));
            rowNames[s] = Label(nameObj, "Text", "", 17, Color.White.WithAlpha(0.85f), TextAnchor.MiddleLeft);
            // The columns fill the 340 wide row without overlap: name 8 to 100, word 104 to 270,
            // count 274 to 334. Widening one takes space from the next.
            var wordObj = Node(row, "Word", new(0, 0.5f), new(104, 0), new(166, 44), new(0, 0.5f));
            words[s] = Label(wordObj, "Text", "", 26, Color.White, TextAnchor.MiddleLeft);
            words[s].Wrap = false;
            var countObj = Node(row, "Count", new(1, 0.5f), new(-6, 0), new(60, 38), new(1, 0.5f));
            Panel(countObj, Color.White.WithAlpha(0.9f), SpriteShape.RoundedRect, 0.5f);
            counts[s] = Label(countObj, "Text", "", 24, Ink);
            // Starts at the same x as the word, so the mark and the word compete for one place. It
            // begins inactive, and the PassMark component below receives the word, the count box
            // and the mark that belong together.
            var passObj = Node(row, "PassMark", new(0, 0.5f), new(104, 0), new(120, 38), new(0, 0.5f));
            Panel(passObj, Color.White.WithAlpha(0.25f), SpriteShape.RoundedRect, 0.5f).RaycastTarget = false;
            Label(passObj, "Text", "パス", 24, Color.White);
            passObj.SetActive(false);
            row.AddComponent(new PassMark { Word = words[s], Count = countObj, Mark = passObj });
        }

        return (enemyRows, words, counts, rowNames);
    }

    /// <summary>The banners: the rising sea, the bonus title and the end of the bonus time.</summary>
    private static void BuildBanners(GameObject safe, Dictionary<string, CanvasGroup> panels)
    {
        // The rising sea's banner takes the answer bar's place, above the ad banner: the camera keeps the
        // players and the sea line above it, and a tall stack that does not fit rises out of the top, away from it.
        var rise = Node(safe, "RiseWater", new(0.5f, 0f), new(0, 64), new(700, 120), new(0.5f, 0f));
        panels["rise"] = Group(rise, false);
        Label(rise, "Text", "水位上昇！", 90, Color.FromHex("#7FE0FF"), outline: true).Outline = new OutlineEffect { Color = Ink, Radius = 5 };
        var bonusTitle = Node(safe, "BonusTitle", new(0.5f, 0.5f), new(0, 80), new(1000, 220));
        panels["bonusTitle"] = Group(bonusTitle, false);
        // The 60 seconds are part of a fixed text and are not read from the bonus clock, so a
        // different bonus duration needs this line changed as well.
        Label(bonusTitle, "Text", "ボーナスステージ！\n60秒でどこまで登れる？", 70, Gold, outline: true).Outline = new OutlineEffect { Color = Ink, Radius = 5 };
        // Takes nearly the same place as the bonus title. The two would cover each other, so the
        // animator states that show results or the rising sea clear both.
        var bonusFinish = Node(safe, "BonusFinish", new(0.5f, 0.5f), new(0, 80), new(900, 160));
        panels["bonusFinish"] = Group(bonusFinish, false);
        Label(bonusFinish, "Text", "タイムアップ！", 100, Color.FromHex("#FF5A5A"), outline: true).Outline = new OutlineEffect { Color = Color.White, Radius = 5 };
    }

    /// <summary>The result panel: round cleared or defeat.</summary>
    private static (GameObject Cleared, GameObject Lost, Text Round, Text RoundDetail, Text LostSub, Text LostDetail) BuildResultPanel(GameObject safe, Dictionary<string, CanvasGroup> panels, Actions actions)
    {
        var result = Node(safe, "ResultPnl", new(0.5f, 0.5f), new(0, 40), new(640, 380));
        panels["result"] = Group(result, false);
        Panel(result, Paper, SpriteShape.RoundedRect, 0.2f);
        var cleared = Node(result, "RoundClearTitle", new(0.5f, 1), new(0, -30), new(600, 110), new(0.5f, 1));
        Label(cleared, "Text", "ラウンド突破！", 64, Accent, outline: true).Outline = new OutlineEffect { Color = Color.White, Radius = 3 };
        var lost = Node(result, "DefeatTitle", new(0.5f, 1), new(0, -30), new(600, 110), new(0.5f, 1));
        Label(lost, "Text", "サメに食べられた…", 58, Sea, outline: true).Outline = new OutlineEffect { Color = Color.White, Radius = 3 };
        // The round line belongs to the cleared title, the consolation line to the defeat title.
        var roundObj = Node(cleared, "RoundText", new(0.5f, 0f), new(0, 0), new(600, 60), new(0.5f, 1f));
        var round = Label(roundObj, "Text", "", 44, Ink);
        var roundDetailObj = Node(cleared, "Detail", new(0.5f, 0f), new(0, -60), new(600, 50), new(0.5f, 1f));
        var roundDetail = Label(roundDetailObj, "Text", "", 28, Ink.WithAlpha(0.8f));
        roundDetail.Wrap = false;
        var lostSub = Node(lost, "Sub", new(0.5f, 0f), new(0, 0), new(600, 60), new(0.5f, 1f));
        // Starts with the standard defeat line; MainUi.DefeatSub allows another text later. The
        // detail line below starts empty.
        var lostSubText = Label(lostSub, "Text", ResultPanelWriter.DefeatLine, 34, Ink);
        lostSubText.Wrap = false;
        var lostDetailObj = Node(lost, "Detail", new(0.5f, 0f), new(0, -60), new(600, 50), new(0.5f, 1f));
        var lostDetail = Label(lostDetailObj, "Text", "", 28, Ink.WithAlpha(0.8f));
        lostDetail.Wrap = false;
        Button(result, "OkBtn", "OK", new(0.5f, 0), new(0, 70), new(260, 90), Accent, actions.ResultOk, isDefault: true);

        return (cleared, lost, round, roundDetail, lostSubText, lostDetail);
    }

    /// <summary>The win panel.</summary>
    private static (Text WinLabel, Text WinSub) BuildWinPanel(GameObject safe, Dictionary<string, CanvasGroup> panels, Actions actions)
    {
        // The win panel sits low, leaving the winner in view above it, and clear of the banner below it.
        var win = Node(safe, "WinPnl", new(0.5f, 0f), new(0, 64), new(680, 320), new(0.5f, 0f));
        panels["win"] = Group(win, false);
        Panel(win, Paper.WithAlpha(0.95f), SpriteShape.RoundedRect, 0.2f);
        var winTitle = Node(win, "WinLabel", new(0.5f, 1), new(0, -14), new(640, 110), new(0.5f, 1));
        var winLabel = Label(winTitle, "Text", "優勝！", 90, Gold, outline: true);
        winLabel.Outline = new OutlineEffect { Color = Ink, Radius = 4 };
        var winSub = Node(win, "WinSub", new(0.5f, 0.5f), new(0, 0), new(640, 56));
        var winSubText = Label(winSub, "Text", "最後まで生き残った！", 36, Ink);
        winSubText.Wrap = false;
        Button(win, "OkBtn", "OK", new(0.5f, 0), new(0, 64), new(260, 90), Accent, actions.WinOk, isDefault: true);

        return (winLabel, winSubText);
    }

    /// <summary>The hint line of the answer bar, and the notes that share its place.</summary>
    private static GameObject BuildHint(GameObject answerBar, InputField answer, Button pass, GameObject passNote, Text feedback)
    {
        // Above the field, where the refusal line shows (it gives way to that line): below the bar the banner covers it.
        // It ends short of the kana keyboard's corner and of the note over the pass button; the controller's hint, the longest, just fits.
        var hint = Node(answerBar, "DoubleTapText", new(0.5f, 1f), new(-145, 16), new(590, 28), new(0.5f, 0.5f));
        var hintText = Label(hint, "Text", AnswerBarNotes.HintWithPass, 20, Color.White.WithAlpha(0.9f), outline: true);
        // The component sits on the bar and holds all the parts that share this space, so the
        // choice between hint, note and feedback is made in one place.
        answerBar.AddComponent(new AnswerBarNotes { Field = answer, Pass = pass, Hint = hintText, PassNote = passNote, Feedback = feedback });

        return hint;
    }

    /// <summary>The wipe that covers the screen between two loads of the match.</summary>
    private static void BuildStartWipe(GameObject root, Dictionary<string, CanvasGroup> panels)
    {
        // Attached to the root and 4000 units square, so it reaches 2000 units from the centre in
        // each direction and also covers the margins outside the safe area.
        var vector = Node(root, "StartVector", new(0.5f, 0.5f), new(0, 0), new(4000, 4000));
        panels["vector"] = Group(vector, false);
        Panel(vector, Sea, SpriteShape.Rect);
        var vectorLabel = Node(vector, "Text", new(0.5f, 0.5f), Vector2.Zero, new(900, 200));
        Label(vectorLabel, "Text", "つぎのバトルへ！", 80, Color.White, outline: true);
    }

    /// <summary>The pieces of the match screen that cover the arena while shown, and the edge each one takes.</summary>
    public static IEnumerable<FramingBlocker> FramingBlockers(MainUi ui)
    {
        FramingBlocker Of(GameObject obj, ScreenEdge edge, float reach = 0f) =>
            new(obj.GetComponent<RectTransform>()!, obj.GetComponent<CanvasGroup>(), edge, reach);

        yield return Of(ui.Header, ScreenEdge.Top);
        yield return Of(ui.TopicBg, ScreenEdge.Top);
        yield return Of(ui.Panels["rise"].GameObject, ScreenEdge.Bottom);
        yield return Of(ui.Panels["bonusTitle"].GameObject, ScreenEdge.Top);
        yield return Of(ui.Panels["bonusFinish"].GameObject, ScreenEdge.Top);
        // The extra reach is for the lines above the bar, which lie outside its rectangle. The
        // feedback line is 50 tall and centred 30 above the upper edge, so it extends to 55, which
        // 60 covers.
        yield return Of(ui.Panels["answer"].GameObject, ScreenEdge.Bottom, 60f);
        yield return Of(ui.KeyboardPanel, ScreenEdge.Right);
        yield return Of(ui.Panels["answers"].GameObject, ScreenEdge.Left);
        yield return Of(ui.Panels["win"].GameObject, ScreenEdge.Bottom);
    }

    /// <summary>What the buttons of the match screen call.</summary>
    internal sealed record Actions(Action Start, Action Chara, Action Pass, Action ResultOk, Action WinOk, Action? Friends = null);
}
