using KotobaTide.Engine.Core;

namespace KotobaTide.Engine.Rendering;

/// <summary>How a surface is shaded.</summary>
public enum Shading
{
    /// <summary>Lit by the scene light.</summary>
    Lit,

    /// <summary>Flat colour, unaffected by light.</summary>
    Unlit,

    /// <summary>Translucent animated sea surface.</summary>
    Water,
}

/// <summary>The look of a mesh: a named colour with a shading mode.</summary>
public sealed record Material(string Name, Color Color, Shading Shading = Shading.Lit)
{
    /// <summary>A second colour some shadings use (the sea's foam, a stripe).</summary>
    public Color Accent { get; init; } = Color.White;
}
