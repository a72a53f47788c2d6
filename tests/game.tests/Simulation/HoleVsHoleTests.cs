using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Play;
using Zembrook.Simulation;

namespace Zembrook.Tests.Simulation;

/// <summary>Holes swallowing holes, and the rim that follows the player's hole.</summary>
public class HoleVsHoleTests
{
    // A: level 3, radius 2, scale 1.5 (reach 3); B: level 2 at a distance
    [Theory]
    [InlineData(3, 2, 2.9f, 0f, true)]
    [InlineData(3, 2, 3.0f, 0f, false)]
    [InlineData(3, 3, 0f, 0f, false)]      // equal levels never swallow
    [InlineData(3, 2, 0f, 3.1f, false)]    // straight above: the reach is measured in three dimensions
    [InlineData(3, 2, 2f, 2f, true)]       // 2.83 units away diagonally
    [InlineData(2, 3, 0.5f, 0f, false)]    // B is higher, but its own reach of 2 counts, not A's
    public void A_higher_level_hole_swallows_a_lower_one_within_its_reach(int levelA, int levelB, float dx, float dy, bool swallowed)
    {
        using var w = new SimWorld();
        var a = w.AddHole(0, 0, radius: 2f, scale: 1.5f, level: levelA, xp: 100f, bot: true);
        var b = w.AddHole(dx, 0, radius: 2f, scale: 1f, level: levelB, xp: 40f, y: dy, bot: true);
        w.Frame();
        if (levelB > levelA)
        {
            // B reaches 2: A at 0.5 is inside, so B swallows A
            Assert.False(w.Em.Exists(a));
            Assert.Equal(140f, w.HoleOf(b).CurrentXP);
            return;
        }
        Assert.Equal(!swallowed, w.Em.Exists(b));
        Assert.Equal(swallowed ? 140f : 100f, w.HoleOf(a).CurrentXP);
        Assert.Equal(swallowed ? 40f : 0f, w.HoleOf(a).BotXP);
    }

    [Fact]
    public void A_hole_swallows_several_and_each_counts_once()
    {
        using var w = new SimWorld();
        var a = w.AddHole(0, 0, radius: 5f, level: 5, xp: 100f);
        var b = w.AddHole(1, 0, level: 2, xp: 40f, bot: true);
        var c = w.AddHole(0, 1, level: 1, xp: 10f, bot: true);
        w.Frame();
        Assert.False(w.Em.Exists(b));
        Assert.False(w.Em.Exists(c));
        Assert.Equal(150f, w.HoleOf(a).CurrentXP);
        Assert.Equal(50f, w.HoleOf(a).BotXP);
        w.Frame();
        Assert.Equal(150f, w.HoleOf(a).CurrentXP);
    }

    [Fact]
    public void A_swallower_swallowed_later_in_the_pass_keeps_nothing()
    {
        using var w = new SimWorld();
        // in query order B comes first: it swallows C, then A swallows B
        var b = w.AddHole(0, 0, radius: 5f, level: 4, xp: 40f, bot: true);
        var c = w.AddHole(1, 0, level: 3, xp: 10f, bot: true);
        var a = w.AddHole(0, 1, radius: 5f, level: 5, xp: 100f, bot: true);
        w.Frame();
        Assert.False(w.Em.Exists(b));
        Assert.False(w.Em.Exists(c));
        Assert.Equal(140f, w.HoleOf(a).CurrentXP);
        Assert.Equal(40f, w.HoleOf(a).BotXP);
    }

    [Fact]
    public void Swallowing_comes_after_this_frames_eating()
    {
        using var w = new SimWorld();
        var a = w.AddHole(0, 0, radius: 5f, level: 5);
        var b = w.AddHole(1, 0, level: 1, xp: 10f);
        // the block falls into B (listed second) ... it is scored into B this frame, and A takes it all
        w.AddFalling(b, new Vector3(1.2f, -11f, 0), body: false, points: 7f);
        w.Frame(0f);
        Assert.False(w.Em.Exists(b));
        Assert.Equal(17f, w.HoleOf(a).CurrentXP);
    }

    [Fact]
    public void The_rim_follows_the_player_hole_with_no_velocity_and_stays_without_one()
    {
        using var w = new SimWorld();
        var rim = w.Em.CreateEntity();
        w.Em.AddComponentData(rim, new HoleRimTag());
        w.Em.AddComponentData(rim, LocalTransform.FromPosition(7, 0, 7));
        w.Em.AddComponentData(rim, new PhysicsVelocity(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        w.Em.AddComponentData(rim, PhysicsMass.CreateKinematic(MassProperties.UnitSphere));

        w.AddHole(-3, -3, bot: true);
        w.Frame();
        Assert.Equal(new Vector3(7, 0, 7), w.Em.GetComponentData<LocalTransform>(rim).Position);

        var hole = w.AddHole(0, 0, scale: 2.5f);
        var pose = LocalTransform.FromPositionRotationScale(new Vector3(3, 0.1f, -4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f), 2.5f);
        w.Em.SetComponentData(hole, pose);
        w.Frame();
        Assert.Equal(pose, w.Em.GetComponentData<LocalTransform>(rim));
        Assert.Equal(default, w.Em.GetComponentData<PhysicsVelocity>(rim));
    }
}
