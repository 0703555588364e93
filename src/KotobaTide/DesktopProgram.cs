using System.Globalization;
using KotobaTide.CommandLine;
using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Platform;
using KotobaTide.Game;
using KotobaTide.Game.Foundation;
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

                if (options.Host || options.Join is not null)
                {
                    KotobaTide.Game.Friends.FriendsScreen.AutoStart = new(options.Host, options.Join, options.Server?.ToString(), options.Players, options.Name is null ? null : KotobaTide.Game.Friends.FriendNames.Clean(options.Name));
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
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The data folder {options.DataDir} cannot be created: {e.Message} Give another one with --data-dir.");
            return DesktopCommandLine.UsageError;
        }

        // The system's Japanese font is looked for (a file read and a glyph check) while the settings
        // are read and the saved progress opens; a font the settings name is looked at instead.
        var systemFont = options.Headless ? null : Task.Run(() => JapaneseFontFinder.Find(null, GlyphProbe.DrawsJapanese));
        var settings = SettingsFile.Load(options.DataDir);
        var fontSearch = systemFont is not null && settings.Font is { Length: > 0 } configured
            ? Task.Run(() => JapaneseFontFinder.Find(configured, GlyphProbe.DrawsJapanese))
            : systemFont;

        if (options.Seed is { } seed)
        {
            GameRandom.Seed(seed);
        }

        if (!DataFolder.TryLock(options.DataDir, out var folderLock))
        {
            error.WriteLine(DataFolder.InUseMessage(options.DataDir));
            return ProgressUnusable;
        }

        using var heldFolder = folderLock;
        SqlitePreferenceStore opened;
        try
        {
            opened = new SqlitePreferenceStore(Path.Combine(options.DataDir, ProgressFileName), logWrites: true);
        }
        catch (ProgressFileException e)
        {
            error.WriteLine(e.Message);
            return ProgressUnusable;
        }

        using var store = opened;
        PlayerPrefs.Store = store;
        KotobaTide.Game.Arena.GameManager.ReviewService = new DesktopReviewService();

        GameEngine.RethrowExceptions = false;
        var engine = new GameEngine(
            new ScreenInfo(WindowHost.DefaultWidth, WindowHost.DefaultHeight),
            new DeviceInfo { SystemLanguage = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName });
        engine.Time.TimeScale = options.Speed;
        if (options.Headless)
        {
            HeadlessHost.UseVirtualClock(engine);
        }

        var playerSettings = PlayerOptions.From(settings, options.DataDir);
        PlayerOptions.KeepChanges(playerSettings, options.DataDir);
        GameSetup.Register(engine, new GameOptions
        {
            Settings = playerSettings,
            Autoplay = options.Autoplay,
            DebugOverlay = settings.DebugOverlay,
            StageBusiestMoment = options.MeasureFrames is not null,
            Platform = DesktopNetwork.Services(settings, options.DataDir, engine),
            KanaKeyboard = options.KanaKeyboard ?? KanaKeyboardFromSettings(settings, options.DataDir),
            Sound = !options.Headless,
            Ads = (settings.Ads ?? new DesktopAdSettings()).Resolve(),
            Reachability = new DesktopNetworkReachability(),
            AdSeed = options.Seed,
            Friends = () => new KotobaTide.Rooms.RoomLink(options.Server, new KotobaTide.Rooms.RoomServerOptions
            {
                Address = options.HostAddress,
                Port = options.HostPort,
                Pace = KotobaTide.Game.Friends.FriendsPace.Normal.Scaled(options.Pace),
            }),
        });

        FontFace? font = null;
        if (fontSearch is not null)
        {
            font = fontSearch.GetAwaiter().GetResult();
            if (font is null)
            {
                error.WriteLine(JapaneseFontFinder.MissingFontMessage(SettingsFile.PathIn(options.DataDir)));
                return NoJapaneseFont;
            }
        }

        var control = new RunControl { QuitAfter = options.QuitAfter, ExitCodeProvider = () => StuckGame(error) };
        if (font is { } face)
        {
            var windowCode = WindowHost.Run(engine, new WindowRun(face, control)
            {
                CaptureDir = options.CaptureDir,
                MeasureStartup = options.MeasureStartup,
                MeasureFrames = options.MeasureFrames,
                Output = output,
                Settings = playerSettings,
            });
            return CheckSaved(store, windowCode, error);
        }

        if (options.MeasureFrames is { } frames)
        {
            return FrameMeasurement.RunHeadless(engine, frames, output, error);
        }

        return RunHeadless(engine, control, options, store, output, error);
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

    /// <summary>Waits for the last writes; a run whose progress did not all reach the file says so and does not end as a clean run.</summary>
    private static int CheckSaved(SqlitePreferenceStore store, int code, TextWriter error)
    {
        if (store.Flush(store.CloseWait) && store.UnsavedWrites == 0)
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
                $"Stopped after {engine.Time.Time:0.0} s of game time; tournament {PlayerPrefs.GetInt("TournamentNum", 1)}, island {PlayerPrefs.GetInt("NowIslandID", 0)}, coins {PlayerPrefs.GetInt("CoinNum", 0)}."));
        }

        return code;
    }

    /// <summary>Exit code 1 once the autoplayer reports that nothing moves the game on any more.</summary>
    private static int? StuckGame(TextWriter error)
    {
        if (GameSetup.AutoPlayer?.StuckReason is not { } reason)
        {
            return null;
        }

        error.WriteLine("The game got stuck: " + reason);
        return 1;
    }
}
