using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Platform;
using KotobaTide.Game;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Topics;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Arena;

/// <summary>The whole game, headless, on saved progress in a fresh SQLite file.</summary>
internal sealed class MatchHarness : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kotobatide-").FullName;
    private readonly SqlitePreferenceStore _store;

    public MatchHarness(int seed = 1, Action<PrefsSeed>? seedPrefs = null, GameOptions? options = null, DeviceInfo? device = null, Action<GameEngine>? beforeStart = null)
    {
        GameManager.isBonusMode = false;
        InputManager.isToNextScene = false;
        GameManager.instance = null;
        InputManager.instance = null;
        KotobaTide.Game.Ads.AdManager.instance = null;
        KotobaTide.Game.Skills.SkillManager.instance = null;
        KotobaTide.Game.Remote.RemoteSettingsManager.instance = null;
        KotobaTide.Game.Promo.InstalledAppChecker.ShowedIAC = false;
        KotobaTide.Game.Keyboard.OriginalInputManager.instance = null;
        KotobaTide.Game.Audio.SoundManager.instance = null;
        GameRandom.Seed(seed);
        _store = new SqlitePreferenceStore(Path.Combine(_dir, "progress.db"));
        PlayerPrefs.Store = _store;
        seedPrefs?.Invoke(new PrefsSeed(_store));
        Harness = new EngineHarness(device: device);
        beforeStart?.Invoke(Harness.Engine);
        GameSetup.Register(Harness.Engine, options ?? new GameOptions());
        Harness.Until(() => GameManager.instance is { IsStarted: true } && InputManager.instance is not null, 5, "the match scene");
    }

    public EngineHarness Harness { get; }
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
        if (GameSetup.AutoPlayer is { } player)
        {
            // The autoplayer listens to the game's static events; let it go with this harness.
            player.GameObject.Destroy();
            Harness.Frames(1);
        }

        // Run-wide objects of this engine must not pass for live ones in the next test's engine.
        KotobaTide.Game.Remote.RemoteSettingsManager.instance = null;
        KotobaTide.Game.Ads.AdManager.instance = null;
        _store.Dispose();
        PlayerPrefs.Store = new MemoryPreferenceStore();
        GameEngine.RethrowExceptions = false;

        // The run-wide objects of this game stay live with its engine; a later suite must not find them.
        KotobaTide.Game.Ads.AdManager.instance = null;
        KotobaTide.Game.Remote.RemoteSettingsManager.instance = null;
        KotobaTide.Game.Skills.SkillManager.instance = null;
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
