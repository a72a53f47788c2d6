using System.Numerics;
using Zembrook.Engine.Rendering;

namespace Zembrook.Engine.Tests;

/// <summary>Which points the cut-away takes out: the eye at (0, 10, -10) looking at a kept point at the origin, radius 2.</summary>
public sealed class ViewCutAwayTests : IDisposable
{
    private static readonly Vector3 Eye = new(0f, 10f, -10f);

    public ViewCutAwayTests() => ViewCutAway.Set(Vector3.Zero, 2f);

    public void Dispose() => ViewCutAway.Clear();

    [Theory]
    [InlineData(0f, 5f, -5f, true)]      // half way along the sight line: a wall in front
    [InlineData(0.8f, 5f, -5f, true)]    // inside the cone, off the line
    [InlineData(3f, 5f, -5f, false)]     // beside the cone
    [InlineData(0f, 1.05f, -0.1f, false)] // next to the point: what falls in stays seen
    [InlineData(0f, 0.9f, -3f, false)]   // low on the ground in front: rubble stays
    [InlineData(0f, -3f, 3f, false)]     // behind the point
    [InlineData(0f, 12f, -12f, false)]   // behind the eye
    public void Only_what_stands_between_the_eye_and_the_kept_point_is_cut(float x, float y, float z, bool hidden)
        => Assert.Equal(hidden, ViewCutAway.Hides(Eye, new Vector3(x, y, z)));

    [Fact]
    public void Nothing_is_cut_once_cleared_or_with_no_radius()
    {
        ViewCutAway.Clear();
        Assert.False(ViewCutAway.Hides(Eye, new Vector3(0f, 5f, -5f)));
        ViewCutAway.Set(Vector3.Zero, 0f);
        Assert.False(ViewCutAway.Enabled);
    }
}

/// <summary>The box-level tests the renderer uses to leave a draw's per-pixel cut and hole tests out.</summary>
public sealed class DrawBoundsTests : IDisposable
{
    private static readonly Vector3 Eye = new(0f, 10f, -10f);

    public void Dispose() { ViewCutAway.Clear(); GroundHoles.Clear(); }

    [Theory]
    [InlineData(0f, 5f, -5f, 1f, true)]    // a wall on the sight line
    [InlineData(6f, 5f, -5f, 1f, false)]   // well beside the cone
    [InlineData(0f, 0.4f, -3f, 0.3f, false)] // low rubble
    [InlineData(0f, 12f, -14f, 1f, false)] // behind the eye
    public void A_box_may_be_cut_only_where_the_cone_reaches(float x, float y, float z, float half, bool may)
    {
        ViewCutAway.Set(Vector3.Zero, 2f);
        Assert.Equal(may, ViewCutAway.MayHide(Eye, new Bounds(new Vector3(x, y, z), new Vector3(half * 2f))));
    }

    [Fact]
    public void A_box_said_clear_of_the_cut_has_no_point_the_cut_takes()
    {
        ViewCutAway.Set(Vector3.Zero, 2f);
        var rng = new Random(7);
        for (int n = 0; n < 400; n++)
        {
            var centre = new Vector3(Next(rng, -8f, 8f), Next(rng, -2f, 14f), Next(rng, -14f, 6f));
            var size = new Vector3(Next(rng, 0.1f, 6f), Next(rng, 0.1f, 6f), Next(rng, 0.1f, 6f));
            var box = new Bounds(centre, size);
            if (ViewCutAway.MayHide(Eye, box)) continue;
            for (int i = 0; i <= 4; i++)
                for (int j = 0; j <= 4; j++)
                    for (int k = 0; k <= 4; k++)
                    {
                        var p = box.Min + box.Size * new Vector3(i, j, k) / 4f;
                        Assert.False(ViewCutAway.Hides(Eye, p), $"box {centre} {size} point {p}");
                    }
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f, true)]      // over the opening
    [InlineData(3.2f, 0f, 1f, true)]    // clear of the opening but inside its rim
    [InlineData(3.6f, 0f, 1f, false)]   // beyond the rim
    [InlineData(2.9f, 2.9f, 1f, false)] // the corner of the footprint stays out of the circle
    public void A_ground_piece_takes_the_openings_only_where_one_with_its_rim_reaches(float x, float z, float half, bool reach)
    {
        GroundHoles.Add(Vector2.Zero, 2f);
        Assert.Equal(reach, GroundHoles.Reach(new Bounds(new Vector3(x, 0f, z), new Vector3(half * 2f, 0f, half * 2f)), 0.25f));
    }

    [Fact]
    public void An_empty_opening_still_reaches_its_rim_and_no_opening_reaches_nothing()
    {
        var box = new Bounds(new Vector3(1.1f, 0f, 0f), new Vector3(2f, 0f, 2f));
        Assert.False(GroundHoles.Reach(box, 0.25f));
        GroundHoles.Add(Vector2.Zero, 0f);
        Assert.True(GroundHoles.Reach(box, 0.25f));
    }

    public static TheoryData<Vector3, Vector3, float, float, float> Instances => new()
    {
        // position, scale, rotation about z (degrees), mesh centre y, expected lowest point
        { new Vector3(0f, 0.5f, 0f), Vector3.One, 0f, 0f, 0f },                        // a block at rest
        { new Vector3(0f, 2f, 0f), new Vector3(1f, 3f, 1f), 0f, 0f, 0.5f },             // tall
        { new Vector3(0f, 1f, 0f), Vector3.One, 45f, 0f, 1f - MathF.Sqrt(0.5f) },        // on its edge
        { new Vector3(0f, 0f, 0f), Vector3.One, 0f, 0.5f, 0f },                         // mesh standing on its origin
        { new Vector3(0f, 0f, 0f), new Vector3(1f, -1f, 1f), 0f, 0.5f, -1f },            // mirrored
        { new Vector3(0f, 1.5f, 0f), Vector3.One, 180f, 0.5f, 0.5f },                   // upside down: hangs from its origin
    };

    [Theory]
    [MemberData(nameof(Instances))]
    public void The_lowest_point_of_instances_is_where_the_shader_puts_their_lowest_corner(Vector3 position, Vector3 scale, float degrees, float meshY, float expected)
    {
        var mesh = new Bounds(new Vector3(0f, meshY, 0f), Vector3.One);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        var data = new[] { new InstanceData(position, rotation, scale, Color.White) };
        Assert.Equal(expected, InstanceExtents.LowestPoint(data, mesh), 4);
        Assert.Equal(BruteLowest(data[0], mesh), InstanceExtents.LowestPoint(data, mesh), 4);
    }

    [Fact]
    public void The_lowest_point_takes_the_lowest_instance_and_none_reach_nowhere()
    {
        var mesh = new Bounds(Vector3.Zero, Vector3.One);
        Assert.Equal(float.PositiveInfinity, InstanceExtents.LowestPoint(ReadOnlySpan<InstanceData>.Empty, mesh));
        var rng = new Random(3);
        var data = new InstanceData[50];
        for (int i = 0; i < data.Length; i++)
        {
            var axis = Vector3.Normalize(new Vector3(Next(rng, -1f, 1f), Next(rng, -1f, 1f), Next(rng, -1f, 1f)) + new Vector3(0.01f));
            data[i] = new InstanceData(new Vector3(Next(rng, -5f, 5f), Next(rng, -5f, 5f), 0f), Quaternion.CreateFromAxisAngle(axis, Next(rng, 0f, 6.3f)),
                new Vector3(Next(rng, 0.2f, 2f), Next(rng, 0.2f, 2f), Next(rng, 0.2f, 2f)), Color.White);
        }
        Assert.Equal(data.Min(d => BruteLowest(d, mesh)), InstanceExtents.LowestPoint(data, mesh), 4);
    }

    // a camera at (0, 20, -20) looking at the origin, 60 degrees wide; light falling steeply towards +x
    private static readonly Frustum View = new(Projection.View(new Vector3(0f, 20f, -20f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f))
        * Projection.Perspective(60f, 1f, 0.3f, 200f));
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.6f, -1f, 0f));

    [Theory]
    [InlineData(0f, 0.5f, 0f, 0.5f, true)]     // in the view
    [InlineData(-60f, 0.5f, 0f, 0.5f, false)]  // a low block far to the side: its shadow stays there
    [InlineData(-45f, 40f, 0f, 3f, true)]      // a tower out of view whose shadow falls across it
    public void A_caster_counts_where_its_shadow_can_fall_into_the_view(float x, float y, float z, float half, bool counts)
        => Assert.Equal(counts, ShadowCasting.MayShadeView(View, new Bounds(new Vector3(x, y, z), new Vector3(half * 2f, y * 2f, half * 2f)), Light, -4f, 0.2f));

    [Fact]
    public void A_caster_left_out_darkens_no_point_of_the_view_and_a_rising_light_keeps_all()
    {
        var rng = new Random(11);
        int leftOut = 0;
        for (int n = 0; n < 300; n++)
        {
            var box = new Bounds(new Vector3(Next(rng, -80f, 80f), 0f, Next(rng, -60f, 80f)), new Vector3(Next(rng, 0.5f, 8f), Next(rng, 0.5f, 60f), Next(rng, 0.5f, 8f)));
            box.Center.Y = box.Extents.Y;
            if (ShadowCasting.MayShadeView(View, box, Light, -4f, 0.2f)) continue;
            leftOut++;
            // follow light rays from points of the caster down to the floor: none passes through the view
            for (int i = 0; i <= 3; i++)
                for (int j = 0; j <= 3; j++)
                    for (int k = 0; k <= 3; k++)
                    {
                        var from = box.Min + box.Size * new Vector3(i, j, k) / 3f;
                        for (var p = from; p.Y >= -4f; p += Light * 0.25f)
                            Assert.False(View.Intersects(new Bounds(p, Vector3.Zero)), $"caster {box.Center} {box.Size} shades {p}");
                    }
        }
        Assert.True(leftOut > 20);
        Assert.True(ShadowCasting.MayShadeView(View, new Bounds(new Vector3(-500f, 1f, 0f), Vector3.One), new Vector3(1f, 0.2f, 0f), -4f, 0f));
    }

    /// <summary>Every corner of the mesh box placed as the vertex shader places it.</summary>
    private static float BruteLowest(InstanceData d, Bounds mesh)
    {
        float lowest = float.PositiveInfinity;
        for (int c = 0; c < 8; c++)
        {
            var corner = mesh.Center + mesh.Extents * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
            lowest = MathF.Min(lowest, (Vector3.Transform(corner * d.Scale, d.Rotation) + d.Position).Y);
        }
        return lowest;
    }

    private static float Next(Random rng, float a, float b) => a + (b - a) * (float)rng.NextDouble();
}
