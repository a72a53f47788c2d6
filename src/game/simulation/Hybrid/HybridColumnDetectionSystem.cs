/*
 * Turns the columns of hybrid buildings that a hole reaches into loose blocks. Each update builds
 * the hole list, walks the buildings one at a time through EatBuilding, and plays the recorded
 * entity changes back once all are done. For each standing column, FindEater picks a hole,
 * HybridColumnBlocks cuts and spawns the blocks, and the hole's and the building's state decide
 * how they move. A moving building that loses a column is handed to the collapse through
 * StartMovingWave. The scratch collections are shared by all buildings, so each must be refilled
 * before it is read.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// Eats hybrid buildings column by column: every standing column the player's hole reaches is recorded in the
/// building's <see cref="EatenColumn"/> buffer and its voxels are released, in vertical runs, as blocks that the
/// eating pipeline pulls in and scores. Bots never eat columns.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateBefore(typeof(HoleEatSystem))]
public sealed class HybridColumnDetectionSystem : SystemBase
{
    /// <summary>Buildings further than this (horizontally) from every player hole are not looked at.</summary>
    public const float MaxBuildingDistance = 100f;
    /// <summary>
    /// Compared with the X and Z parts of the rotation quaternion, which are sines of half angles:
    /// 0.001 is a tilt of roughly 0.11 degrees. Turning about the vertical axis alone leaves both
    /// at zero.
    /// </summary>
    public const float TiltThreshold = 0.001f;
    /// <summary>
    /// Scales the building's own velocity into the blocks' base velocity: at speed 4 they start
    /// from 10 along its direction.
    /// </summary>
    public const float MovingLaunchFactor = 2.5f;

    private EntityQuery _holes = null!, _buildings = null!;
    private readonly EntityCommandBuffer _ecb = new();
    /// <summary>
    /// Keys of the current building's eaten columns, a fast lookup over its buffer.
    /// </summary>
    private readonly HashSet<Int2> _eatenSet = new();
    /// <summary>
    /// Keys taken in this update only, kept apart so that they reach the buffer after the column
    /// loop.
    /// </summary>
    private readonly List<Int2> _frameKeys = new(16);
    private readonly List<Entity> _buildingList = new();
    private readonly List<(int Start, int Count)> _groups = new();
    private readonly List<CollapseColumnEntry> _wave = new();
    private readonly PlayerHoleList _holeList = new();

    protected override void OnCreate()
    {
        _holes = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleComponent, LocalTransform>());
        // Leaving out collapsing buildings ends this system's work on a building as soon as its
        // wave is recorded and played back.
        _buildings = GetEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingReady, HybridBuildingConfig, LocalTransform, EatenColumn>()
            .WithNone<BuildingCollapseTriggered>());
        RequireForUpdate<HoleComponent>();
        RequireForUpdate<HybridBuildingReady>();
    }

    /// <summary>
    /// Squared distance from p to the segment v-w, found by projecting p onto the line and clamping
    /// to the ends. For p (5,3), v (0,0), w (4,0), t is 20/16, clamped to 1, so the nearest point
    /// is (4,0) and the result 1 + 9 = 10.
    /// </summary>
    public static float PointToSegmentDistSq(Vector2 p, Vector2 v, Vector2 w)
    {
        var d = w - v;
        float l2 = d.LengthSquared();
        // A segment of no length, such as a column of one voxel, would divide by zero below.
        if (l2 == 0f) return (v - p).LengthSquared();
        float t = Math.Clamp(Vector2.Dot(p - v, d) / l2, 0f, 1f);
        return (v + t * d - p).LengthSquared();
    }

    /// <summary>
    /// The same properties serve every block given a body here, since only single-voxel blocks take
    /// that path.
    /// </summary>
    public static MassProperties CreateDefaultMassProperties() => new(Vector3.Zero, Quaternion.Identity, Vector3.One, 0f, 0f);

    protected override void OnUpdate()
    {
        var em = EntityManager;
        _holeList.Build(_holes);
        if (_holeList.Count == 0) return;

        _buildings.ToEntityList(_buildingList);
        foreach (var building in _buildingList) EatBuilding(em, building, _holeList.LargestScale);
        // Played back after the last building, so no entity is created or changed in structure
        // while buildings are being read.
        _ecb.Playback(em);
    }

    private void EatBuilding(EntityManager em, Entity building, float largestScale)
    {
        var cfg = em.GetComponentData<HybridBuildingConfig>(building);
        // A building without column data, or whose template is unset or destroyed, is left
        // standing, as no block could be made from it.
        if (!cfg.ColumnBlob.IsCreated || cfg.BlockTemplate == Entity.Null || !em.Exists(cfg.BlockTemplate)) return;
        var template = cfg.BlockTemplate;

        bool moving = em.HasComponent<MovingBuildingState>(building);
        var baseVelocity = Vector3.Zero;
        if (moving)
        {
            var ms = em.GetComponentData<MovingBuildingState>(building);
            baseVelocity = ms.Direction * ms.Speed * MovingLaunchFactor;
        }
        var parts = new HybridColumnBlocks.TemplateParts(em, template);

        var lt = em.GetComponentData<LocalTransform>(building);
        var holePos = _holeList.Positions;
        // Squared horizontal distance to the closest hole; comparing it with 100 squared spares a
        // square root and the whole column scan.
        float nearest = float.MaxValue;
        for (int h = 0; h < holePos.Length; h++)
        {
            float dx = holePos[h].X - lt.Position.X, dz = holePos[h].Z - lt.Position.Z;
            nearest = MathF.Min(nearest, dx * dx + dz * dz);
        }
        if (nearest > MaxBuildingDistance * MaxBuildingDistance) return;

        var rot = lt.Rotation;
        bool tilted = MathF.Abs(rot.X) >= TiltThreshold || MathF.Abs(rot.Z) >= TiltThreshold;

        _eatenSet.Clear();
        _frameKeys.Clear();
        foreach (var ec in em.GetBuffer<EatenColumn>(building)) _eatenSet.Add(ec.ColumnKey);

        var columns = cfg.ColumnBlob.Value.Columns.AsSpan();
        var voxels = cfg.ColumnBlob.Value.Voxels.AsSpan();
        // A skip rate of 2 gives groups of 3, so a run of 7 voxels becomes blocks of 3 and 4.
        // Points follow the voxel count, so grouping leaves the total unchanged.
        int group = HolePerformanceConstants.GetVoxelSkipRate(largestScale, cfg.BlockSize) + 1;
        float multiplier = cfg.ExpMultiplier > 0f ? cfg.ExpMultiplier : 1f;
        // Judged by the largest hole in the list, not by the one that eats the column.
        bool smallHoles = largestScale < HoleEatSystem.LightBlockHoleScale;
        bool lowEndMoving = HolePerfTier.IsLowEnd && moving;

        for (int c = 0; c < columns.Length; c++)
        {
            var col = columns[c];
            if (_eatenSet.Contains(col.ColumnKey)) continue;
            int eater = FindEater(voxels, col, cfg, lt, tilted);
            if (eater < 0) continue;
            // Recorded before the blocks are made, so a column without voxels also counts as eaten
            // though it releases nothing.
            _frameKeys.Add(col.ColumnKey);
            var eaterEntity = _holeList.Entities[eater];

            HybridColumnBlocks.Groups(voxels, col, group, _groups);
            foreach (var (start, n) in _groups)
            {
                var v = HybridColumnBlocks.Spawn(_ecb, template, cfg, lt, building, voxels, col.ColumnKey, start, n, multiplier, baseVelocity,
                    out var block, out var world);
                // Single voxels taken by small holes get a physics body or wait in place,
                // depending on the template's collider. Merged groups, large holes and moving
                // buildings on low-end devices use light blocks instead.
                if (smallHoles && n == 1 && !lowEndMoving)
                {
                    if (parts.Collider)
                    {
                        // The block is to be driven by its physics body, so the template's simple
                        // velocity must not stay beside it.
                        if (parts.Simple) _ecb.RemoveComponent<SimpleVelocity>(block);
                        if (!parts.WorldIndex) _ecb.AddSharedComponent(block, new PhysicsWorldIndex(0));
                        HybridColumnBlocks.MakeBody(_ecb, block, v, CreateDefaultMassProperties());
                        _ecb.AddComponent<FalledTag>(block);
                        _ecb.AddComponent(block, new EaterLink { EaterEntity = eaterEntity });
                    }
                    else
                    {
                        // without a collider of its own it waits where it stands, for the eating to take
                        _ecb.AddComponent(block, new PendingBlockTag { GridKey = PendingBlockTag.KeyOf(world) });
                        _ecb.AddComponent(block, new BlockBoundsData());
                        // A waiting block must not move, so every motion component the template
                        // brought is removed and the launch velocity goes unused.
                        if (parts.Velocity) _ecb.RemoveComponent<PhysicsVelocity>(block);
                        if (parts.Mass) _ecb.RemoveComponent<PhysicsMass>(block);
                        if (parts.Gravity) _ecb.RemoveComponent<PhysicsGravityFactor>(block);
                        if (parts.Simple) _ecb.RemoveComponent<SimpleVelocity>(block);
                    }
                }
                else
                {
                    HybridColumnBlocks.MakeLight(_ecb, block, parts, v);
                    _ecb.AddComponent<FalledTag>(block);
                    _ecb.AddComponent(block, new EaterLink { EaterEntity = eaterEntity });
                }
            }
        }

        if (_frameKeys.Count == 0) return;
        var buffer = em.GetBuffer<EatenColumn>(building);
        foreach (var k in _frameKeys)
        {
            buffer.Add(new EatenColumn { ColumnKey = k });
            // StartMovingWave reads this set, so the columns just eaten must be in it or they
            // would be released a second time.
            _eatenSet.Add(k);
        }

        if (HolePerformanceConstants.EnableBuildingCollapse && em.HasComponent<MovingBuildingTag>(building)
            && !em.HasComponent<MovingBuildingTriggered>(building))
            StartMovingWave(em, building, cfg, lt, voxels, tilted);
    }

    /// <summary>
    /// A moving hybrid building comes down whole once it loses its first column: its standing columns, nearest to the
    /// nearest hole first, become the collapse wave; it stops on its path, shows its masked materials and cries out.
    /// </summary>
    private void StartMovingWave(EntityManager em, Entity building, in HybridBuildingConfig cfg, in LocalTransform lt,
        ReadOnlySpan<VoxelDataBlob> voxels, bool tilted)
    {
        // The list can't be empty here, since OnUpdate returns early without holes.
        int h = _holeList.NearestIndex(lt.Position);
        var hole = _holeList.Positions[h];
        var hp = new Vector2(hole.X, hole.Z);
        float delay = BuildingCollapseSystem.OverrideDelay(em, building, BuildingCollapseSystem.DefaultWaveDelay);

        _wave.Clear();
        foreach (ref readonly var col in cfg.ColumnBlob.Value.Columns.AsSpan())
        {
            if (_eatenSet.Contains(col.ColumnKey)) continue;
            // ActivateTime carries a squared distance at first, as the sort key; the sort must
            // therefore run before AssignWaveTiming.
            float key;
            if (tilted && col.Count > 0)
            {
                var (b, t) = Segment(voxels, col, cfg, lt);
                key = PointToSegmentDistSq(hp, b, t);
            }
            else
            {
                var c = HybridColumnBlocks.ColumnCentre(cfg, lt, col.ColumnKey);
                key = Vector2.DistanceSquared(new Vector2(c.X, c.Z), hp);
            }
            _wave.Add(new CollapseColumnEntry { ColumnKey = col.ColumnKey, ActivateTime = key });
        }
        BuildingCollapseSystem.SortColumnsByDistance(_wave);
        BuildingCollapseSystem.AssignWaveTiming(_wave, delay);

        BuildingCollapseSystem.SwitchToMaskedMaterials(em, building);
        em.GetComponentObjectOrNull<AnimatedKeepOriginModelLink>(building)?.TryPlayFallStartSound();

        // These additions take effect at playback; from the next update the building no longer
        // matches the query.
        _ecb.AddComponent<MovingBuildingTriggered>(building);
        _ecb.AddComponent(building, new BuildingCollapseTriggered { HolePosition = hole, ElapsedTime = 0f, NextIndex = 0 });
        var buffer = _ecb.AddBuffer<CollapseColumnEntry>(building);
        foreach (var e in _wave) buffer.Add(e);
    }

    /// <summary>The horizontal ends of a tilted column: its lowest and highest voxel cells, placed.</summary>
    private static (Vector2 Bottom, Vector2 Top) Segment(ReadOnlySpan<VoxelDataBlob> voxels, in ColumnDataBlob col, in HybridBuildingConfig cfg,
        in LocalTransform lt)
    {
        // Scans every voxel for the extremes; with no voxels the sentinels would remain, so
        // callers check Count first.
        int minY = int.MaxValue, maxY = int.MinValue;
        for (int i = 0; i < col.Count; i++)
        {
            int y = voxels[col.StartIndex + i].Position.Y;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        // Half a cell is added to reach cell centres: with block size 0.5, no pivot offset and
        // rows 0 to 3, the local heights are 0.25 and 1.75. Tilting turns that height difference
        // into a horizontal one.
        var b3 = HybridColumnBlocks.ColumnCentre(cfg, lt, col.ColumnKey, cfg.PivotOffset.Y + (minY + 0.5f) * cfg.BlockSize);
        var t3 = HybridColumnBlocks.ColumnCentre(cfg, lt, col.ColumnKey, cfg.PivotOffset.Y + (maxY + 0.5f) * cfg.BlockSize);
        return (new Vector2(b3.X, b3.Z), new Vector2(t3.X, t3.Z));
    }

    /// <summary>
    /// Returns the index of the first hole in list order that reaches the column, not the nearest,
    /// or -1 for none.
    /// </summary>
    private int FindEater(ReadOnlySpan<VoxelDataBlob> voxels, ColumnDataBlob col, in HybridBuildingConfig cfg, in LocalTransform lt, bool tilted)
    {
        var centre3 = HybridColumnBlocks.ColumnCentre(cfg, lt, col.ColumnKey);
        var centre = new Vector2(centre3.X, centre3.Z);
        float half = cfg.BlockSize * 0.5f;
        var holePos = _holeList.Positions;
        var holeReach = _holeList.Reaches;
        if (!tilted)
        {
            for (int h = 0; h < holePos.Length; h++)
            {
                // Half a block widens the reach: reach 2 with block size 1 takes columns whose
                // centre is less than 2.5 away.
                float reach = holeReach[h] + half;
                if (Vector2.DistanceSquared(centre, new Vector2(holePos[h].X, holePos[h].Z)) < reach * reach) return h;
            }
            return -1;
        }
        if (col.Count <= 0) return -1;
        var (b, t) = Segment(voxels, col, cfg, lt);
        float len = Vector2.Distance(b, t);
        for (int h = 0; h < holePos.Length; h++)
        {
            float reach = holeReach[h] + half;
            var hp = new Vector2(holePos[h].X, holePos[h].Z);
            // A cheap rejection around the column's centre at local height zero, before the
            // costlier segment test.
            float bound = len + reach;
            if (Vector2.DistanceSquared(centre, hp) > bound * bound) continue;
            if (PointToSegmentDistSq(hp, b, t) < reach * reach) return h;
        }
        return -1;
    }
}
