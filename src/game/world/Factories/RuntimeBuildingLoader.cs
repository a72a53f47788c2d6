/*
 * Turns a voxel structure into a single building entity that carries its layout as a blob.
 * CreateEntity does the work and can be called directly, with a path for a building that moves.
 * Placed in a scene, the component gets there by itself: Start checks the data, LoadRoutine calls
 * TryLoadToECS once a frame until the global configuration exists, and the scene object is
 * destroyed after a successful attempt.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Town;

/// <summary>
/// Makes voxel buildings in the entity world: one entity with its layout blob; blocks come later, near the hole.
/// As a scene component it loads one hand-placed building when its scene starts.
/// </summary>
public sealed class RuntimeBuildingLoader : Behaviour
{
    /// <summary>
    /// Counted in frames, not seconds: at 60 frames a second the wait lasts about one second.
    /// </summary>
    public const int MaxAttempts = 60;
    public const float MinMoveSpeed = 0.1f;

    internal StructureDataSO? structureData;
    internal float blockSize = 1f;
    internal int width, height, depth;

    /// <summary>
    /// Creates the building's entity, or returns <see cref="Entity.Null"/> (creating nothing) when the global
    /// configuration has no block template.
    /// </summary>
    public static Entity CreateEntity(EntityManager em, GlobalConfigData globalConfig, StructureDataSO structureData,
        Vector3 position, Quaternion rotation, float blockSize, int width, int height, int depth,
        List<Vector3>? pathPoints, float moveSpeed)
    {
        // Checked before anything is created, so a refusal leaves no half-built entity behind.
        if (globalConfig.BlockTemplateEntity == Entity.Null)
        {
            Log.Error("[RuntimeBuildingLoader] The BlockTemplateEntity of the GlobalConfigData is null; the building is not created.");
            return Entity.Null;
        }

        var e = em.CreateEntity();
        // The transform keeps scale 1; block size travels separately in BuildingConfig.
        em.AddComponentData(e, LocalTransform.FromPositionRotationScale(position, rotation, 1f));
        em.AddComponentData(e, new LocalToWorld());

        var layout = BuildLayoutBlob(structureData.voxels);
        em.AddComponentData(e, new BuildingConfig
        {
            BlockTemplate = globalConfig.BlockTemplateEntity,
            Width = width,
            Height = height,
            Depth = depth,
            SpawnPos = position,
            LayoutBlob = layout,
            PivotOffset = structureData.localOffset,
            BlockSize = blockSize,
        });

        // A path needs two points to have a direction; with null, none or one the building gets no
        // movement components and stands still.
        if (pathPoints is { Count: >= 2 })
        {
            em.AddComponentData(e, new MovingBuildingTag());
            em.AddComponentData(e, new MovingBuildingSettings { MoveSpeed = ClampSpeed(moveSpeed) });
            // Only LastPosition is seeded, with the spawn position; elapsed time, index, direction
            // and speed start at zero.
            em.AddComponentData(e, new MovingBuildingState { LastPosition = position });
            // Copied so that later changes to the caller's list do not alter this building's path.
            em.AddComponentData(e, new MovingBuildingManagedData { PathPoints = new List<Vector3>(pathPoints) });
        }
        return e;
    }

    /// <summary>The voxels in list order with their interior flag; null for an empty list.</summary>
    public static BlobAssetReference<BuildingLayoutBlob> BuildLayoutBlob(IReadOnlyList<VoxelData>? voxels)
    {
        if (voxels is not { Count: > 0 }) return BlobAssetReference<BuildingLayoutBlob>.Null;
        // All positions are collected before any flag is worked out, because a neighbour may come
        // later in the list. Duplicate positions merge in this set but each keeps its own entry in
        // the blob.
        var occupied = new HashSet<Int3>(voxels.Count);
        for (int i = 0; i < voxels.Count; i++) occupied.Add(voxels[i].Position);

        using var builder = new BlobBuilder();
        // Taken by ref so that Allocate fills the builder's own root and not a local copy.
        ref var root = ref builder.ConstructRoot<BuildingLayoutBlob>();
        var array = builder.Allocate(ref root.Voxels, voxels.Count);
        for (int i = 0; i < voxels.Count; i++)
        {
            var v = voxels[i];
            var p = v.Position;
            // In a solid 3 × 3 × 3 cube only the centre voxel has all six neighbours, so 1 of 27
            // is marked internal; diagonal neighbours do not count.
            array[i] = new VoxelDataBlob
            {
                Position = p,
                Color = ToColor(v.Color),
                IsInternal = occupied.Contains(new Int3(p.X + 1, p.Y, p.Z)) && occupied.Contains(new Int3(p.X - 1, p.Y, p.Z))
                          && occupied.Contains(new Int3(p.X, p.Y + 1, p.Z)) && occupied.Contains(new Int3(p.X, p.Y - 1, p.Z))
                          && occupied.Contains(new Int3(p.X, p.Y, p.Z + 1)) && occupied.Contains(new Int3(p.X, p.Y, p.Z - 1)),
            };
        }
        return builder.CreateBlobAssetReference<BuildingLayoutBlob>();
    }

    /// <summary>
    /// Maps bytes to 0..1, so 51 becomes 0.2; the source alpha is ignored and the result is opaque.
    /// </summary>
    internal static Vector4 ToColor(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, 1f);

    /// <summary>A path speed below 0.1 (or not a number) becomes 0.1.</summary>
    internal static float ClampSpeed(float speed) => speed >= MinMoveSpeed ? speed : MinMoveSpeed;

    /// <summary>One attempt to create the hand-placed building; false while the world or its configuration is missing.</summary>
    public bool TryLoadToECS()
    {
        if (EntityWorld.Default is not { } world || structureData is null) return false;
        var em = world.EntityManager;
        if (!em.TryGetSingleton<GlobalConfigData>(out var config)) return false;
        // A hand-placed building has no path, so the speed of 0 is never read.
        CreateEntity(em, config, structureData, Transform.Position, Transform.Rotation, blockSize, width, height, depth, null, 0f);
        return true;
    }

    protected override void Start()
    {
        // Caught here because TryLoadToECS would return false for it on each attempt, and the
        // final message would then point to the configuration instead.
        if (structureData is null)
        {
            Log.Error("RuntimeBuildingLoader: Missing StructureData on " + GameObject.Name);
            return;
        }
        StartCoroutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            if (TryLoadToECS())
            {
                // Removes the whole scene object, including its other components, since the entity
                // now stands for the building.
                EngineObject.Destroy(GameObject);
                yield break;
            }
            yield return null;
        }
        // Reached only when all attempts failed; the scene object stays in place.
        Log.Error("RuntimeBuildingLoader: GlobalConfigData was not found after 60 retries. Is the global configuration part of the level's baked entity content?");
    }
}
