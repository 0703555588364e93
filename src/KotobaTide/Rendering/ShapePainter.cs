using System.Numerics;
using KotobaTide.Engine.UI;
using Raylib_cs;
using Color = KotobaTide.Engine.Core.Color;

namespace KotobaTide.Rendering;

/// <summary>Draws the procedural sprite shapes into a pixel rectangle (top left origin).</summary>
internal static class ShapePainter
{
    /// <summary>Colour of coins and keys whose image is left white.</summary>
    public static readonly Color Gold = Color.FromHex("#F5C542");

    public static void Draw(SpriteShape shape, Rectangle r, Color color, Sprite? sprite, double time)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        switch (shape)
        {
            case SpriteShape.RoundedRect:
                var roundness = Math.Clamp(2f * (sprite?.CornerRadius ?? 0.25f), 0f, 1f);
                Raylib.DrawRectangleRounded(r, roundness, 12, color.ToRaylib());
                break;
            case SpriteShape.RoundedFrame:
                var frameRoundness = Math.Clamp(2f * (sprite?.CornerRadius ?? 0.25f), 0f, 1f);
                Raylib.DrawRectangleRoundedLinesEx(r, frameRoundness, 12, Math.Max(3f, r.Height * 0.05f), color.ToRaylib());
                break;
            case SpriteShape.IslandBadge:
                DrawIsland(r, color, sprite?.Accent ?? Color.White, sprite?.Variant ?? 0);
                break;
            case SpriteShape.Circle:
                FillEllipse(Center(r), r.Width / 2f, r.Height / 2f, color);
                break;
            case SpriteShape.Coin:
                DrawCoin(r, color);
                break;
            case SpriteShape.Key:
                DrawKey(r, color);
                break;
            case SpriteShape.Star:
                DrawStar(Center(r), Math.Min(r.Width, r.Height) / 2f, color);
                break;
            case SpriteShape.Wave:
                DrawWave(r, color, sprite?.Accent ?? Color.White, time);
                break;
            default:
                Raylib.DrawRectangleRec(r, color.ToRaylib());
                break;
        }
    }

    /// <summary>A filled ellipse from float coordinates, so moving discs do not jump from pixel to pixel.</summary>
    public static void FillEllipse(Vector2 center, float rx, float ry, Color color, int segments = 40)
    {
        var c = color.ToRaylib();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i < segments; i++)
        {
            var a0 = 2f * MathF.PI * i / segments;
            var a1 = 2f * MathF.PI * (i + 1) / segments;
            Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.Vertex2f(center.X + MathF.Cos(a1) * rx, center.Y + MathF.Sin(a1) * ry);
            Rlgl.Vertex2f(center.X + MathF.Cos(a0) * rx, center.Y + MathF.Sin(a0) * ry);
        }

        Rlgl.End();
    }

    private static void DrawCoin(Rectangle r, Color gold)
    {
        var center = Center(r);
        var radius = Math.Min(r.Width, r.Height) / 2f;
        FillEllipse(center, radius, radius, gold.Scaled(0.72f));
        FillEllipse(center, radius * 0.84f, radius * 0.84f, gold);
        FillEllipse(center, radius * 0.56f, radius * 0.56f, Color.Lerp(gold, Color.White.WithAlpha(gold.A), 0.35f));
        FillEllipse(center - new Vector2(radius * 0.3f, radius * 0.3f), radius * 0.14f, radius * 0.14f, Color.White.WithAlpha(gold.A * 0.7f));
    }

    private static void DrawKey(Rectangle r, Color color)
    {
        // Drawn in a square centred in the rectangle: a ring for the bow, a shaft and two teeth.
        var side = Math.Min(r.Width, r.Height);
        var x = r.X + (r.Width - side) / 2f;
        var y = r.Y + (r.Height - side) / 2f;
        var c = color.ToRaylib();
        FillEllipse(new Vector2(x + side * 0.28f, y + side * 0.5f), side * 0.24f, side * 0.24f, color);
        FillEllipse(new Vector2(x + side * 0.28f, y + side * 0.5f), side * 0.1f, side * 0.1f, color.Scaled(0.55f));
        Raylib.DrawRectangleRec(new Rectangle(x + side * 0.48f, y + side * 0.43f, side * 0.46f, side * 0.14f), c);
        Raylib.DrawRectangleRec(new Rectangle(x + side * 0.7f, y + side * 0.55f, side * 0.08f, side * 0.16f), c);
        Raylib.DrawRectangleRec(new Rectangle(x + side * 0.84f, y + side * 0.55f, side * 0.1f, side * 0.22f), c);
    }

    private static void DrawStar(Vector2 center, float outer, Color color)
    {
        var inner = outer * 0.45f;
        var c = color.ToRaylib();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i < 10; i++)
        {
            var p0 = StarPoint(center, i, i % 2 == 0 ? outer : inner);
            var p1 = StarPoint(center, i + 1, i % 2 == 0 ? inner : outer);
            Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.Vertex2f(p0.X, p0.Y);
        }

        Rlgl.End();
    }

    private static Vector2 StarPoint(Vector2 center, int i, float radius)
    {
        var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
        return center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    private static void DrawWave(Rectangle r, Color color, Color accent, double time)
    {
        const int strips = 32;
        var phase = (float)(time * 2.0 % (2.0 * Math.PI));
        var c = color.ToRaylib();
        Span<Vector2> crest = stackalloc Vector2[strips + 1];
        for (var i = 0; i <= strips; i++)
        {
            var u = (float)i / strips;
            var top = r.Y + r.Height * (0.3f + 0.12f * MathF.Sin(u * 4f * MathF.PI + phase));
            crest[i] = new Vector2(r.X + u * r.Width, top);
        }

        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var bottom = r.Y + r.Height;
        for (var i = 0; i < strips; i++)
        {
            var a = crest[i];
            var b = crest[i + 1];
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(a.X, bottom);
            Rlgl.Vertex2f(b.X, bottom);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, bottom);
            Rlgl.Vertex2f(b.X, b.Y);
        }

        Rlgl.End();
        var foam = accent.WithAlpha(accent.A * color.A).ToRaylib();
        var thickness = Math.Max(1.5f, r.Height * 0.04f);
        for (var i = 0; i < strips; i++)
        {
            Raylib.DrawLineEx(crest[i], crest[i + 1], thickness, foam);
        }
    }

    /// <summary>Sky, sea and an island in the island's colour with its landmark: beach palm, volcano, snow peak, lighthouse, forest, flowers.</summary>
    private static void DrawIsland(Rectangle r, Color tint, Color accent, int variant)
    {
        var c = Center(r);
        var rad = MathF.Min(r.Width, r.Height) / 2f;
        var a = tint.A;
        FillEllipse(c, rad, rad, Color.White.WithAlpha(a));
        FillEllipse(c, rad * 0.9f, rad * 0.9f, Hex("#9ED8FF").WithAlpha(a));
        Raylib.DrawCircleSector(c, rad * 0.9f, 0f, 180f, 32, Hex("#2E8FD0").WithAlpha(a).ToRaylib());
        var ground = new Vector2(c.X, c.Y + rad * 0.08f);
        FillEllipse(ground, rad * 0.62f, rad * 0.24f, accent.WithAlpha(a));
        var top = ground.Y - rad * 0.12f;
        switch (variant)
        {
            case 1:
                Triangle(new(c.X, top - rad * 0.55f), new(c.X - rad * 0.42f, top + rad * 0.1f), new(c.X + rad * 0.42f, top + rad * 0.1f), Hex("#6B4A3A").WithAlpha(a));
                Triangle(new(c.X, top - rad * 0.55f), new(c.X - rad * 0.13f, top - rad * 0.35f), new(c.X + rad * 0.13f, top - rad * 0.35f), Hex("#FF4A1C").WithAlpha(a));
                break;
            case 2:
                Triangle(new(c.X, top - rad * 0.6f), new(c.X - rad * 0.45f, top + rad * 0.1f), new(c.X + rad * 0.45f, top + rad * 0.1f), Hex("#7C93B0").WithAlpha(a));
                Triangle(new(c.X, top - rad * 0.6f), new(c.X - rad * 0.18f, top - rad * 0.32f), new(c.X + rad * 0.18f, top - rad * 0.32f), Color.White.WithAlpha(a));
                break;
            case 3:
                Raylib.DrawRectangleRec(new Rectangle(c.X - rad * 0.1f, top - rad * 0.55f, rad * 0.2f, rad * 0.6f), Color.White.WithAlpha(a).ToRaylib());
                Raylib.DrawRectangleRec(new Rectangle(c.X - rad * 0.1f, top - rad * 0.35f, rad * 0.2f, rad * 0.12f), Hex("#E0503C").WithAlpha(a).ToRaylib());
                FillEllipse(new Vector2(c.X, top - rad * 0.6f), rad * 0.1f, rad * 0.08f, Hex("#FFD23F").WithAlpha(a));
                break;
            case 4:
                for (var i = -1; i <= 1; i++)
                {
                    var x = c.X + i * rad * 0.25f;
                    var h = i == 0 ? 0.6f : 0.42f;
                    Triangle(new(x, top - rad * h), new(x - rad * 0.16f, top + rad * 0.05f), new(x + rad * 0.16f, top + rad * 0.05f), Hex("#1F6B33").WithAlpha(a));
                }

                break;
            case 5:
                for (var i = 0; i < 5; i++)
                {
                    var x = c.X + (i - 2) * rad * 0.2f;
                    var y = top - rad * (0.08f + 0.1f * (i % 2));
                    FillEllipse(new Vector2(x, y), rad * 0.09f, rad * 0.09f, Hex(Petals[i % Petals.Length]).WithAlpha(a));
                }

                break;
            default:
                Raylib.DrawLineEx(new Vector2(c.X + rad * 0.05f, top + rad * 0.05f), new Vector2(c.X + rad * 0.15f, top - rad * 0.5f), MathF.Max(2f, rad * 0.08f), Hex("#8A5A2B").WithAlpha(a).ToRaylib());
                for (var i = 0; i < 3; i++)
                {
                    var angle = -0.6f + i * 0.6f;
                    FillEllipse(new Vector2(c.X + rad * 0.15f + MathF.Sin(angle) * rad * 0.22f, top - rad * 0.5f + MathF.Cos(angle) * rad * 0.05f), rad * 0.2f, rad * 0.08f, Hex("#2FA84F").WithAlpha(a));
                }

                break;
        }
    }

    private static readonly string[] Petals = ["#FF7AA8", "#FFD23F", "#FFFFFF", "#FF9F1C"];

    private static readonly Dictionary<string, Color> HexColors = [];

    /// <summary>A colour written in hexadecimal, read once: the badges are drawn every frame.</summary>
    private static Color Hex(string hex)
    {
        if (!HexColors.TryGetValue(hex, out var color))
        {
            color = Color.FromHex(hex);
            HexColors[hex] = color;
        }

        return color;
    }

    private static void Triangle(Vector2 apex, Vector2 left, Vector2 right, Color color) =>
        Raylib.DrawTriangle(apex, left, right, color.ToRaylib());

    private static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
}
