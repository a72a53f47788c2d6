using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;

namespace Zembrook.Town;

/// <summary>The level's baked global configuration: the template every voxel block is instantiated from.</summary>
public struct GlobalConfigData : IComponentData
{
    public Entity BlockTemplateEntity;
}

/// <summary>A voxel building: where its blocks come from and how its voxels map into its local space.</summary>
public struct BuildingConfig : IComponentData
{
    public Entity BlockTemplate;
    public int Width;
    public int Height;
    public int Depth;
    public Vector3 SpawnPos;
    public BlobAssetReference<BuildingLayoutBlob> LayoutBlob;
    public Vector3 PivotOffset;
    public float BlockSize;
}

public struct BuildingLayoutBlob
{
    public BlobArray<VoxelDataBlob> Voxels;
}

public struct VoxelDataBlob
{
    public Int3 Position;
    public Vector4 Color;
    /// <summary>All six face neighbours are voxels too: never spawned as a block.</summary>
    public bool IsInternal;
}

/// <summary>A hybrid building: drawn as one mesh, eaten column by column.</summary>
public struct HybridBuildingConfig : IComponentData
{
    public Entity MeshEntity;
    public BlobAssetReference<HybridColumnBlob> ColumnBlob;
    public float BlockSize;
    public float SpawnBlockSize;
    public float ExpMultiplier;
    public Vector3 PivotOffset;
    public Entity BlockTemplate;
}

public struct HybridColumnBlob
{
    public BlobArray<ColumnDataBlob> Columns;
    public BlobArray<VoxelDataBlob> Voxels;
}

public struct ColumnDataBlob
{
    public Int2 ColumnKey;
    public int StartIndex;
    public int Count;
}

/// <summary>The hybrid building's mesh, materials and pose relative to the building, and its renderer once set up.</summary>
public sealed class HybridBuildingManagedData : IComponentData
{
    public Mesh? Mesh;
    public Material[]? Materials;
    public Vector3 MeshLocalPosition;
    public Quaternion MeshLocalRotation;
    public Vector3 MeshLocalScale;
    public Matrix4x4 MeshOSToVoxelMatrix;
    public GameObject? MeshObject;
    public Material[]? MaskedMaterials;
    public MeshRenderer? CachedRenderer;
    /// <summary>Per-renderer property overrides; the column mask may set one, the set-up clears it.</summary>
    public object? PropBlock;

    public Material? Material => Materials is { Length: > 0 } m ? m[0] : null;
}

/// <summary>
/// What a hybrid building made for itself and must give back however it goes (its collapse ends, it is destroyed, the
/// world is cleared): its material copies, its column mask and its renderer object. A cleanup component, so it
/// outlives the building entity until <see cref="Release"/> has run.
/// </summary>
public sealed class HybridBuildingResources : ICleanupComponentData
{
    public HybridBuildingManagedData? Managed;
    public Texture2D? Mask;

    public void Release()
    {
        if (Managed is { } m)
        {
            if (m.MeshObject is { IsAlive: true } go)
            {
                go.SetActive(false);
                EngineObject.Destroy(go);
            }
            m.MeshObject = null;
            m.CachedRenderer = null;
            if (m.Materials is { } grid) foreach (var mat in grid) mat?.Destroy();
            if (m.MaskedMaterials is { } masked) foreach (var mat in masked) mat?.Destroy();
        }
        Mask?.Destroy();
        Managed = null;
        Mask = null;
    }
}

/// <summary>Per-building collapse tuning; a value of 0 or more replaces the level's.</summary>
public struct BuildingCollapseOverride : IComponentData
{
    public float CollapsePercent;
    public float WaveDelay;
}

public struct EatenColumn : IBufferElementData
{
    public Int2 ColumnKey;
}

/// <summary>A building that follows a path.</summary>
public struct MovingBuildingTag : IComponentData { }

public struct MovingBuildingSettings : IComponentData
{
    public float MoveSpeed;
}

public struct MovingBuildingState : IComponentData
{
    public float Elapsed;
    public int CurrentIndex;
    public Vector3 LastPosition;
    public Vector3 Direction;
    public float Speed;
}

/// <summary>The path a moving building or path object follows (a copy owned by the entity).</summary>
public sealed class MovingBuildingManagedData : IComponentData
{
    public List<Vector3> PathPoints = new();
}
