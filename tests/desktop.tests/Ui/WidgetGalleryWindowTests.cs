/*
 * Draws a canvas of many widget kinds in a 540 by 960 window for 30 fixed frames, then judges the
 * saved screenshot by the colour of single pixels. Build lays everything out in canvas units, 1080
 * by 1920 with y upwards, and the test reads the picture through a helper that turns the same
 * units into pixels. The sampled positions therefore repeat numbers from Build: moving the circle,
 * the bar or the coin there means moving the samples too. The icons, input field, card and effects
 * are drawn, but no assertion looks at them.
 */
using System.Numerics;
using Zembrook.Desktop;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests;

/// <summary>The other widgets in a real window: radial and horizontal fills, sprites, an input field, toggles, a turned card.</summary>
public sealed class WidgetGalleryWindowTests
{
    [Fact]
    public void Fills_sprites_and_controls_draw_where_they_should()
    {
        var dir = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "zembrook-ui-gallery-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "gallery.png");
        Directory.CreateDirectory(dir);
        // The block disposes the host before the picture is read. 30 frames of 1/60 s give the
        // scene half a second of its own time, however slowly the machine draws.
        using (var host = new WindowHost(new HostOptions { Width = 540, Height = 960, Frames = 30, ScreenshotPath = shot, DataDirectory = dir, FixedFrameSeconds = 1.0 / 60.0 }))
        {
            new RaylibInput().Attach(host);
            host.AddPass(new UiDrawPass());
            Build();
            host.Run();
        }
        // The factor 0.5 is 540 / 1080, and y is flipped because picture rows count downwards:
        // canvas (360, 1560) becomes pixel (180, 180).
        var img = PixelImage.Load(shot);
        (byte R, byte G, byte B, byte A) At(float cx, float cy) => img[(int)(cx * 0.5f), (int)((1920f - cy) * 0.5f)];

        // a quarter radial fill from the top, clockwise: the upper-right quadrant is red, the upper-left is not
        var filled = At(300 + 60, 1500 + 60);
        // Both samples lie about 85 units from the centre, inside the circle's radius of 120, so
        // only the fill tells them apart.
        var empty = At(300 - 60, 1500 + 60);
        Assert.True(filled.R > 200 && filled.G < 80, $"radial fill missing: {filled}");
        Assert.True(empty.R < 100, $"radial fill spilled: {empty}");
        // horizontal fill at 60 %: green at 50 %, dark track at 70 %
        Assert.True(At(540 - 400 + 800 * 0.5f, 1250).G > 150);
        // The bar runs from x = 140 to 940, so its 60 % edge is at 620; the samples at 540 and 700
        // fall 80 units either side.
        Assert.True(At(540 - 400 + 800 * 0.7f, 1250).G < 100);
        // the coin sprite keeps its gold and its transparent corners
        var coin = At(780 - 75, 1500); // between the inner ring and the rim
        Assert.True(coin.R > 180 && coin.G > 120 && coin.B < 90, $"coin: {coin}");
        // 95 units out both ways is still inside the sprite's 200-unit square but about 134 from
        // its centre, beyond a disc of radius 100.
        var corner = At(780 - 95, 1500 + 95);
        Assert.True(corner.R < 60 && corner.G < 60, $"coin corner should show the background: {corner}");
        // Reached only when the assertions held, so a failed run leaves its picture behind.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static void Build()
    {
        var canvas = UiKit.CreateCanvas("Gallery");
        UiKit.Image("Background", canvas.Transform, Color.FromBytes(0x20, 0x22, 0x2C)).RectTransform.Stretch();

        var radial = UiKit.Image("Radial", canvas.Transform, Color.FromBytes(0xFF, 0x30, 0x30), "circle");
        radial.RectTransform.Place(new Vector2(0, 0), new Vector2(240, 240), new Vector2(300, 1500), new Vector2(0.5f, 0.5f));
        radial.Type = ImageType.Filled; radial.FillMethod = FillMethod.Radial360; radial.FillOrigin = 2; radial.FillAmount = 0.25f;

        var coin = UiKit.Image("Coin", canvas.Transform, Color.White, "coin");
        coin.RectTransform.Place(new Vector2(0, 0), new Vector2(200, 200), new Vector2(780, 1500), new Vector2(0.5f, 0.5f));

        var bar = UiKit.Slider("Bar", canvas.Transform, new Vector2(800, 60), Color.FromBytes(0x30, 0x30, 0x40), Color.FromBytes(0x40, 0xD0, 0x60), withHandle: false);
        bar.RectTransform.Place(new Vector2(0, 0), new Vector2(800, 60), new Vector2(540, 1250), new Vector2(0.5f, 0.5f));
        bar.Value = 0.6f;

        string[] icons = ["star", "gem", "arrow", "pause", "play", "close", "check", "plus", "gear", "lock", "heart", "clock", "home", "cart", "sound", "vibration"];
        for (int i = 0; i < icons.Length; i++)
        {
            var icon = UiKit.Image(icons[i], canvas.Transform, icons[i] == "gem" ? Color.White : Color.FromBytes(0xFE, 0xF4, 0x5E), icons[i]);
            // Two rows of eight, 120 apart: icon 9 lands at x = 240, y = 870.
            icon.RectTransform.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(120 + (i % 8) * 120, 1000 - (i / 8) * 130), new Vector2(0.5f, 0.5f));
        }

        var field = UiKit.Panel("Name", canvas.Transform, new Vector2(700, 110), Color.White);
        field.RectTransform.Place(new Vector2(0, 0), new Vector2(700, 110), new Vector2(540, 640), new Vector2(0.5f, 0.5f));
        var input = field.GameObject.AddComponent<InputField>();
        var text = UiKit.Label("Text", field.Transform, "", 48, Color.Black, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(); text.RectTransform.OffsetMin = new Vector2(30, 0);
        input.TextComponent = text;
        input.Value = "Player 1";
        input.Focus();

        var card = UiKit.Panel("Card", canvas.Transform, new Vector2(300, 200), Color.FromBytes(0x50, 0x90, 0xFF));
        card.RectTransform.Place(new Vector2(0, 0), new Vector2(300, 200), new Vector2(540, 380), new Vector2(0.5f, 0.5f));
        card.Transform.LocalEulerAngles = new Vector3(0, 50, 10); // turned about y: foreshortened
        var cardText = UiKit.Label("T", card.Transform, "<b>Turned</b>", 48);
        cardText.RectTransform.Stretch();

        var fx = UiKit.Node("Fx", canvas.Transform); fx.Stretch();
        // A lifetime of 5 s outlasts the half-second run, so the text has not expired when it
        // ends.
        FloatingTexts.Spawn(fx, "+25", new Vector2(-300, -700), new FloatingTextSettings { Lifetime = 5f, FadeOut = 0.2f, DestroyDistance = 0f, Velocity = new Vector2(0, 40) });
        var burst = fx.GameObject.AddComponent<UiParticleBurst>();
        burst.Sprite = Sprites.Get("star"); burst.Color = Color.FromBytes(0xFE, 0xF4, 0x5E);
        burst.Target = coin.RectTransform; burst.TravelTime = 5f;
        burst.Emit(6, new Vector2(540, 200));
        // The punch takes 0.4 s, 24 of the 30 frames, so it is over before the run ends.
        coin.Transform.PunchScale(new Vector3(0.2f), 0.4f).SetUpdate(true);
    }
}
