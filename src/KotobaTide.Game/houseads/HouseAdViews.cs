/*
 * Builds the object trees for four house ad formats: banner, rectangle, interstitial and rewarded
 * video. Each builder creates its nodes under the given canvas with empty texts and white
 * placeholder colours, then returns a handle object holding the parts that change later.
 * AdCard.Fill puts a creative into those parts, so a card has nothing to say until Fill has run.
 * Rectangles and both full-window ads share BigCard, which scales its layout from the size of the
 * node it is given. Timing, closing and rewards are not handled here; the builders pass empty
 * click handlers and hand out the buttons.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Platform;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.HouseAds;

/// <summary>A banner or rectangle view of one ad unit: a card that shows one house ad.</summary>
internal sealed class AdCard
{
    public required GameObject Root { get; init; }
    public required Image Background { get; init; }
    public required Image Icon { get; init; }
    public required Text Title { get; init; }
    public required Text Tagline { get; init; }
    /// <summary>
    /// Only the banner sets this, as its tagline box is a single 19-unit line; cards from BigCard
    /// leave it false and take the longer tagline.
    /// </summary>
    public bool OneLine { get; init; }

    /// <summary>
    /// Overwrites every creative-dependent part, so a card can be refilled with another ad without
    /// being rebuilt.
    /// </summary>
    public void Fill(HouseAdCreative creative)
    {
        Background.Color = creative.Background;
        Icon.Color = creative.Accent;
        // The creative must be an element of HouseAdCreatives.All: IndexOf gives -1 for anything
        // else, and the array access then throws.
        Icon.Sprite = IconSprites[Array.IndexOf(HouseAdCreatives.All, creative)];
        Title.Value = creative.Title;
        Title.Color = creative.Accent;
        Tagline.Value = OneLine ? creative.OneLineTagline : creative.Tagline;
    }

    /// <summary>
    /// Built once and shared by all cards. The order must stay that of HouseAdCreatives.All,
    /// because Fill uses a creative's index there as the index here.
    /// </summary>
    private static readonly Sprite[] IconSprites = [.. HouseAdCreatives.All.Select((c, k) => new Sprite("HouseAdIcon" + k, c.Icon, 0.3f) { Glyph = c.Glyph })];
}

/// <summary>The full-window screen of an interstitial or a rewarded video.</summary>
internal sealed class FullScreenAd
{
    public required GameObject Root { get; init; }
    public required AdCard Card { get; init; }
    public required Text Countdown { get; init; }
    public required Button Close { get; init; }
    /// <summary>
    /// Null on an interstitial, like Progress and Picture; only the rewarded video has them. Being
    /// required, they make each builder state the null openly, and callers must check before use.
    /// </summary>
    public required Button? Skip { get; init; }
    public required Image? Progress { get; init; }
    public required Button? Picture { get; init; }
}

/// <summary>Builds the house network's views as interface content; the program draws them like any canvas.</summary>
internal static class HouseAdViews
{
    /// <summary>Banners and rectangles sit above every game screen.</summary>
    public const int ViewsSortOrder = 900;

    /// <summary>Full-window ads cover everything, the views too.</summary>
    public const int FullScreenSortOrder = 1000;

    public static readonly Vector2 BannerSize = new(468, 60);
    public static readonly Vector2 MRecSize = new(360, 300);

    /// <summary>The bottom rectangle is smaller, so the result panels keep their buttons clear of it.</summary>
    public static readonly Vector2 BottomMRecSize = new(240, 200);

    public static AdCard Banner(GameObject canvas, string adUnitId, AdViewPosition position)
    {
        var root = Place(canvas, "Banner_" + adUnitId, position, BannerSize);
        var background = Panel(root, Color.White, SpriteShape.RoundedRect, 0.15f);
        var icon = Node(root, "Icon", new(0, 0.5f), new(8, 0), new(46, 46), new(0, 0.5f));
        var iconImage = Panel(icon, Color.White, SpriteShape.Star);
        // Two lines in 60 units: the title's glyphs reach below its box, so the tagline keeps a clear gap.
        var titleObj = Node(root, "Title", new(0, 1), new(64, -2), new(330, 24), new(0, 1));
        var title = Label(titleObj, "Text", "", 19, Color.White, TextAnchor.MiddleLeft, outline: true);
        // Counted from the banner's bottom, this box spans 3 to 22 and the title's 34 to 58, which
        // leaves 12 units between them. It may run to x 460, under the badge, whose lower edge is
        // about 25 units up.
        var taglineObj = Node(root, "Tagline", new(0, 0), new(64, 3), new(396, 19), new(0, 0));
        var tagline = Label(taglineObj, "Text", "", 14, Color.White, TextAnchor.MiddleLeft);
        AdBadge(root);
        // Starts hidden, so an unfilled card is not seen; the caller activates Root to show it.
        // The full-window builders make no such call.
        root.SetActive(false);
        return new AdCard { Root = root, Background = background, Icon = iconImage, Title = title, Tagline = tagline, OneLine = true };
    }

    public static AdCard MRec(GameObject canvas, string adUnitId, AdViewPosition position)
    {
        var root = Place(canvas, "MRec_" + adUnitId, position, position == AdViewPosition.BottomCenter ? BottomMRecSize : MRecSize);
        // Both icon sizes are 0.32 of the card's height: 64 of 200 and 96 of 300. Change them
        // together with the sizes above.
        var card = BigCard(root, position == AdViewPosition.BottomCenter ? 64 : 96);
        root.SetActive(false);
        return card;
    }

    /// <summary>What the interstitial says under its card: the options switch that turns the ads off.</summary>
    public const string AdsOffNote = "広告はオプションの「広告を出さない」でオフにできます";

    public static FullScreenAd Interstitial(GameObject canvas)
    {
        // Full-window: nothing of the game or its banner shows through.
        var root = Stretch(canvas, "Interstitial");
        Panel(root, Color.FromHex("#0B1220"), SpriteShape.Rect);
        // BigCard computes its layout from SizeDelta, so it gets a frame of fixed size rather than
        // the stretched root.
        var frame = Node(root, "Creative", new(0.5f, 0.5f), new(0, -10), new(820, 560));
        var card = BigCard(frame, 170);
        // Shares the top right corner with the close button and overlaps it, so the two are
        // legible only when shown one at a time.
        var countdownObj = Node(root, "Countdown", new(1, 1), new(-40, -30), new(420, 60), new(1, 1));
        var countdown = Label(countdownObj, "Text", "", 26, Color.White, TextAnchor.MiddleRight);
        var close = Button(root, "CloseBtn", "×  とじる", new(1, 1), new(-130, -60), new(200, 72), Color.FromHex("#4A5468"), () => { }, isDefault: true);

        // Between the card and the window's bottom edge: the way to play without these.
        var noteObj = Node(root, "AdsOffNote", new(0.5f, 0), new(0, 22), new(1000, 40), new(0.5f, 0));
        Label(noteObj, "Text", AdsOffNote, 26, Color.White.WithAlpha(0.85f));
        return new FullScreenAd { Root = root, Card = card, Countdown = countdown, Close = close, Skip = null, Progress = null, Picture = null };
    }

    public static FullScreenAd RewardedVideo(GameObject canvas)
    {
        var root = Stretch(canvas, "RewardedVideo");
        Panel(root, Color.FromHex("#0B1220"), SpriteShape.Rect);
        var frame = Node(root, "Creative", new(0.5f, 0.5f), new(0, 20), new(860, 480));
        var card = BigCard(frame, 170);
        // The button sits on the creative's own frame, so the whole card is the click target, not
        // a separate control.
        var picture = frame.AddComponent(new Button());
        FocusMarks(picture, 0.12f);
        var barBack = Node(root, "ProgressTrack", new(0.5f, 0), new(0, 120), new(860, 16));
        Panel(barBack, Color.White.WithAlpha(0.2f), SpriteShape.RoundedRect, 0.5f);
        var barObj = Node(barBack, "Progress", new(0.5f, 0.5f), Vector2.Zero, new(860, 16));
        // Progress is shown by raising FillAmount from 0 to 1 while the node keeps its full 860
        // width. It takes no raycasts, so it cannot intercept a click.
        var bar = barObj.AddComponent(new Image { Color = Gold, Sprite = new Sprite("AdProgress", SpriteShape.RoundedRect, 0.5f), Filled = true, FillAmount = 0, RaycastTarget = false });
        var countdownObj = Node(root, "Countdown", new(0.5f, 0), new(0, 40), new(900, 70), new(0.5f, 0));
        var countdown = Label(countdownObj, "Text", "", 40, Color.White, outline: true);
        // Skip and close occupy the same corner and overlap; whoever drives the screen decides
        // which of them is active.
        var skip = Button(root, "SkipBtn", "スキップ（報酬なし）", new(1, 1), new(-170, -60), new(300, 64), Color.FromHex("#4A5468"), () => { });
        var close = Button(root, "CloseBtn", "×  とじる", new(1, 1), new(-130, -60), new(200, 72), Accent, () => { }, isDefault: true);
        var badge = Node(root, "VideoBadge", new(0, 1), new(30, -30), new(200, 50), new(0, 1));
        Panel(badge, Color.White.WithAlpha(0.15f), SpriteShape.RoundedRect, 0.5f);
        Label(badge, "Text", "動画広告", 26, Color.White);
        return new FullScreenAd { Root = root, Card = card, Countdown = countdown, Close = close, Skip = skip, Progress = bar, Picture = picture };
    }

    private static AdCard BigCard(GameObject root, float iconSize)
    {
        // All offsets below are fractions of this size, so it must be set before the call. For 360
        // by 300 the icon starts 30 below the top, the title box is 60 high, and the tagline box
        // is 66 high and starts 24 above the bottom.
        var size = root.GetComponent<RectTransform>()!.SizeDelta;
        var background = Panel(root, Color.White, SpriteShape.RoundedRect, 0.12f);
        var icon = Node(root, "Icon", new(0.5f, 1), new(0, -size.Y * 0.1f), new(iconSize, iconSize), new(0.5f, 1));
        var iconImage = Panel(icon, Color.White, SpriteShape.Star);
        var titleObj = Node(root, "Title", new(0.5f, 0.5f), new(0, -size.Y * 0.08f), new(size.X - 40, size.Y * 0.2f));
        var title = Label(titleObj, "Text", "", size.Y * 0.13f, Color.White, outline: true);
        var taglineObj = Node(root, "Tagline", new(0.5f, 0), new(0, size.Y * 0.08f), new(size.X - 40, size.Y * 0.22f), new(0.5f, 0));
        // The floor of 20 keeps small cards readable: heights of 200 and 300 would give 13 and
        // 19.5, while 560 gives 36.4.
        var tagline = Label(taglineObj, "Text", "", Math.Max(20, size.Y * 0.065f), Color.White);
        AdBadge(root);
        return new AdCard { Root = root, Background = background, Icon = iconImage, Title = title, Tagline = tagline };
    }

    /// <summary>The "広告" tag in the card's top right, inset past the rounding of the card's corner.</summary>
    private static void AdBadge(GameObject root)
    {
        var rect = root.GetComponent<RectTransform>()!;
        // CornerRadius is a fraction of the shorter side. The background panel must already be on
        // the root, otherwise the radius counts as 0 and the inset is just 6.
        var radius = (root.GetComponent<Image>()?.Sprite?.CornerRadius ?? 0f) * MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y);
        // On the diagonal, a corner arc of radius r lies r × (1 − √½), about 0.29 r, in from both
        // edges. A 360 by 300 card with fraction 0.12 has r = 36, so the inset is about 16.5.
        var inset = 6f + radius * (1f - MathF.Sqrt(0.5f));
        var badge = Node(root, "AdBadge", new(1, 1), new(-inset, -inset), new(52, 26), new(1, 1));
        Panel(badge, Color.Black.WithAlpha(0.35f), SpriteShape.RoundedRect, 0.4f);
        Label(badge, "Text", "広告", 16, Color.White);
    }

    /// <summary>
    /// The bottom position anchors and pivots at the lower edge, so the view rests on it whatever
    /// its height. Every other position falls back to the centre of the canvas.
    /// </summary>
    private static GameObject Place(GameObject canvas, string name, AdViewPosition position, Vector2 size) => position switch
    {
        AdViewPosition.BottomCenter => Node(canvas, name, new(0.5f, 0), Vector2.Zero, size, new(0.5f, 0)),
        _ => Node(canvas, name, new(0.5f, 0.5f), Vector2.Zero, size),
    };
}
