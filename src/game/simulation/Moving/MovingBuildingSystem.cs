using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// Drives everything that follows a path (moving voxel and hybrid buildings, vehicles and walkers): along its path at
/// its speed, turned to face its horizontal travel, with a voxel building's waiting blocks carried along. A triggered
/// object (it started to collapse or fall) stays where it is.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateBefore(typeof(SpawnBuildingSystem))]
[UpdateAfter(typeof(MovingBuildingCollapseSystem))]
public sealed class MovingBuildingSystem : SystemBase
{
    public const float MinSpeed = 0.1f;

    private EntityQuery _moving = null!;
    private ComponentLookup<LocalTransform> _transforms;
    private readonly List<Entity> _entities = new();

    protected override void OnCreate()
    {
        _moving = GetEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingSettings, LocalTransform, MovingBuildingState, MovingBuildingManagedData>()
            .WithNone<MovingBuildingTriggered>());
        _transforms = GetComponentLookup<LocalTransform>(true);
        RequireForUpdate(_moving);
    }

    /// <summary>A speed below the floor, or not a number, is the floor.</summary>
    public static float ClampSpeed(float speed) => speed >= MinSpeed ? speed : MinSpeed;

    /// <summary>
    /// The point at path time <paramref name="time"/> on the open polyline <paramref name="path"/> run from its first point
    /// to its last at <paramref name="speed"/>, jumping back to the first at the end of each loop; the segment's
    /// direction comes out, and the state takes the time, the segment and its start point. A path too short to take
    /// any time, or not made of numbers, keeps the first point and leaves the state alone.
    /// </summary>
    public static Vector3 ComputePosition(IReadOnlyList<Vector3> path, ref MovingBuildingState state, out Vector3 direction, float speed, float time)
    {
        direction = Vector3.Zero;
        if (path.Count < 2) return path.Count == 1 ? path[0] : Vector3.Zero;
        float total = 0f;
        for (int i = 0; i + 1 < path.Count; i++) total += Vector3.Distance(path[i], path[i + 1]);
        float s = ClampSpeed(speed);
        float duration = total / s;
        if (!(duration > 0.0001f) || !float.IsFinite(duration) || !float.IsFinite(time)) return path[0];

        float u = time % duration;
        if (u < 0f) u += duration;
        float d = s * u;
        int k = -1;
        float a = 0f;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            float l = Vector3.Distance(path[i], path[i + 1]);
            // the end of a segment still belongs to it
            if (d <= a + l) { k = i; break; }
            a += l;
        }
        // past the total by rounding: the start of the path
        if (k < 0) { k = 0; a = total; }
        float len = Vector3.Distance(path[k], path[k + 1]);
        var seg = path[k + 1] - path[k];
        float f = len > 0.0001f ? (d - a) / len : 0f;
        if (seg.LengthSquared() > 0.0001f) direction = Vector3.Normalize(seg);
        state.Elapsed = time;
        state.CurrentIndex = k;
        state.LastPosition = path[k];
        return path[k] + f * seg;
    }

    /// <summary>A turn about the vertical axis that faces <paramref name="h"/> (horizontal, unit length).</summary>
    public static Quaternion FacingYaw(Vector3 h)
    {
        float angle = MathF.Atan2(h.X, h.Z);
        return new Quaternion(0f, MathF.Sin(angle * 0.5f), 0f, MathF.Cos(angle * 0.5f));
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        float dt = Time.DeltaTime;
        EntityCommandBuffer? ecb = null;
        _moving.ToEntityList(_entities);
        foreach (var e in _entities)
        {
            var path = em.GetComponentObject<MovingBuildingManagedData>(e)?.PathPoints;
            if (path is not { Count: >= 2 }) continue;
            float s = ClampSpeed(em.GetComponentData<MovingBuildingSettings>(e).MoveSpeed);
            var lt = em.GetComponentData<LocalTransform>(e);
            var state = em.GetComponentData<MovingBuildingState>(e);
            var p0 = lt.Position;
            var q0 = lt.Rotation;

            var p = ComputePosition(path, ref state, out var direction, s, state.Elapsed + dt);
            // a path of points that are not numbers leaves it where it stands
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            if (direction.LengthSquared() <= 0.0001f)
                direction = (p - p0).LengthSquared() > 0.0001f ? Vector3.Normalize(p - p0) : Vector3.Zero;

            var q = q0;
            if (direction.LengthSquared() > 0.001f && direction.X * direction.X + direction.Z * direction.Z > 0.0001f)
            {
                var h = Vector3.Normalize(new Vector3(direction.X, 0f, direction.Z));
                q = FacingYaw(h);
                state.Direction = h;
            }
            state.Speed = s;
            em.SetComponentData(e, state);
            em.SetComponentData(e, lt with { Position = p, Rotation = q });

            if (!em.HasBuffer<LinkedBlock>(e)) continue;
            var delta = p - p0;
            float c = MathF.Abs(Quaternion.Dot(q0, q));
            if (!(delta.LengthSquared() > 0.0001f || c < 0.9999f)) continue;
            bool turned = c < 0.9999f;
            var turn = q * Quaternion.Inverse(q0);
            ecb ??= World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
            foreach (var link in em.GetBuffer<LinkedBlock>(e))
            {
                var block = link.BlockEntity;
                // blocks that fell or were eaten stay out of it; a culled one rides along, to be in place when shown again
                if (!em.Exists(block) || !_transforms.TryGetComponent(block, out var bt) || !em.HasComponent<PendingBlockTag>(block)) continue;
                var b = bt.Position;
                if (turned) b = p0 + Vector3.Transform(b - p0, turn);
                ecb.SetComponent(block, LocalTransform.FromPositionRotationScale(b + delta, q, bt.Scale));
            }
        }
    }
}
