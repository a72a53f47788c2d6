using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;

namespace Zembrook.Simulation;

/// <summary>Where a bot's steering stands; every bot waits until the player first moves.</summary>
public enum BotState { WaitingForStart = 0, Roaming = 1, Approaching = 2, Chasing = 3, Fleeing = 4 }

/// <summary>A bot's hole: never claims blocks, gets no rim and is not the player; carries the bot's steering state.</summary>
public struct BotHoleComponent : IComponentData
{
    public BotType Type;
    public BotState State;
    public Vector3 TargetPosition;
    /// <summary>The bot's index in the level's bot list; picks its sector.</summary>
    public int HomeSectorIndex;
    public float WaitTimer;
    /// <summary>Seconds since the last passive experience tick.</summary>
    public float PassiveXPTimer;
    public float XpGainPerSecond;
    /// <summary>Seconds since the last flee target.</summary>
    public float FleeTimer;
    /// <summary>Unit heading on the ground (x, z).</summary>
    public Vector2 CurrentVelocity;
    /// <summary>Radians per second of turning.</summary>
    public float TurnSpeed;
    /// <summary>Preferred distance from the player while roaming.</summary>
    public float OrbitRadius;
    /// <summary>Phase of the speed wobble.</summary>
    public float SpeedNoiseOffset;
    /// <summary>Remaining pause in seconds.</summary>
    public float PauseTimer;
}

/// <summary>The bots' steering tuning, as authored (a content asset).</summary>
public sealed class BotMovementConfigSO : ConfigAsset
{
    public const string SettingsKey = "BotMovementConfig";

    public float TurnSpeedMin = 2.5f, TurnSpeedMax = 4.5f;
    public float SpeedNoiseAmplitude = 0.12f, SpeedNoisePeriod = 3f;
    public float TurnSlowdownFactor = 0.3f;
    public float PauseChance = 0.15f;
    public float PauseDurationMin = 0.1f, PauseDurationMax = 0.35f;
    public float OrbitRadiusMin = 10f, OrbitRadiusMax = 25f;
    public float OrbitPlayerWeight = 0.35f;
    public float RoamArrivalThreshold = 2f;
    public float RoamOffsetMin = 5f, RoamOffsetMax = 15f;
    /// <summary>Angular sectors around the player; 0 or less: one per bot.</summary>
    public int SectorCount;
    public float CuriosityZoneOuter = 40f, CuriosityZoneInner = 15f, CuriosityPlayerWeight = 0.35f;
    public float ChaseRange = 15f, ChaseFlankAngle = 25f;
    public float FleeRange = 20f, FleeSafeRange = 25f, FleeSpeedMultiplier = 1.15f, FleeRetargetTime = 0.5f;
    public float RepositionDistanceThreshold = 30f, RepositionSpeedMultiplier = 2.5f;
    public float MaxTimeBetweenEncounters = 12f, EncounterForceDistance = 8f, EncounterResetDistance = 10f;
}

/// <summary>The bots' steering tuning as an entity singleton: the asset's values, field for field.</summary>
public struct BotMovementSettings : IComponentData
{
    public float TurnSpeedMin, TurnSpeedMax;
    public float SpeedNoiseAmplitude, SpeedNoisePeriod;
    public float TurnSlowdownFactor;
    public float PauseChance;
    public float PauseDurationMin, PauseDurationMax;
    public float OrbitRadiusMin, OrbitRadiusMax;
    public float OrbitPlayerWeight;
    public float RoamArrivalThreshold;
    public float RoamOffsetMin, RoamOffsetMax;
    public int SectorCount;
    public float CuriosityZoneOuter, CuriosityZoneInner, CuriosityPlayerWeight;
    public float ChaseRange, ChaseFlankAngle;
    public float FleeRange, FleeSafeRange, FleeSpeedMultiplier, FleeRetargetTime;
    public float RepositionDistanceThreshold, RepositionSpeedMultiplier;
    public float MaxTimeBetweenEncounters, EncounterForceDistance, EncounterResetDistance;

    /// <summary>The values of a new asset (no sectors set): what the steering uses without a singleton.</summary>
    public static BotMovementSettings Defaults => FromConfig(new BotMovementConfigSO());

    public static BotMovementSettings FromConfig(BotMovementConfigSO c) => new()
    {
        TurnSpeedMin = c.TurnSpeedMin,
        TurnSpeedMax = c.TurnSpeedMax,
        SpeedNoiseAmplitude = c.SpeedNoiseAmplitude,
        SpeedNoisePeriod = c.SpeedNoisePeriod,
        TurnSlowdownFactor = c.TurnSlowdownFactor,
        PauseChance = c.PauseChance,
        PauseDurationMin = c.PauseDurationMin,
        PauseDurationMax = c.PauseDurationMax,
        OrbitRadiusMin = c.OrbitRadiusMin,
        OrbitRadiusMax = c.OrbitRadiusMax,
        OrbitPlayerWeight = c.OrbitPlayerWeight,
        RoamArrivalThreshold = c.RoamArrivalThreshold,
        RoamOffsetMin = c.RoamOffsetMin,
        RoamOffsetMax = c.RoamOffsetMax,
        SectorCount = c.SectorCount,
        CuriosityZoneOuter = c.CuriosityZoneOuter,
        CuriosityZoneInner = c.CuriosityZoneInner,
        CuriosityPlayerWeight = c.CuriosityPlayerWeight,
        ChaseRange = c.ChaseRange,
        ChaseFlankAngle = c.ChaseFlankAngle,
        FleeRange = c.FleeRange,
        FleeSafeRange = c.FleeSafeRange,
        FleeSpeedMultiplier = c.FleeSpeedMultiplier,
        FleeRetargetTime = c.FleeRetargetTime,
        RepositionDistanceThreshold = c.RepositionDistanceThreshold,
        RepositionSpeedMultiplier = c.RepositionSpeedMultiplier,
        MaxTimeBetweenEncounters = c.MaxTimeBetweenEncounters,
        EncounterForceDistance = c.EncounterForceDistance,
        EncounterResetDistance = c.EncounterResetDistance,
    };
}
