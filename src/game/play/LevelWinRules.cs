using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>
/// When the level is won, by the map's mode: the eaten share of the map, the last bot gone once all appeared, every
/// collect requirement reached, or the end object woken at the eaten share and then eaten. It keeps what those rules
/// count: the collected objects and the end object.
/// </summary>
public sealed class LevelWinRules
{
    private readonly GameplayController _play;
    internal Dictionary<CollectType, int>? _collectCounts;
    private bool _botsInitialized, _zeroExpReported;
    private Entity _endObjectEntity;
    private Vector3 _endObjectPosition;
    private float _endObjectTotalXP, _endObjectBaseExp;
    private bool _endObjectIsHybrid, _endObjectActivated;

    public LevelWinRules(GameplayController play) => _play = play;

    public IReadOnlyDictionary<CollectType, int>? CollectCounts => _collectCounts;
    public bool BotsInitialized => _botsInitialized;
    public Entity EndObjectEntity => _endObjectEntity;
    public Vector3 EndObjectPosition => _endObjectPosition;
    public float EndObjectTotalXP => _endObjectTotalXP;
    public bool EndObjectIsHybrid => _endObjectIsHybrid;
    public bool EndObjectActivated => _endObjectActivated;

    private MapDataSO? Map => _play.CurrentLevelConfig;
    private List<CollectRequirement>? Requirements => Map?.CollectRequirements;

    /// <summary>A new level: nothing collected, the bots not yet all in, the end object (kept) asleep.</summary>
    public void Begin()
    {
        _botsInitialized = false;
        _collectCounts = new Dictionary<CollectType, int>();
        _endObjectActivated = false;
    }

    /// <summary>True when the level is won this frame; may wake the end object instead.</summary>
    public bool IsWon()
    {
        if (Map is not { } map) return false;
        switch (map.WinCondition)
        {
            case LevelWinRequire.DestroyMap:
                return map.destroyMapPercent > 0f && DestroyedShare(map) is { } share && share >= map.destroyMapPercent;
            case LevelWinRequire.LastSurvival:
                int initial = _play.InitialBotCount;
                bool bots = _play.botManager is { IsAlive: true };
                if (!_botsInitialized)
                {
                    if (bots && initial > 0 && _play.GetBotsRemaining() >= initial)
                    {
                        _botsInitialized = true;
                        Log.Info($"[GameplayController] All {initial} bots initialized!");
                    }
                    return false;
                }
                return bots && _play.GetBotsRemaining() == 0 && initial > 0;
            case LevelWinRequire.Collect:
                return HasMetCollectRequirements();
            case LevelWinRequire.DestroyMapWithEndObject:
                if (!_endObjectActivated)
                {
                    if (map.destroyMapPercent > 0f && DestroyedShare(map) is { } s && s >= map.destroyMapPercent) ActivateEndObject();
                    return false;
                }
                return GetEndObjectEatPercent() >= map.endObjectEatPercent;
        }
        return false;
    }

    /// <summary>
    /// The eaten share of the map, or null for a map without total experience: such a map cannot be measured and
    /// would otherwise count as destroyed by its first block.
    /// </summary>
    private float? DestroyedShare(MapDataSO map)
    {
        if (map.totalExp > 0) return _play.CollectedExp / map.totalExp;
        if (!_zeroExpReported)
        {
            _zeroExpReported = true;
            Log.Error($"[GameplayController] Map '{map.mapName}' has a total experience of {map.totalExp}; its destroyed share cannot be measured.");
        }
        return null;
    }

    // ---- collectables --------------------------------------------------------------------------

    /// <summary>Counts a collected object; one the map asks for sounds and buzzes as a collect, others as eaten.</summary>
    public void OnCollected(CollectType type)
    {
        _collectCounts ??= new Dictionary<CollectType, int>();
        _collectCounts[type] = _collectCounts.GetValueOrDefault(type) + 1;
        if (Requirements is { } reqs && reqs.Any(r => r?.CollectDefinition is { } d && d.CollectType == type))
        {
            SoundManager.Instance?.PlayCollectSound();
            HapticConfig.PlayCollectItem();
        }
        else SoundManager.Instance?.PlayEatSound();
    }

    /// <summary>Every requirement with a positive count is reached; an empty list is met at once.</summary>
    public bool HasMetCollectRequirements()
    {
        if (Map is null || _collectCounts is null) return false;
        var reqs = Requirements;
        if (reqs is null) return true;
        foreach (var r in reqs)
        {
            if (r is null || r.Count <= 0) continue;
            var type = r.CollectDefinition?.CollectType ?? CollectType.Default;
            if (!_collectCounts.TryGetValue(type, out var got) || got < r.Count) return false;
        }
        return true;
    }

    public CollectDefinitionSO? GetCollectDefinition(CollectType type)
    {
        if (type == CollectType.Default || Requirements is not { } reqs) return null;
        foreach (var r in reqs)
            if (r?.CollectDefinition is { } d && d.CollectType == type) return d;
        return null;
    }

    // ---- end object ----------------------------------------------------------------------------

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

    private void ActivateEndObject()
    {
        _endObjectActivated = true;
        _endObjectBaseExp = _play.CollectedExp;
        if (EntityWorld.Default is { IsCreated: true } world)
        {
            var em = world.EntityManager;
            if (em.Exists(_endObjectEntity) && em.HasComponent<Disabled>(_endObjectEntity)) em.RemoveComponent<Disabled>(_endObjectEntity);
        }
        EventDispatch.Dispatch(GameEvents.EndObjectActivated, _endObjectPosition);
        LevelScreens.Current.ShowEndObjectOpened();
        Log.Info($"[GameplayController] End object activated! BaseExp={_endObjectBaseExp}, TotalEndObjXP={_endObjectTotalXP}");
    }

    /// <summary>How much of the end object has been eaten, 0..1.</summary>
    public float GetEndObjectEatPercent()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return 0f;
        var em = world.EntityManager;
        if (!em.Exists(_endObjectEntity)) return 0f;
        if (EndObjectProgress.Measure(em, _endObjectEntity, _endObjectIsHybrid) is { } share) return share;
        return _endObjectTotalXP > 0f ? (_play.CollectedExp - _endObjectBaseExp) / _endObjectTotalXP : 0f;
    }
}
