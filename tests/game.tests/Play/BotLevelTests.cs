/*
 * Plays a last-survival level with bots from the scene builder onwards, without test doubles for
 * the bots or the hole. SurvivalLevel picks the level by map name, builds the scene and runs the
 * host until play has begun. One test then steers the hole with an autopilot to see the bots wake
 * up; the other forces a bot onto the player to go through loss and revive. Both read the game
 * objects and the entity world side by side.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Tests.Foundation;
using Zembrook.Town;

namespace Zembrook.Tests.Play;

/// <summary>Bots in a generated last-survival level played through the level scene the game builds.</summary>
public sealed class BotLevelTests
{
    private sealed class SurvivalLevel : IDisposable
    {
        public FoundationWorld Foundation { get; } = new();
        public Zembrook.Engine.Entities.World World { get; }
        public MainSceneBuilder.Parts Parts { get; }
        public GameplayController Gc => Parts.Controller;
        public BotManager Bots { get; }

        public SurvivalLevel(string mapName)
        {
            // A fixed seed, set before the scene is built, keeps the map's random spawning the
            // same from run to run.
            MapDataSO.SpawnRandom = new Random(9);
            World = GameWorld.CreateDefault();
            var levels = LevelController.Instance ?? new GameObject("LevelController").AddComponent<LevelController>();
            // CurrentLevel counts from 1 while the list index starts at 0, hence the + 1. An
            // unknown map name makes First throw here, before any scene exists.
            UserData.Instance.CurrentLevel = levels.OrderedEntries.Select((e, i) => (e, i)).First(p => p.e.mapName == mapName).i + 1;
            Parts = MainSceneBuilder.Create();
            Bots = BotManager.Instance!;
            // Replaced before any frame is run by this constructor, so what the bots draw during
            // those frames repeats as well.
            Bots.Random = new Random(4);
            Foundation.Host.RunUntil(() => Gc.CurrentState == GameState.Playing, 400, "play started");
            Foundation.Host.RunFrames(2);
        }

        public void Dispose()
        {
            // Taken down in reverse: the content the scene loaded, then the entity world, and last
            // the foundation, which was made first.
            ContentAssets.ReleaseAll();
            World.Dispose();
            Foundation.Dispose();
        }
    }

    [Fact]
    public void Bots_wait_for_the_first_move_then_roam_wear_their_badges_and_count_on_the_hud()
    {
        using var level = new SurvivalLevel("Desert_Survival");
        // A copy, so the array keeps the same bots in the same order for pairing with their
        // starting positions later.
        var bots = level.Bots.ActiveBots.ToArray();
        Assert.Equal(level.Gc.CurrentLevelConfig!.BotConfigs.Count, bots.Length);
        Assert.Equal(bots.Length, bots.Select(b => b.botName).Distinct().Count());
        Assert.All(bots, b => Assert.StartsWith("<size=30>Lv.1</size>\n" + b.botName, b.levelVisual!.botInfoText!.Value));
        Assert.Equal(1, level.World.EntityManager.CreateEntityQuery(new EntityQueryBuilder().WithAll<BotMovementSettings>()).CalculateEntityCount());
        Assert.Equal("0/" + bots.Length, GameplayUI.Instance!._botsRemainingText!.Value);
        // every hole of a level is one size: the bots reach as far as the player's hole at the same level
        Assert.All(bots, b => Assert.Equal(level.Parts.Hole.Radius, b.Radius));

        var before = bots.Select(b => b.Transform.Position).ToArray();
        level.Foundation.Host.RunFrames(60);
        Assert.Equal(before, bots.Select(b => b.Transform.Position));   // nobody moves before the player does

        var pilot = new Autopilot(Autopilot.Spiral(level.Parts.Hole.Transform.Position, 12f, 3f));
        for (int i = 0; i < 180; i++)
        {
            // Steering comes before the step so that each frame moves with fresh input. The first
            // of these inputs is also the first move the bots have been waiting for.
            pilot.Steer(level.Parts.Hole, Camera.Main);
            level.Foundation.Host.Step();
        }
        pilot.Release();
        // Pairs each bot with its own starting position; more than 2 units in 180 frames rules out
        // mere jitter.
        Assert.All(bots.Zip(before), p => Assert.True(Vector3.Distance(p.First.Transform.Position, p.Second) > 2f, $"{p.First.botName} stood still"));
        Assert.All(bots, b => Assert.NotEqual(BotState.WaitingForStart, level.World.EntityManager.GetComponentData<BotHoleComponent>(b.TargetEntity).State));
    }

    [Fact]
    public void A_bot_that_swallows_the_player_loses_the_level_and_the_revive_brings_the_hole_back_away_from_it()
    {
        using var level = new SurvivalLevel("Desert_Survival");
        var em = level.World.EntityManager;
        var hole = level.Parts.Hole;
        float radius = hole.Radius;
        var hunter = level.Bots.ActiveBots.First(b => b.botType == BotType.Smart);
        // a smart bot may stand one level above the player in last survival
        hunter.currentLevel = 1;
        hunter.ApplyLevelStats(1);
        // The condition is also the driver: whenever it is checked, it puts the hunter's entity
        // 0.2 units from the hole, so the bot's own steering can't carry it away before the
        // swallow. The guard skips checks made while the bot has no live entity.
        level.Foundation.Host.RunUntil(() =>
        {
            if (hunter.IsBound && em.Exists(hunter.TargetEntity))
            {
                var t = em.GetComponentData<LocalTransform>(hunter.TargetEntity);
                em.SetComponentData(hunter.TargetEntity, t with { Position = hole.Transform.Position + new Vector3(0.2f, 0f, 0f) });
            }
            return level.Gc.CurrentState == GameState.Lost;
        }, 300, "the player was swallowed");
        // The hole is switched off and not destroyed, so the revive can bring back the same
        // object.
        Assert.False(hole.GameObject.ActiveSelf);
        Assert.True(hunter.IsAlive);

        level.Gc.RevivePlayer();
        level.Foundation.Host.RunFrames(3);
        Assert.Equal(GameState.Playing, level.Gc.CurrentState);
        Assert.True(hole.GameObject.ActiveSelf);
        // An active object is not enough: without an entity of its own the hole would be visible
        // but absent from the simulation.
        Assert.True(em.Exists(hole.TargetEntity));
        Assert.Equal(radius, hole.Radius);   // as wide as when it was lost
        // The half unit of slack leaves room for bots that have moved during the three frames
        // since the revive.
        Assert.All(level.Bots.ActiveBots, b => Assert.True(Vector3.Distance(b.Transform.Position, hole.Transform.Position) >= GameplayController.ReviveSafeDistance - 0.5f,
            $"{b.botName} is too close to the revived hole"));
        // The distance must come from moving things apart and not from removing the bots that
        // stood too close.
        Assert.Equal(level.Gc.CurrentLevelConfig!.BotConfigs.Count, level.Bots.ActiveBots.Count);
    }
}
