using System.Numerics;
using Zembrook.Foundation;

namespace Zembrook.ContentTool;

/// <summary>
/// What stands where a level can start: the ground footprints of its buildings (standing or moving, as placed at the
/// start), of the pieces wider than the first hole (a car) and of the props it cannot swallow. A start must leave the hole's first reach clear, or the
/// player begins under a bus or inside a wall.
/// </summary>
public static class SpawnClearance
{
    public readonly record struct Footprint(string What, Vector2 Min, Vector2 Max);

    /// <summary>Room kept around the hole's first reach.</summary>
    public const float Margin = 0.5f;

    /// <summary>The hole's radius on the level's first frame: its table's first scale times the map's multiplier.</summary>
    public static float StartReach(MapDataSO m)
    {
        var scale = m.HoleLevelConfig is { Levels.Count: > 0 } t ? t.GetLevelData(0).targetScale : 1f;
        return 0.5f * scale * m.EffectiveMultiHoleScaleValue;
    }

    public static List<Footprint> Obstacles(MapDataSO m, IEnumerable<MapDataSO.StructureGroup>? groups = null)
    {
        var reach = StartReach(m);
        var list = new List<Footprint>();
        foreach (var g in groups ?? m.structureGroups)
        {
            if (g.structureData is not { voxels.Count: > 0 } s) continue;
            var bs = g.blockSize;
            float minX = s.voxels.Min(v => v.Position.X), maxX = s.voxels.Max(v => v.Position.X);
            float minZ = s.voxels.Min(v => v.Position.Z), maxZ = s.voxels.Max(v => v.Position.Z);
            var lo = new Vector3(minX * bs - bs / 2f, 0f, minZ * bs - bs / 2f) + s.localOffset;
            var hi = new Vector3(maxX * bs + bs / 2f, 0f, maxZ * bs + bs / 2f) + s.localOffset;
            foreach (var p in g.placements) list.Add(Box($"building '{g.groupKey}' at {p.position}", lo, hi, p.position, p.rotation, Vector3.One));
        }
        foreach (var h in m.hybridBuildings)
        {
            if (h.data is not { columns.Length: > 0 } d) continue;
            var bs = d.blockSize;
            var lo = new Vector3(d.columns.Min(c => c.ColumnKey.X) * bs, 0f, d.columns.Min(c => c.ColumnKey.Y) * bs) + d.localOffset;
            var hi = new Vector3((d.columns.Max(c => c.ColumnKey.X) + 1) * bs, 0f, (d.columns.Max(c => c.ColumnKey.Y) + 1) * bs) + d.localOffset;
            list.Add(Box($"hybrid building '{d.Name}' at {h.position}", lo, hi, h.position, h.rotation, h.scale));
        }
        foreach (var piece in m.groundMeshes)
        {
            // flat pieces (pavements) are walked over; an eatable one the first hole takes whole does not cover it
            if (piece.mesh is not { } mesh) continue;
            var c = mesh.BoundsCenter;
            var e = mesh.BoundsExtents;
            if ((c.Y + e.Y) * MathF.Abs(piece.scale.Y) < 0.3f) continue;
            if (piece.isEatable && MathF.Max(e.X * MathF.Abs(piece.scale.X), e.Z * MathF.Abs(piece.scale.Z)) <= reach) continue;
            list.Add(Box($"piece '{piece.name}' at {piece.position}", c - e, c + e, piece.position, piece.rotation, piece.scale));
        }
        foreach (var o in m.spawnObjects)
        {
            // props standing on the ground (lamps, flags); clouds float high above
            if (o.position.Y > 2f) continue;
            var at = new Vector2(o.position.X, o.position.Z);
            list.Add(new Footprint($"prop at {o.position}", at - new Vector2(0.3f), at + new Vector2(0.3f)));
        }
        return list;
    }

    /// <summary>The first obstacle within the hole's first reach (and the margin) of a start, or null when it is clear.</summary>
    public static string? Blocker(IReadOnlyList<Footprint> obstacles, Vector3 at, float reach)
    {
        var p = new Vector2(at.X, at.Z);
        var r = reach + Margin;
        foreach (var o in obstacles)
        {
            var closest = Vector2.Clamp(p, o.Min, o.Max);
            if (Vector2.DistanceSquared(closest, p) < r * r) return o.What;
        }
        return null;
    }

    private static Footprint Box(string what, Vector3 lo, Vector3 hi, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, 0f, (i & 2) == 0 ? lo.Z : hi.Z) * scale;
            var w = position + Vector3.Transform(corner, rotation);
            min = Vector2.Min(min, new Vector2(w.X, w.Z));
            max = Vector2.Max(max, new Vector2(w.X, w.Z));
        }
        return new Footprint(what, min, max);
    }
}
