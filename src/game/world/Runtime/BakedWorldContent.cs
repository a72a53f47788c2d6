using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Play;
using Zembrook.Simulation;

namespace Zembrook.Town;

/// <summary>
/// The entity content every level scene carries: the global configuration with its block template (a unit cube
/// coloured per instance, with a box collider that waiting blocks drop) and the player's hole with its rim.
/// </summary>
public static class BakedWorldContent
{
    /// <summary>Collision filter of eatable things: belongs to 0x800, collides with 0x1000.</summary>
    public const uint EatableLayer = 0x800, HoleLayer = 0x1000;

    /// <summary>The player's hole as authored: radius and move speed before any level applies.</summary>
    public const float HoleRadius = 1.5f, HoleMoveSpeed = 10f;

    private static Material? s_blockMaterial;

    /// <summary>The one material every block is drawn with; each block brings its own colour.</summary>
    public static Material BlockMaterial => s_blockMaterial ??= new Material(Shader.Find(Shader.CustomBuildingStenciled) ?? Shader.Find(Shader.Standard)!)
    {
        Name = "Block",
        Color = Color.White,
    };

    /// <summary>
    /// Makes the global configuration and its block template unless a usable one exists; a configuration whose
    /// template has gone is mended. Returns the configuration's entity.
    /// </summary>
    public static Entity EnsureGlobalConfig(EntityManager em)
    {
        var q = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<GlobalConfigData>().WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        if (q.TryGetFirstEntity(out var config))
        {
            var data = em.GetComponentData<GlobalConfigData>(config);
            if (data.BlockTemplateEntity != Entity.Null && em.Exists(data.BlockTemplateEntity)) return config;
            em.SetComponentData(config, new GlobalConfigData { BlockTemplateEntity = CreateBlockTemplate(em) });
            return config;
        }
        config = em.CreateEntity();
        em.AddComponentData(config, new GlobalConfigData { BlockTemplateEntity = CreateBlockTemplate(em) });
        return config;
    }

    /// <summary>A unit cube template: transform, render components with a white base colour, a box collider.</summary>
    public static Entity CreateBlockTemplate(EntityManager em)
    {
        var e = em.CreateEntity();
        em.AddComponentData(e, LocalTransform.Identity);
        em.AddComponentData(e, new LocalToWorld { Value = Matrix4x4.Identity });
        em.AddComponentData(e, new MaterialBaseColor(Color.White));
        RenderMeshUtility.AddComponents(em, e, Meshes.Get(Meshes.Cube)!, BlockMaterial, castShadows: true);
        var collider = Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), new CollisionFilter(EatableLayer, HoleLayer));
        em.AddComponentData(e, new PhysicsCollider(collider));
        em.AddComponentData(e, new Prefab());
        return e;
    }

    /// <summary>
    /// The player's hole entity, made as authored when the world has none (the clean-up of a scene change removes
    /// it): a hole component, a transform at <paramref name="position"/> and one rim entity.
    /// </summary>
    public static Entity EnsurePlayerHole(EntityManager em, Vector3 position)
    {
        if (em.CreateEntityQuery(PlayerHoleQuery.Builder()).TryGetFirstEntity(out var existing)) return existing;

        var hole = em.CreateEntity();
        em.AddComponentData(hole, LocalTransform.FromPosition(position));
        em.AddComponentData(hole, new LocalToWorld { Value = Matrix4x4.CreateTranslation(position) });
        em.AddComponentData(hole, new HoleComponent { Radius = HoleRadius, MoveSpeed = HoleMoveSpeed, ExpMultiplier = 1f });

        if (!em.CreateEntityQuery(new EntityQueryBuilder().WithAll<HoleRimTag>()).IsEmptyIgnoreFilter) return hole;
        var rim = em.CreateEntity();
        em.AddComponentData(rim, new HoleRimTag());
        em.AddComponentData(rim, LocalTransform.FromPosition(position));
        em.AddComponentData(rim, new LocalToWorld { Value = Matrix4x4.CreateTranslation(position) });
        em.AddComponentData(rim, new PhysicsVelocity());
        em.AddComponentData(rim, PhysicsMass.CreateKinematic(MassProperties.UnitSphere));
        var rimCollider = Collider.CreateRim(new RimGeometry(HoleRadius, HoleRadius + 0.6f, 0.5f), new CollisionFilter(HoleLayer, EatableLayer));
        em.AddComponentData(rim, new PhysicsCollider(rimCollider));
        return hole;
    }
}

/// <summary>
/// Makes the baked global configuration as soon as the entity world starts, so that no level is ever built without
/// a block template, and mends it should it go missing.
/// </summary>
[UpdateInGroup(typeof(InitializationSystemGroup), OrderFirst = true)]
public sealed class BakedWorldContentSystem : SystemBase
{
    private EntityQuery _config = null!;

    protected override void OnCreate()
    {
        _config = GetEntityQuery(new EntityQueryBuilder().WithAll<GlobalConfigData>());
        BakedWorldContent.EnsureGlobalConfig(EntityManager);
    }

    protected override void OnUpdate()
    {
        if (!_config.IsEmptyIgnoreFilter && _config.TryGetSingleton<GlobalConfigData>(out var data)
            && data.BlockTemplateEntity != Entity.Null && EntityManager.Exists(data.BlockTemplateEntity)) return;
        BakedWorldContent.EnsureGlobalConfig(EntityManager);
    }
}
