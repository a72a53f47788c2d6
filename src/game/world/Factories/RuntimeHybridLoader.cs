/*
 * Builds the entity for a voxel building and fills it with what drawing, collapse and path
 * movement read. CreateEntity is the centre: it fills the static template cache on first use,
 * packs columns and voxels into a blob, makes the building's own materials, and adds the path
 * components only when a path is given. Other callers can use it directly; as a component, Start
 * runs a coroutine that tries TryLoadToECS until a world exists, then destroys the scene object.
 * The material templates and grid shader are static state shared by all buildings, and
 * ResetStaticCache must run before they can be looked up again.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Town;

/// <summary>
/// Makes hybrid buildings in the entity world: one entity with its column blob and the mesh, pose and materials
/// that the set-up systems turn into a drawn mesh. As a scene component it loads one hand-placed building.
/// </summary>
public sealed class RuntimeHybridLoader : Behaviour
{
    public const string GridMaterialPath = "Materials/HybridGrid";
    public const string MaskedMaterialPath = "Materials/HybridBuildingMaterial";
    /// <summary>
    /// Names a text resource whose content is the name of the shader to find, not the shader
    /// itself.
    /// </summary>
    public const string GridShaderPath = "Shaders/HybridBuildingGrid";

    internal HybridBuildingDataSO? hybridData;

    private static Material? s_gridTemplate, s_maskedTemplate;
    private static Shader? s_gridShader;
    /// <summary>
    /// Set on the first attempt whether or not the assets were found, so a failed load is not
    /// repeated for each building until ResetStaticCache runs.
    /// </summary>
    private static bool s_cacheFilled;

    /// <summary>Forgets the material templates and the grid shader (once at process start).</summary>
    public static void ResetStaticCache()
    {
        s_gridTemplate = s_maskedTemplate = null;
        s_gridShader = null;
        s_cacheFilled = false;
    }

    private static void FillCache()
    {
        if (s_cacheFilled) return;
        s_cacheFilled = true;
        s_gridTemplate ??= Material.Load(GridMaterialPath);
        s_maskedTemplate ??= Material.Load(MaskedMaterialPath);
        // Two steps: the shader named in the text resource wins, and the built-in name is tried
        // only if that gives nothing. Trim drops a trailing line break, which would otherwise be
        // part of the name looked up.
        s_gridShader ??= Resources.LoadText(GridShaderPath) is { } text ? Shader.Find(text.Trim()) : null;
        s_gridShader ??= Shader.Find(Shader.HybridBuildingGrid);
    }

    public static Entity CreateEntity(EntityManager em, HybridBuildingDataSO hybridData, Vector3 position, Quaternion rotation,
        Vector3 scale, float overrideCollapsePercent, float overrideWaveDelay, List<Vector3>? pathPoints, float moveSpeed,
        float expMultiplier)
    {
        FillCache();
        var e = em.CreateEntity();
        // LocalTransform holds a single scale factor, taken from X; the Y and Z of scale have no
        // effect here.
        em.AddComponentData(e, LocalTransform.FromPositionRotationScale(position, rotation, scale.X));
        em.AddComponentData(e, new LocalToWorld());

        em.AddComponentData(e, new HybridBuildingConfig
        {
            MeshEntity = Entity.Null,
            ColumnBlob = BuildColumnBlob(hybridData.columns, hybridData.voxels),
            BlockSize = hybridData.blockSize,
            SpawnBlockSize = hybridData.spawnBlockSize,
            ExpMultiplier = expMultiplier > 0f ? expMultiplier : 1f,
            PivotOffset = hybridData.localOffset,
            BlockTemplate = Entity.Null,
        });

        var meshRotation = hybridData.meshLocalRotation;
        // An all-zero quaternion, the value of a field that was never set, is no rotation, so it
        // becomes the identity.
        if (meshRotation is { X: 0f, Y: 0f, Z: 0f, W: 0f }) meshRotation = Quaternion.Identity;
        var meshScale = hybridData.meshLocalScale;
        // A scale that would flatten the mesh counts as unset. (0, 1, 1) becomes one because of X,
        // and (0.01, 0.01, 0.01) because its squared length is 0.0003, while (0.1, 0.1, 0.1) with
        // 0.03 is kept.
        if (MathF.Abs(meshScale.X) < 0.001f || meshScale.LengthSquared() < 0.001f) meshScale = Vector3.One;

        var grid = CreateGridMaterial(hybridData);
        var masked = CreateMaskedMaterial(hybridData, grid);
        var managed = new HybridBuildingManagedData
        {
            Mesh = hybridData.voxelizedMesh is { } mesh ? RuntimeAssets.GetMesh(mesh) : null,
            Materials = [grid],
            MaskedMaterials = [masked],
            MeshLocalPosition = hybridData.meshLocalPosition,
            MeshLocalRotation = meshRotation,
            MeshLocalScale = meshScale,
            MeshOSToVoxelMatrix = hybridData.meshOSToVoxelMatrix,
        };
        em.AddComponentData(e, managed);
        // The object component gets the same managed data, so both lead to the same mesh and the
        // same material arrays.
        em.AddComponentObject(e, new HybridBuildingResources { Managed = managed });
        em.AddBuffer<EatenColumn>(e);

        // A negative value means no override. One set value is enough to add the component, so
        // with 0.5 and -1 it carries the -1 along as the wave delay.
        if (overrideCollapsePercent >= 0f || overrideWaveDelay >= 0f)
            em.AddComponentData(e, new BuildingCollapseOverride { CollapsePercent = overrideCollapsePercent, WaveDelay = overrideWaveDelay });

        // With fewer than two points there is no segment to move along, and the building stays
        // without the moving components.
        if (pathPoints is { Count: >= 2 })
        {
            float s = RuntimeBuildingLoader.ClampSpeed(moveSpeed);
            em.AddComponentData(e, new MovingBuildingTag());
            em.AddComponentData(e, new MovingBuildingSettings { MoveSpeed = s });
            em.AddComponentData(e, new MovingBuildingState
            {
                Elapsed = ComputeElapsedFromPosition(position, pathPoints, moveSpeed),
                LastPosition = position,
                Speed = s,
            });
            // The list is copied so that later changes to the caller's list do not reach this
            // building.
            em.AddComponentData(e, new MovingBuildingManagedData { PathPoints = new List<Vector3>(pathPoints) });
        }
        return e;
    }

    /// <summary>Columns unchanged and in order, voxels sorted by height within each column; null without columns.</summary>
    public static BlobAssetReference<HybridColumnBlob> BuildColumnBlob(ColumnData[]? columns, VoxelData[]? voxels)
    {
        if (columns is not { Length: > 0 }) return BlobAssetReference<HybridColumnBlob>.Null;
        // Sorting stays inside each column's range, which is why StartIndex and Count can be
        // copied unchanged below and still point at the right voxels.
        var sorted = HybridColumnVoxelSorter.SortPerColumn(voxels, columns) ?? [];
        using var builder = new BlobBuilder();
        // Must be a ref local: Allocate writes into the root's own array fields, and a copy would
        // lose them.
        ref var root = ref builder.ConstructRoot<HybridColumnBlob>();
        var cols = builder.Allocate(ref root.Columns, columns.Length);
        for (int i = 0; i < columns.Length; i++)
            cols[i] = new ColumnDataBlob { ColumnKey = columns[i].ColumnKey, StartIndex = columns[i].StartIndex, Count = columns[i].Count };
        var vox = builder.Allocate(ref root.Voxels, sorted.Length);
        for (int i = 0; i < sorted.Length; i++)
            vox[i] = new VoxelDataBlob { Position = sorted[i].Position, Color = RuntimeBuildingLoader.ToColor(sorted[i].Color), IsInternal = false };
        return builder.CreateBlobAssetReference<HybridColumnBlob>();
    }

    private static Material CreateGridMaterial(HybridBuildingDataSO data)
    {
        if (s_gridTemplate is null)
        {
            Log.Error("[RuntimeHybridLoader] Failed to load 'Materials/HybridGrid'!");
            return new Material(Shader.Find(Shader.Standard)!) { Name = data.Name + "_Grid" };
        }
        // A copy for each building, so that its texture and colour do not change the shared
        // template.
        var m = new Material(s_gridTemplate) { Name = data.Name + "_Grid" };
        // The shader is set before ApplySurface, which asks the material which properties it has.
        if (s_gridShader is not null) m.Shader = s_gridShader;
        else Log.Error("[RuntimeHybridLoader] Could not find 'Shaders/HybridBuildingGrid' or 'Custom/HybridBuildingGrid'!");
        ApplySurface(m, data);
        return m;
    }

    private static Material CreateMaskedMaterial(HybridBuildingDataSO data, Material grid)
    {
        if (s_maskedTemplate is null)
        {
            Log.Error("[RuntimeHybridLoader] Failed to load 'Materials/HybridBuildingMaterial'!");
            // Without the template the masked slot holds the very same material instance as the
            // grid slot.
            return grid;
        }
        var m = new Material(s_maskedTemplate) { Name = data.Name + "_Masked" };
        ApplySurface(m, data);
        return m;
    }

    private static void ApplySurface(Material m, HybridBuildingDataSO data)
    {
        if (data.baseTexture is { } texture && RuntimeAssets.GetTexture(texture) is { } t)
        {
            if (m.HasProperty(ShaderProperty.BaseMap)) m.SetTexture(ShaderProperty.BaseMap, t);
            if (m.HasProperty(ShaderProperty.MainTex)) m.SetTexture(ShaderProperty.MainTex, t);
        }
        // With a palette texture the tint is white and baseColor is ignored.
        var color = data.usesPaletteTexture ? Color.White : data.baseColor;
        if (m.HasProperty(ShaderProperty.BaseColor)) m.SetColor(ShaderProperty.BaseColor, color);
        if (m.HasProperty(ShaderProperty.Color)) m.SetColor(ShaderProperty.Color, color);
    }

    /// <summary>
    /// Seconds along the path to the point nearest <paramref name="worldPos"/> at the clamped speed; 0 for a path of
    /// fewer than two points.
    /// </summary>
    public static float ComputeElapsedFromPosition(Vector3 worldPos, IReadOnlyList<Vector3>? pathPoints, float moveSpeed)
    {
        if (pathPoints is not { Count: >= 2 }) return 0f;
        float length = 0f, best = float.MaxValue, bestDistance = 0f;
        for (int i = 0; i + 1 < pathPoints.Count; i++)
        {
            var a = pathPoints[i];
            var d = pathPoints[i + 1] - a;
            float segment = d.Length();
            // A segment of almost no length is not projected onto, as that would divide by nearly
            // zero, but its length still counts below.
            if (segment >= 0.0001f)
            {
                float t = Vector3.Dot(worldPos - a, d) / d.LengthSquared();
                t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
                float sq = Vector3.DistanceSquared(worldPos, a + d * t);
                // Strictly smaller, so of two equally near points the earlier on the path wins.
                // For the path (0,0,0), (10,0,0), (10,0,10) and position (10,0,4), the first
                // segment gives distance 10 with a squared gap of 16, then the second gives 10 + 4
                // = 14 with gap 0; at speed 2 that is 7 seconds.
                if (sq < best)
                {
                    best = sq;
                    bestDistance = length + segment * t;
                }
            }
            length += segment;
        }
        // Uses the same clamp as the MoveSpeed stored by CreateEntity, so time multiplied by speed
        // leads back to this distance.
        return bestDistance / RuntimeBuildingLoader.ClampSpeed(moveSpeed);
    }

    /// <summary>One attempt to create the hand-placed building; false while the entity world is missing.</summary>
    public bool TryLoadToECS()
    {
        // Missing hybridData also returns false, so LoadRoutine then uses up its attempts and logs
        // the failure.
        if (EntityWorld.Default is not { } world || hybridData is null) return false;
        CreateEntity(world.EntityManager, hybridData, Transform.Position, Transform.Rotation, Transform.LocalScale, -1f, -1f, null, 0f, 1f);
        return true;
    }

    protected override void Start() => StartCoroutine(LoadRoutine());

    private IEnumerator LoadRoutine()
    {
        for (int attempt = 0; attempt < RuntimeBuildingLoader.MaxAttempts; attempt++)
        {
            if (TryLoadToECS())
            {
                // Destroyed only after success; when the attempts run out, the scene object stays.
                EngineObject.Destroy(GameObject);
                yield break;
            }
            yield return null;
        }
        Log.Error("[RuntimeHybridLoader] Failed to load " + GameObject.Name);
    }
}
