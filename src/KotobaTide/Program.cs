using System.Globalization;
using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Game;
using KotobaTide.Game.Foundation;

namespace KotobaTide;

/// <summary>The desktop program: reads the command line, opens the saved progress and runs the game.</summary>
internal static class Program
{
    private const float Step = 1f / 60f;

    private static int Main(string[] args)
    {
        string dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "KotobaTide");
        double quitAfter = double.PositiveInfinity;
        float speed = 1f;
        int? seed = null;
        string? logFile = null;
        var autoplay = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--data-dir": dataDir = Value(); break;
                    case "--headless": break;
                    case "--autoplay": autoplay = true; break;
                    case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--speed": speed = float.Parse(Value(), CultureInfo.InvariantCulture); if (speed <= 0) throw new ArgumentException("--speed must be above 0"); break;
                    case "--quit-after": quitAfter = double.Parse(Value(), CultureInfo.InvariantCulture); if (quitAfter < 0) throw new ArgumentException("--quit-after must be 0 or more"); break;
                    case "--log": logFile = Value(); break;
                    case "--capture": Value(); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine("kotobatide: " + e.Message);
                return 2;
            }
        }

        Directory.CreateDirectory(dataDir);
        using var logWriter = logFile is null ? null : new StreamWriter(logFile, append: true) { AutoFlush = true };
        using var sink = KotobaTide.Engine.Diagnostics.Debug.AddSink((level, line) =>
        {
            logWriter?.WriteLine(line);
            if (level == KotobaTide.Engine.Diagnostics.LogLevel.Error)
            {
                Console.Error.WriteLine(line);
            }
        });
        using var store = new SqlitePreferenceStore(Path.Combine(dataDir, "progress.db"));
        PlayerPrefs.Store = store;
        if (seed is { } s)
        {
            GameRandom.Seed(s);
        }

        var device = new DeviceInfo();
        var engine = new GameEngine(new ScreenInfo(1280, 720), device);
        engine.Time.TimeScale = speed;
        var start = new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Local);
        device.LocalNow = () => start.AddSeconds(engine.Time.RealTime);
        GameSetup.Register(engine, new GameOptions { Autoplay = autoplay });

        // The game loop on a virtual clock, as fast as it goes.
        do
        {
            engine.Tick(Step);
            if (GameSetup.AutoPlayer?.StuckReason is { } stuck)
            {
                Console.Error.WriteLine("The game got stuck: " + stuck);
                return 1;
            }
        }
        while (engine.Time.Time < quitAfter);

        Console.WriteLine($"Stopped after {engine.Time.Time:0.0} s of game time; tournament {PlayerPrefs.GetInt("TournamentNum", 1)}, island {PlayerPrefs.GetInt("NowIslandID", 0)}, coins {PlayerPrefs.GetInt("CoinNum", 0)}.");
        return 0;
    }
}
