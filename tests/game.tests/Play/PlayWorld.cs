using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Tests.Foundation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Play;

/// <summary>
/// A level scene without the city: the foundation world, an empty entity world, the gameplay controller with the
/// player's hole bound to a hole entity, and a recorder of the level's events. The eating systems are stood in for
/// by writing the hole entity's experience.
/// </summary>
public sealed class PlayWorld : IDisposable
{
    public static readonly GameEventKey[] LevelEvents =
    [
        GameEvents.GameStarted, GameEvents.GamePaused, GameEvents.GameResumed,
        GameEvents.GameWon, GameEvents.GameLost, GameEvents.TimeWarning,
        GameEvents.TimeCritical, GameEvents.TimeUpdated, GameEvents.TimeWarningCleared, GameEvents.TimeCriticalCleared,
        GameEvents.EndObjectActivated, GameEvents.ExpCollected, GameEvents.ScoreGainUpdated,
        GameEvents.BotExpCollected, GameEvents.ProgressUpdated,
    ];

    public PlayWorld(bool withCamera = false, bool withEntityWorld = true)
    {
        Foundation = new FoundationWorld();
        if (withEntityWorld) Entities = EntityWorld.CreateDefault("play test", Array.Empty<Type>());
        if (withCamera)
        {
            Camera = new GameObject("Main Camera").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0f, 15f, -15f);
            Camera.Transform.LookAt(Vector3.Zero);
            Follow = Camera.GameObject.AddComponent<CameraFollow>();
        }
        Hole = new GameObject("PlayerHole").AddComponent<MainHoleController>();
        if (Follow is not null) Follow.targetHole = Hole.Transform;
        Controller = new GameObject("GameplayController").AddComponent<GameplayController>();
        Controller.playerHole = Hole;
        foreach (var key in LevelEvents)
            key.Observe(this, payload => Events.Add((key.Name, payload)));
        if (Entities is not null)
        {
            HoleEntity = Em.CreateEntity();
            Em.AddComponentData(HoleEntity, LocalTransform.Identity);
            Em.AddComponentData(HoleEntity, new HoleComponent { Radius = 0.5f, MoveSpeed = 4f, CurrentXP = 1f, ExpMultiplier = 1f });
        }
        Host.Step();
    }

    public FoundationWorld Foundation { get; }
    public HeadlessHost Host => Foundation.Host;
    public LogCapture Log => Foundation.Log;
    public EntityWorld? Entities { get; }
    public EntityManager Em => Entities!.EntityManager;
    public Entity HoleEntity { get; private set; }
    public Camera? Camera { get; }
    public CameraFollow? Follow { get; }
    public MainHoleController Hole { get; }
    public GameplayController Controller { get; }
    public List<(string Name, object? Payload)> Events { get; } = new();

    public string[] EventNames => Events.Select(e => e.Name).ToArray();
    public int Count(GameEventKey key) => Events.Count(e => e.Name == key.Name);

    /// <summary>A small map: one mode, a time limit and a total experience, with the gentle five-level table.</summary>
    public static MapDataSO Map(LevelWinRequire mode = LevelWinRequire.DestroyMap, float timeLimit = 60f, int totalExp = 100,
        float destroyPercent = 0.5f, HoleLevelConfigSO? table = null) => new()
        {
            mapName = "Test_" + mode,
            WinCondition = mode,
            TimeLimitSeconds = timeLimit,
            totalExp = totalExp,
            destroyMapPercent = destroyPercent,
            HoleLevelConfig = table ?? Table(),
            UseGlobalRewards = false,
            CustomRewards = [new LevelReward(ItemId.Coin, 20)],
            worldBoundsMin = new Vector2(-50f, -50f),
            worldBoundsMax = new Vector2(50f, 50f),
        };

    /// <summary>Five levels: scale 1..5, requirements 0, 10 %, 20 %, 40 %, 80 % of the map, speed 5 + level.</summary>
    public static HoleLevelConfigSO Table(bool absolute = false) => new()
    {
        useAbsoluteXP = absolute,
        Levels =
        [
            new HoleLevelData(1, 0f, 5f, 15f, false),
            new HoleLevelData(2, 0.1f, 6f, 20f, false),
            new HoleLevelData(3, 0.2f, 7f, 25f, false),
            new HoleLevelData(4, 0.4f, 8f, 30f, false),
            new HoleLevelData(5, 0.8f, 9f, 35f, false),
        ],
    };

    /// <summary>Starts the map (no popup manager: the level loaded starts play at once).</summary>
    public MapDataSO Start(MapDataSO map)
    {
        EventDispatch.Dispatch(GameEvents.LevelLoaded, map);
        Events.Clear();
        return map;
    }

    /// <summary>The player's hole has eaten blocks worth this much in all: the level's experience says so and announces it.</summary>
    public void Eaten(float blocks)
    {
        Controller.CollectedExp = blocks;
        EventDispatch.Dispatch(GameEvents.ExpCollected, blocks);
    }

    /// <summary>The eating systems' part: the hole entity's experience.</summary>
    public void SetEntityXP(float xp, float botXP = -1f)
    {
        var h = Em.GetComponentData<HoleComponent>(HoleEntity);
        h.CurrentXP = xp;
        if (botXP >= 0f) h.BotXP = botXP;
        Em.SetComponentData(HoleEntity, h);
    }

    public HoleComponent HoleData => Em.GetComponentData<HoleComponent>(HoleEntity);

    public void Dispose()
    {
        EventDispatch.RemoveAllListener(this);
        Time.TimeScale = 1f;
        Entities?.Dispose();
        Foundation.Dispose();
    }
}
