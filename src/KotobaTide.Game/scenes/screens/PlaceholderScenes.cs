/*
 * Each method fills a given scene from code and begins with RunWide.Ensure. Boot then adds the
 * Preload component and a title, with no button, while Named lays a title over a sea-coloured
 * panel and offers one button that leads back to Main.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using static KotobaTide.Game.Scenes.UiBuilder;

namespace KotobaTide.Game.Scenes;

/// <summary>The boot scene, and the scenes whose content is still to come, shown with their names.</summary>
public static class PlaceholderScenes
{
    public static void Boot(Scene scene, GameOptions options)
    {
        RunWide.Ensure(scene, options);
        scene.Create("Preload").AddComponent<Preload>();
        var canvas = Canvas(scene, "BootCanvas");
        Label(canvas, "Title", "ことばタイド", 96, Paper, outline: true);
    }

    public static void Named(Scene scene, GameOptions options, string title)
    {
        RunWide.Ensure(scene, options);
        var canvas = Canvas(scene, "Canvas");
        var bg = Stretch(canvas, "Background");
        Panel(bg, Sea, SpriteShape.Rect);
        Label(canvas, "Title", title, 72, Paper, outline: true);
        // The lambda reads scene.Engine when the button is clicked, not while the scene is being
        // built.
        Button(canvas, "BackBtn", "もどる", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(260, 90), Accent, () => scene.Engine.Scenes.LoadScene("Main"), isDefault: true);
    }
}
