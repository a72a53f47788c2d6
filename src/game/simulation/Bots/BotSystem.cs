/*
 * Turns the world's state into one BotAIJob record per update, then blocks until the job has run
 * over the bots. Singletons come first, each with a fallback; then the player's hole, a scan for
 * the nearest bot, the encounter timer, and last the per-chunk index bases. Only the timer and the
 * reused base array feed one update into the next. The forced bot is numbered by the scan over
 * _bots but looked up by the job's numbering over _jobBots, so both queries must yield the same
 * bots in the same order.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// Drives every bot hole: gathers what the bots need to know (the player's hole, the bounds, the tuning, whether play
/// has begun, the nearest bot) on the main thread, forces an encounter when the player has met no bot for too long
/// outside last-survival levels, and runs the bot job in parallel over the bots.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateBefore(typeof(HoleEatSystem))]
[UpdateAfter(typeof(PhysicsStepSystem))]
public sealed class BotSystem : SystemBase
{
    /// <summary>
    /// Used while no LevelBounds singleton exists: a 100 by 100 box centred on the origin. Min and
    /// Max describe the same square as BoundWidth and BoundHeight, so change them together.
    /// </summary>
    public static readonly LevelBounds DefaultBounds = new()
    {
        Min = new Vector2(-50f, -50f),
        Max = new Vector2(50f, 50f),
        BoundType = BoundType.Box,
        BoundPosition = Vector3.Zero,
        BoundRotation = Quaternion.Identity,
        BoundRadius = 0f,
        BoundWidth = 100f,
        BoundHeight = 100f,
    };

    /// <summary>
    /// Takes the place of MaxHoleLevel without a LevelTuning. The job stops passive experience at
    /// MaxLevelCount - 1, here level 98.
    /// </summary>
    public const int NoMaxLevel = 99;

    /// <summary>
    /// Kept in a field because Defaults builds a new config asset on each call.
    /// </summary>
    private static readonly BotMovementSettings BuiltInSettings = BotMovementSettings.Defaults;

    internal bool gameStarted;
    /// <summary>
    /// Seconds the player has gone without a bot inside EncounterResetDistance. It stands still
    /// while no player is found or play has not begun.
    /// </summary>
    internal float encounterTimer;

    private EntityQuery _players = null!, _bots = null!, _started = null!, _bounds = null!, _settings = null!, _jobBots = null!, _tuning = null!;
    /// <summary>
    /// Reused between updates and never shrunk, so entries past the current chunk count are stale.
    /// LastJob refers to this array too, not to a copy.
    /// </summary>
    private int[] _chunkBases = new int[4];

    public bool GameStarted => gameStarted;
    public float EncounterTimer => encounterTimer;

    /// <summary>The record the last update gave the job (what the bots saw).</summary>
    public BotAIJob LastJob { get; private set; }

    protected override void OnCreate()
    {
        _players = GetEntityQuery(PlayerHoleQuery.Builder());
        _bots = GetEntityQuery(new EntityQueryBuilder().WithAll<BotHoleComponent, LocalTransform>());
        _started = GetEntityQuery(new EntityQueryBuilder().WithAll<PlayerMovedTag, HoleComponent>());
        _bounds = GetEntityQuery(new EntityQueryBuilder().WithAll<LevelBounds>());
        _settings = GetEntityQuery(new EntityQueryBuilder().WithAll<BotMovementSettings>());
        _tuning = GetEntityQuery(new EntityQueryBuilder().WithAll<LevelTuning>());
        _jobBots = GetEntityQuery(new EntityQueryBuilder().WithAll<BotHoleComponent, LocalTransform, HoleComponent>());
        RequireForUpdate<BotHoleComponent>();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        float elapsed = (float)Time.ElapsedTime;
        gameStarted = !_started.IsEmpty;
        var bounds = _bounds.TryGetSingleton<LevelBounds>(out var b) ? b : DefaultBounds;

        bool hasTuning = _tuning.TryGetSingleton<LevelTuning>(out var tuning);
        int maxLevel = hasTuning ? tuning.MaxHoleLevel : NoMaxLevel;
        var settings = _settings.TryGetSingleton<BotMovementSettings>(out var s) ? s : BuiltInSettings;

        var playerPos = Vector3.Zero;
        int playerLevel = 0;
        float playerScale = 1f;
        bool playerFound = false;
        // The first hole found is the player; without one the values above stay and PlayerFound
        // tells the job so.
        foreach (var chunk in _players.GetChunks())
        {
            if (chunk.Count == 0) continue;
            var t = chunk.GetReadOnlySpan<LocalTransform>()[0];
            playerPos = t.Position;
            playerScale = t.Scale;
            playerLevel = chunk.GetReadOnlySpan<HoleComponent>()[0].CurrentLevel;
            playerFound = true;
            break;
        }

        // The running count doubles as the bot's index and ends as TotalBotCount. On equal
        // distances the lower index wins.
        int count = 0, nearest = -1;
        float nearestDist = float.MaxValue;
        foreach (var chunk in _bots.GetChunks())
        {
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            for (int i = 0; i < lts.Length; i++, count++)
            {
                float d = Vector3.Distance(lts[i].Position, playerPos);
                if (d < nearestDist)
                {
                    nearestDist = d;
                    nearest = count;
                }
            }
        }

        bool underMain = hasTuning && tuning.BotUnderMainLevel, lastSurvival = hasTuning && tuning.LastSurvival;

        bool force = false;
        int forceIndex = -1;
        if (playerFound && gameStarted)
        {
            if (nearestDist < settings.EncounterResetDistance) encounterTimer = 0f;
            else
            {
                float t = encounterTimer + dt;
                // With the default 12 seconds, a timer at 11.99 and a dt of 0.02 forces an
                // encounter and restarts from 0. In last survival the timer just keeps growing.
                if (t >= settings.MaxTimeBetweenEncounters && !lastSurvival)
                {
                    force = true;
                    forceIndex = nearest;
                    encounterTimer = 0f;
                }
                else encounterTimer = t;
            }
        }

        var job = new BotAIJob
        {
            Dt = dt,
            ElapsedTime = elapsed,
            GameStarted = gameStarted,
            FrameCount = unchecked((uint)Zembrook.Engine.Time.FrameCount),
            LevelBounds = bounds,
            MaxLevelCount = maxLevel,
            PlayerPosition = playerPos,
            PlayerLevel = playerLevel,
            PlayerScale = playerScale,
            PlayerFound = playerFound,
            Settings = settings,
            TotalBotCount = count,
            ForceEncounter = force,
            ForceEncounterBotIndex = forceIndex,
            IsBotUnderMainLevel = underMain,
            IsLastSurvival = lastSurvival,
            ChunkBaseEntityIndices = ChunkBases(),
        };
        LastJob = job;
        // Waiting here lets the next update overwrite the shared base array without a worker still
        // reading it.
        job.ScheduleParallel(_jobBots).Complete();
    }

    /// <summary>The index in the job's query of each chunk's first bot, so every bot knows its index on any worker.</summary>
    private int[] ChunkBases()
    {
        // Chunks of 3, 5 and 2 bots give bases 0, 3 and 8, so the second bot of the third chunk
        // has index 9.
        int k = 0, total = 0;
        foreach (var chunk in _jobBots.GetChunks())
        {
            if (k == _chunkBases.Length) Array.Resize(ref _chunkBases, k * 2);
            _chunkBases[k++] = total;
            total += chunk.Count;
        }
        return _chunkBases;
    }
}
