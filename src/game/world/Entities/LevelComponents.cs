using System.Numerics;
using Zembrook.Engine.Entities;

namespace Zembrook.Town;

/// <summary>Shape of the level entity's bounds (numbered the other way round from the map's bound type).</summary>
public enum BoundType : byte { Box = 0, Circle = 1 }

/// <summary>The level's playable area.</summary>
public struct LevelBounds : IComponentData
{
    public Vector2 Min;
    public Vector2 Max;
    public BoundType BoundType;
    public Vector3 BoundPosition;
    public Quaternion BoundRotation;
    public float BoundRadius;
    public float BoundWidth;
    public float BoundHeight;
}

public struct LevelStats : IComponentData
{
    public int TotalBlockCount;
    public int TotalEatableGroundCount;
}

/// <summary>The level's end object; created disabled until play activates it.</summary>
public struct EndObjectTag : IComponentData { }

/// <summary>On a hybrid building's mesh entity: the building it belongs to.</summary>
public struct HybridBuildingMeshTag : IComponentData
{
    public Entity BuildingEntity;
}

/// <summary>A hybrid building whose mesh entity and block template are set.</summary>
public struct HybridBuildingReady : IComponentData { }

public struct HybridMeshMaskData : IComponentData
{
    public Vector4 HoleMask0;
    public Vector4 HoleMask1;
    public Vector4 HoleMask2;
    public Vector4 HoleMask3;
    public int MaskCount;
}
