using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Physics;

/// <summary>
/// Steps the physics of an entity world once per frame, before transforms are computed. Bodies are read from the
/// entities every frame:
/// <list type="bullet">
/// <item>dynamic: local transform, <see cref="PhysicsVelocity"/> and a dynamic <see cref="PhysicsMass"/>
/// (optional <see cref="PhysicsCollider"/>, <see cref="PhysicsGravityFactor"/> (1 when absent), <see cref="PhysicsDamping"/>);</item>
/// <item>kinematic: local transform and <see cref="PhysicsVelocity"/> without a mass, or with a kinematic one;</item>
/// <item>static: local transform and <see cref="PhysicsCollider"/> without a velocity.</item>
/// </list>
/// Positions, rotations and velocities go back to the entities; scale is left as it is. Disabled entities are
/// not seen, and bodies whose <see cref="PhysicsWorldIndex"/> is not 0 are left out.
/// Settings come from the <see cref="PhysicsStep"/> singleton, which the system creates with the defaults when the
/// world has none.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateBefore(typeof(TransformSystemGroup))]
public sealed class PhysicsStepSystem : SystemBase
{
    private EntityQuery _moving = null!, _fixed = null!, _settings = null!;

    /// <summary>The solver this system fills and steps every frame.</summary>
    public PhysicsWorld PhysicsWorld { get; } = new();

    protected override void OnCreate()
    {
        _moving = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, PhysicsVelocity>());
        _fixed = GetEntityQuery(new EntityQueryBuilder().WithAll<LocalTransform, PhysicsCollider>().WithNone<PhysicsVelocity>());
        _settings = GetEntityQuery(new EntityQueryBuilder().WithAll<PhysicsStep>());
        RequireForUpdate(_moving);
        // the world's step settings, so that level set-up finds them to change the substeps
        if (_settings.IsEmptyIgnoreFilter) EntityManager.AddComponentData(EntityManager.CreateEntity(), PhysicsStep.Default);
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (!(dt > 0f)) return; // paused: nothing moves
        var settings = _settings.TryGetSingleton<PhysicsStep>(out var s) ? s : PhysicsStep.Default;
        var world = PhysicsWorld;
        world.Clear();

        foreach (var chunk in _fixed.GetChunks())
        {
            var lt = chunk.GetReadOnlySpan<LocalTransform>();
            var col = chunk.GetReadOnlySpan<PhysicsCollider>();
            var index = chunk.TryGetSpan<PhysicsWorldIndex>();
            var entities = chunk.GetEntities();
            for (int i = 0; i < lt.Length; i++)
            {
                if (!chunk.Matches(i) || index.Length > 0 && index[i].Value != 0) continue;
                var c = col[i].Value.TryGetValue();
                if (c is not null) world.AddStatic(Pose(lt[i]), c, entities[i].Index);
            }
        }

        int kinematicStart = world.FixedCount;
        foreach (var chunk in _moving.GetChunks())
        {
            var lt = chunk.GetReadOnlySpan<LocalTransform>();
            var vel = chunk.GetReadOnlySpan<PhysicsVelocity>();
            var mass = chunk.TryGetSpan<PhysicsMass>();
            var col = chunk.TryGetSpan<PhysicsCollider>();
            var gravity = chunk.TryGetSpan<PhysicsGravityFactor>();
            var damping = chunk.TryGetSpan<PhysicsDamping>();
            var index = chunk.TryGetSpan<PhysicsWorldIndex>();
            var entities = chunk.GetEntities();
            for (int i = 0; i < lt.Length; i++)
            {
                if (!chunk.Matches(i) || index.Length > 0 && index[i].Value != 0) continue;
                var c = col.Length > 0 ? col[i].Value.TryGetValue() : null;
                var id = entities[i].Index;
                if (mass.Length > 0 && !mass[i].IsKinematic)
                    world.AddDynamic(Pose(lt[i]), c, vel[i], mass[i], gravity.Length > 0 ? gravity[i].Value : 1f, damping.Length > 0 ? damping[i] : default, id);
                else if (c is not null)
                    world.AddKinematic(Pose(lt[i]), c, vel[i], id);
                else // nothing to touch: it just moves by its velocity
                    world.AddDynamic(Pose(lt[i]), null, vel[i], default, 0f, default, id);
            }
        }

        world.Step(dt, settings);

        // the same walk in the same order hands every body its result
        int dyn = 0, kin = kinematicStart;
        foreach (var chunk in _moving.GetChunks())
        {
            var lt = chunk.GetSpan<LocalTransform>();
            var vel = chunk.GetSpan<PhysicsVelocity>();
            var mass = chunk.TryGetSpan<PhysicsMass>();
            var col = chunk.TryGetSpan<PhysicsCollider>();
            var index = chunk.TryGetSpan<PhysicsWorldIndex>();
            for (int i = 0; i < lt.Length; i++)
            {
                if (!chunk.Matches(i) || index.Length > 0 && index[i].Value != 0) continue;
                var hasCollider = col.Length > 0 && col[i].Value.IsCreated;
                if (mass.Length > 0 && !mass[i].IsKinematic || !hasCollider)
                {
                    var t = world.GetDynamicTransform(dyn);
                    lt[i].Position = t.Position; lt[i].Rotation = t.Rotation;
                    vel[i] = world.GetDynamicVelocity(dyn);
                    dyn++;
                }
                else
                {
                    var t = world.GetFixedTransform(kin++);
                    lt[i].Position = t.Position; lt[i].Rotation = t.Rotation;
                }
            }
        }
    }

    private static BodyTransform Pose(in LocalTransform t) => new(t.Position, t.Rotation, t.Scale);
}
