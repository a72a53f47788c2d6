/*
 * Runs BotSystem in a small entity world and checks its results through the bots' components, the
 * encounter timer and the job data it last ran with. BotWorld builds that world, adds players and
 * bots as plain entities and advances time in equal steps. Play and Snapshot turn a whole run into
 * an array, so that two runs can be compared value by value. The encounter tests rest on a
 * twelve-second timer that starts once the player carries PlayerMovedTag.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Tests.Play;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation.Bots;

/// <summary>The bot system over a small entity world: what it gathers for the bots, the encounter director, determinism.</summary>
public class BotSystemTests
{
    private sealed class BotWorld : IDisposable
    {
        public EntityWorld World { get; } = new("bots", typeof(BotSystem));
        public EntityManager Em => World.EntityManager;
        public BotSystem System => World.GetExistingSystem<BotSystem>();
        public Entity Player { get; private set; }

        /// <summary>
        /// Pass moved as false to leave out PlayerMovedTag, which holds the encounter timer at zero
        /// until a test adds the tag. Player keeps just the latest entity made here.
        /// </summary>
        public Entity AddPlayer(Vector3 at, int level = 0, bool moved = true)
        {
            Player = Em.CreateEntity();
            Em.AddComponentData(Player, LocalTransform.FromPosition(at));
            Em.AddComponentData(Player, new HoleComponent { Radius = 0.5f, MoveSpeed = 4f, CurrentLevel = level });
            if (moved) Em.AddComponent<PlayerMovedTag>(Player);
            return Player;
        }

        /// <summary>
        /// The sector also sets SpeedNoiseOffset (sector 2 gives 14.6), so bots with different
        /// sectors do not share an offset.
        /// </summary>
        public Entity AddBot(Vector3 at, int sector, BotType type = BotType.Smart, int level = 0)
        {
            var e = Em.CreateEntity();
            Em.AddComponentData(e, LocalTransform.FromPosition(at));
            Em.AddComponentData(e, new HoleComponent { Radius = 0.5f, MoveSpeed = 4f, CurrentLevel = level });
            Em.AddComponentData(e, new BotHoleComponent { Type = type, HomeSectorIndex = sector, TurnSpeed = 3f, OrbitRadius = 15f, SpeedNoiseOffset = sector * 7.3f, XpGainPerSecond = 3.5f });
            return e;
        }

        /// <summary>
        /// At the default step 60 frames make one second of play, so tests write durations as 60 *
        /// seconds.
        /// </summary>
        public void Frames(int n, float dt = 1f / 60f)
        {
            for (int i = 0; i < n; i++) World.Update(dt);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Copies the components out by value in query order, so the array outlives the world and two
    /// runs can be compared element by element.
    /// </summary>
    private static (BotHoleComponent, LocalTransform, HoleComponent)[] Snapshot(BotWorld w)
    {
        var q = w.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<BotHoleComponent, LocalTransform, HoleComponent>());
        var result = new List<(BotHoleComponent, LocalTransform, HoleComponent)>();
        q.ForEach((ref BotHoleComponent b, ref LocalTransform t, ref HoleComponent h) => result.Add((b, t, h)));
        return result.ToArray();
    }

    /// <summary>
    /// RunOnMainThread is static and shared by the process, so the old value goes back in the
    /// finally block even when the run throws.
    /// </summary>
    private static (BotHoleComponent, LocalTransform, HoleComponent)[] Play(bool onMainThread)
    {
        var before = JobsUtility.RunOnMainThread;
        JobsUtility.RunOnMainThread = onMainThread;
        try
        {
            using var w = new BotWorld();
            // The player's level 2 lies in the middle of the bots' levels 0 to 4. Bot i stands 5 +
            // i units away at an angle of i radians, so distances run from 5 to 44. Type repeats
            // every two bots and level every five, so each of the ten pairings occurs four times.
            w.AddPlayer(Vector3.Zero, level: 2);
            // some larger, some smaller, near and far: every state is visited
            for (int i = 0; i < 40; i++)
                w.AddBot(new Vector3(MathF.Cos(i) * (5f + i), 0f, MathF.Sin(i) * (5f + i)), i, i % 2 == 0 ? BotType.Smart : BotType.Dumb, level: i % 5);
            w.Frames(600);
            return Snapshot(w);
        }
        finally { JobsUtility.RunOnMainThread = before; }
    }

    [Fact]
    public void The_bots_end_in_the_same_state_with_jobs_on_the_workers_or_on_the_main_thread()
    {
        // The array comparison is exact, floats included, so a result that depended on job order
        // would fail here. The check for three distinct states keeps the test from passing on bots
        // that all did the same thing.
        var workers = Play(onMainThread: false);
        var main = Play(onMainThread: true);
        Assert.Equal(main, workers);
        Assert.True(main.Select(b => b.Item1.State).Distinct().Count() >= 3, "the bots should be in several states");
    }

    [Fact]
    public void Without_a_player_the_bots_still_run_and_nothing_is_forced()
    {
        using var w = new BotWorld();
        var bot = w.AddBot(new Vector3(30f, 0f, 0f), 0);
        // Thirteen seconds is longer than the twelve-second encounter interval, so a timer that
        // ran without a player would show up below.
        w.Frames(60 * 13);
        Assert.False(w.System.LastJob.PlayerFound);
        Assert.False(w.System.GameStarted);
        Assert.Equal(0f, w.System.EncounterTimer);
        Assert.Equal(BotState.WaitingForStart, w.Em.GetComponentData<BotHoleComponent>(bot).State);
        Assert.Equal(BotSystem.NoMaxLevel, w.System.LastJob.MaxLevelCount);
        Assert.Equal(BotSystem.DefaultBounds, w.System.LastJob.LevelBounds);
    }

    [Fact]
    public void With_no_bots_the_system_does_not_update()
    {
        using var w = new BotWorld();
        w.AddPlayer(Vector3.Zero);
        w.Frames(5);
        // Each frame passes a step of 1/60, so a Dt still at zero shows that no job was set up.
        Assert.Equal(0f, w.System.LastJob.Dt);
    }

    [Fact]
    public void A_far_bot_is_sent_to_the_player_every_twelve_seconds_of_play()
    {
        using var w = new BotWorld();
        w.AddPlayer(Vector3.Zero, moved: false);
        var bot = w.AddBot(new Vector3(300f, 0f, 0f), 0, BotType.Dumb);
        // The level must reach beyond the bot at x = 300, hence bounds of 400 each way. The fields
        // not named keep their values from DefaultBounds.
        w.Em.AddComponentData(w.Em.CreateEntity(), BotSystem.DefaultBounds with { Min = new(-400f, -400f), Max = new(400f, 400f), BoundWidth = 800f, BoundHeight = 800f });
        w.Frames(60);
        Assert.Equal(0f, w.System.EncounterTimer);   // not before the first move
        w.Em.AddComponent<PlayerMovedTag>(w.Player);
        var forced = new List<int>();
        // The loop covers 1500 frames, enough for two intervals of 720 but not for a third at
        // 2160. Stepping one frame at a time is needed because LastJob shows just the latest
        // frame.
        for (int i = 0; i < 60 * 25; i++)
        {
            w.Frames(1);
            if (w.System.LastJob.ForceEncounter) forced.Add(i);
        }
        // frames of 1/60 s add up to 12 s on the 720th frame of play (float sums: give or take one)
        Assert.Equal(2, forced.Count);
        // The index counts from zero, so the 720th frame is i = 719, with one frame of slack on
        // either side.
        Assert.InRange(forced[0], 718, 720);
        Assert.InRange(forced[1] - forced[0], 719, 721);
        var target = w.Em.GetComponentData<BotHoleComponent>(bot).TargetPosition;
        // The player was placed at the origin, so the target's length on the ground plane is its
        // distance from the player.
        Assert.True(new Vector2(target.X, target.Z).Length() < 30f, $"the target should be near the player, was {target}");
    }

    [Fact]
    public void A_bot_near_the_player_resets_the_encounter_timer()
    {
        using var w = new BotWorld();
        w.AddPlayer(Vector3.Zero);
        w.AddBot(new Vector3(300f, 0f, 0f), 0, BotType.Dumb);
        w.Frames(60);
        // After 60 frames the timer stands near 1 s; 0.9 leaves room for float sums.
        Assert.True(w.System.EncounterTimer > 0.9f);
        // One bot close by is enough for the reset, although the first was placed 300 units away.
        w.AddBot(new Vector3(5f, 0f, 0f), 1, BotType.Dumb);
        w.Frames(1);
        Assert.Equal(0f, w.System.EncounterTimer);
    }

    [Fact]
    public void The_level_tuning_gives_the_mode_the_cap_and_the_last_level_and_last_survival_never_forces()
    {
        var table = PlayWorld.Table();
        // The list of three is built before AddRange runs, so all three entries repeat the same
        // last level.
        table.Levels.AddRange([table.Levels[^1], table.Levels[^1], table.Levels[^1]]);
        var map = PlayWorld.Map(LevelWinRequire.LastSurvival, table: table);
        map.isBotUnderMainLevel = true;
        using var w = new BotWorld();
        LevelTuning.Bake(w.Em, map);
        w.AddPlayer(Vector3.Zero);
        w.AddBot(new Vector3(300f, 0f, 0f), 0, BotType.Dumb);
        w.Frames(60 * 13);
        var job = w.System.LastJob;
        Assert.Equal(7, job.MaxLevelCount);
        Assert.True(job.IsLastSurvival);
        Assert.True(job.IsBotUnderMainLevel);
        // A forced encounter would have restarted the timer at 12 s and left about 1 s on it after
        // 13 s of play.
        Assert.True(w.System.EncounterTimer > 12f);
    }
}
