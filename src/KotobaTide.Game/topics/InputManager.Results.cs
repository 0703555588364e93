using KotobaTide.Engine.Sequencing;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Topics;

public sealed partial class InputManager
{
    /// <summary>The OK button of the result panel: the next round, or the way out of a lost match.</summary>
    public void PushResultOK()
    {
        var game = GameManager.instance!;
        var ads = AdManager.instance!;
        if (game.isDeath[2])
        {
            ads.HideRectangleBottom();
            ads.AddInsteCount(() =>
            {
                if (answerTurn >= 1 && game.tournamentText.Value != "ボーナスステージ")
                {
                    game.StartSequence(game.ShowMovieToCharaCol(), nameof(GameManager.ShowMovieToCharaCol));
                }
                else
                {
                    ToNextTournamentLosePre();
                }
            });
            return;
        }

        canvasAnm.Play("hideResult");
        StartSequence(GoNextRound(), nameof(GoNextRound));
    }

    /// <summary>The OK button of the win panel: a won tournament leads to the bonus stage, a cleared bonus stage back.</summary>
    public void PushWinOK()
    {
        var game = GameManager.instance!;
        var ads = AdManager.instance!;
        ads.HideRectangleBottom();
        ads.AddInsteCount(() =>
        {
            GameManager.isBonusMode = game.tournamentText.Value != "ボーナスステージ";
            game.StartSequence(game.ShowMovieToCharaCol(), nameof(GameManager.ShowMovieToCharaCol));
        });
    }

    /// <summary>Leaves for the next load of the match scene once a finished match's panels have closed.</summary>
    public void ToNextTournamentLosePre()
    {
        canvasAnm.Play("hideResult");
        StartSequence(ToNextTournamentLose(), nameof(ToNextTournamentLose));
    }

    public IEnumerator<Wait> ToNextTournament()
    {
        canvasAnm.Play("showStartVector");
        yield return Wait.Seconds(1.5f);
        AdManager.instance!.AddInsteCount(() =>
        {
            isToNextScene = true;
            Engine.Scenes.LoadScene("Main");
        });
    }

    private IEnumerator<Wait> GoNextRound()
    {
        yield return Wait.Seconds(0.35f);
        AdManager.instance!.AddInsteCount(() =>
        {
            OpenKeyboard();
            GameManager.instance!.SetCameraPos();
        });
    }

    private IEnumerator<Wait> ToNextTournamentLose()
    {
        canvasAnm.Play("showStartVectorOnly");
        yield return Wait.Seconds(1.5f);
        isToNextScene = true;
        Engine.Scenes.LoadScene("Main");
    }
}
