using Drapewise;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;

namespace Zembrook.Desktop.Tests.Startup;

/// <summary>The curtain drawn in the real window while "Home" switches to a level.</summary>
public sealed class CurtainWindowTests
{
    private static readonly (byte, byte, byte) CurtainTint = (0x2B, 0x1E, 0x5C);
    private static readonly (byte, byte, byte) HomeBackdrop = (0x3A, 0x8E, 0xE6);

    /// <summary>Asks for the level a few frames in and takes pictures while the curtain closes, when it is closed, and at the end.</summary>
    private sealed class Director : Behaviour
    {
        public string Dir = "";
        private double _requestedAt = -1;
        private long _cutFrame = -1;
        private bool _midTaken, _closedTaken;

        protected override void Update()
        {
            if (Time.FrameCount == 10)
            {
                _requestedAt = Time.RealtimeSinceStartupAsDouble;
                var controller = SceneController.Instance!;
                controller.LoadToGameplay();
                controller._transitionManager!.onTransitionCutPointReached += () => _cutFrame = Time.FrameCount;
            }
            if (!_midTaken && _requestedAt >= 0 && Time.RealtimeSinceStartupAsDouble - _requestedAt >= 0.5)
            {
                _midTaken = true;
                ScreenCapture.CaptureScreenshot(Path.Combine(Dir, "closing.png"));
            }
            if (!_closedTaken && _cutFrame >= 0 && Time.FrameCount >= _cutFrame + 2)
            {
                _closedTaken = true;
                ScreenCapture.CaptureScreenshot(Path.Combine(Dir, "closed.png"));
            }
        }
    }

    [Fact]
    public void The_curtain_slides_shut_over_home_covers_the_switch_and_opens_on_the_level()
    {
        var dir = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR") is { Length: > 0 } shots
            ? Path.Combine(shots, "curtain")
            : Path.Combine(Path.GetTempPath(), "zembrook-curtain-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        StartupHooks.ResetStatics();
        using (var host = new WindowHost(new HostOptions { Width = 540, Height = 960, Frames = 420, ScreenshotPath = Path.Combine(dir, "level.png"), DataDirectory = Path.Combine(dir, "data"), FixedFrameSeconds = 1.0 / 60.0 }))
        {
            host.AddPass(new SceneDrawPass());
            host.AddPass(new UiDrawPass());
            // the game's entity world, as the program makes it: the level scene builds into it
            using var world = Zembrook.Town.GameWorld.CreateDefault();
            GameScenes.Register();
            GameScenes.CreatePersistentManagers();
            host.Runtime.Scenes.LoadImmediately(GameScenes.Home);
            var director = new GameObject("Director").AddComponent<Director>();
            director.Dir = dir;
            EngineObject.DontDestroyOnLoad(director.GameObject);
            host.Run();
            // the level's objects come down so that their hooks leave the process-wide event bus
            var scenes = host.Runtime.Scenes;
            foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
                EngineObject.DestroyImmediate(root);
        }
        Transition.ResetStatic();

        var closing = PixelImage.Load(Path.Combine(dir, "closing.png"));
        var closed = PixelImage.Load(Path.Combine(dir, "closed.png"));
        var level = PixelImage.Load(Path.Combine(dir, "level.png"));
        // half way the curtain's panels cover the sides and home still shows in the middle
        Assert.True(Share(closing, CurtainTint) > 0.2, "no curtain while closing");
        Assert.False(Near(CurtainTint, closing[closing.Width / 2, closing.Height / 2]), "home already hidden while closing");
        Assert.True(Share(closing, HomeBackdrop) > 0.01, "home's backdrop already hidden while closing");
        Assert.True(Near(CurtainTint, closing[5, 480]), "the left side is not covered first");
        // at the cut the whole screen is curtain
        Assert.True(Share(closed, CurtainTint) > 0.97, $"the closed curtain covers only {Share(closed, CurtainTint):P0}");
        // and in the end the level is on screen with no curtain left
        Assert.True(Share(level, CurtainTint) < 0.01, "the curtain did not go");
        Assert.True(Share(level, HomeBackdrop) < 0.01, "home is still on screen");
    }

    private static bool Near((byte, byte, byte) want, (byte R, byte G, byte B, byte A) got) =>
        Math.Abs(want.Item1 - got.R) <= 10 && Math.Abs(want.Item2 - got.G) <= 10 && Math.Abs(want.Item3 - got.B) <= 10;

    private static double Share(PixelImage img, (byte, byte, byte) colour)
    {
        int hit = 0, all = 0;
        for (int y = 0; y < img.Height; y += 6)
            for (int x = 0; x < img.Width; x += 6)
            {
                all++;
                if (Near(colour, img[x, y])) hit++;
            }
        return (double)hit / all;
    }
}
