using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;

namespace Zembrook.Town;

/// <summary>A block standing and waiting to be eaten; its cell in the two-unit spatial grid.</summary>
public struct PendingBlockTag : IComponentData
{
    public Int2 GridKey;

    /// <summary>The grid cell of a world position: (floor(x / 2), floor(z / 2)).</summary>
    public static Int2 KeyOf(Vector3 p) => new((int)MathF.Floor(p.X * 0.5f), (int)MathF.Floor(p.Z * 0.5f));
}

/// <summary>Experience a block gives when eaten.</summary>
public struct PointData : IComponentData
{
    public float Value;
}

/// <summary>Bounds of an eatable entity; all zero on spawned blocks.</summary>
public struct BlockBoundsData : IComponentData
{
    public float BoundsRadius;
    public float BottomYOffset;
    public Vector3 LocalBoundsCenter;
    public Vector3 LocalBoundsExtents;
}

public struct BuildingOwner : IComponentData
{
    public Entity BuildingEntity;
}

/// <summary>One spawned block of a building, in spawn order.</summary>
public struct LinkedBlock : IBufferElementData
{
    public Entity BlockEntity;
}

/// <summary>Where a building's spawning resumes next frame.</summary>
public struct BuildingSpawnProgress : IComponentData
{
    public int CurrentX;
    public int CurrentY;
    public int CurrentZ;
    public int CurrentIndex;
    public bool IsComplete;
}

/// <summary>Planned number of blocks (set when spawning starts) and the number the holes have eaten.</summary>
public struct BuildingBlockCounts : IComponentData
{
    public int TotalSpawned;
    public int EatenByHole;
}

/// <summary>Switched on by the collapse when the building starts to fall.</summary>
public struct BuildingCollapseState : IComponentData, IEnableableComponent
{
    public Vector3 TriggerPosition;
}

/// <summary>All of a building's blocks exist.</summary>
public struct SpawnedTag : IComponentData { }

/// <summary>Every entity made by the mesh factory (main and sub-mesh children).</summary>
public struct RuntimeGroundTag : IComponentData { }

/// <summary>The collider a mesh piece gets when it starts to fall.</summary>
public struct PendingColliderData : IComponentData
{
    public Zembrook.Engine.Physics.ColliderBlob ColliderBlob;
}

/// <summary>The collectable kind of a piece; only present when it is not Default.</summary>
public struct CollectableData : IComponentData
{
    public CollectType CollectType;
}

public struct HighlightTag : IComponentData
{
    public Vector3 Offset;
    public float Scale;
}

/// <summary>The path group of a path object; a group is switched on and off together.</summary>
public struct MovingPathGroup : IComponentData
{
    public int GroupId;
}

/// <summary>Links an entity to the animated model that draws it.</summary>
public sealed class AnimatedKeepOriginModelLink : IComponentData
{
    public Transform? Transform;
    public object? Animator;
    public NPCType FallStartSound;
    public bool PlayFallStartSound;
    public bool HasSwitchedToFalling;
    public bool HasPlayedFallStartSound;
    public string AnimatorFallStateName = "Fall";
    public int AnimatorFallingBoolHash;
    public string AnimatorDefaultStateName = "Idle";

    /// <summary>Plays a random cry of <see cref="FallStartSound"/> once (until reset), when this model has one and sound is up.</summary>
    public void TryPlayFallStartSound()
    {
        if (!PlayFallStartSound || HasPlayedFallStartSound || SoundManager.Instance is not { } sound) return;
        sound.PlayRandomNPCSound(FallStartSound);
        HasPlayedFallStartSound = true;
    }

    /// <summary>Stable hash of an animator parameter name.</summary>
    public static int StringToHash(string name) => Zembrook.Engine.Animation.Animator.StringToHash(name);
}

/// <summary>The animated model destroyed together with its entity.</summary>
public sealed class AnimatedKeepOriginModelCleanup : ICleanupComponentData
{
    public GameObject? Companion;
}
