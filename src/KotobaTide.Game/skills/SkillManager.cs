using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Skills;

/// <summary>
/// The match's skills (plus block, pirates, a new bonus topic) and the flags other parts of the
/// match read: a pirate attack under way, a plus block landing, someone in the water this turn,
/// and the bonus-stage ad flags. The attack itself is in SkillManager.Pirates.cs.
/// </summary>
public sealed partial class SkillManager : Component
{
    public const int PLUS_BLOCK_COST = 2000;
    public static int EXPLODE_NUM
    {
        get => GameStatics.Current.EXPLODE_NUM;
        set => GameStatics.Current.EXPLODE_NUM = value;
    }

    public static SkillManager? instance
    {
        get => GameStatics.Current.skillManager;
        set => GameStatics.Current.skillManager = value;
    }

    /// <summary>Five blank blocks: a plus block is stacked without letters.</summary>
    public const string PlusBlockWord = "     ";

    public GameObject? PlusBlockCoinBG;
    public bool isPlusBlocking;
    public Animator? PiratesShipAnm;
    public Transform? CannonStartPos;
    public ObjectTemplate? CannonPre;
    public ObjectTemplate? CannonEffePre;
    public bool isPiratesing;
    public Text? PiratesPlayerNameText;
    public GameObject?[] StockIconObj = new GameObject?[2];
    public Animator? PiratesAnm;
    public bool isSomeoneWatered;
    public bool ChangeBonusOdaing;
    public bool ChangeBonusOdaingOnApp;

    public override void Awake()
    {
        if (instance is not null && instance.GameObject.IsLive && instance != this)
        {
            GameObject.Destroy();
            return;
        }

        instance = this;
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
        if (PlayerPrefs.GetInt(PrefKeys.UsedPlusBlockStock) == 0)
        {
            StockIconObj[0]?.SetActive(true);
        }

        if (PlayerPrefs.GetInt(PrefKeys.UsedPiratesStock) == 0)
        {
            StockIconObj[1]?.SetActive(true);
        }

        SetPlusBlockPrice();
    }

    /// <summary>The price badge shows exactly when the player could pay for a plus block.</summary>
    public void SetPlusBlockPrice() => PlusBlockCoinBG?.SetActive(StoredValues.Coins >= PLUS_BLOCK_COST);

    /// <summary>Five blank blocks on the human's lane: the free one, then for coins, then for a video.</summary>
    public void PlusBlock()
    {
        if (PlayerPrefs.GetInt(PrefKeys.UsedPlusBlockStock) == 0)
        {
            PlayerPrefs.SetInt(PrefKeys.UsedPlusBlockStock, 1);
            StockIconObj[0]?.SetActive(false);
            StackPlusBlock();
            return;
        }

        var coins = StoredValues.Coins;
        if (coins < PLUS_BLOCK_COST)
        {
            AdManager.instance?.ShowRewardedAd(StackPlusBlock);
            return;
        }

        PlayerPrefs.SetInt(PrefKeys.CoinNum, coins - PLUS_BLOCK_COST);
        GameManager.instance?.SetCoinText();
        StackPlusBlock();
        SetPlusBlockPrice();
    }

    /// <summary>The pirates called by the human: the free call, then for a video.</summary>
    public void PiratesAtk()
    {
        if (PlayerPrefs.GetInt(PrefKeys.UsedPiratesStock) == 0)
        {
            PlayerPrefs.SetInt(PrefKeys.UsedPiratesStock, 1);
            StockIconObj[1]?.SetActive(false);
            PiratesAtkEnemy(2);
            return;
        }

        AdManager.instance?.ShowRewardedAd(() => PiratesAtkEnemy(2));
    }

    /// <summary>Starts the attack of <paramref name="cannonPlayer"/>.</summary>
    public void PiratesAtkEnemy(int cannonPlayer)
    {
        isPiratesing = true;
        StartSequence(PiratesAtkCol(cannonPlayer), nameof(PiratesAtkCol));
    }

    /// <summary>A new bonus topic for a video; the timer stopped for the video goes on again.</summary>
    public void PushChangeBonusOdai() => AdManager.instance?.ShowRewardedAdInBonus(() =>
    {
        if (ChangeBonusOdaing)
        {
            ChangeBonusOdaing = false;
            GameManager.instance!.ResumeBonusTimer();
        }

        var input = InputManager.instance!;
        GameManager.instance!.thisBonusModeTarget = input.BonusTargetGacha();
        input.SetBonusTargetText();
        input.canvasAnm.Play("showTargetBGs", 0, 0f);
    });

    private void StackPlusBlock()
    {
        isPlusBlocking = true;
        GameManager.instance!.AddCube(2, PlusBlockWord);
    }
}
