using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.Tweening;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Arena;

public sealed partial class GameManager
{
    private bool _defeated;

    /// <summary>The shark took the human: once, also when an opponent's shark ends the same turn after it.</summary>
    private void Defeat()
    {
        if (_defeated)
        {
            return;
        }

        _defeated = true;
        resultTitleText[0].SetActive(false);
        resultTitleText[1].SetActive(true);
        canvasAnm.Play("showResult");
        Announce(isBonusMode ? "bonus stage lost" : "defeat in tournament " + tournamentNum.ToString(CultureInfo.InvariantCulture));
        if (isBonusMode)
        {
            isBonusMode = false;
            AdManager.instance!.crntCount++;
            return;
        }

        if (InputManager.instance!.answerTurn <= 0)
        {
            return;
        }

        StartSequence(SetBonusModeAfterDefeat(), nameof(SetBonusModeAfterDefeat));
    }

    private static IEnumerator<Wait> SetBonusModeAfterDefeat()
    {
        yield return Wait.Seconds(1f);
        isBonusMode = true;
    }

    /// <summary>Only the human is left: the tournament is won.</summary>
    private void Victory()
    {
        if (isWin)
        {
            return;
        }

        isWin = true;
        PlayState(PlayerAnm[2], "win");
        canvasAnm.Play("showWin");
        playerNameText[2].Transform.Parent?.GameObject.SetActive(false);

        tournamentNum = PlayerPrefs.SaturatingAdd(tournamentNum, 1);
        PlayerPrefs.SetInt(PrefKeys.TournamentNum, tournamentNum);
        NowIslandProgress++;
        if (NowIslandProgress == ISLAND_PROGRESS_FILLNUM.Length - 1)
        {
            NowIslandID++;
            if (NowIslandID >= IslandObjPre.Length)
            {
                NowIslandID = 0;
            }

            PlayerPrefs.SetInt(PrefKeys.NowIslandID, NowIslandID);
        }

        PlayerPrefs.SetInt(PrefKeys.NowIslandProgress, NowIslandProgress);
        Announce($"victory: tournament {tournamentNum - 1} won, island {NowIslandID} progress {NowIslandProgress}");

        var human = playerWrap[2].Transform.Position;
        cameraTfm.TweenMove(human + new Vector3(0, 3, -6), 4f);
        confettiObj.SetActive(true);
        StartSequence(ReviewAfterWin(), nameof(ReviewAfterWin));
    }

    private IEnumerator<Wait> ReviewAfterWin()
    {
        yield return Wait.Seconds(2.5f);
        if (tournamentNum == 3)
        {
            ShowReview();
        }
    }

    /// <summary>Builds the island scenery, sky, sea look, icons and the progress bar of a tournament.</summary>
    public void SetIslandObj()
    {
        NowIslandID = StoredValues.Index(PrefKeys.NowIslandID, IslandObjPre.Length);
        NowIslandProgress = StoredValues.Index(PrefKeys.NowIslandProgress, ISLAND_PROGRESS_FILLNUM.Length);
        if (NowIslandProgress == 4)
        {
            NowIslandProgress = 0;
        }

        ShowIslandScenery(NowIslandID);
        if (NowIslandID == 3)
        {
            Instantiate(ToudaiBoatPre, waterTfm, worldPositionStays: false);
        }

        IslandIcon[0].Sprite = IslandIconSpr[NowIslandID];
        IslandIcon[1].Sprite = IslandIconSpr[NowIslandID + 1];
        IslandProgressBar.FillAmount = ISLAND_PROGRESS_FILLNUM[NowIslandProgress];
        for (var k = 0; k < 3; k++)
        {
            BarStageNumText[k].Value = (tournamentNum - NowIslandProgress + k + 1).ToString(CultureInfo.InvariantCulture);
        }

        IAC?.StartIAC();
    }

    /// <summary>An island's scenery (island 5 floats with the sea), its sea look and its sky.</summary>
    public void ShowIslandScenery(int islandId)
    {
        if (islandId == 5)
        {
            Instantiate(IslandObjPre[islandId], waterTfm, worldPositionStays: false);
        }
        else
        {
            Instantiate(IslandObjPre[islandId]);
        }

        WaterMR.Material = WaterMrl[islandId];
        var sky = SkyboxMrl[islandId];
        GameObject.Scene!.RenderSettings.SkyTop = sky.Top;
        GameObject.Scene.RenderSettings.SkyBottom = sky.Horizon;
    }

    public IEnumerator<Wait> MoveIslandProgress()
    {
        yield return Wait.Seconds(0.5f);
        var target = ISLAND_PROGRESS_FILLNUM[Math.Min(NowIslandProgress, ISLAND_PROGRESS_FILLNUM.Length - 1)];
        while (IslandProgressBar.FillAmount <= target)
        {
            IslandProgressBar.FillAmount += 0.01f;
            yield return Wait.Seconds(0.01f);
        }
    }

    /// <summary>Ten coins fly to the counter, which counts up; the stored total is exact even when awards overlap.</summary>
    public IEnumerator<Wait> PlusCoin(int plusNum)
    {
        var shown = StoredValues.Coins;
        SoundManager.Play(Sfx.Coin);
        for (var i = 0; i < 10; i++)
        {
            var coin = Instantiate(MoveCoinPre, MoveCoinEndPos.Transform);
            if (coin.GetComponent<RectTransform>() is { } rect)
            {
                var start = UiSystem.CenterOf(MoveCoinStartPos) - UiSystem.CenterOf(MoveCoinEndPos);
                var scale = MoveCoinEndPos.PixelScale;
                rect.AnchoredPosition = new Vector2(start.X / scale.X, start.Y / scale.Y);
                var from = rect.AnchoredPosition;
                coin.TweenValue(0f, 1f, 0.2f, k => rect.AnchoredPosition = from * (1f - k)).OnComplete(() => coin.Destroy());
            }

            yield return Wait.Seconds(0.04f);
            shown = PlayerPrefs.SaturatingAdd(shown, plusNum / 10);
            SoundManager.Play(Sfx.CoinCount, 1f + i * 0.04f);
            coinText.Value = shown.ToString(CultureInfo.InvariantCulture);
        }

        var total = PlayerPrefs.SaturatingAdd(StoredValues.Coins, plusNum);
        PlayerPrefs.SetInt(PrefKeys.CoinNum, total);
        coinText.Value = total.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowMovieToChara() => StartSequence(ShowMovieToCharaCol(), nameof(ShowMovieToCharaCol));

    /// <summary>Offers a character not yet owned for a rewarded video; with all owned, the prize boxes or the next scene.</summary>
    public IEnumerator<Wait> ShowMovieToCharaCol()
    {
        var count = PlayerObjPre.Length;
        GetCharaCount = CountOwned(count);
        if (GetCharaCount == count)
        {
            if (haveKeyNum == 3)
            {
                MainCanvas.SetActive(false);
                MovieToCharaAnm.Play("ShowPrizePnl");
            }
            else
            {
                InputManager.instance!.ToNextTournamentLosePre();
            }

            yield break;
        }

        do
        {
            thisMovieToCharaNum = Engine.Random.Range(1, count);
        }
        while (Owns(thisMovieToCharaNum));

        MainCanvas.SetActive(false);
        MovieToCharaAnm.Play("ShowMovieToCharaPnl");
        var model = Instantiate(PlayerObjPre[thisMovieToCharaNum], MovieToCharaPos);
        Announce("character offered: " + thisMovieToCharaNum.ToString(CultureInfo.InvariantCulture));
        yield return Wait.Seconds(0.1f);
        model.GetComponentInChildren<Animator>()?.Play("win");
    }

    public void GetMovieToChara()
    {
        var offered = thisMovieToCharaNum;
        AdManager.instance!.ShowRewardedAd(() =>
        {
            PlayerPrefs.SetInt(PrefKeys.GetChara(offered), 1);
            HideMovieToChara();
        });
    }

    public void HideMovieToChara()
    {
        if (haveKeyNum == 3)
        {
            MovieToCharaAnm.Play("HideMovieToCharaPnlToPrize");
            return;
        }

        MovieToCharaAnm.Play("HideMovieToCharaPnl");
        MainCanvas.SetActive(true);
        InputManager.instance!.ToNextTournamentLosePre();
    }

    /// <summary>After a cleared bonus stage: on to the next tournament.</summary>
    public IEnumerator<Wait> ToNextTournament()
    {
        BonusClearCanvasAnm.Play("showStartVector");
        yield return Wait.Seconds(1.5f);
        AdManager.instance!.AddInsteCount(() =>
        {
            InputManager.isToNextScene = true;
            Engine.Scenes.LoadScene("Main");
        });
    }

    public void ShowReview() => StartSequence(RequestReviewAndroid(), nameof(RequestReviewAndroid));

    public IEnumerator<Wait> RequestReviewAndroid()
    {
        var service = GameSession.Of(Engine).ReviewService;
        if (service is null)
        {
            KotobaTide.Engine.Diagnostics.Debug.Log("Review: no in-app review flow on this platform");
            yield break;
        }

        var request = service.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (request.Result is not { IsSuccessful: true })
        {
            KotobaTide.Engine.Diagnostics.Debug.Log("Review: " + (request.Result?.Error ?? "no review flow"));
            yield break;
        }

        var launch = service.LaunchReviewFlow(request);
        yield return Wait.Until(() => launch.IsDone);
    }
}
