/*
 * Checks how the eating system assigns waiting blocks to holes: the reach, the choice between
 * holes, the cells scanned and the cases in which nothing may be claimed. Each test sets up a
 * SimWorld, places holes and blocks, runs a frame or more and then reads the outcome. A claimed
 * block falls and names its hole in EaterLink, while an unclaimed one still waits and can be found
 * in the grid. Setup has to be finished before the frame runs, because blocks are registered and
 * claimed within the same frame.
 */
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation;

/// <summary>Which waiting block a hole claims, and which hole gets it.</summary>
public class ClaimTests
{
    // hole of radius 2 at scale 1: R = 2
    [Theory]
    [InlineData(1.9f, false, false, 0f, true)]     // R - 0.1
    [InlineData(4.5f, false, false, 0f, false)]    // exactly R + 2.5
    [InlineData(3.0f, false, false, 0f, false)]    // R + 1, standing building
    [InlineData(3.0f, true, false, 0f, true)]      // R + 1, collapsing building
    [InlineData(4.49f, true, false, 0f, true)]
    [InlineData(4.9f, false, true, 3f, true)]      // mesh piece of bounds radius 3 at R + 2.9
    [InlineData(4.9f, false, false, 3f, false)]    // a plain block with bounds counts as a point
    public void A_block_is_claimed_within_reach(float distance, bool collapsing, bool piece, float boundsRadius, bool claimed)
    {
        // For the mesh piece the bounds radius comes off the distance: 4.9 - 3 = 1.9, which is R -
        // 0.1 as in the first row. The plain block in the last row has the same numbers and stays
        // out of reach at 4.9.
        using var w = new SimWorld();
        var hole = w.AddHole(0, 0);
        Entity block;
        if (piece) block = w.AddPiece(distance, 0, boundsRadius);
        else
        {
            block = w.AddBlock(distance, 0);
            if (boundsRadius > 0) w.Em.SetComponentData(block, new BlockBoundsData { BoundsRadius = boundsRadius });
        }
        // Collapse is a state of the building, not of the block, so it is switched on there. It
        // must be on before the frame, since that frame decides the claim.
        if (collapsing) w.Em.SetComponentEnabled<BuildingCollapseState>(w.Building, true);
        w.Frame();
        Assert.Equal(claimed, w.Falls(block));
        // An unclaimed block must still be waiting; it is not enough that it does not fall.
        if (claimed) Assert.Equal(hole, w.Em.GetComponentData<EaterLink>(block).EaterEntity);
        else Assert.True(w.Waits(block));
    }

    [Fact]
    public void A_block_registered_in_a_frame_is_claimed_in_that_frame_and_marked_at_its_end()
    {
        using var w = new SimWorld();
        w.AddHole(0, 0);
        var far = w.AddBlock(30, 0);
        var near = w.AddBlock(1, 0);
        w.Frame();
        // The near block goes through registration and claim in one frame, so it ends with neither
        // the mark nor a place in the grid. The far block, 30 units off, keeps both.
        Assert.True(w.Falls(near));
        Assert.False(w.Em.HasComponent<SpatialMapRegistered>(near));
        Assert.True(w.Em.HasComponent<SpatialMapRegistered>(far));
        Assert.True(w.Grid.Contains(far));
        Assert.False(w.Grid.Contains(near));
    }

    /// <summary>
    /// In the first row the block at 0.5 is 3.5 from hole 0 and 1.5 from hole 1, so hole 1 wins. In
    /// the last two rows both holes are 1.5 away; swapping their sides shows that creation order
    /// settles the tie, not position.
    /// </summary>
    public static TheoryData<float[], float, int> NearestCases => new()
    {
        // hole x positions, block x, index of the hole that must win
        { new[] { -3f, 2f }, 0.5f, 1 },
        { new[] { -3f, 2f }, -1.5f, 0 },
        { new[] { -1.5f, 1.5f }, 0f, 0 },   // a tie goes to the earlier hole
        { new[] { 1.5f, -1.5f }, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void The_nearest_player_hole_claims_a_block(float[] holes, float blockX, int winner)
    {
        using var w = new SimWorld();
        // ToArray creates the holes at once and in the given order, which the tie cases depend on.
        // A lazy Select would add new holes each time it was read.
        var hs = holes.Select(x => w.AddHole(x, 0)).ToArray();
        var block = w.AddBlock(blockX, 0);
        w.Frame();
        Assert.Equal(hs[winner], w.Em.GetComponentData<EaterLink>(block).EaterEntity);
    }

    [Theory]
    [InlineData(true)]   // a bot alone on the block
    [InlineData(false)]  // a bot nearer than the player's hole
    public void Bots_never_claim(bool alone)
    {
        using var w = new SimWorld();
        // The bot gets every advantage: a radius of 5, level 9 and the earlier place. The block at
        // 1.5 is equally far from the bot at 0 and the player's hole at 3, so the tie would go to
        // the bot if bots took part.
        w.AddHole(0, 0, radius: 5f, bot: true, level: 9);
        var player = alone ? Entity.Null : w.AddHole(3, 0);
        var block = w.AddBlock(1.5f, 0);
        w.Frame();
        if (alone)
        {
            Assert.True(w.Waits(block));
            Assert.Equal(0, w.Eat.ActiveHoleCount);
        }
        else Assert.Equal(player, w.Em.GetComponentData<EaterLink>(block).EaterEntity);
    }

    [Theory]
    [InlineData(0f, 13 * 13)]
    [InlineData(10f, 23 * 23)]
    public void A_hole_scans_the_cells_around_it(float reach, int cells)
    {
        using var w = new SimWorld();
        w.AddHole(0.5f, 0.5f, radius: reach);
        w.Frame();
        // The scanned area is a square of 2n + 1 cells a side around the hole's own cell. Radius 0
        // gives n = 6 and 13 cells, radius 10 gives n = 11 and 23.
        Assert.Equal(cells, w.Eat.ScannedCellCount);
    }

    [Fact]
    public void Overlapping_holes_scan_each_cell_once()
    {
        using var w = new SimWorld();
        w.AddHole(0.5f, 0.5f, radius: 0f);
        w.AddHole(0.7f, 0.5f, radius: 0f);
        w.Frame();
        // Both holes cover the same square, so the count stays at 169 instead of doubling to 338.
        Assert.Equal(13 * 13, w.Eat.ScannedCellCount);
    }

    [Fact]
    public void Disabled_blocks_wait_and_blocks_without_holes_are_registered_but_not_claimed()
    {
        using var w = new SimWorld();
        var hidden = w.AddBlock(0.5f, 0);
        // The hidden block lies nearer to the hole than the visible one, so distance cannot be why
        // it is left waiting.
        w.Em.AddComponentData(hidden, new Disabled());
        var block = w.AddBlock(1f, 0);
        var bot = w.AddHole(0, 0, bot: true);
        w.Frame();
        Assert.True(w.Grid.Contains(block));
        Assert.True(w.Waits(block));
        // The bot is swapped for a player's hole at the same place. The visible block, registered
        // in the first frame, can then be claimed in the second.
        w.Em.DestroyEntity(bot);
        w.AddHole(0, 0);
        w.Frame();
        Assert.True(w.Falls(block));
        Assert.True(w.Waits(hidden));
    }

    [Fact]
    public void Claims_count_towards_the_buildings_eaten_blocks_at_once()
    {
        using var w = new SimWorld();
        w.AddHole(0, 0);
        // These four stand at x = 0 to 0.6, within reach of the hole, and the block at 40 does
        // not. The expected count is therefore 4 of 5, read after a single frame.
        for (int i = 0; i < 4; i++) w.AddBlock(0.2f * i, 0);
        w.AddBlock(40, 0);
        w.Frame();
        Assert.Equal(4, w.Em.GetComponentData<BuildingBlockCounts>(w.Building).EatenByHole);
    }

    [Fact]
    public void Nothing_is_eaten_without_a_template_collider_or_level_statistics()
    {
        // Without level statistics the system does not even build its map, so SpatialMap is still
        // null after three frames.
        using (var w = new SimWorld(withStats: false))
        {
            w.AddHole(0, 0);
            var b = w.AddBlock(0.5f, 0);
            w.Frames(3);
            Assert.True(w.Waits(b));
            Assert.Null(w.Eat.SpatialMap);
        }
        using (var w = new SimWorld())
        {
            // The collider has to go before the first frame, so that the system never sees a
            // usable template.
            w.Em.RemoveComponent<Zembrook.Engine.Physics.PhysicsCollider>(w.Template);
            w.AddHole(0, 0);
            var b = w.AddBlock(0.5f, 0);
            w.Frames(3);
            Assert.True(w.Waits(b));
            Assert.False(w.Eat.IsInitialized);
        }
    }

    [Fact]
    public void A_map_without_voxel_buildings_eats_with_the_global_template()
    {
        using var w = new SimWorld(withBuilding: false);
        var hole = w.AddHole(0, 0);
        var piece = w.AddPiece(1, 0);
        // The block has no owner, so the collider checked below cannot come from a building's
        // template.
        var block = w.AddBlock(-1, 0, building: Entity.Null);
        w.Frame();
        Assert.True(w.Eat.IsInitialized);
        Assert.True(w.Falls(piece));
        Assert.True(w.Falls(block));
        Assert.Equal(w.TemplateCollider, w.Em.GetComponentData<Zembrook.Engine.Physics.PhysicsCollider>(block).Value);
        Assert.Equal(hole, w.Em.GetComponentData<EaterLink>(block).EaterEntity);
    }

    [Fact]
    public void A_destroyed_template_resets_the_cache_and_the_grid()
    {
        using var w = new SimWorld();
        w.AddHole(0, 0);
        var waiting = w.AddBlock(30, 0);
        w.Frame();
        var first = w.Grid;
        Assert.True(first.Contains(waiting));
        // the scene reloads: a new template takes the old one's place
        var template = w.Em.Instantiate(w.Template);
        w.Em.AddComponentData(template, new Prefab());
        w.Em.SetComponentData(w.Building, new BuildingConfig { BlockTemplate = template, BlockSize = 1f });
        w.Em.DestroyEntity(w.Template);
        w.Frame();
        Assert.Contains(w.Log.Entries, e => e.Message.StartsWith("[HoleEatSystem] ", StringComparison.Ordinal) && e.Message.Contains("destroyed"));
        // The first frame after the loss replaces the grid. The test allows one more frame before
        // it expects the waiting block to be registered again.
        Assert.NotSame(first, w.Grid);
        w.Frame();
        Assert.True(w.Grid.Contains(waiting));
    }
}
