using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.Tweening;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Rewards;

/// <summary>
/// The prize panel: nine boxes in a fresh order, one key spent per box, the coins of a box
/// credited when their own flight ends, three more keys for a video, and the way on.
/// </summary>
public sealed class PrizeManager : Component
{
    public int[] PLUS_COIN = [50, 90, 1000];
    public int ThisPlusCoin;
    public List<int> list = [];
    public GameObject[] KeyObj = [];
    public int KeyUsedNum;
    public int OpenBoxNum;
    public GameObject KeyWrap = null!;
    public GameObject MovieBtn = null!;
    public GameObject LoseItBtn = null!;
    public Text CoinNumText = null!;
    public GameObject BoxWrap = null!;
    public ObjectTemplate CoinPre = null!;
    public RectTransform ToCoinTfm = null!;

    /// <summary>How far a coin's start is scattered around its box, in screen units per unit of jitter.</summary>
    public float JitterScale = 400f;

    public override void Start()
    {
        SetBox();
        SetCoin();
    }

    public override void OnEnable() => SetCoin();

    /// <summary>A uniformly shuffled arrangement: each box id is ordered by a fresh random GUID.</summary>
    public void SetBox() => list = [.. Enumerable.Range(0, 9).OrderBy(_ => Engine.Random.NewGuid())];

    public void SetCoin()
    {
        if (CoinNumText is not null)
        {
            CoinNumText.Value = StoredValues.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void PushBox(int boxID)
    {
        PlayerPrefs.SetInt(PrefKeys.KeyNum, 0);
        if (KeyUsedNum == 3 || boxID < 0 || boxID >= list.Count)
        {
            return;
        }

        var content = list[boxID];
        ThisPlusCoin = content == 0 ? PLUS_COIN[2] : content <= 4 ? PLUS_COIN[1] : PLUS_COIN[0];
        var id = boxID.ToString(CultureInfo.InvariantCulture);
        StartSequence(MoveCoin(BoxWrap.Transform.Find(id)!), nameof(MoveCoin));
        SoundManager.Play(Sfx.PrizeOpen, content == 0 ? 1.25f : 1f);
        BoxWrap.Transform.Find(id + (content == 0 ? "/Correct" : content <= 4 ? "/CoinBig" : "/CoinSmall"))?.GameObject.SetActive(true);
        KeyObj[KeyUsedNum].SetActive(false);
        KeyUsedNum++;
        OpenBoxNum++;
        if (KeyUsedNum != 3)
        {
            return;
        }

        SetBoxAnimators(false);
        KeyWrap.SetActive(false);
        MovieBtn.SetActive(true);
        StartSequence(ShowLoseItBtn(), nameof(ShowLoseItBtn));
        if (OpenBoxNum == 9)
        {
            MovieBtn.SetActive(false);
            LoseItBtn.Transform.LocalScale = Vector3.Zero;
            StartSequence(HidePrizePnlLater(), nameof(HidePrizePnlLater));
        }
    }

    /// <summary>The coins of one box fly to the counter; the box's amount is credited when they arrive.</summary>
    public IEnumerator<Wait> MoveCoin(Transform box)
    {
        var amount = ThisPlusCoin;
        var jackpot = amount == PLUS_COIN[2];
        var count = jackpot ? 20 : 5;
        var (low, high) = jackpot ? (-0.07f, 0.071f) : (-0.03f, 0.031f);
        var boxRect = box.GameObject.GetComponent<RectTransform>();
        for (var i = 0; i < count; i++)
        {
            var coin = Instantiate(CoinPre, box);
            if (coin.GetComponent<RectTransform>() is { } rect && boxRect is not null)
            {
                var scale = boxRect.PixelScale;
                var target = UiSystem.CenterOf(ToCoinTfm) - UiSystem.CenterOf(boxRect);
                var to = new Vector2(target.X / scale.X, target.Y / scale.Y);
                var from = new Vector2(Engine.Random.Range(low, high), Engine.Random.Range(low, high)) * JitterScale;
                rect.AnchoredPosition = from;
                coin.TweenValue(0f, 1f, 0.5f, k => rect.AnchoredPosition = Vector2.Lerp(from, to, k)).SetEase(Ease.InQuad).OnComplete(() => coin.SetActive(false));
            }

            yield return Wait.Seconds(0.03f);
        }

        yield return Wait.Seconds(0.5f);
        PlayerPrefs.SetInt(PrefKeys.CoinNum, PlayerPrefs.SaturatingAdd(StoredValues.Coins, amount));
        SetCoin();
        SoundManager.Play(Sfx.Coin);
    }

    /// <summary>Three more keys for a video; the boxes already open stay open.</summary>
    public void PushMovieBtn() => AdManager.instance?.ShowRewardedAd(() =>
    {
        SetBoxAnimators(true);
        KeyUsedNum = 0;
        foreach (var key in KeyObj)
        {
            key.SetActive(true);
        }

        KeyWrap.SetActive(true);
        MovieBtn.SetActive(false);
        LoseItBtn.SetActive(false);
    });

    public void HidePrizePnl()
    {
        var game = GameManager.instance!;
        game.MovieToCharaAnm.Play("HidePrizePnl");
        game.MainCanvas.SetActive(true);
        InputManager.instance!.ToNextTournamentLosePre();
    }

    private IEnumerator<Wait> ShowLoseItBtn()
    {
        yield return Wait.Realtime(2f);
        LoseItBtn.SetActive(true);
    }

    private IEnumerator<Wait> HidePrizePnlLater()
    {
        yield return Wait.Realtime(3f);
        HidePrizePnl();
    }

    private void SetBoxAnimators(bool enabled)
    {
        for (var i = 0; i < 9; i++)
        {
            if (BoxWrap.Transform.Find(i.ToString(CultureInfo.InvariantCulture))?.GameObject.GetComponent<Animator>() is { } animator)
            {
                animator.Enabled = enabled;
            }
        }
    }
}
