using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Simulation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>
/// A bot's hole: creates its own hole entity and mirrors it. The steering job owns the entity's position and
/// rotation, the controller its level (capped by the level's mode) and the visual scale.
/// </summary>
public class BotController : HoleController
{
    public const float EntityRadius = 0.5f;
    public const float EntityMoveSpeed = 4f;

    internal BotType botType;
    internal int homeSectorIndex;
    internal float xpGainPerSecond;
    /// <summary>The shadow sprite's transform, turned with the hole; may be absent.</summary>
    internal Transform? holeShadow;
    internal string botName = "";
    internal bool killedByPlayer;
    internal float turnSpeed = 3.5f;
    internal float orbitRadius = 15f;
    internal float speedNoiseOffset;

    /// <summary>The bot's hole entity, created fresh on the first frame the entity world is up.</summary>
    protected override void InitializeEntity()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        var em = world.EntityManager;
        EntityManager = em;
        var e = em.CreateEntity();
        targetEntity = e;
        em.AddComponentData(e, LocalTransform.FromPositionRotationScale(Transform.Position, Transform.Rotation, 1f));
        em.AddComponentData(e, new HoleComponent
        {
            Radius = HoleRadius(),
            MoveSpeed = EntityMoveSpeed,
            CurrentXP = 0f,
            CurrentLevel = 0,
            ExpMultiplier = 0f,
            BotXP = 0f,
        });
        em.AddComponentData(e, new BotHoleComponent
        {
            Type = botType,
            State = BotState.WaitingForStart,
            HomeSectorIndex = homeSectorIndex,
            XpGainPerSecond = xpGainPerSecond,
            TurnSpeed = turnSpeed,
            OrbitRadius = orbitRadius,
            SpeedNoiseOffset = speedNoiseOffset,
        });
        isInitialized = true;
        if (levelVisual is { IsAlive: true } visual)
        {
            visual.SetBotName(botName);
            visual.isPlayerVisual = false;
        }
        ApplyLevelStats(currentLevel);
        UpdateVisualsState();
        BotManager.Instance?.RegisterBot(this);
    }

    /// <summary>
    /// The player's hole radius, so that holes of one level are one size and reach as far: bots of 0.5 beside a wider
    /// player would look a third of its size at the same level and swallow it while looking smaller. 0.5 without one.
    /// </summary>
    private static float HoleRadius() =>
        GameplayController.Instance?.PlayerHole is { IsBound: true, Radius: > 0f and var r } && float.IsFinite(r) ? r : EntityRadius;

    protected override void SyncFromEntity()
    {
        base.SyncFromEntity();
        ApplyLevelCap();
        var em = EntityManager!;
        if (!em.HasComponent<LocalTransform>(targetEntity)) return;
        var t = em.GetComponentData<LocalTransform>(targetEntity);
        Transform.Position = t.Position;
        Transform.Rotation = t.Rotation;
        if (holeShadow is { IsAlive: true } shadow)
            shadow.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }

    /// <summary>
    /// Held at the player's level where the map says so; in last survival a smart bot at most one above the player and
    /// a dumb one at most level with it. Only the number is lowered; the stats stay.
    /// </summary>
    public void ApplyLevelCap()
    {
        if (GameplayController.Instance is not { CurrentLevelConfig: { } map } gc) return;
        if (gc.playerHole is not { IsAlive: true } player) return;
        int p = player.currentLevel;
        if (map.isBotUnderMainLevel && p < currentLevel)
        {
            currentLevel = p;
            return;
        }
        if (map.WinCondition != LevelWinRequire.LastSurvival) return;
        int cap = botType == BotType.Smart ? p + 1 : Math.Max(p, 0);
        if (currentLevel > cap) currentLevel = cap;
    }

    /// <summary>Only the scale is the controller's: position and rotation stay as the steering left them.</summary>
    protected override void SyncToEntity()
    {
        var em = EntityManager!;
        if (!em.HasComponent<LocalTransform>(targetEntity)) return;
        var t = em.GetComponentData<LocalTransform>(targetEntity);
        t.Scale = VisualScale;
        em.SetComponentData(targetEntity, t);
    }

    /// <summary>
    /// Swallowed: by the player when this bot lay within the player's reach, the radius the swallowing system uses
    /// (the entity's radius times its scale, which is the visual's), not the scale alone.
    /// </summary>
    protected override void OnEntityDestroyed()
    {
        if (FindPlayer() is { } player && player.GameObject.ActiveInHierarchy
            && PlayerReach(player) > Vector3.Distance(Transform.Position, player.Transform.Position))
            killedByPlayer = true;
        if (killedByPlayer) HapticConfig.PlayEatBot();
        base.OnEntityDestroyed();
    }

    // an unbound player has no entity radius yet: a revived hole's radius stands in
    private static float PlayerReach(MainHoleController player) =>
        (player.Radius is > 0f and var r && float.IsFinite(r) ? r : MainHoleController.RecreatedRadius) * player.VisualScale;

    private static MainHoleController? FindPlayer()
    {
        if (GameplayController.Instance?.playerHole is { IsAlive: true } hole) return hole;
        return FindObjectOfType<MainHoleController>();
    }

    protected override void OnDestroy()
    {
        if (IsWorldReady && EntityManager is { } em && ReferenceEquals(em, EntityWorld.Default!.EntityManager) && isInitialized && em.Exists(targetEntity))
            em.DestroyEntity(targetEntity);
        BotManager.Instance?.UnregisterBot(this);
        base.OnDestroy();
    }
}
