using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;

namespace KotobaTide.Tests.Arena;

public sealed class MatchLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_match_screen_fits_the_window_without_overlaps(int width, int height)
    {
        using var m = new MatchHarness();
        m.Harness.Engine.Screen.Resize(width, height);
        m.Harness.Frames(1);
        var scene = m.Harness.Engine.Scenes.ActiveScene;
        PixelRect Rect(string name) => scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

        string[] header = ["Coins", "Keys", "Tournament", "IslandProgress"];
        string[] panels = ["TargetBG", "AnswerBar", "ResultPnl", "WinPnl", "NameBox", "StartBtn", "CharaBtn"];
        foreach (var name in header.Concat(panels))
        {
            var r = Rect(name);
            Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= height, $"{name} {r} leaves the {width}x{height} window");
        }

        for (var i = 0; i < header.Length; i++)
        {
            for (var j = i + 1; j < header.Length; j++)
            {
                var a = Rect(header[i]);
                var b = Rect(header[j]);
                Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"{header[i]} overlaps {header[j]}");
            }
        }

        Assert.True(Rect("TargetBG").YMax <= Rect("HeaderSafeArea").Y + 1, "the topic sits below the header");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_answer_bar_notes_stay_clear_of_the_kana_keyboard_and_of_each_other(int width, int height)
    {
        using var m = new MatchHarness(beforeStart: e => e.Input.Pad.IsConnected = true);
        m.Harness.Engine.Screen.Resize(width, height);
        m.Harness.Frames(1);
        var scene = m.Harness.Engine.Scenes.ActiveScene;
        PixelRect Rect(string name) => scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

        // The hint line (the controller's is the longest), the note over the pass button, and the keyboard beside them.
        (string A, string B)[] pairs = [("PassNote", "OriginalKeyboard"), ("PassNote", "DoubleTapText"), ("DoubleTapText", "OriginalKeyboard")];
        foreach (var (first, second) in pairs)
        {
            var a = Rect(first);
            var b = Rect(second);
            Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"{first} {a} overlaps {second} {b} in the {width}x{height} window");
        }
    }
}
