using KotobaTide.Engine.Core;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game;

/// <summary>
/// What one game keeps for the life of its engine beside the scenes: the preference store, the
/// device's hooks, the player's colour choice, the autoplayer and the game's own events. Each
/// engine has its own, so two games (two tests side by side) never share any of it.
/// </summary>
public sealed class GameSession
{
    [ThreadStatic]
    private static GameSession? t_detached;

    public GameSession(GameOptions? options = null)
    {
        Options = options ?? new GameOptions();
        Store = Options.Store ?? new MemoryPreferenceStore();
        FriendsStart = Options.FriendsStart;
    }

    /// <summary>The game of the engine running on this thread; one of its own for code that runs on no engine.</summary>
    public static GameSession Current => GameEngine.Current is { } engine ? Of(engine) : t_detached ??= new GameSession();

    public GameOptions Options { get; }

    /// <summary>The values behind the game's static members, as a run starts them.</summary>
    public GameStatics Statics { get; } = new();

    /// <summary>The device's preference store; values are kept in memory when the host gave none.</summary>
    public IPreferenceStore Store
    {
        get;
        set
        {
            field = value ?? throw new ArgumentNullException(nameof(value));
            lock (ReportedStoredValues)
            {
                ReportedStoredValues.Clear();
            }
        }
    }

    /// <summary>Optional devices the desktop may lack; null where there is none.</summary>
    public IHaptics? Haptics => Options.Platform.Haptics;

    public IReviewService? ReviewService => Options.Platform.ReviewService;

    /// <summary>The block colours tell the players apart by brightness as well as by hue.</summary>
    public bool ColourSafeBlocks { get; set; }

    /// <summary>The autoplayer of this run, when one was asked for.</summary>
    public Autoplay.AutoPlayer? AutoPlayer { get; internal set; }

    /// <summary>The room this run begins in, until the friends' screen has taken it.</summary>
    public Friends.FriendsStart? FriendsStart { get; set; }

    /// <summary>The options menu of the scene on screen, while there is one.</summary>
    public Options.OptionsMenu? OptionsMenu { get; internal set; }

    /// <summary>Stored values already reported as out of their range, each key and value once per game.</summary>
    internal HashSet<(string Key, int Value)> ReportedStoredValues { get; } = [];

    /// <summary>Raised when a match or bonus stage reaches its end, for the autoplayer and the log.</summary>
    public event Action<string>? Milestone;

    /// <summary>Raised when a turn's answer field opens.</summary>
    public event Action<Topics.InputManager>? TurnOpened;

    /// <summary>Raised when the gacha gives a character, with its number.</summary>
    public event Action<int>? CharaGot;

    /// <summary>The game of <paramref name="engine"/>; an engine the game was never set up on gets one with the default options.</summary>
    public static GameSession Of(GameEngine engine)
    {
        if (engine.GameState is not GameSession session)
        {
            session = new GameSession();
            engine.GameState = session;
        }

        return session;
    }

    internal void ReportMilestone(string line) => Milestone?.Invoke(line);

    internal void ReportTurnOpened(Topics.InputManager input) => TurnOpened?.Invoke(input);

    internal void ReportCharaGot(int chara) => CharaGot?.Invoke(chara);
}
