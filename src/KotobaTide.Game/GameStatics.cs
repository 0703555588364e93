using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Keyboard;
using KotobaTide.Game.Remote;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game;

/// <summary>
/// The values behind the game's static members: the single instances and the few flags that cross
/// a scene load. Each game (<see cref="GameSession"/>) has its own, made when the game is set up with
/// the values a run starts with, so nothing of an earlier game passes for this one's and two games
/// side by side (two tests on two threads) never see each other's. The static members keep their
/// names and read the values of the game running on the calling thread. A static member added to the
/// game belongs here.
/// </summary>
public sealed class GameStatics
{
    internal GameManager? gameManager;
    internal bool isBonusMode;
    internal InputManager? inputManager;
    internal bool isToNextScene;
    internal SkillManager? skillManager;
    internal int EXPLODE_NUM = 3;
    internal OriginalInputManager? originalInputManager;
    internal bool ShowedIAC;
    internal AdManager? adManager;
    internal RemoteSettingsManager? remoteSettingsManager;
    internal SoundManager? soundManager;
    internal FadeManager? fadeManager;

    /// <summary>The statics of the game running on this thread.</summary>
    internal static GameStatics Current => GameSession.Current.Statics;
}
