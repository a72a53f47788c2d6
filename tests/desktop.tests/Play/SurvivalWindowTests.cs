/*
 * Plays one last-survival level in a window from start to win, steering the hole with a simulated
 * finger on the joystick. Random seeds and the level number are set first, then the host is
 * stepped until play begins. Each pass of the main loop picks a target, moves the finger and
 * advances the game, collecting bot states and pictures that the assertions after the loop read.
 * Much of the game's state is static, so it is reset before the scene is built and torn down in
 * the finally block.
 */
using System.Numerics;
using Raylib_cs;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using Camera = Zembrook.Engine.Rendering.Camera;

namespace Zembrook.Desktop.Tests.Play;

/// <summary>A last-survival level in a real window: the player grows on the city, then hunts the bots down one by one.</summary>
public sealed class SurvivalWindowTests
{
    private static Screenshot Capture(WindowHost host, string name) => WindowShots.Capture(host, name);

    /// <summary>
    /// Positions come in list order with dead bots skipped, so two results can be matched by index
    /// only while no bot has left in between.
    /// </summary>
    private static Vector3[] BotPositions(BotManager bots) => bots.ActiveBots.Where(b => b.IsAlive).Select(b => b.Transform.Position).ToArray();

    [Fact]
    public void A_last_survival_level_is_won_by_swallowing_every_bot()
    {
        TestWindow.ResetRenderState();
        var data = Path.Combine(Path.GetTempPath(), "zembrook-survival-window-" + Guid.NewGuid().ToString("N"));
        using var window = new LevelWindow(data);
        var host = window.Host;
        StartupHooks.ResetStatics();
        MapDataSO.SpawnRandom = new Random(21);
        using var world = GameWorld.CreateDefault();
        // The next line needs a LevelController to turn the level's name into its number, and the
        // scene has not been built yet.
        if (LevelController.Instance is null) new GameObject("LevelController").AddComponent<LevelController>();
        UserData.Instance.CurrentLevel = GeneratedLevels.LevelNumber(LevelController.Instance!, "Harbor_Survival");
        var parts = MainSceneBuilder.Create();
        var gc = parts.Controller;
        var bots = BotManager.Instance!;
        bots.Random = new Random(5);
        var owner = new object();
        int eliminated = 0;
        GameOverData? won = null;
        EventDispatch.AddListener(owner, _ => eliminated++, GameEvents.BotEliminated);
        EventDispatch.AddListener(owner, result => won = result, GameEvents.GameWon);
        // Sampled every pass of the main loop, because a state may last only a moment; the
        // assertions ask only that each one was seen.
        var states = new HashSet<BotState>();
        var botQuery = world.EntityManager.CreateEntityQuery(new EntityQueryBuilder().WithAll<BotHoleComponent>());
        try
        {
            for (int i = 0; i < 400 && gc.CurrentState != GameState.Playing; i++) host.Step();
            Assert.Equal(GameState.Playing, gc.CurrentState);
            Assert.Equal(LevelWinRequire.LastSurvival, gc.CurrentLevelConfig!.WinCondition);
            for (int i = 0; i < 30; i++) host.Step();
            int total = gc.InitialBotCount;
            Assert.Equal(total, bots.ActiveBots.Count);

            var cam = Camera.Main!;
            var finger = new JoystickFinger(new Vector2(270f, 300f), 120f);
            var hole = parts.Hole;
            var start = Capture(host, "survival-start");
            var before = BotPositions(bots);

            // grow on the city around the spawn point first, then hunt the nearest smaller bot
            var spawn = hole.Transform.Position;
            Screenshot? moving = null, banner = null;
            Vector3[]? after = null;
            // At most 9000 passes, 150 seconds at 60 frames a second; a win or a loss ends the
            // loop sooner.
            for (int frame = 0; frame < 60 * 150 && gc.CurrentState == GameState.Playing; frame++)
            {
                foreach (var b in botQuery.ToComponentDataArray<BotHoleComponent>()) states.Add(b.State);
                // Only bots of a strictly lower level count as prey; with none, the result is null
                // and the finger circles the spawn point instead.
                var prey = bots.ActiveBots.Where(b => b.IsAlive && b.IsBound && b.currentLevel < hole.currentLevel)
                    .OrderBy(b => Vector3.Distance(b.Transform.Position, hole.Transform.Position)).FirstOrDefault();
                if (prey is not null) finger.Towards(prey.Transform.Position, hole, cam);
                else
                {
                    // The circle turns 0.9 radians a second while its radius grows from 4 to
                    // almost 14 over 1200 frames, then starts again at 4. At frame 600 the angle
                    // is 9 radians and the radius 4 + 5 = 9.
                    float a = frame / 60f * 0.9f;
                    finger.Towards(spawn + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (4f + (frame % 1200) / 120f), hole, cam);
                }

                if (moving is null && frame == 240)
                {
                    moving = Capture(host, "survival-bots-moving");
                    after = BotPositions(bots);
                }
                else if (banner is null && eliminated > 0 && parts.Controller.BotsEliminated > 0)
                {
                    // let the banner come in, then take its picture
                    for (int k = 0; k < 12; k++) host.Step();
                    banner = Capture(host, "survival-kill-banner");
                    var killBanners = EngineObject.FindObjectOfType<KillBannerController>();
                    Assert.NotNull(killBanners?.ActiveBanner);
                    Assert.Equal("TASTY!", killBanners!.ActiveBanner!.Word!.Value);
                }
                else host.Step();
            }
            finger.Lift();
            Capture(host, "survival-end");

            Assert.NotNull(after);
            // Zip stops at the shorter array, so one bot may have stood still or died by the
            // second picture; with two missing the count cannot reach total - 1.
            Assert.True(before.Zip(after!).Count(p => Vector3.Distance(p.First, p.Second) > 1f) >= total - 1,
                "the bots should move between the first two pictures");
            Assert.Contains(BotState.Fleeing, states);
            Assert.Contains(BotState.Roaming, states);
            Assert.NotNull(banner);
            Assert.Equal(GameState.Won, gc.CurrentState);
            Assert.NotNull(won);
            Assert.Empty(bots.ActiveBots);
            Assert.True(eliminated >= 1);
        }
        finally
        {
            EventDispatch.RemoveAllListener(owner);
            var scenes = host.Runtime.Scenes;
            // Copied to an array first, since destroying roots changes the collections being read.
            // Persistent roots are included because they do not belong to the active scene.
            foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
                EngineObject.DestroyImmediate(root);
            TestWindow.ResetRenderState();
            RemoteConfigManager.ResetStatic();
            ContentAssets.ReleaseAll();
            UserData.ResetStaticInstance();
            // A folder that is still locked or denied must not turn a finished test into a
            // failure.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
