/*
 * Checks skins from the saved choice to the drawn pixels: the skin screen by itself, three skinned
 * holes in a level, and the screen as a tab of the home scene. Positions on the screen are given
 * in canvas units, which At turns into pixels; CountIn samples a rectangle with a colour test such
 * as Near or Grey. The tests share static state like UserData.Instance, so each resets it before
 * building its managers, and unlocks or saved data are in place before SkinManager is initialized.
 * Layout numbers and colour limits belong to the current design and have to move with it.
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

namespace Zembrook.Desktop.Tests.Skins;

/// <summary>The skin screen and skinned holes in the real window, checked by their pixels.</summary>
public sealed class SkinWindowTests
{
    /// <summary>The screen's pixel at a point of the 1080 x 1920 canvas (y up).</summary>
    private static EColor At(Screenshot s, float x, float y) => s[(int)(x * s.Width / 1080f), (int)((1920f - y) * s.Height / 1920f)];

    /// <summary>
    /// Samples every 4 canvas units, upper bounds excluded, so the thresholds do not depend on the
    /// window's size. A rectangle of 160 by 120 gives 40 x 30 = 1200 samples.
    /// </summary>
    private static int CountIn(Screenshot s, float x0, float y0, float x1, float y1, Func<EColor, bool> match)
    {
        int n = 0;
        for (float y = y0; y < y1; y += 4f)
            for (float x = x0; x < x1; x += 4f)
                if (match(At(s, x, y))) n++;
        return n;
    }

    /// <summary>
    /// Each channel has to be within the tolerance by itself; the differences are not summed.
    /// </summary>
    private static bool Near(EColor a, EColor b, float tol = 0.08f) => MathF.Abs(a.R - b.R) < tol && MathF.Abs(a.G - b.G) < tol && MathF.Abs(a.B - b.B) < tol;

    /// <summary>
    /// Black and white pass as grey too, which is why callers also limit the brightness.
    /// </summary>
    private static bool Grey(EColor c) => MathF.Abs(c.R - c.G) < 0.03f && MathF.Abs(c.G - c.B) < 0.03f;

    [Fact]
    public void The_skin_screen_shows_owned_skins_first_the_worn_one_marked_locked_ones_in_grey_and_the_unlock_buttons_on_Classic_only()
    {
        using var w = new TestWindow(fixedFrames: true);
        w.Host.AddPass(new UiDrawPass());
        StartupHooks.ResetStatics();
        Sprites.BuildAll();
        var skins = new GameObject("SkinManager").AddComponent<SkinManager>();
        SkinCatalogue.Fill(skins);
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        // Bat is unlocked before Zebra, yet the grid is expected to show Zebra first, so the order
        // of unlocking is not what sorts it.
        foreach (var name in new[] { "Bat", "Zebra" }) UserData.Instance.UnlockSkin(name);
        UserData.Instance.SkinData.EquipSkin("Bat");
        // icons are pictures of their own: a level's ground (here one far off) cuts nothing of them
        GroundHoles.SetFootprint(new Vector2(1000f), new Vector2(1010f));
        skins.Initialize();
        PopUpManager.Create();
        PopUpManager.Instance!.Show<SkinPopUp>();
        // The pop-up is not counted on right after Show; frames are stepped until it exists.
        for (int i = 0; i < 200 && PopUpManager.Instance.GetPopUp<SkinPopUp>() is null; i++) w.Step();
        var popup = PopUpManager.Instance.GetPopUp<SkinPopUp>()!;
        var studio = skins.GameObject.GetComponent<SkinIconStudio>()!;
        // The painted view of the same look is kept for comparison: once the studio is done, the
        // icon's pixels must differ from it.
        var painted = SkinArt.TopView("Default", skins.AdSkins[0].Look!);
        for (int i = 0; i < 600 && !studio.IsDone; i++) w.Step();
        w.Step(40);
        // each icon is now a render of a hole wearing the skin: not the painted view, opaque in the middle, clear in the corners
        var icon = skins.AdSkins[0].Icon!;
        Assert.NotEqual(painted.Pixels, icon.Pixels);
        // The icon is 192 pixels wide with four bytes each, alpha last. Row 96, column 96 is pixel
        // 18528, so its alpha is byte 74115; byte 3 is the alpha of the first corner.
        Assert.Equal(255, icon.Pixels[(96 * 192 + 96) * 4 + 3]);
        Assert.Equal(0, icon.Pixels[3]);

        Assert.Equal(["Default", "Zebra", "Bat"], popup.SpawnedSlots.Take(3).Select(s => s.SkinData!.Name));
        Assert.All(popup.SpawnedSlots.Skip(3), s => Assert.False(s.IsUnlocked));
        var classic = w.Capture("skins-classic");
        // the worn skin's cell (third in the first row) is gold, an owned one light; a locked cell's icon is grey
        Assert.True(Near(At(classic, 840 - 135, 1254 - 300), SkinSlot.SelectedBack), $"worn cell: {At(classic, 840 - 135, 1254 - 300)}");
        // The sample lies 135 left of the cell's centre at 196 and 300 below the row's top at
        // 1254, on the cell's background and not its icon.
        Assert.True(Near(At(classic, 196 - 135, 1254 - 300), SkinSlot.UnlockedBack), $"owned cell: {At(classic, 196 - 135, 1254 - 300)}");
        // Rows are 382 apart with three cells each, so this is the first cell of the second row,
        // the fourth slot and the first locked one.
        Assert.True(CountIn(classic, 60, 1254 - 382 - 260, 330, 1254 - 382 - 20, c => Grey(c) && c.R > 0.15f && c.R < 0.85f) > 300, "the locked cell's icon is not grey");
        Assert.True(CountIn(classic, 300, 130, 460, 250, c => Near(c, SkinPopUp.AdGreen, 0.12f)) > 100, "no advert unlock button");
        Assert.True(CountIn(classic, 620, 130, 780, 250, c => Near(c, SkinPopUp.CoinGold, 0.12f)) > 100, "no coin unlock button");
        // Anything that differs from the backdrop counts as thumbnail; more than 1000 of the 3600
        // samples must.
        Assert.True(CountIn(classic, 420, 1470, 660, 1710, c => !Near(c, SkinPopUp.Backdrop, 0.05f)) > 1000, "no thumbnail");

        popup.OnSpecialTab();
        w.Step(10);
        var special = w.Capture("skins-special");
        Assert.Equal(4, popup.SpawnedSlots.Count);
        // Changing tabs gives slots back for reuse: of 14 slots, 4 are in use here and 10 wait in
        // the pool.
        Assert.Equal(14 - 4, popup.PooledSlotCount);
        // These are the rectangles in which the buttons were found on the classic tab, so zero
        // means that they are gone, not missed.
        Assert.Equal(0, CountIn(special, 300, 130, 460, 250, c => Near(c, SkinPopUp.AdGreen, 0.12f)));
        Assert.Equal(0, CountIn(special, 620, 130, 780, 250, c => Near(c, SkinPopUp.CoinGold, 0.12f)));
        // The first special skin is already locked, so the first row is sampled this time.
        Assert.True(CountIn(special, 60, 1254 - 260, 330, 1254 - 20, c => Grey(c) && c.R > 0.15f && c.R < 0.85f) > 300, "the locked special skin is not grey");
    }

    [Fact]
    public void In_a_level_the_players_hole_and_two_bots_wear_three_skins_with_their_add_ons()
    {
        TestWindow.ResetRenderState();
        var data = Path.Combine(Path.GetTempPath(), "zembrook-skin-level-" + Guid.NewGuid().ToString("N"));
        // Variables declared with using are disposed in reverse order, after the finally block:
        // the world first, then the interface pass, then the host.
        using var host = new WindowHost(new HostOptions { Width = TestWindow.Width, Height = TestWindow.Height, Hidden = true, DataDirectory = data, FixedFrameSeconds = 1.0 / 60.0 });
        host.AddPass(new SceneDrawPass());
        using var ui = new UiDrawPass();
        host.AddPass(ui);
        StartupHooks.ResetStatics();
        // the level's start is drawn from a shared generator that earlier tests seed: pin it, so the holes stand where the colours were read
        Zembrook.Foundation.MapDataSO.SpawnRandom = new Random(1);
        using var world = Zembrook.Town.GameWorld.CreateDefault();
        try
        {
            var skins = new GameObject("SkinManager").AddComponent<SkinManager>();
            SkinCatalogue.Fill(skins);
            UserData.Instance.UnlockSkin("Lantern");
            // The saved choice is made before the scene is built, so the player's hole gets its
            // skin from there, while the bots are given theirs directly.
            UserData.Instance.SkinData.EquipSkin("Lantern");
            skins.Initialize();
            var parts = Zembrook.Play.MainSceneBuilder.Create();
            // the colours are read off the whole picture: the tower in front is left whole, not cut away round the hole
            parts.Hole.GetComponent<Zembrook.Play.HoleOpening>()!.KeepInView = false;
            for (int i = 0; i < 300 && parts.Controller.CurrentState != Zembrook.Play.GameState.Playing; i++) host.Step();
            // The camera's intro has to end first, since the bots' places and the colour checks
            // are worked out from its final view.
            for (int i = 0; i < 600 && parts.Follow.IsIntroPlaying; i++) host.Step();
            var player = parts.Hole.Transform.Position;
            var cam = Zembrook.Engine.Rendering.Camera.Main!;
            // The camera's axes are flattened onto the ground, so the offsets below keep the bots
            // at the player's height whatever the pitch.
            var right = Vector3.Normalize(cam.Transform.Right with { Y = 0f });
            var ahead = Vector3.Normalize(cam.Transform.Forward with { Y = 0f });
            var manager = Zembrook.Play.BotManager.Instance!;
            var holes = new List<(Vector3 At, string Skin, Zembrook.Play.HoleSkinApplier Applier)> { (player, "Lantern", parts.Hole.GetComponentInChildren<Zembrook.Play.HoleSkinApplier>()!) };
            // Both bots stand nearer to the camera than the player, 3.5 to each side and 4.5
            // forward of it. That puts them 7 apart and about 5.7 from the player, which keeps the
            // sampled areas from mixing.
            foreach (var (offset, skin) in new[] { (-right * 3.5f - ahead * 4.5f, "Slime"), (right * 3.5f - ahead * 4.5f, "Electric") })
            {
                var bot = manager.SpawnBot(new BotConfig(), 0, player + offset, skin + "Bot")!;
                var applier = bot.GetComponentInChildren<Zembrook.Play.HoleSkinApplier>()!;
                applier.ApplySkin(skins.GetSkinByName(skin));
                holes.Add((player + offset, skin, applier));
            }
            for (int i = 0; i < 10; i++) host.Step();
            var shot = TestWindow.CaptureHost(host, "skins-level");
            Assert.Equal(["Lantern", "Slime", "Electric"], holes.Select(h => h.Applier.AppliedSkin!.Name));

            // pixels around a hole, out a little past its rim on screen
            int Near(Zembrook.Play.HoleSkinApplier hole, Func<EColor, bool> match)
            {
                var at = hole.Transform.Position;
                var p = cam.WorldToScreenPoint(at);
                float rim = hole.Transform.Find("Visuals")!.LossyScale.X * Zembrook.Play.HoleVisual.OpeningRadius * 1.7f;
                // The world radius is turned into pixels by projecting a point that far to the
                // camera's right. At least 12 pixels are searched, so a hole that is small on
                // screen still gets 13 x 13 samples.
                float reach = MathF.Abs(cam.WorldToScreenPoint(at + right * rim).X - p.X);
                int n = 0, r = Math.Max(12, (int)reach);
                for (int y = -r; y <= r; y += 2)
                    for (int x = -r; x <= r; x += 2)
                        if (match(shot.At(new Vector3(p.X + x, p.Y + y, 0f)))) n++;
                return n;
            }
            static bool Lamp(EColor c) => c.R > 0.93f && c.G > 0.72f && c.G < 0.86f && c.B > 0.18f && c.B < 0.42f;
            static bool Goo(EColor c) => c.G > 0.85f && c.R > 0.38f && c.R < 0.64f && c.B < 0.28f;
            // the electric rim's glow, or its yellow bolts
            static bool Spark(EColor c) => (c.B > 0.8f && c.G > 0.65f && c.R < 0.45f) || (c.R > 0.9f && c.G > 0.85f && c.B > 0.2f && c.B < 0.45f);
            // The order must match the holes list, because both are read with the same index.
            Func<EColor, bool>[] signature = [Lamp, Goo, Spark];
            for (int i = 0; i < holes.Count; i++)
            {
                Assert.True(Near(holes[i].Applier, signature[i]) > 8, $"{holes[i].Skin}'s add-on is not visible at its hole");
                // A skin's colours need more than 8 hits at its own hole and fewer than 4 at each
                // other one, so a few stray pixels do not decide the result.
                for (int j = 0; j < holes.Count; j++)
                    if (j != i) Assert.True(Near(holes[j].Applier, signature[i]) < 4, $"{holes[i].Skin}'s colours show at {holes[j].Skin}'s hole");
            }
        }
        finally
        {
            Zembrook.Foundation.ContentAssets.ReleaseAll();
            // The host is still open at this point and may hold files in the folder; a failed
            // deletion must not hide the test's result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Opens the skins tab once home is up, pictures it, and wears an owned skin from it.</summary>
    private sealed class TabDirector : Behaviour
    {
        public string Dir = "";

        protected override void Update()
        {
            var navigator = EngineObject.FindObjectOfType<Navigator>();
            // The steps go by frame number: the tab is opened at 40 and has until 300 to fill. The
            // picture is requested before the click at 304, so it still shows Zebra as owned and
            // not worn.
            switch (Time.FrameCount)
            {
                case 40: navigator!.RequestNavigate(navigator.GetScreen(NavigationState.Skin)!); break;
                case 300: Zembrook.Engine.Rendering.ScreenCapture.CaptureScreenshot(Path.Combine(Dir, "skin-tab.png")); break;
                case 304:
                    var screen = EngineObject.FindObjectOfType<SkinPopUp>()!;
                    screen.SpawnedSlots.First(s => s.SkinData!.Name == "Zebra").Button!.Click();
                    break;
            }
        }
    }

    [Fact]
    public void Home_hosts_the_skin_screen_as_its_skins_tab_and_wearing_a_skin_there_is_saved()
    {
        var shots = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR");
        // With the variable set, the pictures go to a lasting folder; otherwise a unique temporary
        // one is used and deleted at the end.
        var dir = shots is { Length: > 0 } ? Path.Combine(shots, "skin-tab") : Path.Combine(Path.GetTempPath(), "zembrook-skin-tab-" + Guid.NewGuid().ToString("N"));
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var record = System.Text.Json.JsonSerializer.Serialize(new
        {
            SecuredData = new { CurrentLevel = 4 },
            SkinData = new { UsingSkin = "Default", UnlockedSkins = new[] { "Default", "Zebra" } },
        });
        // The record is JSON inside JSON: the user data is stored as one string under its key. The
        // file has to exist before the host is created on this folder.
        File.WriteAllText(Path.Combine(data, "prefs.json"), System.Text.Json.JsonSerializer.Serialize(new { strings = new Dictionary<string, string> { ["ZEMBROOK_USER_DATA"] = record } }));
        StartupHooks.ResetStatics();
        using var log = Log.Capture();
        // Run ends after 320 frames, which leaves 16 after the director's click for the skin to be
        // put on.
        using (var host = new WindowHost(new HostOptions { Width = 540, Height = 960, Frames = 320, FixedFrameSeconds = 1.0 / 60.0, DataDirectory = data }))
        {
            host.AddPass(new SceneDrawPass());
            host.AddPass(new UiDrawPass());
            GameScenes.Register();
            GameScenes.CreatePersistentManagers();
            SkinManager.Instance!.Initialize();
            host.Runtime.Scenes.LoadImmediately(GameScenes.Home);
            var director = new GameObject("Director").AddComponent<TabDirector>();
            director.Dir = dir;
            // The director has to outlive scene changes, or its later steps would never run.
            EngineObject.DontDestroyOnLoad(director.GameObject);
            host.Run();
            Assert.Equal("Zebra", UserData.Instance.SkinData.UsingSkin);
            var scenes = host.Runtime.Scenes;
            // The roots are copied to an array first, since destroying them changes the
            // collections being walked. They go while the host is still open.
            foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
                EngineObject.DestroyImmediate(root);
        }
        StartupHooks.ResetStatics();
        // Checked after the teardown, so exceptions logged while objects are destroyed count as
        // well.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
        var shot = Screenshot.Load(Path.Combine(dir, "skin-tab.png"));
        // the grid's cells above the bottom bar, the owned Zebra among the first, and the unlock buttons
        Assert.True(CountIn(shot, 60, 900, 1020, 1300, c => Near(c, SkinSlot.UnlockedBack)) > 500, "no skin cells on the tab");
        // The button sits 210 units higher than on the screen by itself, 340 instead of 130, to
        // clear the bottom bar.
        Assert.True(CountIn(shot, 300, 340, 460, 460, c => Near(c, SkinPopUp.AdGreen, 0.12f)) > 50, "no advert unlock button above the bar");
        if (shots is not { Length: > 0 }) try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
