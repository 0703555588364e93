/*
 * Builds the scenery for the islands and the sailing boat out of coloured primitives. Islands and
 * ToudaiBoat pass the builder methods to ObjectTemplate; such a builder gets a root object, sets
 * its local position and then hangs parts on it with the MeshParts and IslandProps helpers. Part
 * positions are relative to their parent, so moving a root or a Pivot carries its whole group
 * along. Doors, steps and faces are put on the -z side, which is the side turned to the camera.
 * Stacked parts are lined up only by the numbers typed here, so changing one size usually means
 * recalculating its neighbours.
 */
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using static KotobaTide.Game.Scenes.IslandProps;
using static KotobaTide.Game.Scenes.MeshParts;

namespace KotobaTide.Game.Scenes;

// Sizes are in world units: a lane is 3 apart and a character 1.3 tall, so these are big hills
// seen from far away. Each island keeps something above y = 10 for the first rising tides.
public static partial class IslandSet
{
    private static readonly Material DarkRock = Lit("dark rock", "#3E3A3F");
    /// <summary>
    /// Shared by the crater cap, the flows and the small volcano's cap, so the flows blend into the
    /// cap they start under.
    /// </summary>
    private static readonly Material Lava = Lit("lava", "#FF5A1F");
    private static readonly Material LavaGlow = Lit("lava glow", "#FFB020");
    private static readonly Material Smoke = Lit("smoke", "#8E8A90");
    private static readonly Material Slate = Lit("mountain", "#9FB3C8");
    private static readonly Material Ice = Lit("ice", "#BFE6FF");
    private static readonly Material IglooLine = Lit("igloo line", "#D6E6F5");
    private static readonly Material Carrot = Lit("carrot", "#FF8C2A");
    private static readonly Material Cliff = Lit("cliff", "#A0907E");
    private static readonly Material TowerRed = Lit("tower red", "#E53935");
    /// <summary>
    /// Also paints the house walls and the boat's stripe, as TowerRed also paints the boat's flag;
    /// a new colour here shows up there too.
    /// </summary>
    private static readonly Material TowerWhite = Lit("tower white", "#FFFFFF");
    private static readonly Material Lamp = Lit("lamp", "#FFE680");
    private static readonly Material Roof = Lit("roof", "#B71C1C");
    private static readonly Material Hull = Lit("hull", "#8B5A2B");
    private static readonly Material Deck = Lit("deck", "#D9B27C");
    private static readonly Material Sail = Lit("sail", "#FFFDF5");
    private static readonly Material JungleHill = Lit("jungle hill", "#3E9B4F");
    private static readonly Material Stone = Lit("stone", "#A6A58A");
    private static readonly Material MossStone = Lit("moss stone", "#8C9A6E");
    private static readonly Material Pad = Lit("lily pad", "#5DBB63");
    private static readonly Material PadRim = Lit("lily pad rim", "#3E9B4A");
    private static readonly Material Pink = Lit("pink petal", "#FF8FC7");
    private static readonly Material PalePink = Lit("pale pink petal", "#FFD1E8");
    private static readonly Material Lilac = Lit("lilac petal", "#C39BFF");
    private static readonly Material Lemon = Lit("lemon petal", "#FFF07A");
    private static readonly Material Coral = Lit("coral petal", "#FF9E80");

    /// <summary>
    /// The ground is made of flattened spheres centred near or below y = 0, so just their upper
    /// caps show: the sand is centred at -2 with a height of 9 and tops out at 2.5.
    /// </summary>
    private static void PalmBeach(GameObject root)
    {
        root.Transform.LocalPosition = new(-2f, 0f, 42f);
        Add(root, "sand", MeshShape.Sphere, Sand, new(-14f, -2f, 0f), new(36f, 9f, 18f));
        Add(root, "hill", MeshShape.Sphere, Grass, new(-17f, 1f, 4f), new(20f, 20f, 13f));
        Add(root, "hill2", MeshShape.Sphere, Grass, new(-5f, 0f, 5f), new(12f, 9f, 9f));
        // Palm heights are typed in, not measured from the hills. The hill's surface is at about y
        // = 10.9 here and the palm is placed at 10.5, slightly sunk in; resizing a hill means
        // setting its palms again by hand.
        Palm(root, "palm0", new(-17f, 10.5f, 3f), 9f, 200f);
        Palm(root, "palm1", new(-9f, 5.8f, 2f), 8f, 0f);
        Palm(root, "palm2", new(-26f, 3.5f, 0f), 7f, 180f);
        Palm(root, "palm3", new(-1f, 0.6f, -3f), 6f, -20f);
        Add(root, "isletSand", MeshShape.Sphere, Sand, new(24f, -1.5f, -6f), new(18f, 6f, 10f));
        Add(root, "isletHill", MeshShape.Sphere, Grass, new(25f, 0f, -5f), new(9f, 7f, 6f));
        Palm(root, "palm4", new(23f, 2.5f, -6f), 8f, 160f);
        Palm(root, "palm5", new(28f, 1.5f, -7f), 6.5f, 20f);
        Boulder(root, "rock", Rock, new(10f, 0f, -8f), new(4f, 3f, 3.5f), 20f);
    }

    private static void Volcano(GameObject root)
    {
        root.Transform.LocalPosition = new(6f, 0f, 50f);
        // The cone is centred at y = 9 and 26 tall, so it runs from -4 to a tip at 22. OnVolcano
        // repeats these numbers and the half widths 22 and 15, and must be changed together with
        // this line.
        Add(root, "mountain", MeshShape.Cone, DarkRock, new(0f, 9f, 0f), new(44f, 26f, 30f));
        // The cap starts at y = 16.75, where the rock is about 8.9 wide and 6.1 deep. At 9.4 by
        // 6.4 it is a little larger than that, so it covers the rock instead of flickering in the
        // same surface.
        Add(root, "peak", MeshShape.Cone, Lava, new(0f, 19.45f, 0f), new(9.4f, 5.4f, 6.4f));
        Add(root, "glow", MeshShape.Sphere, LavaGlow, new(0f, 21.8f, 0f), new(3f, 1.2f, 2.4f));
        var flows = new[] { -25f, 20f, 55f };
        for (var i = 0; i < flows.Length; i++)
        {
            // The top end, at y = 17.5, lies above the cap's lower edge at 16.75, so no rock shows
            // between cap and flow. The lower ends stop at y = 3, 5 and 7, each 5 degrees further
            // round than its start, which keeps the flows from looking alike.
            Span(root, "lavaFlow" + i, MeshShape.Cube, Lava, OnVolcano(17.5f, flows[i]), OnVolcano(3f + 2f * i, flows[i] + 5f), 1.4f, 0.5f);
        }

        // The puffs overlap in height (23 to 27, 26 to 31, 29.5 to 35.5) and drift towards +x and
        // +z as they grow, so they read as one plume.
        Add(root, "smoke0", MeshShape.Sphere, Smoke, new(1f, 25f, 1f), new(5f, 4f, 5f));
        Add(root, "smoke1", MeshShape.Sphere, Smoke, new(2.5f, 28.5f, 2.5f), new(6f, 5f, 6f));
        Add(root, "smoke2", MeshShape.Sphere, Smoke, new(4.5f, 32.5f, 4f), new(7f, 6f, 7f));
        Boulder(root, "rockL", DarkRock, new(-26f, 0f, -10f), new(10f, 8f, 8f), 30f);
        Boulder(root, "rockR", DarkRock, new(27f, 0f, -12f), new(12f, 10f, 9f), -20f);
        Add(root, "smallVolcano", MeshShape.Cone, DarkRock, new(-36f, 2f, 2f), new(14f, 12f, 12f));
        Add(root, "smallPeak", MeshShape.Cone, Lava, new(-36f, 7f, 2f), new(3.6f, 2.1f, 3.1f));
    }

    // A point on the volcano's slope at height y, at an angle round from its camera side, lifted
    // a little off the rock so a lava flow lies on top of it.
    private static Vector3 OnVolcano(float y, float degrees)
    {
        var a = degrees * MathUtil.Deg2Rad;
        // Share of the base radius left at this height: 1 at the base (y = -4), 0.5 at y = 9, 0 at
        // the tip (y = 22). Above 22 it turns negative and the point would land on the opposite
        // side.
        var f = (22f - y) / 26f;
        var outwards = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a));
        // The base is an ellipse, so degrees is the ellipse's parameter and not an exact compass
        // bearing, except at multiples of 90. The lift is purely horizontal. For y = 9 and 0
        // degrees the slope point is (0, 9, -7.5) and the result (0, 9, -7.9).
        return new Vector3(22f * f * MathF.Sin(a), y, -15f * f * MathF.Cos(a)) + outwards * 0.4f;
    }

    private static void SnowyIsland(GameObject root)
    {
        root.Transform.LocalPosition = new(-4f, 0f, 44f);
        Add(root, "snowfield", MeshShape.Sphere, Snow, new(0f, -2f, 0f), new(56f, 8f, 22f));
        Add(root, "mountain", MeshShape.Cone, Slate, new(-16f, 7f, 8f), new(24f, 20f, 18f));
        // Same fit as the volcano's cap: the snow starts at y = 10.95, where the mountain is about
        // 7.3 wide, and is 7.6 wide there. Its tip at 17.05 just clears the rock's at 17.
        Add(root, "mountainSnow", MeshShape.Cone, Snow, new(-16f, 14f, 8f), new(7.6f, 6.1f, 5.7f));
        Add(root, "mountain2", MeshShape.Cone, Slate, new(12f, 5f, 12f), new(18f, 16f, 14f));
        Add(root, "mountain2Snow", MeshShape.Cone, Snow, new(12f, 10.6f, 12f), new(5.7f, 4.85f, 4.45f));
        Pine(root, "pine0", new(-6f, 1.5f, -2f), 9f, snowy: true);
        Pine(root, "pine1", new(-9f, 1.2f, 2f), 11f, snowy: true);
        Pine(root, "pine2", new(-2f, 1.5f, 2f), 7f, snowy: true);
        Pine(root, "pine3", new(-22f, 0.2f, -3f), 8f, snowy: true);
        Pine(root, "pine4", new(18f, 0.8f, -2f), 8f, snowy: true);
        Pine(root, "pine5", new(22f, 0.2f, 2f), 9f, snowy: true);
        Igloo(root, new(6f, 1.6f, -4f));
        var snowman = Pivot(root, "snowman", new(11f, 1.4f, -6f));
        Add(snowman, "base", MeshShape.Sphere, Snow, new(0f, 0.9f, 0f), new(2.2f, 2.2f, 2.2f));
        Add(snowman, "middle", MeshShape.Sphere, Snow, new(0f, 2.5f, 0f), new(1.6f, 1.6f, 1.6f));
        Add(snowman, "head", MeshShape.Sphere, Snow, new(0f, 3.7f, 0f), new(1.1f, 1.1f, 1.1f));
        // The turn about x lays the cone along z, from -0.4 inside the head, whose radius is 0.55,
        // out to -1.2.
        Add(snowman, "nose", MeshShape.Cone, Carrot, new(0f, 3.7f, -0.8f), new(0.25f, 0.8f, 0.25f), new(-90f, 0f, 0f));
        Add(snowman, "eyeL", MeshShape.Sphere, Dark, new(-0.2f, 3.9f, -0.5f), new(0.14f, 0.14f, 0.1f));
        Add(snowman, "eyeR", MeshShape.Sphere, Dark, new(0.2f, 3.9f, -0.5f), new(0.14f, 0.14f, 0.1f));
        Add(root, "iceberg0", MeshShape.Cone, Ice, new(30f, 1f, -8f), new(8f, 11f, 7f));
        Add(root, "iceberg1", MeshShape.Cube, Ice, new(-34f, 0f, -6f), new(6f, 7f, 6f), new(10f, 30f, 5f));
        Add(root, "iceberg2", MeshShape.Cone, Ice, new(34f, 0f, 4f), new(5f, 7f, 4f));
    }

    /// <summary>
    /// The dome is a whole sphere centred on the pivot, so its lower half reaches 2.8 below centre
    /// and is meant to sink into the snow.
    /// </summary>
    private static void Igloo(GameObject parent, Vector3 centre)
    {
        var igloo = Pivot(parent, "igloo", centre);
        Add(igloo, "dome", MeshShape.Sphere, Snow, Vector3.Zero, new(6.4f, 5.6f, 6.4f));
        foreach (var rise in (ReadOnlySpan<float>)[1f, 2f])
        {
            // Width of the dome at this height, from the ellipse with half height 2.8, plus 0.06
            // so the ring stands 0.03 proud all round. Rise 1 gives about 6.04 and rise 2 about
            // 4.54. A rise above 2.8 would take the root of a negative number and give NaN.
            var d = 6.4f * MathF.Sqrt(1f - rise * rise / (2.8f * 2.8f)) + 0.06f;
            Add(igloo, "row" + rise, MeshShape.Cylinder, IglooLine, new(0f, rise, 0f), new(d, 0.1f, d));
        }

        Pole(igloo, "tunnel", Snow, new(0f, 0.3f, -2.2f), new(0f, 0.3f, -4.2f), 2.6f);
        // A thin dark disc that begins 0.05 inside the tunnel's end and sticks out 0.15, so it is
        // seen as an opening without any hole being cut.
        Pole(igloo, "door", Dark, new(0f, 0.2f, -4.15f), new(0f, 0.2f, -4.35f), 1.8f);
    }

    private static void LighthouseCape(GameObject root)
    {
        root.Transform.LocalPosition = new(16f, 0f, 38f);
        Add(root, "cliff", MeshShape.Cube, Cliff, new(0f, 3f, 0f), new(20f, 12f, 14f), new(0f, 8f, 0f));
        // The turf needs the same turn about y as the cliff below it. It is 0.2 wider, for a 0.1
        // overhang on each side, and its underside at 8.95 dips into the cliff top at 9.
        Add(root, "cliffGrass", MeshShape.Cube, Grass, new(0f, 9.2f, 0f), new(20.2f, 0.5f, 14.2f), new(0f, 8f, 0f));
        Add(root, "cliff2", MeshShape.Cube, Cliff, new(-10f, 2f, 3f), new(10f, 8f, 12f), new(0f, -14f, 0f));
        Add(root, "cliff2Grass", MeshShape.Cube, Grass, new(-10f, 6.2f, 3f), new(10.2f, 0.5f, 12.2f), new(0f, -14f, 0f));
        Add(root, "cliff3", MeshShape.Cube, Cliff, new(10f, 1f, -3f), new(8f, 6f, 9f), new(0f, 20f, 0f));
        Boulder(root, "rock0", Rock, new(-5f, 0f, -8f), new(4f, 3f, 3f), 15f);
        Boulder(root, "rock1", Rock, new(6f, 0f, -9f), new(3f, 2.5f, 3f), -30f);

        var tower = Pivot(root, "lighthouse", new(3f, 9.4f, 2f));
        for (var i = 0; i < 4; i++)
        {
            // Diameters run 3.4, 3.1, 2.8, 2.5. Bands are 2.2 tall with centres 2.2 apart, so they
            // meet without gaps and end at y = 8.8, where the gallery begins; the lamp and roof
            // then stack from 9.2 and 10.8.
            var d = 3.4f - 0.3f * i;
            Add(tower, "band" + i, MeshShape.Cylinder, i % 2 == 0 ? TowerRed : TowerWhite, new(0f, 1.1f + 2.2f * i, 0f), new(d, 2.2f, d));
        }

        Add(tower, "gallery", MeshShape.Cylinder, Dark, new(0f, 9f, 0f), new(3.6f, 0.4f, 3.6f));
        Add(tower, "lamp", MeshShape.Cylinder, Lamp, new(0f, 10f, 0f), new(1.9f, 1.6f, 1.9f));
        Add(tower, "roof", MeshShape.Cone, Roof, new(0f, 11.7f, 0f), new(2.7f, 1.8f, 2.7f));
        Add(tower, "door", MeshShape.Cube, Dark, new(0f, 0.8f, -1.68f), new(0.9f, 1.6f, 0.2f));
        Add(tower, "window", MeshShape.Cube, Dark, new(0f, 5.4f, -1.45f), new(0.6f, 0.8f, 0.2f));

        var house = Pivot(root, "house", new(-4.5f, 9.4f, 3f));
        Add(house, "walls", MeshShape.Cube, TowerWhite, new(0f, 1.5f, 0f), new(4.2f, 3f, 3.6f));
        // A square bar turned 45 degrees about z makes the gable: half its diagonal is about 2.19,
        // so at the wall top it reaches just past the walls' 2.1 and its ridge is at about 5.19.
        Add(house, "roof", MeshShape.Cube, Roof, new(0f, 3f, 0f), new(3.1f, 3.1f, 4f), new(0f, 0f, 45f));
        Add(house, "door", MeshShape.Cube, Dark, new(0.8f, 0.8f, -1.85f), new(0.8f, 1.6f, 0.12f));
    }

    private static void SailingBoat(GameObject root)
    {
        root.Transform.LocalPosition = new(-15f, 0f, 27f);
        Add(root, "hull", MeshShape.Cube, Hull, new(0f, 0.2f, 0f), new(4.4f, 0.9f, 1.8f));
        // A square block turned 45 degrees on the hull's end. Its diagonal, 1.27 × 1.41, is about
        // 1.8 and matches the hull's width, so the half that sticks out forms a pointed bow about
        // 0.9 long.
        Add(root, "bow", MeshShape.Cube, Hull, new(2.2f, 0.2f, 0f), new(1.27f, 0.9f, 1.27f), new(0f, 45f, 0f));
        Add(root, "stripe", MeshShape.Cube, TowerWhite, new(0f, 0.45f, 0f), new(4.45f, 0.15f, 1.85f));
        Add(root, "deck", MeshShape.Cube, Deck, new(0f, 0.66f, 0f), new(4f, 0.12f, 1.6f));
        Pole(root, "mast", Wood, new(0f, 0.7f, 0f), new(0f, 5.6f, 0f), 0.18f);
        // A cone squashed to 0.08 in z serves as a flat triangle.
        Add(root, "sail", MeshShape.Cone, Sail, new(0f, 3.4f, 0f), new(2.8f, 4f, 0.08f));
        Add(root, "jib", MeshShape.Cone, Sail, new(1.5f, 2.3f, 0f), new(1.4f, 2.6f, 0.06f), new(0f, 0f, 20f));
        Add(root, "flag", MeshShape.Cube, TowerRed, new(0.4f, 5.45f, 0f), new(0.7f, 0.4f, 0.04f));
    }

    private static void JungleRuins(GameObject root)
    {
        root.Transform.LocalPosition = new(-4f, 0f, 48f);
        Add(root, "ground", MeshShape.Sphere, Grass, new(0f, -2f, 0f), new(52f, 10f, 22f));
        Add(root, "hillL", MeshShape.Sphere, JungleHill, new(-19f, 2f, 6f), new(18f, 18f, 12f));
        Add(root, "hillR", MeshShape.Sphere, JungleHill, new(19f, 1f, 7f), new(16f, 14f, 12f));

        var temple = Pivot(root, "temple", new(2f, 2.4f, 1f));
        for (var i = 0; i < 5; i++)
        {
            // Every tier is 2.4 narrower and 2.2 less deep than the one below, leaving a 1.1 ledge
            // at the front, and the fifth ends at y = 11, where the shrine stands.
            Add(temple, "tier" + i, MeshShape.Cube, i % 2 == 0 ? Stone : MossStone, new(0f, 1.1f + 2.2f * i, 0f), new(14f - 2.4f * i, 2.2f, 12f - 2.2f * i));
        }

        for (var k = 0; k < 10; k++)
        {
            // Two steps climb each tier, so integer division picks the tier: k = 0 and 1 use the
            // face at -6, k = 2 and 3 the one at -4.9. The sizes must match the tier loop above.
            var face = -(12f - 2.2f * (k / 2)) / 2f;
            var front = face - (k % 2 == 0 ? 1f : 0.5f);
            // The step is 1.5 deep and centred 0.75 behind its front, so its back is buried in the
            // tier. Step 0 spans z = -7 to -5.5 and step 1 spans -6.5 to -5; step 9 tops out at
            // 11, level with the last tier.
            Add(temple, "step" + k, MeshShape.Cube, MossStone, new(0f, 0.55f + 1.1f * k, front + 0.75f), new(3f, 1.1f, 1.5f));
        }

        Add(temple, "shrine", MeshShape.Cube, Stone, new(0f, 12.5f, 0f), new(4.2f, 3f, 3.6f));
        Add(temple, "shrineRoof", MeshShape.Cube, MossStone, new(0f, 14.3f, 0f), new(5f, 0.6f, 4.4f));
        Add(temple, "doorway", MeshShape.Cube, Dark, new(0f, 12f, -1.85f), new(1.4f, 2f, 0.2f));

        JungleTree(root, "tree0", new(-10f, 2.5f, -3f), 11f);
        JungleTree(root, "tree1", new(-14f, 3f, 2f), 13f);
        JungleTree(root, "tree2", new(13f, 2.5f, -2f), 10f);
        JungleTree(root, "tree3", new(16f, 2f, 3f), 12f);
        JungleTree(root, "tree4", new(-24f, 1f, -3f), 9f);
        JungleTree(root, "tree5", new(25f, 1f, -2f), 9f);
        Add(root, "pillar0", MeshShape.Cylinder, Stone, new(10f, 4.75f, -6f), new(1.1f, 4.5f, 1.1f));
        Add(root, "pillarTop", MeshShape.Cube, Stone, new(10f, 7.2f, -6f), new(1.5f, 0.4f, 1.5f));
        Add(root, "pillar1", MeshShape.Cylinder, MossStone, new(12.5f, 3.45f, -6.5f), new(1.1f, 2.5f, 1.1f));
        Pole(root, "fallenPillar", Stone, new(7f, 2.6f, -8f), new(9.8f, 2.9f, -9.6f), 1f);
    }

    private static void FlowerFloat(GameObject root)
    {
        root.Transform.LocalPosition = new(0f, 0f, 42f);
        (float X, float Z, float D)[] pads = [(-22f, -8f, 14f), (-6f, 2f, 18f), (12f, -2f, 14f), (27f, -10f, 12f), (35f, 6f, 10f), (-35f, 4f, 10f)];
        // The rim is 3 percent wider than the pad and lies lower, its top at 0.05 against the
        // pad's 0.225, so it shows as a darker edge.
        for (var i = 0; i < pads.Length; i++)
        {
            var (x, z, d) = pads[i];
            Add(root, "pad" + i, MeshShape.Cylinder, Pad, new(x, 0.05f, z), new(d, 0.35f, d * 0.9f));
            Add(root, "padRim" + i, MeshShape.Cylinder, PadRim, new(x, -0.1f, z), new(d * 1.03f, 0.3f, d * 0.93f));
        }

        // Flowers stand at y = 0.2, just under the pad tops. Their x and z repeat or sit near pad
        // centres by hand, so moving a pad leaves its flowers behind.
        Lotus(root, "lotus0", new(-22f, 0.2f, -8f), 3.4f, Pink, PalePink);
        Lotus(root, "lotus1", new(12f, 0.2f, -3f), 3f, PalePink, Pink);
        Lotus(root, "lotus2", new(27f, 0.2f, -10f), 2.6f, Pink, PalePink);
        Lotus(root, "lotus3", new(35f, 0.2f, 6f), 2.4f, Lilac, PalePink);
        Bloom(root, "bigFlower", new(-6f, 0.2f, 2f), 12f, 8f, Pink);
        Bloom(root, "flower0", new(-11f, 0.2f, 5f), 7f, 4.5f, PalePink);
        Bloom(root, "flower1", new(-1f, 0.2f, 5f), 8.5f, 5f, Lemon);
        Bloom(root, "flower2", new(12f, 0.2f, 1f), 6f, 4f, Lilac);
        Bloom(root, "flower3", new(-22f, 0.2f, -5f), 5f, 3.5f, Coral);
        Bloom(root, "flower4", new(35f, 0.2f, 8f), 5f, 3f, PalePink);
        Bloom(root, "flower5", new(-35f, 0.2f, 4f), 6f, 3.5f, Lilac);
    }
}
