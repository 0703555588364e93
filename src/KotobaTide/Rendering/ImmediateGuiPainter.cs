using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using Raylib_cs;
using Color = KotobaTide.Engine.Core.Color;

namespace KotobaTide.Rendering;

/// <summary>Draws what the immediate-mode interface pass recorded (fade covers, debug boxes), over everything else.</summary>
internal sealed class ImmediateGuiPainter(GameEngine engine, TextPainter text)
{
    private const float FontPixels = 15f;

    private static readonly Color BoxFill = new(0.08f, 0.08f, 0.1f, 0.72f);
    private static readonly Color ButtonFill = new(0.32f, 0.34f, 0.38f, 0.95f);
    private static readonly Color ButtonHover = new(0.42f, 0.45f, 0.5f, 0.95f);

    public void Draw()
    {
        var mouse = Raylib.GetMousePosition();
        var commands = engine.Gui.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            var r = new Rectangle(command.Rect.X, command.Rect.Y, command.Rect.Width, command.Rect.Height);
            switch (command.Kind)
            {
                case GuiCommandKind.Texture:
                    Raylib.DrawRectangleRec(r, command.Color.ToRaylib());
                    break;
                case GuiCommandKind.Box:
                    Raylib.DrawRectangleRec(r, BoxFill.ToRaylib());
                    Raylib.DrawRectangleLinesEx(r, 1f, new Color(1, 1, 1, 0.25f).ToRaylib());
                    text.Draw(command.Text, "", r with { Y = r.Y + 4f, Height = FontPixels * 1.6f }, Style(TextAnchor.UpperCenter));
                    break;
                case GuiCommandKind.Button:
                    var hovered = command.Rect.Contains(new Vector2(mouse.X, mouse.Y));
                    Raylib.DrawRectangleRounded(r, 0.25f, 6, (hovered ? ButtonHover : ButtonFill).ToRaylib());
                    Raylib.DrawRectangleRoundedLinesEx(r, 0.25f, 6, 1f, new Color(1, 1, 1, 0.35f).ToRaylib());
                    text.Draw(command.Text, "", r, Style(TextAnchor.MiddleCenter) with { ShrinkToFit = true });
                    break;
                case GuiCommandKind.Label:
                    text.Draw(command.Text, "", r, Style(TextAnchor.UpperLeft));
                    break;
            }
        }
    }

    private static TextStyle Style(TextAnchor anchor) => new(FontPixels, anchor, Color.White);
}
