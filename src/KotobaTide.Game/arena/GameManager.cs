/*
 * Holds the match state that the other parts of the class read and change, and ties it to the
 * scene's life cycle. Awake claims the shared instance, Start loads stored values and branches
 * into the bonus stage or the island setup, and OnDestroy gives the instance up. Per-player arrays
 * share one slot index from 0 to 4, with the human in slot 2, so an entry in one array belongs
 * with the same entry in the others. OnApplicationPause charges time spent outside the app to the
 * second counter.
 */
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Promo;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Arena;

/// <summary>
/// The one controller of the match scene: the five players, their lanes and stacks, the sea,
/// the round and tournament counters, the island progress and the bonus stage. Its concerns are
/// split over the partial files Startup, Stacking, Sea, Results and Bonus.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? instance
    {
        get => GameStatics.Current.gameManager;
        set => GameStatics.Current.gameManager = value;
    }

    public static bool isBonusMode
    {
        get => GameStatics.Current.isBonusMode;
        set => GameStatics.Current.isBonusMode = value;
    }

    /// <summary>The sea's steps in blocks by rise of the round, and the steps from the third round on.</summary>
    public static readonly IReadOnlyList<int> RiseSteps = [3, 5, 6, 7, 8, 9, 10, 11, .. Enumerable.Repeat(12, 25)];
    public static readonly IReadOnlyList<int> RiseStepsLater = [4, 6, 8, 9, 10, 11, .. Enumerable.Repeat(12, 25)];

    /// <summary>
    /// Copied per instance, because SharkEat replaces this array with the later table once roundNum
    /// reaches 2. RiseWater indexes it by roundTurnNum and stays on the last entry when the round
    /// outlasts it.
    /// </summary>
    public int[] RISE_WATER_HEIGHT = [.. RiseSteps];
    public int[] RISE_WATER_HEIGHT_LATER = [.. RiseStepsLater];
    public GameObject[] playerWrap = new GameObject[5];
    /// <summary>
    /// Lowered by SharkEat. AddCubeCol compares landNum with it to detect the end of a turn, so the
    /// two must count the same players.
    /// </summary>
    public int livePlayerNum = 5;
    public bool[] isDeath = new bool[5];
    public int roundTurnNum;
    public bool isGaming;
    public ObjectTemplate cubeTemplate = null!;
    public Transform[] cubeRane = new Transform[5];
    public Transform[] cubeAddPos = new Transform[5];
    public Material enemyCubeMaterial = null!;
    public int[] haveCubeNum = new int[5];
    public Transform waterTfm = null!;
    /// <summary>
    /// False until the opening stacks have landed. EndOfTurn then opens the keyboard and sets it,
    /// so that later landings lead to a rise or a bonus turn instead.
    /// </summary>
    public bool doRiseWater;
    public Transform cameraTfm = null!;
    public GameObject[] resultTitleText = new GameObject[2];
    public GameObject confettiObj = null!;
    public Transform initCameraTfm = null!;
    public Text opponentNumText = null!;
    public Text tournamentText = null!;
    public Text roundText = null!;
    public Text coinText = null!;
    public Text keyText = null!;
    public int roundNum;
    /// <summary>
    /// Keeps roundNum from going up twice when several players are eaten in the same rise; SharkEat
    /// clears it five seconds after showing the result.
    /// </summary>
    public bool alreadyRoundPlus;
    public GameObject[] DoubleTapText = [];
    public Transform PlusBlockBtnTfm = null!;
    public Transform PiratesBtnTfm = null!;
    public Transform changeBonusOdaiBtnTfm = null!;
    public GameObject KeyObj = null!;
    public GameObject KeyPickEffe = null!;
    public int haveKeyNum;
    public InstalledAppChecker? IAC;
    public ObjectTemplate[] PlayerObjPre = [];
    public Animator?[] PlayerAnm = new Animator?[5];
    public Text[] playerNameText = new Text[5];
    public InputField nameTextInput = null!;
    public string[] ENEMY_NAME_STR = EnemyNames.Load();
    public SkyLook[] SkyboxMrl = [];
    public Material[] WaterMrl = [];
    public MeshRenderer WaterMR = null!;
    public ObjectTemplate[] IslandObjPre = [];
    public ObjectTemplate ToudaiBoatPre = null!;
    public Text[] BarStageNumText = new Text[3];
    public Image[] IslandIcon = new Image[2];
    public Sprite[] IslandIconSpr = [];
    public Image IslandProgressBar = null!;
    public float[] ISLAND_PROGRESS_FILLNUM = [0f, 0.25f, 0.5f, 0.75f, 1.0f];
    public int NowIslandID;
    public int NowIslandProgress;
    public Material[] WaterMrlAnd = [];
    public int tournamentNum;
    public GameObject bonusTower = null!;
    public GameObject enemyInputedWrap = null!;
    public Transform bonusCameraTfm = null!;
    public Transform titlePnlTfm = null!;
    public Transform targetBGTfm = null!;
    public bool isBonusClear;
    public int thisBonusModeTarget;
    public MeshRenderer[] bonusPointMesh = new MeshRenderer[7];
    public Material[] bonusPointMat = new Material[7];
    public GameObject[] bonusPointConfetti = new GameObject[7];
    public GameObject goalPointConfetti = null!;
    public Text BonusTimeText = null!;
    public ObjectTemplate MoveCoinPre = null!;
    public RectTransform MoveCoinStartPos = null!;
    public RectTransform MoveCoinEndPos = null!;
    public GameObject GetCharaCanvas = null!;
    public GameObject MainCanvas = null!;
    public Transform GetCharaPos = null!;
    public Transform BonusCharaPos = null!;
    public int thisBonusCharaNum;
    public GameObject? thisBonusCharaObj;
    public int GetCharaCount;
    public Animator BonusClearCanvasAnm = null!;
    public GameObject HeaderSafeArea = null!;
    public bool showedBonusInste;
    public int[] POINT_COIN_NUM = [100, 120, 140, 160, 180, 200, 220];
    /// <summary>
    /// Lanes that have finished stacking this turn. A landing from the plus-block skill is left
    /// out, as it would end the turn early.
    /// </summary>
    public int landNum;
    public bool isAllLand;
    /// <summary>
    /// Heights of the human's blocks from the bottom up. RiseWater turns a step into a distance
    /// with them: a step of 3 raises the sea by entry 3 minus entry 0.
    /// </summary>
    public List<float> cubePosY0 = [];
    public float[] nowTopCubePos = new float[5];
    /// <summary>
    /// Running total of the steps taken, 3, then 8, then 14 over the first three rises. RiseWater
    /// compares it with the human's block count to choose how the target is computed.
    /// </summary>
    public int riseNum;
    public bool isThereEatPlayer;
    public Transform sharkEatStartTfm = null!;
    public Transform sharkEatEndTfm = null!;
    public ObjectTemplate SharkEatPre = null!;
    public bool isWin;
    public Transform[] ranePos4 = new Transform[4];
    public Transform[] ranePos3 = new Transform[3];
    public Transform[] ranePos2 = new Transform[2];
    public int BONUS_GAME_TIME = 60;
    public int second;
    public bool isBonusGameEnd;
    /// <summary>
    /// Created in Start but left idle; EndOfTurn starts it when the opening stack of the bonus
    /// stage has landed.
    /// </summary>
    public SequenceHandle? bonusTimerCol;
    public DateTime OutTime;
    /// <summary>
    /// Set only between leaving the app and returning, so null also means there is no absence to
    /// charge.
    /// </summary>
    private TimeSpan? _awaySinceUptime;
    public Text WinLabelText = null!;
    public bool bonusStageClearFlag;
    public Animator MovieToCharaAnm = null!;
    public Transform MovieToCharaPos = null!;
    public int thisMovieToCharaNum;
    public bool usedEnemyPirates;

    /// <summary>
    /// Reached through InputManager, so its instance must exist before Start or any other method
    /// plays a canvas animation.
    /// </summary>
    private static Animator canvasAnm => InputManager.instance!.canvasAnm;

    public override void Awake()
    {
        // A live earlier manager keeps its place and the newcomer destroys itself before changing
        // anything; an instance whose object is no longer live is replaced.
        if (instance is not null && instance.GameObject.IsLive && instance != this)
        {
            GameObject.Destroy();
            return;
        }

        instance = this;
        PlayerPrefs.SetInt(PrefKeys.UseOriginalKeyboard, 0);
    }

    public override void OnDestroy()
    {
        // Only the current holder clears the reference. Otherwise a destroyed duplicate would wipe
        // out the manager still in use.
        if (instance == this)
        {
            instance = null;
        }
    }

    public override void Start()
    {
        bonusTimerCol = CreateSequence(BonusTimeCounter(), nameof(BonusTimeCounter));
        // Character 0 is marked as owned on every start, so CountOwned finds at least one whenever
        // it is asked about one or more characters.
        PlayerPrefs.SetInt(PrefKeys.GetChara(0), 1);
        SetCoinText();
        SetKeyText();
        SetPlayerNames();
        tournamentNum = StoredValues.Tournament;
        tournamentText.Value = "トーナメント" + tournamentNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        canvasAnm.Play("showTitle");
        WaterMrl = WaterMrlAnd;
        foreach (var hint in DoubleTapText)
        {
            hint.SetActive(true);
        }

        if (isBonusMode)
        {
            BonusStart();
            return;
        }

        SetIslandObj();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // Both clocks are noted because SecondsAway takes the smaller difference on return.
            OutTime = Engine.Device.LocalNow();
            _awaySinceUptime = Engine.Device.Uptime();
            return;
        }

        // Only the scene that saw the app leave charges the time away: a scene loaded meanwhile (under a
        // video that paid for the next stage) has nothing to charge.
        if (_awaySinceUptime is not { } since)
        {
            return;
        }

        // Cleared before the skill check, so one absence is handled once even when it is not
        // charged.
        _awaySinceUptime = null;
        if (SkillManager.instance is { ChangeBonusOdaingOnApp: true } skills)
        {
            // The flag excuses a single absence; resetting it makes the next one count again.
            skills.ChangeBonusOdaingOnApp = false;
            return;
        }

        second += SecondsAway(Engine.Device.LocalNow() - OutTime, Engine.Device.Uptime() - since, BONUS_GAME_TIME);
    }

    /// <summary>
    /// Whole seconds away by the local clock, but never more than the steady clock measured (the local clock
    /// may have been set forward meanwhile), never negative (or set back) and never more than <paramref name="most"/>.
    /// </summary>
    public static int SecondsAway(TimeSpan byLocalClock, TimeSpan bySteadyClock, int most)
    {
        // With 3600 seconds by the local clock, 12.7 by the steady one and a limit of 60, the
        // result is 12. Two readings of 90 give 60, and a local clock set back gives 0. Limiting
        // before the cast keeps the value within int range, and a negative limit counts as 0.
        var seconds = Math.Min(byLocalClock.TotalSeconds, bySteadyClock.TotalSeconds);
        return seconds > 0 ? (int)Math.Min(seconds, Math.Max(0, most)) : 0;
    }

    private void Announce(string line)
    {
        KotobaTide.Engine.Diagnostics.Debug.Log(line);
        GameSession.Of(Engine).ReportMilestone(line);
    }

    private static int CountOwned(int characters)
    {
        var owned = 0;
        for (var id = 0; id < characters; id++)
        {
            // Ids run from 0 to characters minus 1, and only a stored value of exactly 1 counts as
            // owned, the same test that Owns makes.
            if (PlayerPrefs.GetInt(PrefKeys.GetChara(id)) == 1)
            {
                owned++;
            }
        }

        return owned;
    }

    private static bool Owns(int id) => PlayerPrefs.GetInt(PrefKeys.GetChara(id)) == 1;
}

/// <summary>A sky: the colour at the top and at the horizon.</summary>
public sealed record SkyLook(Color Top, Color Horizon);
