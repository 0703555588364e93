using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>The ad-related panels: the no-connection cover of the whole run and the match's rectangle dialog.</summary>
internal static class AdPanels
{
    /// <summary>Above every game screen, below the ad network's own views.</summary>
    public const int NoInternetSortOrder = 800;

    public const int MRecPanelSortOrder = 50;

    public static NoInternetPnlCtrl NoInternet(Scene scene)
    {
        var canvasObj = Canvas(scene, "NoInternetCanvas", NoInternetSortOrder);
        scene.Engine.Scenes.DontDestroyOnLoad(canvasObj);
        var panel = Stretch(canvasObj, "NoInternetPnl");
        Panel(panel, Ink.WithAlpha(0.92f), SpriteShape.Rect);
        var box = Node(panel, "Box", new(0.5f, 0.5f), new(0, 40), new(820, 380));
        Panel(box, Paper, SpriteShape.RoundedRect, 0.15f);
        var title = Node(box, "Title", new(0.5f, 1), new(0, -30), new(780, 70), new(0.5f, 1));
        Label(title, "Text", "インターネットにつながっていません", 42, Accent);
        var body = Node(box, "Body", new(0.5f, 0.5f), new(0, 10), new(760, 110));
        Label(body, "Text", "通信できる状態をたしかめてから\nOKをおしてね", 32, Ink);
        var ok = Button(box, "OkBtn", "OK", new(0.5f, 0), new(0, 70), new(260, 90), Accent, () => { }, isDefault: true);
        panel.SetActive(false);
        return panel.AddComponent(new NoInternetPnlCtrl { okBtn = ok, coverCanvas = canvasObj.GetComponent<Canvas>() });
    }

    /// <summary>
    /// The rectangle dialog: a dark backdrop behind the centred rectangle and a close button under it. From
    /// the moment it opens it dims and holds the screen under it, so its close button is the one Enter presses.
    /// </summary>
    public static MRECPnlCtrl MRecPanel(Scene scene)
    {
        var canvasObj = Canvas(scene, "MRECCanvas", MRecPanelSortOrder);
        var panel = Stretch(canvasObj, "MRECPnl");
        Panel(Stretch(panel, "Cover"), Color.Black.WithAlpha(0.3f), SpriteShape.Rect);
        // A dialog: while it shows, the screen beneath takes no click and no key until it is closed.
        panel.AddComponent(new ModalWhileShown { Canvas = canvasObj.GetComponent<Canvas>()! });
        var backdrop = Stretch(panel, "BGBlack");
        Panel(backdrop, Color.Black.WithAlpha(0.88f), SpriteShape.Rect);
        backdrop.SetActive(false);
        var caption = Node(backdrop, "Caption", new(0.5f, 0.5f), new(0, 200), new(700, 50));
        Label(caption, "Text", "ひとやすみ", 34, Color.White, outline: true);
        var ctrl = panel.AddComponent(new MRECPnlCtrl { BGBlack = backdrop, coverCanvas = canvasObj.GetComponent<Canvas>() });
        Button(panel, "CloseBtn", "とじる", new(0.5f, 0.5f), new(0, -205), new(240, 80), Color.FromHex("#8A94A6"), ctrl.PushCloseBtn, isDefault: true);
        panel.SetActive(false);
        return ctrl;
    }
}

/// <summary>Makes its canvas modal while its object shows (a dialog on a canvas that stays on).</summary>
internal sealed class ModalWhileShown : Component
{
    public required Canvas Canvas { get; init; }

    public override void OnEnable() => Canvas.Modal = true;

    public override void OnDisable() => Canvas.Modal = false;
}
