/*
 * Tests campaign messages from the JSON file in the inbox to the popup on screen. One test drops
 * files into a running game, clicks the button and follows the result through the recorded link
 * and the event log, then shows a campaign with a picture. The other leaves a file before launch
 * and checks that its popup outlives the loading screen. Both advance the game frame by frame,
 * wait on FIAMPopup's state, and only then compare captured pixels, which assume the default
 * window size.
 */
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Town;
using EColor = Zembrook.Engine.Color;
using FIAMPopup = Vexlar.KesmoLib.Runtime.Services.FIAMPopup;

namespace Zembrook.Desktop.Tests.Window;

/// <summary>A campaign dropped into the inbox of a running game: its popup in the window, and its button's action.</summary>
public sealed class MessageWindowTests
{
    [Fact]
    public void A_message_file_in_the_inbox_shows_its_popup_and_its_button_opens_the_link()
    {
        using var game = new GameInWindow(savedLevel: 3); // a returning player, so the game goes home
        var host = game.Host;
        var opened = new List<string>();
        game.UntilScene(GameScenes.Home);
        // Links are collected in a list instead of being opened; this has to be in place before
        // the button is pressed.
        Sdks.Urls.Opener = opened.Add;

        File.WriteAllText(Path.Combine(MessagePlugin.InboxPath, "spring.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Type"] = "Modal", ["CustomData__CampaignName"] = "spring", ["Title"] = "Spring sale", ["Body"] = "Every skin half price this week.",
            ["ButtonText"] = "Open", ["CustomData__OkAction"] = "OpenURL:https://example.com/spring", ["CustomData__CloseAction"] = "Dismiss",
        }));
        // 600 frames at the fixed 1/60 s, so the popup has ten seconds of game time to become
        // interactable.
        game.StepUntil(() => FIAMPopup.UI is { IsInteractable: true }, 60 * 10, "the message popup");
        Assert.Equal("Spring sale", FIAMPopup.UI!.TitleText);
        // The message file is expected under the same name in the processed folder once its popup
        // is up.
        Assert.True(File.Exists(Path.Combine(MessagePlugin.InboxPath, MessagePlugin.ProcessedFolder, "spring.json")));

        var shot = game.Capture("message-popup");
        // the white card in the middle and its red OK button near the card's foot
        Assert.True(Near(shot[270, 420], EColor.White, 0.05f), $"no card in the middle: {shot[270, 420]}");
        var red = new EColor(0.9f, 0.22f, 0.25f);
        int reds = 0;
        // Every second pixel is tested: 25 rows of 90 make 2250 samples, of which more than 300
        // must be red, leaving room for the label and the button's edges.
        for (int y = 590; y < 640; y += 2) for (int x = 180; x < 360; x += 2) if (Near(shot[x, y], red, 0.08f)) reds++;
        Assert.True(reds > 300, $"no red OK button ({reds} pixels)");

        // a finger on the OK button (pointer positions count from the bottom of the window)
        var hit = Zembrook.Engine.Ui.UiSystem.Current.RaycastNow(new Vector2(270f, 960f - 615f));
        // Checked before pressing, so that a covered or moved button fails with the name of what
        // was hit. Row 615 from the top, the middle of the band scanned above, becomes 960 - 615 =
        // 345 from the bottom.
        Assert.True(hit?.Name == "Ok", "the press lands on " + hit?.Name + " / " + hit?.Transform.Parent?.Name);
        Input.PointerDownAt(new Vector2(270f, 960f - 615f));
        // A frame runs between down and up, so the press and the release reach the game as
        // separate steps.
        host.Step();
        Input.PointerUpAt(new Vector2(270f, 960f - 615f));
        game.Step(30);
        Assert.Equal(["https://example.com/spring"], opened);
        Assert.False(FIAMPopup.UI.IsModalActive);
        Assert.Contains(File.ReadAllLines(EventLog.PathInDataFolder), l => l.Contains("\"sink\":\"fiam_plugin\"") && l.Contains("onOk"));

        // an image campaign whose picture is already in the media folder: shown without a request
        var media = Vexlar.KesmoLib.Runtime.Services.FIAMManager.MediaFolder;
        Directory.CreateDirectory(media);
        var pixels = new byte[64 * 96 * 4];
        // Four bytes a pixel, the last one opaque alpha; the same 40, 170, 90 divided by 255 is
        // the colour looked for in the capture.
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 40; pixels[i + 1] = 170; pixels[i + 2] = 90; pixels[i + 3] = 255; }
        File.WriteAllBytes(Path.Combine(media, "summer_image.png"), Zembrook.Engine.Rendering.PngDecoder.Encode(64, 96, pixels));
        File.WriteAllText(Path.Combine(MessagePlugin.InboxPath, "summer.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Type"] = "Image", ["CustomData__CampaignName"] = "summer", ["CustomData__ImageUrl"] = Path.Combine(media, "summer_image.png"),
            ["CustomData__OkAction"] = "OpenURL:https://example.com/summer", ["CustomData__CloseAction"] = "Dismiss",
        }));
        game.StepUntil(() => FIAMPopup.UI is { IsImageActive: true, IsInteractable: true }, 60 * 10, "the image popup");
        var image = game.Capture("message-image");
        Assert.True(Near(image[270, 480], new EColor(40 / 255f, 170 / 255f, 90 / 255f), 0.05f), $"no campaign picture in the middle: {image[270, 480]}");
    }

    [Fact]
    public void A_message_waiting_in_the_inbox_before_launch_shows_and_stays_through_loading()
    {
        using var game = new GameInWindow(savedLevel: 3, beforeLaunch: data =>
        {
            // The path is built from the folder handed in, because this callback runs before the
            // window host is created.
            var inbox = Path.Combine(data, MessagePlugin.InboxFolder);
            Directory.CreateDirectory(inbox);
            File.WriteAllText(Path.Combine(inbox, "welcome.json"), JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["Type"] = "Modal", ["CustomData__CampaignName"] = "welcome", ["Title"] = "Welcome back", ["Body"] = "A gift waits in the shop.",
                ["ButtonText"] = "Thanks", ["CustomData__OkAction"] = "Dismiss",
            }));
        });
        game.StepUntil(() => FIAMPopup.UI is { IsInteractable: true }, 60 * 20, "the waiting message's popup");
        Assert.Equal("Welcome back", FIAMPopup.UI!.TitleText);
        Assert.True(File.Exists(Path.Combine(MessagePlugin.InboxPath, MessagePlugin.ProcessedFolder, "welcome.json")));

        // it is still there, answerable, once the loading screen has given way to home
        game.UntilScene(GameScenes.Home);
        game.Step(10);
        Assert.True(FIAMPopup.UI is { IsModalActive: true, IsInteractable: true }, "the popup went with the loading screen");
        var shot = game.Capture("message-waiting-at-launch");
        Assert.True(Near(shot[270, 420], EColor.White, 0.05f), $"no card in the middle: {shot[270, 420]}");
    }

    /// <summary>
    /// Compares each channel on its own and ignores alpha; a tolerance of 0.05 allows about 12
    /// steps out of 255.
    /// </summary>
    private static bool Near(EColor c, EColor want, float tolerance)
        => MathF.Abs(c.R - want.R) <= tolerance && MathF.Abs(c.G - want.G) <= tolerance && MathF.Abs(c.B - want.B) <= tolerance;
}
