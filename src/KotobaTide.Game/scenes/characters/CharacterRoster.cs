/*
 * Defines the looks of the playable characters and turns each into a template that can build it. A
 * character's position in the table is its number: it sets the template name, the material name
 * prefix and the place in Names, so these always agree. When a template runs its callback,
 * BuildOne has CharacterParts make the figure under the given root, then puts an Animator on it
 * whose controller is made from the resulting rig.
 */
using System.Globalization;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// The playable characters, in the order the game numbers them (0 is the one every player
/// starts with). Each template builds a root holding a "model" with the parts and the Animator.
/// </summary>
public static class CharacterRoster
{
    /// <summary>
    /// Order matters: inserting, removing or moving an entry renumbers the ones after it, and with
    /// them what any stored or passed index refers to. Add new characters at the end. The table
    /// must also stay above Names, because static initialisers run from top to bottom and Names
    /// reads it.
    /// </summary>
    private static readonly CharacterLook[] Looks =
    [
        new("マルマル", BodyShape.Round, HeadShape.Round, "#4DA8FF", "#E8F6FF", "#4DA8FF", Accessory.Cape, "#E63946") { Feet = "#E63946" },
        new("ペンすけ", BodyShape.Round, HeadShape.Round, "#2E3A59", "#FFFFFF", "#2E3A59", Accessory.BowTie, "#E63946")
        {
            Feet = "#FF9F1C", Snout = Snout.Beak, Eyes = EyeStyle.Patched,
        },
        new("ミャーコ", BodyShape.Round, HeadShape.Round, "#F4A259", "#FFF1DC", "#F4A259", Accessory.Fish, "#5DA9E9")
        {
            Feet = "#FFF1DC", Ears = Ears.Pointed, Snout = Snout.CatNose,
        },
        new("ケロキング", BodyShape.Round, HeadShape.Round, "#6CC24A", "#E8F5C8", "#6CC24A", Accessory.Crown, "#FFC83D")
        {
            Feet = "#58A63B", Eyes = EyeStyle.Bulging, Snout = Snout.WideMouth,
        },
        new("ボルト", BodyShape.Box, HeadShape.Box, "#A9B8C9", "#5B6B80", "#7D8CA3", Accessory.Antenna, "#FF4D4D")
        {
            Feet = "#4A5568", Eyes = EyeStyle.Screen, Snout = Snout.None, Detail = "#48E5FF",
        },
        new("カゲマル", BodyShape.Drum, HeadShape.Round, "#2B2D42", "#3D405B", "#2B2D42", Accessory.NinjaScarf, "#E63946")
        {
            Feet = "#1B1C2B", Snout = Snout.None, Detail = "#FFD6A5",
        },
        new("キャプテンヒゲ", BodyShape.Drum, HeadShape.Round, "#D62828", "#FFFFFF", "#D62828", Accessory.PirateHat, "#1F1F1F")
        {
            Face = "#FFD6A5", Feet = "#3B2A20",
        },
        new("シェフポトフ", BodyShape.Drum, HeadShape.Round, "#FFFFFF", "#EEF1F4", "#FFFFFF", Accessory.Toque, "#FFFFFF")
        {
            Face = "#FFD6A5", Feet = "#343A40", Detail = "#E63946",
        },
        new("クマきち", BodyShape.Round, HeadShape.Round, "#8D5A3B", "#D9A77A", "#8D5A3B", Accessory.Scarf, "#2A9D8F")
        {
            Feet = "#6B4226", Ears = Ears.Round, Snout = Snout.Muzzle, Detail = "#E9C46A",
        },
        new("ガァコ", BodyShape.Round, HeadShape.Round, "#FFE066", "#FFF7CC", "#FFE066", Accessory.FloatRing, "#FF5D8F")
        {
            Feet = "#FF8C42", Snout = Snout.Bill,
        },
        new("ピポ", BodyShape.Round, HeadShape.Round, "#7E57C2", "#FFD23F", "#9BE564", Accessory.AntennaBalls, "#FF66C4")
        {
            Face = "#9BE564", Feet = "#5E3FA0", Eyes = EyeStyle.Alien,
        },
        new("ランスロ", BodyShape.Drum, HeadShape.Round, "#3F6FC4", "#FFD166", "#B8C4D6", Accessory.PlumedHelmet, "#E63946")
        {
            Face = "#C9D3E0", Feet = "#8A96A8", Eyes = EyeStyle.Visor, Snout = Snout.None,
        },
        new("ジャック", BodyShape.Drum, HeadShape.Pumpkin, "#5A3D7A", "#7B5AA6", "#5A3D7A", Accessory.WitchHat, "#2E2240")
        {
            Face = "#FF8C1A", Feet = "#2E2240", Eyes = EyeStyle.Carved, Snout = Snout.None, Detail = "#FFC83D",
        },
        new("ササまる", BodyShape.Round, HeadShape.Round, "#FFFFFF", "#F2F2F2", "#26262E", Accessory.Bamboo, "#8BCB4E")
        {
            Feet = "#26262E", Ears = Ears.Round, Snout = Snout.Nose, Eyes = EyeStyle.Patched, Detail = "#26262E",
        },
    ];

    /// <summary>The characters' names as the game shows them (collection, offer, prize), by index.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Looks.Select(l => l.Name).ToArray());

    /// <summary>One template per character, named "Chara00", "Chara01", ...</summary>
    public static ObjectTemplate[] Build() =>
        [.. Looks.Select((look, i) => new ObjectTemplate("Chara" + i.ToString("00", CultureInfo.InvariantCulture), root => BuildOne(root, look, i)))];

    /// <summary>
    /// Each call makes its own materials, rig and scratch pose, so two figures of the same
    /// character can be animated independently.
    /// </summary>
    private static void BuildOne(GameObject root, CharacterLook look, int index)
    {
        // The same text as the template's name: index 3 gives "Chara03", and its materials are
        // called "Chara03 main" and so on. Change both places together.
        var rig = CharacterParts.Build(root, look, "Chara" + index.ToString("00", CultureInfo.InvariantCulture));
        // This must follow the build, since the controller needs the finished rig. The Animator
        // sits on the model and not on the root; the rig moves only the model and the joints in
        // it, so the root's own position, rotation and scale stay free for whoever places the
        // character.
        rig.Model.AddComponent(new Animator { Controller = CharacterAnimations.Controller(rig) });
    }
}
