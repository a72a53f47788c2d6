using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;

namespace Zembrook.Simulation;

/// <summary>A hole in the entity world, the player's or a bot's; the eating systems add to its experience.</summary>
public struct HoleComponent : IComponentData
{
    /// <summary>Base radius; the hole's reach is this times its local-transform scale.</summary>
    public float Radius;
    public float MoveSpeed;
    public float CurrentXP;
    public int CurrentLevel;
    /// <summary>Multiplier of eaten points; below 0.01 counts as 1.</summary>
    public float ExpMultiplier;
    /// <summary>Experience taken from swallowed holes.</summary>
    public float BotXP;
}

/// <summary>The rim colliders that come with the player's hole.</summary>
public struct HoleRimTag : IComponentData { }

/// <summary>The camera's view distances, published every frame by the camera rig (world units).</summary>
public struct CameraData : IComponentData
{
    public float ViewDistance;
    public float Height;
    public float CullDistance;
    public float ActivateDistance;
    public float SpawnRadius;
}

/// <summary>Finds the player's hole: the first hole with a transform that is not a bot.</summary>
public static class PlayerHoleQuery
{
    public static EntityQueryBuilder Builder() =>
        new EntityQueryBuilder().WithAll<HoleComponent, LocalTransform>().WithNone<BotHoleComponent>();
}

/// <summary>Added to the player's hole entity on the first joystick push of a level: the bots read it as play begun.</summary>
public struct PlayerMovedTag : IComponentData { }

/// <summary>The joystick's direction mirrored into the entity world (x horizontal, y vertical).</summary>
public struct JoystickInputComponent : IComponentData
{
    public Vector2 Value;
}
