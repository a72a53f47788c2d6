using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Simulation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>
/// The level's bots: spawns one per entry of the level's bot list (on a ring, or spread over sectors around the
/// player in last-survival levels), names them, publishes the steering tuning into the entity world and reports the
/// bots that leave play.
/// </summary>
public class BotManager : Behaviour
{
    private static readonly string[] Prefixes =
    [
        "Dark", "Fire", "Ice", "Shadow", "Nova", "Sky", "Storm", "Ghost", "Wolf", "Fox", "Blade", "Zero", "Red", "Blue", "Neo",
        "Venom", "Ace", "King", "Queen", "Tiny", "Big", "Fast", "Lucky", "Crazy", "Epic", "Pro", "Noob", "Bot", "Alpha", "Omega",
    ];

    private static readonly string[] Suffixes =
    [
        "Slayer", "Hunter", "Rider", "Runner", "Master", "Lord", "Beast", "Ninja", "Wizard", "Knight", "Hero", "Demon", "Angel", "Cat",
        "Dog", "Bear", "Tiger", "Dragon", "Lion", "Eagle", "Shark", "Snail", "Duck", "Bat", "Fish", "Golem", "Elf", "Goblin", "Mage", "Rogue",
    ];

    private static BotManager? s_instance;
    private static EngineRuntime? s_runtime;

    /// <summary>The active manager of the running scene, or null.</summary>
    public static BotManager? Instance
    {
        get
        {
            if (s_instance is not null && (!s_instance.IsAlive || s_runtime != EngineRuntime.Current)) s_instance = null;
            return s_instance;
        }
    }

    private void MakeInstance()
    {
        s_instance = this;
        s_runtime = EngineRuntime.Current;
    }

    /// <summary>Builds one bot's object (with its <see cref="BotController"/>).</summary>
    public Template? BotTemplate;
    public BotMovementConfigSO? MovementConfig;
    public readonly List<BotController> ActiveBots = new();
    private bool _isDespawning;
    private Entity _settingsEntity = Entity.Null;

    /// <summary>The random source of the spawners and the bots' tuning draws; tests may replace it.</summary>
    public Random Random { get; set; } = new();

    public bool IsDespawning => _isDespawning;
    public Entity SettingsEntity => _settingsEntity;

    protected override void Awake()
    {
        if (Instance is null) MakeInstance();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public virtual void Initialize()
    {
        MakeInstance();
        ActiveBots.Clear();
        SyncMovementSettingsToECS();
    }

    public virtual void Cleanup()
    {
        ActiveBots.Clear();
        DestroySettingsEntity();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>One settings singleton in the entity world, copied from the tuning asset.</summary>
    public void SyncMovementSettingsToECS()
    {
        if (MovementConfig is null || EntityWorld.Default is not { IsCreated: true } world) return;
        var em = world.EntityManager;
        var old = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<BotMovementSettings>()).ToEntityArray();
        foreach (var e in old) em.DestroyEntity(e);
        _settingsEntity = em.CreateEntity();
        em.AddComponentData(_settingsEntity, BotMovementSettings.FromConfig(MovementConfig));
    }

    /// <summary>
    /// The level load clears the level's entities, the settings singleton among them, after the manager has made it:
    /// the spawners put it back so the bots steer by the tuning asset rather than the built-in values.
    /// </summary>
    private void EnsureSettingsEntity()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        if (_settingsEntity != Entity.Null && world.EntityManager.Exists(_settingsEntity)) return;
        SyncMovementSettingsToECS();
    }

    public void DestroySettingsEntity()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        if (_settingsEntity != Entity.Null && world.EntityManager.Exists(_settingsEntity)) world.EntityManager.DestroyEntity(_settingsEntity);
        _settingsEntity = Entity.Null;
    }

    /// <summary>Destroys every active bot, last first; the list is empty before their destroy callbacks run, so no events.</summary>
    public void DespawnAllBots()
    {
        _isDespawning = true;
        for (int i = ActiveBots.Count - 1; i >= 0; i--)
            if (ActiveBots[i] is { IsAlive: true } bot) EngineObject.Destroy(bot.GameObject);
        ActiveBots.Clear();
        _isDespawning = false;
    }

    public void RegisterBot(BotController bot)
    {
        if (!ActiveBots.Contains(bot)) ActiveBots.Add(bot);
    }

    /// <summary>A bot leaves play: reported only while the level is being played, its removal before its elimination.</summary>
    public void UnregisterBot(BotController bot)
    {
        if (!ActiveBots.Remove(bot)) return;
        if (_isDespawning || GameplayController.Instance is not { CurrentState: GameState.Playing }) return;
        EventDispatch.Dispatch(GameEvents.BotRemoved, bot);
        if (bot.killedByPlayer) EventDispatch.Dispatch(GameEvents.BotEliminated, bot);
    }

    // ---- spawning ------------------------------------------------------------------------------

    /// <summary>Bot i of n on the ring of the radius around the centre at 360° × i / n, at height 0.</summary>
    public void SpawnBots(List<BotConfig>? botConfigs, Vector3 center, float radius)
    {
        if (!CanSpawn(botConfigs)) return;
        Log.Info($"[BotManager] Spawning {botConfigs!.Count} bots around {center} with radius {radius}...");
        EnsureSettingsEntity();
        var names = GenerateFakeNames(botConfigs.Count);
        var positions = RingPositions(botConfigs.Count, center, radius);
        for (int i = 0; i < positions.Length; i++) SpawnBot(botConfigs[i], i, positions[i], names[i]);
    }

    /// <summary>One bot per sector around the player between the two distances, kept inside the bounds.</summary>
    public void SpawnBotsAcrossMap(List<BotConfig>? botConfigs, Vector2 boundsMin, Vector2 boundsMax, Vector3 playerPos,
        float minDistFromPlayer, float maxDistFromPlayer)
    {
        if (!CanSpawn(botConfigs)) return;
        Log.Info($"[BotManager] Spawning {botConfigs!.Count} bots around player within range {minDistFromPlayer}-{maxDistFromPlayer}, clamped to map [{boundsMin}, {boundsMax}]...");
        EnsureSettingsEntity();
        var names = GenerateFakeNames(botConfigs.Count);
        var positions = SectorPositions(botConfigs.Count, boundsMin, boundsMax, playerPos, minDistFromPlayer, maxDistFromPlayer, Random);
        for (int i = 0; i < positions.Length; i++) SpawnBot(botConfigs[i], i, positions[i], names[i]);
    }

    private bool CanSpawn(List<BotConfig>? configs)
    {
        if (configs is null)
        {
            Log.Warning("[BotManager] BotConfigs list is null.");
            return false;
        }
        if (BotTemplate is null)
        {
            Log.Error("[BotManager] The bot template is not assigned.");
            return false;
        }
        return true;
    }

    public static Vector3[] RingPositions(int n, Vector3 center, float radius)
    {
        var result = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = 360f / n * i * (MathF.PI / 180f);
            result[i] = new Vector3(center.X + MathF.Cos(a) * radius, 0f, center.Z + MathF.Sin(a) * radius);
        }
        return result;
    }

    /// <summary>
    /// Bot i in its sector (360° / n from a random start, jittered by 35 % of a sector) at a distance between the two,
    /// up to 20 tries to stay in range once clamped to the bounds; otherwise at the minimum distance towards the last try.
    /// </summary>
    public static Vector3[] SectorPositions(int n, Vector2 boundsMin, Vector2 boundsMax, Vector3 player, float minDistFromPlayer,
        float maxDistFromPlayer, Random random)
    {
        var result = new Vector3[n];
        float minDist = MathF.Max(minDistFromPlayer, 0f);
        float maxDist = maxDistFromPlayer < minDist + 1f ? minDist + 1f : maxDistFromPlayer;
        float sector = 360f / Math.Max(1, n), jitter = 0.35f * sector;
        float baseAngle = (float)random.NextDouble() * 360f;
        Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, boundsMin.X, boundsMax.X), p.Y, Math.Clamp(p.Z, boundsMin.Y, boundsMax.Y));
        for (int i = 0; i < n; i++)
        {
            Vector3 candidate = player;
            bool found = false;
            for (int attempt = 0; attempt < 20 && !found; attempt++)
            {
                float offset = Range(random, -jitter, jitter);
                float r = Range(random, minDist, maxDist);
                float a = (baseAngle + sector * i + offset) * (MathF.PI / 180f);
                candidate = Clamp(new Vector3(player.X + r * MathF.Cos(a), player.Y, player.Z + r * MathF.Sin(a)));
                float d = Vector3.Distance(candidate, player);
                found = d >= minDist && d <= maxDist;
            }
            if (!found)
            {
                var dir = candidate - player;
                dir = dir.Length() > 0.00001f ? Vector3.Normalize(dir) : Vector3.Zero;
                if (dir.LengthSquared() < 0.01f) dir = Vector3.UnitX;
                candidate = Clamp(player + dir * minDist);
            }
            result[i] = candidate;
        }
        return result;
    }

    private static float Range(Random random, float a, float b) => a + (b - a) * (float)random.NextDouble();

    /// <summary>Creates one bot: its look, its identity and its own draws of turn speed, orbit radius and wobble phase.</summary>
    public BotController? SpawnBot(BotConfig config, int homeSectorIndex, Vector3 position, string botName)
    {
        var go = BotTemplate!.Instantiate();
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.Identity;
        if (go.GetComponentInChildren<HoleSkinApplier>() is { } skins)
        {
            skins.AutoApplyPlayerSkin = false;
            if (SkinManager.Instance?.GetRandomSkin() is { } skin) skins.ApplySkin(skin);
        }
        var bot = go.GetComponent<BotController>();
        if (bot is null) return null;
        bot.botName = botName;
        bot.xpGainPerSecond = config.XpGainPerSecond;
        bot.botType = config.BotType;
        bot.homeSectorIndex = homeSectorIndex;
        if (MovementConfig is { } m)
        {
            bot.turnSpeed = Range(Random, m.TurnSpeedMin, m.TurnSpeedMax);
            bot.orbitRadius = Range(Random, m.OrbitRadiusMin, m.OrbitRadiusMax);
            bot.speedNoiseOffset = Range(Random, 0f, 100f);
        }
        return bot;
    }

    // ---- names ---------------------------------------------------------------------------------

    public static List<string> GenerateFakeNames(int count) => GenerateFakeNames(count, new Random(Environment.TickCount));

    /// <summary>
    /// Prefix + suffix, half of them with a number; duplicates dropped (first kept), and the list filled up with
    /// numbered names, which are not checked again.
    /// </summary>
    public static List<string> GenerateFakeNames(int count, Random random)
    {
        var names = new List<string>(Math.Max(count, 0));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string prefix = Prefixes[random.Next(0, Prefixes.Length)];
            string suffix = Suffixes[random.Next(0, Suffixes.Length)];
            int number = random.Next(10, 9999);
            string name = random.NextDouble() < 0.5 ? prefix + suffix : string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", prefix, suffix, number);
            if (seen.Add(name)) names.Add(name);
        }
        while (names.Count < count)
            names.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}",
                Prefixes[random.Next(0, Prefixes.Length)], Suffixes[random.Next(0, Suffixes.Length)], random.Next(1000, 9999)));
        return names;
    }
}
