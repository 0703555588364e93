using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics.Data;

namespace KotobaTide.Game.Topics;

/// <summary>
/// Runs the answering part of every turn: shows the topic, opens the entry, judges and books the
/// human's word, lets the opponents answer and hands every word to the stacking. It also owns
/// the result and win buttons and the way to the next load of the match scene.
/// </summary>
public sealed partial class InputManager : Component
{
    public static readonly string[] TARGET_STR = [.. TopicTables.Regular.Select(r => r.Title)];
    public static readonly string[] BONUS_QUESTION_TITLE = [.. TopicTables.Bonus.Select(r => r.Title)];

    public static bool isToNextScene
    {
        get => GameStatics.Current.isToNextScene;
        set => GameStatics.Current.isToNextScene = value;
    }

    public static InputManager? instance
    {
        get => GameStatics.Current.inputManager;
        set => GameStatics.Current.inputManager = value;
    }

    public InputField inputField = null!;
    public Animator inputFieldAnm = null!;
    public Button passBtn = null!;
    public GameObject OriginalKeyboardObj = null!;
    public int nowTargetID;
    public List<string> alreadyAnswer = [];
    public Animator canvasAnm = null!;
    public Text targetText = null!;
    public Text[] inputedText = new Text[5];
    public Text[] charaNumText = new Text[5];
    public int bonusTurn;
    public int answerTurn;
    public List<int> Q_history = [];
    public List<int> Q_Bonus_history = [];
    public bool isAnsweringTime;
    public bool showAlready;
    public int[] thisAnswerCharaNum = new int[5];
    public List<string> answer_history = [];

    /// <summary>
    /// The human's answer of this turn (a word or a pass) is booked: from then until the next turn
    /// opens, no key, click, shortcut or delayed call may book another.
    /// </summary>
    public bool isTurnBooked;

    private static bool UseSystemKeyboard => PlayerPrefs.GetInt(PrefKeys.UseOriginalKeyboard) == 0;

    public override void Awake()
    {
        if (instance is not null && instance.GameObject.IsLive && instance != this)
        {
            GameObject.Destroy();
            return;
        }

        instance = this;

        // Read here, not at start: the match controller starts first and the bonus stage draws its topic then.
        Q_history = LoadHistory(PrefKeys.Q_history);
        Q_Bonus_history = LoadHistory(PrefKeys.Q_Bonus_history);
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public override void Start()
    {
        if (isToNextScene)
        {
            isToNextScene = false;
            canvasAnm.Play("hideStartVector");
        }

        if (UseSystemKeyboard)
        {
            inputField.OnEndEdit += CheckInput;
        }
    }

    /// <summary>A stored history that cannot be read starts an empty cycle; the stored value stays as it is.</summary>
    private static List<int> LoadHistory(ListKey key)
    {
        var list = PrefsUtility.LoadList(key);
        if (list is null)
        {
            KotobaTide.Engine.Diagnostics.Debug.LogWarning($"{key.Name} could not be read; a new topic cycle begins.");
            return [];
        }

        return list;
    }
}
