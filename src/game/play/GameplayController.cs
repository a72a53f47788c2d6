using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;

namespace Zembrook.Play;

public enum GameState { Waiting = 0, Playing = 1, Paused = 2, Won = 3, Lost = 4 }

/// <summary>
/// The level scene's controller: one per "MainScene", reached through <see cref="Instance"/> while it lives.
/// Holds the level's state that screens, boosters, adverts and analytics read.
/// </summary>
public sealed class GameplayController : Behaviour
{
    public const string EventGameWon = "EventGameWon";
    public const string EventGameLost = "EventGameLost";
    public const string EventTimeCritical = "EventTimeCritical";
    public const string EventTimeCriticalCleared = "EventTimeCriticalCleared";

    private static GameplayController? s_instance;
    // the live controller belongs to one runtime: a fresh runtime (tests) starts without one
    private static EngineRuntime? s_runtime;

    /// <summary>The live controller of the level scene, or null outside one.</summary>
    public static GameplayController? Instance
    {
        get
        {
            if (s_instance is not null && (!s_instance.IsAlive || s_runtime != EngineRuntime.Current)) s_instance = null;
            return s_instance;
        }
    }

    /// <summary>The player's hole (scene reference).</summary>
    public MainHoleController? playerHole;

    public float timeWarningThreshold = 30f;
    public float timeCriticalThreshold = 10f;

    public GameState CurrentState { get; internal set; } = GameState.Waiting;
    public float RemainingTime { get; internal set; }
    public float TotalTime { get; internal set; }
    public int InitialBotCount { get; internal set; }
    public int BotsEliminated { get; internal set; }
    public float CollectedExp { get; internal set; }
    public int TotalCoinEarn { get; internal set; }
    public int TotalGemEarn { get; internal set; }
    public int ExpandBoosterUsedCount { get; internal set; }
    public int FreezeTimeBoosterUsedCount { get; internal set; }
    public int SearchBoosterUsedCount { get; internal set; }

    /// <summary>The player's 1-based level when the level started.</summary>
    public int CurrentSessionLevel;

    /// <summary>The map being played; null before the map is loaded.</summary>
    public MapDataSO? CurrentLevelConfig;

    internal Dictionary<CollectType, int>? _collectCounts;
    internal float _timePlayed;
    internal bool _forceEnded;
    internal float _interstitialAdDuration;
    internal bool _playerWasEaten;

    /// <summary>The map's total experience; 1 without a map.</summary>
    public float TotalMapExp => CurrentLevelConfig is { } map ? map.totalExp : 1f;
    public float DestroyMapPercent => CurrentLevelConfig is { } map ? map.destroyMapPercent : 1f;
    public HoleLevelConfigSO? CurrentHoleConfig => CurrentLevelConfig?.HoleLevelConfig;
    public BuildingCollapseConfigSO? CurrentCollapseConfig => CurrentLevelConfig?.BuildingCollapseConfig;
    public MainHoleController? PlayerHole => playerHole;
    public IReadOnlyDictionary<CollectType, int>? CollectCounts => _collectCounts;
    public float TimePlayed => _timePlayed;
    public bool WasForceEnded => _forceEnded;
    public bool WasPlayerEaten => _playerWasEaten;

    /// <summary>Time played plus the time spent in interstitial adverts during the level.</summary>
    public float AdDuration => _timePlayed + _interstitialAdDuration;

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(s_instance, this))
        {
            // a second controller in the scene removes itself and leaves the first in charge
            EngineObject.Destroy(this);
            return;
        }
        s_instance = this;
        s_runtime = EngineRuntime.Current;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private Entity _endObjectEntity;
    private Vector3 _endObjectPosition;
    private float _endObjectTotalXP;
    private bool _endObjectIsHybrid;
    private bool _endObjectActivated;

    public Entity EndObjectEntity => _endObjectEntity;
    public Vector3 EndObjectPosition => _endObjectPosition;
    public float EndObjectTotalXP => _endObjectTotalXP;
    public bool EndObjectIsHybrid => _endObjectIsHybrid;
    public bool EndObjectActivated => _endObjectActivated;

    /// <summary>Stores the level's end object (a later call replaces it); it starts not activated.</summary>
    public void RegisterEndObject(Entity entity, Vector3 position, float totalXP, bool isHybrid)
    {
        _endObjectEntity = entity;
        _endObjectPosition = position;
        _endObjectTotalXP = totalXP;
        _endObjectIsHybrid = isHybrid;
        _endObjectActivated = false;
        Log.Info($"[GameplayController] End object registered at {position}, totalXP={totalXP}, isHybrid={isHybrid}");
    }

    /// <summary>Adds the seconds of an advert watched during the level.</summary>
    public void AddInterstitialAdTime(float seconds) => _interstitialAdDuration += seconds;
}
