using System.Numerics;
using Zembrook.Engine.Entities;

namespace Zembrook.Simulation;

/// <summary>
/// The waiting block has an entry in the eating grid. A cleanup component, so that a block destroyed while it
/// waits leaves a shell behind until the grid has let go of its entry.
/// </summary>
public struct SpatialMapRegistered : ICleanupComponentData { }

/// <summary>The block has left the waiting grid and is falling into a hole.</summary>
public struct FalledTag : IComponentData { }

/// <summary>The hole that pulls, scores and is credited with a falling block.</summary>
public struct EaterLink : IComponentData
{
    public Entity EaterEntity;
}

/// <summary>Velocity of a falling block moved without the physics engine.</summary>
public struct SimpleVelocity : IComponentData
{
    /// <summary>Linear velocity, units per second.</summary>
    public Vector3 Value;
    /// <summary>Angular velocity, radians per second about the world axes.</summary>
    public Vector3 AngularVelocity;
}

/// <summary>A moving building's block or piece released by the moving-building collapse.</summary>
public struct MovingBuildingTriggered : IComponentData { }
