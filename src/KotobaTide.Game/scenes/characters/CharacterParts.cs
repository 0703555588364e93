/*
 * Assembles a character from simple meshes hung on pivots and returns the rig that later moves
 * those pivots. Build sets the order: the body comes first because it gives the shoulder point for
 * the arms, and the skull comes before eyes, ears and snout because they ask it where its surface
 * lies. Accessories go on last, with the pivots, skull and body top handed over in a
 * CharacterFrame. Coordinates under the head are local to the neck, so a face part at y = 0.29
 * stands at 1.05 in the model.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using static KotobaTide.Game.Scenes.MeshParts;

namespace KotobaTide.Game.Scenes;

/// <summary>The head's main shape, so that faces and hats can sit on its surface.</summary>
internal readonly record struct Skull(Vector3 Centre, Vector3 Size, bool Flat)
{
    public float Top => Centre.Y + Size.Y / 2f;

    /// <summary>The z of the face at head-local (x, y), moved <paramref name="lift"/> out towards the camera.</summary>
    public float Front(float x, float y, float lift = 0f)
    {
        // A box has the same front plane at any x and y, so both are ignored, even beyond its
        // edges.
        if (Flat)
        {
            return Centre.Z - Size.Z / 2f - lift;
        }

        // Offsets from the centre as fractions of the half size, so the outline lies where u² + v²
        // = 1. Centre.X is not subtracted, so this holds only for skulls centred on x = 0, as
        // those from AddSkull are.
        var u = x / (Size.X / 2f);
        var v = (y - Centre.Y) / (Size.Y / 2f);
        // Solves the ellipsoid for its near side, which is -z. For the round skull at (0.12,
        // 0.29), u is 0.387 and v is 0.138, the root is 0.912 and z is about -0.255. Outside the
        // outline the Max keeps the root from becoming NaN, and the result is the centre plane
        // less the lift. A negative lift sinks a part into the head.
        return Centre.Z - Size.Z / 2f * MathF.Sqrt(MathF.Max(0f, 1f - u * u - v * v)) - lift;
    }
}

/// <summary>A built character's joints and surfaces, for the accessories to hang things on.</summary>
internal sealed record CharacterFrame(GameObject Model, GameObject Head, GameObject ArmL, GameObject ArmR, Skull Skull, CharacterPaint Paint, float BodyTop);

/// <summary>
/// Builds the shared figure: feet at y = 0, a body, two arms hanging from shoulder joints, two
/// stubby legs and a head on a neck joint, all facing -z. Everything is about 1.3 tall.
/// </summary>
internal static class CharacterParts
{
    /// <summary>
    /// Height of the head joint for all body shapes. It is no higher than any body top AddBody
    /// returns (0.76 to 0.84), so a body shape with a lower top would leave a gap under the head.
    /// </summary>
    public const float NeckY = 0.76f;
    private const float EyeX = 0.12f;
    private const float EyeY = 0.29f;

    public static CharacterRig Build(GameObject root, CharacterLook look, string id)
    {
        var paint = new CharacterPaint(look, id);
        var model = root.CreateChild("model");
        var (shoulder, bodyTop) = AddBody(model, look.Body, paint);
        var legL = AddLeg(model, "legL", -1f, paint);
        var legR = AddLeg(model, "legR", 1f, paint);
        var armL = AddArm(model, "armL", -1f, shoulder, paint);
        var armR = AddArm(model, "armR", 1f, shoulder, paint);
        var head = Pivot(model, "head", new Vector3(0f, NeckY, 0f));
        var skull = AddSkull(head, look.Head, paint);
        AddEyes(head, skull, look.Eyes, paint);
        AddEars(head, skull, look.Ears, paint);
        AddSnout(head, skull, look.Snout, paint);
        CharacterAccessories.Dress(look.Accessory, new CharacterFrame(model, head, armL, armR, skull, paint, bodyTop));
        // The rig copies each pivot's local position, rotation and scale as its rest pose, so the
        // pivots must have their final placement by now; a later change to one is overwritten when
        // a pose is applied.
        return new CharacterRig(model, head, armL, armR, legL, legR);
    }

    /// <summary>
    /// Returns the shoulder of the +x side, which AddArm mirrors for the other arm, and the highest
    /// point of the body. The top must follow the sizes: the box gives 0.5 + 0.52 / 2 = 0.76, and
    /// the drum's comes from its shoulder sphere, 0.74 + 0.2 / 2 = 0.84.
    /// </summary>
    private static (Vector3 Shoulder, float Top) AddBody(GameObject model, BodyShape shape, CharacterPaint paint)
    {
        switch (shape)
        {
            case BodyShape.Drum:
                Add(model, "body", MeshShape.Cylinder, paint.Main, new(0f, 0.49f, 0f), new(0.58f, 0.5f, 0.5f));
                Add(model, "shoulders", MeshShape.Sphere, paint.Main, new(0f, 0.74f, 0f), new(0.58f, 0.2f, 0.5f));
                Add(model, "belly", MeshShape.Sphere, paint.Belly, new(0f, 0.5f, -0.18f), new(0.34f, 0.4f, 0.16f));
                return (new Vector3(0.28f, 0.7f, 0f), 0.84f);
            case BodyShape.Box:
                Add(model, "body", MeshShape.Cube, paint.Main, new(0f, 0.5f, 0f), new(0.62f, 0.52f, 0.46f));
                // The body's front is at z = -0.23 and this plate reaches -0.255, so it stands out
                // by 0.025 instead of sharing a plane with the body, which would flicker.
                Add(model, "belly", MeshShape.Cube, paint.Belly, new(0f, 0.5f, -0.235f), new(0.38f, 0.26f, 0.04f));
                return (new Vector3(0.31f, 0.68f, 0f), 0.76f);
            default:
                Add(model, "body", MeshShape.Sphere, paint.Main, new(0f, 0.5f, 0f), new(0.74f, 0.66f, 0.62f));
                Add(model, "belly", MeshShape.Sphere, paint.Belly, new(0f, 0.46f, -0.19f), new(0.5f, 0.44f, 0.3f));
                return (new Vector3(0.32f, 0.66f, 0f), 0.83f);
        }
    }

    /// <summary>
    /// The hip is the pivot, so turning it swings leg and foot together. The foot's underside is at
    /// 0.24 - 0.17 - 0.07 = 0, which keeps the figure on the ground and lets a squash of the model
    /// scale from the soles; moving one of these numbers means adjusting the others.
    /// </summary>
    private static GameObject AddLeg(GameObject model, string name, float side, CharacterPaint paint)
    {
        var hip = Pivot(model, name, new(0.16f * side, 0.24f, 0f));
        Add(hip, "leg", MeshShape.Cylinder, paint.Limbs, new(0f, -0.08f, 0f), new(0.15f, 0.16f, 0.15f));
        Add(hip, "foot", MeshShape.Sphere, paint.Feet, new(0f, -0.17f, -0.04f), new(0.22f, 0.14f, 0.28f));
        return hip;
    }

    private static GameObject AddArm(GameObject model, string name, float side, Vector3 shoulder, CharacterPaint paint)
    {
        var joint = Pivot(model, name, shoulder with { X = shoulder.X * side });
        // Tilts the hanging arm away from the body on both sides; at 10 degrees the hand, 0.3 down
        // the arm, moves out by about 0.05. The tilt becomes part of the arm's rest pose, and
        // animated turns are added on top of it.
        joint.Transform.LocalEulerAngles = new(0f, 0f, 10f * side);
        Add(joint, "arm", MeshShape.Sphere, paint.Limbs, new(0f, -0.15f, 0f), new(0.16f, 0.34f, 0.16f));
        Add(joint, "hand", MeshShape.Sphere, paint.Limbs, new(0f, -0.3f, 0f), new(0.17f, 0.17f, 0.17f));
        return joint;
    }

    /// <summary>
    /// The returned Skull must have the same centre and size as the "skull" mesh, or eyes, snout
    /// and hats would float or sink. Extra shapes such as the pumpkin's lobes are not part of it.
    /// </summary>
    private static Skull AddSkull(GameObject head, HeadShape shape, CharacterPaint paint)
    {
        switch (shape)
        {
            case HeadShape.Box:
                var box = new Skull(new(0f, 0.24f, 0f), new(0.56f, 0.46f, 0.46f), Flat: true);
                Add(head, "skull", MeshShape.Cube, paint.Face, box.Centre, box.Size);
                return box;
            case HeadShape.Pumpkin:
                var pumpkin = new Skull(new(0f, 0.22f, 0f), new(0.78f, 0.52f, 0.62f), Flat: false);
                Add(head, "skull", MeshShape.Sphere, paint.Face, pumpkin.Centre, pumpkin.Size);
                // The lobes rise above the main sphere at the sides, to y = 0.49 where it reaches
                // about 0.45 at x = 0.17, which leaves a groove between them. Their front stays at
                // z = -0.22, behind the main surface there (about -0.28), so they don't cover the
                // face.
                Add(head, "lobeL", MeshShape.Sphere, paint.Face, pumpkin.Centre + new Vector3(-0.17f, 0f, 0.03f), new(0.44f, 0.54f, 0.5f));
                Add(head, "lobeR", MeshShape.Sphere, paint.Face, pumpkin.Centre + new Vector3(0.17f, 0f, 0.03f), new(0.44f, 0.54f, 0.5f));
                Add(head, "stem", MeshShape.Cylinder, CharacterAccessories.Leaf, new(0.02f, pumpkin.Top + 0.04f, 0f), new(0.08f, 0.14f, 0.08f), new(0f, 0f, -12f));
                return pumpkin;
            default:
                var round = new Skull(new(0f, 0.25f, 0f), new(0.62f, 0.58f, 0.56f), Flat: false);
                Add(head, "skull", MeshShape.Sphere, paint.Face, round.Centre, round.Size);
                return round;
        }
    }

    /// <summary>
    /// Layers are kept apart by their lift: a part's front is its lift plus half its depth. In the
    /// default style the white reaches 0.02 and the pupil 0.045 in front of the skull, so a flatter
    /// pupil needs more lift to stay visible.
    /// </summary>
    private static void AddEyes(GameObject head, Skull skull, EyeStyle style, CharacterPaint paint)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var x = EyeX * side;
            var tag = side < 0 ? "L" : "R";
            switch (style)
            {
                case EyeStyle.Bulging:
                    // These eyes sit on top of the head, so they are placed from Top and not from
                    // the face surface. On the round skull the ball's centre is at 0.48 and its
                    // top at 0.58, 0.04 above the head.
                    var ball = new Vector3(0.19f * side, skull.Top - 0.06f, -0.08f);
                    Add(head, "eye" + tag, MeshShape.Sphere, CharacterPaint.EyeWhite, ball, new(0.2f, 0.2f, 0.2f));
                    Add(head, "pupil" + tag, MeshShape.Sphere, CharacterPaint.Pupil, ball + new Vector3(0f, 0.01f, -0.09f), new(0.1f, 0.11f, 0.05f));
                    break;
                case EyeStyle.Alien:
                    Add(head, "eye" + tag, MeshShape.Sphere, CharacterPaint.Pupil, new(x, EyeY, skull.Front(x, EyeY, -0.01f)), new(0.17f, 0.24f, 0.07f), new(0f, 0f, -22f * side));
                    // The shift of +0.02 is not mirrored, so both glints lie on the same side of
                    // their eyes, as from one light.
                    Add(head, "glint" + tag, MeshShape.Sphere, CharacterPaint.EyeWhite, new(x + 0.02f, EyeY + 0.05f, skull.Front(x, EyeY, 0.03f)), new(0.04f, 0.04f, 0.02f));
                    break;
                case EyeStyle.Screen:
                    Add(head, "eye" + tag, MeshShape.Cube, paint.Detail, new(x, EyeY - 0.02f, skull.Front(x, EyeY, -0.01f)), new(0.13f, 0.1f, 0.04f));
                    break;
                case EyeStyle.Patched:
                    // Three layers with fronts at 0.015, 0.035 and 0.045: patch, white, pupil. The
                    // tilt is multiplied by side so that the two patches mirror each other.
                    Add(head, "patch" + tag, MeshShape.Sphere, paint.Detail, new(x, EyeY - 0.01f, skull.Front(x, EyeY, -0.02f)), new(0.17f, 0.21f, 0.07f), new(0f, 0f, -25f * side));
                    Add(head, "eye" + tag, MeshShape.Sphere, CharacterPaint.EyeWhite, new(x * 0.95f, EyeY, skull.Front(x, EyeY, 0.02f)), new(0.075f, 0.08f, 0.03f));
                    Add(head, "pupil" + tag, MeshShape.Sphere, CharacterPaint.Pupil, new(x * 0.95f, EyeY - 0.005f, skull.Front(x, EyeY, 0.035f)), new(0.045f, 0.05f, 0.02f));
                    break;
                case EyeStyle.Carved:
                    var cx = 0.15f * side;
                    Add(head, "eye" + tag, MeshShape.Cone, CharacterPaint.Pupil, new(cx, EyeY, skull.Front(cx, EyeY, -0.01f)), new(0.15f, 0.13f, 0.05f));
                    break;
                case EyeStyle.Visor:
                    // One slit spans both eyes, so it is built in only one of the two passes;
                    // without the test there would be two copies with the same names.
                    if (side > 0)
                    {
                        Add(head, "eyeSlit", MeshShape.Sphere, CharacterPaint.Pupil, new(0f, EyeY, skull.Front(0f, EyeY, -0.035f)), new(0.46f, 0.07f, 0.1f));
                        Add(head, "noseGuard", MeshShape.Sphere, paint.Face, new(0f, EyeY - 0.06f, skull.Front(0f, EyeY - 0.06f, -0.03f)), new(0.06f, 0.2f, 0.1f));
                    }

                    break;
                default:
                    Add(head, "eye" + tag, MeshShape.Sphere, CharacterPaint.EyeWhite, new(x, EyeY, skull.Front(x, EyeY, -0.015f)), new(0.15f, 0.18f, 0.07f));
                    Add(head, "pupil" + tag, MeshShape.Sphere, CharacterPaint.Pupil, new(x * 0.95f, EyeY - 0.015f, skull.Front(x, EyeY, 0.025f)), new(0.08f, 0.11f, 0.04f));
                    break;
            }
        }
    }

    /// <summary>
    /// Ears hang from the skull's Top, so they follow the head shape's height. Any value other than
    /// None and Pointed gives round ears.
    /// </summary>
    private static void AddEars(GameObject head, Skull skull, Ears ears, CharacterPaint paint)
    {
        if (ears == Ears.None)
        {
            return;
        }

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var tag = side < 0 ? "L" : "R";
            if (ears == Ears.Pointed)
            {
                Add(head, "ear" + tag, MeshShape.Cone, paint.Limbs, new(0.17f * side, skull.Top - 0.02f, 0.02f), new(0.18f, 0.22f, 0.12f), new(0f, 0f, -18f * side));
                Add(head, "earInner" + tag, MeshShape.Cone, CharacterPaint.Blush, new(0.165f * side, skull.Top - 0.03f, -0.035f), new(0.1f, 0.14f, 0.03f), new(0f, 0f, -18f * side));
            }
            else
            {
                Add(head, "ear" + tag, MeshShape.Sphere, paint.Limbs, new(0.21f * side, skull.Top - 0.06f, 0.02f), new(0.18f, 0.18f, 0.1f));
            }
        }
    }

    /// <summary>
    /// Places the parts around y = 0.18, which is 0.11 below the eyes. Beak and bill take the
    /// feet's material, so changing a look's feet colour changes them too. Values without a case
    /// add nothing.
    /// </summary>
    private static void AddSnout(GameObject head, Skull skull, Snout snout, CharacterPaint paint)
    {
        const float y = 0.18f;
        switch (snout)
        {
            case Snout.Beak:
                // The turn of -90 degrees about x points the cone's tip to -z, so its y size of
                // 0.18 becomes the beak's length. With a lift of 0.07 the base ends 0.02 inside
                // the head and leaves no gap.
                Add(head, "beak", MeshShape.Cone, paint.Feet, new(0f, y + 0.01f, skull.Front(0f, y, 0.07f)), new(0.14f, 0.18f, 0.1f), new(-90f, 0f, 0f));
                break;
            case Snout.Bill:
                Add(head, "beak", MeshShape.Sphere, paint.Feet, new(0f, y, skull.Front(0f, y, 0.04f)), new(0.28f, 0.08f, 0.22f));
                break;
            case Snout.Muzzle:
                Add(head, "muzzle", MeshShape.Sphere, paint.Belly, new(0f, y - 0.02f, skull.Front(0f, y, -0.06f)), new(0.28f, 0.2f, 0.16f));
                Add(head, "nose", MeshShape.Sphere, CharacterPaint.Pupil, new(0f, y + 0.03f, skull.Front(0f, y, 0.03f)), new(0.1f, 0.07f, 0.06f));
                break;
            case Snout.CatNose:
                Add(head, "nose", MeshShape.Sphere, CharacterPaint.Blush, new(0f, y + 0.02f, skull.Front(0f, y, 0.01f)), new(0.07f, 0.05f, 0.04f));
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var tag = side < 0 ? "L" : "R";
                    for (var row = 0; row < 2; row++)
                    {
                        var wy = y + 0.03f - 0.04f * row;
                        // The rows fan out: row 0 lies at y = 0.21 and turns by +8 degrees, row 1
                        // at 0.17 and by -8, both mirrored by side. Front gets 0.2 without the
                        // sign because x is squared there, so both sides give the same depth.
                        Add(head, "whisker" + tag + row, MeshShape.Cube, CharacterPaint.Pupil, new(0.2f * side, wy, skull.Front(0.2f, wy, -0.02f)), new(0.16f, 0.012f, 0.012f), new(0f, 0f, (8f - 16f * row) * side));
                    }
                }

                break;
            case Snout.Nose:
                Add(head, "nose", MeshShape.Sphere, CharacterPaint.Pupil, new(0f, y + 0.02f, skull.Front(0f, y, 0.01f)), new(0.09f, 0.06f, 0.05f));
                Add(head, "mouth", MeshShape.Sphere, CharacterPaint.Pupil, new(0f, y - 0.05f, skull.Front(0f, y - 0.05f, -0.01f)), new(0.08f, 0.03f, 0.03f));
                break;
            case Snout.WideMouth:
                Add(head, "mouth", MeshShape.Sphere, CharacterPaint.Pupil, new(0f, y - 0.03f, skull.Front(0f, y - 0.03f, -0.045f)), new(0.36f, 0.05f, 0.11f));
                Add(head, "cheekL", MeshShape.Sphere, CharacterPaint.Blush, new(-0.2f, y + 0.02f, skull.Front(-0.2f, y + 0.02f, -0.015f)), new(0.08f, 0.05f, 0.03f));
                Add(head, "cheekR", MeshShape.Sphere, CharacterPaint.Blush, new(0.2f, y + 0.02f, skull.Front(0.2f, y + 0.02f, -0.015f)), new(0.08f, 0.05f, 0.03f));
                break;
            case Snout.Smile:
                Add(head, "mouth", MeshShape.Sphere, CharacterPaint.Pupil, new(0f, y - 0.01f, skull.Front(0f, y - 0.01f, -0.015f)), new(0.14f, 0.05f, 0.05f));
                Add(head, "tongue", MeshShape.Sphere, CharacterPaint.Blush, new(0f, y - 0.025f, skull.Front(0f, y - 0.025f, 0.005f)), new(0.07f, 0.025f, 0.02f));
                break;
            default:
                break;
        }
    }
}
