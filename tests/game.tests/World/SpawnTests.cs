/*
 * Drives SpawnBuildingSystem one update at a time and checks the entities it leaves behind. A
 * building goes through two stages: one update plans it, adding BuildingSpawnProgress and the
 * block total, and later updates create blocks up to the frame's budget until SpawnedTag replaces
 * the progress. Tests therefore place a hole and a building, update once to plan, then update
 * again to see blocks. Passing Slow as frame time keeps the slices at 20, small enough to
 * interrupt a building at a known block.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Town;

namespace Zembrook.Tests.World;

/// <summary>Block spawning: which buildings start, the frame budget, where an interrupted building resumes.</summary>
public sealed class SpawnTests : IDisposable
{
    private readonly WorldFixture _w = new(typeof(SpawnBuildingSystem));
    public void Dispose() => _w.Dispose();

    /// <summary>Frame time that gives a budget of 20.</summary>
    private const float Slow = 0.04f;

    /// <summary>
    /// The buffer keeps blocks in the order they were spawned, which the tests use to match an
    /// index with a cell or voxel.
    /// </summary>
    private List<Entity> Blocks(Entity building) => _w.Em.GetBuffer<LinkedBlock>(building).ToArray().Select(b => b.BlockEntity).ToList();

    /// <summary>
    /// The pairs sit on both sides of the limits: a frame of exactly 0.016 or 0.025 already falls
    /// into the lower budget, and a frame time of zero gets the largest one.
    /// </summary>
    [Theory]
    [InlineData(0.0159f, 500)]
    [InlineData(0.016f, 250)]
    [InlineData(0.0249f, 250)]
    [InlineData(0.025f, 100)]
    [InlineData(0.033f, 20)]
    [InlineData(0f, 500)]
    public void Budget_shrinks_as_frames_get_longer(float frameTime, int budget) =>
        Assert.Equal(budget, SpawnBuildingSystem.GetAdaptiveLimit(frameTime));

    /// <summary>
    /// The grid has 5 x 10 x 5 = 250 cells, so at 20 blocks a frame it takes twelve full slices and
    /// one of 10.
    /// </summary>
    [Fact]
    public void Procedural_grid_spawns_budget_sized_slices_and_resumes_at_the_next_cell()
    {
        _w.Hole(Vector3.Zero);
        var b = _w.Building(WorldFixture.Structure([]), new Vector3(10, 0, 0), w: 5, h: 10, d: 5);
        _w.Update(Slow);
        Assert.Equal(250, _w.Em.GetComponentData<BuildingBlockCounts>(b).TotalSpawned);   // planned before any block exists
        Assert.Equal(0, _w.Count<PendingBlockTag>());

        _w.Update(Slow);
        var p = _w.Em.GetComponentData<BuildingSpawnProgress>(b);
        // Cells run along z first, then x, then y. Twenty blocks fill four rows of five along z,
        // so the next cell is x = 4 in the bottom layer.
        Assert.Equal((4, 0, 0), (p.CurrentX, p.CurrentY, p.CurrentZ));
        var first = Blocks(b).Select(e => _w.Em.GetComponentData<LocalTransform>(e).Position).ToList();
        Assert.Equal(Enumerable.Range(0, 4).SelectMany(x => Enumerable.Range(0, 5).Select(z => new Vector3(10 + x, 0, z))), first);

        _w.Update(Slow);
        var second = Blocks(b).Skip(20).Select(e => _w.Em.GetComponentData<LocalTransform>(e).Position).ToList();
        Assert.Equal(new Vector3(14, 0, 0), second[0]);   // x = 4 row of y = 0
        Assert.Equal(new Vector3(10, 1, 0), second[5]);   // then the next layer

        // The remaining 210 blocks need eleven updates; the spare ones show that a finished
        // building gets no more blocks.
        for (int i = 0; i < 20; i++) _w.Update(Slow);
        Assert.True(_w.Em.HasComponent<SpawnedTag>(b));
        Assert.False(_w.Em.HasComponent<BuildingSpawnProgress>(b));
        Assert.True(_w.Em.HasComponent<BuildingCollapseState>(b));
        // The collapse state is attached when spawning ends but stays switched off.
        Assert.False(_w.Em.IsComponentEnabled<BuildingCollapseState>(b));
        var all = Blocks(b).Select(e => _w.Em.GetComponentData<LocalTransform>(e).Position).ToList();
        // Distinct positions rule out a skipped cell, and the equal count of pending blocks rules
        // out one spawned twice.
        Assert.Equal(250, all.Distinct().Count());
        Assert.Equal(250, _w.Count<PendingBlockTag>());
    }

    [Fact]
    public void Layout_blocks_carry_their_voxel_pose_colour_points_and_owner_and_no_collider()
    {
        _w.Hole(Vector3.Zero);
        var s = WorldFixture.Structure(WorldFixture.Box(3, 3, 3), new Vector3(0.25f, 0, 0));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var b = _w.Building(s, new Vector3(5, 0, 5), blockSize: 0.5f, rotation: rot);
        // The default frame time of 1/60 s gives a budget of 250, so all 26 blocks fit into the
        // single update after planning.
        _w.Update();
        Assert.Equal(26, _w.Em.GetComponentData<BuildingBlockCounts>(b).TotalSpawned);   // the centre is interior
        _w.Update();
        var blocks = Blocks(b);
        Assert.Equal(26, blocks.Count);
        Assert.True(_w.Em.HasComponent<SpawnedTag>(b));

        // Interior voxels are skipped and the rest keep their layout order, so block i belongs to
        // voxel i of this filtered list.
        var blob = _w.Em.GetComponentData<BuildingConfig>(b).LayoutBlob.Value.Voxels.ToArray().Where(v => !v.IsInternal).ToArray();
        var lt = _w.Em.GetComponentData<LocalTransform>(b);
        for (int i = 0; i < blocks.Count; i++)
        {
            var e = blocks[i];
            var v = blob[i];
            // The block size scales the voxel position but not the structure's offset. Voxel (2,
            // 0, 0) becomes (1, 0, 0), then (1.25, 0, 0) with the offset, before the building's
            // own transform is applied.
            var expected = lt.TransformPoint(0.5f * new Vector3(v.Position.X, v.Position.Y, v.Position.Z) + new Vector3(0.25f, 0, 0));
            var blt = _w.Em.GetComponentData<LocalTransform>(e);
            Assert.True(Vector3.Distance(expected, blt.Position) < 1e-4f);
            Assert.Equal((rot, 0.5f), (blt.Rotation, blt.Scale));
            // The key comes from the block's final world position, not from its voxel coordinates.
            Assert.Equal(PendingBlockTag.KeyOf(blt.Position), _w.Em.GetComponentData<PendingBlockTag>(e).GridKey);
            Assert.Equal(v.Color, _w.Em.GetComponentData<MaterialBaseColor>(e).Value);
            Assert.Equal(0.125f, _w.Em.GetComponentData<PointData>(e).Value);
            Assert.Equal(b, _w.Em.GetComponentData<BuildingOwner>(e).BuildingEntity);
            Assert.Equal(default, _w.Em.GetComponentData<BlockBoundsData>(e));
            Assert.False(_w.Em.HasComponent<PhysicsCollider>(e));
            Assert.True(_w.Em.HasComponent<MaterialMeshInfo>(e));
            Assert.False(_w.Em.HasComponent<Prefab>(e));
        }
    }

    /// <summary>
    /// Two buildings of 30 and 5 blocks share a budget of 20, and the test accepts either
    /// processing order. If the long one comes first it gets 20 and the short one none; if the
    /// short one comes first it takes 5 and leaves 15.
    /// </summary>
    [Fact]
    public void An_interrupted_building_stops_the_frame_and_resumes_with_its_next_voxel()
    {
        _w.Hole(Vector3.Zero);
        var a = _w.Building(WorldFixture.Structure(Enumerable.Range(0, 30).Select(i => (i, 0, 0))), new Vector3(1, 0, 0));
        var b = _w.Building(WorldFixture.Structure(Enumerable.Range(0, 5).Select(i => (i, 0, 0))), new Vector3(-1, 0, 0));
        _w.Update(Slow);
        _w.Update(Slow);
        int inA = Blocks(a).Count, inB = Blocks(b).Count;
        Assert.Equal(20, inA + inB);
        // The long building is the partial one in both orders, with 20 or 15 blocks.
        var unfinished = inA < 30 && inA > 0 ? a : b;
        var other = unfinished == a ? b : a;
        // Fewer than 20 blocks here means the other building took its share first, so it must
        // already be complete.
        if (Blocks(unfinished).Count < 20) Assert.True(_w.Em.HasComponent<SpawnedTag>(other));
        else Assert.Empty(Blocks(other));   // the budget ran out in the first building: the second waits
        // The saved index is 20 or 15. A straight row has no interior voxels, so it is also the
        // index of the next block, whose x must lie that far from the building's origin.
        int index = _w.Em.GetComponentData<BuildingSpawnProgress>(unfinished).CurrentIndex;
        _w.Update(Slow);
        var next = _w.Em.GetComponentData<LocalTransform>(Blocks(unfinished)[index]).Position;
        Assert.Equal(_w.Em.GetComponentData<LocalTransform>(unfinished).Position.X + index, next.X);
    }

    /// <summary>
    /// Twenty voxels use up the budget of 20 exactly. All blocks exist after the second update, but
    /// the tag only arrives with the third, so a full block buffer does not yet mean a finished
    /// building.
    /// </summary>
    [Fact]
    public void The_last_unit_of_budget_on_the_last_voxel_finishes_the_building_next_frame()
    {
        _w.Hole(Vector3.Zero);
        var b = _w.Building(WorldFixture.Structure(Enumerable.Range(0, 20).Select(i => (i, 0, 0))), new Vector3(1, 0, 0));
        _w.Update(Slow);
        _w.Update(Slow);
        Assert.Equal(20, Blocks(b).Count);
        Assert.False(_w.Em.HasComponent<SpawnedTag>(b));
        _w.Update(Slow);
        Assert.True(_w.Em.HasComponent<SpawnedTag>(b));
        Assert.Equal(20, Blocks(b).Count);
    }

    /// <summary>
    /// A null radius means no camera entity, which leaves the default of 200, and the limit itself
    /// is outside. Height counts: 30 up exceeds 25 even with no ground distance, while (20, 0, 10)
    /// is about 22.4 away and starts.
    /// </summary>
    public static TheoryData<string, Vector3, float?, bool> Starts => new()
    {
        { "inside the default radius", new(199, 0, 0), null, true },
        { "exactly at the radius", new(200, 0, 0), null, false },
        { "high above the hole", new(0, 30, 0), 25f, false },
        { "ground distance inside the camera's radius", new(20, 0, 10), 25f, true },
    };

    [Theory, MemberData(nameof(Starts))]
    public void Buildings_start_inside_the_three_dimensional_spawn_radius(string _, Vector3 position, float? radius, bool starts)
    {
        _w.Hole(Vector3.Zero);
        if (radius is { } r) _w.Camera(r / 2f, r / 2f * 0.9f, r);
        var b = _w.Building(WorldFixture.Structure([(0, 0, 0)]), position);
        _w.Update();
        Assert.Equal(starts, _w.Em.HasComponent<BuildingSpawnProgress>(b));
    }

    /// <summary>
    /// The grid of 1000 cells cannot finish within the few updates here, so an unchanged block
    /// count means a pause and not completion.
    /// </summary>
    [Fact]
    public void Spawning_pauses_without_a_player_hole_and_a_started_building_finishes_far_away()
    {
        _w.Hole(new Vector3(0, 0, 0), bot: true);
        var b = _w.Building(WorldFixture.Structure([]), new Vector3(3, 0, 0), w: 10, h: 10, d: 10);
        _w.Update(Slow);
        Assert.False(_w.Em.HasComponent<BuildingSpawnProgress>(b));   // a bot's hole is not the player's

        var hole = _w.Hole(Vector3.Zero);
        _w.Update(Slow);
        _w.Update(Slow);
        Assert.Equal(20, Blocks(b).Count);
        _w.Em.DestroyEntity(hole);
        _w.Update(Slow);
        Assert.Equal(20, Blocks(b).Count);
        // The new hole is far beyond the spawn radius. Growth from 20 to 40 shows that distance
        // decides only whether a building starts, not whether it continues.
        _w.Hole(new Vector3(5000, 0, 0));
        _w.Update(Slow);
        Assert.Equal(40, Blocks(b).Count);
    }

    /// <summary>
    /// Separates buildings that are passed over, which get neither progress nor tag, from those
    /// with nothing to spawn, which are tagged as spawned.
    /// </summary>
    [Fact]
    public void Buildings_without_a_template_or_disabled_ones_do_not_spawn_and_empty_ones_finish_at_once()
    {
        _w.Hole(Vector3.Zero);
        var noTemplate = _w.Building(WorldFixture.Structure([(0, 0, 0)]), Vector3.One);
        var cfg = _w.Em.GetComponentData<BuildingConfig>(noTemplate);
        cfg.BlockTemplate = Entity.Null;
        _w.Em.SetComponentData(noTemplate, cfg);
        var disabled = _w.Building(WorldFixture.Structure([(0, 0, 0)]), Vector3.One);
        _w.Em.AddComponentData(disabled, new Disabled());
        // A height of zero gives 4 x 0 x 4 = 0 cells, so the plan holds no blocks.
        var flat = _w.Building(WorldFixture.Structure([]), Vector3.One, w: 4, h: 0, d: 4);
        var interior = _w.Building(WorldFixture.Structure(WorldFixture.Box(3, 3, 3)), Vector3.One);
        _w.Update(Slow);
        _w.Update(Slow);
        Assert.False(_w.Em.HasComponent<BuildingSpawnProgress>(noTemplate) || _w.Em.HasComponent<SpawnedTag>(noTemplate));
        Assert.False(_w.Em.HasComponent<BuildingSpawnProgress>(disabled) || _w.Em.HasComponent<SpawnedTag>(disabled));
        Assert.True(_w.Em.HasComponent<SpawnedTag>(flat));
        Assert.Equal(0, _w.Em.GetComponentData<BuildingBlockCounts>(flat).TotalSpawned);

        // Once the component is gone the same building starts, so nothing else was holding it
        // back.
        _w.Em.RemoveComponent<Disabled>(disabled);
        _w.Update(Slow);
        Assert.True(_w.Em.HasComponent<BuildingSpawnProgress>(disabled));
    }

    [Fact]
    public void A_building_that_loses_its_template_while_spawning_keeps_its_blocks_and_stops()
    {
        _w.Hole(Vector3.Zero);
        var b = _w.Building(WorldFixture.Structure([]), Vector3.One, w: 10, h: 10, d: 10);
        _w.Update(Slow);
        _w.Update(Slow);
        // Destroys the template entity itself and leaves the building's configuration untouched.
        // The next update drops the progress, so the 20 existing blocks are all it gets.
        _w.Em.DestroyEntity(_w.Config.BlockTemplateEntity);
        _w.Update(Slow);
        Assert.False(_w.Em.HasComponent<BuildingSpawnProgress>(b));
        Assert.Equal(20, Blocks(b).Count);
    }

    [Fact]
    public void Moving_buildings_take_their_current_position_as_spawn_position_when_one_finishes()
    {
        _w.Hole(Vector3.Zero);
        // Calls the loader directly because the fixture's Building passes no points and a zero in
        // their place, which would not make a moving building.
        var moving = RuntimeBuildingLoader.CreateEntity(_w.Em, _w.Config, WorldFixture.Structure([(0, 0, 0)]), new Vector3(2, 0, 0),
            Quaternion.Identity, 1, 1, 1, 1, [Vector3.Zero, new(10, 0, 0)], 1f);
        _w.Update();
        // Nothing in this world moves buildings, so the test shifts it by hand between the
        // planning and the finishing update. Reading x = 6 instead of 2 shows that the position is
        // taken at the finish.
        _w.Em.SetComponentData(moving, LocalTransform.FromPosition(6, 0, 0));
        _w.Update();
        Assert.Equal(new Vector3(6, 0, 0), _w.Em.GetComponentData<BuildingConfig>(moving).SpawnPos);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(4, 9, 2)]
    [InlineData(-3, 7, 100)]
    public void Procedural_cell_colours_are_fixed_per_cell_and_bright(int x, int y, int z)
    {
        // Two calls for one cell must agree, negative coordinates included. The colour channels
        // stay within 0.2 and just under 1, alpha is 1, and the neighbour along x has to differ.
        var c = SpawnBuildingSystem.CellColor(x, y, z);
        Assert.Equal(c, SpawnBuildingSystem.CellColor(x, y, z));
        Assert.All(new[] { c.X, c.Y, c.Z }, v => Assert.InRange(v, 0.2f, 0.99999f));
        Assert.Equal(1f, c.W);
        Assert.NotEqual(c, SpawnBuildingSystem.CellColor(x + 1, y, z));
    }
}
