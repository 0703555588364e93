/*
 * Dresses islands with plants and rocks put together from the primitives of MeshParts. The plant
 * builders first create a pivot at the given point and then place their parts relative to it, so a
 * whole plant can be moved or turned by that one object. Dimensions are mostly fractions of the
 * height or size passed in, which keeps the proportions when a plant is scaled. Boulder is the
 * exception: a single mesh with no pivot, placed by its centre.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using static KotobaTide.Game.Scenes.MeshParts;

namespace KotobaTide.Game.Scenes;

/// <summary>Trees, flowers and rocks the islands are dressed with; each stands on its base point.</summary>
internal static class IslandProps
{
    /// <summary>
    /// Static materials let all the props share one instance per colour, so changing one at run
    /// time would recolour everything that uses it.
    /// </summary>
    public static readonly Material Sand = Lit("sand", "#F2D98B");
    public static readonly Material Grass = Lit("grass", "#7CC95B");
    public static readonly Material Rock = Lit("rock", "#8A8178");
    public static readonly Material Snow = Lit("snow", "#F5FAFF");
    public static readonly Material Dark = Lit("doorway", "#2A2430");
    public static readonly Material Wood = Lit("wood", "#9C6B3F");
    private static readonly Material PalmLeaf = Lit("palm leaf", "#3FAE49");
    private static readonly Material Coconut = Lit("coconut", "#6B4A2B");
    private static readonly Material Needles = Lit("pine", "#2F6B4F");
    private static readonly Material Canopy = Lit("canopy", "#2E8B57");
    private static readonly Material CanopyLight = Lit("canopy light", "#49B265");
    private static readonly Material Stem = Lit("stem", "#4CAF50");
    private static readonly Material Pollen = Lit("flower heart", "#FFD84D");

    /// <summary>
    /// leanDegrees is the direction of the lean, not its amount: 0 leans towards +X and 90 towards
    /// +Z. The crown ends up 0.3 of the height away from the foot whatever the angle.
    /// </summary>
    public static void Palm(GameObject parent, string name, Vector3 foot, float height, float leanDegrees)
    {
        var palm = Pivot(parent, name, foot);
        var lean = new Vector3(MathF.Cos(leanDegrees * MathUtil.Deg2Rad), 0f, MathF.Sin(leanDegrees * MathUtil.Deg2Rad));
        var points = new Vector3[4];
        for (var i = 0; i < points.Length; i++)
        {
            var k = i / 3f;
            // Squaring k bends the trunk more the higher it gets. At height 10 the sideways shifts
            // are 0, 0.33, 1.33 and 3, at heights 0, 3.33, 6.67 and 10.
            points[i] = lean * (0.3f * height * k * k) + new Vector3(0f, height * k, 0f);
        }

        for (var i = 0; i < 3; i++)
        {
            // Each piece runs 5% past its end point to close the gap at the bend, and is thinner
            // than the one below: 0.1, 0.085, then 0.07 of the height.
            Pole(palm, "trunk" + i, Wood, points[i], points[i + 1] + (points[i + 1] - points[i]) * 0.05f, height * (0.1f - 0.015f * i));
        }

        var crown = points[3];
        var leaf = height * 0.5f;
        for (var i = 0; i < 7; i++)
        {
            // The 0.3 radian offset keeps the first leaf from pointing the same way as the first
            // coconut.
            var a = MathF.Tau * i / 7f + 0.3f;
            var tip = crown + new Vector3(MathF.Cos(a) * leaf * 0.9f, -leaf * 0.35f, MathF.Sin(a) * leaf * 0.9f);
            Span(palm, "leaf" + i, MeshShape.Sphere, PalmLeaf, crown + new Vector3(0f, 0.2f, 0f), tip, height * 0.15f, height * 0.03f);
        }

        for (var i = 0; i < 3; i++)
        {
            var a = MathF.Tau * i / 3f;
            // The nuts' size grows with the palm, but their distance from the crown, 0.45 out and
            // 0.5 down, is fixed.
            Add(palm, "coconut" + i, MeshShape.Sphere, Coconut, crown + new Vector3(MathF.Cos(a) * 0.45f, -0.5f, MathF.Sin(a) * 0.45f), new Vector3(height * 0.08f));
        }
    }

    public static void Pine(GameObject parent, string name, Vector3 foot, float height, bool snowy)
    {
        var pine = Pivot(parent, name, foot);
        Add(pine, "trunk", MeshShape.Cylinder, Wood, new(0f, height * 0.12f, 0f), new(height * 0.08f, height * 0.24f, height * 0.08f));
        for (var i = 0; i < 3; i++)
        {
            // Tiers overlap so that no trunk shows between them. At height 10 they span 2 to 6.2,
            // 4.2 to 7.9 and 6.4 to 9.6, and the trunk, ending at 2.4, reaches into the lowest.
            var tall = height * (0.42f - 0.05f * i);
            var wide = height * (0.56f - 0.13f * i);
            var centre = height * (0.2f + 0.22f * i) + tall / 2f;
            Add(pine, "tier" + i, MeshShape.Cone, Needles, new(0f, centre, 0f), new(wide, tall, wide));
            if (snowy)
            {
                // The cap spans 0.155 to 0.505 of the tier's height above its centre, so it just
                // covers the tip. At the cap's base the tier is 0.345 of its full width, and the
                // cap's 0.36 lies slightly outside it.
                Add(pine, "snow" + i, MeshShape.Cone, Snow, new(0f, centre + tall * 0.33f, 0f), new(wide * 0.36f, tall * 0.35f, wide * 0.36f));
            }
        }
    }

    public static void JungleTree(GameObject parent, string name, Vector3 foot, float height)
    {
        var tree = Pivot(parent, name, foot);
        // The trunk stops at 0.75 of the height, inside the main canopy, which spans about 0.65 to
        // 1.01; the tree as a whole therefore comes out close to the requested height.
        var top = new Vector3(height * 0.08f, height * 0.75f, 0f);
        Pole(tree, "trunk", Wood, Vector3.Zero, top, height * 0.09f);
        Add(tree, "canopy", MeshShape.Sphere, Canopy, top + new Vector3(0f, height * 0.08f, 0f), new(height * 0.55f, height * 0.36f, height * 0.5f));
        Add(tree, "canopyL", MeshShape.Sphere, CanopyLight, top + new Vector3(-height * 0.2f, -height * 0.02f, -height * 0.08f), new(height * 0.34f, height * 0.26f, height * 0.32f));
        Add(tree, "canopyR", MeshShape.Sphere, CanopyLight, top + new Vector3(height * 0.22f, height * 0.0f, -height * 0.05f), new(height * 0.3f, height * 0.24f, height * 0.3f));
    }

    /// <summary>
    /// The point given is the middle of the rock, so a centre at ground level leaves it half
    /// buried. The turn is in degrees about the vertical axis.
    /// </summary>
    public static void Boulder(GameObject parent, string name, Material material, Vector3 centre, Vector3 size, float turn = 0f) =>
        Add(parent, name, MeshShape.Sphere, material, centre, size, new Vector3(0f, turn, 0f));

    /// <summary>A tall flower whose bloom faces the sea, leaning back a little towards the sky.</summary>
    public static void Bloom(GameObject parent, string name, Vector3 foot, float height, float size, Material petal)
    {
        var flower = Pivot(parent, name, foot);
        Pole(flower, "stem", Stem, Vector3.Zero, new(0f, height, 0f), size * 0.08f);
        Add(flower, "leafL", MeshShape.Sphere, Stem, new(-size * 0.3f, height * 0.35f, 0f), new(size * 0.55f, size * 0.1f, size * 0.28f), new(0f, 0f, 25f));
        Add(flower, "leafR", MeshShape.Sphere, Stem, new(size * 0.3f, height * 0.55f, 0f), new(size * 0.55f, size * 0.1f, size * 0.28f), new(0f, 0f, -25f));
        // A pivot of its own lets one tilt carry the heart and petals together; they are laid out
        // flat in its XY plane.
        var head = Pivot(flower, "bloom", new(0f, height, 0f));
        head.Transform.LocalEulerAngles = new(-20f, 0f, 0f);
        // The quarter turn points the disc's thin axis along Z, and the small negative Z offset
        // sets it in front of the petals.
        Add(head, "heart", MeshShape.Cylinder, Pollen, new(0f, 0f, -size * 0.08f), new(size * 0.36f, size * 0.1f, size * 0.36f), new(90f, 0f, 0f));
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8f;
            var at = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (size * 0.4f);
            // The angle is converted from radians to degrees so that each petal's long side points
            // outwards: petal 2 sits straight above the heart, turned by 90. Its inner end, at 0.4
            // - 0.25 = 0.15 of the size, tucks under the heart's 0.18 radius.
            Add(head, "petal" + i, MeshShape.Sphere, petal, at, new(size * 0.5f, size * 0.26f, size * 0.1f), new(0f, 0f, a / MathUtil.Deg2Rad));
        }
    }

    /// <summary>A water lily sitting on a pad: two rings of petals opening upwards.</summary>
    public static void Lotus(GameObject parent, string name, Vector3 centre, float size, Material outer, Material inner)
    {
        var lotus = Pivot(parent, name, centre);
        for (var ring = 0; ring < 2; ring++)
        {
            var count = ring == 0 ? 8 : 5;
            var reach = size * (ring == 0 ? 0.5f : 0.3f);
            for (var i = 0; i < count; i++)
            {
                // Turning the inner ring by 0.35 radians staggers its petals against the outer
                // ones.
                var a = MathF.Tau * i / count + ring * 0.35f;
                // At size 1 the outer tips lie 0.5 out and 0.35 up, the inner ones 0.3 out and
                // 0.55 up, so the inner ring stands steeper and the flower looks half open.
                var tip = new Vector3(MathF.Cos(a) * reach, size * (ring == 0 ? 0.35f : 0.55f), MathF.Sin(a) * reach);
                // Ring and index are joined without a separator, so names such as petal07 and
                // petal10 stay unique only while a ring has at most ten petals.
                Span(lotus, "petal" + ring + i, MeshShape.Sphere, ring == 0 ? outer : inner, Vector3.Zero, tip, size * 0.28f, size * 0.08f);
            }
        }

        Add(lotus, "heart", MeshShape.Sphere, Pollen, new(0f, size * 0.12f, 0f), new(size * 0.22f, size * 0.14f, size * 0.22f));
    }
}
