namespace KotobaTide.Game.Scenes;

internal enum BodyShape
{
    /// <summary>A plump ball, for animals and the hero.</summary>
    Round,

    /// <summary>An upright drum, for the people in costume.</summary>
    Drum,

    /// <summary>A box, for machines.</summary>
    Box,
}

internal enum HeadShape
{
    Round,
    Box,

    /// <summary>Wide and ribbed, with a stem.</summary>
    Pumpkin,
}

internal enum Ears
{
    None,
    Pointed,
    Round,
}

internal enum Snout
{
    Smile,

    /// <summary>A pointed beak in the feet colour.</summary>
    Beak,

    /// <summary>A flat duck bill in the feet colour.</summary>
    Bill,

    /// <summary>A pale snout in the belly colour with a dark nose.</summary>
    Muzzle,

    CatNose,
    Nose,
    WideMouth,

    /// <summary>Nothing: the face is drawn by the accessory.</summary>
    None,
}

internal enum EyeStyle
{
    /// <summary>White eyes with dark pupils on the face.</summary>
    Friendly,

    /// <summary>Eyes sitting on top of the head, frog style.</summary>
    Bulging,

    /// <summary>Big dark ovals.</summary>
    Alien,

    /// <summary>Glowing squares.</summary>
    Screen,

    /// <summary>Dark pupils inside patches of the detail colour.</summary>
    Patched,

    /// <summary>Dark triangles cut into a lantern face.</summary>
    Carved,

    /// <summary>A dark slit across a helmet.</summary>
    Visor,
}

internal enum Accessory
{
    Cape,
    BowTie,
    Fish,
    Crown,
    Antenna,
    NinjaScarf,
    PirateHat,
    Toque,
    Scarf,
    FloatRing,
    AntennaBalls,
    PlumedHelmet,
    WitchHat,
    Bamboo,
}

/// <summary>What makes one character: its shapes, its colours and the thing it carries or wears.</summary>
internal sealed record CharacterLook(string Name, BodyShape Body, HeadShape Head, string Main, string Belly, string Limbs, Accessory Accessory, string AccessoryColor)
{
    public Ears Ears { get; init; }
    public Snout Snout { get; init; }
    public EyeStyle Eyes { get; init; }

    /// <summary>Head colour when it differs from the body (a face under a costume).</summary>
    public string? Face { get; init; }

    public string Feet { get; init; } = "#3A3A48";

    /// <summary>A second colour for eye patches, glows, stripes and trims.</summary>
    public string Detail { get; init; } = "#FFFFFF";
}
