using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// The bots' brain, run once per bot and frame in parallel: the level caps and passive experience of the level's mode,
/// then the steering state machine that picks a target and moves the bot towards it (smoothed turns, a speed wobble,
/// short pauses), then the bounds. It writes only its own bot's components, and every random draw comes from the bot's
/// own generator, so the result is the same however the bots are spread over the workers.
/// </summary>
public partial struct BotAIJob : IJobChunk
{
    public float Dt;
    public float ElapsedTime;
    public bool GameStarted;
    public uint FrameCount;
    public LevelBounds LevelBounds;
    /// <summary>Index of the last hole level.</summary>
    public int MaxLevelCount;
    public Vector3 PlayerPosition;
    public int PlayerLevel;
    public float PlayerScale;
    public bool PlayerFound;
    public BotMovementSettings Settings;
    public int TotalBotCount;
    public bool ForceEncounter;
    public int ForceEncounterBotIndex;
    public bool IsBotUnderMainLevel;
    public bool IsLastSurvival;

    /// <summary>The index in the query of each chunk's first bot, by the chunk's index in the query.</summary>
    public int[] ChunkBaseEntityIndices;

    /// <summary>Threshold of the job's own level-up: 1000 × level + 1000 experience.</summary>
    public const float XpPerLevelStep = 1000f;

    public readonly void Execute(in ArchetypeChunk chunk, int chunkIndexInQuery)
    {
        var bots = chunk.GetSpan<BotHoleComponent>();
        var transforms = chunk.GetSpan<LocalTransform>();
        var holes = chunk.GetSpan<HoleComponent>();
        int first = ChunkBaseEntityIndices[chunkIndexInQuery];
        for (int i = 0; i < bots.Length; i++)
            Run(first + i, ref bots[i], ref transforms[i], ref holes[i]);
    }

    /// <summary>One bot's frame.</summary>
    public readonly void Run(int entityIndexInQuery, ref BotHoleComponent bot, ref LocalTransform transform, ref HoleComponent hole)
    {
        var f = new Frame(ref bot, ref transform, ref hole, entityIndexInQuery,
            BotRandom.ForBot(entityIndexInQuery, FrameCount, bot.HomeSectorIndex));
        if (GameStarted)
        {
            ApplyLevelCaps(ref f);
            PassiveExperience(ref f);
        }
        if (f.Bot.PauseTimer > 0f)
        {
            f.Bot.PauseTimer -= Dt;
            ApplyRotationFromVelocity(ref f, f.Bot.CurrentVelocity);
            return;
        }
        switch (f.Bot.State)
        {
            case BotState.WaitingForStart: WaitingForStart(ref f); break;
            case BotState.Roaming: Roaming(ref f); break;
            case BotState.Approaching: Approaching(ref f); break;
            case BotState.Chasing: Chasing(ref f); break;
            case BotState.Fleeing: Fleeing(ref f); break;
        }
        if (ForceEncounter && entityIndexInQuery == ForceEncounterBotIndex && f.Bot.State == BotState.Roaming)
        {
            float a = GetSectorAngle(ref f, f.Bot.HomeSectorIndex);
            f.Bot.TargetPosition = ClampToBounds(LevelBounds,
                PlayerPosition + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Settings.EncounterForceDistance, f.Hole.Radius);
        }
        f.Transform.Position = ClampToBounds(LevelBounds, f.Transform.Position, f.Hole.Radius);
    }

    /// <summary>What one bot's frame works on: its three components and its generator.</summary>
    public ref struct Frame
    {
        public ref BotHoleComponent Bot;
        public ref LocalTransform Transform;
        public ref HoleComponent Hole;
        public readonly int Index;
        public BotRandom Random;

        public Frame(ref BotHoleComponent bot, ref LocalTransform transform, ref HoleComponent hole, int index, BotRandom random)
        {
            Bot = ref bot;
            Transform = ref transform;
            Hole = ref hole;
            Index = index;
            Random = random;
        }

        public readonly Vector3 Position => Transform.Position;
        public readonly int Level => Hole.CurrentLevel;
        public float NextFloat() => Random.NextFloat();
    }

    // ---- the level mode's terms ---------------------------------------------------------------

    /// <summary>Last survival with fewer than 3 bots left: the survivors close in and never flee.</summary>
    public readonly bool IsSurvivalEndgame() => IsLastSurvival && TotalBotCount < 3;

    public readonly int SectorCountOrBots => Settings.SectorCount > 0 ? Settings.SectorCount : Math.Max(TotalBotCount, 1);

    public readonly float SectorWidth => MathF.Tau / SectorCountOrBots;

    public readonly int HomeSector(int homeSectorIndex) => Mod(homeSectorIndex, SectorCountOrBots);

    /// <summary>
    /// Whether a bot keeps close in a last-survival level: all of them in the endgame, otherwise the one or two whose
    /// sector holds the role in this period; the role passes on every max(0.75 × encounter time, 6) seconds.
    /// </summary>
    public readonly bool IsSurvivalDirector(int homeSectorIndex)
    {
        if (!IsLastSurvival || TotalBotCount <= 0) return false;
        if (IsSurvivalEndgame()) return true;
        int n = TotalBotCount;
        float period = MathF.Max(0.75f * Settings.MaxTimeBetweenEncounters, 6f);
        long slot = (long)MathF.Floor(ElapsedTime / period);
        int k = (int)(((long)Mod(homeSectorIndex, n) + n - slot % n) % n);
        return k < (n > 3 ? 2 : 1);
    }

    private readonly float DistanceToPlayer(in Frame f) => Vector3.Distance(f.Position, PlayerPosition);

    private static int Mod(int a, int n) => ((a % n) + n) % n;

    // ---- level caps and passive experience ----------------------------------------------------

    private readonly void ApplyLevelCaps(ref Frame f)
    {
        if (IsSurvivalEndgame() && PlayerFound && PlayerLevel >= 1 && f.Level >= PlayerLevel)
        {
            f.Hole.CurrentLevel = PlayerLevel - 1;
            f.Hole.CurrentXP = 0f;
        }
        else if (IsBotUnderMainLevel && PlayerFound && f.Level > PlayerLevel)
        {
            f.Hole.CurrentLevel = PlayerLevel;
            f.Hole.CurrentXP = 0f;
        }
    }

    private readonly void PassiveExperience(ref Frame f)
    {
        f.Bot.PassiveXPTimer += Dt;
        if (!(f.Bot.PassiveXPTimer >= 1f)) return;
        f.Bot.PassiveXPTimer = 0f;
        if (f.Level >= MaxLevelCount - 1 || !MayGrow(f.Level, f.Bot.Type)) return;
        f.Hole.CurrentXP += PassiveGain(f.Bot.XpGainPerSecond, f.Level);
        float step = XpPerLevelStep * f.Level + XpPerLevelStep;
        if (f.Hole.CurrentXP >= step)
        {
            f.Hole.CurrentLevel++;
            f.Hole.CurrentXP -= step;
        }
    }

    /// <summary>Whether a bot of this level may gain passive experience in this level mode.</summary>
    public readonly bool MayGrow(int botLevel, BotType type)
    {
        if (!IsLastSurvival) return !IsBotUnderMainLevel || botLevel < PlayerLevel;
        if (IsSurvivalEndgame()) return !PlayerFound || botLevel < Math.Max(PlayerLevel - 1, 0);
        if (IsBotUnderMainLevel) return !PlayerFound || botLevel < PlayerLevel;
        return botLevel < PlayerLevel + (type == BotType.Smart ? 1 : 0);
    }

    /// <summary>
    /// One tick's experience: the whole part of the rate, raised in last-survival levels while the bot trails the
    /// player (up to three times), rounded half to even.
    /// </summary>
    public readonly float PassiveGain(float xpGainPerSecond, int botLevel)
    {
        float k = float.IsFinite(xpGainPerSecond) ? MathF.Truncate(xpGainPerSecond) : 0f;
        if (IsLastSurvival && botLevel < PlayerLevel)
            return MathF.Round(k * MathF.Min(1f + 0.75f * (PlayerLevel - botLevel), 3f), MidpointRounding.ToEven);
        return k;
    }
}
