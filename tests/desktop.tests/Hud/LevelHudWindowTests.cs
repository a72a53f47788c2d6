using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Town;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Hud;

/// <summary>
/// A generated level in the real window with the gameplay controller, the level loader and the HUD: the opening
/// overlay is dismissed, the player's hole is driven along a path through the city and the HUD is read off the frame.
/// </summary>
public sealed class LevelHudWindowTests
{
    private sealed class Level : IDisposable
    {
        public readonly TestWindow Window = new(fixedFrames: true);
        public readonly GameWorldHandle World;
        public readonly GameplayController Controller;
        public readonly GameplayUI Hud;
        public readonly PopUpManager Popups;
        public readonly MainHoleController Hole;
        public readonly Camera Camera;
        private readonly object _owner = new();
        public MapDataSO? Loaded;

        public Level(string mapName)
        {
            Window.Host.AddPass(new UiDrawPass());
            Sprites.BuildAll();
            UserData.ResetStaticInstance();
            MapDataSO.SpawnRandom = new Random(7);
            World = new GameWorldHandle(GameWorld.CreateDefault());
            TestWindow.AddSun(new Vector3(55, -35, 0), LightShadows.None);
            var levels = new GameObject("LevelController").AddComponent<LevelController>();
            int level = GeneratedLevels.LevelNumber(levels, mapName);
            UserData.Instance.CurrentLevel = level;
            Hole = new GameObject("PlayerHole").AddComponent<MainHoleController>();
            Camera = TestWindow.AddCamera(new Vector3(0, 40, -30), Vector3.Zero, new EColor(0.55f, 0.75f, 0.95f));
            var follow = Camera.GameObject.AddComponent<CameraFollow>();
            follow.targetHole = Hole.Transform;
            Popups = PopUpManager.Create();
            Hud = GameplayUI.Create();
            Controller = new GameObject("GameplayController").AddComponent<GameplayController>();
            Controller.playerHole = Hole;
            Controller.botManager = new GameObject("BotManager").AddComponent<BotManager>();
            var manager = new GameObject("MapLevelManager").AddComponent<MapLevelManager>();
            manager.mainHoleController = Hole;
            EventDispatch.AddListener(_owner, map => Loaded = map, GameEvents.LevelLoaded);
            Window.Step();
            manager.LoadLevel(level);
            for (int i = 0; i < 40 && Loaded is null; i++) Window.Step();
            Assert.NotNull(Loaded);
        }

        public void Dispose()
        {
            EventDispatch.RemoveAllListener(_owner);
            TearDownScene(Window);
            World.Dispose();
            Window.Dispose();
        }

        /// <summary>The level opens on the figure-eight overlay; a touch dismisses it and starts play.</summary>
        public void DismissOverlay()
        {
            for (int i = 0; i < 30 && !Popups.IsActive<FigureEightPopup>(); i++) Window.Step();
            Assert.True(Popups.IsActive<FigureEightPopup>(), "the opening overlay");
            Assert.Equal(GameState.Waiting, Controller.CurrentState);
            Popups.GetPopUp<FigureEightPopup>()!.Hide();
            Assert.Equal(GameState.Playing, Controller.CurrentState);
        }

        /// <summary>Drives the hole from where it spawned through the given points of the map.</summary>
        public void Drive(params Vector3[] points)
        {
            var script = Hole.GameObject.AddComponent<PathDriver>();
            script.Step = 0.12f;
            script.Path = [Hole.Transform.Position, .. points];
        }
    }

    /// <summary>Disposes the game's entity world with the test.</summary>
    private sealed class GameWorldHandle(Zembrook.Engine.Entities.World world) : IDisposable
    {
        public void Dispose() => world.Dispose();
    }

    /// <summary>Takes the scene's objects down so their disable hooks unregister from the process-wide event bus.</summary>
    internal static void TearDownScene(TestWindow window)
    {
        var scenes = window.Host.Runtime.Scenes;
        foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
            EngineObject.DestroyImmediate(root);
    }

    private static int Count(Screenshot shot, int x0, int y0, int x1, int y1, Func<EColor, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(shot[x, y])) n++;
        return n;
    }

    [Fact]
    public void Playing_a_destroy_level_fills_the_bar_from_the_eaten_city()
    {
        using var level = new Level("City_DM100");
        var overlay = level.Window.Capture("hud-level-overlay");
        level.DismissOverlay();
        level.Drive(new Vector3(0, 0, 0), new Vector3(12, 0, 12), new Vector3(-12, 0, 12), new Vector3(-12, 0, -12));
        level.Window.Step(300);
        var shot = level.Window.Capture("hud-level-destroy");

        Assert.Equal(LevelWinRequire.DestroyMap, level.Hud.CurrentMode);
        Assert.True(level.Hud._progressBarContainer!.ActiveSelf);
        Assert.True(level.Controller.CollectedExp > 0f, "the hole should have eaten part of the city");
        Assert.True(level.Hud.CurrentDestroyedPercent > 0f, "the stars should have carried the eaten share into the bar");
        Assert.Equal(GameplayUI.FormatTime(level.Controller.RemainingTime), level.Hud._timerText!.Value);
        // the first level: its hint is still up after five seconds, and there is no settings button
        Assert.True(level.Hud._tutorial!.ActiveSelf);
        Assert.False(level.Hud._settingsButton!.ActiveSelf);
        // the timer's white digits on its dark panel, top centre
        Assert.True(Count(shot, 220, 30, 330, 80, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 80, "countdown digits");
        // the opening overlay had its hand and dotted track over the city
        Assert.True(Count(overlay, 100, 560, 440, 760, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 200, "the figure eight");
    }

    [Fact]
    public void Playing_a_collect_level_shows_one_tile_per_required_type()
    {
        using var level = new Level("CollectCity_Fruits");
        level.DismissOverlay();
        level.Drive(new Vector3(0, 0, 0), new Vector3(-12, 0, 12), new Vector3(12, 0, 12), new Vector3(12, 0, -12));
        level.Window.Step(420);
        level.Window.Capture("hud-level-collect");

        Assert.True(level.Hud._tutorial!.ActiveSelf, "the first collect level shows its hint for ten seconds");
        var required = level.Loaded!.CollectRequirements.Where(r => r.CollectDefinition is not null).Select(r => r.CollectDefinition!.CollectType).Distinct().ToList();
        Assert.NotEmpty(required);
        Assert.Equal(LevelWinRequire.Collect, level.Hud.CurrentMode);
        Assert.True(level.Hud._collectItemsContainer!.GameObject.ActiveSelf);
        foreach (var type in required)
        {
            var req = level.Loaded.CollectRequirements.Last(r => r.CollectDefinition?.CollectType == type);
            var collected = level.Controller.CollectCounts?.GetValueOrDefault(type) ?? 0;
            if (collected >= req.Count) continue; // a finished tile may already have spun away
            var tile = level.Hud.GetObjectiveFrame(type);
            Assert.NotNull(tile);
            Assert.Equal(Math.Max(0, req.Count - collected).ToString(System.Globalization.CultureInfo.InvariantCulture), tile!._amountText!.Value);
        }
    }
}
