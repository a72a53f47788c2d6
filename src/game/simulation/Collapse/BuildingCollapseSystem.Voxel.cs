/*
 * Collapses voxel buildings, whose blocks already exist as entities linked to the building.
 * Detection compares the eaten count with the spawned count, ranks the blocks still waiting by
 * distance to the nearest player hole and stores them as a buffer on the building. Each wave step
 * releases due blocks and then blocks over a hole, within one budget, and ActivateCollapseBlock
 * records the change from waiting to falling. The shared set of leaving blocks keeps a block from
 * being claimed twice in a frame. At the end of the wave only its own components go, while the
 * building entity stays.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Town;

namespace Zembrook.Simulation;

public sealed partial class BuildingCollapseSystem
{
    private readonly List<CollapseBlockEntry> _blockEntries = new();

    /// <summary>Starts the wave of every spawned voxel building whose eaten share has reached its threshold.</summary>
    private void DetectNormalBuildings(PlayerHoleList holes)
    {
        var em = EntityManager;
        _candidates.Clear();
        foreach (var chunk in _voxelToTest.GetChunks())
        {
            var es = chunk.GetEntities();
            var counts = chunk.GetReadOnlySpan<BuildingBlockCounts>();
            for (int i = 0; i < es.Length; i++)
            {
                // BuildingCollapseState stays enabled after the wave has removed
                // BuildingCollapseTriggered, so this test is what keeps a finished building from
                // starting again.
                if (em.IsComponentEnabled<BuildingCollapseState>(es[i])) continue;
                // Avoids dividing by zero, and makes a building with a threshold of 0 wait for its
                // first eaten block, unlike a hybrid one.
                if (counts[i].TotalSpawned == 0 || counts[i].EatenByHole == 0) continue;
                float share = (float)counts[i].EatenByHole / counts[i].TotalSpawned;
                if (share >= GetThreshold(es[i])) _candidates.Add(es[i]);
            }
        }

        foreach (var building in _candidates)
        {
            var nearest = holes.NearestPosition(em.GetComponentData<LocalTransform>(building).Position);
            float delay = GetWaveDelay(building);
            _blockEntries.Clear();
            // A building without linked blocks gets an empty wave, which ends on its first step.
            if (em.HasBuffer<LinkedBlock>(building))
                foreach (var link in em.GetBuffer<LinkedBlock>(building))
                {
                    var b = link.BlockEntity;
                    // Ranks are given only to blocks that can still fall, so gone or claimed ones
                    // leave no gaps in the timing.
                    if (!em.Exists(b) || !em.HasComponent<PendingBlockTag>(b) || IsLeaving(b)) continue;
                    var p = em.GetComponentData<LocalTransform>(b).Position;
                    float dx = nearest.X - p.X, dz = nearest.Z - p.Z;
                    // Squared distance for now; AssignWaveTimingBlocks replaces it with rank ×
                    // delay after the sort.
                    _blockEntries.Add(new CollapseBlockEntry { BlockEntity = b, ActivateTime = dx * dx + dz * dz });
                }
            SortBlocksByDistance(_blockEntries);
            AssignWaveTimingBlocks(_blockEntries, delay);

            em.AddComponentData(building, new BuildingCollapseTriggered { HolePosition = nearest, ElapsedTime = 0f, NextIndex = 0 });
            var buffer = em.AddBuffer<CollapseBlockEntry>(building);
            foreach (var entry in _blockEntries) buffer.Add(entry);
            em.SetComponentEnabled<BuildingCollapseState>(building, true);
            em.SetComponentData(building, new BuildingCollapseState { TriggerPosition = nearest });
        }
    }

    /// <summary>One wave step of every collapsing voxel building: due blocks in rank order, then blocks over a hole early.</summary>
    private void ActivateNormalWave(float dt, PlayerHoleList holes, bool useSimpleVelocity)
    {
        if (_voxelInWave.IsEmpty) return;
        var em = EntityManager;
        var ecb = _ecb;
        _voxelInWave.ToEntityList(_buildings);
        foreach (var building in _buildings)
        {
            ref var wave = ref em.GetComponentDataRW<BuildingCollapseTriggered>(building);
            wave.ElapsedTime += dt;
            float t = wave.ElapsedTime;
            int n = wave.NextIndex;
            // The span points into the building's buffer, so releases are recorded in the command
            // buffer and change no entity until the loop is over.
            var entries = em.GetBuffer<CollapseBlockEntry>(building).AsSpan();

            _overHole.Clear();
            for (int i = n; i < entries.Length; i++)
            {
                if (!(entries[i].ActivateTime > t)) continue;
                var b = entries[i].BlockEntity;
                // Tests the block's current position with a size of 1: for a hole with a reach of
                // 2, it counts as over the hole when nearer than 2.5.
                if (em.Exists(b) && em.HasComponent<LocalTransform>(b) && holes.IsOverHole(em.GetComponentData<LocalTransform>(b).Position, 1f))
                    _overHole.Add(i);
            }

            int counted = 0, v = n;
            // At a wave time of 0.05 and a delay of 0.02, ranks 0 to 2 are due and rank 3, at
            // 0.06, waits. Each entry passed here uses the budget, even if its block is already
            // gone.
            while (counted < BlockBudget && v < entries.Length && !(t < entries[v].ActivateTime))
            {
                Release(entries[v].BlockEntity);
                counted++;
                v++;
            }
            foreach (int i in _overHole)
            {
                if (counted >= BlockBudget) break;
                if (i < v) continue;
                Release(entries[i].BlockEntity);
                // Marks the entry as released. If the rank loop meets it in a later step, it costs
                // one count, but ActivateCollapseBlock leaves the block alone because it no longer
                // waits.
                entries[i].ActivateTime = -1f;
                counted++;
            }

            while (v < entries.Length && entries[v].ActivateTime < 0f) v++;
            // Entries released early right behind v are passed too, so the wave can end without
            // waiting for their due times.
            wave.NextIndex = v;
            if (v >= entries.Length)
            {
                ecb.RemoveComponent<BuildingCollapseTriggered>(building);
                ecb.RemoveComponent<CollapseBlockEntry>(building);
            }
        }
        ecb.Playback(em);

        void Release(Entity block)
        {
            // The position only picks the hole. A block without a transform gets the one nearest
            // to the origin, and a block that is gone is turned away by ActivateCollapseBlock.
            var at = em.Exists(block) && em.HasComponent<LocalTransform>(block) ? em.GetComponentData<LocalTransform>(block).Position : Vector3.Zero;
            ActivateCollapseBlock(ecb, block, holes.NearestEntity(at), useSimpleVelocity);
        }
    }

    /// <summary>
    /// Sets one waiting block falling into <paramref name="nearestHole"/>, as a light block or a physics body. A block
    /// that is gone, no longer waits, or is destroyed or claimed by a buffer still to play back this frame is left alone.
    /// </summary>
    private void ActivateCollapseBlock(EntityCommandBuffer ecb, Entity block, Entity nearestHole, bool useSimpleVelocity)
    {
        var em = EntityManager;
        if (!em.Exists(block) || !em.HasComponent<PendingBlockTag>(block) || IsLeaving(block)) return;
        // Noted at once, because the tag removal below takes effect only at playback and a second
        // release in this frame would still see the block waiting.
        _leaving.Add(block);
        ecb.RemoveComponent<PendingBlockTag>(block);
        if (em.HasComponent<SpatialMapRegistered>(block)) ecb.RemoveComponent<SpatialMapRegistered>(block);
        ecb.AddComponent<FalledTag>(block);
        var v = HybridBlockMotionUtility.CreateBlockVelocity(Vector3.Zero, block.Index, nearestHole.Index);
        bool hasSimple = em.HasComponent<SimpleVelocity>(block);
        if (useSimpleVelocity)
        {
            // The old velocity is removed before v is added, and the buffer replays the two in
            // that order.
            if (hasSimple) ecb.RemoveComponent<SimpleVelocity>(block);
            ecb.AddComponent(block, v);
        }
        else
        {
            if (hasSimple) ecb.RemoveComponent<SimpleVelocity>(block);
            // A block with a collider of its own keeps it; the unit box and the physics world
            // index go only to one without.
            if (!_colliders.HasComponent(block) && _collapseCollider.IsCreated)
            {
                ecb.AddComponent(block, new PhysicsCollider(_collapseCollider));
                ecb.AddSharedComponent(block, new PhysicsWorldIndex(0));
            }
            HybridColumnBlocks.MakeBody(ecb, block, v, _cachedMassProps);
        }
        // A block already linked to a hole keeps that link, even if another hole is nearer now.
        if (!em.HasComponent<EaterLink>(block)) ecb.AddComponent(block, new EaterLink { EaterEntity = nearestHole });
    }
}
