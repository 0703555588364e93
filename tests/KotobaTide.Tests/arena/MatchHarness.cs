using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Platform;
using KotobaTide.Game;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Topics;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Arena;

/// <summary>The whole game, headless, on saved progress in a fresh SQLite file.</summary>
internal sealed class MatchHarness : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kotobatide-").FullName;
    private readonly SqlitePreferenceStore _store;

    public MatchHarness(
        int seed = 1,
        Action<PrefsSeed>? seedPrefs = null,
        GameOptions? options = null,
        DeviceInfo? device = null,
        Action<GameEngine>? beforeStart = null,
        Func<IPreferenceStore, IPreferenceStore>? wrapStore = null)
    {
        // The engine first: the store's writer then belongs to this game's flow, and logs where its tests listen.
        Harness = new EngineHarness(device: device);
        _store = new SqlitePreferenceStore(Path.Combine(_dir, "progress.db"));

        // The stored values the test starts from are written before the game is set up, as a player's earlier runs wrote them.
        GameSession.Of(Harness.Engine).Store = _store;
        seedPrefs?.Invoke(new PrefsSeed(_store));
        Harness.Engine.Random.Seed(seed);
        beforeStart?.Invoke(Harness.Engine);
        options ??= new GameOptions();
        options.Store = wrapStore?.Invoke(_store) ?? _store;
        Session = GameSetup.Register(Harness.Engine, options);
        Harness.Until(() => GameManager.instance is { IsStarted: true } && InputManager.instance is not null, 5, "the match scene");
    }

    public EngineHarness Harness { get; }

    /// <summary>The game's own state: its store, its autoplayer, its events.</summary>
    public GameSession Session { get; }

    /// <summary>The saved progress of this game.</summary>
    public SqlitePreferenceStore Store => _store;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read through the fixture (m.Game) beside its own members.")]
    public GameManager Game => GameManager.instance!;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read through the fixture (m.Game) beside its own members.")]
    public InputManager Input => InputManager.instance!;

    public KotobaTide.Engine.UI.Button ButtonNamed(string name) =>
        Harness.Engine.Scenes.ActiveScene.Find(name)?.GetComponent<KotobaTide.Engine.UI.Button>() ?? throw new InvalidOperationException("no button " + name);

    /// <summary>Presses start and waits for the first turn's entry to open.</summary>
    public void StartMatch()
    {
        Harness.Click(ButtonNamed("StartBtn"));
        Harness.Until(() => Input.inputField.IsFocused, 20, "the first turn");
    }

    /// <summary>Types a word into the answer field and presses Enter, as a player does.</summary>
    public void Answer(string typed)
    {
        Harness.Until(() => Input.inputField.IsFocused, 20, "the answer field");
        Harness.Seconds(0.4);
        Harness.Type(typed);
        Harness.Press(Key.Enter);
    }

    public void Dispose()
    {
        _store.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Stored values a test starts from.</summary>
internal sealed class PrefsSeed(SqlitePreferenceStore store)
{
    public PrefsSeed Int(IntKey key, int value)
    {
        store.SetInt(key, value);
        return this;
    }

    public PrefsSeed Text(TextKey key, string value)
    {
        store.SetString(key, value);
        return this;
    }
}
