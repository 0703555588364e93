using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Promo;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>The cross-promotion panel of the match scene: the advertised app's picture over a dimmed screen, and a close button.</summary>
public static class PromoPanel
{
    public static void Build(Scene scene, InstalledAppChecker checker, GameOptions options)
    {
        var services = options.Platform;
        checker.Web = services.Web;
        checker.InstalledApps = services.InstalledApps;
        checker.UrlOpener = services.UrlOpener;
        checker.FeedBaseAddress = services.PromoFeedBaseAddress;

        var panel = scene.Create("MyAppAdCanvas");
        panel.AddComponent(new Canvas { SortOrder = 20, Expand = true, Modal = true });
        panel.AddComponent<RectTransform>();

        // The dimmed backdrop takes every click that misses the picture and the button.
        var backdrop = Stretch(panel, "ModalPanel");
        backdrop.AddComponent(new Image { Color = new Color(0.02f, 0.05f, 0.12f, 0.72f), Sprite = new Sprite("Backdrop") });

        // The card stays clear of the bottom banner, which the ads keep above every screen.
        var card = Node(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 580), new Vector2(0.5f, 0.5f));
        Panel(card, Paper, SpriteShape.RoundedRect, 0.08f);
        var title = Node(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -42), new Vector2(680, 56), new Vector2(0.5f, 0.5f));
        Label(title, "Text", "おすすめのアプリ", 38, Ink);

        var picture = Node(card, "MyAppAdBtn", new Vector2(0.5f, 0.5f), new Vector2(0, 26), new Vector2(640, 320), new Vector2(0.5f, 0.5f));
        var image = picture.AddComponent(new RawImage());
        var open = picture.AddComponent(new Button { TargetGraphic = image });
        open.OnClick += checker.PushMyAppAd;
        UiBuilder.FocusMarks(open, 0.05f);
        var hint = Node(card, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 122), new Vector2(680, 36), new Vector2(0.5f, 0.5f));
        Label(hint, "Text", "画像をタップすると、くわしく見られます", 24, Ink.WithAlpha(0.7f));

        Button(card, "CloseBtn", "とじる", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(240, 70), Accent, checker.PushCloseBtn, isDefault: true);

        checker.ModalPanel = panel;
        checker.rawImage = image;
        panel.SetActive(false);
    }
}
