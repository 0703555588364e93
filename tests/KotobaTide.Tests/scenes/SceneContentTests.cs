/*
 * Builds characters, islands and the boat from their templates and measures them without running a
 * match. The catalogue test compares names and counts, while the two theories put a template into
 * a small engine scene through StartScene and check its size, place and poses. Bounds gives boxes
 * in world space, and Poses records the local transforms of the parts so that AssertAtRest can
 * compare them later. The constructor collects log lines above the Info level, and both theories
 * end by requiring that there were none.
 */
using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Rendering;
using KotobaTide.Game.Scenes;

namespace KotobaTide.Tests.Scenes;

public sealed class SceneContentTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The animator must have exactly these states; the character test also plays them one after
    /// another.
    /// </summary>
    private static readonly string[] CharacterStates = ["Idle", "Jump", "Land", "swim", "win", "CallPirates"];

    private readonly List<string> _complaints = [];
    private readonly IDisposable _sink;

    public SceneContentTests()
    {
        _sink = Debug.AddLocalSink((level, line) =>
        {
            if (level != LogLevel.Info)
            {
                _complaints.Add(line);
            }
        });
    }

    public void Dispose()
    {
        // Removes the sink, so lines logged after this test no longer reach its list.
        _sink.Dispose();
    }

    public static TheoryData<int> Characters()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < CharacterRoster.Names.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    // Index 6 is the lighthouse cape's boat, which rides on the sea like the flower island.
    public static TheoryData<int> Scenery()
    {
        var data = new TheoryData<int>();
        // The upper bound is included on purpose: with six islands the indexes run from 0 to 6,
        // and the last one selects the boat.
        for (var i = 0; i <= IslandSet.Names.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Fact]
    public void The_catalogue_names_everything_once_and_gives_every_island_a_sky_a_sea_and_an_icon()
    {
        var characters = CharacterRoster.Build();
        Assert.True(characters.Length >= 12, $"only {characters.Length} characters");
        Assert.Equal(characters.Length, CharacterRoster.Names.Count);
        AssertDistinct(CharacterRoster.Names);
        // Characters, islands and the boat share one check, so a name may not be used in two
        // groups either.
        AssertDistinct([.. characters.Select(t => t.Name), .. IslandSet.Islands().Select(t => t.Name), IslandSet.ToudaiBoat().Name]);

        var islands = IslandSet.Names.Count;
        Assert.Equal(6, islands);
        AssertDistinct(IslandSet.Names);
        Assert.Equal(islands, IslandSet.Islands().Length);
        Assert.Equal(islands, IslandSet.Skies().Length);
        Assert.All(IslandSet.WaterLooks(), water =>
        {
            Assert.Equal(Shading.Water, water.Shading);
            Assert.InRange(water.Color.A, 0.5f, 0.95f);
            Assert.True(Brightness(water.Accent) > Brightness(water.Color), $"{water.Name}: crests should be lighter than the sea");
        });
        Assert.Equal(islands, IslandSet.WaterLooks().Length);

        // The progress bar shows the island after the current one, so one icon more than islands.
        var icons = IslandSet.Icons();
        Assert.Equal(islands + 1, icons.Length);
        Assert.All(icons, icon => Assert.Equal(KotobaTide.Engine.UI.SpriteShape.IslandBadge, icon.Shape));
        // Only the islands' own icons must differ; the extra last one may repeat a variant.
        AssertDistinct([.. icons.Take(islands).Select(i => i.Variant.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_character_fits_its_box_faces_the_camera_and_every_state_returns_it_to_rest(int index)
    {
        var template = CharacterRoster.Build()[index];
        var rest = template.Build();
        // Taken from a separate copy that is never animated, so it stays a fixed reference for the
        // comparisons below.
        var restPose = Poses(rest);
        var (min, max) = Bounds(rest);
        var size = max - min;
        // The feet must stand at height zero, because a character is placed by its root's
        // position.
        Assert.InRange(min.Y, -0.02f, 0.02f);
        Assert.InRange(size.Y, 1.2f, 1.5f);
        Assert.InRange(size.X, 0.5f, 1f);
        Assert.InRange(size.Z, 0.3f, 1f);
        Assert.InRange((min.X + max.X) / 2f, -0.05f, 0.05f);
        var eyes = rest.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name.StartsWith("eye", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(eyes);
        // The face looks toward negative Z, where the camera stands.
        Assert.All(eyes, eye => Assert.True(eye.Transform.Position.Z < -0.05f, $"{eye.Name} is not on the face side"));

        var (engine, wrap) = StartScene(scene =>
        {
            var holder = scene.Create("wrap");
            // A holder away from the origin reveals a clip that moves parts to world positions
            // instead of local ones.
            holder.Transform.LocalPosition = new Vector3(3f, 7f, 0f);
            template.Build().Transform.SetParent(holder.Transform, worldPositionStays: false);
        });
        var root = wrap.Transform.GetChild(0).GameObject;
        Assert.Equal(template.Name + "(Clone)", root.Name);
        var animator = root.Transform.Find("model")?.GameObject.GetComponent<Animator>();
        Assert.NotNull(animator);
        // Both lists are sorted, so the order of the states does not matter but a missing or
        // additional one fails.
        Assert.Equal(CharacterStates.Order(StringComparer.Ordinal), animator.Controller!.StateNames.Order(StringComparer.Ordinal));
        Assert.Equal("Idle", animator.CurrentState());

        foreach (var state in CharacterStates)
        {
            animator.Play(state);
            // Sixty frames of 1/60 s watch the state for one second.
            for (var frame = 0; frame < 60; frame++)
            {
                engine.Tick(Frame);
                var (low, high) = Bounds(root);
                low -= wrap.Transform.Position;
                high -= wrap.Transform.Position;
                // Measured from the holder: only swimming may dip as far as 1 unit below it, and
                // no part may reach 2.5 units up or 2 units sideways. Vector2.Max takes the
                // farther reach on X and on Z.
                Assert.True(low.Y >= (state == "swim" ? -1f : -0.03f) && high.Y < 2.5f && Vector2.Max(Abs(low), Abs(high)).Length() < 2f, $"{state} at frame {frame}: parts reach {low} .. {high}");
            }

            // Clips may move the parts but not the root, whose place belongs to whatever holds the
            // character.
            Assert.Equal(Matrix4x4.Identity, root.Transform.LocalMatrix);
            animator.Play("Land");
            // Land gets 20 frames, a third of a second, to bring every part back to rest.
            for (var frame = 0; frame < 20; frame++)
            {
                engine.Tick(Frame);
            }

            AssertAtRest(restPose, Poses(root), $"after {state} and Land");
            animator.Play(state);
            engine.Tick(0.5f);
            // No tick follows, so starting Idle must itself restore the rest pose at once, even
            // from the middle of another state.
            animator.Play("Idle");
            AssertAtRest(restPose, Poses(root), $"when Idle starts after {state}");
        }

        Assert.Empty(_complaints);
    }

    [Theory]
    [MemberData(nameof(Scenery))]
    public void An_island_stands_behind_the_lanes_clear_of_the_camera_and_shows_above_the_tide(int index)
    {
        // A raised sea shows whether a floating piece rides on it, which could not be told apart
        // at height zero.
        const float seaLevel = 4f;
        var boat = index == IslandSet.Names.Count;
        var template = boat ? IslandSet.ToudaiBoat() : IslandSet.Islands()[index];
        var floats = boat || index == IslandSet.FloatingIsland;
        GameObject? built = null;
        StartScene(scene =>
        {
            var sea = scene.Create("sea");
            sea.Transform.LocalPosition = new Vector3(0f, seaLevel, 0f);
            built = template.Build();
            if (floats)
            {
                // As a child of the sea with its local position kept, the piece is lifted by the
                // sea's 4 units.
                built.Transform.SetParent(sea.Transform, worldPositionStays: false);
            }
            else
            {
                scene.Add(built);
            }
        });

        var renderers = built!.GetComponentsInChildren<MeshRenderer>();
        Assert.True(renderers.Count >= 8, $"{template.Name} has only {renderers.Count} parts");
        Assert.All(renderers, r => Assert.Equal(Shading.Lit, r.Material.Shading));
        foreach (var part in renderers)
        {
            var (low, high) = Bounds(part);
            // A part is in the way when its X range meets -9 to 9 and its near side is closer than
            // Z 15. One spanning X 8 to 12 from Z 10 is in the way; the same part from Z 15 is
            // clear.
            var inCorridor = low.X < 9f && high.X > -9f && low.Z < 15f;
            Assert.False(inCorridor, $"{template.Name}/{part.Name} stands between the camera and the lanes ({low} .. {high})");
        }

        var (min, max) = Bounds(built);
        Assert.True(min.X >= -45f && max.X <= 45f && min.Z >= 20f && max.Z <= 70f, $"{template.Name} spreads over {min} .. {max}");
        if (floats)
        {
            // Floating pieces are judged against the sea's surface, fixed islands below against
            // world height zero.
            Assert.InRange(min.Y - seaLevel, -1.5f, 0.5f);
            Assert.True(max.Y - seaLevel >= 4f, $"{template.Name} hardly shows above the water");
        }
        else
        {
            Assert.True(min.Y <= 0f, $"{template.Name} does not reach down into the sea");
            Assert.True(max.Y >= 12f, $"{template.Name} would drown under the first tides (top at {max.Y})");
        }

        Assert.Empty(_complaints);
    }

    /// <summary>
    /// The builder's first root object is returned, so a caller that needs it must create it first.
    /// RethrowExceptions lets an error inside the engine fail the test, and one tick has run before
    /// the scene is handed back.
    /// </summary>
    private static (GameEngine Engine, GameObject First) StartScene(Action<Scene> build)
    {
        var engine = new GameEngine { RethrowExceptions = true };
        engine.Scenes.Register("content", build);
        engine.Scenes.LoadScene("content");
        engine.Tick(Frame);
        return (engine, engine.Scenes.ActiveScene.RootObjects[0]);
    }

    /// <summary>
    /// Keys each part by its path of names below the root. The root itself is left out, so copies
    /// standing in different places can be compared, and two siblings with the same name fail
    /// because they would share a key.
    /// </summary>
    private static Dictionary<string, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> Poses(GameObject root)
    {
        var poses = new Dictionary<string, (Vector3, Quaternion, Vector3)>(StringComparer.Ordinal);
        Walk(root.Transform, "");
        return poses;

        void Walk(Transform t, string path)
        {
            foreach (var child in t.Children)
            {
                var key = path + "/" + child.Name;
                Assert.True(poses.TryAdd(key, (child.LocalPosition, child.LocalRotation, child.LocalScale)), $"two parts at {key}");
                Walk(child, key);
            }
        }
    }

    private static void AssertAtRest(
        Dictionary<string, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> rest,
        Dictionary<string, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> now,
        string when)
    {
        Assert.Equal(rest.Keys.Order(StringComparer.Ordinal), now.Keys.Order(StringComparer.Ordinal));
        foreach (var (part, pose) in rest)
        {
            var (position, rotation, scale) = now[part];
            // A quaternion and its negative are the same rotation, hence the absolute value. Equal
            // rotations give 0, and the limit of 1e-5 allows a turn of about half a degree.
            var turned = 1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), Quaternion.Normalize(pose.Rotation)));
            Assert.True(
                Vector3.Distance(position, pose.Position) < 1e-3f && Vector3.Distance(scale, pose.Scale) < 1e-3f && turned < 1e-5f,
                $"{part} is not at rest {when}: at {position}, scale {scale}, rotation {rotation}");
        }
    }

    /// <summary>
    /// With no renderers below the object, the result stays inverted, with the minimum above the
    /// maximum.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GameObject obj)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in obj.GetComponentsInChildren<MeshRenderer>())
        {
            var (low, high) = Bounds(part);
            min = Vector3.Min(min, low);
            max = Vector3.Max(max, high);
        }

        return (min, max);
    }

    // A sphere's box is exact; every other shape counts the corners of its unit box, which is never smaller than the shape.
    private static (Vector3 Min, Vector3 Max) Bounds(MeshRenderer part)
    {
        var m = part.Transform.WorldMatrix;
        if (part.Shape == MeshShape.Sphere)
        {
            var centre = m.Translation;
            // The length of each matrix column is the sphere's full extent along that world axis,
            // and half of it is the reach. A sphere scaled by 2 along X and turned 90 degrees
            // about Z reaches 0.5 along X and 1 along Y.
            var reach = new Vector3(
                new Vector3(m.M11, m.M21, m.M31).Length(),
                new Vector3(m.M12, m.M22, m.M32).Length(),
                new Vector3(m.M13, m.M23, m.M33).Length()) / 2f;
            return (centre - reach, centre + reach);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three bits of i choose the side on each axis: i = 5 is binary 101 and gives
            // (0.5, -0.5, 0.5).
            var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }

        return (min, max);
    }

    /// <summary>
    /// Drops the height and keeps X and Z, for the sideways reach.
    /// </summary>
    private static Vector2 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Z));

    /// <summary>
    /// Weights green most and blue least; the weights add up to 1, so white gives 1.
    /// </summary>
    private static float Brightness(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    /// <summary>
    /// Lists the repeated names in the failure message, and refuses blank ones as well.
    /// </summary>
    private static void AssertDistinct(IReadOnlyCollection<string> names)
    {
        var repeated = names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "named twice: " + string.Join(", ", repeated));
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }
}
