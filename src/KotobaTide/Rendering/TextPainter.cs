using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using Raylib_cs;
using Color = KotobaTide.Engine.Core.Color;

namespace KotobaTide.Rendering;

/// <summary>How one block of text is drawn; sizes in pixels.</summary>
internal readonly record struct TextStyle(float EmPixels, TextAnchor Alignment, Color Color)
{
    public bool Wrap { get; init; }
    public bool ShrinkToFit { get; init; }
    public bool Bold { get; init; }
    public OutlineEffect? Outline { get; init; }

    /// <summary>Pixels per unit of the outline radius.</summary>
    public float OutlineScale { get; init; } = 1f;

    public bool Caret { get; init; }
}

/// <summary>
/// Lays out and draws text with the glyph atlas: wrapping, shrinking to fit, alignment in the
/// rectangle, outline copies beneath, a doubled stroke for bold, the unconfirmed romaji after the
/// text in a colour of its own with an underline, and the caret of a focused field.
/// </summary>
internal sealed class TextPainter(GlyphAtlas atlas, DrawStats stats)
{
    private const float SmallestEm = 4f;

    private static readonly Color SuffixOnLight = Color.FromHex("#1F6FEB");
    private static readonly Color SuffixOnDark = Color.FromHex("#FFD34D");

    private readonly List<int> _codepoints = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<Vector2> _origins = [];
    private readonly Func<int, float> _advancePerEm = atlas.AdvancePerEm;
    private float[] _widths = [];

    /// <summary>Draws <paramref name="value"/> and then <paramref name="pendingSuffix"/> inside <paramref name="rect"/> (pixels, top left origin).</summary>
    public void Draw(string value, string pendingSuffix, Rectangle rect, in TextStyle style)
    {
        if (style.EmPixels < 1f || style.Color.A <= 0.002f)
        {
            return;
        }

        _codepoints.Clear();
        Append(value);
        var suffixStart = _codepoints.Count;
        Append(pendingSuffix);
        if (_codepoints.Count == 0 && !style.Caret)
        {
            return;
        }

        stats.Texts++;
        var (em, lines) = Fit(rect, style);
        var fontSize = em * atlas.LineHeightPerEm;
        var lineStep = Math.Max(fontSize, em * 1.15f);
        var total = lines.Count * lineStep;
        var top = Vertical(style.Alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2f,
            _ => rect.Y + rect.Height - total,
        };

        var origins = _origins;
        origins.Clear();
        for (var i = 0; i < lines.Count; i++)
        {
            var x = Horizontal(style.Alignment) switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - lines[i].Width) / 2f,
                _ => rect.X + rect.Width - lines[i].Width,
            };
            origins.Add(new Vector2(MathF.Round(x), MathF.Round(top + i * lineStep)));
        }

        if (style.Outline is { } outline && outline.Copies > 0)
        {
            var outlineColor = outline.Color.WithAlpha(outline.Color.A * style.Color.A);
            for (var k = 0; k < outline.Copies; k++)
            {
                var offset = outline.Offset(k);
                var shift = new Vector2(offset.X, -offset.Y) * style.OutlineScale;
                DrawLines(lines, origins, shift, em, fontSize, suffixStart, outlineColor, outlineColor, underline: false);
            }
        }

        var suffixColor = (style.Color.Luminance() < 0.5f ? SuffixOnLight : SuffixOnDark).WithAlpha(style.Color.A);
        DrawLines(lines, origins, Vector2.Zero, em, fontSize, suffixStart, style.Color, suffixColor, underline: true);
        if (style.Bold)
        {
            var stroke = new Vector2(Math.Max(1f, em / 40f), 0f);
            DrawLines(lines, origins, stroke, em, fontSize, suffixStart, style.Color, suffixColor, underline: false);
        }

        if (style.Caret && lines.Count > 0)
        {
            var last = lines[^1];
            var x = origins[^1].X + Advance(last.Start, last.End, em) + 1f;
            var width = Math.Max(2f, em * 0.07f);
            Raylib.DrawRectangleRec(new Rectangle(x, origins[^1].Y + fontSize * 0.08f, width, fontSize * 0.84f), style.Color.ToRaylib());
        }
    }

    private (float Em, List<TextLine> Lines) Fit(Rectangle rect, in TextStyle style)
    {
        var em = style.EmPixels;
        var maxWidth = style.Wrap ? Math.Max(rect.Width, 1f) : float.PositiveInfinity;
        var lines = _lines;
        while (true)
        {
            TextLayout.Lines(_codepoints, _advancePerEm, em, maxWidth, lines, ref _widths);
            if (!style.ShrinkToFit || em <= SmallestEm)
            {
                return (em, lines);
            }

            var lineStep = Math.Max(em * atlas.LineHeightPerEm, em * 1.15f);
            var widest = 0f;
            foreach (var line in lines)
            {
                widest = Math.Max(widest, line.Width);
            }

            if (widest <= rect.Width + 0.5f && lines.Count * lineStep <= rect.Height + 0.5f)
            {
                return (em, lines);
            }

            em = Math.Max(SmallestEm, em * 0.9f);
        }
    }

    private void DrawLines(List<TextLine> lines, List<Vector2> origins, Vector2 shift, float em, float fontSize, int suffixStart, Color main, Color suffix, bool underline)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var origin = origins[i] + shift;
            var split = Math.Clamp(suffixStart, line.Start, line.End);
            stats.Glyphs += line.End - line.Start;
            if (split > line.Start)
            {
                DrawRun(line.Start, split, origin, em, fontSize, main.ToRaylib());
            }

            if (line.End > split)
            {
                var at = origin + new Vector2(Advance(line.Start, split, em), 0f);
                DrawRun(split, line.End, at, em, fontSize, suffix.ToRaylib());
                if (underline)
                {
                    var thickness = Math.Max(1f, em / 16f);
                    var width = Advance(split, line.End, em);
                    Raylib.DrawRectangleRec(new Rectangle(at.X, at.Y + fontSize * 0.86f, width, thickness), suffix.ToRaylib());
                }
            }
        }
    }

    private float Advance(int start, int end, float em)
    {
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += atlas.AdvancePerEm(_codepoints[i]) * em;
        }

        return width;
    }

    /// <summary>Draws characters [start, end) one by one from the atlas, each advanced as the window library's text drawing would.</summary>
    private void DrawRun(int start, int end, Vector2 origin, float em, float fontSize, Raylib_cs.Color tint)
    {
        var x = origin.X;
        for (var i = start; i < end; i++)
        {
            var c = _codepoints[i];
            if (c == '\n')
            {
                continue;
            }

            if (atlas.TryGet(c, out var glyph))
            {
                atlas.Draw(glyph, new Vector2(x, origin.Y), fontSize, tint);
            }

            x += atlas.AdvancePerEm(c) * em;
        }
    }

    private void Append(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = GlyphAtlas.NextCodepoint(text, ref i);
            if (c == '\n' || c >= 0x20)
            {
                _codepoints.Add(c);
            }
        }
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;

    private static int Vertical(TextAnchor a) => (int)a / 3;
}
