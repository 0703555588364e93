using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Arena;

public sealed partial class GameManager
{
    /// <summary>Coins the point markers of this bonus stage have paid so far.</summary>
    public int BonusCoinsWon { get; private set; }

    /// <summary>Turns the match scene into the 60-second climb of the bonus stage.</summary>
    public void BonusStart()
    {
        HeaderSafeArea.SetActive(false);
        canvasAnm.Play("showBonusTitle");
        thisBonusModeTarget = InputManager.instance!.BonusTargetGacha();
        titlePnlTfm.LocalScale = Vector3.Zero;
        tournamentText.Value = "ボーナスステージ";

        for (var s = 0; s < 5; s++)
        {
            if (s != 2)
            {
                cubeRane[s].GameObject.SetActive(false);
            }
        }

        enemyInputedWrap.SetActive(false);
        InputManager.instance.passBtn.Transform.LocalScale = Vector3.Zero;
        PlusBlockBtnTfm.LocalScale = Vector3.Zero;
        PiratesBtnTfm.LocalScale = Vector3.Zero;
        changeBonusOdaiBtnTfm.LocalScale = new Vector3(0.435f, 0.435f, 0f);

        var count = PlayerObjPre.Length;
        GetCharaCount = CountOwned(count);
        if (GetCharaCount != count)
        {
            do
            {
                thisBonusCharaNum = Engine.Random.Range(1, count);
            }
            while (Owns(thisBonusCharaNum));

            thisBonusCharaObj = Instantiate(PlayerObjPre[thisBonusCharaNum], BonusCharaPos);
        }

        bonusTower.SetActive(true);
        cubeRane[2].LocalPosition = cubeRane[2].LocalPosition with { X = -5.5f };
        cameraTfm.Position = bonusCameraTfm.Position;
        cameraTfm.Rotation = bonusCameraTfm.Rotation;

        livePlayerNum = 1;
        InputManager.instance?.ClaimTyping();
        StartGame();
        isGaming = true;
        Announce("bonus stage: " + InputManager.BONUS_QUESTION_TITLE[thisBonusModeTarget]);
    }

    public IEnumerator<Wait> BonusTimeCounter()
    {
        yield return Wait.Seconds(0.5f);
        var ads = AdManager.instance!;
        ads.crntCount++;
        ads.crntInsteInterval = ads.insteInterval - 20;
        second = 0;
        while (second < BONUS_GAME_TIME)
        {
            BonusTimeText.Value = "残り：" + (BONUS_GAME_TIME - second).ToString(CultureInfo.InvariantCulture) + "秒";
            if (BONUS_GAME_TIME - second <= 10)
            {
                SoundManager.Play(Sfx.TimerTick, BONUS_GAME_TIME - second <= 3 ? 1.5f : 1f);
            }

            yield return Wait.Seconds(1f);
            second++;
        }

        isBonusGameEnd = true;
        canvasAnm.Play("showBonusFinish");
        if (PlayerPrefs.GetInt(PrefKeys.UseOriginalKeyboard) == 1)
        {
            InputManager.instance!.OriginalKeyboardObj.SetActive(false);
        }

        yield return Wait.Seconds(2f);
        targetBGTfm.LocalScale = Vector3.Zero;
        if (!InputManager.instance!.isAnsweringTime && !isAllLand)
        {
            StartRiseWater();
        }
    }

    public void StopBonusTimer() => bonusTimerCol?.Stop();

    public void ResumeBonusTimer()
    {
        Debug.Log("ResumeBonusTimer");
        second -= 2;
        bonusTimerCol?.Start();
    }

    public void ColBonusPoint(int key)
    {
        if (key < 0 || key >= POINT_COIN_NUM.Length)
        {
            return;
        }

        bonusPointMesh[key].Material = bonusPointMat[key];
        SoundManager.Play(Sfx.BonusMarker, 1f + key * 0.06f);
        bonusPointConfetti[key].SetActive(true);
        BonusCoinsWon = PlayerPrefs.SaturatingAdd(BonusCoinsWon, POINT_COIN_NUM[key]);
        StartSequence(PlusCoin(POINT_COIN_NUM[key]), nameof(PlusCoin));
        Announce("bonus marker " + key.ToString(CultureInfo.InvariantCulture) + ": +" + POINT_COIN_NUM[key].ToString(CultureInfo.InvariantCulture) + " coins");
    }

    public void BonusStageClear()
    {
        if (bonusStageClearFlag)
        {
            return;
        }

        bonusStageClearFlag = true;
        Debug.Log("ボーナスステージクリア！");
        GameSession.Of(Engine).ReportMilestone("bonus stage cleared");
        Debug.Log("bonus stage cleared: +" + (GetCharaCount != PlayerObjPre.Length ? "character " + thisBonusCharaNum.ToString(CultureInfo.InvariantCulture) : "no character left to win"));

        if (GetCharaCount != PlayerObjPre.Length)
        {
            MainCanvas.SetActive(false);
            GetCharaCanvas.SetActive(true);
            GetCharaPos.GameObject.SetActive(true);
            var model = Instantiate(PlayerObjPre[thisBonusCharaNum], GetCharaPos);
            model.GetComponentInChildren<Animator>()?.Play("win");
            thisBonusCharaObj?.GetComponentInChildren<Animator>()?.Play("win");
            PlayerPrefs.SetInt(PrefKeys.GetChara(thisBonusCharaNum), 1);
        }

        WinLabelText.Value = "Bonus Clear!";
        WinLabelText.FontSize = 55;
        canvasAnm.Play("showWin");
        PlayState(PlayerAnm[2], "win");
    }

    public void PushGetCharaOKBtn()
    {
        GetCharaCanvas.SetActive(false);
        BonusClearCanvasAnm.Play("showBonusClear");
    }

    public void PushBonusClearOKBtn()
    {
        isBonusMode = false;
        StartSequence(ToNextTournament(), nameof(ToNextTournament));
        AdManager.instance!.HideRectangleBottom();
        AdManager.instance.AddInsteCount();
    }
}
