using Zembrook.Engine.Entities;
using Zembrook.Foundation;

namespace Zembrook.Simulation;

/// <summary>
/// What the systems need from the running level's map, as an entity singleton: baked when the level starts (after
/// the remote overrides are laid over the map), so no system reaches for a scene object.
/// </summary>
public struct LevelTuning : IComponentData
{
    /// <summary>The map has a hole level table.</summary>
    public bool HasHoleTable;
    /// <summary>The table's last level; <see cref="BotSystem.NoMaxLevel"/> without a table.</summary>
    public int MaxHoleLevel;
    /// <summary>The map has a collapse tuning; the two values below are its.</summary>
    public bool HasCollapseTuning;
    public float CollapsePercent;
    public float WaveDelayPerColumn;
    public bool BotUnderMainLevel;
    public bool LastSurvival;

    public static LevelTuning FromMap(MapDataSO map) => new()
    {
        HasHoleTable = map.HoleLevelConfig is not null,
        MaxHoleLevel = map.HoleLevelConfig is { } table ? table.Levels.Count - 1 : BotSystem.NoMaxLevel,
        HasCollapseTuning = map.BuildingCollapseConfig is not null,
        CollapsePercent = map.BuildingCollapseConfig?.collapsePercent ?? 0f,
        WaveDelayPerColumn = map.BuildingCollapseConfig?.waveDelayPerColumn ?? 0f,
        BotUnderMainLevel = map.isBotUnderMainLevel,
        LastSurvival = map.WinCondition == LevelWinRequire.LastSurvival,
    };

    /// <summary>Puts the map's tuning in the world as its one singleton, in place of any earlier level's.</summary>
    public static void Bake(EntityManager em, MapDataSO map)
    {
        var query = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<LevelTuning>());
        if (query.TryGetFirstEntity(out var existing)) em.SetComponentData(existing, FromMap(map));
        else em.AddComponentData(em.CreateEntity(), FromMap(map));
    }
}
