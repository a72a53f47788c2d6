using System.Text.Json;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Desktop.Tests.Home;

/// <summary>The home scene drawn in the real window: the home tab with its card and miniature, a red dot on the bar, the profile and the settings.</summary>
public sealed class HomeWindowTests
{
    private static readonly (byte, byte, byte) PlayGreen = (0x3C, 0xC8, 0x50);
    private static readonly (byte, byte, byte) CardFill = (0xFF, 0xF7, 0xE6);
    private static readonly (byte, byte, byte) CardAccent = (0x6A, 0x4C, 0xE0);
    private static readonly (byte, byte, byte) DotRed = (0xF2, 0x2B, 0x3A);
    private static readonly (byte, byte, byte) SwitchGreen = (0x3C, 0xC8, 0x50);
    private static readonly (byte, byte, byte) PopupCard = (0xFF, 0xF7, 0xE6);

    /// <summary>Takes the home picture, then opens the profile and the settings in turn and pictures each.</summary>
    private sealed class Director : Behaviour
    {
        public string Dir = "";

        protected override void Update()
        {
            var popups = PopUpManager.Instance!;
            switch (Time.FrameCount)
            {
                case 60: ScreenCapture.CaptureScreenshot(Path.Combine(Dir, "home.png")); break;
                case 64: EngineObject.FindObjectOfType<HomePopUp>()!._profileButton!.Click(); break;
                case 110: ScreenCapture.CaptureScreenshot(Path.Combine(Dir, "profile.png")); break;
                case 114: popups.HideAll(); break;
                case 140: EngineObject.FindObjectOfType<HomePopUp>()!._settingsButton!.Click(); break;
                case 186: ScreenCapture.CaptureScreenshot(Path.Combine(Dir, "settings.png")); break;
                case 190: popups.GetPopUp<SettingsPopUp>()!._creditButton!.Click(); break;
                case 236: ScreenCapture.CaptureScreenshot(Path.Combine(Dir, "credits.png")); break;
                case 240: popups.HideAll(); break;
                case 262: popups.Show<FeedbackPopUp>(); break;
                case 268: popups.GetPopUp<FeedbackPopUp>()?._feedbackInputField!.Value = "The new city is lovely!"; break;
                case 310: ScreenCapture.CaptureScreenshot(Path.Combine(Dir, "feedback.png")); break;
            }
        }
    }

    [Fact]
    public void Home_shows_the_level_card_the_miniature_a_red_dot_the_profile_and_the_settings()
    {
        var dir = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR") is { Length: > 0 } shots
            ? Path.Combine(shots, "home")
            : Path.Combine(Path.GetTempPath(), "zembrook-home-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        WriteSave(data, level: 4);
        StartupHooks.ResetStatics();
        using var log = Log.Capture();
        using (var host = new WindowHost(new HostOptions { Width = 540, Height = 960, Frames = 320, FixedFrameSeconds = 1.0 / 60.0, ScreenshotPath = Path.Combine(dir, "last.png"), DataDirectory = data }))
        {
            host.AddPass(new SceneDrawPass());
            host.AddPass(new UiDrawPass());
            GameScenes.Register();
            GameScenes.CreatePersistentManagers();
            Zembrook.Platform.ServicesSettings.Current.Feedback.RecipientEmail = "support@zembrook.example";
            host.Runtime.Scenes.LoadImmediately(GameScenes.Home);
            var director = new GameObject("Director").AddComponent<Director>();
            director.Dir = dir;
            EngineObject.DontDestroyOnLoad(director.GameObject);
            host.Run();
            var scenes = host.Runtime.Scenes;
            foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
                EngineObject.DestroyImmediate(root);
        }
        StartupHooks.ResetStatics();
        File.WriteAllLines(Path.Combine(dir, "log.txt"), log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Level + " " + e.Message));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);

        var home = PixelImage.Load(Path.Combine(dir, "home.png"));
        Assert.True(Near(PlayGreen, At(home, 540, 420), 14), "no Play button");
        // the level card: its fill near its lower left corner, its purple banner and frame
        Assert.True(Near(CardFill, At(home, 140, 1190), 14), $"no level card: {At(home, 140, 1190)}");
        Assert.True(CountIn(home, 100, 1150, 980, 1680, c => Near(CardAccent, c, 24)) > 200, "no banner or frame in the card's colours");
        // the miniature: warm building colours in the middle, where only the blue backdrop and the shine would be
        Assert.True(CountIn(home, 200, 560, 880, 1120, c => c.Item1 > c.Item3 + 40) > 150, "no buildings on the turntable");
        // a red dot on the shop's tab (its free deals), none on the skins' tab
        Assert.True(Near(DotRed, At(home, 186, 186), 30), $"no red dot on the shop tab: {At(home, 186, 186)}");
        Assert.False(Near(DotRed, At(home, 402, 186), 30), "a red dot on the skins tab");

        var profile = PixelImage.Load(Path.Combine(dir, "profile.png"));
        Assert.True(Near(PopupCard, At(profile, 540, 1000), 14), "no profile card");
        // ten colour buttons in the grid, each its own colour, and faces in the emote grid
        Assert.True(CountIn(profile, 220, 740, 860, 990, c => c.Item1 > 200 && c.Item2 < 140 && c.Item3 < 140) > 20, "no red colour button");
        Assert.True(CountIn(profile, 220, 740, 860, 990, c => c.Item3 > 200 && c.Item1 < 140) > 20, "no blue colour button");
        Assert.True(CountIn(profile, 150, 420, 930, 610, c => c.Item1 < 60 && c.Item2 < 60 && c.Item3 < 60) > 20, "no emote faces");

        var settings = PixelImage.Load(Path.Combine(dir, "settings.png"));
        // the card holds the switches, credits and feedback (a support address is set): 920 units, centred
        Assert.True(Near(SwitchGreen, At(settings, 680, 1100), 16), $"the sound switch is not on: {At(settings, 680, 1100)}");
        Assert.True(Near(SwitchGreen, At(settings, 680, 950), 16), $"the vibration switch is not on: {At(settings, 680, 950)}");
        Assert.True(Near(PopupCard, At(settings, 540, 560), 14), $"no settings card: {At(settings, 540, 560)}");

        // the credits' authors in yellow on the card, and the feedback form's text box with the player's words
        var credits = PixelImage.Load(Path.Combine(dir, "credits.png"));
        Assert.True(CountIn(credits, 150, 300, 930, 1600, c => c.Item1 > 200 && c.Item2 > 200 && c.Item3 < 90) > 30, "no credited authors");
        var feedback = PixelImage.Load(Path.Combine(dir, "feedback.png"));
        Assert.True(Near((0xFF, 0xFF, 0xFF), At(feedback, 540, 900), 6), "no text box");
        Assert.True(CountIn(feedback, 180, 1000, 900, 1200, c => c.Item1 < 60 && c.Item2 < 60 && c.Item3 < 60) > 20, "no typed text");
        // ten characters and more: the send button is live
        Assert.True(Near((0x52, 0xCC, 0x61), At(feedback, 400, 546), 24), $"the send button is not enabled: {At(feedback, 400, 546)}");
    }

    private static void WriteSave(string dataDir, int level)
    {
        var record = JsonSerializer.Serialize(new { SecuredData = new { CurrentLevel = level } });
        var prefs = JsonSerializer.Serialize(new { strings = new Dictionary<string, string> { ["ZEMBROOK_USER_DATA"] = record } });
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), prefs);
    }

    // canvas 1080 x 1920 (y up) drawn at half size into the window (y down)
    private static (byte, byte, byte) At(PixelImage img, float cx, float cy)
    {
        var c = img[(int)(cx * img.Width / 1080f), Math.Min(img.Height - 1, (int)((1920f - cy) * img.Height / 1920f))];
        return (c.Item1, c.Item2, c.Item3);
    }

    private static int CountIn(PixelImage img, float x0, float y0, float x1, float y1, Func<(byte, byte, byte), bool> pred)
    {
        var n = 0;
        for (float y = y0; y <= y1; y += 2)
            for (float x = x0; x <= x1; x += 2)
                if (pred(At(img, x, y))) n++;
        return n;
    }

    private static bool Near((byte, byte, byte) want, (byte, byte, byte) got, int tolerance) =>
        Math.Abs(want.Item1 - got.Item1) <= tolerance && Math.Abs(want.Item2 - got.Item2) <= tolerance && Math.Abs(want.Item3 - got.Item3) <= tolerance;
}
