/*
 * Plays matches through the harness and projects the players into screen pixels with the active
 * camera, to check that nothing hides them. The tournament test types long words turn after turn,
 * measuring the tags before each answer and again, with the banner, while the sea rises. TagRect,
 * Shown and OnScreen supply the rectangles that AssertTagsApart and AssertBannerClear compare,
 * with Y growing upward. The bonus test does a similar body check for one climber. Slot 2 is the
 * human and the other four slots are bots.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Tests.Arena;

namespace KotobaTide.Tests.Scenes;

/// <summary>
/// The players stay readable through a whole tournament in which the human's stack grows tall: the name
/// tags, measured through the drawn camera, never overlap and keep their smallest size, and the rising
/// sea's banner covers no player's head or name.
/// </summary>
public sealed class ReadablePlayersTests
{
    /// <summary>The smallest a name tag's text may be drawn, in pixels of a 1280×720 window.</summary>
    public const float MinTagPixels = 18f;

    /// <summary>
    /// One name for each bot; the human's long name is set through the preferences instead.
    /// </summary>
    private static readonly string[] LongNames = ["がんばりやさん", "くいしんぼう", "まったりさん", "ねぼすけくん"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void Five_long_names_never_run_together_and_the_sea_banner_covers_no_one(int width, int height)
    {
        // The name is seeded into the preferences as the harness is built, and the fixed seed is
        // meant to keep the run repeatable.
        using var m = new MatchHarness(seed: 5, seedPrefs: p => p.Text(PrefKeys.PlayerName, "ことばのたつじん"));
        m.Harness.Engine.Screen.Resize(width, height);
        var bots = 0;
        // Slot 2 is left out because it belongs to the human.
        foreach (var s in new[] { 0, 1, 3, 4 })
        {
            m.Game.playerNameText[s].Value = LongNames[bots++];
        }

        m.StartMatch();
        var tagsChecked = 0;
        var bannersChecked = 0;
        // Stops at a win or at the human's death, and after 40 passes at the latest. Closing a
        // round result uses up a pass as well.
        for (var turn = 0; turn < 40 && !m.Game.isWin && !m.Game.isDeath[2]; turn++)
        {
            // The answer field, a win and a round result are the three ways on from here; waiting
            // for the field alone would time out at the end of a round.
            m.Harness.Until(() => m.Input.inputField.IsFocused || m.Game.isWin || m.Input.canvasAnm.LastPlayed == "showResult", 40, "a turn or a result");
            if (m.Game.isWin)
            {
                break;
            }

            if (m.Input.canvasAnm.LastPlayed == "showResult")
            {
                m.CloseRoundResult();
                continue;
            }

            // Gives the view time to settle, because the check that follows requires the human's
            // tag to be on screen.
            m.Harness.Seconds(2.5);
            AssertTagsApart(m, width, height, $"turn {turn + 1}");
            tagsChecked++;

            // Takes the longest unused answer of at most 12 characters, so that the human's stack
            // grows quickly. First throws if no such word is left.
            var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
            m.Harness.Type(Romaji.From(word));
            m.Harness.Press(Key.Enter);
            // A winning answer may end the match without a rising sea, so either outcome ends the
            // wait and the banner is measured only in the first case.
            m.Harness.Until(() => m.Input.canvasAnm.LastPlayed == "showRiseWater" || m.Game.isWin, 20, "the rising sea");
            if (m.Input.canvasAnm.LastPlayed == "showRiseWater")
            {
                m.Harness.Seconds(0.7);
                AssertBannerClear(m, width, height, $"turn {turn + 1}");
                // During the rise the human's tag may be out of view; tags that are on screen must
                // still be large enough and apart.
                AssertTagsApart(m, width, height, $"turn {turn + 1}, sea rising", humanFramed: false);
                bannersChecked++;
            }
        }

        // An early win or death would leave little measured, so a run with fewer than eight checks
        // of either kind fails instead of passing unnoticed.
        Assert.True(tagsChecked >= 8 && bannersChecked >= 8, $"only {tagsChecked} turns and {bannersChecked} banners were looked at");
    }

    [Theory]
    [InlineData("BonusTitle", "showBonusTitle", 0)]
    [InlineData("BonusFinish", "showBonusFinish", 3)]
    public void The_bonus_stage_banners_cover_no_climber(string banner, string state, int words)
    {
        using var m = new MatchHarness();
        m.StartBonusStage();
        // The title is checked with no words answered. The finish banner is checked after three
        // landed words, when the climber stands higher.
        if (words > 0)
        {
            m.UntilBonusTimerStarts();
            for (var k = 0; k < words; k++)
            {
                var word = m.Input.getAnswerANSWER_()!.Where(w => !m.Input.alreadyAnswer.Contains(w) && w.Length <= 12).OrderByDescending(w => w.Length).First();
                m.Answer(Romaji.From(word));
                m.Harness.Until(() => !m.Input.isAnsweringTime, 20, "the landing");
            }
        }

        m.Harness.Until(() => m.Input.canvasAnm.LastPlayed == state, 70, state);
        m.Harness.Seconds(0.8);
        var rect = m.Harness.Engine.Scenes.ActiveScene.Find(banner)!.GetComponent<RectTransform>()!.ScreenRect;
        var camera = DrawnCamera(m);
        var feet = m.Game.playerWrap[2].Transform.Position;
        var low = camera.WorldToScreenPoint(feet, 1280, 720);
        var head = camera.WorldToScreenPoint(feet + new Vector3(0, 1.6f, 0), 1280, 720);
        // Takes the body's half width as a third of its projected height: feet at 200 and head at
        // 320 give 40 px to either side.
        var half = MathF.Abs(head.Y - low.Y) / 3f;
        var covered = low.X + half > rect.X && low.X - half < rect.XMax && head.Y > rect.Y && low.Y < rect.YMax;
        Assert.False(covered, $"the banner {banner} {rect} covers the climber (feet {low.X:0},{low.Y:0}, head {head.Y:0})");
    }

    private static Camera DrawnCamera(MatchHarness m) =>
        m.Harness.Engine.FindObjectsOfType<Camera>().First(c => c.IsActiveAndEnabled);

    /// <summary>A tag's text on screen: its centre through the camera, its size from the label's font and the tag's scale.</summary>
    private static PixelRect TagRect(MatchHarness m, int slot, int width, int height)
    {
        var camera = DrawnCamera(m);
        var tag = m.Game.playerWrap[slot].Transform.Find("NameCanvas")!;
        var canvas = tag.GameObject.GetComponent<Canvas>()!;
        var label = m.Game.playerNameText[slot];
        var centre = camera.WorldToScreenPoint(tag.Position, width, height);
        // Font size times canvas scale times the tag's own scale is the height of one line in
        // world units.
        var textWorld = label.FontSize * canvas.WorldScale * tag.LocalScale.Y;
        // Stepping along the camera's up direction keeps the line facing the view, so a tilted
        // camera does not shorten the measured height.
        var top = camera.WorldToScreenPoint(tag.Position + camera.Transform.Up * textWorld, width, height);
        var px = Vector2.Distance(new Vector2(top.X, top.Y), new Vector2(centre.X, centre.Y));
        // Eight kana at 20 px come to 160 px, and two Latin letters at the same size to 24 px.
        var w = Ems(label.Value) * px;
        return new PixelRect(centre.X - w / 2f, centre.Y - px / 2f, w, px);
    }

    /// <summary>A text's width in ems: kana and kanji a full em, narrow letters a little over half.</summary>
    private static float Ems(string text) => text.Sum(c => c < 0x2E80 ? 0.6f : 1f);

    private static bool Shown(MatchHarness m, int slot) =>
        !m.Game.isDeath[slot] && m.Game.playerWrap[slot].ActiveInHierarchy && m.Game.playerNameText[slot].Enabled
        && m.Game.playerWrap[slot].Transform.Find("NameCanvas")!.GameObject.GetComponent<Canvas>()!.IsActiveAndEnabled;

    /// <summary>
    /// A tag that is only partly inside the window counts as on screen.
    /// </summary>
    private static bool OnScreen(PixelRect r, int width, int height) => r.XMax > 0 && r.X < width && r.YMax > 0 && r.Y < height;

    private static void AssertTagsApart(MatchHarness m, int width, int height, string when, bool humanFramed = true)
    {
        // The smallest size follows the square root of the window's area relative to 1280x720. A
        // 720x1280 window has the same area, so its scale is 1 and the limit 18 x 0.95 = 17.1 px;
        // at 1024x768 the scale is about 0.92 and the limit about 15.8 px.
        var scale = MathF.Sqrt(width / 1280f * (height / 720f));
        var rects = new List<(int Slot, PixelRect Rect)>();
        for (var s = 0; s < 5; s++)
        {
            // The "is var r" pattern always matches; it only names the rectangle so that OnScreen
            // can test it.
            if (Shown(m, s) && TagRect(m, s, width, height) is var r && OnScreen(r, width, height))
            {
                Assert.True(r.Height >= MinTagPixels * scale * 0.95f, $"{when}: player {s}'s tag is {r.Height:0} px high in {width}x{height}");
                rects.Add((s, r));
            }
        }

        Assert.True(!humanFramed || rects.Any(r => r.Slot == 2), $"{when}: the human's tag is not on screen ({TagRect(m, 2, width, height)}, shown {Shown(m, 2)}) in {width}x{height}");
        for (var i = 0; i < rects.Count; i++)
        {
            // Starting after i compares each pair once and never a tag with itself.
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                var overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{when}: the tags of players {rects[i].Slot} ({a}) and {rects[j].Slot} ({b}) overlap in {width}x{height}");
            }
        }
    }

    /// <summary>No living player's body (feet to head) or name tag lies under the rising sea's banner.</summary>
    private static void AssertBannerClear(MatchHarness m, int width, int height, string when)
    {
        var banner = m.Harness.Engine.Scenes.ActiveScene.Find("RiseWater")!.GetComponent<RectTransform>()!.ScreenRect;
        var camera = DrawnCamera(m);
        for (var s = 0; s < 5; s++)
        {
            if (m.Game.isDeath[s] || !m.Game.playerWrap[s].ActiveInHierarchy)
            {
                continue;
            }

            var feet = m.Game.playerWrap[s].Transform.Position;
            var low = camera.WorldToScreenPoint(feet, width, height);
            var head = camera.WorldToScreenPoint(feet + new Vector3(0, 1.6f, 0), width, height);
            var half = MathF.Abs(head.Y - low.Y) / 3f;
            var body = new PixelRect(low.X - half, low.Y, 2 * half, head.Y - low.Y);
            foreach (var (what, r) in new[] { ("head", body), ("name", TagRect(m, s, width, height)) })
            {
                // The body is checked even when the tag is hidden, but a hidden tag cannot be
                // covered.
                if (what == "name" && !Shown(m, s))
                {
                    continue;
                }

                var covered = r.X < banner.XMax && banner.X < r.XMax && r.Y < banner.YMax && banner.Y < r.YMax;
                Assert.False(covered, $"{when}: the banner {banner} covers player {s}'s {what} ({r}) in {width}x{height}");
            }
        }
    }
}
