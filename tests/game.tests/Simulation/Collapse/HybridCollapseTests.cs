/*
 * Checks how a building made of columns collapses: when the eaten share sets it off, how its wave
 * of columns is ordered and paced, and what is torn down with the last column. Each test puts one
 * building into a CollapseWorld, runs frames, and reads the wave entries, the falling blocks and
 * the building's components. A still building collapses by its eaten share, while a moving one
 * starts its wave when the hole takes a first column. Columns have to be marked as eaten before
 * the frame that should react to them.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation.Collapse;

public sealed class HybridCollapseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no state is carried over. Initializers
    /// run in declaration order, which puts the host in place before the world; Dispose takes them
    /// down in reverse.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly CollapseWorld _w = new(true, typeof(HybridColumnDetectionSystem), typeof(HybridColumnMaskSystem));

    public void Dispose()
    {
        _w.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Exactly half counts as reached: 30 of 60 columns trigger, 29 do not. The delay of 100 s
    /// holds back all but the first column of the wave, so the wave can be inspected.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    public void A_hybrid_building_collapses_once_half_its_columns_are_eaten(int eaten, bool collapses)
    {
        _w.AddHole(-50f, 0f);
        var b = _w.HybridBuilding(CollapseWorld.Grid(10, 6), overrideDelay: 100f);
        _w.Eat(b, CollapseWorld.Grid(10, 6).Take(eaten));
        _w.Frame();

        Assert.Equal(collapses, _w.Collapsing(b));
        if (!collapses) return;
        var wave = _w.ColumnWave(b);
        // Released entries stay in the buffer, so the wave still lists all 30 columns that were
        // intact at the trigger, although the first has already gone.
        Assert.Equal(30, wave.Length);
        Assert.DoesNotContain(wave, e => CollapseWorld.Grid(10, 6).Take(30).Contains((e.ColumnKey.X, e.ColumnKey.Y)));
        // nearest to the hole in the west first, equal distances in blob order
        Assert.Equal(new Int2(0, 3), wave[0].ColumnKey);
        Assert.Equal(new Int2(0, 4), wave[1].ColumnKey);
        Assert.Equal([0f, 100f], wave.Take(2).Select(e => e.ActivateTime));
        // The 30 eaten beforehand plus the first of the wave, whose time of 0 makes it due in the
        // trigger frame.
        Assert.Equal(31, _w.EatenCount(b));
    }

    /// <summary>
    /// With a delay of 0 all 30 remaining columns are due at once and only the limit of 20 spreads
    /// them: 30 + 20 = 50 are eaten after the first frame, which leaves 10 for the second.
    /// </summary>
    [Fact]
    public void A_wave_releases_at_most_twenty_columns_a_frame_and_passes_the_ones_already_gone_for_free()
    {
        _w.AddHole(-50f, 0f);
        var b = _w.HybridBuilding(CollapseWorld.Grid(10, 6), overrideDelay: 0f);
        _w.Eat(b, CollapseWorld.Grid(10, 6).Take(30));
        _w.Frame();
        Assert.Equal(50, _w.EatenCount(b));
        Assert.Equal(20, _w.FallingCount);

        // five due columns taken meanwhile: passed without using the budget
        var next = _w.ColumnWave(b).Skip(20).Take(5).Select(e => (e.ColumnKey.X, e.ColumnKey.Y)).ToArray();
        // These are entries 20 to 24, right after the released ones. Columns eaten this way add no
        // falling blocks, so the count ends at 20 + 5 and not at 30.
        _w.Eat(b, next);
        _w.Frame();
        // the last five of the wave went with the passed ones in this step, and the building with them
        Assert.Equal(25, _w.FallingCount);
        Assert.False(_w.Em.Exists(b));
    }

    /// <summary>
    /// Five of ten eaten columns start a wave over columns 5 to 9, and the first frame releases
    /// column 5. Column 9 would be due only at 4 × 100 s, but then the hole moves over it.
    /// </summary>
    [Fact]
    public void A_column_over_the_hole_goes_ahead_of_its_time()
    {
        var hole = _w.AddHole(-50f, 0f);
        var b = _w.HybridBuilding(CollapseWorld.Grid(10, 1), overrideDelay: 100f);
        _w.Eat(b, CollapseWorld.Grid(5, 1));
        _w.Frame();
        _w.MoveHole(hole, 9.5f, 0.5f);
        _w.Frame();
        var wave = _w.ColumnWave(b);
        // An early release is marked by a time of -1. NextIndex stays at 1 because it advances
        // only in wave order, and column 6 at that index is still waiting.
        Assert.Equal(-1f, wave.Single(e => e.ColumnKey == new Int2(9, 0)).ActivateTime);
        Assert.Equal(1, _w.Em.GetComponentData<BuildingCollapseTriggered>(b).NextIndex);
    }

    /// <summary>
    /// Neighbours outside the mask are dropped, not wrapped to the other side: (0, 5) has no left
    /// neighbour, and in a 4 by 8 mask (3, 7) has neither (4, 7) nor (3, 8).
    /// </summary>
    public static TheoryData<int, int, int, int, (int, int)[]> PaintCases => new()
    {
        // mask size, pixel of the released column → pixels painted black
        { 4, 8, 0, 5, [(0, 5), (1, 5), (0, 4), (0, 6)] },
        { 4, 8, 3, 7, [(3, 7), (2, 7), (3, 6)] },
        { 4, 8, 2, 3, [(2, 3), (1, 3), (3, 3), (2, 2), (2, 4)] },
    };

    [Theory]
    [MemberData(nameof(PaintCases))]
    public void A_released_column_is_painted_out_with_its_four_neighbours_and_the_wave_takes_the_painting_over(int w, int h, int px, int py,
        (int, int)[] painted)
    {
        _w.AddHole(-50f, 0f);
        // One of two columns eaten is half, so the frame triggers the collapse and releases (1, 1)
        // as the only entry of the wave.
        var b = _w.HybridBuilding([(1, 1), (5, 5)], overrideDelay: 100f);
        _w.Eat(b, [(5, 5)]);
        var tex = new Texture2D(w, h, TextureFormat.R8);
        tex.Fill(Color.White);
        // the first column of the wave, (1, 1), sits at the given pixel
        var mask = new HybridColumnMaskManager { MaskTexture = tex, MaskSize = new Int2(w, h), MinColumn = new Int2(1 - px, 1 - py), LastEatenCount = 1 };
        _w.Em.AddComponentObject(b, mask);
        int version = tex.Version;
        _w.Frame();

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.True(painted.Contains((x, y)) == (tex.Pixels[y * w + x] == 0), $"pixel ({x}, {y}) is {tex.Pixels[y * w + x]}");
        // The version rises by one for the whole release, not once per painted pixel.
        Assert.Equal(version + 1, tex.Version);
        Assert.Equal(int.MaxValue, mask.LastEatenCount);
    }

    /// <summary>
    /// The first frame runs with nothing eaten, so that the mask texture exists before the
    /// collapse. Eating one of the two columns then reaches half, and the other one, due at once,
    /// is already the last.
    /// </summary>
    [Fact]
    public void The_last_column_takes_the_building_its_mesh_its_renderer_and_its_resources_down_in_the_same_step()
    {
        _w.AddHole(-50f, 0f);
        var grid = new Material(Shader.Find(Shader.HybridBuildingGrid)!);
        var masked = new Material(Shader.Find(Shader.HybridBuildingMasked)!);
        var go = new GameObject("hybrid");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [grid];
        var managed = new HybridBuildingManagedData { Materials = [grid], MaskedMaterials = [masked], CachedRenderer = renderer, MeshObject = go };
        var b = _w.HybridBuilding(CollapseWorld.Grid(2, 1), overrideDelay: 0f, managed: managed, height: 3);
        var resources = new HybridBuildingResources { Managed = managed };
        _w.Em.AddComponentObject(b, resources);
        var mesh = _w.Em.CreateEntity();
        _w.Em.AddComponentData(mesh, new HybridBuildingMeshTag { BuildingEntity = b });
        _w.Em.SetComponentData(b, _w.Em.GetComponentData<HybridBuildingConfig>(b) with { MeshEntity = mesh });
        _w.Frame();
        var maskTexture = _w.Em.GetComponentObject<HybridColumnMaskManager>(b)!.MaskTexture!;
        Assert.Same(maskTexture, resources.Mask);

        _w.Eat(b, [(0, 0)]);
        _w.Frame();
        Assert.False(_w.Em.Exists(b));
        Assert.False(_w.Em.Exists(mesh));
        Assert.False(go.ActiveSelf);
        Assert.Null(managed.MeshObject);
        Assert.True(grid.IsDestroyed && masked.IsDestroyed && maskTexture.IsDestroyed);
        Assert.Equal(0, _w.Count(new EntityQueryBuilder().WithAll<HybridBuildingResources>()));
        // the blocks of the last column keep falling
        Assert.Equal(3, _w.FallingCount);
        // The game object is switched off in the collapse frame, but its destruction only
        // completes in the host's next step, so IsAlive is checked after it.
        _host.Step();
        Assert.False(go.IsAlive);
    }

    /// <summary>
    /// The entity is destroyed directly, with no hole or wave involved. The resources are given
    /// back during the frame that follows, so that frame has to run before the checks.
    /// </summary>
    [Fact]
    public void A_hybrid_building_destroyed_by_anything_gives_its_resources_back()
    {
        var b = _w.HybridBuilding(CollapseWorld.Grid(1, 1));
        var material = new Material(Shader.Find(Shader.HybridBuildingGrid)!);
        var tex = new Texture2D(5, 5, TextureFormat.R8);
        _w.Em.AddComponentObject(b, new HybridBuildingResources { Managed = new HybridBuildingManagedData { Materials = [material] }, Mask = tex });
        _w.Em.DestroyEntity(b);
        _w.Frame();
        Assert.True(material.IsDestroyed && tex.IsDestroyed);
        Assert.Equal(0, _w.Count(new EntityQueryBuilder().WithAll<HybridBuildingResources>()));
    }

    /// <summary>
    /// Height changes the number of falling blocks, one per unit, but not their kind; the scale of
    /// the hole decides that.
    /// </summary>
    public static TheoryData<float, int, bool> BlockCases => new()
    {
        // hole scale, column height → light blocks
        { 1f, 1, false },
        { 10f, 1, true },
        { 1f, 2, false },
    };

    [Theory]
    [MemberData(nameof(BlockCases))]
    public void Released_columns_fall_as_physics_bodies_with_the_unit_box_unless_the_hole_is_big(float scale, int height, bool light)
    {
        var hole = _w.AddHole(-50f, 0f, radius: 0.1f, scale: scale);
        var b = _w.HybridBuilding([(0, 0), (1, 0)], overrideDelay: 0f, height: height);
        _w.Eat(b, [(1, 0)]);
        _w.Frame();

        var falling = _w.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag, EaterLink>()).ToEntityArray();
        Assert.Equal(height, falling.Length);
        foreach (var block in falling)
        {
            Assert.Equal(hole, _w.Em.GetComponentData<EaterLink>(block).EaterEntity);
            Assert.Equal(light, _w.Em.HasComponent<SimpleVelocity>(block));
            Assert.Equal(!light, _w.Em.HasComponent<PhysicsVelocity>(block));
            if (light) continue;
            Assert.Equal(_w.Collapse.CollapseCollider, _w.Em.GetComponentData<PhysicsCollider>(block).Value);
            Assert.Equal(HoleEatSystem.BodyGravityFactor, _w.Em.GetComponentData<PhysicsGravityFactor>(block).Value);
        }
    }

    /// <summary>
    /// Both columns are eaten, the largest share there is, and still no wave starts.
    /// </summary>
    [Fact]
    public void A_moving_hybrid_building_never_collapses_by_share()
    {
        _w.AddHole(-50f, 0f);
        var b = _w.HybridBuilding(CollapseWorld.Grid(2, 1), moving: true);
        _w.Eat(b, CollapseWorld.Grid(2, 1));
        _w.Frame();
        Assert.False(_w.Collapsing(b));
    }

    /// <summary>
    /// A missing delay and a negative one both give 0.02 s, whereas 0 is a real setting that makes
    /// all ranks due at once.
    /// </summary>
    public static TheoryData<float?, float> MovingDelayCases => new()
    {
        // the building's own wave delay → the delay between ranks
        { null, 0.02f },
        { -1f, 0.02f },
        { 0f, 0f },
        { 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(MovingDelayCases))]
    public void A_moving_hybrid_building_comes_down_whole_once_the_hole_takes_its_first_column(float? delay, float step)
    {
        new GameObject("SoundManager").AddComponent<Zembrook.Foundation.SoundManager>();
        _host.Step();
        var b = _w.HybridBuilding(CollapseWorld.Grid(4, 1), overrideDelay: delay, moving: true);
        var link = new AnimatedKeepOriginModelLink { PlayFallStartSound = true, FallStartSound = Zembrook.Foundation.NPCType.Object };
        _w.Em.AddComponentObject(b, link);
        _w.AddHole(-0.5f, 0.5f, radius: 0.6f);
        // the column eating alone: what it hands to the collapse
        _w.Collapse.Enabled = false;
        _w.Frame();

        Assert.True(_w.Em.HasComponent<MovingBuildingTriggered>(b));
        Assert.True(link.HasPlayedFallStartSound);
        var wave = _w.ColumnWave(b);
        // Column 0 is the one the hole took, so it is not part of the wave. The others rank
        // outwards from the hole, at 0, 1 and 2 steps.
        Assert.Equal([new Int2(1, 0), new Int2(2, 0), new Int2(3, 0)], wave.Select(e => e.ColumnKey));
        Assert.Equal([0f, step, 2 * step], wave.Select(e => e.ActivateTime));
        Assert.Equal(new Vector3(-0.5f, 0f, 0.5f), _w.Em.GetComponentData<BuildingCollapseTriggered>(b).HolePosition);

        _w.Collapse.Enabled = true;
        _w.Frame();
        // One block comes from the column the hole took. With a step of 0 the three others join
        // it; otherwise only rank 0 does, since 1/60 s has passed and the shortest other step is
        // 0.02 s.
        Assert.Equal(step == 0f ? 4 : 2, _w.FallingCount);
        // thrown along the way it was going
        var v = _w.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag, PhysicsVelocity>()).ToComponentDataArray<PhysicsVelocity>();
        Assert.All(v, p => Assert.Equal(new Vector3(5f, 0f, 0f), p.Linear));
    }
}
