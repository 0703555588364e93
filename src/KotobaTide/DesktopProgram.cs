using System.Globalization;
using KotobaTide.CommandLine;
using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Platform;
using KotobaTide.Game;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Options;
using KotobaTide.Hosting;
using KotobaTide.Network;
using KotobaTide.Rendering;

namespace KotobaTide;

/// <summary>Puts the program together from its options: log, settings, saved progress, the game, and a host.</summary>
internal static class DesktopProgram
{
    /// <summary>Exit code when no Japanese font can be found.</summary>
    public const int NoJapaneseFont = 3;

    /// <summary>Exit code when the progress file cannot be used, or another copy of the game has the data folder.</summary>
    public const int ProgressUnusable = 4;

    /// <summary>Exit code when the run ended with changes to the progress that never reached the file.</summary>
    public const int ProgressNotSaved = 5;

    /// <summary>Exit code when no window can be opened (no display, or no OpenGL on it).</summary>
    public const int NoWindow = 6;

    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        DesktopLog log;
        try
        {
            log = new DesktopLog(options.LogFile, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The log file {options.LogFile} cannot be opened: {e.Message}");
            return DesktopCommandLine.UsageError;
        }

        using (log)
        {
            try
            {
                if ((options.Host || options.Join is not null) && options.Headless)
                {
                    return FriendsRun.Run(options, output, error);
                }

                return RunGame(options, output, error);
            }
            catch (Exception e)
            {
                Debug.LogError($"The program stopped on an unexpected error: {e}");
                return 1;
            }
        }
    }

    private static int RunGame(DesktopOptions options, TextWriter output, TextWriter error)
    {
        RaylibLog.RouteToGameLog();
        if (LockDataFolder(options, error, out var folderLock) is { } refused)
        {
            return refused;
        }

        using var heldFolder = folderLock;
        if (options.Headless)
        {
            return Play(SetUp(options, error), options, output, error);
        }

        // Opening the window takes a good part of the start (the OpenGL driver loads and sets itself
        // up), so the game is set up on a worker meanwhile; the window opens on this thread, as the
        // window library needs. A set-up that fails closes the window again and says why.
        var setUp = Task.Run(() => SetUp(options, error));
        var opened = WindowHost.Open(measuringFrames: options.MeasureFrames is not null);
        SetUpGame game;
        try
        {
            game = setUp.GetAwaiter().GetResult();
        }
        catch
        {
            WindowHost.CloseIfOpen(opened);
            throw;
        }

        if (game.ExitCode is { } failed)
        {
            WindowHost.CloseIfOpen(opened);
            game.Dispose();
            return failed;
        }

        if (!opened)
        {
            using (game)
            {
                return CheckSaved(game.Store!, NoWindow, error);
            }
        }

        return Play(game, options, output, error);
    }

    /// <summary>Makes the data folder when it is missing and takes it for this run; an exit code when either cannot be done.</summary>
    private static int? LockDataFolder(DesktopOptions options, TextWriter error, out IDisposable? folderLock)
    {
        folderLock = null;
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The data folder {options.DataDir} cannot be created: {e.Message} Give another one with --data-dir.");
            return DesktopCommandLine.UsageError;
        }

        if (!DataFolder.TryLock(options.DataDir, out var held))
        {
            error.WriteLine(DataFolder.InUseMessage(options.DataDir));
            return ProgressUnusable;
        }

        folderLock = held;
        return null;
    }

    /// <summary>Everything the game needs before its first frame: the settings, the saved progress, the game's objects and the font.</summary>
    private static SetUpGame SetUp(DesktopOptions options, TextWriter error)
    {
        // The system's Japanese font is looked for (a file read and a glyph check) while the settings
        // are read and the saved progress opens; a font the settings name is looked at instead.
        var systemFont = options.Headless ? null : Task.Run(() => JapaneseFontFinder.Find(null, GlyphProbe.DrawsJapanese));
        var settings = SettingsFile.Load(options.DataDir);
        var fontSearch = systemFont is not null && settings.Font is { Length: > 0 } configured
            ? Task.Run(() => JapaneseFontFinder.Find(configured, GlyphProbe.DrawsJapanese))
            : systemFont;

        if (OpenStore(options, error) is not { } store)
        {
            return SetUpGame.Failed(ProgressUnusable);
        }

        var engine = CreateEngine(options);
        var playerSettings = Configure(engine, settings, options, store);

        FontFace? font = null;
        if (fontSearch is not null)
        {
            font = fontSearch.GetAwaiter().GetResult();
            if (font is null)
            {
                error.WriteLine(JapaneseFontFinder.MissingFontMessage(SettingsFile.PathIn(options.DataDir)));
                return new SetUpGame(store, engine, playerSettings, null, NoJapaneseFont);
            }
        }

        return new SetUpGame(store, engine, playerSettings, font, null);
    }

    /// <summary>Opens the saved progress and makes it the game's store; null, with the reason written, when the file cannot be used.</summary>
    private static SqlitePreferenceStore? OpenStore(DesktopOptions options, TextWriter error)
    {
        SqlitePreferenceStore store;
        try
        {
            store = new SqlitePreferenceStore(Path.Combine(options.DataDir, ProgressFileName), logWrites: true);
        }
        catch (ProgressFileException e)
        {
            error.WriteLine(e.Message);
            return null;
        }

        return store;
    }

    /// <summary>The engine at the window's first size, on the virtual clock when headless.</summary>
    private static GameEngine CreateEngine(DesktopOptions options)
    {
        var engine = new GameEngine(
            new ScreenInfo(WindowHost.DefaultWidth, WindowHost.DefaultHeight),
            new DeviceInfo { SystemLanguage = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName });
        engine.Time.TimeScale = options.Speed;
        if (options.Seed is { } seed)
        {
            engine.Random.Seed(seed);
        }

        if (options.Headless)
        {
            HeadlessHost.UseVirtualClock(engine);
        }

        return engine;
    }

    /// <summary>Registers the game on the engine with the player's settings, the command line's choices and the desktop's services.</summary>
    private static PlayerSettings Configure(GameEngine engine, DesktopSettings settings, DesktopOptions options, SqlitePreferenceStore store)
    {
        var playerSettings = PlayerOptions.From(settings, options.DataDir);
        PlayerOptions.KeepChanges(playerSettings, options.DataDir);
        GameSetup.Register(engine, new GameOptions
        {
            Settings = playerSettings,
            Store = store,
            Autoplay = options.Autoplay,
            AutoplayWithPad = options.Pad,
            DebugOverlay = settings.DebugOverlay,
            StageBusiestMoment = options.MeasureFrames is not null,
            Platform = DesktopNetwork.Services(settings, options.DataDir, engine),
            KanaKeyboard = options.KanaKeyboard ?? KanaKeyboardFromSettings(settings, options.DataDir),
            Sound = !options.Headless,
            Ads = (settings.Ads ?? new DesktopAdSettings()).Resolve(),
            Reachability = new DesktopNetworkReachability(),
            AdSeed = options.Seed,
            FriendsStart = options.Host || options.Join is not null
                ? new(options.Host, options.Join, options.Server?.ToString(), options.Players, options.Name is null ? null : KotobaTide.Game.Friends.FriendNames.Clean(options.Name))
                : null,
            Friends = () => new KotobaTide.Rooms.RoomLink(options.Server, new KotobaTide.Rooms.RoomServerOptions
            {
                Address = options.HostAddress,
                Port = options.HostPort,
                Pace = KotobaTide.Game.Friends.FriendsPace.Normal.Scaled(options.Pace),
            }, Lan(options)),
            Nearby = () => new KotobaTide.Rooms.LanListener(Lan(options)),
        });

        return playerSettings;
    }

    /// <summary>
    /// Where rooms are announced: a broadcast on the LAN, or, for a room that listens on this computer
    /// only (--address 127.0.0.1), to this computer alone, so that nothing leaves it.
    /// </summary>
    private static KotobaTide.Rooms.LanDiscoveryOptions Lan(DesktopOptions options) => new()
    {
        Beacon = new System.Net.IPEndPoint(System.Net.IPAddress.TryParse(options.HostAddress, out var at) && System.Net.IPAddress.IsLoopback(at) ? at : System.Net.IPAddress.Broadcast, options.LanPort),
    };

    /// <summary>Plays the set-up game in the open window, or headless, until it ends; then waits for the progress to be saved.</summary>
    private static int Play(SetUpGame game, DesktopOptions options, TextWriter output, TextWriter error)
    {
        using (game)
        {
            if (game.ExitCode is { } failed)
            {
                return failed;
            }

            var store = game.Store!;
            var engine = game.Engine!;
            var control = new RunControl { QuitAfter = options.QuitAfter, ExitCodeProvider = () => StuckGame(engine, error) };
            if (game.Font is { } face)
            {
                var windowCode = WindowHost.Run(engine, new WindowRun(face, control)
                {
                    CaptureDir = options.CaptureDir,
                    MeasureStartup = options.MeasureStartup,
                    MeasureFrames = options.MeasureFrames,
                    ScriptedPad = options.Pad,
                    Output = output,
                    Settings = game.PlayerSettings!,
                });
                return CheckSaved(store, windowCode, error);
            }

            if (options.MeasureFrames is { } frames)
            {
                return FrameMeasurement.RunHeadless(engine, frames, output, error);
            }

            return RunHeadless(engine, control, options, store, output, error);
        }
    }

    /// <summary>What <see cref="SetUp"/> made, or the exit code that stops the run before it starts.</summary>
    private sealed record SetUpGame(SqlitePreferenceStore? Store, GameEngine? Engine, PlayerSettings? PlayerSettings, FontFace? Font, int? ExitCode) : IDisposable
    {
        public static SetUpGame Failed(int exitCode) => new(null, null, null, null, exitCode);

        public void Dispose() => Store?.Dispose();
    }

    private static KanaKeyboardMode KanaKeyboardFromSettings(DesktopSettings settings, string dataDir)
    {
        if (KanaKeyboardSetting.Parse(settings.KanaKeyboard) is { } mode)
        {
            return mode;
        }

        Debug.LogError($"Settings file {SettingsFile.PathIn(dataDir)}: kanaKeyboard is '{settings.KanaKeyboard}', not {KanaKeyboardSetting.Choices}; the kana keyboard stays off.");
        return KanaKeyboardMode.Off;
    }


    /// <summary>The name of the progress file in the data folder.</summary>
    public const string ProgressFileName = "progress.db";

    /// <summary>
    /// Closes the store, which waits once, for at most its close wait, for the last writes; a run whose
    /// progress did not all reach the file says so and does not end as a clean run.
    /// </summary>
    private static int CheckSaved(SqlitePreferenceStore store, int code, TextWriter error)
    {
        if (store.Close())
        {
            return code;
        }

        error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Progress NOT saved: {store.UnsavedWrites} changes of this run did not reach {store.FilePath}. {store.Problem}"));
        return code == 0 ? ProgressNotSaved : code;
    }

    private static int RunHeadless(GameEngine engine, RunControl control, DesktopOptions options, SqlitePreferenceStore store, TextWriter output, TextWriter error)
    {
        if (options.CaptureDir is not null)
        {
            Debug.LogWarning("Screenshots need a window; --capture is ignored with --headless.");
        }

        // Without a window nobody sees which button the pointer is over.
        engine.Ui.ShowsHover = false;
        var code = HeadlessHost.Run(engine, control, () =>
        {
            if (!options.MeasureStartup)
            {
                return null;
            }

            output.WriteLine(StartupTimer.Report(StartupTimer.SinceProcessStart()));
            return 0;
        });

        code = CheckSaved(store, code, error);
        if (code == 0 && !options.MeasureStartup)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Stopped after {engine.Time.Time:0.0} s of game time; tournament {StoredValues.Tournament}, island {StoredValues.Index(PrefKeys.NowIslandID, KotobaTide.Game.Scenes.IslandSet.Islands().Length)}, coins {StoredValues.Coins}."));
        }

        return code;
    }

    /// <summary>Exit code 1 once the autoplayer reports that nothing moves the game on any more.</summary>
    private static int? StuckGame(GameEngine engine, TextWriter error)
    {
        if (GameSession.Of(engine).AutoPlayer?.StuckReason is not { } reason)
        {
            return null;
        }

        error.WriteLine("The game got stuck: " + reason);
        return 1;
    }
}
