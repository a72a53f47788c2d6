using System.Numerics;
using Zembrook.Engine.Physics;
using static Zembrook.Engine.Tests.Physics.PhysicsFixture;

namespace Zembrook.Engine.Tests.Physics;

/// <summary>The pairs among bodies, whatever axis the sweep takes, and impulses that follow their pair when the order of bodies changes.</summary>
public class PairFindingTests
{
    private static readonly Vector3[] Axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];

    /// <summary>
    /// A row of touching balls along one axis, weightless, and a crowd of far-apart balls spread along another so the
    /// sweep may run along either: each neighbour in the row must pair, and no ball of the crowd.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    public void Every_touching_neighbour_pairs_whichever_axis_the_bodies_spread_on(int rowAxis, int crowdAxis)
    {
        using var f = new PhysicsFixture();
        var ball = f.Sphere(0.5f, Piece);
        const int row = 12;
        for (int i = 0; i < row; i++) f.Dynamic(ball, Axes[rowAxis] * (i * 0.98f), gravityFactor: 0f);
        // the crowd: spread far along its own axis, beside the row and clear of it and of each other
        var aside = Vector3.One - Axes[rowAxis] - Axes[crowdAxis];
        for (int i = 0; i < 40; i++) f.Dynamic(ball, aside * 5f + Axes[crowdAxis] * (i * 3f - 60f), gravityFactor: 0f);
        f.World.Step(Dt, Settings());
        Assert.Equal(row - 1, f.World.LastPairCount);
        Assert.True(f.World.LastContactCount >= row - 1, $"{f.World.LastContactCount} contacts");
    }

    [Fact]
    public void Bodies_dropping_away_below_a_pile_leave_the_pile_s_pairs_in_place()
    {
        // most boxes stand side by side in a row on the floor; a few far below spread the pile furthest along y
        using var f = new PhysicsFixture();
        f.World.AddStatic(new BodyTransform(new Vector3(0, -0.5f, 0), Quaternion.Identity), f.Box(new Vector3(40, 1, 40), Ground));
        var box = f.Box(Vector3.One, Piece);
        var row = new List<int>();
        for (int i = 0; i < 10; i++) row.Add(f.Dynamic(box, new Vector3(i * 0.99f, 0.5f, 0)));
        for (int i = 0; i < 4; i++) f.Dynamic(box, new Vector3(0, -50f - i * 40f, 30f), gravityFactor: 0f);
        f.Run(60);
        // neighbours overlap by a hundredth at the start: found, they push apart and stay on the floor
        for (int i = 1; i < row.Count; i++)
            Assert.True(f.Position(row[i]).X - f.Position(row[i - 1]).X > 0.985f, $"boxes {i - 1} and {i} sank into each other: {f.Position(row[i - 1])} {f.Position(row[i])}");
        foreach (var b in row) Assert.InRange(f.Position(b).Y, 0.45f, 0.52f);
    }

    /// <summary>
    /// The step system refills the world every frame, and the order of bodies can change between frames (entities
    /// move between chunks). Impulses are matched by the bodies' ids, so a resting stack refilled in reverse order
    /// still starts from its own impulses and does not sag.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resting_stack_refilled_in_another_order_stays_at_rest(bool reverse)
    {
        using var f = new PhysicsFixture();
        var floor = f.Box(new Vector3(20, 1, 20), Ground);
        var box = f.Box(Vector3.One, Piece);
        var mass = PhysicsMass.CreateDynamic(box.MassProperties, 1f);
        const int high = 6;
        var poses = new BodyTransform[high];
        var velocities = new PhysicsVelocity[high];
        for (int i = 0; i < high; i++) poses[i] = new BodyTransform(new Vector3(0, 0.5f + i * 1.001f, 0), Quaternion.Identity);

        void Refill(bool reversed)
        {
            f.World.Clear();
            f.World.AddStatic(new BodyTransform(new Vector3(0, -0.5f, 0), Quaternion.Identity), floor, id: 1000);
            for (int k = 0; k < high; k++)
            {
                int i = reversed ? high - 1 - k : k;
                f.World.AddDynamic(poses[i], box, velocities[i], mass, 10.5f, default, id: i);
            }
        }
        void ReadBack(bool reversed)
        {
            for (int k = 0; k < high; k++)
            {
                int i = reversed ? high - 1 - k : k;
                poses[i] = f.World.GetDynamicTransform(k);
                velocities[i] = f.World.GetDynamicVelocity(k);
            }
        }

        for (int frame = 0; frame < 240; frame++)
        {
            Refill(false);
            f.World.Step(Dt, Settings());
            ReadBack(false);
        }
        var settled = poses.Select(p => p.Position.Y).ToArray();
        for (int frame = 0; frame < 30; frame++)
        {
            bool reversed = reverse && frame % 2 == 0;
            Refill(reversed);
            f.World.Step(Dt, Settings());
            ReadBack(reversed);
        }
        for (int i = 0; i < high; i++)
        {
            Assert.True(MathF.Abs(poses[i].Position.Y - settled[i]) < 0.01f, $"box {i} moved from {settled[i]} to {poses[i].Position.Y}");
            Assert.True(velocities[i].Linear.Length() < 0.1f, $"box {i} moves at {velocities[i].Linear}");
        }
    }
}
