/*
 * Turns building configs into block entities over several frames, with a budget shared by the
 * buildings being spawned. A building's stage is held in its components: with neither
 * BuildingSpawnProgress nor SpawnedTag it waits to come within range of the hole, with
 * BuildingSpawnProgress it is under way, and with SpawnedTag it is finished. OnUpdate first makes
 * sure a prototype exists for each usable template, then starts nearby buildings, then advances
 * those under way by layout or by grid. Structural changes to buildings and blocks are recorded in
 * one command buffer and played back after the chunk walks, so a building started in this update
 * gets its first blocks in a later one.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Play;
using Zembrook.Simulation;

namespace Zembrook.Town;

/// <summary>
/// Streams voxel buildings near the player's hole into block entities, a frame budget at a time that shrinks as
/// frames get longer. A started building runs to its end wherever the hole goes; an interrupted one resumes at its
/// very next voxel or cell.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateBefore(typeof(TransformSystemGroup))]
[UpdateAfter(typeof(HybridColumnMaskSystem))]
public sealed class SpawnBuildingSystem : SystemBase
{
    /// <summary>Spawn radius while no camera publishes one.</summary>
    public const float DefaultSpawnRadius = 200f;

    private EntityQuery _playerHole = null!, _camera = null!, _notStarted = null!, _spawning = null!, _moving = null!;
    private ComponentLookup<LocalTransform> _transforms;
    private readonly EntityCommandBuffer _ecb = new();
    // per block template, a hidden copy already shaped as a waiting block: instantiating it costs no component moves
    private readonly Dictionary<Entity, Entity> _prototypes = new();
    /// <summary>
    /// Scratch list that EnsurePrototypes uses twice: first for templates lacking a copy, then for
    /// templates that no longer exist.
    /// </summary>
    private readonly List<Entity> _missingPrototypes = new();

    protected override void OnCreate()
    {
        _playerHole = GetEntityQuery(PlayerHoleQuery.Builder());
        _camera = GetEntityQuery(new EntityQueryBuilder().WithAll<CameraData>());
        // Both exclusions matter: without them a building under way or already finished would be
        // started again.
        _notStarted = GetEntityQuery(new EntityQueryBuilder().WithAll<BuildingConfig, LocalTransform>().WithNone<SpawnedTag, BuildingSpawnProgress>());
        _spawning = GetEntityQuery(new EntityQueryBuilder().WithAll<BuildingConfig, BuildingSpawnProgress, LocalTransform>());
        _moving = GetEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingTag, BuildingConfig, LocalTransform>());
        _transforms = GetComponentLookup<LocalTransform>(true);
    }

    /// <summary>Blocks spawned per frame for a frame time in seconds.</summary>
    public static int GetAdaptiveLimit(float frameTime) =>
        frameTime < 0.016f ? 500 : frameTime < 0.025f ? 250 : frameTime < 0.033f ? 100 : 20;

    protected override void OnUpdate()
    {
        // Without a hole the whole update is skipped, so buildings already under way pause too and
        // keep their place.
        if (!_playerHole.TryGetFirstEntity(out var hole)) return;
        var holePos = _transforms[hole].Position;
        float spawnRadius = _camera.TryGetFirstEntity(out var cam) ? EntityManager.GetComponentData<CameraData>(cam).SpawnRadius : DefaultSpawnRadius;
        // The thresholds are strict: a frame of exactly 0.016 s gets 250 blocks, not 500. The
        // lowest step is 20, so slow frames still make progress.
        int budget = GetAdaptiveLimit(Time.DeltaTime);
        int spawned = 0;
        var em = EntityManager;
        var ecb = _ecb;
        ecb.Clear();
        // Must come before the spawning loop, which looks prototypes up by template without
        // testing that the key is there.
        EnsurePrototypes(em);

        foreach (var chunk in _notStarted.GetChunks())
        {
            var es = chunk.GetEntities();
            var configs = chunk.GetReadOnlySpan<BuildingConfig>();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            for (int i = 0; i < es.Length; i++)
            {
                ref readonly var cfg = ref configs[i];
                if (cfg.BlockTemplate == Entity.Null || !em.Exists(cfg.BlockTemplate)) continue;
                // Written as a negated less-than so that a NaN distance also counts as out of
                // range. Distance is tested just here, at the start, which is why a building under
                // way ignores where the hole goes.
                if (!(Vector3.Distance(lts[i].Position, holePos) < spawnRadius)) continue;
                ecb.AddComponent(es[i], new BuildingSpawnProgress());
                ecb.AddBuffer<LinkedBlock>(es[i]);
                // The total is the planned count, stored before any block exists, so it does not
                // grow as the blocks arrive.
                ecb.AddComponent(es[i], new BuildingBlockCounts { TotalSpawned = PlannedBlockCount(cfg), EatenByHole = 0 });
            }
        }

        bool movingFinished = false;
        foreach (var chunk in _spawning.GetChunks())
        {
            var es = chunk.GetEntities();
            var configs = chunk.GetReadOnlySpan<BuildingConfig>();
            var progress = chunk.GetSpan<BuildingSpawnProgress>();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            bool moving = chunk.Has<MovingBuildingTag>();
            bool stop = false;
            for (int i = 0; i < es.Length; i++)
            {
                ref readonly var cfg = ref configs[i];
                if (cfg.BlockTemplate == Entity.Null || !em.Exists(cfg.BlockTemplate))
                {
                    // With its template gone the building leaves the spawning stage without
                    // getting SpawnedTag; blocks it already has are left alone.
                    ecb.RemoveComponent<BuildingSpawnProgress>(es[i]);
                    continue;
                }
                // Tested before each building, since an earlier one may have used up the budget
                // that they share.
                if (spawned >= budget) { stop = true; break; }
                var prototype = _prototypes[cfg.BlockTemplate];
                // Progress is passed by reference into the chunk's own storage, so the position
                // reached is kept for the next update without a command.
                bool done = cfg.LayoutBlob.IsCreated
                    ? SpawnLayout(ecb, es[i], prototype, cfg, lts[i], ref progress[i], budget, ref spawned)
                    : SpawnGrid(ecb, es[i], prototype, cfg, ref progress[i], budget, ref spawned);
                // Not done means that the budget ran out. A building whose last block uses the
                // last of the budget also lands here; the next update finds nothing left to place
                // and marks it finished.
                if (!done) continue;
                ecb.RemoveComponent<BuildingSpawnProgress>(es[i]);
                ecb.AddComponent(es[i], new SpawnedTag());
                ecb.AddComponent(es[i], new BuildingCollapseState());
                // The collapse state is present from now on but switched off, so the building does
                // not count as collapsing merely because it has finished spawning.
                ecb.SetComponentEnabled<BuildingCollapseState>(es[i], false);
                if (moving) movingFinished = true;
            }
            if (stop) break;
        }

        // Playback waits until the chunk loops are over, because adding and removing components
        // moves entities between chunks whose spans are being read.
        ecb.Playback(em);
        ecb.Clear();
        // One finished moving building triggers a refresh of every building in the moving query,
        // not just of the one that finished.
        if (movingFinished) UpdateMovingBuildingSpawnPositions(em, _moving);
    }

    /// <summary>Blocks the building will have: its visible voxels, or the whole procedural grid.</summary>
    public static int PlannedBlockCount(in BuildingConfig cfg)
    {
        // Each side is clamped before multiplying, to agree with SpawnGrid, whose loops place
        // nothing for a negative side. Unclamped, -2 x -3 x 4 would promise 24 blocks.
        if (!cfg.LayoutBlob.IsCreated) return Math.Max(0, cfg.Width) * Math.Max(0, cfg.Height) * Math.Max(0, cfg.Depth);
        int n = 0;
        // Skips the same internal voxels as SpawnLayout, so the planned total matches the number
        // of blocks that it places.
        foreach (ref readonly var v in cfg.LayoutBlob.Value.Voxels.AsSpan()) if (!v.IsInternal) n++;
        return n;
    }

    /// <returns>True when the walk reached the end of the layout within the budget.</returns>
    private static bool SpawnLayout(EntityCommandBuffer ecb, Entity building, Entity prototype, in BuildingConfig cfg, in LocalTransform lt,
        ref BuildingSpawnProgress p, int budget, ref int spawned)
    {
        var voxels = cfg.LayoutBlob.Value.Voxels.AsSpan();
        // A block is worth its volume: a block size of 0.5 gives 0.125 points.
        float points = cfg.BlockSize * cfg.BlockSize * cfg.BlockSize;
        while (p.CurrentIndex < voxels.Length)
        {
            ref readonly var v = ref voxels[p.CurrentIndex];
            // Advanced before the block is placed, so a return on the spent budget resumes at the
            // following voxel and does not place this one twice. Internal voxels cost no budget.
            p.CurrentIndex++;
            if (v.IsInternal) continue;
            // With block size 0.5 and pivot offset (-1, 0, -1), voxel (2, 0, 4) has the local
            // position (0, 0, 1); the building's transform then takes it into the world.
            var local = cfg.BlockSize * new Vector3(v.Position.X, v.Position.Y, v.Position.Z) + cfg.PivotOffset;
            var pos = lt.TransformPoint(local);
            SpawnBlock(ecb, building, prototype, LocalTransform.FromPositionRotationScale(pos, lt.Rotation, cfg.BlockSize), v.Color, points);
            if (++spawned >= budget) return false;
        }
        return true;
    }

    private static bool SpawnGrid(EntityCommandBuffer ecb, Entity building, Entity prototype, in BuildingConfig cfg, ref BuildingSpawnProgress p,
        int budget, ref int spawned)
    {
        // The loops start from the saved cell and run z fastest, then x, then y, so the grid rises
        // layer by layer.
        for (int y = p.CurrentY; y < cfg.Height; y++)
        {
            for (int x = p.CurrentX; x < cfg.Width; x++)
            {
                for (int z = p.CurrentZ; z < cfg.Depth; z++)
                {
                    var pos = cfg.SpawnPos + new Vector3(x, y, z);
                    var c = CellColor(x, y, z);
                    SpawnBlock(ecb, building, prototype, LocalTransform.FromPosition(pos), c, 1f);
                    if (++spawned >= budget)
                    {
                        // Saves the next cell, carrying like an odometer. With width 2 and depth
                        // 3, stopping after x=1, y=0, z=2 gives z=3, which wraps to 0 and moves x
                        // to 2, which wraps to 0 and moves y to 1. The walk resumes at x=0, y=1,
                        // z=0.
                        p.CurrentX = x; p.CurrentY = y; p.CurrentZ = z + 1;
                        if (p.CurrentZ >= cfg.Depth) { p.CurrentZ = 0; p.CurrentX++; }
                        if (p.CurrentX >= cfg.Width) { p.CurrentX = 0; p.CurrentY++; }
                        return false;
                    }
                }
                // Only the first column after a resume may begin partway along. Without this
                // reset, later columns would also start at the saved z and leave gaps; the x reset
                // below does the same for rows.
                p.CurrentZ = 0;
            }
            p.CurrentX = 0;
        }
        return true;
    }

    /// <summary>A copy of the template's block: its transform, colour, grid key, points and owner set.</summary>
    private static void SpawnBlock(EntityCommandBuffer ecb, Entity building, Entity prototype, in LocalTransform lt, Vector4 color, float points)
    {
        // The calls below set components instead of adding them, which relies on EnsurePrototypes
        // having put each of them on the prototype. A component set here must be added there as
        // well.
        var block = ecb.Instantiate(prototype);
        ecb.SetComponent(block, lt);
        ecb.SetComponent(block, new PendingBlockTag { GridKey = PendingBlockTag.KeyOf(lt.Position) });
        ecb.SetComponent(block, new MaterialBaseColor { Value = color });
        ecb.SetComponent(block, new PointData { Value = points });
        ecb.SetComponent(block, new BuildingOwner { BuildingEntity = building });
        ecb.AppendToBuffer(building, new LinkedBlock { BlockEntity = block });
    }

    /// <summary>
    /// Makes the waiting-block copy of every block template the buildings name: the template instantiated, the
    /// block components added, its collider removed, kept hidden as a template itself.
    /// </summary>
    private void EnsurePrototypes(EntityManager em)
    {
        _missingPrototypes.Clear();
        Entity last = Entity.Null;
        foreach (var query in (ReadOnlySpan<EntityQuery>)[_notStarted, _spawning])
            foreach (var chunk in query.GetChunks())
                foreach (ref readonly var cfg in chunk.GetReadOnlySpan<BuildingConfig>())
                {
                    var t = cfg.BlockTemplate;
                    // Neighbouring buildings often share a template, so remembering the last one
                    // saves repeated lookups.
                    if (t == last || t == Entity.Null) continue;
                    last = t;
                    // A copy that has been destroyed counts as missing and is made again.
                    if (_prototypes.TryGetValue(t, out var p) && em.Exists(p)) continue;
                    if (em.Exists(t) && !_missingPrototypes.Contains(t)) _missingPrototypes.Add(t);
                }
        foreach (var t in _missingPrototypes)
        {
            var p = em.Instantiate(t);
            em.AddComponentData(p, new PendingBlockTag());
            em.AddComponentData(p, new BlockBoundsData());
            // A template may already carry a base colour, so it is added only when absent;
            // SpawnBlock overwrites the value in either case.
            if (!em.HasComponent<MaterialBaseColor>(p)) em.AddComponentData(p, new MaterialBaseColor { Value = Vector4.One });
            em.RemoveComponent<PhysicsCollider>(p);
            em.AddComponentData(p, new PointData());
            em.AddComponentData(p, new BuildingOwner());
            em.AddComponentData(p, new Prefab());
            _prototypes[t] = p;
        }
        // forget the copies of templates that are gone
        _missingPrototypes.Clear();
        // Keys are gathered first and removed in the loop below, so the dictionary is not changed
        // while it is being enumerated.
        foreach (var t in _prototypes.Keys) if (!em.Exists(t)) _missingPrototypes.Add(t);
        foreach (var t in _missingPrototypes)
        {
            if (em.Exists(_prototypes[t])) em.DestroyEntity(_prototypes[t]);
            _prototypes.Remove(t);
        }
    }

    /// <summary>The colour of a procedural cell: the same for a cell whenever it is spawned, each channel in [0.2, 1).</summary>
    public static Vector4 CellColor(int x, int y, int z)
    {
        unchecked
        {
            // The cell's coordinates alone decide the seed, so the colour does not depend on spawn
            // order or on where a walk was interrupted. Overflow wraps on purpose, and negative
            // coordinates work too.
            uint seed = (uint)x * 0x4C7F6DD1u + (uint)y * 0x4822A3E9u + (uint)z * 0xAAC3C25Du + 0xD21D0945u;
            // Zero is a fixed point of Step: it would stay zero and make all three channels 0.2.
            if (seed == 0) seed = 1;
            uint state = Step(seed);
            float r = Draw(ref state), g = Draw(ref state), b = Draw(ref state);
            return new Vector4(r * 0.8f + 0.2f, g * 0.8f + 0.2f, b * 0.8f + 0.2f, 1f);
        }

        static uint Step(uint s)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return s;
        }

        static float Draw(ref uint s)
        {
            uint v = s;
            s = Step(s);
            // The top 23 bits become the fraction of a float between 1 and 2, and subtracting 1
            // gives [0, 1). For v = 0x80000000 the bits are 0x3FC00000, which is 1.5, so the draw
            // is 0.5 and the channel becomes 0.6.
            return BitConverter.UInt32BitsToSingle((v >> 9) | 0x3F800000u) - 1f;
        }
    }

    /// <summary>Every moving building's spawn position becomes where it stands now.</summary>
    public static void UpdateMovingBuildingSpawnPositions(EntityManager em) =>
        UpdateMovingBuildingSpawnPositions(em, em.CreateEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingTag, BuildingConfig, LocalTransform>()));

    private static void UpdateMovingBuildingSpawnPositions(EntityManager em, EntityQuery moving)
    {
        foreach (var chunk in moving.GetChunks())
        {
            var configs = chunk.GetSpan<BuildingConfig>();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            for (int i = 0; i < configs.Length; i++) configs[i].SpawnPos = lts[i].Position;
        }
    }
}
