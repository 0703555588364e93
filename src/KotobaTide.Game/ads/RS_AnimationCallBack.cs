using KotobaTide.Engine.Core;
using KotobaTide.Game.Arena;

namespace KotobaTide.Game.Ads;

/// <summary>Receives the events that the result animations call at their set times.</summary>
public sealed class RS_AnimationCallBack : Component
{
    public void MoveIslandProgress()
    {
        if (GameManager.instance is { } game)
        {
            game.StartSequence(game.MoveIslandProgress(), nameof(GameManager.MoveIslandProgress));
        }
    }

    public void ShowMRECPnl()
    {
        if (GameManager.instance is { } game && game.isDeath[2])
        {
            ShowMRECPnlKYOUSEI();
            return;
        }

        AdManager.instance?.ShowMRECPnl();
    }

    public void ShowMRECPnlKYOUSEI() => AdManager.instance?.ShowMRECPnlKYOUSEI();

    public void ShowMRECBottom() => AdManager.instance?.ShowRectangleBottom();
}
