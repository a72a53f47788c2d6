/*
 * Checks the grid in which HoleEatSystem keeps waiting blocks: its size and growth, and how
 * entries leave it or come back. A block carries SpatialMapRegistered while it is in the grid, and
 * when something else destroys it or ends its waiting, the eating system drops the entry in a
 * later frame. MeddlerSystem plays that other party and runs after the eating. Further tests
 * compare jobs on the workers with jobs on the main thread, and check how mesh pieces are kept
 * inside the level bounds.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation;

/// <summary>The waiting grid: sizing, growth, every way out, re-registration, and the bounds of mesh pieces.</summary>
public class GridTests
{
    /// <summary>
    /// Capacity is the sum of blocks and ground times 1.1: (2000 + 500) × 1.1 = 2750. The small
    /// level would get 600 × 1.1 = 660 and is raised to 1000. A level without any counts is treated
    /// as having 75000 blocks, which gives 82500.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 82500, 75000)]
    [InlineData(500, 100, 1000, 500)]
    [InlineData(2000, 500, 2750, 2000)]
    public void The_grid_is_sized_from_the_level_statistics(int blocks, int ground, int capacity, int loggedBlocks)
    {
        using var w = new SimWorld();
        w.Em.SetComponentData(w.Level, new LevelStats { TotalBlockCount = blocks, TotalEatableGroundCount = ground });
        w.AddHole(0, 0);
        w.Frame();
        // The message is compared word for word, so a change to its wording in the eating system
        // breaks this test.
        Assert.True(w.Log.Contains($"[HoleEatSystem] Init SpatialMap with Capacity {capacity} (Blocks: {loggedBlocks}, Ground: {ground}, 1.1x margin)"));
        Assert.Equal(capacity, w.Grid.Capacity);
    }

    /// <summary>
    /// The blocks fill 60 by 50 places from (100, 100) on, far from the hole at the origin, so the
    /// first frame registers all of them and claims none.
    /// </summary>
    [Fact]
    public void The_grid_grows_past_its_capacity()
    {
        using var w = new SimWorld();
        w.AddHole(0, 0);
        var blocks = new List<Entity>();
        for (int i = 0; i < 3000; i++) blocks.Add(w.AddBlock(100 + i % 60, 100 + i / 60));
        w.Frame();
        Assert.Equal(3000, w.Grid.Count);
        Assert.True(w.Grid.Capacity >= 3000);
        // and every one of them can still be eaten
        w.Em.SetComponentData(w.Em.CreateEntityQuery(typeof(HoleComponent)).GetFirstEntity(),
            LocalTransform.FromPositionRotationScale(new Vector3(130, 0, 125), Quaternion.Identity, 30f));
        // The hole now stands in the middle of the field, whose corners are about 39 units away,
        // and at a scale of 30 it takes everything in one frame. An entry lost while growing would
        // leave its block waiting.
        w.Frame(0f);
        Assert.All(blocks, b => Assert.True(w.Falls(b)));
        Assert.Equal(0, w.Grid.Count);
    }

    /// <summary>A system that destroys or takes blocks out of waiting behind the eating system's back.</summary>
    [DisableAutoCreation]
    [UpdateInGroup(typeof(SimulationSystemGroup))]
    [UpdateAfter(typeof(HoleEatSystem))]
    public sealed class MeddlerSystem : SystemBase
    {
        /// <summary>
        /// Requests that a test fills in before a frame. They are carried out once, after the
        /// eating of that frame, and then cleared.
        /// </summary>
        public readonly List<Entity> Destroy = new(), Unwait = new(), DestroyViaBuffer = new();

        protected override void OnUpdate()
        {
            // Existence is checked only now, because an entity may have been listed twice or
            // destroyed since the request was made.
            foreach (var e in Destroy) if (EntityManager.Exists(e)) EntityManager.DestroyEntity(e);
            foreach (var e in Unwait) if (EntityManager.Exists(e)) EntityManager.RemoveComponent<PendingBlockTag>(e);
            if (DestroyViaBuffer.Count > 0)
            {
                // A destruction recorded here takes effect only at the end of the simulation
                // group, unlike the direct one above.
                var ecb = World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
                foreach (var e in DestroyViaBuffer) ecb.DestroyEntity(e);
            }
            Destroy.Clear();
            Unwait.Clear();
            DestroyViaBuffer.Clear();
        }
    }

    /// <summary>
    /// The count is 2 after the first frame because the block at 0.5 was within reach and claimed
    /// at once. Two frames follow the requests: in the first the meddler acts after the eating, so
    /// the eating system can notice the loss only in the second.
    /// </summary>
    [Fact]
    public void Entries_leave_the_grid_however_a_block_leaves_waiting()
    {
        using var w = new SimWorld(extraSystems: typeof(MeddlerSystem));
        var meddler = w.World.GetExistingSystem<MeddlerSystem>();
        w.AddHole(0, 0);
        var destroyed = w.AddBlock(30, 0);
        var taken = w.AddBlock(31, 0);
        var claimed = w.AddBlock(0.5f, 0);
        w.Frame();
        Assert.Equal(2, w.Grid.Count);

        meddler.Destroy.Add(destroyed);
        meddler.Unwait.Add(taken);
        w.Frame();
        w.Frame();
        Assert.Equal(0, w.Grid.Count);
        Assert.False(w.Em.Exists(destroyed)); // no shell is left behind
        // The mark has to go together with the entry, or the block would pass for registered
        // without being in the grid.
        Assert.False(w.Em.HasComponent<SpatialMapRegistered>(taken));
        Assert.True(w.Falls(claimed));
    }

    /// <summary>
    /// All three lie within reach and are claimed in the first frame, in which the meddler then
    /// destroys two directly and one through the buffer. What the eating recorded for them has to
    /// play back without a warning, and nothing may be scored.
    /// </summary>
    [Fact]
    public void Playback_never_trips_over_a_claimed_block_another_system_destroyed_in_the_same_frame()
    {
        using var w = new SimWorld(extraSystems: typeof(MeddlerSystem));
        var meddler = w.World.GetExistingSystem<MeddlerSystem>();
        var hole = w.AddHole(0, 0);
        var direct = w.AddBlock(0.5f, 0);
        var buffered = w.AddBlock(-0.5f, 0);
        var piece = w.AddPiece(0, 0.5f);
        meddler.Destroy.Add(direct);
        meddler.Destroy.Add(piece);
        meddler.DestroyViaBuffer.Add(buffered);
        w.Frames(3);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.False(w.Em.Exists(direct));
        Assert.False(w.Em.Exists(buffered));
        Assert.False(w.Em.Exists(piece));
        Assert.Equal(0, w.Grid.Count);
        Assert.Equal(0f, w.HoleOf(hole).CurrentXP);
    }

    /// <summary>
    /// Follows one piece from waiting to falling, back to waiting, and to falling and scoring
    /// again. Dropping back strips the components of the fall and leaves the piece unregistered, so
    /// the grid takes it in only in the next frame.
    /// </summary>
    [Fact]
    public void A_piece_that_drops_back_to_waiting_is_registered_and_eaten_again()
    {
        using var w = new SimWorld();
        var hole = w.AddHole(0, 0);
        var piece = w.AddPiece(1, 0, boundsRadius: 0.5f, points: 6f);
        w.Frame(0f);
        Assert.True(w.Falls(piece));

        // the hole moves off before the piece has sunk: out of reach (2 + 2.5 + 0.5) it waits again where it is
        w.Em.SetComponentData(hole, LocalTransform.FromPosition(10, 0, 0));
        w.Frame(0f);
        Assert.True(w.Waits(piece));
        Assert.False(w.Em.HasComponent<FalledTag>(piece));
        Assert.False(w.Em.HasComponent<EaterLink>(piece));
        Assert.False(w.Em.HasComponent<PhysicsVelocity>(piece));
        Assert.False(w.Em.HasComponent<SpatialMapRegistered>(piece));
        // Position (1, 0) lies in cell (0, 0), the same key the grid reports a frame later.
        Assert.Equal(new Int2(0, 0), w.Em.GetComponentData<PendingBlockTag>(piece).GridKey);

        w.Frame(0f);
        Assert.True(w.Grid.TryGetKey(piece, out var key));
        Assert.Equal(new Int2(0, 0), key);

        // the hole comes back: claimed, sunk and scored
        w.Em.SetComponentData(hole, LocalTransform.FromPosition(1, 0, 0));
        w.Frame(0f);
        Assert.True(w.Falls(piece));
        var t = w.Em.GetComponentData<LocalTransform>(piece);
        t.Position.Y = -11f;
        w.Em.SetComponentData(piece, t);
        // A height of -11 is below the scoring depth of -10, so this frame credits the 6 points.
        w.Frame(0f);
        Assert.Equal(6f, w.HoleOf(hole).CurrentXP);
    }

    /// <summary>
    /// Near the ground the sideways speed and the spin are removed, while the downward speed of 2
    /// is kept. At a height of -0.6 the sideways speed of 3 survives.
    /// </summary>
    [Fact]
    public void A_falling_piece_near_the_ground_does_not_slide_sideways()
    {
        using var w = new SimWorld();
        var hole = w.AddHole(0, 0);
        var piece = w.AddPiece(1, 0);
        w.Frame(0f);
        w.Em.SetComponentData(piece, new PhysicsVelocity(new Vector3(3, -2, 3), new Vector3(1, 1, 1)));
        w.Frame(0f);
        Assert.Equal(new PhysicsVelocity(new Vector3(0, -2, 0), Vector3.Zero), w.Em.GetComponentData<PhysicsVelocity>(piece));
        // deeper down it may
        var t = w.Em.GetComponentData<LocalTransform>(piece);
        t.Position.Y = -0.6f;
        w.Em.SetComponentData(piece, t);
        w.Em.SetComponentData(piece, new PhysicsVelocity(new Vector3(3, -2, 3), Vector3.Zero));
        // The hole is now 29 units away, yet the piece goes on falling: once it has sunk this far
        // it no longer drops back to waiting.
        w.Em.SetComponentData(hole, LocalTransform.FromPosition(30, 0, 0));
        w.Frame(0f);
        Assert.True(w.Falls(piece));
        Assert.Equal(3f, w.Em.GetComponentData<PhysicsVelocity>(piece).Linear.X);
    }

    /// <summary>
    /// Each frame adds 40 blocks or pieces, hands up to 8 to the meddler and moves the hole 0.05
    /// rad along a circle of radius 40, so entries are added, claimed and lost side by side. The
    /// fixed seed makes the same choices in each run.
    /// </summary>
    [Fact]
    public void Under_churn_the_grid_holds_exactly_the_registered_waiting_blocks()
    {
        using var w = new SimWorld(extraSystems: typeof(MeddlerSystem));
        var meddler = w.World.GetExistingSystem<MeddlerSystem>();
        var hole = w.AddHole(0, 0, radius: 0.5f, scale: 10f);
        var rng = new Random(7);
        var alive = new List<Entity>();
        for (int frame = 0; frame < 120; frame++)
        {
            for (int i = 0; i < 40; i++) alive.Add(rng.Next(4) == 0 ? w.AddPiece(rng.Next(-60, 60), rng.Next(-60, 60)) : w.AddBlock(rng.Next(-60, 60) + 0.5f, rng.Next(-60, 60) + 0.5f));
            // Leaves out what was claimed, destroyed or taken before, so that the requests below
            // go to blocks that are still waiting.
            alive.RemoveAll(e => !w.Waits(e));
            for (int i = 0; i < 8 && alive.Count > 0; i++)
            {
                var e = alive[rng.Next(alive.Count)];
                switch (rng.Next(3))
                {
                    case 0: meddler.Destroy.Add(e); break;
                    case 1: meddler.Unwait.Add(e); break;
                    default: meddler.DestroyViaBuffer.Add(e); break;
                }
            }
            float a = frame * 0.05f;
            w.Em.SetComponentData(hole, LocalTransform.FromPositionRotationScale(new Vector3(MathF.Cos(a) * 40, 0, MathF.Sin(a) * 40), Quaternion.Identity, 10f));
            w.Frame();
        }
        // One more frame lets the eating system clear the entries of blocks the meddler took in
        // the last round, after the eating had run.
        w.Frame();
        var registered = w.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag, SpatialMapRegistered>()).ToEntityArray();
        // Equal counts, with each registered entity found in the grid, mean that both hold the
        // same set, so no stray entry can hide.
        Assert.Equal(registered.Length, w.Grid.Count);
        Assert.All(registered, e => Assert.True(w.Grid.Contains(e)));
        Assert.Empty(w.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<SpatialMapRegistered>().WithNone<PendingBlockTag>()).ToEntityArray());
        Assert.True(w.HoleOf(hole).CurrentXP > 0f);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The two checks after the comparison keep it meaningful: the experience, which comes first in
    /// the text, is not 0, and at least one entity is still falling at the end.
    /// </summary>
    [Fact]
    public void Eating_gives_the_same_world_with_jobs_on_the_workers_or_the_main_thread()
    {
        var main = RunScenario(mainThread: true);
        Assert.Equal(main, RunScenario(mainThread: false));
        Assert.False(main.StartsWith("0|", StringComparison.Ordinal), "the scenario eats something");
        Assert.Contains("F;", main);
    }

    private static string RunScenario(bool mainThread)
    {
        // The switch is static and shared with other tests, so its old value is put back even if
        // the scenario throws.
        var before = JobsUtility.RunOnMainThread;
        JobsUtility.RunOnMainThread = mainThread;
        try
        {
            using var w = new SimWorld(extraSystems: typeof(PhysicsStepSystem));
            var hole = w.AddHole(-20, 0, radius: 1.5f, scale: 3f);
            var bot = w.AddHole(20, 20, radius: 1.5f, scale: 3f, bot: true, level: 0);
            // The field covers x from -24 to 23 and z from -4 to 3, 384 places in all. Where x + z
            // is a multiple of 7 stands a mesh piece, elsewhere a block worth 1 to 4 points; x & 3
            // stays within 0 to 3 for negative x too.
            for (int x = -24; x < 24; x++)
                for (int z = -4; z < 4; z++)
                    if ((x + z) % 7 == 0) w.AddPiece(x + 0.5f, z + 0.5f, type: (x & 1) == 0 ? CollectType.Apple : CollectType.Default);
                    else w.AddBlock(x + 0.5f, z + 0.5f, points: 1f + (x & 3));
            for (int f = 0; f < 90; f++)
            {
                // The hole is led along the field from x = -20 to 24.5 by frame number, so both
                // runs take exactly the same path.
                w.Em.SetComponentData(hole, LocalTransform.FromPositionRotationScale(new Vector3(-20 + f * 0.5f, 0, 0), Quaternion.Identity, 3f));
                w.Frame();
            }
            var sb = new System.Text.StringBuilder();
            sb.Append(w.HoleOf(hole).CurrentXP.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append('|');
            // Sorting by index makes the text independent of the order in which entities are
            // listed. The round-trip format writes floats without loss, so even a difference in
            // the last bit makes the two runs unequal.
            foreach (var e in w.Em.GetAllEntities().OrderBy(e => e.Index))
            {
                sb.Append(e.Index).Append(':');
                if (w.Em.HasComponent<LocalTransform>(e))
                {
                    var t = w.Em.GetComponentData<LocalTransform>(e);
                    sb.Append(t.Position.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
                      .Append(t.Position.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
                      .Append(t.Rotation.W.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                }
                sb.Append(w.Em.HasComponent<FalledTag>(e) ? 'F' : '-').Append(';');
            }
            return sb.ToString();
        }
        finally { JobsUtility.RunOnMainThread = before; }
    }

    /// <summary>
    /// A margin of 0.05 leaves 95 of the radius of 100. A piece exactly on that limit stays, one
    /// beyond it is brought back to it, and the height is kept.
    /// </summary>
    [Theory]
    [InlineData(96f, 0f, true, 95f, 0f)]
    [InlineData(95f, 0f, false, 95f, 0f)]
    [InlineData(0f, -120f, true, 0f, -95f)]
    public void Circle_bounds_keep_pieces_within_95_per_cent(float x, float z, bool moved, float cx, float cz)
    {
        var b = new LevelBounds { BoundType = BoundType.Circle, BoundRadius = 100f, BoundRotation = Quaternion.Identity };
        Assert.Equal(moved, HoleEatSystem.ClampInsideBounds(b, 0.05f, new Vector3(x, 3f, z), out var c));
        Assert.Equal(cx, c.X, 4);
        Assert.Equal(cz, c.Z, 4);
        Assert.Equal(3f, c.Y);
    }

    /// <summary>
    /// The margin of 0.05 comes off each half side, which leaves 45 per cent of the full one: 40 ×
    /// 0.45 = 18 and 20 × 0.45 = 9. The quarter turn lays the long side along world z.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, true, 0f, 18f)]     // 18 units along world z are allowed (local x of a box turned 90°)
    [InlineData(0f, 17f, false, 0f, 17f)]
    [InlineData(12f, 0f, true, 9f, 0f)]      // 9 along world x
    [InlineData(9.00005f, 0f, false, 9.00005f, 0f)] // a correction of 0.0001 or less is not written
    public void Turned_box_bounds_keep_pieces_within_45_per_cent_of_each_side(float x, float z, bool moved, float cx, float cz)
    {
        var b = new LevelBounds
        {
            BoundType = BoundType.Box, BoundWidth = 40f, BoundHeight = 20f, BoundPosition = Vector3.Zero,
            BoundRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f),
        };
        Assert.Equal(moved, HoleEatSystem.ClampInsideBounds(b, 0.05f, new Vector3(x, 1f, z), out var c));
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cz, c.Z, 3);
    }

    /// <summary>
    /// A radius of 20 leaves 19 after the margin, so the piece at z = 25 ends at 19 with its height
    /// of 2 unchanged. The hole at the origin is too far away to claim it.
    /// </summary>
    [Fact]
    public void Mesh_pieces_outside_the_level_are_moved_back_in_waiting_or_falling()
    {
        using var w = new SimWorld();
        var level = w.Em.CreateEntity();
        w.Em.AddComponentData(level, new LevelBounds { BoundType = BoundType.Circle, BoundRadius = 20f, BoundRotation = Quaternion.Identity });
        w.AddHole(0, 0);
        var waiting = w.AddPiece(0, 25f, y: 2f);
        var block = w.AddBlock(25f, 0);
        w.Frame(0f);
        Assert.Equal(new Vector3(0, 2f, 19f), w.Em.GetComponentData<LocalTransform>(waiting).Position);
        Assert.Equal(new Vector3(25f, 0.5f, 0), w.Em.GetComponentData<LocalTransform>(block).Position); // plain blocks are not clamped
    }
}
