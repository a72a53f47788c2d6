/*
 * Two start-of-frame systems turn a hybrid building's data into something visible. The first
 * creates a mesh entity that points back to its building, stores that entity and the block
 * template in the building's config, and adds HybridBuildingReady, which takes the building out of
 * its pending query. The second runs after it, walks the mesh entities by their tag and builds a
 * renderer object wherever the building's HybridBuildingManagedData holds no live one. Because
 * that check repeats each update, a destroyed object is replaced without setting the building up
 * again.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;

namespace Zembrook.Town;

/// <summary>
/// Gives each new hybrid building its mesh entity and the level's block template and marks it ready, at the start
/// of the frame after it was made.
/// </summary>
[UpdateInGroup(typeof(InitializationSystemGroup))]
public sealed class HybridBuildingSetupSystem : SystemBase
{
    private EntityQuery _config = null!, _pending = null!;
    /// <summary>
    /// Set after the first warning and not reset, so a null template is reported once per system
    /// instance rather than on each update.
    /// </summary>
    private bool _loggedNoBlockTemplate;
    private readonly List<Entity> _candidates = new();
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate()
    {
        _config = GetEntityQuery(new EntityQueryBuilder().WithAll<GlobalConfigData>());
        // Excluding HybridBuildingReady is what limits setup to one pass per building.
        _pending = GetEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingConfig, LocalTransform, HybridBuildingManagedData>().WithNone<HybridBuildingReady>());
        // OnUpdate takes the first entity of this query without checking, so the system must not
        // run while the query is empty.
        RequireForUpdate(_config);
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        var template = em.GetComponentData<GlobalConfigData>(_config.GetFirstEntity()).BlockTemplateEntity;
        if (template == Entity.Null)
        {
            if (!_loggedNoBlockTemplate)
            {
                Log.Warning("[HybridBuildingSetup] GlobalConfigData was found but its BlockTemplateEntity is null; check the global configuration's block template assignment.");
                _loggedNoBlockTemplate = true;
            }
            return;
        }

        _candidates.Clear();
        _pending.ToEntityList(_scratch);
        foreach (var e in _scratch)
        {
            // A building without a mesh or material is passed over but stays in the pending query,
            // so it is tried, and warned about, again on the next update until both are set.
            var managed = em.GetComponentObject<HybridBuildingManagedData>(e)!;
            if (managed.Mesh is null) { Log.Warning($"[HybridBuildingSetup] Entity {e.Index} has null Mesh"); continue; }
            if (managed.Material is null) { Log.Warning($"[HybridBuildingSetup] Entity {e.Index} has null Material"); continue; }
            _candidates.Add(e);
        }
        if (_candidates.Count == 0) return;

        Log.Info($"[HybridBuildingSetup] Setting up {_candidates.Count} hybrid building(s)");
        foreach (var building in _candidates)
        {
            var mesh = em.CreateEntity();
            em.AddComponentData(mesh, LocalTransform.Identity);
            em.AddComponentData(mesh, new LocalToWorld());
            em.AddComponentData(mesh, new HybridBuildingMeshTag { BuildingEntity = building });
            em.AddComponentData(mesh, new HybridMeshMaskData());
            // The config is read, changed and written back whole, which keeps its other fields as
            // they were.
            var cfg = em.GetComponentData<HybridBuildingConfig>(building);
            cfg.MeshEntity = mesh;
            cfg.BlockTemplate = template;
            em.SetComponentData(building, cfg);
            em.AddComponentData(building, new HybridBuildingReady());
        }
    }
}

/// <summary>
/// Gives each set-up hybrid building its renderer object at the mesh's world pose (and places its mesh entity
/// there); a building whose object was destroyed gets a new one.
/// </summary>
[UpdateInGroup(typeof(InitializationSystemGroup))]
[UpdateAfter(typeof(HybridBuildingSetupSystem))]
public sealed class HybridBuildingMeshSetupSystem : SystemBase
{
    private EntityQuery _meshes = null!;
    private readonly List<(Entity Mesh, Entity Building)> _pairs = new();

    protected override void OnCreate()
    {
        _meshes = GetEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingMeshTag>());
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        _pairs.Clear();
        foreach (var chunk in _meshes.GetChunks())
        {
            var es = chunk.GetEntities();
            var tags = chunk.GetReadOnlySpan<HybridBuildingMeshTag>();
            for (int i = 0; i < es.Length; i++)
            {
                var building = tags[i].BuildingEntity;
                // Existence is tested before the component is read, because a mesh entity can
                // outlive the building its tag names.
                if (!em.Exists(building) || em.GetComponentObject<HybridBuildingManagedData>(building) is not { } managed) continue;
                if (managed.MeshObject is { IsAlive: true }) continue;
                _pairs.Add((es[i], building));
            }
        }

        foreach (var (meshEntity, building) in _pairs)
        {
            var managed = em.GetComponentObject<HybridBuildingManagedData>(building)!;
            if (managed.Mesh is null || managed.Material is null)
            {
                Log.Warning($"[HybridBuildingMeshSetup] Null mesh or material for building {building.Index}");
                continue;
            }
            // Missing or empty masked materials fall back to the ordinary ones.
            if (managed.MaskedMaterials is not { Length: > 0 }) managed.MaskedMaterials = managed.Materials;

            var lt = em.GetComponentData<LocalTransform>(building);
            var pose = MeshWorldPose(lt, managed.MeshLocalPosition, managed.MeshLocalRotation, managed.MeshLocalScale);
            // LocalTransform takes a single scale number, so the entity gets the largest axis: a
            // scale of (1, -3, 2) becomes 3. The renderer object below keeps the full vector.
            em.SetComponentData(meshEntity, LocalTransform.FromPositionRotationScale(pose.Position, pose.Rotation, LargestAbs(pose.Scale)));

            var go = new GameObject($"HybridBuilding_{building.Index}");
            go.Transform.Position = pose.Position;
            go.Transform.Rotation = pose.Rotation;
            go.Transform.LocalScale = pose.Scale;
            go.AddComponent<MeshFilter>().SharedMesh = managed.Mesh;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = managed.Materials!;
            renderer.CastShadows = true;
            renderer.ReceiveShadows = false;
            managed.CachedRenderer = renderer;
            managed.PropBlock = null;
            // Once this holds a live object, the collection loop above skips the building on later
            // updates.
            managed.MeshObject = go;
        }
    }

    /// <summary>World pose of the mesh: the building's transform applied to the mesh's local pose.</summary>
    public static (Vector3 Position, Quaternion Rotation, Vector3 Scale) MeshWorldPose(in LocalTransform building, Vector3 localPos,
        Quaternion localRot, Vector3 localScale)
    {
        // The local offset is scaled, then rotated, then moved. With the building at (10, 0, 0),
        // scale 2 and no rotation, a local position of (1, 0, 0) lands at (12, 0, 0), and a local
        // scale of (1, 2, 1) becomes (2, 4, 2).
        var w = building.Position + Vector3.Transform(localPos * building.Scale, building.Rotation);
        // the mesh's own rotation, then the building's
        var q = Quaternion.Concatenate(localRot, building.Rotation);
        return (w, q, localScale * building.Scale);
    }

    /// <summary>The largest absolute component, ignoring ones that are not numbers.</summary>
    public static float LargestAbs(Vector3 v)
    {
        // MathF.Max returns NaN when either argument is NaN, so each axis is tested first.
        // Starting from 0 means three NaN axes give 0.
        float m = 0f;
        if (!float.IsNaN(v.X)) m = MathF.Max(m, MathF.Abs(v.X));
        if (!float.IsNaN(v.Y)) m = MathF.Max(m, MathF.Abs(v.Y));
        if (!float.IsNaN(v.Z)) m = MathF.Max(m, MathF.Abs(v.Z));
        return m;
    }
}
