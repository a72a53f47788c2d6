using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.World;
using EColor = Zembrook.Engine.Color;
using FIAMPopup = Vexlar.KesmoLib.Runtime.Services.FIAMPopup;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>A campaign dropped into the inbox of a running game: its popup in the window, and its button's action.</summary>
public sealed class MessageWindowTests
{
    [Fact]
    public void A_message_file_in_the_inbox_shows_its_popup_and_its_button_opens_the_link()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        TestWindow.ResetRenderState();
        var data = Path.Combine(Path.GetTempPath(), "zembrook-message-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // a returning player, so the game goes home
        var record = JsonSerializer.Serialize(new { SecuredData = new { CurrentLevel = 3 } });
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(new { strings = new Dictionary<string, string> { ["ZEMBROOK_USER_DATA"] = record } }));
        using var host = new WindowHost(new HostOptions { Width = TestWindow.Width, Height = TestWindow.Height, Hidden = true, DataDirectory = data, FixedFrameSeconds = 1.0 / 60.0 });
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        host.AddPass(new SceneDrawPass());
        using var ui = new UiDrawPass();
        host.AddPass(ui);
        StartupHooks.ResetStatics();
        StartupHooks.BeforeFirstScene();
        Sdks.Reset();
        using var world = GameWorld.CreateDefault();
        GameScenes.Register();
        var opened = new List<string>();
        try
        {
            host.Runtime.Scenes.LoadImmediately(GameScenes.Bootstrap);
            for (int i = 0; i < 60 * 40 && !(host.Runtime.Scenes.Active.Name == GameScenes.Home && EngineObject.FindObjectOfType<LoadingController>() is null); i++) host.Step();
            Assert.Equal(GameScenes.Home, host.Runtime.Scenes.Active.Name);
            Sdks.Urls.Opener = opened.Add;

            File.WriteAllText(Path.Combine(MessagePlugin.InboxPath, "spring.json"), JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["Type"] = "Modal", ["CustomData__CampaignName"] = "spring", ["Title"] = "Spring sale", ["Body"] = "Every skin half price this week.",
                ["ButtonText"] = "Open", ["CustomData__OkAction"] = "OpenURL:https://example.com/spring", ["CustomData__CloseAction"] = "Dismiss",
            }));
            for (int i = 0; i < 60 * 10 && !(FIAMPopup.UI is { IsInteractable: true }); i++) host.Step();
            Assert.True(FIAMPopup.UI is { IsInteractable: true }, "the message popup did not come up");
            Assert.Equal("Spring sale", FIAMPopup.UI!.TitleText);
            Assert.True(File.Exists(Path.Combine(MessagePlugin.InboxPath, MessagePlugin.ProcessedFolder, "spring.json")));

            var shot = TestWindow.CaptureHost(host, "message-popup");
            // the white card in the middle and its red OK button near the card's foot
            Assert.True(Near(shot[270, 420], EColor.White, 0.05f), $"no card in the middle: {shot[270, 420]}");
            var red = new EColor(0.9f, 0.22f, 0.25f);
            int reds = 0;
            for (int y = 590; y < 640; y += 2) for (int x = 180; x < 360; x += 2) if (Near(shot[x, y], red, 0.08f)) reds++;
            Assert.True(reds > 300, $"no red OK button ({reds} pixels)");

            // a finger on the OK button (pointer positions count from the bottom of the window)
            var hit = Zembrook.Engine.Ui.UiSystem.Current.RaycastNow(new Vector2(270f, 960f - 615f));
            Assert.True(hit?.Name == "Ok", "the press lands on " + hit?.Name + " / " + hit?.Transform.Parent?.Name);
            Input.PointerDownAt(new Vector2(270f, 960f - 615f));
            host.Step();
            Input.PointerUpAt(new Vector2(270f, 960f - 615f));
            for (int i = 0; i < 30; i++) host.Step();
            Assert.Equal(["https://example.com/spring"], opened);
            Assert.False(FIAMPopup.UI.IsModalActive);
            Assert.Contains(File.ReadAllLines(EventLog.PathInDataFolder), l => l.Contains("\"sink\":\"fiam_plugin\"") && l.Contains("onOk"));
        }
        finally
        {
            var scenes = host.Runtime.Scenes;
            foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
                EngineObject.DestroyImmediate(root);
            TestWindow.ResetRenderState();
            RemoteConfigManager.ResetStatic();
            ContentAssets.ReleaseAll();
            Sdks.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Near(EColor c, EColor want, float tolerance)
        => MathF.Abs(c.R - want.R) <= tolerance && MathF.Abs(c.G - want.G) <= tolerance && MathF.Abs(c.B - want.B) <= tolerance;
}
