using System.Numerics;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>A bot's hole controller.</summary>
public class BotController : HoleController
{
    public string botName = "";
    public float xpGainPerSecond;
    public BotType botType;
    public int homeSectorIndex;
}

/// <summary>The level's bots: spawned around the player's hole, despawned on every level load.</summary>
public sealed class BotManager : Behaviour
{
    private static BotManager? s_instance;
    public static BotManager? Instance => s_instance is { IsAlive: true } ? s_instance : null;

    /// <summary>Builds one bot's object (with its <see cref="BotController"/>).</summary>
    public Template? BotTemplate;
    public readonly List<BotController> ActiveBots = new();
    private bool _isDespawning;

    /// <summary>Random source of the sector spawner; tests may replace it.</summary>
    public Random Random { get; set; } = new();

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public bool IsDespawning => _isDespawning;

    /// <summary>Destroys every active bot, last first; the list is empty before their destroy callbacks run.</summary>
    public void DespawnAllBots()
    {
        _isDespawning = true;
        for (int i = ActiveBots.Count - 1; i >= 0; i--)
            if (ActiveBots[i] is { IsAlive: true } bot) EngineObject.Destroy(bot.GameObject);
        ActiveBots.Clear();
        _isDespawning = false;
    }

    /// <summary>Bot i of n on the ring of the radius around the centre at 360° × i / n, at height 0.</summary>
    public void SpawnBots(List<BotConfig>? botConfigs, Vector3 center, float radius)
    {
        if (!CanSpawn(botConfigs)) return;
        Log.Info($"[BotManager] Spawning {botConfigs!.Count} bots around {center} with radius {radius}...");
        var positions = RingPositions(botConfigs.Count, center, radius);
        for (int i = 0; i < positions.Length; i++) SpawnBot(botConfigs[i], i, positions[i], "Bot " + (i + 1));
    }

    /// <summary>One bot per sector around the player between the two distances, kept inside the bounds.</summary>
    public void SpawnBotsAcrossMap(List<BotConfig>? botConfigs, Vector2 boundsMin, Vector2 boundsMax, Vector3 playerPos,
        float minDistFromPlayer, float maxDistFromPlayer)
    {
        if (!CanSpawn(botConfigs)) return;
        Log.Info($"[BotManager] Spawning {botConfigs!.Count} bots around player within range {minDistFromPlayer}-{maxDistFromPlayer}, clamped to map [{boundsMin}, {boundsMax}]...");
        var positions = SectorPositions(botConfigs.Count, boundsMin, boundsMax, playerPos, minDistFromPlayer, maxDistFromPlayer, Random);
        for (int i = 0; i < positions.Length; i++) SpawnBot(botConfigs[i], i, positions[i], "Bot " + (i + 1));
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
                float offset = -jitter + (float)random.NextDouble() * 2f * jitter;
                float r = minDist + (float)random.NextDouble() * (maxDist - minDist);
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

    private void SpawnBot(BotConfig config, int index, Vector3 position, string name)
    {
        var go = BotTemplate!.Instantiate();
        go.Transform.Position = position;
        var bot = go.GetComponent<BotController>();
        if (bot is null) return;
        bot.botName = name;
        bot.xpGainPerSecond = config.XpGainPerSecond;
        bot.botType = config.BotType;
        bot.homeSectorIndex = index;
        ActiveBots.Add(bot);
    }
}
