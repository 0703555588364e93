using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Keyboard;
using KotobaTide.Game.Promo;
using KotobaTide.Game.Remote;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game;

/// <summary>
/// The game's static members: the single instances and the few flags that cross a scene load. A new
/// game starts them afresh here, the one place that knows them all, so nothing of an earlier game
/// (an earlier test) passes for this one's. A static member added to the game belongs in this list.
/// </summary>
public static class GameStatics
{
    /// <summary>Puts every static member back to its value at the start of a run.</summary>
    public static void Reset()
    {
        GameManager.instance = null;
        GameManager.isBonusMode = false;
        InputManager.instance = null;
        InputManager.isToNextScene = false;
        SkillManager.instance = null;
        SkillManager.EXPLODE_NUM = 3;
        OriginalInputManager.instance = null;
        InstalledAppChecker.ShowedIAC = false;
        AdManager.instance = null;
        RemoteSettingsManager.instance = null;
        SoundManager.instance = null;
        FadeManager.ForgetInstance();
    }
}
