using Zembrook.Engine.Entities;
using Zembrook.Town;

namespace Zembrook.Play;

/// <summary>How far the end object has been eaten, read from its building's own counters.</summary>
internal static class EndObjectProgress
{
    /// <summary>Eaten columns of a hybrid building, or eaten blocks of a voxel one; null when it keeps no such count.</summary>
    public static float? Measure(EntityManager em, Entity endObject, bool isHybrid)
    {
        if (isHybrid)
        {
            if (em.HasComponent<HybridBuildingConfig>(endObject) && em.HasBuffer<EatenColumn>(endObject))
            {
                var blob = em.GetComponentData<HybridBuildingConfig>(endObject).ColumnBlob;
                if (blob.IsCreated && blob.Value.Columns.Length > 0)
                    return em.GetBuffer<EatenColumn>(endObject).Length / (float)blob.Value.Columns.Length;
            }
            return null;
        }
        if (em.HasComponent<BuildingBlockCounts>(endObject))
        {
            var counts = em.GetComponentData<BuildingBlockCounts>(endObject);
            if (counts.TotalSpawned > 0) return counts.EatenByHole / (float)counts.TotalSpawned;
        }
        return null;
    }
}
