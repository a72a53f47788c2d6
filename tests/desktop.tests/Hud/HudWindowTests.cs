/*
 * Checks the level HUD by running scripted levels in a real window and reading back pixels and HUD
 * state. Each test describes a map, builds a Level around it, raises game events between stepped
 * frames, captures a picture and asserts on it. Level owns the window and the scene, and its
 * constructor returns with the game already started, so a test only has to play its events. Pixel
 * checks count colour matches inside a rectangle or sample along a line projected through the
 * camera, with limits loose enough to allow for lighting and smoothed edges.
 */
using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Hud;

/// <summary>
/// The level HUD in the real window over a small city: a scripted level (its controller counting down, experience,
/// kills and collectables raised as the level's events) and the frame checked by its pixels.
/// </summary>
public sealed class HudWindowTests
{
    private static readonly EColor Ground = EColor.FromBytes(0x7C, 0xC4, 0x6A);

    /// <summary>
    /// One window with its city, hole, bots, HUD and controller. Tests hold it in a using
    /// declaration, so the scene is taken down even when an assertion fails.
    /// </summary>
    private sealed class Level : IDisposable
    {
        public readonly TestWindow Window = new(fixedFrames: true);
        public GameplayUI Hud = null!;
        public GameplayController Controller = null!;
        public MainHoleController Hole = null!;

        /// <summary>
        /// The order matters: the hole and the listed bots exist before the HUD is created, and the
        /// controller has its hole and map before the first frame.
        /// </summary>
        public Level(MapDataSO map)
        {
            Window.Host.AddPass(new UiDrawPass());
            Sprites.BuildAll();
            UserData.Instance.CurrentLevel = 3;
            TestWindow.AddCamera(new Vector3(0, 26, -18), new Vector3(0, 0, 3), EColor.FromBytes(0x8E, 0xC9, 0xF0));
            TestWindow.AddSun(new Vector3(55, -30, 0));
            TestWindow.AddMesh("Ground", Meshes.Get(Meshes.Plane)!, TestWindow.Lit(Ground), Vector3.Zero, new Vector3(80, 1, 80));
            EColor[] palette = [EColor.FromBytes(0xF2, 0x5C, 0x54), EColor.FromBytes(0x4F, 0x9D, 0xE8), EColor.FromBytes(0xF7, 0xD3, 0x3B), EColor.FromBytes(0xA8, 0x6C, 0xE0), EColor.FromBytes(0xF2, 0x8C, 0x28)];
            for (int i = 0; i < 30; i++)
            {
                // Heights cycle through five values from 1.5 to 6.3. The centre is set at half the
                // height so that each block stands on the ground.
                float h = 1.5f + i % 5 * 1.2f;
                // Six columns with X from -12.5 to 12.5 and five rows with Z from 4 to 24; i / 6
                // is an integer division that gives the row.
                var at = new Vector3((i % 6 - 2.5f) * 5f, h / 2f, (i / 6) * 5f + 4f);
                // Keeps the space before the hole at the origin open. Only blocks 2 and 3 (X of
                // -2.5 and 2.5, Z of 4) are dropped, which leaves 28; the next row starts at Z 9.
                if (MathF.Abs(at.X) < 3f && at.Z < 7f) continue;
                TestWindow.AddMesh("Block " + i, Meshes.Get(Meshes.Cube)!, TestWindow.Lit(palette[i % palette.Length]), at, new Vector3(3f, h, 3f));
            }
            var hole = TestWindow.AddMesh("PlayerHole", Meshes.Get(Meshes.Disc)!, TestWindow.Lit(EColor.FromBytes(0x12, 0x0C, 0x22), Shader.Unlit), new Vector3(0, 0.02f, 0), new Vector3(4, 1, 4));
            Hole = hole.GameObject.AddComponent<MainHoleController>();

            var bots = new GameObject("BotManager").AddComponent<BotManager>();
            // The first two bots stand far outside the camera's view and the third near the hole,
            // inside it. The destroy test counts on this when it expects exactly two arrows.
            foreach (var (at, level) in new[] { (new Vector3(60, 0.02f, 10), 1), (new Vector3(-45, 0.02f, -40), 3), (new Vector3(6, 0.02f, 12), 0) })
            {
                var disc = TestWindow.AddMesh("Bot", Meshes.Get(Meshes.Disc)!, TestWindow.Lit(EColor.FromBytes(0x2A, 0x10, 0x40), Shader.Unlit), at, new Vector3(3, 1, 3));
                var bot = disc.GameObject.AddComponent<BotController>();
                bot.currentLevel = level;
                bots.ActiveBots.Add(bot);
            }

            PopUpManager.Create();
            Hud = GameplayUI.Create();
            Controller = new GameObject("GameplayController").AddComponent<GameplayController>();
            Controller.playerHole = Hole;
            Controller.CurrentLevelConfig = map;
            // Gives the finished scene one frame before the game starts.
            Window.Step();
            Controller.StartGame(map);
        }

        public void Dispose()
        {
            // The scene goes first, while the window it was built in still exists.
            LevelHudWindowTests.TearDownScene(Window);
            Window.Dispose();
        }
    }

    private static void Raise(GameEvent key) => EventDispatch.Dispatch(key);

    private static void Raise<T>(GameEvent<T> key, T payload) => EventDispatch.Dispatch(key, payload);

    /// <summary>
    /// Counts matching pixels in window coordinates. x1 and y1 are excluded, so 200, 20, 340, 90
    /// covers 140 by 70 pixels.
    /// </summary>
    private static int Count(Screenshot shot, int x0, int y0, int x1, int y1, Func<EColor, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(shot[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Channels run from 0 to 1. The unlit red of the city blocks has a green of about 0.36 and
    /// just misses the limit.
    /// </summary>
    private static bool Reddish(EColor c) => c.R > 0.7f && c.G < 0.35f && c.B < 0.35f;
    /// <summary>
    /// The green limit separates yellow from orange: the palette's unlit yellow has 0.83 and
    /// passes, its orange has 0.55 and fails.
    /// </summary>
    private static bool Yellowish(EColor c) => c.R > 0.8f && c.G > 0.65f && c.B < 0.4f;

    [Fact]
    public void A_destroy_level_shows_its_timer_bar_numbers_stars_kill_banner_and_arrows()
    {
        // With a limit of 29.6 seconds the test expects the low-time warning to be on by the
        // capture, 70 frames in.
        var map = new MapDataSO
        {
            mapName = "City_DM30", WinCondition = LevelWinRequire.DestroyMap, destroyMapPercent = 0.8f, totalExp = 1000,
            TimeLimitSeconds = 29.6f,
            HoleLevelConfig = new HoleLevelConfigSO { Levels = [new(1, 0f, 5f, 20f, false), new(2, 0.5f, 5f, 30f, false), new(3, 0.9f, 5f, 40f, false), new(4, 1f, 5f, 40f, false)] },
        };
        using var level = new Level(map);
        var w = level.Window;
        float exp = 0f;
        // Experience grows by 7 a frame to 490 of the map's 1000. The controller is given each
        // gain, while the score event carries the running total.
        for (int f = 0; f < 70; f++)
        {
            exp += 7f;
            level.Controller.Experience.Record(0f, 0f, 7f);
            // Raised on ten frames, 0 to 63; the last one carries 448, so the bar is fed in jumps
            // and not on every frame.
            if (f % 7 == 0) Raise(GameEvents.ScoreGainUpdated, exp);
            // Two kills 12 frames apart. The second is followed by 18 steps before the capture,
            // and a banner must still be active then.
            if (f == 40 || f == 52) Raise(GameEvents.BotEliminated, null!);
            w.Step();
        }
        var shot = w.Capture("hud-destroy-level");

        // timer panel at the top in the warning red, the bar's yellow fill below it
        Assert.True(level.Hud.IsWarningTime, "the warning should be on");
        Assert.True(Count(shot, 200, 20, 340, 90, Reddish) > 60, "red countdown digits");
        Assert.True(level.Hud.CurrentDestroyedPercent > 0.2f, $"the bar should have caught up: {level.Hud.CurrentDestroyedPercent}");
        Assert.True(Count(shot, 110, 110, 300, 140, Yellowish) > 400, "the bar's fill");
        // two off-screen bots have arrows, the one in view has none
        Assert.Equal(2, level.Hud.GetComponentsInChildren<BotOffScreenIndicator>().Count(i => i.IsShown));
        Assert.True(level.Hud.GetComponentInChildren<KillBannerController>()!.ActiveBanner is not null, "the second kill's banner");
    }

    [Fact]
    public void A_collect_level_shows_its_objective_tiles_counting_down_and_particles_flying_to_them()
    {
        var map = new MapDataSO
        {
            mapName = "Collect_Fruit", WinCondition = LevelWinRequire.Collect, TimeLimitSeconds = 95f,
            CollectRequirements =
            [
                new() { CollectDefinition = new() { CollectType = CollectType.Apple, Icon = "Icons/Collect/Apple" }, Count = 5 },
                new() { CollectDefinition = new() { CollectType = CollectType.Banana, Icon = "Icons/Collect/Banana" }, Count = 3 },
                new() { CollectDefinition = new() { CollectType = CollectType.Watermelon, Icon = "Icons/Collect/Watermelon" }, Count = 2 },
            ],
        };
        using var level = new Level(map);
        var w = level.Window;
        // Three apples and two bananas are collected, so 5, 3 and 2 become 2, 1 and 2. The last
        // apple and banana come 10 and 8 steps before the capture, and the amounts must already
        // include them.
        for (int f = 0; f < 60; f++)
        {
            if (f is 5 or 20 or 50) Raise(GameEvents.CollectObjectCollected, CollectType.Apple);
            if (f is 30 or 52) Raise(GameEvents.CollectObjectCollected, CollectType.Banana);
            w.Step();
        }
        var shot = w.Capture("hud-collect-level");

        Assert.Equal(2, level.Hud.GetObjectiveFrame(CollectType.Apple)!.Amount);
        Assert.Equal(1, level.Hud.GetObjectiveFrame(CollectType.Banana)!.Amount);
        Assert.Equal(2, level.Hud.GetObjectiveFrame(CollectType.Watermelon)!.Amount);
        // The limit of 95 seconds reads 01:35. Leaving out the last digit accepts 01:30 to 01:39,
        // so the check does not hang on rounding or on the exact time played.
        Assert.StartsWith("01:3", level.Hud._timerText!.Value);
        // the apple tile's red disc sits left of the banana's yellow one under the timer
        Assert.True(Count(shot, 60, 120, 270, 220, Reddish) > 300, "the apple tile");
        // This rectangle overlaps the apple's between x 200 and 270; the colour test keeps the two
        // tiles apart.
        Assert.True(Count(shot, 200, 120, 340, 220, Yellowish) > 300, "the banana tile");
    }

    [Fact]
    public void After_the_end_object_popup_a_strip_of_arrows_leads_from_the_hole_to_the_end_object()
    {
        var map = new MapDataSO
        {
            mapName = "City_DMEndObject", WinCondition = LevelWinRequire.DestroyMapWithEndObject, destroyMapPercent = 0.8f,
            endObjectEatPercent = 0.5f, totalExp = 1000, TimeLimitSeconds = 90f,
        };
        using var level = new Level(map);
        var w = level.Window;
        var target = new Vector3(-14, 0, 16);
        // The target is announced first. The popup is then closed without a click, by calling the
        // HUD's handler directly and raising the dismissal event, and 60 frames follow for the
        // guide to appear.
        Raise(GameEvents.EndObjectActivated, target);
        level.Hud.OnPopupEatEndObjectHide();
        Raise(GameEvents.EndObjectPopupDismissed);
        w.Step(60);
        var shot = w.Capture("hud-end-object-guide");

        // No frame is stepped after the capture, so the camera still projects world points to
        // where they are in the picture.
        var cam = Camera.Main!;
        bool Orange(EColor c) => c.R > 0.85f && c.G > 0.4f && c.G < 0.7f && c.B < 0.3f;
        bool White(EColor c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;
        int orange = 0, white = 0;
        // along the strip, between the hole's rim and the end object
        for (float k = 0.25f; k <= 0.9f; k += 0.01f)
        {
            var p = Vector3.Lerp(new Vector3(0, 0.06f, 0), target with { Y = 0.06f }, k);
            var c = shot.At(cam.WorldToScreenPoint(p));
            if (Orange(c)) orange++;
            if (White(c)) white++;
        }
        // More than 10 of the samples must be orange but a single white one is enough, as the
        // chevrons cover only part of the line.
        Assert.True(orange > 10, $"the strip's orange: {orange}");
        Assert.True(white > 0, $"the strip's chevrons: {white}");
        Assert.True(level.Hud._eatTheTowerRequireUi!.GameObject.ActiveSelf, "the eat-the-tower badge");
    }
}
