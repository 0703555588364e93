/*
 * Builds the whole match scene in code and joins its parts by reference. Build creates GameManager
 * and InputManager first, because button actions are bound to their methods, then the arena, then
 * the screen, and last fills the managers' fields from both. BuildArena stores lanes, markers, sea
 * and bonus tower on the GameManager and returns the camera framing, so that Build can add the
 * screen areas the camera has to avoid. MatchCallbacks carries button, field and animator events
 * back to the game and writes texts on the result panels; it is created before those panels and
 * receives them afterwards.
 */
using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Physics;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Promo;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;
using static KotobaTide.Game.Scenes.ArenaParts;

namespace KotobaTide.Game.Scenes;

/// <summary>The match scene "Main": an arena at sea with five lanes, the sea and its shark, the bonus tower and the match screen.</summary>
public static class MainScene
{
    /// <summary>Block heights of the bonus tower's seven markers and its goal (in blocks on the lane).</summary>
    public static readonly int[] BonusMarkerBlocks = [15, 19, 23, 27, 31, 35, 40];
    /// <summary>
    /// Sits five blocks above the last marker. The tower's column, bands, platform, flag and goal
    /// trigger are all measured from it, so a change here moves them together.
    /// </summary>
    public const int BonusGoalBlocks = 45;

    /// <summary>
    /// The order of the steps matters: BuildArena fills game.playerNameText, which the title panel
    /// and the row names read below, and the wiring calls need the finished screen and result
    /// panels.
    /// </summary>
    public static void Build(Scene scene, GameOptions options)
    {
        RunWide.Ensure(scene, options);

        var managerObj = scene.Create("GameManager");
        var game = managerObj.AddComponent<GameManager>();
        var inputObj = scene.Create("InputManager");
        var input = inputObj.AddComponent<InputManager>();
        // A mode stored in the settings wins; the one from the options counts only while the
        // setting is null.
        var kanaKeyboard = options.Settings.KanaKeyboard ?? options.KanaKeyboard;
        // Only Off is replaced, so a player who has chosen another mode keeps it with a controller
        // connected.
        if (kanaKeyboard == KanaKeyboardMode.Off && scene.Engine.Input.Pad.IsConnected)
        {
            // A controller types on the kana keyboard; the answer field stays beside it for the keyboard.
            kanaKeyboard = KanaKeyboardMode.Flick;
        }

        // The flag has three values: Off gives null, MultiTap gives true, and another mode such as
        // Flick gives false.
        scene.Create("OriginalInputManager").AddComponent(new Keyboard.OriginalInputManager
        {
            offerInMultiTapMode = kanaKeyboard == KanaKeyboardMode.Off ? null : kanaKeyboard == KanaKeyboardMode.MultiTap,
        });
        var skills = scene.Create("SkillManager").AddComponent<SkillManager>();
        var iac = scene.Create("InstalledAppChecker").AddComponent<InstalledAppChecker>();
        game.IAC = iac;
        PromoPanel.Build(scene, iac, options);

        var framing = BuildArena(scene, game);

        // These are method groups on objects that already exist, which is why both managers are
        // created before the canvas. The Friends action stays null when the options carry no
        // friends.
        var ui = MainCanvas.Build(scene, new MainCanvas.Actions(
            Start: game.PushStartBtn,
            Chara: game.PushCharaChangeBtn,
            Pass: input.PushPassBtn,
            ResultOk: input.PushResultOK,
            WinOk: input.PushWinOK,
            Friends: options.Friends is null ? null : () => game.Engine.Scenes.LoadScene(FriendsScene.Name)));
        OptionsScreen.Build(scene, options.Settings, ui.Title);
        // Index 2 is the middle lane, the player's own. Its label exists only after BuildArena has
        // run.
        managerObj.AddComponent(new HiddenUnderPanel { Label = game.playerNameText[2], Panel = ui.Panels["title"] });
        // Created before the result panels because their buttons need its methods. Its Results
        // property stays null until the assignment below, so no callback that writes to a panel
        // may run before then.
        var callbacks = new MatchCallbacks(game);
        var results = ResultPanels.Build(scene, new ResultPanels.Actions(
            WatchVideo: callbacks.WatchVideo,
            CloseOffer: game.HideMovieToChara,
            GetCharaOk: game.PushGetCharaOKBtn,
            BonusClearOk: game.PushBonusClearOKBtn));
        callbacks.Results = results;

        framing.Blockers.AddRange(MainCanvas.FramingBlockers(ui));
        SkillsContent.Wire(scene, game, skills, ui.Skills);
        // While the pirates' banner hangs over the arena, the camera keeps the players below it.
        var piratesBanner = skills.PiratesAnm!.GameObject;
        // PiratesAnm is nullable and is dereferenced without a check, so this has to stay after
        // SkillsContent.Wire. The CanvasGroup may be missing, but the RectTransform may not.
        framing.Blockers.Add(new FramingBlocker(piratesBanner.GetComponent<RectTransform>()!, piratesBanner.GetComponent<CanvasGroup>(), ScreenEdge.Top));

        // Created ahead of the animator, because the controller's states are built with a
        // reference to it.
        var animationCallbacks = ui.Root.AddComponent<RS_AnimationCallBack>();
        var canvasAnm = ui.Root.AddComponent(new Animator { Controller = MainCanvasStates.Build(ui, animationCallbacks) });
        // From the fourth tournament on, a lost match's result opens the rectangle dialog when there is a rectangle to show.
        callbacks.MRecPanel = AdPanels.MRecPanel(scene);
        // Subscribed after MRecPanel is assigned, since the handler uses the panel without a null
        // check. StatePlayed passes the name of a state, and each handler picks out the one it
        // cares about.
        canvasAnm.StatePlayed += callbacks.ShowRectangleAfterLostMatch;
        ResultPanelWriter.Attach(canvasAnm, game, ui);
        // Takes the five lane labels as its sources, so it too depends on the arena having been
        // built.
        ui.Root.AddComponent(new RowNameMirror { Sources = game.playerNameText, Targets = ui.RowNames });
        var fieldAnm = ui.AnswerFieldObj.AddComponent(new Animator { Controller = MainCanvasStates.AnswerField(ui) });
        ui.NameInput.OnEndEdit += callbacks.ChangePlayerName;

        WireInput(input, ui, canvasAnm, fieldAnm);
        WireGame(game, ui, results);
        results.BonusClearCanvasAnm.StatePlayed += callbacks.ShowBonusClearCoins;
        results.MovieToCharaAnm.StatePlayed += callbacks.ShowOfferTitle;
        results.GetCharaCanvas.AddComponent(new OnShown { Shown = callbacks.ShowBonusCharaName });

        // Until a tournament sets up its island, the bar shows the stored island; the bonus stage keeps it so,
        // and climbs its tower off the shore of that island.
        var icons = IslandSet.Icons();
        // The upper limit is Length - 2 because the bar also shows the icon after this one: with
        // six icons a stored 9 becomes 4, and icons[5] is still valid. Fewer than two icons would
        // make Math.Clamp throw, as its maximum would fall below zero.
        var island = Math.Clamp(PlayerPrefs.GetInt(PrefKeys.NowIslandID), 0, icons.Length - 2);
        ui.IslandIcons[0].Sprite = icons[island];
        ui.IslandIcons[1].Sprite = icons[island + 1];
        // ShowIslandScenery comes last, after BuildArena has handed the game its skies, water
        // looks and islands.
        if (GameManager.isBonusMode)
        {
            game.ShowIslandScenery(island);
        }
    }

    /// <summary>
    /// Hands over references and creates nothing. The keyboard panel, answer field and texts stay
    /// owned by the canvas, so replacing one of them there means assigning it again here.
    /// </summary>
    private static void WireInput(InputManager input, MainUi ui, Animator canvasAnm, Animator fieldAnm)
    {
        input.inputField = ui.Answer;
        input.inputFieldAnm = fieldAnm;
        input.passBtn = ui.Pass;
        input.OriginalKeyboardObj = ui.KeyboardPanel;
        input.canvasAnm = canvasAnm;
        input.targetText = ui.Topic;
        input.inputedText = ui.Words;
        input.charaNumText = ui.Counts;
    }

    /// <summary>
    /// Joins the game to screen parts from two builders, the main canvas and the result panels, so
    /// both must be complete. The names on the left are GameManager's own and often differ from
    /// those in MainUi.
    /// </summary>
    private static void WireGame(GameManager game, MainUi ui, ResultUi results)
    {
        game.opponentNumText = ui.Joined;
        game.tournamentText = ui.Tournament;
        game.roundText = ui.RoundText;
        game.coinText = ui.Coin;
        game.keyText = ui.Key;
        game.resultTitleText = ui.ResultTitles;
        game.DoubleTapText = ui.Hints;
        game.PlusBlockBtnTfm = ui.PlusBlockBtn;
        game.PiratesBtnTfm = ui.PiratesBtn;
        game.changeBonusOdaiBtnTfm = ui.ChangeTopicBtn;
        game.nameTextInput = ui.NameInput;
        game.BarStageNumText = ui.BarNumbers;
        game.IslandIcon = ui.IslandIcons;
        game.IslandProgressBar = ui.ProgressBar;
        game.enemyInputedWrap = ui.EnemyRows;
        game.titlePnlTfm = ui.Title.Transform;
        game.targetBGTfm = ui.TopicBg.Transform;
        game.BonusTimeText = ui.BonusTime;
        // This is a template and not a finished object: its callback sets up the coin object it is
        // given.
        game.MoveCoinPre = CoinTemplate();
        game.MoveCoinStartPos = ui.CoinFlightStart;
        game.MoveCoinEndPos = ui.CoinIcon;
        game.MainCanvas = ui.Root;
        game.HeaderSafeArea = ui.Header;
        game.WinLabelText = ui.WinLabel;
        game.GetCharaCanvas = results.GetCharaCanvas;
        game.BonusClearCanvasAnm = results.BonusClearCanvasAnm;
        game.MovieToCharaAnm = results.MovieToCharaAnm;
    }

    /// <summary>What the match screen's buttons, fields and animators call back into, with the panels they write to.</summary>
    private sealed class MatchCallbacks(GameManager game)
    {
        public ResultUi? Results;
        public MRECPnlCtrl? MRecPanel;

        public void WatchVideo()
        {
            // Readiness is read before the request, so the note reflects the state at the moment
            // of the press, whatever GetMovieToChara changes. A missing AdManager counts as not
            // ready.
            var ready = AdManager.instance?.IsRewardedAdReady() ?? false;
            // Called whether or not a video is ready; the check only decides if the note is
            // written afterwards.
            game.GetMovieToChara();
            if (!ready)
            {
                Results!.OfferNote.Value = "動画を読み込めませんでした。またこんどね！";
            }
        }

        public void ShowRectangleAfterLostMatch(string state)
        {
            // The tests run from left to right and stop at the first that fails, so CheckShowMREC
            // is asked only for a lost match of the player in lane 2, with an ad manager that has
            // finished loading, is not in RS mode and has ads switched on. A missing AdManager
            // fails the pattern and leaves the panel as it is.
            if (state == "showResult" && game.isDeath[2] && AdManager.instance is { IsRSMode: false, LoadIsDone: true } ads
                && !ads.network.AdsOff && ads.CheckShowMREC())
            {
                MRecPanel!.GameObject.SetActive(true);
            }
        }

        /// <summary>
        /// The text passed by the field is dropped, because GameManager holds the field itself as
        /// nameTextInput.
        /// </summary>
        public void ChangePlayerName(string _) => game.ChangePlayerName();

        /// <summary>
        /// Bound to the bonus clear animator. The coin line is written when the state plays and not
        /// when the panel is built, so it shows the amount won by then.
        /// </summary>
        public void ShowBonusClearCoins(string state)
        {
            if (state == "showBonusClear")
            {
                // Hides whatever stands at the spot for a won character, so that it does not share
                // the view with the clear panel.
                game.GetCharaPos.GameObject.SetActive(false);
                Results!.BonusClearCoins.Value = ResultPanels.CoinsLine(game.BonusCoinsWon);
            }
        }

        /// <summary>
        /// Filled in as the offer opens, because the offered character's number is only read from
        /// the game at that moment.
        /// </summary>
        public void ShowOfferTitle(string state)
        {
            if (state == "ShowMovieToCharaPnl")
            {
                Results!.OfferTitle.Value = ResultPanels.OfferLine(CharaName(game.thisMovieToCharaNum));
            }
        }

        /// <summary>
        /// Run by the OnShown component on the character canvas, so the name is looked up at
        /// showing time.
        /// </summary>
        public void ShowBonusCharaName() => Results!.GetCharaName.Value = CharaName(game.thisBonusCharaNum);
    }

    /// <summary>How far right of the middle a shown character stands, per metre in front of the camera.</summary>
    private const float ShownCharaSide = 0.55f;

    /// <summary>
    /// An id outside the roster, such as -1 or one equal to Count, gives an empty name instead of
    /// an index exception.
    /// </summary>
    private static string CharaName(int id) => id >= 0 && id < CharacterRoster.Names.Count ? CharacterRoster.Names[id] : "";

    /// <summary>
    /// The coin image ignores raycasts, so a coin flying across the screen does not take presses
    /// meant for the buttons beneath it.
    /// </summary>
    private static ObjectTemplate CoinTemplate() => new("MoveCoin", coin =>
    {
        coin.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        coin.AddComponent(new Image { Color = UiBuilder.Gold, Sprite = new Sprite("coin", SpriteShape.Coin), RaycastTarget = false });
    });

    /// <summary>
    /// Fills the GameManager's arena fields and returns the framing, to which the caller adds the
    /// screen blockers. The lanes come before the name tags and fall splashes, since both walk
    /// game.playerWrap and would meet unfilled entries otherwise.
    /// </summary>
    private static CameraFraming BuildArena(Scene scene, GameManager game)
    {
        var arena = scene.Create("Arena");

        // The match moves the camera object; the lens on it keeps the players in view.
        var cameraRig = scene.Create("Main Camera");
        cameraRig.Transform.Position = new Vector3(0, 1.5f, -6.2f);
        // Aimed after it is placed, because the rotation depends on where the rig stands.
        cameraRig.Transform.LookAt(new Vector3(0, 0.88f, 0));
        game.cameraTfm = cameraRig.Transform;
        // The lens is a child of the rig, so it follows the match's camera moves while the framing
        // can adjust it on its own.
        var camera = cameraRig.CreateChild("Lens");
        var lens = camera.AddComponent(new Camera { FieldOfView = 55 });
        var framing = camera.AddComponent(new CameraFraming { Game = game, Lens = lens });
        game.initCameraTfm = Marker(arena, "InitCamera", new Vector3(0, 7.5f, -13.5f), new Vector3(0, 3.2f, 4f));
        game.bonusCameraTfm = Marker(arena, "BonusCamera", new Vector3(-0.8f, 15.5f, -10.5f), new Vector3(-4.8f, 13.2f, 0.5f));
        // Shown characters stand in front of the camera, above the panels at the bottom of the screen, to the
        // right of the middle, where the camera keeps the player's own character.
        game.MovieToCharaPos = CameraChild(camera, "MovieToCharaPos", new Vector3(ShownCharaSide * 5.0f, -0.12f, 5.0f));
        // Scaling the side offset with the depth keeps both spots in the same direction from the
        // lens: 0.55 x 5.0 = 2.75 and 0.55 x 5.5 = 3.025 both lie about 29 degrees right of the
        // middle.
        game.GetCharaPos = CameraChild(camera, "GetCharaPos", new Vector3(ShownCharaSide * 5.5f, -0.7f, 5.5f));
        // A shown character stands on a little stage instead of floating in front of the sky.
        CharacterStage.Build(game.MovieToCharaPos.GameObject);
        CharacterStage.Build(game.GetCharaPos.GameObject);

        game.cubeTemplate = Block();
        game.enemyCubeMaterial = EnemyBlock;
        game.PlayerObjPre = CharacterRoster.Build();

        var laneMaterial = new Material("Pillar", Color.FromHex("#8C6A4F"));
        var laneTop = new Material("PillarTop", Color.FromHex("#5BBF6A"));
        // Lane 2 is the player's own throughout: it starts raised, its holder is active and its
        // name is yellow.
        for (var s = 0; s < 5; s++)
        {
            var lane = arena.CreateChild("Rane" + s.ToString(CultureInfo.InvariantCulture));
            // The lanes stand 3 units apart around the middle, at x = -6, -3, 0, 3 and 6. Lane 2
            // starts at height 0 and the other four start 8 lower.
            lane.Transform.LocalPosition = new Vector3((s - 2) * 3f, s == 2 ? 0f : -8f, 0f);
            Mesh(lane, "Pillar", MeshShape.Cylinder, laneMaterial, new Vector3(0, -10.2f, 0), new Vector3(1.5f, 20f, 1.5f));
            // Centred half its 0.24 height below the lane's origin, so that height 0 of the lane
            // is the top face of the pillar.
            Mesh(lane, "PillarTop", MeshShape.Cylinder, laneTop, new Vector3(0, -0.12f, 0), new Vector3(1.7f, 0.24f, 1.7f));
            // A child of the lane, so the point stays one unit above the pillar top when the lane
            // moves.
            var addPos = lane.CreateChild("AddPos");
            addPos.Transform.LocalPosition = new Vector3(0, 1f, 0);

            var holder = lane.CreateChild("Player" + s.ToString(CultureInfo.InvariantCulture));
            // playerID equals the lane index, the same index that is used for the arrays filled at
            // the end of the loop.
            holder.AddComponent(new PlayerCtrl { playerID = s });
            holder.AddComponent(new Collider { Center = new Vector3(0, 0.8f, 0), Size = new Vector3(0.8f, 1.2f, 0.8f) });
            holder.AddComponent(new Rigidbody { IsKinematic = true });
            var nameCanvas = holder.CreateChild("NameCanvas");
            nameCanvas.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
            // At a scale of 0.01 the 300 x 60 canvas covers 3 x 0.6 units, as wide as the gap
            // between two lane centres.
            nameCanvas.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldScale = 0.01f });
            nameCanvas.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 60);
            var nameText = nameCanvas.CreateChild("Text");
            nameText.AddComponent<RectTransform>().Stretch();
            var label = nameText.AddComponent(new Text { FontSize = 30, Color = s == 2 ? Color.FromHex("#FFE27A") : Color.White, Bold = true, Outline = new OutlineEffect { Color = new Color(0, 0, 0, 0.7f), Radius = 2 } });
            // Opponents start hidden but are still entered in the arrays below, so code indexing
            // by lane finds an entry for each of the five.
            if (s != 2)
            {
                holder.SetActive(false);
            }

            // The four arrays run in parallel: index s means the same lane in each of them.
            game.cubeRane[s] = lane.Transform;
            game.cubeAddPos[s] = addPos.Transform;
            game.playerWrap[s] = holder;
            game.playerNameText[s] = label;
        }

        camera.AddComponent(new NameTags
        {
            Camera = lens,
            Framing = framing,
            TextHeight = 0.3f,
            Tags = [.. game.playerWrap.Select(p => p.Transform.Find("NameCanvas")!)],
            Labels = game.playerNameText,
        });

        // Lane positions for four, three and two lanes, kept 3 units apart and centred on zero:
        // four span -4.5 to 4.5, two span -1.5 to 1.5.
        game.ranePos4 = [.. new[] { -4.5f, -1.5f, 1.5f, 4.5f }.Select((x, k) => Marker(arena, "RanePos4_" + k, new Vector3(x, 0, 0)))];
        game.ranePos3 = [.. new[] { -3f, 0f, 3f }.Select((x, k) => Marker(arena, "RanePos3_" + k, new Vector3(x, 0, 0)))];
        game.ranePos2 = [.. new[] { -1.5f, 1.5f }.Select((x, k) => Marker(arena, "RanePos2_" + k, new Vector3(x, 0, 0)))];

        // The sea: its surface, the trigger that players fall into, and the shark waiting below.
        var sea = scene.Create("Sea");
        sea.Transform.Position = new Vector3(0, -0.6f, 0);
        var surface = Mesh(sea, "Surface", MeshShape.Plane, IslandSet.WaterLooks()[0], Vector3.Zero, new Vector3(900, 1, 900));
        var water = sea.CreateChild("Water");
        // Centre -10 and height 20 put the top of the trigger at the sea's own height and its
        // bottom 20 below. As a child of the sea it moves with the surface when waterTfm is moved.
        water.AddComponent(new Collider { IsTrigger = true, Center = new Vector3(0, -10f, 0), Size = new Vector3(220, 20, 220) });
        game.waterTfm = sea.Transform;
        // The game gets the renderer itself together with the lists of looks below, so the surface
        // drawn with the first look can be changed later.
        game.WaterMR = surface.GetComponent<MeshRenderer>()!;
        game.WaterMrl = IslandSet.WaterLooks();
        game.WaterMrlAnd = IslandSet.WaterLooks();
        game.SkyboxMrl = IslandSet.Skies();
        game.IslandObjPre = IslandSet.Islands();
        game.ToudaiBoatPre = IslandSet.ToudaiBoat();
        game.IslandIconSpr = IslandSet.Icons();

        // The match moves the shark's waiting marker; the shark itself circles under the surface near it.
        var sharkWait = scene.Create("SharkWait");
        sharkWait.Transform.Position = new Vector3(1.5f, -3.5f, 3f);
        game.sharkEatStartTfm = sharkWait.Transform;
        // Built before the sharks and the holders because they share this one pool.
        var splashes = SplashPool.Build(scene.Create("Splashes"), sea.Transform);
        var waitingShark = scene.Create("WaitingShark");
        BuildSharkBody(waitingShark);
        var waiting = waitingShark.AddComponent(new WaitingShark { Marker = sharkWait.Transform, Sea = sea.Transform });
        // Covers the hidden opponents as well, so their splashes are in place before they are
        // activated.
        foreach (var holder in game.playerWrap)
        {
            holder.AddComponent(new FallSplash { Player = holder.GetComponent<PlayerCtrl>()!, Splashes = splashes });
        }
        // Hangs under the sea, so the end of the shark's path rises and sinks with the water.
        var sharkEnd = sea.CreateChild("SharkEatEnd");
        sharkEnd.Transform.LocalPosition = new Vector3(12f, -7f, 12f);
        game.sharkEatEndTfm = sharkEnd.Transform;
        // The start is passed as a function, so the waiting shark's position is read when an
        // attack asks for it and not while the scene is being built.
        game.SharkEatPre = Shark(() => waiting.AttackStart, splashes, waiting);

        // The key hangs above a random lane, high enough that a few good answers reach it; the camera
        // takes it in once a player climbs near, so its pick-up is seen.
        var key = Key(arena);
        // Uses the same formula as the lanes, so a draw of 0 gives x = -6 and 4 gives x = 6. A
        // change to the lane spacing has to be repeated here.
        key.Transform.LocalPosition = new Vector3((scene.Engine.Random.Range(0, 5) - 2) * 3f, 9.6f, 0f);
        key.SetActive(false);
        game.KeyObj = key;
        framing.Key = key;
        // Placed beside the key under the same parent. As a child of the key, the burst would
        // vanish with it once the key is hidden.
        game.KeyPickEffe = Confetti(key.Transform.Parent!.GameObject, "KeyPickEffe", key.Transform.LocalPosition, 14, 1.5f, 1.2f);
        // Attached to the lens, so the confetti falls in front of the player wherever the camera
        // has moved.
        game.confettiObj = Confetti(camera, "Confetti", new Vector3(0, 2.5f, 5f), 60, 3.5f, 6f);

        BuildBonusTower(scene, game);
        return framing;
    }

    /// <summary>
    /// Builds the tower in local coordinates and hands its parts to the game. The heights follow
    /// the block counts plus one unit, so the marker for 15 blocks sits at 16.
    /// </summary>
    private static void BuildBonusTower(Scene scene, GameManager game)
    {
        var tower = scene.Create("BonusTower");
        tower.Transform.Position = new Vector3(-3.0f, 0, 0.8f);
        // A lighthouse-like column in red and white bands, so its height reads at a glance.
        var stone = new Material("Tower", Color.FromHex("#F4EFE6"));
        var band = new Material("TowerBand", Color.FromHex("#E0503C"));
        var stripe = new Material("TowerStripe", Color.FromHex("#7D8CA3"));
        var rim = new Material("MarkerRim", Color.FromHex("#3C4A60"));
        var flagPole = new Material("FlagPole", Color.FromHex("#5A4632"));
        // Centred at 22.5 with a height of 47, the column runs from -1 to 46, which sinks its foot
        // and lets it reach the goal platform.
        Mesh(tower, "Column", MeshShape.Cylinder, stone, new Vector3(0, BonusGoalBlocks / 2f, 0), new Vector3(1.3f, BonusGoalBlocks + 2, 1.3f));
        Mesh(tower, "Base", MeshShape.Cylinder, rim, new Vector3(0, 0.3f, 0), new Vector3(2.2f, 1.2f, 2.2f));
        // Nine bands, at 2.5, 7.5 and on up to 42.5, each 2.5 high with an equal gap between them.
        // They are slightly wider than the column, so the two surfaces do not coincide.
        for (var y = 2.5f; y < BonusGoalBlocks; y += 5f)
        {
            Mesh(tower, "Band", MeshShape.Cylinder, band, new Vector3(0, y, 0), new Vector3(1.36f, 2.5f, 1.36f));
        }
        // Index k ties a marker to its block count, its coin amount and its entries in the game's
        // bonus arrays, so all of these need to cover the same seven steps.
        for (var k = 0; k < BonusMarkerBlocks.Length; k++)
        {
            var height = BonusMarkerBlocks[k] + 1.0f;
            var marker = tower.CreateChild("PointCol");
            // The trigger objects share the name PointCol, so the tag carries the index that tells
            // them apart.
            marker.Tag = k.ToString(CultureInfo.InvariantCulture);
            // The depth of -0.8 cancels the tower's own 0.8, which centres the trigger on z = 0,
            // where the lanes stand.
            marker.Transform.LocalPosition = new Vector3(-1.9f, height, -0.8f);
            marker.AddComponent(new Collider { IsTrigger = true, Size = new Vector3(3.4f, 0.5f, 2.4f) });
            // Each marker is a ledge with a rim and a pennant; the ledge turns gold once reached.
            Mesh(tower, "Rim" + k, MeshShape.Cylinder, rim, new Vector3(-0.6f, height - 0.12f, 0), new Vector3(1.75f, 0.12f, 1.75f));
            var plate = Mesh(tower, "Plate" + k, MeshShape.Cylinder, stripe, new Vector3(-0.6f, height, 0), new Vector3(1.6f, 0.2f, 1.6f));
            Mesh(tower, "Pole" + k, MeshShape.Cylinder, flagPole, new Vector3(-1.25f, height + 0.55f, 0.35f), new Vector3(0.06f, 1.1f, 0.06f));
            // Turned a quarter round so that the cone lies sideways. Half its 0.5 length reaches
            // back from x = -1.0 to the pole at -1.25.
            Mesh(tower, "Pennant" + k, MeshShape.Cone, band, new Vector3(-1.0f, height + 0.95f, 0.35f), new Vector3(0.22f, 0.5f, 0.06f), new Vector3(0, 0, -90));
            // The plate is drawn in grey; the game keeps its renderer and the gold material side
            // by side, so it can swap one for the other.
            game.bonusPointMesh[k] = plate.GetComponent<MeshRenderer>()!;
            game.bonusPointMat[k] = Gold;
            game.bonusPointConfetti[k] = Confetti(tower, "PointConfetti" + k, new Vector3(-1.2f, height + 0.5f, -0.5f), 16, 1.6f, 1.5f);
            var coinsCanvas = tower.CreateChild("CoinsLabel" + k);
            coinsCanvas.Transform.LocalPosition = new Vector3(0.2f, height + 0.3f, -0.9f);
            coinsCanvas.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldScale = 0.01f });
            coinsCanvas.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 60);
            var text = coinsCanvas.CreateChild("Text");
            text.AddComponent<RectTransform>().Stretch();
            // The amount comes from the game's own table, so the label follows a change made
            // there.
            text.AddComponent(new Text { Value = "+" + game.POINT_COIN_NUM[k].ToString(CultureInfo.InvariantCulture), FontSize = 40, Color = UiBuilder.Gold, Bold = true, Outline = new OutlineEffect { Radius = 2 } });
        }

        var goalHeight = BonusGoalBlocks + 1.0f;
        var goal = tower.CreateChild("BonusGoalCol");
        goal.Transform.LocalPosition = new Vector3(-1.9f, goalHeight, -0.8f);
        // Has the same size and sideways position as the marker triggers, so a climber who passes
        // through those also meets this one, at height 46.
        goal.AddComponent(new Collider { IsTrigger = true, Size = new Vector3(3.4f, 0.5f, 2.4f) });
        Mesh(tower, "GoalPlatform", MeshShape.Cylinder, Gold, new Vector3(0, BonusGoalBlocks + 1.1f, 0), new Vector3(2.6f, 0.3f, 2.6f));
        Mesh(tower, "GoalPole", MeshShape.Cylinder, flagPole, new Vector3(0.9f, BonusGoalBlocks + 2.3f, 0.4f), new Vector3(0.09f, 2.4f, 0.09f));
        Mesh(tower, "GoalFlag", MeshShape.Cube, band, new Vector3(0.35f, BonusGoalBlocks + 3.1f, 0.4f), new Vector3(1.1f, 0.7f, 0.05f));
        var goalCanvas = tower.CreateChild("GoalLabel");
        // The flag's front face is at 0.4 - 0.025 = 0.375, so 0.36 puts the text just in front of
        // it instead of inside the cloth.
        goalCanvas.Transform.LocalPosition = new Vector3(0.35f, BonusGoalBlocks + 3.1f, 0.36f);
        goalCanvas.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldScale = 0.01f });
        goalCanvas.AddComponent<RectTransform>().SizeDelta = new Vector2(110, 70);
        var goalText = goalCanvas.CreateChild("Text");
        goalText.AddComponent<RectTransform>().Stretch();
        goalText.AddComponent(new Text { Value = "GOAL", FontSize = 40, Color = Color.White, Bold = true, Outline = new OutlineEffect { Radius = 2 } });
        var prize = tower.CreateChild("BonusCharaPos");
        // 1.25 above the goal count is the platform's top face: its centre at 1.1 plus half its
        // 0.3 thickness.
        prize.Transform.LocalPosition = new Vector3(0, BonusGoalBlocks + 1.25f, 0);
        game.BonusCharaPos = prize.Transform;
        game.goalPointConfetti = Confetti(tower, "GoalConfetti", new Vector3(-1f, goalHeight + 1f, -0.5f), 40, 3f, 3f);
        game.bonusTower = tower;
        // The tower starts hidden, and the game holds the reference needed to show it. Hiding the
        // root takes its triggers and labels with it.
        tower.SetActive(false);
    }

    /// <summary>
    /// Makes an empty object that only marks a place. The position is local to the parent and is
    /// set before LookAt, since the aim depends on it; without a target the rotation is left alone.
    /// </summary>
    private static Transform Marker(GameObject parent, string name, Vector3 position, Vector3? lookAt = null)
    {
        var marker = parent.CreateChild(name);
        marker.Transform.LocalPosition = position;
        if (lookAt is { } target)
        {
            marker.Transform.LookAt(target);
        }

        return marker.Transform;
    }

    /// <summary>
    /// The position is relative to the lens and the rotation is zero, so whatever is placed here
    /// keeps its spot on the screen and turns with the camera.
    /// </summary>
    private static Transform CameraChild(GameObject camera, string name, Vector3 position)
    {
        var pos = camera.CreateChild(name);
        pos.Transform.LocalPosition = position;
        pos.Transform.LocalEulerAngles = new Vector3(0, 0, 0);
        return pos.Transform;
    }
}
