using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>A building whose collapse wave is running.</summary>
public struct BuildingCollapseTriggered : IComponentData
{
    /// <summary>The player hole nearest to the building when the wave started.</summary>
    public Vector3 HolePosition;
    /// <summary>Wave time in seconds, raised by the frame time at the start of each wave step.</summary>
    public float ElapsedTime;
    /// <summary>The first entry of the building's wave that the wave has not yet passed.</summary>
    public int NextIndex;
}

/// <summary>One block of a voxel building's wave, nearest to the hole first.</summary>
public struct CollapseBlockEntry : IBufferElementData
{
    public Entity BlockEntity;
    /// <summary>Wave time at which the block is due; −1 once it was released ahead of its time.</summary>
    public float ActivateTime;
}

/// <summary>One column of a hybrid building's wave, by its key in the building's column blob.</summary>
public struct CollapseColumnEntry : IBufferElementData
{
    public Int2 ColumnKey;
    /// <summary>Wave time at which the column is due; −1 once it was released ahead of its time.</summary>
    public float ActivateTime;
}
