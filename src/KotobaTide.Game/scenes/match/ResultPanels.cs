/*
 * Builds the panels that can follow a match result and the animator states that show and hide
 * them. ResultPanels.Build lays out three canvases with rising sort orders, connects their buttons
 * to the callbacks in Actions, and returns a ResultUi holding the parts that other code plays or
 * writes to. The offer and prize panels share one animator, the bonus clear and its wipe share
 * another, and the won-character canvas has none and is switched on and off as a whole. OnShown is
 * a separate small component that runs a callback whenever its object is enabled.
 */
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>The panels that follow a result: the character offer, the prize boxes, the won character and the bonus clear.</summary>
internal sealed class ResultUi
{
    /// <summary>
    /// Sits on the offer panel but also drives the prize panel, so the prize states are played
    /// through this animator too.
    /// </summary>
    public required Animator MovieToCharaAnm { get; init; }
    /// <summary>
    /// Starts inactive and has no animator, so showing it means activating the object.
    /// </summary>
    public required GameObject GetCharaCanvas { get; init; }
    public required Animator BonusClearCanvasAnm { get; init; }
    public required Text OfferNote { get; init; }

    /// <summary>The offer's title, which names the character that would join.</summary>
    public required Text OfferTitle { get; init; }

    /// <summary>The name of the character won, under "キャラゲット！".</summary>
    public required Text GetCharaName { get; init; }

    /// <summary>The coins the cleared bonus stage paid.</summary>
    public required Text BonusClearCoins { get; init; }
    public required Rewards.PrizeManager Prize { get; init; }
}

internal static class ResultPanels
{
    /// <summary>
    /// Click handlers for the four buttons built here, passed in so that the layout holds no game
    /// logic of its own.
    /// </summary>
    public sealed record Actions(Action WatchVideo, Action CloseOffer, Action GetCharaOk, Action BonusClearOk);

    public static ResultUi Build(Scene scene, Actions actions)
    {
        var root = Canvas(scene, "ResultCanvas", sortOrder: 5);

        var offer = Node(root, "MovieToCharaPnl", new(0.5f, 0f), new(0, 70), new(760, 250), new(0.5f, 0f));
        var offerGroup = Group(offer, false);
        Panel(offer, Paper.WithAlpha(0.96f), SpriteShape.RoundedRect, 0.2f);
        var offerTitle = Node(offer, "Title", new(0.5f, 1), new(0, -14), new(720, 70), new(0.5f, 1));
        // Starts with the general line, because no character is known at build time; the caller
        // replaces it through OfferTitle.
        var offerTitleText = Label(offerTitle, "Text", OfferLine(null), 38, Ink);
        offerTitleText.Wrap = false;
        var noteObj = Node(offer, "Note", new(0.5f, 1), new(0, -82), new(720, 40), new(0.5f, 1));
        var note = Label(noteObj, "Text", "動画を見るとゲットできるよ", 26, Ink.WithAlpha(0.7f));
        Button(offer, "WatchBtn", "動画を見てゲット", new(0.5f, 0), new(-150, 64), new(340, 86), Accent, actions.WatchVideo);
        // The default button is the one that closes the offer, so the default key press declines
        // and does not start a video.
        Button(offer, "CloseBtn", "とじる", new(0.5f, 0), new(210, 64), new(220, 86), Color.FromHex("#8A94A6"), actions.CloseOffer, isDefault: true);

        var prize = Node(root, "PrizePnl", new(0.5f, 0.5f), PrizePanel.Offset, PrizePanel.Size);
        var prizeGroup = Group(prize, false);
        var prizeManager = PrizePanel.Build(prize);

        var getChara = Canvas(scene, "GetCharaCanvas", sortOrder: 6);
        var getBanner = Node(getChara, "Banner", new(0.5f, 1f), new(0, -60), new(900, 140), new(0.5f, 1f));
        Label(getBanner, "Text", "キャラゲット！", 96, Gold, outline: true).Outline = new OutlineEffect { Color = Ink, Radius = 5 };
        var getName = Node(getChara, "CharaName", new(0.5f, 1f), new(0, -204), new(520, 64), new(0.5f, 1f));
        Panel(getName, Paper.WithAlpha(0.94f), SpriteShape.RoundedRect, 0.5f);
        // Empty until a character is won; the caller writes the name through GetCharaName before
        // showing the canvas.
        var getNameText = Label(getName, "Text", "", 38, Ink);
        Button(getChara, "OkBtn", "OK", new(0.5f, 0), new(0, 112), new(260, 90), Accent, actions.GetCharaOk, isDefault: true);
        getChara.SetActive(false);

        var clear = Canvas(scene, "BonusClearCanvas", sortOrder: 7);
        var clearPanel = Stretch(clear, "BonusClearPnl");
        var clearGroup = Group(clearPanel, false);
        Panel(clearPanel, Ink.WithAlpha(0.75f), SpriteShape.Rect);
        var clearTitle = Node(clearPanel, "Title", new(0.5f, 0.5f), new(0, 90), new(1000, 160));
        Label(clearTitle, "Text", "ボーナスクリア！", 100, Gold, outline: true).Outline = new OutlineEffect { Color = Color.White, Radius = 4 };
        var clearSub = Node(clearPanel, "Sub", new(0.5f, 0.5f), new(0, -10), new(1000, 60));
        Label(clearSub, "Text", "ゴールまで登りきった！", 40, Color.White);
        var clearCoins = Node(clearPanel, "Coins", new(0.5f, 0.5f), new(0, -84), new(520, 64));
        Panel(clearCoins, Color.Black.WithAlpha(0.35f), SpriteShape.RoundedRect, 0.5f);
        var clearCoinIcon = Node(clearCoins, "CoinIcon", new(0f, 0.5f), new(14, 0), new(46, 46), new(0f, 0.5f));
        Panel(clearCoinIcon, Gold, SpriteShape.Coin);
        var clearCoinsValue = Node(clearCoins, "Value", new(0f, 0.5f), new(70, 0), new(436, 60), new(0f, 0.5f));
        var clearCoinsText = Label(clearCoinsValue, "Text", "", 38, Gold, outline: true);
        Button(clearPanel, "OkBtn", "OK", new(0.5f, 0.5f), new(0, -186), new(260, 90), Accent, actions.BonusClearOk, isDefault: true);
        // The wipe is a sibling of the clear panel and not its child, so each group's alpha can
        // move on its own while one fades out and the other fades in.
        var wipe = Stretch(clear, "StartVector");
        var wipeGroup = Group(wipe, false);
        Panel(wipe, Sea, SpriteShape.Rect);
        var wipeText = Node(wipe, "Text", new(0.5f, 0.5f), Vector2.Zero, new(900, 200));
        Label(wipeText, "Text", "つぎのトーナメントへ！", 80, Color.White, outline: true);

        // One controller holds both groups because HideMovieToCharaPnlToPrize has to fade the
        // offer out and the prize in within a single state.
        var offerAnm = offer.AddComponent(new Animator { Controller = OfferStates(offerGroup, prizeGroup) });
        offerAnm.StatePlayed += state =>
        {
            // These are the two states that bring the prize panel up, and SetCoin runs each time
            // either plays. A new state that fades the prize in must be added to this test, and a
            // renamed one changed here too, as the match is by string.
            if (state is "ShowPrizePnl" or "HideMovieToCharaPnlToPrize")
            {
                prizeManager.SetCoin();
            }
        };
        var clearAnm = clear.AddComponent(new Animator { Controller = ClearStates(clearGroup, wipeGroup) });
        return new ResultUi
        {
            MovieToCharaAnm = offerAnm,
            GetCharaCanvas = getChara,
            BonusClearCanvasAnm = clearAnm,
            OfferNote = note,
            Prize = prizeManager,
            OfferTitle = offerTitleText,
            GetCharaName = getNameText,
            BonusClearCoins = clearCoinsText,
        };
    }

    /// <summary>The offer's title for the character of this name (a general line without one).</summary>
    public static string OfferLine(string? name) => name is { Length: > 0 } ? name + "が仲間になりたそうだ！" : "新しいキャラが仲間になりたそうだ！";

    /// <summary>The bonus clear's coin line.</summary>
    public static string CoinsLine(int coins) => "コイン +" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ゲット！";

    /// <summary>
    /// The state names are the contract with whoever plays them. Fading out leaves the object
    /// active at alpha 0 with input off, so the animator on the offer panel stays enabled after the
    /// offer is hidden and can still play the prize states.
    /// </summary>
    private static AnimatorController OfferStates(CanvasGroup offer, CanvasGroup prize)
    {
        var c = new AnimatorController();
        c.State("ShowMovieToCharaPnl", 0.4f).Fade(offer, true).Pop(offer.Transform);
        c.State("HideMovieToCharaPnl", 0.3f).Fade(offer, false);
        // The offer is gone at 0.25 s, then the prize fades in from 0.3 to 0.55 s and pops until
        // 0.6 s, which is the state's full length. Lengthening either prize step means lengthening
        // the state.
        c.State("HideMovieToCharaPnlToPrize", 0.6f).Fade(offer, false).Fade(prize, true, 0.3f).Pop(prize.Transform, 0.3f);
        c.State("ShowPrizePnl", 0.4f).Fade(prize, true).Pop(prize.Transform);
        c.State("HidePrizePnl", 0.3f).Fade(prize, false);
        return c;
    }

    private static AnimatorController ClearStates(CanvasGroup clear, CanvasGroup wipe)
    {
        var c = new AnimatorController();
        c.State("showBonusClear", 0.5f).Fade(clear, true).Pop(clear.Transform);
        // The clear panel fades out over 0 to 0.3 s while the wipe comes in from 0.1 to 1.3 s, so
        // the two overlap and the screen is not left bare between them.
        c.State("showStartVector", 1.4f).Fade(clear, false, 0f, 0.3f).Fade(wipe, true, 0.1f, 1.2f);
        return c;
    }
}

/// <summary>Runs an action each time its object is shown (a panel fills in what it shows).</summary>
internal sealed class OnShown : Component
{
    public required Action Shown { get; init; }

    /// <summary>
    /// Runs on every activation, not just the first, so the action must be fit to repeat.
    /// </summary>
    public override void OnEnable() => Shown();
}
