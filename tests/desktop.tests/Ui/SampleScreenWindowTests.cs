/*
 * Builds one sample UI screen in a real 540 x 960 window, runs it for 45 fixed frames and checks
 * colours in the saved picture. The test opens the host, adds the UI pass, has BuildSample create
 * the objects and then starts two sounds, all before Run, because the frames play out inside that
 * call. Afterwards it reads the PNG back and samples it with At, AssertNear and Count. The sample
 * positions are worked out from the layout numbers in BuildSample, so moving or resizing an
 * element there means changing the matching check.
 */
using System.Numerics;
using Zembrook.Desktop;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests;

/// <summary>Opens the real window with a sample screen and checks the screenshot's pixels.</summary>
public sealed class SampleScreenWindowTests
{
    /// <summary>
    /// PopupPanel and OkGreen are both drawn and compared with the picture, so one constant serves
    /// both sides. The other colours are only drawn; where they are checked, it is by hue, since
    /// the dim layer darkens them.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(0x1B, 0x2A, 0x4A);
    private static readonly Color PopupPanel = Color.FromBytes(0xFF, 0xF3, 0xDC);
    private static readonly Color OkGreen = Color.FromBytes(0x3C, 0xC8, 0x50);
    private static readonly Color SliderFill = Color.FromBytes(0xFF, 0x8C, 0x1A);
    private static readonly Color SliderBack = Color.FromBytes(0x40, 0x40, 0x58);
    private static readonly Color Yellow = Color.FromBytes(0xFE, 0xF4, 0x5E);

    [Fact]
    public void Sample_screen_draws_popup_over_list_with_controls_and_text()
    {
        // The new GUID gives each run its own folder when no shot folder is set, and the host
        // keeps its data there too.
        var dir = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "zembrook-ui-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "sample.png");
        Directory.CreateDirectory(dir);
        Button? ok = null, play = null;
        Transform? spinner = null;
        using (var host = new WindowHost(new HostOptions { Width = 540, Height = 960, Frames = 45, ScreenshotPath = shot, DataDirectory = dir, FixedFrameSeconds = 1.0 / 60.0 }))
        {
            var input = new RaylibInput();
            input.Attach(host);
            host.AddPass(new UiDrawPass());
            (ok, play, spinner) = BuildSample();
            // with or without a sound device the screen runs, and the clip's length still decides is-playing
            using var audio = RaylibAudio.TryInstall();
            var music = new GameObject("Music").AddComponent<Zembrook.Engine.Audio.AudioSource>();
            music.Clip = Zembrook.Engine.Audio.Synth.Notes("jingle", [(523, 0.1f), (659, 0.1f)]);
            music.Play();
            var loop = new GameObject("Tick").AddComponent<Zembrook.Engine.Audio.AudioSource>();
            loop.Clip = Zembrook.Engine.Audio.Synth.Tone("tick", 1200, 1200, 0.05f, Zembrook.Engine.Audio.Waveform.Square, Zembrook.Engine.Audio.Envelope.Click);
            loop.Loop = true;
            loop.Play();
            host.Run();
            Assert.False(music.IsPlaying); // 0.2 s clip, 45 frames (0.75 s) later
            // The clip lasts 0.05 s, about three frames, so it can only still be playing at frame
            // 45 because it loops.
            Assert.True(loop.IsPlaying);
        }

        var img = PixelImage.Load(shot);
        Assert.Equal(540, img.Width);
        Assert.Equal(960, img.Height);
        // canvas 1080 x 1920 scaled by 0.5 into the window; canvas y up, image y down
        (byte, byte, byte, byte) At(float cx, float cy) => img[(int)(cx * 0.5f), (int)((1920f - cy) * 0.5f)];

        // the popup's panel and its button sit on top of the dimmed list
        AssertNear(PopupPanel, At(540, 1080 + 150), 12);
        // The button spans canvas y 820 to 960 (panel bottom 760, offset 60, height 140). Sampling
        // at 830 stays near its lower edge, clear of the "OK" glyphs in the middle.
        AssertNear(OkGreen, At(540, 830), 14);
        // the list outside the popup is dimmed: darker than the undimmed background below it would be
        var dimmed = At(120, 1500);
        // The limits lie between dimmed and plain colours: the list's backdrop has blue 102
        // undimmed, over 90, and about 41 once the 0.6 black layer leaves 40 % of it.
        Assert.True(dimmed.Item1 < 60 && dimmed.Item2 < 60 && dimmed.Item3 < 90, $"dim overlay missing: {dimmed}");
        // slider: fill left of 30 %, track right of it (both under the dim overlay, so compare hues)
        var fill = At(300, 260); var back = At(800, 260);
        // The slider is 800 wide round x 540, so it runs from 140 to 940 and a value of 0.3 ends
        // the fill at 380: x 300 is fill, x 800 is track. Dimmed to 40 %, the orange is about
        // (102, 56, 10), which still keeps red well over blue.
        Assert.True(fill.Item1 > fill.Item3 + 30, $"slider fill should be orange-ish: {fill}");
        Assert.True(back.Item3 >= back.Item1, $"slider track should be grey-blue: {back}");
        // the rich-text title (under the dim layer) has yellow glyphs in its coloured word and white ones elsewhere
        int yellow = Count(img, 0, 0, 540, 110, p => p.R > 70 && p.G > 70 && p.B < p.R * 0.6f);
        // Dimmed white is about 102 per channel, hence the low floor of 80; near-equal channels
        // keep yellow and the blue background out. The region stops at image row 110, where the
        // list begins (220 canvas units down).
        int white = Count(img, 0, 0, 540, 110, p => p.R > 80 && Math.Abs(p.R - p.B) < 16 && Math.Abs(p.R - p.G) < 16);
        Assert.True(yellow > 150, $"yellow title glyphs: {yellow}");
        Assert.True(white > 150, $"white title glyphs: {white}");
        // the popup's message text is dark on the light panel
        int dark = Count(img, 170, 320, 370, 390, p => p.R < 90 && p.G < 90 && p.B < 90);
        // The region is canvas x 340 to 740, y 1140 to 1280, inside the message's rectangle and
        // above the button, so only the message can supply dark pixels.
        Assert.True(dark > 80, $"popup text pixels: {dark}");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Creation order is drawing order among siblings: the background comes first and the popup
    /// last, so its dim layer covers everything made before it.
    /// </summary>
    private static (Button Ok, Button Play, Transform Spinner) BuildSample()
    {
        Sprites.BuildAll();
        var canvas = UiKit.CreateCanvas("Sample");
        UiKit.Image("Background", canvas.Transform, Background).RectTransform.Stretch();

        var title = UiKit.Label("Title", canvas.Transform, "<b>Zembrook</b> <color=#fef45e>Rich</color> <size=40>text</size>", 80, Color.White);
        title.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000, 180), new Vector2(0, -20));

        var list = UiKit.ScrollView("List", canvas.Transform, new Vector2(960, 1300), Color.FromBytes(0x26, 0x3A, 0x66));
        list.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(960, 1300), new Vector2(0, -220));
        // Fourteen rows of 140 make at least 1960 units in a view 1300 high, so the list has more
        // content than it can show.
        for (int i = 0; i < 14; i++)
        {
            var row = UiKit.Panel($"Row {i}", list.Content!.Transform, new Vector2(0, 140), i % 2 == 0 ? Color.FromBytes(0x34, 0x4E, 0x86) : Color.FromBytes(0x2E, 0x46, 0x7A));
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 140;
            var icon = UiKit.Image("Coin", row.Transform, Color.White, "coin");
            icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(100, 100), new Vector2(80, 0), new Vector2(0.5f, 0.5f));
            var label = UiKit.Label("Label", row.Transform, $"Level {i + 1}  <color=#fef45e>+{(i + 1) * 50}</color>", 48, Color.White, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch();
            // Set after Stretch, which fills the row; this moves only the left edge in, past the
            // coin, whose right side is at 80 + 50 = 130.
            label.RectTransform.OffsetMin = new Vector2(160, 0);
        }

        var slider = UiKit.Slider("Volume", canvas.Transform, new Vector2(800, 50), SliderBack, SliderFill);
        slider.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(800, 50), new Vector2(0, 260), new Vector2(0.5f, 0.5f));
        slider.Value = 0.3f;

        var play = UiKit.TextButton("Play", canvas.Transform, "PLAY", new Vector2(420, 150), Color.FromBytes(0x2E, 0x8B, 0xFF));
        play.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420, 150), new Vector2(0, 100), new Vector2(0.5f, 0.5f));

        var spinner = UiKit.Image("Spinner", canvas.Transform, Yellow, "star");
        spinner.RectTransform.Place(new Vector2(1f, 0f), new Vector2(120, 120), new Vector2(-100, 100), new Vector2(0.5f, 0.5f));
        // Unscaled time keeps the endless turn going although the time scale is set to 0 below.
        spinner.Transform.LocalRotateBy(new Vector3(0, 0, 360), 2f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);

        // the popup: a dim layer that blocks the list, a panel that scales in on unscaled time, a message and a button
        var popup = UiKit.Node("Popup", canvas.Transform);
        popup.Stretch();
        UiKit.Image("Dim", popup.Transform, new Color(0, 0, 0, 0.6f)).RectTransform.Stretch();
        var panel = UiKit.Panel("Content", popup.Transform, new Vector2(860, 640), PopupPanel);
        panel.RectTransform.AnchoredPosition = new Vector2(0, 120);
        var msg = UiKit.Label("Message", panel.Transform, "Paused\n<size=44>The list waits below</size>", 64, Color.FromBytes(0x30, 0x28, 0x20));
        msg.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(780, 300), new Vector2(0, -40));
        var ok = UiKit.TextButton("Ok", panel.Transform, "OK", new Vector2(360, 140), OkGreen);
        ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360, 140), new Vector2(0, 60), new Vector2(0.5f, 0f));
        panel.Transform.LocalScale = Vector3.Zero;
        Time.TimeScale = 0f; // a paused game still animates its popup
        // The panel starts at scale zero, so on scaled time it would never appear and the popup
        // checks would fail. The 0.25 s take 15 of the 45 frames, leaving the OutBack overshoot
        // time to settle before the picture.
        panel.Transform.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        return (ok, play, spinner.Transform);
    }

    /// <summary>
    /// Compares channel by channel in bytes and ignores alpha.
    /// </summary>
    private static void AssertNear(Color expected, (byte R, byte G, byte B, byte A) actual, int tolerance)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= tolerance && Math.Abs(g - actual.G) <= tolerance && Math.Abs(b - actual.B) <= tolerance,
            $"expected about {expected.ToHex()}, got ({actual.R},{actual.G},{actual.B})");
    }

    /// <summary>
    /// Coordinates are image pixels with y down, not canvas units. The upper bounds are exclusive
    /// and the rectangle is clipped to the picture, so one wholly outside counts 0.
    /// </summary>
    private static int Count(PixelImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> pred)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
                if (pred(img[x, y])) n++;
        return n;
    }
}
