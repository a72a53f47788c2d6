/*
 * Tests the bot manager with bare bot controllers in a small play world, where a bot can be
 * placed, levelled or killed by hand. BotScene wires the manager to the gameplay controller,
 * starts a level and records the removal events; Spawn adds a bot and runs the step that gives it
 * an entity. Swallowing is imitated by destroying that entity, after which host steps let the game
 * notice and report it. The spawn position and name generators are static and take a random
 * source, so they are tested without a scene.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;

namespace Zembrook.Tests.Play;

/// <summary>The bot registry: spawners, names, the settings singleton, the bots' entities, removal events and level caps.</summary>
public class BotManagerTests
{
    /// <summary>A level being played with a bot manager whose bots are bare controllers.</summary>
    private sealed class BotScene : IDisposable
    {
        public PlayWorld Play { get; }
        public BotManager Manager { get; }
        public List<(string Name, object? Payload)> Events { get; } = new();

        public BotScene(LevelWinRequire mode = LevelWinRequire.LastSurvival, bool underMain = false)
        {
            // The play world comes first because the other objects are created in it. The template
            // and the movement config are in place before Initialize, which publishes the config
            // as the settings entity.
            Play = new PlayWorld();
            Manager = new GameObject("BotManager").AddComponent<BotManager>();
            Manager.BotTemplate = new Template("Bot", go => go.AddComponent<BotController>());
            Manager.MovementConfig = new BotMovementConfigSO();
            Manager.Initialize();
            Play.Controller.botManager = Manager;
            var map = PlayWorld.Map(mode);
            map.isBotUnderMainLevel = underMain;
            Play.Start(map);
            // Listening starts after the level has started, so Events holds what the test itself
            // causes and nothing from the start-up.
            foreach (var key in new GameEventKey[] { GameEvents.BotRemoved, GameEvents.BotEliminated })
                key.Observe(this, p => Events.Add((key.Name, p)));
        }

        public BotController Spawn(Vector3 at, BotType type = BotType.Dumb)
        {
            // The number of active bots serves as the new bot's index, so the first gets 0, the
            // next 1. The result is taken as non-null, which needs a template to be set.
            var bot = Manager.SpawnBot(new BotConfig { BotType = type, XpGainPerSecond = 2f }, Manager.ActiveBots.Count, at, "Tester")!;
            Play.Host.Step();
            return bot;
        }

        public void Dispose()
        {
            // Listeners are dropped before the world goes, so nothing raised during the teardown
            // reaches this scene.
            EventDispatch.RemoveAllListener(this);
            Play.Dispose();
        }
    }

    [Fact]
    public void A_bot_makes_its_own_hole_entity_and_registers()
    {
        using var s = new BotScene();
        var bot = s.Spawn(new Vector3(20f, 0f, 5f), BotType.Smart);
        Assert.True(bot.IsBound);
        Assert.Equal([bot], s.Manager.ActiveBots);
        var em = s.Play.Em;
        var b = em.GetComponentData<BotHoleComponent>(bot.TargetEntity);
        // A new bot waits for the start, and as bot 0 it has sector 0 as its home.
        Assert.Equal((BotType.Smart, BotState.WaitingForStart, 0), (b.Type, b.State, b.HomeSectorIndex));
        Assert.Equal(2f, b.XpGainPerSecond);
        // Turn speed and orbit radius are checked as ranges because they differ from bot to bot.
        Assert.InRange(b.TurnSpeed, 2.5f, 4.5f);
        Assert.InRange(b.OrbitRadius, 10f, 25f);
        var h = em.GetComponentData<HoleComponent>(bot.TargetEntity);
        Assert.Equal((0.5f, 4f), (h.Radius, h.MoveSpeed));
        Assert.Equal(new Vector3(20f, 0f, 5f), em.GetComponentData<LocalTransform>(bot.TargetEntity).Position);
    }

    [Fact]
    public void The_settings_singleton_is_replaced_on_initialize_and_removed_on_cleanup()
    {
        using var s = new BotScene();
        var query = s.Play.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<BotMovementSettings>());
        s.Manager.MovementConfig = new BotMovementConfigSO { ChaseRange = 9f, SectorCount = 6 };
        s.Manager.Initialize();
        // A second Initialize must replace the settings entity. With two of them the GetSingleton
        // call below would fail.
        Assert.Equal(1, query.CalculateEntityCount());
        var settings = query.GetSingleton<BotMovementSettings>();
        // The range and the sector count come from the new config; 2.5 is not set here, so it
        // shows that a default value is carried over too.
        Assert.Equal((9f, 6, 2.5f), (settings.ChaseRange, settings.SectorCount, settings.RepositionSpeedMultiplier));
        s.Manager.Cleanup();
        Assert.Equal(0, query.CalculateEntityCount());
        Assert.Null(BotManager.Instance);
    }

    [Theory]
    [InlineData(GameState.Playing, 0.1f, new[] { "EventBotRemoved", "EventBotEliminated" })]
    [InlineData(GameState.Playing, 30f, new[] { "EventBotRemoved" })]   // swallowed by another bot, far from the player
    [InlineData(GameState.Paused, 0.1f, new string[0])]
    [InlineData(GameState.Won, 0.1f, new string[0])]
    [InlineData(GameState.Lost, 0.1f, new string[0])]
    public void A_swallowed_bot_is_reported_in_order_only_while_the_level_is_played(GameState state, float distance, string[] expected)
    {
        using var s = new BotScene();
        s.Play.Hole.ApplyScale(1f);
        var bot = s.Spawn(new Vector3(distance, 0f, 0f));
        s.Play.Controller.CurrentState = state;
        // Removing the entity is all the manager gets to see of a swallow. Who did it has to be
        // worked out from the distance to the player.
        s.Play.Em.DestroyEntity(bot.TargetEntity);
        s.Play.Host.Step();
        s.Play.Host.Step();
        Assert.False(bot.IsAlive);
        Assert.Empty(s.Manager.ActiveBots);
        // The order counts: the removal is reported before the elimination. Outside play the list
        // stays empty although the bot is gone.
        Assert.Equal(expected, s.Events.Select(e => e.Name));
        Assert.All(s.Events, e => Assert.Same(bot, e.Payload));
        // The kill is credited by distance whatever the state: a bot lost at 0.1 while paused is
        // marked as the player's, though no event was raised.
        Assert.Equal(distance < 1f, bot.killedByPlayer);
    }

    /// <summary>
    /// The rows bracket radius times scale: 1.5 x 2 = 3 lies between 2.5 and 3.5, and 0.5 x 4 = 2
    /// lies between 1.6 and 2.4. Using the scale or the radius alone would fail at least one row.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f, 2.5f, true)]    // beyond the scale alone but within the reach the swallowing system uses
    [InlineData(1.5f, 2f, 3.5f, false)]
    [InlineData(0.5f, 4f, 1.6f, true)]
    [InlineData(0.5f, 4f, 2.4f, false)]
    public void A_bot_swallowed_within_the_players_reach_is_the_players_kill(float radius, float scale, float distance, bool players)
    {
        using var s = new BotScene();
        var h = s.Play.Em.GetComponentData<HoleComponent>(s.Play.HoleEntity);
        h.Radius = radius;
        // The component is a value copy, so the changed radius takes effect only once it is
        // written back.
        s.Play.Em.SetComponentData(s.Play.HoleEntity, h);
        s.Play.Hole.ApplyScale(scale);
        var bot = s.Spawn(new Vector3(distance, 0f, 0f));
        s.Play.Em.DestroyEntity(bot.TargetEntity);
        s.Play.Host.Step();
        s.Play.Host.Step();
        Assert.Equal(players, bot.killedByPlayer);
        Assert.Equal(players, s.Events.Any(e => e.Name == GameEvents.BotEliminated.Name));
    }

    [Fact]
    public void Despawned_bots_raise_nothing_and_leave_no_entity()
    {
        using var s = new BotScene();
        var bots = new[] { s.Spawn(new Vector3(10f, 0f, 0f)), s.Spawn(new Vector3(-10f, 0f, 0f)) };
        // Kept aside before the despawn, so the entities can still be looked up once the bots are
        // gone.
        var entities = bots.Select(b => b.TargetEntity).ToArray();
        s.Manager.DespawnAllBots();
        // The registry empties at once, while the bot objects are checked a step later. Code that
        // runs right after a despawn already sees no active bots.
        Assert.Empty(s.Manager.ActiveBots);
        s.Play.Host.Step();
        Assert.All(bots, b => Assert.False(b.IsAlive));
        Assert.All(entities, e => Assert.False(s.Play.Em.Exists(e)));
        Assert.Empty(s.Events);
    }

    /// <summary>
    /// In last survival a smart bot may reach the player's level plus one (5 becomes 2 beside a
    /// level 1 player) and a dumb one the player's level. A bot below the cap is left alone, as 2
    /// beside 3 shows. Destroying the map sets no cap, unless the under-main flag is on, which
    /// holds even smart bots to the player's level in both modes.
    /// </summary>
    [Theory]
    [InlineData(LevelWinRequire.LastSurvival, false, BotType.Smart, 1, 5, 2)]
    [InlineData(LevelWinRequire.LastSurvival, false, BotType.Dumb, 1, 5, 1)]
    [InlineData(LevelWinRequire.LastSurvival, false, BotType.Dumb, 3, 2, 2)]
    [InlineData(LevelWinRequire.DestroyMap, false, BotType.Dumb, 1, 5, 5)]
    [InlineData(LevelWinRequire.DestroyMap, true, BotType.Smart, 1, 5, 1)]
    [InlineData(LevelWinRequire.LastSurvival, true, BotType.Smart, 1, 5, 1)]
    public void The_bots_level_is_capped_by_the_mode(LevelWinRequire mode, bool underMain, BotType type, int playerLevel, int botLevel, int expected)
    {
        using var s = new BotScene(mode, underMain);
        var bot = s.Spawn(new Vector3(30f, 0f, 0f), type);
        // Both levels are set after the spawn, so the call below is what applies the cap to them.
        s.Play.Hole.currentLevel = playerLevel;
        bot.currentLevel = botLevel;
        bot.ApplyLevelCap();
        Assert.Equal(expected, bot.currentLevel);
    }

    // ---- spawners and names ---------------------------------------------------------------------------

    [Fact]
    public void The_ring_puts_bot_i_at_its_angle_at_height_zero()
    {
        var p = BotManager.RingPositions(4, new Vector3(10f, 3f, -5f), 20f);
        // Four bots stand 90 degrees apart, starting at +x: bot 1 is at (10, 0, -5 + 20) = (10, 0,
        // 15). The centre's height of 3 is ignored. Rounding removes the tiny remainder that sine
        // and cosine leave at right angles.
        Assert.Equal([new Vector3(30f, 0f, -5f), new Vector3(10f, 0f, 15f), new Vector3(-10f, 0f, -5f), new Vector3(10f, 0f, -25f)],
            p.Select(v => new Vector3(MathF.Round(v.X, 3), v.Y, MathF.Round(v.Z, 3))));
    }

    [Fact]
    public void The_sector_spawner_draws_distances_in_a_band_at_least_one_wide()
    {
        var random = new Random(3);
        // The maximum of 10 is below the minimum of 20, so the band becomes 20 to 21. The bounds
        // are wide enough that clamping can't disturb the distances.
        var p = BotManager.SectorPositions(6, new Vector2(-500f, -500f), new Vector2(500f, 500f), new Vector3(5f, 0f, 5f), 20f, 10f, random);
        Assert.All(p, v => Assert.InRange(Vector3.Distance(v, new Vector3(5f, 0f, 5f)), 20f, 21f));
        // one bot per sector: the angles are 60° apart give or take the jitter
        var angles = p.Select(v => MathF.Atan2(v.Z - 5f, v.X - 5f)).ToArray();
        for (int i = 1; i < angles.Length; i++)
        {
            float step = (angles[i] - angles[i - 1]) * 180f / MathF.PI;
            // Brings the difference into 0 to 360. From 170 to -130 degrees it is -300; the floor
            // of -300/360 is -1, so 360 is added and the step is 60.
            step -= MathF.Floor(step / 360f) * 360f;
            Assert.InRange(step, 60f - 42f, 60f + 42f);
        }
    }

    [Fact]
    public void In_bounds_smaller_than_the_minimum_distance_bots_fall_back_to_the_minimum_towards_their_last_try()
    {
        var player = new Vector3(0f, 0f, 0f);
        // The farthest corner is about 5.7 from the player, so a distance of 15 can't be met
        // inside these bounds and the fallback has to place the bots.
        var p = BotManager.SectorPositions(3, new Vector2(-4f, -4f), new Vector2(4f, 4f), player, 15f, 40f, new Random(5));
        Assert.All(p, v =>
        {
            Assert.InRange(v.X, -4f, 4f);
            Assert.InRange(v.Z, -4f, 4f);
            // pushed out to 15 in some direction and clamped back: on the bounds' edge
            Assert.True(MathF.Abs(MathF.Abs(v.X) - 4f) < 1e-4f || MathF.Abs(MathF.Abs(v.Z) - 4f) < 1e-4f, $"{v}");
        });
        // a player on a zero-size map: the direction is +x, then clamped
        var q = BotManager.SectorPositions(1, new Vector2(2f, 2f), new Vector2(2f, 2f), new Vector3(2f, 0f, 2f), 15f, 40f, new Random(5));
        // The bounds are a single point, so clamping brings the bot back onto the player. The
        // check also guards against a NaN from normalising a zero direction.
        Assert.Equal(new Vector3(2f, 0f, 2f), q[0]);
    }

    /// <summary>Replays chosen draws: integers (for ranges) and doubles (for coins) from two queues.</summary>
    private sealed class Scripted(int[] ints, double[] doubles) : Random
    {
        private int _i, _d;
        /// <summary>
        /// The requested range is ignored and the queue wraps round, so scripted values must
        /// already suit the range that the generator asks for at that point.
        /// </summary>
        public override int Next(int minValue, int maxValue) => ints[_i++ % ints.Length];
        public override double NextDouble() => doubles[_d++ % doubles.Length];
    }

    [Fact]
    public void A_duplicate_name_is_dropped_and_a_numbered_name_fills_its_place()
    {
        // "FireTiger", "FireTiger" again (dropped), "Ice" + "Rider" + 42, then the fill-up draws Dark + Slayer + 1234
        var random = new Scripted([1, 16, 99, 1, 16, 77, 2, 2, 42, 0, 0, 1234], [0.2, 0.3, 0.7]);
        // Integers are used in threes: first word, second word, number. The doubles decide whether
        // the number shows: 0.2 and 0.3 leave off 99 and 77, while 0.7 keeps 42. The second
        // FireTiger is dropped, so two names remain from three tries and the last three integers
        // fill the gap.
        var names = BotManager.GenerateFakeNames(3, random);
        Assert.Equal(["FireTiger", "IceRider42", "DarkSlayer1234"], names);
        Assert.Empty(BotManager.GenerateFakeNames(0, random));
        // With a random source of its own the generator may also draw duplicates, but the count
        // asked for must still be met.
        Assert.Equal(8, BotManager.GenerateFakeNames(8).Count);
    }

    [Fact]
    public void Spawning_without_a_list_or_a_template_logs_and_makes_nothing()
    {
        using var s = new BotScene();
        s.Manager.SpawnBots(null, Vector3.Zero, 10f);
        // A missing list is a warning, while an empty one is a normal spawn of zero bots and is
        // logged as such.
        Assert.True(s.Play.Log.Contains("[BotManager] BotConfigs list is null.", LogLevel.Warning));
        s.Manager.SpawnBots([], Vector3.Zero, 10f);
        Assert.True(s.Play.Log.Contains("[BotManager] Spawning 0 bots around"));
        s.Manager.BotTemplate = null;
        // The list has one entry, so it is the missing template alone that keeps a bot from being
        // made. The call must return without throwing.
        s.Manager.SpawnBotsAcrossMap([new BotConfig()], Vector2.Zero, Vector2.One, Vector3.Zero, 15f, 40f);
        s.Play.Host.Step();
        Assert.Empty(s.Manager.ActiveBots);
    }
}
