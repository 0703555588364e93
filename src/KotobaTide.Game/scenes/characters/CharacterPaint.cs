/*
 * Turns one character's colour strings into named materials that the part builders read. Each
 * instance makes its own set when constructed, with names such as "Chara03 main", while the static
 * materials are the same objects for all characters, so changing one of them changes each
 * character that uses it.
 */
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;

namespace KotobaTide.Game.Scenes;

/// <summary>The materials of one character, made once from its look and shared by its parts.</summary>
internal sealed class CharacterPaint(CharacterLook look, string id)
{
    public static readonly Material EyeWhite = MeshParts.Lit("eye white", "#FFFFFF");
    public static readonly Material Pupil = MeshParts.Lit("pupil", "#1E1E2A");
    public static readonly Material Blush = MeshParts.Lit("blush", "#FF9AA8");
    public static readonly Material Gold = MeshParts.Lit("gold", "#FFC83D");

    public Material Main { get; } = Paint(id, "main", look.Main);
    public Material Belly { get; } = Paint(id, "belly", look.Belly);
    public Material Limbs { get; } = Paint(id, "limbs", look.Limbs);
    /// <summary>
    /// A look without a face colour of its own gets its head in the main colour.
    /// </summary>
    public Material Face { get; } = Paint(id, "face", look.Face ?? look.Main);
    public Material Feet { get; } = Paint(id, "feet", look.Feet);
    public Material Accessory { get; } = Paint(id, "accessory", look.AccessoryColor);
    public Material Detail { get; } = Paint(id, "detail", look.Detail);

    private static Material Paint(string id, string part, string hex) => new(id + " " + part, Color.FromHex(hex));
}
