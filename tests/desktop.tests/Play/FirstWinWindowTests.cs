/*
 * Boots the program through its bootstrap scene, steers the hole along a spiral until the first
 * level is won, and checks both the picture and the preference file. A listener on the win event
 * keeps the result, whose coin rewards are later added to the starting balance and compared with
 * what was saved. The helpers at the end step frames until a condition holds, match colours
 * loosely and read the save back from disk. Much of the state touched is static, so it is reset
 * before the run and again in the cleanup.
 */
using System.Numerics;
using System.Text.Json;
using Drapewise;
using Raylib_cs;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Startup;
using Zembrook.Town;
using Camera = Zembrook.Engine.Rendering.Camera;
using Color = Zembrook.Engine.Color;
using ScreenCapture = Zembrook.Engine.Rendering.ScreenCapture;

namespace Zembrook.Desktop.Tests.Play;

/// <summary>A new player's first level, started the way the program starts, played in the window until it is won.</summary>
public sealed class FirstWinWindowTests
{
    /// <summary>
    /// Colours a capture is searched for; a piece may be drawn a little lighter or darker and still
    /// count, within the tolerance of Near.
    /// </summary>
    private static readonly Color[] Confetti =
    [
        Color.FromBytes(0xFF, 0x4F, 0x6D), Color.FromBytes(0xFF, 0xC8, 0x2E), Color.FromBytes(0x3C, 0xD0, 0x70),
        Color.FromBytes(0x2F, 0x9B, 0xFF), Color.FromBytes(0xB0, 0x6C, 0xFF), Color.FromBytes(0xFF, 0x8A, 0x2B),
    ];

    [Fact]
    public void The_first_level_is_won_under_confetti_and_its_coins_reach_the_preference_file()
    {
        TestWindow.ResetRenderState();
        var data = Path.Combine(Path.GetTempPath(), "zembrook-first-win-" + Guid.NewGuid().ToString("N"));
        StartupHooks.ResetStatics();
        EmptyBootstrapLoader.ResetStatic();
        Transition.ResetStatic();
        // Serves only as the key under which the listener is added and later removed.
        var owner = new object();
        GameOverData? won = null;
        EventDispatch.AddListener(owner, result => won = result, GameEvents.GameWon);
        // every frame is one 60th of a second of game and real time, however long the machine takes to draw it
        var host = new WindowHost(new HostOptions { Width = TestWindow.Width, Height = TestWindow.Height, Hidden = true, DataDirectory = data, FixedFrameSeconds = 1.0 / 60.0 });
        try
        {
            // Checked first, so a machine that cannot open a window fails with a clear message and
            // not somewhere in the drawing.
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            host.AddPass(new SceneDrawPass());
            host.AddPass(new UiDrawPass());
            StartupHooks.BeforeFirstScene();
            // Declared inside the try block, so the world is disposed before the cleanup in the
            // finally block begins.
            using var world = GameWorld.CreateDefault();
            GameScenes.Register();
            host.Runtime.Scenes.LoadImmediately(GameScenes.Bootstrap);

            // Both conditions are needed: the controller is used right after this, and play cannot
            // be started before the overlay is there to hide.
            Step(host, () => GameplayController.Instance is not null && PopUpManager.Instance?.IsActive<FigureEightPopup>() == true, 60 * 30, "the first level's opening overlay");
            var gc = GameplayController.Instance!;
            PopUpManager.Instance!.GetPopUp<FigureEightPopup>()!.Hide();
            Step(host, () => gc.CurrentState == GameState.Playing, 120, "play started");
            Assert.Equal("City_DM100", gc.CurrentLevelConfig!.mapName);
            var coinsAtStart = gc.InitialCoin;
            // Ties the balance in memory to the one on disk, so the later comparison with the file
            // measures only what the win added.
            Assert.Equal(coinsAtStart, SavedCoins(data));

            var hole = gc.PlayerHole!;
            var cam = Camera.Main!;
            var finger = new RouteFinger(RouteFinger.Spiral(22f, 3f), new Vector2(270f, 300f), 120f);
            // Up to 7200 frames, two minutes of game time. The loop ends on any state other than
            // Playing, a loss included, so the assertion after it decides whether the level was
            // won.
            for (int i = 0; i < 60 * 120 && gc.CurrentState == GameState.Playing; i++)
            {
                // Steering comes before the step so that the frame about to run sees the new
                // finger position.
                finger.Steer(hole, cam);
                host.Step();
            }
            finger.Lift();
            Assert.Equal(GameState.Won, gc.CurrentState);

            // the confetti in full flight
            for (int i = 0; i < 50; i++) host.Step();
            var confetti = gc.confettiParticle!;
            Assert.True(confetti.IsPlaying);
            var shot = WindowShots.Capture(host, "first-win-confetti");
            // Every third pixel in both directions is sampled, about a ninth of the picture, and a
            // sample counts once even if it is near two of the colours.
            int pieces = 0;
            for (int y = 0; y < shot.Height; y += 3)
                for (int x = 0; x < shot.Width; x += 3)
                    if (Confetti.Any(c => Near(c, shot[x, y]))) pieces++;
            Assert.True(pieces > 40, $"only {pieces} confetti-coloured samples on the win");

            Step(host, () => !confetti.IsPlaying, 60 * 5, "the confetti over");
            for (int i = 0; i < 10; i++) host.Step();
            // A result may hold several coin entries, so they are summed; other resources are left
            // out.
            var reward = won!.rewards!.Where(r => r.resourceId == ItemId.Coin).Sum(r => r.amount);
            Assert.True(reward > 0, "the first level rewards coins");
            Assert.Equal(coinsAtStart + reward, SavedCoins(data));
            // The file must already name the second level, before the win screen has been dealt
            // with.
            Assert.Equal(2, SavedLevel(data));

            // the win screen after its reveal, its counters starting from what the player held at the level's start
            Step(host, () => PopUpManager.Instance is { } shown && shown.IsActive<WinPopUp>() && shown.GetPopUp<WinPopUp>() is { Data: not null, Reveal: null }, 60 * 20, "the win screen's reveal");
            for (int i = 0; i < 40; i++) host.Step();
            WindowShots.Capture(host, "first-win-screen");
        }
        finally
        {
            EventDispatch.RemoveAllListener(owner);
            // Scene objects are taken down while the host still exists; disposing the host first
            // would leave them without it.
            LevelWindowCleanup.TearDown(host, data);
            host.Dispose();
            StartupHooks.ResetStatics();
            EmptyBootstrapLoader.ResetStatic();
            Transition.ResetStatic();
            // The log threshold is static too, so it is put at Info for the tests that follow in
            // this process.
            Log.Threshold = LogLevel.Info;
        }
    }

    /// <summary>
    /// The condition is tested before each step and once more at the end, so one that already holds
    /// costs no frames and one met by the very last step still passes. With a bound of 120, at most
    /// 120 frames run.
    /// </summary>
    private static void Step(WindowHost host, Func<bool> until, int bound, string what)
    {
        for (int i = 0; i < bound && !until(); i++) host.Step();
        Assert.True(until(), $"{what} did not happen within {bound} frames");
    }

    /// <summary>
    /// Each channel has to be within 0.12 by itself. For 0xFF, 0x4F, 0x6D, about (1, 0.31, 0.43), a
    /// pixel of (0.9, 0.4, 0.5) matches, while (0.85, 0.31, 0.43) fails on red alone.
    /// </summary>
    private static bool Near(Color want, Color got) =>
        MathF.Abs(want.R - got.R) < 0.12f && MathF.Abs(want.G - got.G) < 0.12f && MathF.Abs(want.B - got.B) < 0.12f;

    // the player's save as the preference store wrote it: the save record's JSON under its key
    private static JsonElement SavedRecord(string dataDir)
    {
        // The file is read anew on every call, so callers see what is on disk at that moment. The
        // save is a JSON string inside the JSON file and is therefore parsed twice; a missing key
        // throws and fails the test.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        var record = prefs.RootElement.GetProperty("strings").GetProperty("ZEMBROOK_USER_DATA").GetString()!;
        // Clone gives an element that does not depend on the lifetime of the document it was
        // parsed from.
        return JsonDocument.Parse(record).RootElement.GetProperty("SecuredData").Clone();
    }

    /// <summary>
    /// A save without a coin entry counts as 0.
    /// </summary>
    private static int SavedCoins(string dataDir) => SavedRecord(dataDir).GetProperty("Items").EnumerateArray()
        .Where(i => i.GetProperty("Id").GetString() == ItemId.Coin).Sum(i => i.GetProperty("Amount").GetInt32());

    private static int SavedLevel(string dataDir) => SavedRecord(dataDir).GetProperty("CurrentLevel").GetInt32();
}
