using System.Numerics;
using Zembrook.Engine.Entities;

namespace Zembrook.Simulation;

/// <summary>
/// The player holes of one frame, in query order: position, reach (radius × scale) and entity at the same index,
/// and the largest hole scale. Bots are left out. Kept by a system and rebuilt each update without allocating.
/// </summary>
public sealed class PlayerHoleList
{
    private Vector3[] _position = new Vector3[8];
    private float[] _reach = new float[8];
    private Entity[] _entity = new Entity[8];

    public int Count { get; private set; }
    /// <summary>The largest uniform scale among the holes; 0 without holes.</summary>
    public float LargestScale { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _position.AsSpan(0, Count);
    public ReadOnlySpan<float> Reaches => _reach.AsSpan(0, Count);
    public ReadOnlySpan<Entity> Entities => _entity.AsSpan(0, Count);

    /// <summary>The query must ask for <see cref="HoleComponent"/> and the local transform.</summary>
    public void Build(EntityQuery holes)
    {
        Count = 0;
        LargestScale = 0f;
        foreach (var chunk in holes.GetChunks())
        {
            if (chunk.Has<BotHoleComponent>()) continue;
            var es = chunk.GetEntities();
            var hs = chunk.GetReadOnlySpan<HoleComponent>();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            for (int i = 0; i < es.Length; i++) Add(es[i], lts[i].Position, hs[i].Radius * lts[i].Scale, lts[i].Scale);
        }
    }

    public void Add(Entity e, Vector3 position, float reach, float scale)
    {
        if (Count == _position.Length)
        {
            Array.Resize(ref _position, Count * 2);
            Array.Resize(ref _reach, Count * 2);
            Array.Resize(ref _entity, Count * 2);
        }
        _position[Count] = position;
        _reach[Count] = reach;
        _entity[Count] = e;
        Count++;
        if (scale > LargestScale) LargestScale = scale;
    }

    /// <summary>The index of the hole horizontally nearest to <paramref name="p"/> (the first of equals); −1 without holes.</summary>
    public int NearestIndex(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            float dx = _position[i].X - p.X, dz = _position[i].Z - p.Z;
            float d = dx * dx + dz * dz;
            if (best < 0 || d < bestD) { best = i; bestD = d; }
        }
        return best;
    }

    /// <summary>The nearest hole's position; (0, 0, 0) without holes.</summary>
    public Vector3 NearestPosition(Vector3 p) => NearestIndex(p) is var i and >= 0 ? _position[i] : Vector3.Zero;

    /// <summary>The nearest hole's entity; the null entity without holes.</summary>
    public Entity NearestEntity(Vector3 p) => NearestIndex(p) is var i and >= 0 ? _entity[i] : Entity.Null;

    /// <summary>Whether a point lies over a hole: horizontally nearer than half the block size plus the hole's reach.</summary>
    public bool IsOverHole(Vector3 p, float blockSize)
    {
        for (int i = 0; i < Count; i++)
        {
            float dx = _position[i].X - p.X, dz = _position[i].Z - p.Z;
            if (MathF.Sqrt(dx * dx + dz * dz) < blockSize * 0.5f + _reach[i]) return true;
        }
        return false;
    }
}
