/*
 * Checks the geometry and data rules behind the authoring markers: bound shapes, map bounds,
 * spline paths, spawn grids and settings overrides. Positions lie on the ground plane, so
 * two-dimensional bounds carry world x in X and world z in Y, and height is either ignored or
 * passed through. Most checks call the calculation directly with plain values; the spline test
 * alone creates a HeadlessHost, because it works on a tree of game objects.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Town.Authoring;
using BT = Zembrook.Foundation.WorldBoundHelper.BoundType;

namespace Zembrook.Tests.Content;

public class AuthoringMarkerTests
{
    /// <summary>
    /// This yaw turns the local x axis to about (0.707, 0, -0.707), which decides the signs in the
    /// rotated cases.
    /// </summary>
    private static readonly Quaternion Yaw45 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);

    [Fact]
    public void A_rotated_box_gives_the_bounds_of_its_corners()
    {
        // Turned by 45 degrees, a 100 x 100 box reaches half its diagonal along each world axis:
        // 50 * 1.4142 = 70.71.
        new BoundShape(BT.Box, new Vector3(10, 0, -5), Yaw45, 0, 100, 100).GetBounds(out var min, out var max);
        Assert.Equal(10 - 70.71f, min.X, 0.01f);
        Assert.Equal(-5 - 70.71f, min.Y, 0.01f);
        Assert.Equal(10 + 70.71f, max.X, 0.01f);
        Assert.Equal(-5 + 70.71f, max.Y, 0.01f);

        new BoundShape(BT.Circle, new Vector3(1, 0, 2), Quaternion.Identity, 30, 0, 0).GetBounds(out min, out max);
        Assert.Equal(new Vector2(-29, -28), min);
        Assert.Equal(new Vector2(31, 32), max);
    }

    /// <summary>
    /// Box sizes are full lengths, so 20 x 10 reaches 10 and 5 from the centre, and edges count as
    /// inside. An inset of 2 leaves 8, which excludes x = 9; an inset larger than the shape stops
    /// at zero and leaves just the centre. In the rotated case (6, 0, -6) lies 8.49 along the box's
    /// own x axis and 0 across it, so it fits within 10 x 1. Heights such as 3 and 9 have no
    /// effect.
    /// </summary>
    public static TheoryData<string, BoundShape, Vector3, float, bool> ContainsCases() => new()
    {
        { "box edge is inside", new(BT.Box, Vector3.Zero, Quaternion.Identity, 0, 20, 10), new(10, 3, 5), 0, true },
        { "box beyond its depth", new(BT.Box, Vector3.Zero, Quaternion.Identity, 0, 20, 10), new(0, 0, 5.1f), 0, false },
        { "inset shrinks the box", new(BT.Box, Vector3.Zero, Quaternion.Identity, 0, 20, 10), new(9, 0, 0), 2, false },
        { "huge inset keeps the box centre line", new(BT.Box, Vector3.Zero, Quaternion.Identity, 0, 20, 10), new(0, 0, 0), 50, true },
        { "huge inset drops the rest of the box", new(BT.Box, Vector3.Zero, Quaternion.Identity, 0, 20, 10), new(0.01f, 0, 0), 50, false },
        { "rotated box in its own axes", new(BT.Box, Vector3.Zero, Yaw45, 0, 20, 2), new(6, 0, -6), 0, true },
        { "circle rim is inside", new(BT.Circle, new(5, 0, 5), Quaternion.Identity, 10, 0, 0), new(15, 9, 5), 0, true },
        { "huge inset keeps only the circle centre", new(BT.Circle, new(5, 0, 5), Quaternion.Identity, 10, 0, 0), new(5, 0, 5), 20, true },
        { "huge inset drops the rest of the circle", new(BT.Circle, new(5, 0, 5), Quaternion.Identity, 10, 0, 0), new(5.01f, 0, 5), 20, false },
        { "an unknown shape contains everything", new((BT)7, Vector3.Zero, Quaternion.Identity, 0, 0, 0), new(1e6f, 0, 0), 0, true },
    };

    [Theory]
    [MemberData(nameof(ContainsCases))]
    public void Contains_tests_the_shape_less_the_inset(string what, BoundShape shape, Vector3 point, float inset, bool inside)
        => Assert.True(inside == shape.Contains(point, inset), what);

    [Fact]
    public void Clamping_moves_points_onto_the_shape_and_keeps_height()
    {
        var circle = new BoundShape(BT.Circle, new Vector3(1, 0, 1), Quaternion.Identity, 10, 0, 0);
        // Radius 10 less the inset of 2 allows 8 from the centre at x 1, so 21 is pulled back to
        // 9. The next point is only 2 away and stays put.
        Assert.Equal(new Vector3(9, 7, 1), circle.ClampPosition(new Vector3(21, 7, 1), 2));
        Assert.Equal(new Vector3(3, 7, 1), circle.ClampPosition(new Vector3(3, 7, 1), 2));
        // A point exactly at the centre of a zero-radius circle has no direction to be pushed in,
        // and it must come back unchanged.
        Assert.Equal(new Vector3(1, 4, 1), new BoundShape(BT.Circle, new Vector3(1, 0, 1), Quaternion.Identity, 0, 0, 0).ClampPosition(new Vector3(1, 4, 1), 0));

        var box = new BoundShape(BT.Box, Vector3.Zero, Yaw45, 0, 10, 10);
        var clamped = box.ClampPosition(new Vector3(100, 3, 0), 1);
        Assert.Equal(3f, clamped.Y);
        // Bracketing the inset of 1 with 0.999 and 1.01 shows that the point sits on the shrunken
        // edge, while leaving room for rounding in the rotation.
        Assert.True(box.Contains(clamped, 0.999f));
        Assert.False(box.Contains(clamped, 1.01f));
    }

    [Fact]
    public void Collider_bounds_scale_the_size_but_not_the_centre()
    {
        // The centre is added unscaled: 100 + 1 = 101 in x and 0 + 2 = 2 in z. The scaled half
        // sizes are 10 * 2 / 2 = 10 and 20 * 0.5 / 2 = 5, giving 91 to 111 and -3 to 7.
        var (min, max) = MapBoundsMarker.Compute(true, (new Vector3(1, 0, 2), new Vector3(10, 1, 20)), new Vector3(100, 5, 0), new Vector3(2, 1, 0.5f), default, default);
        Assert.Equal(new Vector2(91, -3), min);
        Assert.Equal(new Vector2(111, 7), max);
        // The given minimum and maximum are returned both when the flag is off, even with a
        // collider present, and when the flag is on but the collider is null.
        Assert.Equal((new Vector2(-50, -50), new Vector2(50, 50)), MapBoundsMarker.Compute(false, (Vector3.Zero, Vector3.One), Vector3.Zero, Vector3.One, new(-50, -50), new(50, 50)));
        Assert.Equal((new Vector2(-1, -1), new Vector2(1, 1)), MapBoundsMarker.Compute(true, null, Vector3.Zero, Vector3.One, new(-1, -1), new(1, 1)));
    }

    /// <summary>
    /// PingPong returns without repeating the turning point, and Loop appends the first point
    /// again. A single point therefore doubles under Loop but not under PingPong, and an empty list
    /// stays empty.
    /// </summary>
    public static TheoryData<SplineMode, int, string> PathCases() => new()
    {
        { SplineMode.PingPong, 3, "ABCBA" },
        { SplineMode.Loop, 3, "ABCA" },
        { SplineMode.Restart, 3, "ABC" },
        { SplineMode.PingPong, 1, "A" },
        { SplineMode.Loop, 1, "AA" },
        { SplineMode.Loop, 0, "" },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void Paths_expand_by_their_mode(SplineMode mode, int points, string expected)
    {
        // Each point stores its index in x, which lets the expanded path be read back as letters:
        // 0 is A, 1 is B.
        var p = Enumerable.Range(0, points).Select(i => new Vector3(i, 0, 0)).ToList();
        var path = SplineHelper.ExpandPath(p, mode);
        Assert.Equal(expected, new string(path.Select(v => (char)('A' + (int)v.X)).ToArray()));
    }

    [Fact]
    public void A_spline_walks_its_children_except_the_figures_folder_and_upgrades_its_old_loop_flag()
    {
        using var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "zb-spline-" + Guid.NewGuid().ToString("N")));
        var root = new GameObject("path");
        root.Transform.Position = new Vector3(10, 0, 0);
        var spline = root.AddComponent<SplineHelper>();
        spline.loop = true;
        spline.OnAfterLoad();
        Assert.Equal(SplineMode.Loop, spline.Mode);
        // Clearing the flag and loading again must not undo the mode, so the upgrade may only act
        // on a spline that has not been through it.
        spline.loop = false;
        spline.OnAfterLoad(); // already upgraded
        Assert.Equal(SplineMode.Loop, spline.Mode);

        // The bracketed folder sits between A and B, so leaving it out must not disturb the order
        // of the others. World points add the root's x of 10, and the closing 10 comes from the
        // Loop mode set above.
        foreach (var (n, x) in new[] { ("A", 0f), ("[NPCs]", 50f), ("B", 1f), ("C", 2f) })
            new GameObject(n, root.Transform).Transform.LocalPosition = new Vector3(x, 0, 0);
        Assert.Equal(["A", "B", "C"], spline.GetPointTransforms().Select(t => t.GameObject.Name));
        Assert.Equal([10f, 11f, 12f, 10f], spline.GetWorldPoints().Select(v => v.X));

        // A spline whose old flag was never set ends up as PingPong after loading.
        var fresh = new GameObject("p2").AddComponent<SplineHelper>();
        fresh.OnAfterLoad();
        Assert.Equal(SplineMode.PingPong, fresh.Mode);
    }

    [Fact]
    public void Grids_are_centred_on_the_spawner()
    {
        // Three rows run along z and five columns along x, both 2 apart. The outermost cells lie
        // (5 - 1) * 2 / 2 = 4 and (3 - 1) * 2 / 2 = 2 from the centre, and the spawner's height is
        // kept.
        var cells = GridSpawnerCenter.CellPositions(new Vector3(0, 1, 0), 3, 5, 2, 2);
        Assert.Equal(15, cells.Count);
        Assert.Equal(-4f, cells.Min(c => c.X));
        Assert.Equal(4f, cells.Max(c => c.X));
        Assert.Equal(-2f, cells.Min(c => c.Z));
        Assert.Equal(2f, cells.Max(c => c.Z));
        Assert.All(cells, c => Assert.Equal(1f, c.Y));
    }

    [Fact]
    public void Override_settings_of_minus_one_leave_the_default()
    {
        Assert.Equal(0.5f, CustomObjectData.Resolve(-1f, 0.5f));
        // Zero is a real override and must not be mistaken for an unset value.
        Assert.Equal(0f, CustomObjectData.Resolve(0f, 0.5f));
        var box = new BoxSelectorHelper { offset = new Vector3(1, 2, 3) };
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(5, 5, 5)), box.GetLocalBounds());
    }
}
