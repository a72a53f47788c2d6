/*
 * Collapses hybrid buildings, whose columns are entries in a blob until they are released as
 * blocks. Detection compares a static building's eaten columns with its threshold, ranks the
 * uneaten ones by distance to the nearest player hole and stores that ranking as a buffer on the
 * building. The wave step, run later in the same update and in each one after it, walks the
 * buffer, spawns falling blocks, paints the released columns out of the mask and takes emptied
 * buildings down. The scratch collections are refilled for each building, so their content counts
 * only for the building at hand. Detection changes entities directly, while the wave records into
 * the shared command buffer and plays it back at its end.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

public sealed partial class BuildingCollapseSystem
{
    private static readonly Color Removed = new(0f, 0f, 0f, 1f);

    private readonly List<CollapseColumnEntry> _columnEntries = new();
    /// <summary>
    /// Keys already eaten, plus those released in the current step: their EatenColumn entries
    /// appear only when the command buffer plays back, so the set has to remember them until then.
    /// </summary>
    private readonly HashSet<Int2> _eatenKeys = new();
    private readonly List<Int2> _released = new();
    private readonly List<(int Start, int Count)> _groups = new();

    /// <summary>Starts the wave of every standing static hybrid building whose eaten share of columns has reached its threshold.</summary>
    private void DetectHybridBuildings(PlayerHoleList holes)
    {
        var em = EntityManager;
        // Candidates are gathered first and changed in a second loop, because adding components
        // would alter the chunks being walked here.
        _candidates.Clear();
        foreach (var chunk in _hybridToTest.GetChunks())
        {
            var es = chunk.GetEntities();
            var configs = chunk.GetReadOnlySpan<HybridBuildingConfig>();
            for (int i = 0; i < es.Length; i++)
            {
                if (!configs[i].ColumnBlob.IsCreated) continue;
                int columns = configs[i].ColumnBlob.Value.Columns.Length;
                if (columns == 0) continue;
                // With 12 of 24 columns eaten the share is 0.5, which meets the default threshold
                // of 0.5. A threshold of 0 starts the wave before anything is eaten, since 0 >= 0
                // holds.
                float share = (float)em.GetBuffer<EatenColumn>(es[i]).Length / columns;
                if (share >= GetThreshold(es[i])) _candidates.Add(es[i]);
            }
        }

        foreach (var building in _candidates)
        {
            // The query already leaves out triggered buildings; the buffer test also skips one
            // that still carries wave entries, so the two adds below do not meet an existing
            // component.
            if (em.HasComponent<BuildingCollapseTriggered>(building) || em.HasBuffer<CollapseColumnEntry>(building)) continue;
            var cfg = em.GetComponentData<HybridBuildingConfig>(building);
            var lt = em.GetComponentData<LocalTransform>(building);
            CollectEatenKeys(em, building);
            var nearest = holes.NearestPosition(lt.Position);
            _columnEntries.Clear();
            foreach (ref readonly var col in cfg.ColumnBlob.Value.Columns.AsSpan())
            {
                if (_eatenKeys.Contains(col.ColumnKey)) continue;
                var c = HybridColumnBlocks.ColumnCentre(cfg, lt, col.ColumnKey, cfg.PivotOffset.Y);
                float dx = c.X - nearest.X, dz = c.Z - nearest.Z;
                // ActivateTime holds the squared horizontal distance until the sort is done, then
                // AssignWaveTiming overwrites it. Distances of 9, 1 and 4 become the order 1, 4, 9
                // and, with a delay of 0.02, the due times 0, 0.02 and 0.04.
                _columnEntries.Add(new CollapseColumnEntry { ColumnKey = col.ColumnKey, ActivateTime = dx * dx + dz * dz });
            }
            SortColumnsByDistance(_columnEntries);
            AssignWaveTiming(_columnEntries, GetWaveDelay(building));
            SwitchToMaskedMaterials(em, building);

            em.AddComponentData(building, new BuildingCollapseTriggered { HolePosition = nearest, ElapsedTime = 0f, NextIndex = 0 });
            var buffer = em.AddBuffer<CollapseColumnEntry>(building);
            // If every column was eaten already, the buffer stays empty and the wave step takes
            // the building down in the same update.
            foreach (var entry in _columnEntries) buffer.Add(entry);
        }
    }

    /// <summary>The renderer of a hybrid building draws its masked materials from now on (once: later calls see them in place).</summary>
    public static void SwitchToMaskedMaterials(EntityManager em, Entity building)
    {
        if (em.GetComponentObjectOrNull<HybridBuildingManagedData>(building) is not { MaskedMaterials: { Length: > 0 } masked, CachedRenderer: { } renderer }) return;
        var current = renderer.SharedMaterials;
        // Only the first material is compared, by reference, and a match counts as the whole set
        // being in place.
        if (current.Length == 0 || !ReferenceEquals(current[0], masked[0])) renderer.SharedMaterials = masked;
    }

    private void CollectEatenKeys(EntityManager em, Entity building)
    {
        _eatenKeys.Clear();
        foreach (var e in em.GetBuffer<EatenColumn>(building)) _eatenKeys.Add(e.ColumnKey);
    }

    /// <summary>
    /// One wave step of every collapsing hybrid building, static or moving: due columns in rank order and columns over a
    /// hole early, at most <see cref="ColumnBudget"/> each; released columns are painted out of the mask with their four
    /// neighbours, and a building whose last column went is taken down with its mesh entity and renderer object.
    /// </summary>
    private void ActivateHybridWave(float dt, PlayerHoleList holes, float largestScale)
    {
        if (_hybridInWave.IsEmpty) return;
        var em = EntityManager;
        var ecb = _ecb;
        _finished.Clear();
        _hybridInWave.ToEntityList(_buildings);
        foreach (var building in _buildings)
        {
            var cfg = em.GetComponentData<HybridBuildingConfig>(building);
            // Without a blob or a living template nothing can be spawned, so the building is
            // passed over and its wave clock stands still.
            if (!cfg.ColumnBlob.IsCreated || cfg.BlockTemplate == Entity.Null || !em.Exists(cfg.BlockTemplate)) continue;
            float multiplier = cfg.ExpMultiplier > 0f ? cfg.ExpMultiplier : 1f;
            var lt = em.GetComponentData<LocalTransform>(building);

            // This reference and the entries span below point into component storage. Spawns
            // therefore go through the command buffer: a structural change inside the loop could
            // move the data they point at.
            ref var wave = ref em.GetComponentDataRW<BuildingCollapseTriggered>(building);
            wave.ElapsedTime += dt;
            float t = wave.ElapsedTime;
            int n = wave.NextIndex;

            bool isMoving = em.HasComponent<MovingBuildingState>(building);
            var baseVelocity = Vector3.Zero;
            if (isMoving)
            {
                var ms = em.GetComponentData<MovingBuildingState>(building);
                baseVelocity = ms.Direction * ms.Speed * HybridColumnDetectionSystem.MovingLaunchFactor;
            }
            CollectEatenKeys(em, building);
            var entries = em.GetBuffer<CollapseColumnEntry>(building).AsSpan();

            _overHole.Clear();
            for (int i = n; i < entries.Length; i++)
            {
                // Due entries are left to the rank loop, and the same test drops entries marked −1
                // by an earlier step.
                if (!(entries[i].ActivateTime > t) || _eatenKeys.Contains(entries[i].ColumnKey)) continue;
                // Uses the holes where they are this frame, not the HolePosition stored at the
                // start, so a hole moving under the building frees columns ahead of their rank.
                if (holes.IsOverHole(HybridColumnBlocks.ColumnCentre(cfg, lt, entries[i].ColumnKey, cfg.PivotOffset.Y), cfg.BlockSize)) _overHole.Add(i);
            }

            _released.Clear();
            int v = n, released = 0;
            // Eaten columns advance v without using the budget. With a delay of 0 all entries are
            // due at once, and 50 uneaten columns away from any hole leave in steps of 20, 20 and
            // 10.
            while (v < entries.Length && released < ColumnBudget)
            {
                if (t < entries[v].ActivateTime) break;
                var key = entries[v++].ColumnKey;
                if (!_eatenKeys.Add(key)) continue; // eaten by the hole, or released early
                ReleaseColumn(key);
                released++;
            }
            // Early releases get only the budget that the due columns left over.
            foreach (int i in _overHole)
            {
                if (released >= ColumnBudget) break;
                if (i < v || !_eatenKeys.Add(entries[i].ColumnKey)) continue;
                ReleaseColumn(entries[i].ColumnKey);
                // −1 lies below any wave time, so later steps pass this entry instead of waiting
                // for its rank.
                entries[i].ActivateTime = -1f;
                released++;
            }

            if (_released.Count > 0) PaintReleased(em, building);

            while (v < entries.Length && entries[v].ActivateTime < 0f) v++;
            // Early releases directly behind v have been passed as well: if the rank loop stopped
            // at 5 and entries 5 and 6 went early, NextIndex becomes 7. A building can thus finish
            // in the step that frees its last column.
            wave.NextIndex = v;
            if (v >= entries.Length) _finished.Add(building);

            // Shared by both release loops. Each column is linked to the hole nearest to the
            // building's position, not to the column's own.
            void ReleaseColumn(Int2 key)
            {
                _released.Add(key);
                SpawnHybridCollapseColumn(ecb, cfg.ColumnBlob, key, cfg.BlockTemplate, holes.NearestEntity(lt.Position), building, isMoving,
                    cfg.BlockSize, multiplier, cfg.PivotOffset, lt.Position, lt.Rotation, largestScale, baseVelocity);
            }
        }

        foreach (var building in _finished)
        {
            if (em.GetComponentObjectOrNull<HybridBuildingManagedData>(building) is { } managed && managed.MeshObject is { } go)
            {
                // hidden at once: the object itself goes at the end of the frame, after this frame is drawn
                if (go.IsAlive)
                {
                    go.SetActive(false);
                    EngineObject.Destroy(go);
                }
                // Cleared even if the object was already dead, so later readers of the component
                // find no renderer to touch.
                managed.MeshObject = null;
                managed.CachedRenderer = null;
            }
            var mesh = em.GetComponentData<HybridBuildingConfig>(building).MeshEntity;
            if (mesh != Entity.Null) ecb.DestroyEntity(mesh);
            // Recorded after the appends to this building's eaten columns, so at playback those
            // still find the building.
            ecb.DestroyEntity(building);
        }
        // Applied once the references into component storage are no longer used, and before
        // ActivateNormalWave records into the same buffer.
        ecb.Playback(em);
    }

    /// <summary>
    /// Paints each released column and its four direct neighbours out of the building's mask, uploads it once, and
    /// takes the painting over from the mask system for good.
    /// </summary>
    private void PaintReleased(EntityManager em, Entity building)
    {
        if (em.GetComponentObjectOrNull<HybridColumnMaskManager>(building) is not { MaskTexture: { IsDestroyed: false } tex } mask) return;
        bool wrote = false;
        int w = mask.MaskSize.X, h = mask.MaskSize.Y;
        foreach (var key in _released)
        {
            // A key without a pixel in the mask is skipped, and if no key has one the texture is
            // not uploaded.
            if (!mask.TryPixelOf(key, out int px, out int py)) continue;
            tex.SetPixel(px, py, Removed);
            // The edge tests keep neighbours inside the mask: at a width of 8, pixel 0 has no left
            // neighbour and pixel 7 no right one.
            if (px > 0) tex.SetPixel(px - 1, py, Removed);
            if (px < w - 1) tex.SetPixel(px + 1, py, Removed);
            if (py > 0) tex.SetPixel(px, py - 1, Removed);
            if (py < h - 1) tex.SetPixel(px, py + 1, Removed);
            wrote = true;
        }
        if (wrote) tex.Apply();
        // Set even when no pixel was written. No eaten-column count can exceed this value.
        mask.LastEatenCount = int.MaxValue;
    }

    /// <summary>
    /// Turns one column into falling blocks linked to <paramref name="nearestHole"/>: light blocks for big holes, merged
    /// groups and moving buildings on low-end devices; otherwise physics bodies with the unit box. The key joins the
    /// building's eaten columns when the buffer plays back (a key the blob lacks releases and records nothing).
    /// </summary>
    public void SpawnHybridCollapseColumn(EntityCommandBuffer ecb, BlobAssetReference<HybridColumnBlob> blob, Int2 key, Entity template,
        Entity nearestHole, Entity building, bool isMoving, float blockSize, float multiplier, Vector3 pivotOffset, Vector3 position,
        Quaternion rotation, float largestScale, Vector3 baseVelocity)
    {
        var em = EntityManager;
        // A skip rate of 0 gives groups of one voxel, a rate of 2 gives a group size of 3.
        int group = HolePerformanceConstants.GetVoxelSkipRate(largestScale, blockSize) + 1;
        var parts = new HybridColumnBlocks.TemplateParts(em, template);
        ref readonly var data = ref blob.Value;
        var columns = data.Columns.AsSpan();
        if (columns.Length == 0) return;
        int found = -1;
        for (int i = 0; i < columns.Length; i++)
            if (columns[i].ColumnKey == key) { found = i; break; }
        if (found < 0) return;

        var col = columns[found];
        var voxels = data.Voxels.AsSpan();
        // Spawn reads its settings from a config, so one is put together from the parameters; its
        // other fields keep their defaults.
        var cfg = new HybridBuildingConfig { BlockSize = blockSize, PivotOffset = pivotOffset };
        var lt = LocalTransform.FromPositionRotation(position, rotation);
        bool light = largestScale >= HoleEatSystem.LightBlockHoleScale || (HolePerfTier.IsLowEnd && isMoving);
        HybridColumnBlocks.Groups(voxels, col, group, _groups);
        foreach (var (start, count) in _groups)
        {
            var v = HybridColumnBlocks.Spawn(ecb, template, cfg, lt, building, voxels, key, start, count, multiplier, baseVelocity, out var block, out _);
            ecb.AddComponent<FalledTag>(block);
            // Decided for each group: a single voxel can still become a physics body while merged
            // groups of the same column turn light.
            if (light || count > 1) HybridColumnBlocks.MakeLight(ecb, block, parts, v);
            else
            {
                // The block exists only as a record in the command buffer and cannot be queried,
                // so what it carries is read off the template through parts.
                if (parts.Simple) ecb.RemoveComponent<SimpleVelocity>(block);
                // Until InitPhysicsResources has made the unit box, the block keeps whatever
                // collider the template gives it.
                if (_collapseCollider.IsCreated)
                {
                    if (parts.Collider) ecb.SetComponent(block, new PhysicsCollider(_collapseCollider));
                    else ecb.AddComponent(block, new PhysicsCollider(_collapseCollider));
                    if (!parts.Collider || !parts.WorldIndex) ecb.AddSharedComponent(block, new PhysicsWorldIndex(0));
                }
                HybridColumnBlocks.MakeBody(ecb, block, v, _cachedMassProps);
            }
            ecb.AddComponent(block, new EaterLink { EaterEntity = nearestHole });
        }
        // Appended once per column, after all its groups. From the next step on CollectEatenKeys
        // finds the key here, which keeps the column from being released twice.
        ecb.AppendToBuffer(building, new EatenColumn { ColumnKey = key });
    }
}
