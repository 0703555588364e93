/*
 * Drives a match through a harness by pressing its controls, then checks which texts are showing
 * and where rectangles lie on the screen. The answer list, skill, bonus clock and keyboard tests
 * start a MatchHarness, while the prize panel and ad card tests start from AdMatch and wait until
 * the ads are loaded before they measure. ShownTexts drops inactive, disabled, empty or nearly
 * transparent texts, so a test has to bring its panel up before it reads. Rectangles are compared
 * in screen pixels, with Y growing upward.
 */
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;
using KotobaTide.Game;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Arena;
using KotobaTide.Tests.Ads;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Scenes;

/// <summary>Small print of the match screen and its panels, as a player sees it after pressing the controls.</summary>
public sealed class MatchScreenDetailsTests
{
    /// <summary>
    /// Row2 is the human's row and Row0 an opponent's. The lookup compares whole texts, so "0" is
    /// refused only as a text of its own, not as a digit inside a longer one.
    /// </summary>
    [Fact]
    public void A_pass_reads_pass_in_the_answer_list_not_an_empty_word_of_length_0()
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Harness.Seconds(0.5);
        m.Harness.Press(Key.F2);
        m.Harness.Until(() => m.Input.canvasAnm.LastPlayed == "showInputedBGs", 5, "the answer list");
        m.Harness.Seconds(0.5);

        var row = ShownTexts(m.Harness.Engine.Scenes.ActiveScene.Find("Row2")!);
        Assert.Contains("パス", row);
        Assert.DoesNotContain("0", row);
        var other = ShownTexts(m.Harness.Engine.Scenes.ActiveScene.Find("Row0")!);
        Assert.DoesNotContain("パス", other);
    }

    [Fact]
    public void A_free_skill_shows_no_video_mark_and_no_mark_covers_a_key_badge()
    {
        using var m = new MatchHarness();
        m.StartMatch();
        m.Harness.Seconds(0.5);

        var pirates = ShownTexts(m.ButtonNamed("PiratesBtn").GameObject);
        Assert.Contains("無料", pirates);
        // A predicate is used here because the mark may be part of a longer text, which a
        // whole-text lookup would miss.
        Assert.DoesNotContain(pirates, t => t.Contains("動画", StringComparison.Ordinal));
        AssertKeyBadgesClear(m, "PlusBlockBtn", "PiratesBtn");
    }

    [Fact]
    public void The_topic_change_video_mark_leaves_its_key_badge_clear()
    {
        using var m = new MatchHarness();
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        AssertKeyBadgesClear(m, "ChangeBonusOdaiBtn");
    }

    [Fact]
    public void The_bonus_clock_is_drawn_large_and_whole()
    {
        using var m = new MatchHarness();
        m.StartBonusStage();
        m.UntilBonusTimerStarts();
        m.Harness.Seconds(1.2);

        var clock = m.Game.BonusTimeText;
        Assert.StartsWith("残り：", clock.Value, StringComparison.Ordinal);
        var rect = clock.Rect.ScreenRect;
        // The font size is in canvas units, so the vertical pixel scale turns it into pixels on
        // the screen.
        var px = clock.FontSize * clock.Rect.PixelScale.Y;
        Assert.True(px >= 44, $"the clock's text is {px:0} px high at 1280x720");
        // Counts every character as a full em wide, which is generous to the digits. A clock of
        // five characters at 44 px therefore needs a box at least 220 px wide and 44 px high.
        Assert.True(clock.Value.Length * px <= rect.Width && px <= rect.Height, $"\"{clock.Value}\" at {px:0} px does not fit its {rect.Width:0}x{rect.Height:0} box and would be shrunk");
    }

    [Theory]
    [InlineData(KanaKeyboardMode.Flick, "フリック")]
    [InlineData(KanaKeyboardMode.MultiTap, "マルチタップ")]
    public void The_kana_keyboard_names_its_mode(KanaKeyboardMode mode, string name)
    {
        using var m = new MatchHarness(options: new GameOptions { KanaKeyboard = mode });
        m.Harness.Click(m.ButtonNamed("StartBtn"));
        // The keyboard must be active first, since ShownTexts returns nothing for an inactive
        // object.
        m.Harness.Until(() => m.Input.OriginalKeyboardObj.ActiveInHierarchy, 20, "the kana keyboard");
        m.Harness.Frames(2);

        var shown = ShownTexts(m.Input.OriginalKeyboardObj);
        Assert.Contains(name, shown);
        // The other mode's name must be missing too, or a keyboard that showed both names would
        // pass.
        Assert.DoesNotContain(mode == KanaKeyboardMode.Flick ? "マルチタップ" : "フリック", shown);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_prize_panel_is_opaque_and_clear_of_the_banner(int width, int height)
    {
        using var m = AdMatch.Start(new SwitchableReachability(), settings: null);
        m.UntilAdsLoaded();
        m.Harness.Engine.Screen.Resize(width, height);
        // A frame runs at the new size before any rectangle is read.
        m.Harness.Frames(1);
        var banner = RectNamed(m, "Banner_" + AdManager.instance!.bannerManager.bannerAdUnitId);
        var prize = m.Harness.Engine.Scenes.ActiveScene.Find("PrizePnl")!;
        var panel = prize.GetComponent<RectTransform>()!.ScreenRect;

        // Y grows upward, so the panel's lower edge has to be at or above the banner's upper edge.
        Assert.True(panel.Y >= banner.YMax, $"the prize panel {panel} reaches under the banner {banner} at {width}x{height}");
        Assert.True(panel.YMax <= height, $"the prize panel {panel} leaves the {width}x{height} window");
        Assert.Equal(1f, prize.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void Every_ad_card_has_its_tag_inside_its_rounded_corner()
    {
        using var m = AdMatch.Start(new SwitchableReachability());
        m.UntilAdsLoaded();
        var scenes = m.Harness.Engine.Scenes;
        var badges = scenes.ActiveScene.AllObjects().Concat(scenes.Persistent.AllObjects()).Where(o => o.Name == "AdBadge").ToList();
        // Without a minimum count the loop below would pass on an empty list.
        Assert.True(badges.Count >= 5, $"only {badges.Count} ad cards");
        foreach (var badge in badges)
        {
            var card = badge.Transform.Parent!.GameObject;
            var c = card.GetComponent<RectTransform>()!.ScreenRect;
            // CornerRadius is a fraction of the card's shorter side: 0.1 on a 300x100 card gives
            // 10 px.
            var radius = card.GetComponent<Image>()!.Sprite!.CornerRadius * MathF.Min(c.Width, c.Height);
            var b = badge.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var (x, y) in new[] { (b.X, b.Y), (b.XMax, b.Y), (b.X, b.YMax), (b.XMax, b.YMax) })
            {
                Assert.True(InsideRounded(c, radius, x, y), $"the tag {b} of {card.Name} sticks out of its rounded card {c} (corner radius {radius:0})");
            }
        }
    }

    /// <summary>
    /// Clamps the point into the card shrunk by the radius on every side and measures how far it
    /// had to move. With a 100x50 card at the origin and radius 10, (5, 5) moves to (10, 10), and
    /// 25 + 25 is within 100, so it is inside; (2, 2) gives 64 + 64 and is outside. The radius may
    /// not exceed half the shorter side, because Math.Clamp throws when its bounds cross. The extra
    /// 0.01 absorbs float rounding.
    /// </summary>
    private static bool InsideRounded(PixelRect r, float radius, float x, float y)
    {
        if (x < r.X || x > r.XMax || y < r.Y || y > r.YMax)
        {
            return false;
        }

        var cx = Math.Clamp(x, r.X + radius, r.XMax - radius);
        var cy = Math.Clamp(y, r.Y + radius, r.YMax - radius);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius + 0.01f;
    }

    private static void AssertKeyBadgesClear(MatchHarness m, params string[] buttons)
    {
        foreach (var name in buttons)
        {
            var button = m.ButtonNamed(name).Transform;
            var key = button.Find("Key")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(key.Width > 0, name + " is not shown");
            foreach (var mark in new[] { "VideoMark", "PlusBlockCoinBG" })
            {
                // A button without this mark, or a mark without a rectangle, is skipped, so one
                // list serves buttons that carry different marks.
                if (button.Find(mark)?.GameObject.GetComponent<RectTransform>()?.ScreenRect is { } r)
                {
                    // The comparisons are strict, so a mark that only touches the badge's edge
                    // does not count as covering it.
                    var overlap = r.X < key.XMax && key.X < r.XMax && r.Y < key.YMax && key.Y < r.YMax;
                    Assert.False(overlap, $"{name}'s {mark} {r} covers its key badge {key}");
                }
            }
        }
    }

    /// <summary>
    /// Searches the active scene first and then the persistent one, and throws if no object has the
    /// name.
    /// </summary>
    private static PixelRect RectNamed(MatchHarness m, string name)
    {
        var scenes = m.Harness.Engine.Scenes;
        return scenes.ActiveScene.AllObjects().Concat(scenes.Persistent.AllObjects()).First(o => o.Name == name).GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>Every text under an object a player can see now.</summary>
    private static List<string> ShownTexts(GameObject root) =>
        [.. root.GetComponentsInChildren<Text>()
            .Where(t => t.GameObject.ActiveInHierarchy && t.Enabled && t.Value.Length > 0 && t.EffectiveAlpha > 0.05f)
            .Select(t => t.Value)];
}
