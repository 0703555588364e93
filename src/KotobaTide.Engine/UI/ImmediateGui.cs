using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Input;

namespace KotobaTide.Engine.UI;

/// <summary>A rectangle in pixels with its origin at the top left, as immediate-mode drawing uses.</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

public enum GuiCommandKind
{
    Texture,
    Box,
    Button,
    Label,
}

/// <summary>One thing drawn by the immediate-mode pass.</summary>
public sealed record GuiCommand(GuiCommandKind Kind, GuiRect Rect, string Text, Color Color);

/// <summary>
/// The immediate-mode interface pass: components describe boxes, labels, buttons and full-screen
/// textures each frame; the renderer draws the recorded commands over everything else.
/// </summary>
public sealed class ImmediateGui
{
    private readonly GameEngine _engine;
    private readonly List<GuiCommand> _commands = [];

    internal ImmediateGui(GameEngine engine) => _engine = engine;

    /// <summary>What the last pass drew, in order.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Draws the plain white texture over <paramref name="rect"/>, tinted.</summary>
    public void DrawTexture(GuiRect rect, Color tint) => _commands.Add(new(GuiCommandKind.Texture, rect, "", tint));

    public void Box(GuiRect rect, string title) => _commands.Add(new(GuiCommandKind.Box, rect, title, Color.White));

    public void Label(GuiRect rect, string text) => _commands.Add(new(GuiCommandKind.Label, rect, text, Color.White));

    /// <summary>Draws a button and returns true in the frame it is clicked (released over it).</summary>
    public bool Button(GuiRect rect, string text)
    {
        _commands.Add(new(GuiCommandKind.Button, rect, text, Color.White));
        var height = _engine.Screen.Height;
        foreach (var touch in _engine.Input.TouchValues)
        {
            if (touch.Phase == TouchPhase.Ended && rect.Contains(new Vector2(touch.Position.X, height - touch.Position.Y)))
            {
                return true;
            }
        }

        return false;
    }

    internal void BeginPass() => _commands.Clear();
}
