using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.World;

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
    public const float TiltThreshold = 0.001f;
    public const float MovingLaunchFactor = 2.5f;

    private EntityQuery _holes = null!, _buildings = null!;
    private readonly EntityCommandBuffer _ecb = new();
    private readonly HashSet<Int2> _eatenSet = new();
    private readonly List<Int2> _frameKeys = new(16);
    private readonly List<Entity> _buildingList = new();
    private Vector3[] _holePos = new Vector3[8];
    private float[] _holeReach = new float[8];
    private Entity[] _holeEntity = new Entity[8];
    private int _holeCount;

    protected override void OnCreate()
    {
        _holes = GetEntityQuery(new EntityQueryBuilder().WithAll<HoleComponent, LocalTransform>());
        _buildings = GetEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingReady, HybridBuildingConfig, LocalTransform, EatenColumn>());
        RequireForUpdate<HoleComponent>();
        RequireForUpdate<HybridBuildingReady>();
    }

    public static float PointToSegmentDistSq(Vector2 p, Vector2 v, Vector2 w)
    {
        var d = w - v;
        float l2 = d.LengthSquared();
        if (l2 == 0f) return (v - p).LengthSquared();
        float t = Math.Clamp(Vector2.Dot(p - v, d) / l2, 0f, 1f);
        return (v + t * d - p).LengthSquared();
    }

    public static MassProperties CreateDefaultMassProperties() => new(Vector3.Zero, Quaternion.Identity, Vector3.One, 0f, 0f);

    protected override void OnUpdate()
    {
        var em = EntityManager;
        _holeCount = 0;
        float largestScale = 0f;
        foreach (var chunk in _holes.GetChunks())
        {
            if (chunk.Has<BotHoleComponent>()) continue;
            var es = chunk.GetEntities();
            var hs = chunk.GetReadOnlySpan<HoleComponent>();
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            for (int i = 0; i < es.Length; i++)
            {
                if (_holeCount == _holePos.Length)
                {
                    Array.Resize(ref _holePos, _holeCount * 2);
                    Array.Resize(ref _holeReach, _holeCount * 2);
                    Array.Resize(ref _holeEntity, _holeCount * 2);
                }
                _holePos[_holeCount] = lts[i].Position;
                _holeReach[_holeCount] = hs[i].Radius * lts[i].Scale;
                _holeEntity[_holeCount] = es[i];
                _holeCount++;
                if (lts[i].Scale > largestScale) largestScale = lts[i].Scale;
            }
        }
        if (_holeCount == 0) return;

        _buildings.ToEntityList(_buildingList);
        foreach (var building in _buildingList) EatBuilding(em, building, largestScale);
        _ecb.Playback(em);
    }

    private void EatBuilding(EntityManager em, Entity building, float largestScale)
    {
        var cfg = em.GetComponentData<HybridBuildingConfig>(building);
        if (!cfg.ColumnBlob.IsCreated || cfg.BlockTemplate == Entity.Null || !em.Exists(cfg.BlockTemplate)) return;
        var template = cfg.BlockTemplate;

        bool moving = em.HasComponent<MovingBuildingState>(building);
        var baseVelocity = Vector3.Zero;
        if (moving)
        {
            var ms = em.GetComponentData<MovingBuildingState>(building);
            baseVelocity = ms.Direction * ms.Speed * MovingLaunchFactor;
        }
        bool tCollider = em.HasComponent<PhysicsCollider>(template);
        bool tVelocity = em.HasComponent<PhysicsVelocity>(template);
        bool tMass = em.HasComponent<PhysicsMass>(template);
        bool tGravity = em.HasComponent<PhysicsGravityFactor>(template);
        bool tSimple = em.HasComponent<SimpleVelocity>(template);
        bool tWorld = em.HasComponent<PhysicsWorldIndex>(template);

        var lt = em.GetComponentData<LocalTransform>(building);
        float nearest = float.MaxValue;
        for (int h = 0; h < _holeCount; h++)
        {
            float dx = _holePos[h].X - lt.Position.X, dz = _holePos[h].Z - lt.Position.Z;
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
        int group = HolePerformanceConstants.GetVoxelSkipRate(largestScale, cfg.BlockSize) + 1;
        float multiplier = cfg.ExpMultiplier > 0f ? cfg.ExpMultiplier : 1f;
        float cellVolume = cfg.BlockSize * cfg.BlockSize * cfg.BlockSize;
        bool smallHoles = largestScale < HoleEatSystem.LightBlockHoleScale;
        bool lowEndMoving = HolePerfTier.IsLowEnd && moving;

        for (int c = 0; c < columns.Length; c++)
        {
            var col = columns[c];
            if (_eatenSet.Contains(col.ColumnKey)) continue;
            int eater = FindEater(voxels, col, cfg, lt, tilted);
            if (eater < 0) continue;
            _frameKeys.Add(col.ColumnKey);
            var eaterEntity = _holeEntity[eater];

            int runStart = 0;
            for (int i = 1; i <= col.Count; i++)
            {
                bool end = i == col.Count || voxels[col.StartIndex + i].Position.Y - voxels[col.StartIndex + i - 1].Position.Y >= 2;
                if (!end) continue;
                int r = i - runStart;
                int f = r / group;
                if (f == 0) SpawnGroup(voxels, col, runStart, r);
                else
                {
                    int e = r % group;
                    for (int g = 0; g < f; g++)
                        SpawnGroup(voxels, col, runStart + g * group, g == f - 1 ? group + e : group);
                }
                runStart = i;
            }

            void SpawnGroup(ReadOnlySpan<VoxelDataBlob> b, ColumnDataBlob column, int localStart, int n)
            {
                int s = column.StartIndex + localStart;
                var first = b[s];
                var last = b[s + n - 1];
                var local = cfg.PivotOffset + cfg.BlockSize * (ToVector(first.Position) + ToVector(last.Position)) * 0.5f;
                var world = lt.Position + Vector3.Transform(local, rot);
                var block = _ecb.Instantiate(template);
                _ecb.AddComponent(block, LocalTransform.FromPositionRotationScale(world, rot, cfg.BlockSize));
                if (n > 1) _ecb.AddComponent(block, PostTransformMatrix.Scale(new Vector3(1f, n, 1f)));
                _ecb.AddComponent(block, new MaterialBaseColor { Value = first.Color });
                _ecb.AddComponent(block, new PointData { Value = multiplier * cellVolume * n });
                var v = HybridBlockMotionUtility.CreateVelocity(baseVelocity, column.ColumnKey.X, column.ColumnKey.Y, localStart, building.Index, n);

                if (smallHoles && n == 1 && !lowEndMoving)
                {
                    if (tCollider)
                    {
                        if (tSimple) _ecb.RemoveComponent<SimpleVelocity>(block);
                        if (!tWorld) _ecb.AddSharedComponent(block, new PhysicsWorldIndex(0));
                        _ecb.AddComponent(block, new PhysicsVelocity(v.Value, v.AngularVelocity));
                        _ecb.AddComponent(block, PhysicsMass.CreateDynamic(CreateDefaultMassProperties(), 1f));
                        _ecb.AddComponent(block, new PhysicsGravityFactor(HoleEatSystem.BodyGravityFactor));
                        _ecb.AddComponent<FalledTag>(block);
                        _ecb.AddComponent(block, new EaterLink { EaterEntity = eaterEntity });
                    }
                    else
                    {
                        _ecb.AddComponent(block, new PendingBlockTag { GridKey = PendingBlockTag.KeyOf(world) });
                        _ecb.AddComponent(block, new BlockBoundsData());
                        if (tVelocity) _ecb.RemoveComponent<PhysicsVelocity>(block);
                        if (tMass) _ecb.RemoveComponent<PhysicsMass>(block);
                        if (tGravity) _ecb.RemoveComponent<PhysicsGravityFactor>(block);
                        if (tSimple) _ecb.RemoveComponent<SimpleVelocity>(block);
                    }
                }
                else
                {
                    if (tCollider) _ecb.RemoveComponent<PhysicsCollider>(block);
                    if (tVelocity) _ecb.RemoveComponent<PhysicsVelocity>(block);
                    if (tMass) _ecb.RemoveComponent<PhysicsMass>(block);
                    if (tGravity) _ecb.RemoveComponent<PhysicsGravityFactor>(block);
                    _ecb.AddComponent(block, v);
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
            _eatenSet.Add(k);
        }
    }

    private int FindEater(ReadOnlySpan<VoxelDataBlob> voxels, ColumnDataBlob col, in HybridBuildingConfig cfg, in LocalTransform lt, bool tilted)
    {
        float lx = cfg.PivotOffset.X + (col.ColumnKey.X + 0.5f) * cfg.BlockSize;
        float lz = cfg.PivotOffset.Z + (col.ColumnKey.Y + 0.5f) * cfg.BlockSize;
        var centre3 = lt.Position + Vector3.Transform(new Vector3(lx, 0f, lz), lt.Rotation);
        var centre = new Vector2(centre3.X, centre3.Z);
        float half = cfg.BlockSize * 0.5f;
        if (!tilted)
        {
            for (int h = 0; h < _holeCount; h++)
            {
                float reach = _holeReach[h] + half;
                if (Vector2.DistanceSquared(centre, new Vector2(_holePos[h].X, _holePos[h].Z)) < reach * reach) return h;
            }
            return -1;
        }
        if (col.Count <= 0) return -1;
        int minY = int.MaxValue, maxY = int.MinValue;
        for (int i = 0; i < col.Count; i++)
        {
            int y = voxels[col.StartIndex + i].Position.Y;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        var b3 = lt.Position + Vector3.Transform(new Vector3(lx, cfg.PivotOffset.Y + (minY + 0.5f) * cfg.BlockSize, lz), lt.Rotation);
        var t3 = lt.Position + Vector3.Transform(new Vector3(lx, cfg.PivotOffset.Y + (maxY + 0.5f) * cfg.BlockSize, lz), lt.Rotation);
        var b = new Vector2(b3.X, b3.Z);
        var t = new Vector2(t3.X, t3.Z);
        float len = Vector2.Distance(b, t);
        for (int h = 0; h < _holeCount; h++)
        {
            float reach = _holeReach[h] + half;
            var hp = new Vector2(_holePos[h].X, _holePos[h].Z);
            float bound = len + reach;
            if (Vector2.DistanceSquared(centre, hp) > bound * bound) continue;
            if (PointToSegmentDistSq(hp, b, t) < reach * reach) return h;
        }
        return -1;
    }

    private static Vector3 ToVector(Int3 p) => new(p.X, p.Y, p.Z);
}
