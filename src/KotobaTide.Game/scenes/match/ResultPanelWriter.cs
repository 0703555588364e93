/*
 * Writes the text of the result, win and defeat panels when the canvas animator plays the state
 * that shows them. Attach creates an instance and subscribes it to StatePlayed, and OnState then
 * picks the text by state name. A turn's opening state has to play before its result state,
 * because the snapshot of deaths taken there is what separates new victims from earlier ones.
 * BonusCoinsEarned works from its argument alone and needs no instance.
 */
using System.Globalization;
using System.Text;
using KotobaTide.Engine.Animation;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// Fills the result and win panels with what happened as they are shown: who the shark took since
/// the turn opened and how many are left, the human's place, and the coins a bonus stage paid.
/// </summary>
internal sealed class ResultPanelWriter
{
    public const string DefeatLine = "つぎはもっと長い言葉でがんばろう！";
    public const string DefeatTitle = "サメに食べられた…";
    public const string BonusOverTitle = "ボーナスステージ終了";
    public const string WinLine = "最後まで生き残った！";

    private readonly GameManager _game;
    private readonly MainUi _ui;
    /// <summary>
    /// Copy of isDeath from when the targets were last shown; all false before that.
    /// </summary>
    private readonly bool[] _deadAtTurnStart = new bool[5];

    private ResultPanelWriter(GameManager game, MainUi ui)
    {
        _game = game;
        _ui = ui;
    }

    public static void Attach(Animator canvasAnm, GameManager game, MainUi ui)
    {
        var writer = new ResultPanelWriter(game, ui);
        canvasAnm.StatePlayed += writer.OnState;
    }

    /// <summary>Coins paid by the bonus tower's markers reached in this stage.</summary>
    public static int BonusCoinsEarned(GameManager game, out int markers)
    {
        var coins = 0;
        markers = 0;
        for (var k = 0; k < game.bonusPointMesh.Length; k++)
        {
            // A marker counts as reached while its mesh carries the material at the same index,
            // and null meshes are skipped. With markers 0 and 1 reached, the sum is
            // POINT_COIN_NUM[0] + POINT_COIN_NUM[1] and markers is 2.
            if (game.bonusPointMesh[k] is { } mesh && mesh.Material == game.bonusPointMat[k])
            {
                coins += game.POINT_COIN_NUM[k];
                markers++;
            }
        }

        return coins;
    }

    private bool InBonus => _game.tournamentText.Value == "ボーナスステージ";

    private void OnState(string state)
    {
        switch (state)
        {
            case "showTargetBGs":
            case "showTargetBGsBonus":
                Array.Copy(_game.isDeath, _deadAtTurnStart, 5);
                break;
            // Index 2 is the human's seat. This guarded case has to stay above the general one,
            // which would otherwise take the state first.
            case "showResult" when _game.isDeath[2]:
                WriteDefeat();
                break;
            case "showResult":
                _ui.RoundDetail.Value = Fallen() + "・のこり" + Count(_game.livePlayerNum) + "人";
                break;
            case "showWin":
                _ui.WinSub.Value = InBonus ? CoinsLine(BonusCoinsEarned(_game, out _), "ゴールにとうちゃく！") : WinLine + "　5人中1位";
                break;
        }
    }

    private void WriteDefeat()
    {
        if (InBonus)
        {
            var coins = BonusCoinsEarned(_game, out var markers);
            _ui.DefeatTitle.Value = BonusOverTitle;
            _ui.DefeatSub.Value = CoinsLine(coins, DefeatLine);
            _ui.DefeatDetail.Value = markers > 0 ? "マーカー" + Count(markers) + "こにとどいた" : "";
            return;
        }

        _ui.DefeatTitle.Value = DefeatTitle;
        _ui.DefeatSub.Value = DefeatLine;
        // Places the human just behind those still alive: 2 left gives 5人中3位.
        _ui.DefeatDetail.Value = "5人中" + Count(_game.livePlayerNum + 1) + "位";
    }

    private static string CoinsLine(int coins, string otherwise) =>
        coins > 0 ? "コイン" + Count(coins) + "まいゲット！" : otherwise;

    private string Fallen()
    {
        var names = new StringBuilder();
        for (var s = 0; s < 5; s++)
        {
            // Dead now but not in the snapshot means taken this turn. Two such names, A and B,
            // give "A、Bがサメに食べられた".
            if (_game.isDeath[s] && !_deadAtTurnStart[s])
            {
                names.Append(names.Length > 0 ? "、" : "").Append(_game.playerNameText[s].Value.Trim());
            }
        }

        return names.Length > 0 ? names + "がサメに食べられた" : "";
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
