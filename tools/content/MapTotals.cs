using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.ContentTool;

/// <summary>
/// A map's totals, counted the way the game hands out blocks and experience: a voxel building spawns its voxels
/// that have an empty face neighbour, each worth blockSize³; a hybrid building releases every voxel of its columns,
/// each worth multiplier × blockSize³; an eatable piece is one piece worth its xpValue. Pieces that only exist in
/// Collect levels count only there. The end object exists only in end-object levels; it adds blocks there but no
/// experience, because the destroy share that wakes it is measured before it can be eaten.
/// </summary>
public static class MapTotals
{
    public readonly record struct Totals(int Blocks, int EatableGround, int Exp, double ExactExp);

    public static int SurfaceVoxels(IReadOnlyList<VoxelData> voxels)
    {
        var set = new HashSet<Int3>(voxels.Count);
        foreach (var v in voxels) set.Add(v.Position);
        var n = 0;
        foreach (var v in voxels)
        {
            var p = v.Position;
            var inner = set.Contains(new Int3(p.X + 1, p.Y, p.Z)) && set.Contains(new Int3(p.X - 1, p.Y, p.Z)) && set.Contains(new Int3(p.X, p.Y + 1, p.Z))
                && set.Contains(new Int3(p.X, p.Y - 1, p.Z)) && set.Contains(new Int3(p.X, p.Y, p.Z + 1)) && set.Contains(new Int3(p.X, p.Y, p.Z - 1));
            if (!inner) n++;
        }
        return n;
    }

    public static Totals Compute(MapDataSO map)
    {
        var endLevel = map.WinCondition == LevelWinRequire.DestroyMapWithEndObject;
        long blocks = 0, ground = 0;
        double exp = 0;
        var surfaceCache = new Dictionary<StructureDataSO, int>(ReferenceEqualityComparer.Instance);

        foreach (var g in map.structureGroups)
        {
            if (g.structureData is null) continue;
            if (!surfaceCache.TryGetValue(g.structureData, out var surface))
                surfaceCache[g.structureData] = surface = SurfaceVoxels(g.structureData.voxels);
            var points = g.blockSize * g.blockSize * g.blockSize;
            foreach (var p in g.placements)
            {
                if (p.isTriggerEndObject && !endLevel) continue;
                blocks += surface;
                if (!p.isTriggerEndObject) exp += (double)points * surface;
            }
        }

        foreach (var h in map.hybridBuildings)
        {
            if (h.data is null) continue;
            if (h.isTriggerEndObject && !endLevel) continue;
            var count = h.data.voxels.Length;
            blocks += count;
            if (!h.isTriggerEndObject) exp += (double)(h.EffectiveMultiExp * h.data.blockSize * h.data.blockSize * h.data.blockSize) * count;
        }

        foreach (var m in map.groundMeshes)
        {
            if (!m.isEatable) continue;
            if (m.isCollectOnly && map.WinCondition != LevelWinRequire.Collect) continue;
            ground++;
            exp += m.xpValue;
        }

        return new Totals(checked((int)blocks), checked((int)ground), checked((int)Math.Floor(exp + 1e-6)), exp);
    }
}
