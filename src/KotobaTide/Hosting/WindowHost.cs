using KotobaTide.Audio;
using KotobaTide.Desktop;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Options;
using KotobaTide.Rendering;
using Raylib_cs;

namespace KotobaTide.Hosting;

/// <summary>What a windowed run needs besides the engine.</summary>
internal sealed record WindowRun(FontFace Font, RunControl Control)
{
    public string? CaptureDir { get; init; }
    public bool MeasureStartup { get; init; }

    /// <summary>Frames of the busiest moment to time (--measure-frames), with the game stepped at a fixed rate and no frame cap.</summary>
    public int? MeasureFrames { get; init; }

    /// <summary>The game's scripted controller plays (--autoplay --pad): the real controller is not read, and the scripted one stays plugged in.</summary>
    public bool ScriptedPad { get; init; }
    public TextWriter Output { get; init; } = Console.Out;

    /// <summary>The player's options; full screen follows them (F11 and the options panel change them).</summary>
    public PlayerSettings Settings { get; init; } = new();
}

/// <summary>
/// The game in a resizable window: each frame it reads the window's input into the engine, ticks
/// the engine with the real frame time, then draws the scene.
/// </summary>
internal static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "ことばタイド";

    /// <summary>
    /// Opens the game's window, on the thread that will draw in it. False, with the reason in the
    /// log, when no window can be opened (no display, or no OpenGL on it). The frame measurement's
    /// window does not wait for the screen (no vsync); any other does.
    /// </summary>
    public static bool Open(bool measuringFrames)
    {
        if (!DisplayCheck.TryOpen(out var held, out var problem))
        {
            Debug.LogError("The window could not be opened: " + problem + ".");
            return false;
        }

        using (held)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var vsync = measuringFrames ? 0 : ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | vsync | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        }

        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("The window could not be opened: the window library could not make an OpenGL window.");
            return false;
        }

        return true;
    }

    /// <summary>Closes a window that <see cref="Open"/> opened, when the game cannot go on after all.</summary>
    public static void CloseIfOpen(bool opened)
    {
        if (opened)
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Plays the game in the window that <see cref="Open"/> opened, and closes it at the end.</summary>
    public static int Run(GameEngine engine, WindowRun run)
    {
        try
        {
            PrepareWindow(capFrameRate: run.MeasureFrames is null);
            // The first frame rasterises only what it shows; the rest follows from a worker after it.
            using var atlas = new GlyphAtlas(run.Font, []);
            using var capture = run.CaptureDir is { } dir ? new ScreenCapture(dir, atlas, engine) : null;
            return Loop(engine, run, atlas, capture);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void PrepareWindow(bool capFrameRate)
    {
        // Escape belongs to the game (it clears unconfirmed romaji), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(360, 360);
        WindowIcon.Set();
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(capFrameRate ? Math.Max(60, refresh) : 0);

        // The scene's coordinates are mirrored on their way to the window library, which flips triangle
        // winding, and 2D shapes are drawn in either winding: nothing relies on back-face culling.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetClipPlanes(CameraView.NearPlane, 2000.0);
        Rlgl.SetLineWidth(2f);
    }

    private static int Loop(GameEngine engine, WindowRun run, GlyphAtlas atlas, ScreenCapture? capture)
    {
        using var renderer = new SceneRenderer(engine, atlas);
        using var audio = new AudioStart();
        var input = new InputBridge { ReadsController = !run.ScriptedPad };
        InputBridge.HookButtons();
        var guard = new FrameGuard();
        var first = true;
        var fullScreen = false;
        var stalled = true;
        var background = new WindowBackground();
        var timer = run.MeasureFrames is { } frames ? new WindowFrameTimer(FrameMeasurement.For(engine, frames)) : null;
        while (!Raylib.WindowShouldClose())
        {
            // Only changes of the window are passed on: a full-window ad also tells the game it is covered.
            if (background.Update(engine, WindowBackground.IsBackground(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused())))
            {
                // Nothing is shown; the window still reads its events so that it can come back.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                continue;
            }

            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            if (width > 0 && height > 0)
            {
                // A minimised window may report no size; the layout keeps the last real one.
                engine.Screen.Resize(width, height);
            }

            var keys = input.Feed(engine, height);
            if (run.Settings.FullScreen != fullScreen)
            {
                fullScreen = run.Settings.FullScreen;
                Raylib.ToggleBorderlessWindowed();
            }

            if (keys.Capture)
            {
                capture?.RequestManual();
            }

            // Building the font atlas or saving a screenshot holds a frame up; the game should not
            // see that pause as time that passed (a jump of a third of a second at every screenshot).
            var delta = stalled ? Math.Min(Raylib.GetFrameTime(), HeadlessHost.FixedStep) : Raylib.GetFrameTime();
            if (timer is not null)
            {
                // The measured moment plays the same at any frame rate.
                delta = HeadlessHost.FixedStep;
            }

            timer?.UpdateStarts();
            guard.Run("frame", (engine, delta), static s => s.engine.Tick(s.delta));

            var builds = atlas.Builds;
            timer?.DrawStarts();
            Raylib.BeginDrawing();
            guard.Run("drawing", (renderer, width, height), static s => s.renderer.Draw(s.width, s.height));
            var saved = capture is not null && guard.Run("capture", capture, static c => c.AfterDraw(), false);
            if (capture is not null && timer is { IsLastFrame: true })
            {
                guard.Run("capture", capture, static c => c.SaveFrame(ScreenCapture.BusiestMomentFile));
            }

            timer?.PresentStarts();
            Raylib.EndDrawing();
            stalled = saved || atlas.Builds != builds;

            if (timer?.FrameShown(engine, renderer, run.Output) is { } measured)
            {
                return measured;
            }

            if (first)
            {
                first = false;
                atlas.WarmUp(GlyphSet.ForGame);
                if (run.MeasureStartup)
                {
                    run.Output.WriteLine(StartupTimer.Report(StartupTimer.SinceProcessStart()));
                    return 0;
                }

                // The audio device opens once the first frame is on screen, so it never delays it.
                audio.Open();
            }

            if (run.Control.IsDone(engine, out var exitCode))
            {
                return exitCode;
            }
        }

        return 0;
    }
}
