using KotobaTide.Engine.UI;
using KotobaTide.Game;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Engine;

namespace KotobaTide.Tests.Scenes;

/// <summary>The autoplayer presses buttons only as a mouse or the keyboard can, so its long runs walk the real paths.</summary>
public sealed class AutoplayPressTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_covered_at_its_centre_is_clicked_where_it_shows_and_one_covered_whole_is_reached_by_Tab_and_Enter(bool whole)
    {
        using var m = new MatchHarness(seed: 4, options: new GameOptions { Autoplay = true });
        var start = m.ButtonNamed("StartBtn");
        var chara = m.ButtonNamed("CharaBtn");

        // A picture on a canvas above the title that takes the clicks where it lies: over the middle of both
        // buttons, or over all of them.
        var cover = UiFixture.Canvas(m.Harness.Engine.Scenes.ActiveScene, "Cover", sortOrder: 30);
        foreach (var button in new[] { start, chara })
        {
            var r = button.GetComponent<RectTransform>()!.ScreenRect;
            var grow = whole ? 20 : -r.Width / 4;
            UiFixture.Panel(cover, "Over" + button.Name, r.X - grow, r.Y - (whole ? 20 : -r.Height / 4), r.Width + 2 * grow, r.Height + (whole ? 40 : -r.Height / 2));
        }

        m.Harness.Frames(1);
        Assert.All(new[] { start, chara }, b => Assert.StartsWith("Over", m.Harness.Engine.Ui.HitTest(UiSystem.CenterOf(b.GetComponent<RectTransform>()!))!.Name));

        m.Harness.Until(() => start.ClickCount + chara.ClickCount > 0, 20, "the autoplayer's press on the title");

        Assert.Equal(1, start.ClickCount + chara.ClickCount);
        Assert.Null(m.Session.AutoPlayer!.StuckReason);
    }
}
