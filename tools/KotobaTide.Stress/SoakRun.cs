/*
 * Plays one seed of the game without a window and collects what went wrong into a SoakResult. Run
 * listens to the log, builds the engine on a SQLite store, then loops: tick, inject faults, check
 * the rules at intervals, and stop when the player time is used up or the autoplayer reports
 * itself stuck. Failures are gathered rather than thrown, so one bad frame does not end the run.
 * The log sink and the frame loop share the error list, the recent lines and the counters. The
 * remaining methods turn the screen, exceptions and log text into short report lines.
 */
using System.Globalization;
using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Platform;
using KotobaTide.Game;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Topics;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace KotobaTide.Stress;

/// <summary>One seed of the soak: the whole game headless with the autoplayer, faults injected at random, every rule checked.</summary>
internal static class SoakRun
{
    private const float Step = 1f / 60f;
    private const int RecentLines = 25;
    /// <summary>
    /// A fixed start keeps the game's clock independent of the machine's date. With RealTime at 100
    /// s and 600 s away, the game reads 09:11:40.
    /// </summary>
    private static readonly DateTime ClockStart = new(2026, 1, 1, 9, 0, 0, DateTimeKind.Local);

    /// <param name="folder">The data folder to play on (its progress carries over); null: a fresh one, removed at the end.</param>
    public static SoakResult Run(int seed, double gameHours, string? folder = null)
    {
        var ownFolder = folder is null;
        folder ??= Directory.CreateTempSubdirectory("kotobatide-soak-").FullName;
        var errors = new List<string>();
        var exceptions = 0;
        var errorLines = 0;
        var recent = new Queue<string>();
        // Registered before the engine is built and held until the method returns, so lines logged
        // during setup and while the store closes are caught too. The sink releases one lock
        // before it takes the other, while the frame handler takes recent inside errors; nesting
        // them here in the opposite order could deadlock.
        using var sink = new SinkRegistration((level, line) =>
        {
            lock (recent)
            {
                recent.Enqueue(FirstLine(line));
                if (recent.Count > RecentLines)
                {
                    recent.Dequeue();
                }
            }

            if (level != LogLevel.Error)
            {
                return;
            }

            lock (errors)
            {
                errorLines++;
                // An error line that holds both an exception name and a stack frame counts as an
                // exception as well; other error lines raise errorLines alone.
                if (line.Contains("Exception", StringComparison.Ordinal) && line.Contains("   at ", StringComparison.Ordinal))
                {
                    exceptions++;
                }

                if (errors.Count < 10)
                {
                    errors.Add(FirstLine(line));
                }
            }
        });

        var wall = Stopwatch.StartNew();
        var checks = new InvariantChecks();
        var stuck = new List<string>();
        Dictionary<string, int> faults;
        double gameSeconds;
        using (var store = new SqlitePreferenceStore(Path.Combine(folder, "progress.db")))
        {
            var engine = new GameEngine(new ScreenInfo(1280, 720));
            engine.Random.Seed(seed);
            var away = 0.0;
            // Both clocks add the same away seconds, so an absence set by the injector moves the
            // date and the uptime together.
            engine.Device.LocalNow = () => ClockStart.AddSeconds(engine.Time.RealTime + away);
            engine.Device.Uptime = () => TimeSpan.FromSeconds(engine.Time.RealTime + away);
            var network = new SwitchableReachability();
            var session = GameSetup.Register(engine, new GameOptions
            {
                Store = store,
                Autoplay = true,
                Ads = AdSettings.Default with { FailureRate = 0.2f },
                Reachability = network,
                AdSeed = seed,
            });
            // The injector has a random source of its own, so its draws do not shift the engine's.
            // Seed 1 gives 7936 here.
            var injector = new FaultInjector(engine, network, new Random(seed * 7919 + 17), seconds => away += seconds);
            void AfterDraw(InputManager input) => checks.CheckAfterDraw(input);
            session.TurnOpened += AfterDraw;
            try
            {
                var end = gameHours * 3600;
                var frame = 0;
                while (engine.Time.PlayerTime < end)
                {
                    try
                    {
                        engine.Tick(Step);
                        // Runs after the tick, so a tick that throws gets no fault step in that
                        // frame.
                        injector.Step();
                    }
                    catch (Exception e)
                    {
                        exceptions++;
                        lock (errors)
                        {
                            if (errors.Count < 10)
                            {
                                errors.Add(string.Create(CultureInfo.InvariantCulture, $"frame at {engine.Time.Time:0.00} s: {Short(e)}"));
                                // The recent log is added only when this exception is the first
                                // entry in the list; if an error was noted earlier, the count is
                                // already above 1.
                                if (errors.Count == 1)
                                {
                                    lock (recent)
                                    {
                                        errors.Add("the log before it: " + string.Join(" | ", recent));
                                    }
                                }
                            }
                        }
                    }

                    // Every 30th frame is every half second at this step. Frames that threw are
                    // counted too.
                    if (++frame % 30 == 0)
                    {
                        checks.Check();
                    }

                    // The first stuck reason ends the run, so the list holds at most one entry.
                    // RunChild may then carry on with a new process on the same folder.
                    if (session.AutoPlayer?.StuckReason is { } reason)
                    {
                        stuck.Add(string.Create(CultureInfo.InvariantCulture, $"at {engine.Time.Time:0} s: {reason}; on screen: {Screen(engine)}"));
                        lock (recent)
                        {
                            errors.Add("the log before it: " + string.Join(" | ", recent));
                        }

                        break;
                    }
                }
            }
            finally
            {
                session.TurnOpened -= AfterDraw;
            }

            gameSeconds = engine.Time.Time;
            faults = injector.Counts;
            // The flush has to come while the store is still open. It waits up to 10 seconds, and
            // a failure is noted among the errors.
            if (!store.Flush(TimeSpan.FromSeconds(10)))
            {
                errors.Add("the store did not take every write");
            }
        }

        // The store is closed by now, so its database file is no longer held open. A folder given
        // by the caller stays, because the next run may continue from its progress.
        if (ownFolder)
        {
            Directory.Delete(folder, recursive: true);
        }

        return new SoakResult(seed, gameSeconds, wall.Elapsed.TotalSeconds, exceptions, stuck, checks.Broken, errorLines, errors, faults);
    }

    /// <summary>The buttons a player could press, each with what a touch at its centre would hit.</summary>
    private static string Screen(GameEngine engine)
    {
        var parts = new List<string>();
        foreach (var button in engine.Ui.UsableButtons())
        {
            var rect = button.GetComponent<KotobaTide.Engine.UI.RectTransform>();
            var hit = rect is null ? null : engine.Ui.HitTest(KotobaTide.Engine.UI.UiSystem.CenterOf(rect));
            // A hit on the button or on something inside it, such as its label, means a touch gets
            // through. Otherwise the entry reads like "Menu/Play (covered by Popup/Shade)". A
            // button without a rectangle, or with no hit, is listed by its path alone.
            parts.Add(hit is null || IsWithin(hit.Transform, button.Transform)
                ? PathOf(button.Transform)
                : PathOf(button.Transform) + " (covered by " + PathOf(hit.Transform) + ")");
        }

        if (KotobaTide.Game.Topics.InputManager.instance is { } round)
        {
            var field = round.inputField;
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"answer field focused {field.IsFocused}, can take input {field.CanTakeInput}, turn booked {round.isTurnBooked}, answering {round.isAnsweringTime}, modal {engine.Ui.IsModalShown()}"));
        }

        return parts.Count == 0 ? "no usable button" : string.Join(", ", parts);
    }

    /// <summary>
    /// Recurses up to the root, whose name comes first: "Canvas/Menu/Play".
    /// </summary>
    private static string PathOf(KotobaTide.Engine.Core.Transform t) =>
        t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    private static bool IsWithin(KotobaTide.Engine.Core.Transform? t, KotobaTide.Engine.Core.Transform root)
    {
        // The walk starts at t itself, so a transform counts as within itself; a null t gives
        // false.
        for (; t is not null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The exception's message and the first frames of its stack, on one line.</summary>
    private static string Short(Exception e) =>
        string.Join(" | ", e.ToString().Split('\n').Take(8).Select(l => l.Trim()));

    private static string FirstLine(string text)
    {
        // Keeps an entry to one line, since recent lines are joined with " | " in the report. Text
        // without a line break is returned whole.
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end];
    }

    /// <summary>
    /// Ties the log sink to a using declaration, so it is removed however Run ends and does not go
    /// on writing to the lists of a finished run.
    /// </summary>
    private sealed class SinkRegistration(Action<LogLevel, string> sink) : IDisposable
    {
        private readonly IDisposable _registration = Debug.AddSink(sink);

        public void Dispose() => _registration.Dispose();
    }
}

/// <summary>What one seed of the soak met.</summary>
internal sealed record SoakResult(
    int Seed,
    double GameSeconds,
    double WallSeconds,
    int Exceptions,
    IReadOnlyList<string> Stuck,
    IReadOnlyDictionary<string, int> Broken,
    int ErrorLines,
    IReadOnlyList<string> Errors,
    IReadOnlyDictionary<string, int> Faults);
