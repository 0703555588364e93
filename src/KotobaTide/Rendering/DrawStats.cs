using System.Globalization;

namespace KotobaTide.Rendering;

/// <summary>What one drawn frame held, for the frame measurement and the bare loop it is compared with.</summary>
internal sealed class DrawStats
{
    public int Meshes { get; set; }

    /// <summary>Calls that drew the meshes: one per batch of opaque ones, one per translucent one.</summary>
    public int MeshDrawCalls { get; set; }
    public int CubeOutlines { get; set; }
    public int WorldGraphics { get; set; }
    public int ScreenGraphics { get; set; }
    public int Texts { get; set; }
    public int Glyphs { get; set; }

    public void Clear()
    {
        Meshes = 0;
        MeshDrawCalls = 0;
        CubeOutlines = 0;
        WorldGraphics = 0;
        ScreenGraphics = 0;
        Texts = 0;
        Glyphs = 0;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"meshes {Meshes} (cube outlines {CubeOutlines}, in {MeshDrawCalls} draw calls), world graphics {WorldGraphics}, screen graphics {ScreenGraphics}, texts {Texts}, glyphs {Glyphs}");
}
