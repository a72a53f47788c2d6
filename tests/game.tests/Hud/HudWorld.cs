using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Hud;

/// <summary>
/// A level scene's HUD on the headless host with the popup manager, fed by the level's events as a test raises
/// them; the gameplay controller is added only where a test needs it.
/// </summary>
internal sealed class HudWorld : IDisposable
{
    public FoundationWorld World { get; } = new();
    public HeadlessHost Host => World.Host;
    public PopUpManager Popups { get; }
    public GameplayUI Hud { get; }

    public HudWorld(int playerLevel = 3, IEnumerable<string>? orderedMapNames = null)
    {
        UserData.Instance.CurrentLevel = playerLevel;
        if (orderedMapNames is not null)
        {
            var levels = new GameObject("LevelController").AddComponent<LevelController>();
            levels._levelList = new LevelListSO { levels = orderedMapNames.Select(n => new MapLevelEntry { mapName = n }).ToList() };
        }
        Popups = PopUpManager.Create();
        Hud = GameplayUI.Create();
        Host.Step();
    }

    public void Dispose()
    {
        World.Dispose();
    }

    public static void Raise(GameEvent key) => EventDispatch.Dispatch(key);

    public static void Raise<T>(GameEvent<T> key, T payload) => EventDispatch.Dispatch(key, payload);

    /// <summary>The player's hole has eaten blocks worth this much in all: the level's experience says so and announces it.</summary>
    public static void Eaten(float blocks)
    {
        Level().Experience.Blocks = blocks;
        Raise(GameEvents.ExpCollected, blocks);
    }

    /// <summary>The player's hole has eaten bots worth this much in all.</summary>
    public static void EatenBots(float bots)
    {
        Level().Experience.FromBots = bots;
        Raise(GameEvents.BotExpCollected, bots);
    }

    // the level whose experience the HUD reads: the running controller, or a bare one
    private static GameplayController Level() => GameplayController.Instance ?? new GameObject("GameplayController").AddComponent<GameplayController>();

    /// <summary>The controller of the level, not started, with the map it would play.</summary>
    public GameplayController Controller(MapDataSO? map = null)
    {
        var gc = new GameObject("GameplayController").AddComponent<GameplayController>();
        gc.CurrentLevelConfig = map;
        Host.Step();
        return gc;
    }

    public static MapDataSO DestroyMap(float percent = 0.8f, int totalExp = 1000, float seconds = 120f,
        LevelWinRequire mode = LevelWinRequire.DestroyMap) => new()
        {
            mapName = "City_DM",
            WinCondition = mode,
            destroyMapPercent = percent,
            totalExp = totalExp,
            TimeLimitSeconds = seconds,
        };

    public static MapDataSO SurvivalMap(int bots) => new()
    {
        mapName = "City_Survival",
        WinCondition = LevelWinRequire.LastSurvival,
        TimeLimitSeconds = 120f,
        BotConfigs = Enumerable.Range(0, bots).Select(_ => new BotConfig()).ToList(),
    };

    public static MapDataSO CollectMap(params (CollectType Type, int Count)[] requirements) => new()
    {
        mapName = "Collect_Fruit",
        WinCondition = LevelWinRequire.Collect,
        TimeLimitSeconds = 120f,
        CollectRequirements = requirements.Select(r => new CollectRequirement
        {
            CollectDefinition = new CollectDefinitionSO { CollectType = r.Type, Icon = "Icons/Collect/" + r.Type },
            Count = r.Count,
        }).ToList(),
    };

    public DamageNumberManager Numbers => Hud.FeedbackLayer!.GetComponent<DamageNumberManager>()!;
    public KillBannerController Banners => Hud.GetComponentInChildren<KillBannerController>(includeInactive: true)!;
    public IndicatorManager Indicators => Hud.GetComponentInChildren<IndicatorManager>(includeInactive: true)!;
}
