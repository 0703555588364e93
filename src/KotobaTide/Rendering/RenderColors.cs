using KotobaTide.Engine.Core;
using RlColor = Raylib_cs.Color;

namespace KotobaTide.Rendering;

/// <summary>Conversions from the engine's float colours to the window library's bytes.</summary>
internal static class RenderColors
{
    public static RlColor ToRaylib(this Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RlColor ToRaylib(this Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(alpha));

    /// <summary>Darker (below 1) or lighter (above 1), alpha kept.</summary>
    public static Color Scaled(this Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Perceived brightness, 0 to 1.</summary>
    public static float Luminance(this Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
