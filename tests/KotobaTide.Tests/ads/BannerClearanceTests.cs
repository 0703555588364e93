using KotobaTide.Engine.Core;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Ads;

/// <summary>The banner is drawn above every screen, so no button shown beside it may lie under it.</summary>
public sealed class BannerClearanceTests
{
    // Buttons of the title, the match's result panels and the result scene's panels that come up while the banner shows.
    private static readonly string[] Buttons =
    [
        "TitlePnl/StartBtn", "TitlePnl/CharaBtn", "TitlePnl/OptionBtn",
        "ResultPnl/OkBtn", "WinPnl/OkBtn",
        "MovieToCharaPnl/WatchBtn", "MovieToCharaPnl/CloseBtn", "GetCharaCanvas/OkBtn", "BonusClearPnl/OkBtn",
        "PrizePnl/MovieBtn", "PrizePnl/LoseItBtn",
    ];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void No_button_shown_beside_the_banner_lies_under_it(int width, int height)
    {
        using var m = AdMatch.Start(new SwitchableReachability());
        m.UntilAdsLoaded();
        m.Harness.Engine.Screen.Resize(width, height);
        m.Harness.Frames(1);
        var unit = AdManager.instance!.bannerManager.bannerAdUnitId;
        Assert.True(AdMatch.Network.IsViewShown(unit));
        var banner = RectOf(m, "Banner_" + unit);

        var covered = Buttons.Where(path => Overlap(RectOf(m, path), banner)).ToList();

        Assert.True(covered.Count == 0, $"under the banner {banner} at {width}x{height}: {string.Join(", ", covered)}");
    }

    private static bool Overlap(PixelRect a, PixelRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The rectangle of "Parent/Child" (or of a lone name) in the match scene or the run-wide objects.</summary>
    private static PixelRect RectOf(MatchHarness m, string path)
    {
        var names = path.Split('/');
        var scenes = m.Harness.Engine.Scenes;
        var found = scenes.ActiveScene.AllObjects().Concat(scenes.Persistent.AllObjects())
            .Where(o => o.Name == names[^1] && (names.Length == 1 || HasAncestor(o, names[0])))
            .Select(o => o.GetComponent<RectTransform>()!)
            .FirstOrDefault() ?? throw new InvalidOperationException("nothing named " + path);
        return found.ScreenRect;
    }

    private static bool HasAncestor(GameObject o, string name)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
