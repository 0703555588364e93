/*
 * Adds the costume pieces of a character out of simple coloured meshes. Dress picks one method by
 * the accessory value, and that method hangs its parts on the head, the model or the right arm of
 * the given frame, so that they move with that joint. Positions are local to the parent, with the
 * face towards negative z, and the skull is asked for its top and its front surface where a part
 * must sit on the head. Colours come from the character's paint, or from a few materials shared by
 * all characters.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using static KotobaTide.Game.Scenes.MeshParts;

namespace KotobaTide.Game.Scenes;

/// <summary>
/// The one thing that makes each character itself. Worn things hang on the head or the model,
/// held things on the right arm, so they follow the joint they belong to.
/// </summary>
internal static class CharacterAccessories
{
    public static readonly Material Leaf = Lit("leaf", "#4E9A3A");
    /// <summary>
    /// This material and its neighbours are created once and shared, so a change to one shows on
    /// every character that uses it.
    /// </summary>
    private static readonly Material Ruby = Lit("ruby", "#E0245E");
    private static readonly Material Brown = Lit("moustache", "#6B4226");

    /// <summary>
    /// A value without a case adds nothing and raises no error, so a new accessory needs its own
    /// case here or the character silently goes without it.
    /// </summary>
    public static void Dress(Accessory accessory, CharacterFrame f)
    {
        switch (accessory)
        {
            case Accessory.Cape:
                Cape(f);
                break;
            case Accessory.BowTie:
                BowTie(f);
                break;
            case Accessory.Fish:
                Fish(f);
                break;
            case Accessory.Crown:
                Crown(f);
                break;
            case Accessory.Antenna:
                Antenna(f);
                break;
            case Accessory.NinjaScarf:
                NinjaScarf(f);
                break;
            case Accessory.PirateHat:
                PirateHat(f);
                break;
            case Accessory.Toque:
                Toque(f);
                break;
            case Accessory.Scarf:
                Scarf(f);
                break;
            case Accessory.FloatRing:
                FloatRing(f);
                break;
            case Accessory.AntennaBalls:
                AntennaBalls(f);
                break;
            case Accessory.PlumedHelmet:
                PlumedHelmet(f);
                break;
            case Accessory.WitchHat:
                WitchHat(f);
                break;
            case Accessory.Bamboo:
                Bamboo(f);
                break;
            default:
                break;
        }
    }

    private static void Cape(CharacterFrame f)
    {
        // The cape hangs behind the body at positive z. The -10 degree tilt brings its top edge in
        // towards the neck and lets the hem stand away from the legs.
        Add(f.Model, "cape", MeshShape.Cube, f.Paint.Accessory, new(0f, 0.5f, 0.33f), new(0.56f, 0.54f, 0.04f), new(-10f, 0f, 0f));
        Add(f.Model, "collar", MeshShape.Cylinder, f.Paint.Accessory, new(0f, f.BodyTop - 0.04f, 0f), new(0.46f, 0.07f, 0.44f));
        // A cylinder's axis runs along y, so a quarter turn about x makes its flat end face
        // forward as a round badge.
        Add(f.Model, "badge", MeshShape.Cylinder, CharacterPaint.Gold, new(0f, 0.5f, -0.35f), new(0.17f, 0.04f, 0.17f), new(90f, 0f, 0f));
        Cheeks(f);
    }

    private static void BowTie(CharacterFrame f)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The roll of 90 degrees times the side points each cone's tip inwards, so the tips
            // meet under the knot and the wide ends face out.
            Add(f.Model, side < 0 ? "bowL" : "bowR", MeshShape.Cone, f.Paint.Accessory, new(0.075f * side, 0.79f, -0.22f), new(0.13f, 0.13f, 0.06f), new(0f, 0f, 90f * side));
        }

        Add(f.Model, "bowKnot", MeshShape.Sphere, f.Paint.Accessory, new(0f, 0.79f, -0.235f), new(0.06f, 0.06f, 0.06f));
        Cheeks(f);
    }

    // Held crosswise in the mouth: the one picture everybody has of a cat and a fish.
    private static void Fish(CharacterFrame f)
    {
        const float y = 0.1f;
        // The depth is taken once at the middle of the fish and reused for tail and eye, which
        // keeps the three parts in line. The body ends at x = 0.04 + 0.17 = 0.21 and the tail
        // begins at 0.25 - 0.06 = 0.19, so they overlap instead of leaving a gap.
        var z = f.Skull.Front(0.04f, y, 0.02f);
        Add(f.Head, "fish", MeshShape.Sphere, f.Paint.Accessory, new(0.04f, y, z), new(0.34f, 0.13f, 0.08f));
        Add(f.Head, "fishTail", MeshShape.Cone, f.Paint.Accessory, new(0.25f, y, z + 0.01f), new(0.15f, 0.12f, 0.04f), new(0f, 0f, 90f));
        Add(f.Head, "fishEye", MeshShape.Sphere, CharacterPaint.Pupil, new(-0.07f, y + 0.015f, z - 0.035f), new(0.03f, 0.03f, 0.02f));
    }

    private static void Crown(CharacterFrame f)
    {
        var top = f.Skull.Top;
        Add(f.Head, "crown", MeshShape.Cylinder, CharacterPaint.Gold, new(0f, top, 0f), new(0.24f, 0.1f, 0.24f));
        for (var i = 0; i < 5; i++)
        {
            // Five points stand 72 degrees apart. Starting at -90 degrees puts point 0 at x = 0, z
            // = -0.09, the middle of the front, right above the gem.
            var angle = MathF.Tau * i / 5f - MathF.PI / 2f;
            var at = new Vector3(MathF.Cos(angle) * 0.09f, top + 0.09f, MathF.Sin(angle) * 0.09f);
            Add(f.Head, "crownPoint" + i, MeshShape.Cone, CharacterPaint.Gold, at, new(0.07f, 0.09f, 0.07f));
        }

        Add(f.Head, "crownGem", MeshShape.Sphere, Ruby, new(0f, top, -0.12f), new(0.06f, 0.06f, 0.03f));
    }

    private static void Antenna(CharacterFrame f)
    {
        var top = f.Skull.Top;
        Pole(f.Head, "antenna", f.Paint.Limbs, new(0f, top, 0f), new(0f, top + 0.15f, 0f), 0.035f);
        // The ball's radius is 0.05, so its underside is at top + 0.14, just below the pole's end
        // at top + 0.15, and the two join without a gap.
        Add(f.Head, "antennaBall", MeshShape.Sphere, f.Paint.Accessory, new(0f, top + 0.19f, 0f), new(0.1f, 0.1f, 0.1f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The roll of 90 degrees lays the cylinder's axis along x, so the bolts stick out
            // sideways from the head at the height of its centre.
            Add(f.Head, side < 0 ? "boltL" : "boltR", MeshShape.Cylinder, f.Paint.Limbs, new(0.3f * side, f.Skull.Centre.Y, 0f), new(0.12f, 0.06f, 0.12f), new(0f, 0f, 90f));
        }

        Add(f.Head, "grille", MeshShape.Cube, CharacterPaint.Pupil, new(0f, 0.13f, f.Skull.Front(0f, 0.13f, 0.005f)), new(0.24f, 0.05f, 0.03f));
        Add(f.Model, "buttonRed", MeshShape.Sphere, f.Paint.Accessory, new(-0.08f, 0.5f, -0.26f), new(0.07f, 0.07f, 0.04f));
        Add(f.Model, "buttonYellow", MeshShape.Sphere, CharacterPaint.Gold, new(0.08f, 0.5f, -0.26f), new(0.07f, 0.07f, 0.04f));
    }

    private static void NinjaScarf(CharacterFrame f)
    {
        var eyes = f.Skull.Front(0f, 0.29f);
        // The band is 0.2 deep and its centre lies 0.09 behind the face, so its front bulges only
        // 0.01 past the surface.
        Add(f.Head, "eyeBand", MeshShape.Sphere, f.Paint.Detail, new(0f, 0.29f, eyes + 0.09f), new(0.48f, 0.17f, 0.2f));
        Add(f.Head, "headband", MeshShape.Cylinder, f.Paint.Accessory, new(0f, 0.41f, 0f), new(0.57f, 0.06f, 0.52f));
        Add(f.Head, "headbandTail", MeshShape.Cube, f.Paint.Accessory, new(0.1f, 0.36f, 0.3f), new(0.06f, 0.2f, 0.02f), new(-30f, 0f, -35f));
        // Reuses the plain scarf with its front tail and stripe, then adds a second tail at the
        // back. That tail has its own name, apart from the "scarfTail" made by Scarf.
        Scarf(f);
        Add(f.Model, "scarfTail2", MeshShape.Cube, f.Paint.Accessory, new(-0.12f, 0.66f, 0.3f), new(0.1f, 0.3f, 0.03f), new(-25f, 0f, 20f));
    }

    private static void PirateHat(CharacterFrame f)
    {
        var top = f.Skull.Top;
        Add(f.Head, "hatBrim", MeshShape.Cylinder, f.Paint.Accessory, new(0f, top - 0.05f, 0.02f), new(0.72f, 0.05f, 0.5f));
        Add(f.Head, "hat", MeshShape.Cylinder, f.Paint.Accessory, new(0f, top + 0.04f, 0.03f), new(0.44f, 0.18f, 0.38f));
        Add(f.Head, "hatSkull", MeshShape.Sphere, f.Paint.Detail, new(0f, top + 0.04f, -0.17f), new(0.09f, 0.08f, 0.03f));
        Add(f.Head, "eyePatch", MeshShape.Sphere, CharacterPaint.Pupil, new(-0.12f, 0.29f, f.Skull.Front(-0.12f, 0.29f, 0.04f)), new(0.14f, 0.14f, 0.04f));
        // The strap is a thin tilted disc through the whole head; just the rim that is wider than
        // the skull shows, as a line running round it.
        Add(f.Head, "patchStrap", MeshShape.Cylinder, CharacterPaint.Pupil, new(0f, 0.31f, 0f), new(0.64f, 0.025f, 0.58f), new(0f, 0f, -28f));
        Add(f.Model, "belt", MeshShape.Cylinder, CharacterPaint.Pupil, new(0f, 0.34f, 0f), new(0.6f, 0.07f, 0.52f));
        Add(f.Model, "buckle", MeshShape.Cube, CharacterPaint.Gold, new(0f, 0.34f, -0.26f), new(0.1f, 0.08f, 0.03f));
    }

    private static void Toque(CharacterFrame f)
    {
        var top = f.Skull.Top;
        Add(f.Head, "toque", MeshShape.Cylinder, f.Paint.Accessory, new(0f, top - 0.04f, 0f), new(0.42f, 0.14f, 0.4f));
        Add(f.Head, "toquePuff", MeshShape.Sphere, f.Paint.Accessory, new(0f, top + 0.05f, 0f), new(0.5f, 0.2f, 0.46f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The depth is read at x = 0.06 for both halves, which relies on the head being the
            // same left and right. The roll changes sign with the side, so both outer ends droop.
            Add(f.Head, side < 0 ? "moustacheL" : "moustacheR", MeshShape.Sphere, Brown, new(0.06f * side, 0.21f, f.Skull.Front(0.06f, 0.21f, 0.01f)), new(0.12f, 0.05f, 0.04f), new(0f, 0f, -18f * side));
        }

        Add(f.Model, "neckerchief", MeshShape.Sphere, f.Paint.Detail, new(0f, 0.79f, -0.2f), new(0.26f, 0.1f, 0.12f));
        Add(f.Model, "button1", MeshShape.Sphere, CharacterPaint.Pupil, new(0f, 0.56f, -0.265f), new(0.05f, 0.05f, 0.03f));
        Add(f.Model, "button2", MeshShape.Sphere, CharacterPaint.Pupil, new(0f, 0.43f, -0.265f), new(0.05f, 0.05f, 0.03f));
    }

    private static void Scarf(CharacterFrame f)
    {
        Add(f.Model, "scarf", MeshShape.Cylinder, f.Paint.Accessory, new(0f, 0.8f, 0f), new(0.52f, 0.1f, 0.48f));
        Add(f.Model, "scarfTail", MeshShape.Cube, f.Paint.Accessory, new(0.13f, 0.66f, -0.29f), new(0.12f, 0.28f, 0.05f), new(0f, 0f, 8f));
        Add(f.Model, "scarfStripe", MeshShape.Cube, f.Paint.Detail, new(0.135f, 0.6f, -0.3f), new(0.125f, 0.04f, 0.05f), new(0f, 0f, 8f));
    }

    private static void FloatRing(CharacterFrame f)
    {
        Add(f.Model, "floatRing", MeshShape.Cylinder, f.Paint.Accessory, new(0f, 0.42f, 0f), new(0.96f, 0.17f, 0.86f));
        for (var i = 0; i < 4; i++)
        {
            // The stripes sit at 45, 135, 225 and 315 degrees. They use separate radii for x and z
            // because the ring is oval: its half widths are 0.48 and 0.43, and the stripes are
            // centred slightly inside at 0.45 and 0.4.
            var angle = MathF.PI / 4f + MathF.PI / 2f * i;
            var at = new Vector3(MathF.Cos(angle) * 0.45f, 0.42f, MathF.Sin(angle) * 0.4f);
            // Dividing by Deg2Rad turns the angle into degrees, and the minus sign is needed
            // because a positive yaw turns x towards negative z. The height of 0.175 against the
            // ring's 0.17 lets the stripe show above its surface.
            Add(f.Model, "ringStripe" + i, MeshShape.Cube, f.Paint.Detail, at, new(0.1f, 0.175f, 0.1f), new(0f, -angle / MathUtil.Deg2Rad, 0f));
        }

        Add(f.Head, "tuft", MeshShape.Cone, f.Paint.Main, new(0f, f.Skull.Top + 0.03f, 0.02f), new(0.1f, 0.14f, 0.1f), new(-15f, 0f, 0f));
    }

    private static void AntennaBalls(CharacterFrame f)
    {
        var top = f.Skull.Top;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var tag = side < 0 ? "L" : "R";
            // Pole and ball share this tip, so moving it moves both. The ball's centre is 0.03
            // beyond it, less than its radius of 0.05, which hides the pole's end inside the ball.
            var tip = new Vector3(0.15f * side, top + 0.1f, 0f);
            Pole(f.Head, "antenna" + tag, f.Paint.Face, new(0.07f * side, top - 0.03f, 0f), tip, 0.035f);
            Add(f.Head, "antennaBall" + tag, MeshShape.Sphere, f.Paint.Accessory, tip + new Vector3(0f, 0.03f, 0f), new(0.1f, 0.1f, 0.1f));
        }
    }

    private static void PlumedHelmet(CharacterFrame f)
    {
        var top = f.Skull.Top;
        Add(f.Head, "crest", MeshShape.Cube, f.Paint.Face, new(0f, top - 0.01f, 0.02f), new(0.06f, 0.07f, 0.44f));
        // Three overlapping balls form the plume, each smaller, lower and further back than the
        // one before, so that it falls towards the neck.
        Add(f.Head, "plume", MeshShape.Sphere, f.Paint.Accessory, new(0f, top + 0.05f, -0.02f), new(0.13f, 0.2f, 0.2f));
        Add(f.Head, "plume2", MeshShape.Sphere, f.Paint.Accessory, new(0f, top + 0.03f, 0.12f), new(0.12f, 0.17f, 0.18f));
        Add(f.Head, "plume3", MeshShape.Sphere, f.Paint.Accessory, new(0f, top - 0.03f, 0.23f), new(0.1f, 0.14f, 0.14f));
        Add(f.Head, "helmetRim", MeshShape.Cylinder, f.Paint.Limbs, new(0f, 0.14f, 0f), new(0.6f, 0.05f, 0.54f));
    }

    private static void WitchHat(CharacterFrame f)
    {
        // The hat's parts are placed relative to this pivot, so the single 15 degree roll tilts
        // them as one piece, with the tip leaning towards negative x.
        var hat = Pivot(f.Head, "hat", new(-0.1f, f.Skull.Top - 0.06f, 0f));
        hat.Transform.LocalEulerAngles = new(0f, 0f, 15f);
        Add(hat, "hatBrim", MeshShape.Cylinder, f.Paint.Accessory, Vector3.Zero, new(0.5f, 0.04f, 0.48f));
        Add(hat, "hatBand", MeshShape.Cylinder, f.Paint.Detail, new(0f, 0.04f, 0f), new(0.31f, 0.04f, 0.31f));
        Add(hat, "hatTop", MeshShape.Cone, f.Paint.Accessory, new(0f, 0.14f, 0f), new(0.3f, 0.25f, 0.3f));
        // Mouth and tooth belong to the face, not to the hat, so they hang on the head and stay
        // level while the hat tilts.
        Add(f.Head, "mouth", MeshShape.Sphere, CharacterPaint.Pupil, new(0f, 0.13f, f.Skull.Front(0f, 0.13f, -0.01f)), new(0.3f, 0.07f, 0.05f));
        Add(f.Head, "tooth", MeshShape.Cube, f.Paint.Face, new(0.04f, 0.15f, f.Skull.Front(0.04f, 0.15f, 0.01f)), new(0.06f, 0.05f, 0.03f));
    }

    private static void Bamboo(CharacterFrame f)
    {
        // The grip point in the arm's own space; stalk, nodes and leaf are all offset from it, so
        // changing it shifts the whole bamboo.
        var hand = new Vector3(0f, -0.3f, -0.08f);
        Add(f.ArmR, "bamboo", MeshShape.Cylinder, f.Paint.Accessory, hand, new(0.07f, 0.56f, 0.07f));
        for (var i = -1; i <= 1; i++)
        {
            // The nodes land at y = -0.47, -0.3 and -0.13 and are named 0 to 2. They are wider
            // than the stalk, 0.085 against 0.07, so they show as rings around it.
            Add(f.ArmR, "bambooNode" + (i + 1), MeshShape.Cylinder, Leaf, hand + new Vector3(0f, 0.17f * i, 0f), new(0.085f, 0.025f, 0.085f));
        }

        Add(f.ArmR, "bambooLeaf", MeshShape.Sphere, Leaf, hand + new Vector3(-0.05f, 0.27f, 0f), new(0.14f, 0.04f, 0.07f), new(0f, 0f, 25f));
    }

    /// <summary>
    /// Shared by the cape and the bow tie. Both cheeks use the depth at x = 0.2, which counts on a
    /// symmetric head.
    /// </summary>
    private static void Cheeks(CharacterFrame f)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Add(f.Head, side < 0 ? "cheekL" : "cheekR", MeshShape.Sphere, CharacterPaint.Blush, new(0.2f * side, 0.19f, f.Skull.Front(0.2f, 0.19f, -0.015f)), new(0.08f, 0.05f, 0.03f));
        }
    }
}
