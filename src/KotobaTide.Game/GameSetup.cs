using KotobaTide.Engine.Core;
using KotobaTide.Game.Scenes;

namespace KotobaTide.Game;

/// <summary>How the program wants the game to run.</summary>
public sealed class GameOptions
{
    /// <summary>The computer plays the human's part through the real interface.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the computer plays with a controller alone, its buttons and sticks.</summary>
    public bool AutoplayWithPad { get; init; }

    /// <summary>Shows the fade manager's debug overlay.</summary>
    public bool DebugOverlay { get; init; }

    /// <summary>Plays the busiest moment of a match for the frame measurement.</summary>
    public bool StageBusiestMoment { get; init; }

    /// <summary>Network services of the device; none by default.</summary>
    public Platform.PlatformServices Platform { get; init; } = new();

    /// <summary>The advertising settings; null: no ads, as when none is ever ready.</summary>
    public Platform.AdSettings? Ads { get; init; }

    /// <summary>The device's connection state; null: always connected.</summary>
    public Platform.INetworkReachability? Reachability { get; init; }

    /// <summary>Seeds the house ad network's own random source, for a repeatable run.</summary>
    public int? AdSeed { get; init; }

    /// <summary>Offers the game's own kana keyboard in every match, and in which mode.</summary>
    public KanaKeyboardMode KanaKeyboard { get; init; }

    /// <summary>Makes the game's sounds (a windowed run); headless runs make none.</summary>
    public bool Sound { get; init; }

    /// <summary>The device's preference store; null: values are kept in memory.</summary>
    public Platform.IPreferenceStore? Store { get; set; }

    /// <summary>The room a run begins in, as the command line asked; null: the run begins at the title.</summary>
    public Friends.FriendsStart? FriendsStart { get; init; }

    /// <summary>Makes the connection to a friends' room; null: this run cannot play with friends.</summary>
    public Func<Friends.IFriendsLink>? Friends { get; init; }

    /// <summary>Lists the rooms announced nearby on the LAN while the friends' screen is open; null: none are looked for.</summary>
    public Func<Friends.INearbyRooms>? Nearby { get; init; }

    /// <summary>The player's options; the options screen changes them.</summary>
    public Options.PlayerSettings Settings { get; init; } = new();
}

/// <summary>Whether matches offer the on-screen kana keyboard beside the answer field.</summary>
public enum KanaKeyboardMode
{
    /// <summary>Matches reset to the answer field alone, as they always do.</summary>
    Off,

    /// <summary>Flick keys: a tap gives the key's first character, a slide one of the other four.</summary>
    Flick,

    /// <summary>Repeated quick taps on a key step through its characters.</summary>
    MultiTap,
}

/// <summary>Registers the game's scenes and starts the boot scene.</summary>
public static class GameSetup
{
    public const string BootScene = "Boot";

    /// <summary>Sets the game up on <paramref name="engine"/>: the engine gets the game's own state, whose statics start afresh.</summary>
    public static GameSession Register(GameEngine engine, GameOptions options)
    {
        var session = new GameSession(options);
        engine.GameState = session;
        engine.Scenes.Register(BootScene, scene => PlaceholderScenes.Boot(scene, options));
        engine.Scenes.Register("Main", scene => MainScene.Build(scene, options));
        engine.Scenes.Register("ChangeChara", scene => ChangeCharaScene.Build(scene, options));
        engine.Scenes.Register(FriendsScene.Name, scene => FriendsScene.Build(scene, options));
        engine.Scenes.Register("Title", scene => PlaceholderScenes.Named(scene, options, "タイトル"));
        engine.Scenes.Register("SampleScene", scene => PlaceholderScenes.Named(scene, options, "サンプルシーン"));
        if (options.Autoplay)
        {
            var player = new GameObject("AutoPlayer");
            engine.Scenes.Persistent.Add(player);
            if (options.AutoplayWithPad)
            {
                // The scripted controller is plugged in from the start, so the match offers the kana keyboard to it.
                engine.Input.Pad.IsConnected = true;
                session.AutoPlayer = player.AddComponent(new Autoplay.AutoPlayer { Hands = new Autoplay.PadHands(engine) });
            }
            else
            {
                session.AutoPlayer = player.AddComponent<Autoplay.AutoPlayer>();
            }
        }

        if (options.StageBusiestMoment)
        {
            var stage = new GameObject("BusiestMoment");
            engine.Scenes.Persistent.Add(stage);
            stage.AddComponent<Autoplay.BusiestMoment>();
        }

        engine.Scenes.LoadScene(BootScene);
        return session;
    }
}
