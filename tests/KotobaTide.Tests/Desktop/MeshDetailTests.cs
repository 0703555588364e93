/*
 * Checks the triangle lists, grid lines and detail levels that UnitMeshes builds, and the indexed
 * forms that IndexedShape makes of them. The tests on round shapes go from a radius in pixels to a
 * level, then to the vertices of that level. The remaining ones follow a triangle list or a set of
 * lines into shared corners and indices. Expected values come from geometry, such as a sagitta, a
 * mirrored line or a summed area, so a mesh may be built differently as long as its shape holds.
 */
using System.Numerics;
using KotobaTide.Engine.Rendering;
using KotobaTide.Rendering;

namespace KotobaTide.Tests.Desktop;

public sealed class MeshDetailTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(3f, 0)]
    [InlineData(5f, 0)]
    [InlineData(6f, 1)]
    [InlineData(11f, 1)]
    [InlineData(12f, 2)]
    [InlineData(20f, 2)]
    [InlineData(22f, 3)]
    [InlineData(400f, 3)]
    public void A_round_shape_gets_the_fewest_slices_whose_outline_stays_within_the_tolerance(float radiusPixels, int level)
    {
        Assert.Equal(level, UnitMeshes.LevelFor(radiusPixels));
        var slices = UnitMeshes.RoundSlices[level];
        // The finest level has nothing finer to move to, so a radius of 400 stays there whatever
        // its error is.
        if (level < UnitMeshes.FinestLevel)
        {
            // A polygon with n slices lies inside its circle by at most r(1 - cos(π/n)), reached
            // at the middle of an edge. With 8 slices a radius of 5 gives about 0.38 and would
            // pass, while 6 gives about 0.46 and would not.
            Assert.True(radiusPixels * (1f - MathF.Cos(MathF.PI / slices)) <= 0.4f);
        }
    }

    [Fact]
    public void The_finest_level_is_the_shape_drawn_when_the_size_is_not_known()
    {
        // A shape added to the enum is tested here too, so it must accept FinestLevel even if it
        // has no slices.
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            Assert.Equal(UnitMeshes.For(shape), UnitMeshes.For(shape, UnitMeshes.FinestLevel));
        }

        // Pins the sphere at 1728 vertices, six for each of 24 × 12 cells. The loop above would
        // not notice a change that moved both of its sides together.
        Assert.Equal(24 * 12 * 6, UnitMeshes.For(MeshShape.Sphere).Length);
    }

    [Theory]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    public void Every_level_of_a_round_shape_fills_the_unit_box_and_coarser_ones_have_fewer_triangles(MeshShape shape)
    {
        // Level 0 is the coarsest. Starting from zero also makes an empty first level fail.
        var previous = 0;
        for (var level = 0; level < UnitMeshes.Levels(shape); level++)
        {
            var vertices = UnitMeshes.For(shape, level);
            Assert.True(vertices.Length > previous);
            previous = vertices.Length;
            // Folding from zero works because the unit box has the origin at its centre, so its
            // true maximum is not below zero nor its minimum above.
            var max = vertices.Aggregate(Vector3.Zero, (m, v) => Vector3.Max(m, v.Position));
            var min = vertices.Aggregate(Vector3.Zero, (m, v) => Vector3.Min(m, v.Position));
            Assert.Equal(0.5f, max.X, 3);
            Assert.Equal(0.5f, max.Y, 3);
            Assert.Equal(-0.5f, min.Y, 3);
            Assert.All(vertices, v => Assert.Equal(1f, v.Normal.Length(), 3));
        }
    }

    [Theory]
    [InlineData(MeshShape.Cube, 24)]
    [InlineData(MeshShape.Plane, 4)]
    [InlineData(MeshShape.Sphere, 0)]
    public void An_indexed_shape_shares_repeated_corners_and_keeps_every_triangle(MeshShape shape, int expectedCorners)
    {
        var triangles = UnitMeshes.For(shape);
        var indexed = IndexedShape.From(triangles);

        // One index per triangle corner, in the same order, keeps the triangles and their winding.
        // Only the positions and normals behind the indices are shared.
        Assert.Equal(triangles.Length, indexed.Indices.Length);
        for (var i = 0; i < triangles.Length; i++)
        {
            Assert.Equal(triangles[i].Position, indexed.Positions[indexed.Indices[i]]);
            Assert.Equal(triangles[i].Normal, indexed.Normals[indexed.Indices[i]]);
        }

        Assert.True(indexed.Positions.Length < triangles.Length);
        // The sphere's row gives 0, meaning that no exact count is expected, only fewer corners
        // than before.
        if (expectedCorners > 0)
        {
            // A cube keeps four corners per face, so each face keeps its own normal.
            Assert.Equal(expectedCorners, indexed.Positions.Length);
        }
    }

    [Fact]
    public void The_sea_grid_is_fine_near_the_centre_and_widens_smoothly_to_the_edges()
    {
        var lines = UnitMeshes.GradedLines(1f / 450f, 1f / 30f, 1.25f);

        Assert.Equal(-0.5f, lines[0]);
        Assert.Equal(0.5f, lines[^1]);
        Assert.Contains(0f, lines);
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.Equal(-lines[i], lines[^(i + 1)], 6);
        }

        var steps = lines.Zip(lines.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(steps, s => Assert.True(s > 0f));
        // Zero was found exactly above, so this is not -1. Step k runs from line k to line k + 1,
        // which makes steps[centre] the first one to the right of zero.
        var centre = Array.IndexOf(lines, 0f);
        // Fifteen steps of 1/450 keep the fine spacing out to 1/30 from the centre.
        Assert.All(steps[centre..(centre + 15)], s => Assert.Equal(1f / 450f, s, 5));
        for (var i = centre + 1; i < steps.Length; i++)
        {
            // Steps may grow to at most 1.875 times the one before and may shrink only by
            // rounding. The mirror check above carries this over to the left half.
            Assert.InRange(steps[i] / steps[i - 1], 0.999f, 1.25f * 1.5f);
        }

        // Far fewer lines than a uniform grid of the fine step, and fewer than the 161 of the old even grid.
        Assert.InRange(lines.Length, 60, 80);
    }

    [Fact]
    public void A_grid_covers_its_lines_with_two_triangles_a_cell()
    {
        float[] lines = [-0.5f, -0.1f, 0.5f];
        var grid = IndexedShape.Grid(lines);

        Assert.Equal(9, grid.Positions.Length);
        Assert.Equal(4 * 6, grid.Indices.Length);
        Assert.All(grid.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Three lines make rows of three points with X running fastest, so point 7 is row 2,
        // column 1: Z is lines[2] and X is lines[1].
        Assert.Equal(new Vector3(-0.1f, 0f, 0.5f), grid.Positions[7]);
        var area = 0f;
        for (var i = 0; i < grid.Indices.Length; i += 3)
        {
            var (a, b, c) = (grid.Positions[grid.Indices[i]], grid.Positions[grid.Indices[i + 1]], grid.Positions[grid.Indices[i + 2]]);
            // Half the cross product's length is a triangle's area. A gap would bring the sum
            // below the unit square's 1 and an overlap would raise it.
            area += Vector3.Cross(b - a, c - a).Length() / 2f;
        }

        Assert.Equal(1f, area, 5);
    }
}
