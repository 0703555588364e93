using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Foundation;

public sealed class SceneFlowTests : IDisposable
{
    private const string OverlayTitle = "Fade Manager(Debug Mode)";

    private readonly EngineHarness _h = new();
    private readonly List<string> _loads = [];

    public SceneFlowTests()
    {
        RetireFadeManagerOfAnotherEngine();
        _h.Engine.Scenes.SceneLoaded += s => _loads.Add(s.Name);
        foreach (var name in new[] { "Title", "Other", "SampleScene" })
        {
            _h.Engine.Scenes.Register(name, s => s.Create(name + "Root"));
        }
    }

    private string Active => _h.Engine.Scenes.ActiveScene.Name;

    // The fade manager is one per run: leave none behind for the next test's engine.
    public void Dispose()
    {
        foreach (var fade in _h.Engine.FindObjectsOfType<FadeManager>().ToList())
        {
            fade.GameObject.Destroy();
        }

        _h.Frames(1);
    }

    [Fact]
    public void The_boot_scene_goes_to_Main_once()
    {
        _h.Engine.Scenes.Register("Main", s => s.Create("MatchRoot"));
        _h.LoadScene("Boot", s => s.Create("Preload").AddComponent<Preload>());
        _h.Frames(5);

        Assert.Equal("Main", Active);
        Assert.NotNull(_h.Engine.Scenes.ActiveScene.Find("MatchRoot"));
        Assert.Equal(["Boot", "Main"], _loads);
    }

    [Fact]
    public void LoadLevel_covers_the_screen_loads_the_scene_under_the_cover_and_uncovers_it()
    {
        var fade = StartWithFadeManager(debugMode: false);
        _h.Frames(3);
        Assert.Empty(_h.Engine.Gui.Commands);

        var frames = new List<(double Time, string Scene, IReadOnlyList<GuiCommand> Drawn)>();
        var start = _h.Engine.Time.Time;
        _h.Engine.FrameEnded += () => frames.Add((_h.Engine.Time.Time - start, Active, [.. _h.Engine.Gui.Commands]));
        fade.LoadLevel("Title", 0.2f);
        _h.Until(() => !fade.isFading, timeout: 2);
        _h.Frames(3);

        var fading = frames.Where(f => f.Drawn.Count > 0).ToList();
        Assert.All(fading, f =>
        {
            var cover = Assert.Single(f.Drawn);
            Assert.Equal(GuiCommandKind.Texture, cover.Kind);
            Assert.Equal(new GuiRect(0, 0, 1280, 720), cover.Rect);
            Assert.Equal((0f, 0f, 0f), (cover.Color.R, cover.Color.G, cover.Color.B));
        });
        Assert.All(frames.Skip(fading.Count), f => Assert.Empty(f.Drawn));

        var alphas = fading.Select(f => f.Drawn[0].Color.A).ToList();
        var loaded = fading.FindIndex(f => f.Scene == "Title");
        Assert.InRange(fading[loaded].Time, 0.2, 0.25);
        Assert.InRange(fading[^1].Time, 0.4, 0.5);
        Assert.True(alphas[0] < 0.15f, $"starts nearly clear, got {alphas[0]}");
        Assert.True(alphas[loaded - 1] > 0.99f, $"fully covered when the scene is switched, got {alphas[loaded - 1]}");
        Assert.True(alphas[loaded] > 0.9f, $"the new scene first shows nearly covered, got {alphas[loaded]}");
        Assert.True(alphas[^1] < 0.1f, $"ends nearly clear, got {alphas[^1]}");
        Assert.Equal(alphas.Take(loaded).Order(), alphas.Take(loaded));
        Assert.Equal(alphas.Skip(loaded - 1).OrderDescending(), alphas.Skip(loaded - 1));
        Assert.Equal(["Boot", "Title"], _loads);
    }

    [Fact]
    public void A_second_LoadLevel_during_a_switch_is_dropped_and_taken_again_afterwards()
    {
        var fade = StartWithFadeManager(debugMode: false);

        fade.LoadLevel("Title", 0.2f);
        _h.Seconds(0.1);
        fade.LoadLevel("Other", 0.2f);
        _h.Until(() => Active == "Title", timeout: 1);
        fade.LoadLevel("Other", 5f);
        var switched = _h.Engine.Time.Time;
        _h.Until(() => !fade.isFading, timeout: 1);
        Assert.InRange(_h.Engine.Time.Time - switched, 0.15, 0.25);
        _h.Seconds(1);
        Assert.Equal(["Boot", "Title"], _loads);

        fade.LoadLevel("Other", 0.2f);
        _h.Until(() => !fade.isFading, timeout: 1);
        Assert.Equal(["Boot", "Title", "Other"], _loads);
    }

    public static TheoryData<string[]?, string[]> DebugLists => new()
    {
        { null, [$"Box 10,10,300,75 {OverlayTitle}", "Button 20,55,100,20 Load Level", "Label 125,55,1000,20 SampleScene"] },
        { [], [$"Box 10,10,200,50 {OverlayTitle}", "Label 20,35,180,20 Scene not found."] },
        {
            ["Title", "Other"],
            [$"Box 10,10,300,100 {OverlayTitle}", "Button 20,55,100,20 Load Level", "Label 125,55,1000,20 Title", "Button 20,80,100,20 Load Level", "Label 125,80,1000,20 Other"]
        },
    };

    [Theory]
    [MemberData(nameof(DebugLists))]
    public void The_debug_overlay_lists_its_scenes(string[]? scenes, string[] drawn)
    {
        var fade = StartWithFadeManager(debugMode: true);
        if (scenes is not null)
        {
            fade.DebugScenes.Clear();
            fade.DebugScenes.AddRange(scenes);
        }

        _h.Frames(1);

        Assert.Equal(drawn, _h.Engine.Gui.Commands.Select(Describe));
    }

    [Fact]
    public void The_debug_overlay_button_fades_to_its_scene_in_a_second_and_hides_while_fading()
    {
        var fade = StartWithFadeManager(debugMode: true);

        // Interface rectangles count from the top of the window, touches from the bottom.
        _h.ClickAt(new Vector2(70, 65));
        Assert.False(fade.isFading);
        _h.ClickAt(new Vector2(70, 720 - 65));
        Assert.True(fade.isFading);
        var clicked = _h.Engine.Time.Time;
        _h.Frames(1);
        Assert.Equal(GuiCommandKind.Texture, Assert.Single(_h.Engine.Gui.Commands).Kind);

        _h.Until(() => Active == "SampleScene", timeout: 3);
        Assert.InRange(_h.Engine.Time.Time - clicked, 1.0, 1.1);
        Assert.Equal(GuiCommandKind.Texture, Assert.Single(_h.Engine.Gui.Commands).Kind);
        _h.Until(() => !fade.isFading, timeout: 3);
        _h.Frames(1);
        Assert.Equal(GuiCommandKind.Box, _h.Engine.Gui.Commands[0].Kind);
    }

    [Fact]
    public void A_fade_manager_in_a_newly_loaded_scene_gives_way_to_the_surviving_one()
    {
        var fade = StartWithFadeManager(debugMode: false);
        fade.fadeColor = new Color(0.1f, 0.2f, 0.3f);
        FadeManager copy = null!;
        _h.Engine.Scenes.Register("Next", s => copy = s.Create("FadeManager").AddComponent(new FadeManager()));

        fade.LoadLevel("Next", 0.2f);
        _h.Until(() => !fade.isFading, timeout: 2);

        Assert.True(copy.GameObject.IsDestroyed);
        Assert.Same(fade, Assert.Single(_h.Engine.FindObjectsOfType<FadeManager>()));
        Assert.Same(fade, FadeManager.Instance(_h.Engine));
        Assert.Same(_h.Engine.Scenes.Persistent, fade.GameObject.Scene);
        Assert.Equal((false, 0.3f), (fade.DebugMode, fade.fadeColor.B));
        Assert.Equal(["Boot", "Next"], _loads);
    }

    [Fact]
    public void Asking_for_the_fade_manager_when_there_is_none_logs_an_error_and_gives_none()
    {
        var lines = new List<(LogLevel, string)>();
        using (Debug.AddLocalSink((level, line) => lines.Add((level, line))))
        {
            Assert.Null(FadeManager.Instance(_h.Engine));
        }

        Assert.Equal([(LogLevel.Error, "FadeManageris nothing")], lines);
    }

    private static string Describe(GuiCommand c) =>
        string.Create(CultureInfo.InvariantCulture, $"{c.Kind} {c.Rect.X},{c.Rect.Y},{c.Rect.Width},{c.Rect.Height} {c.Text}");

    private FadeManager StartWithFadeManager(bool debugMode)
    {
        FadeManager fade = null!;
        _h.LoadScene("Boot", s => fade = s.Create("FadeManager").AddComponent(new FadeManager { DebugMode = debugMode }));
        Assert.False(fade.GameObject.IsDestroyed);
        return fade;
    }

    // The surviving fade manager is remembered for the whole process, so one left alive by another
    // test's engine would claim the role in this one.
    private void RetireFadeManagerOfAnotherEngine()
    {
        if (FadeManager.Instance(_h.Engine) is { } stale && stale.Engine != _h.Engine)
        {
            stale.GameObject.Destroy();
            stale.Engine.Tick(0);
        }
    }
}
