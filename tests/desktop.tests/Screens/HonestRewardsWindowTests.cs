/*
 * Plays reward flows and locked features from start to end and compares what the screens say with
 * what the player gets. The streak test drives popups directly in a TestWindow, stepping until
 * each one appears. The two home tests go through RunHome, which writes a save file, starts the
 * whole game on it and calls a director with each frame number; the director clicks and records
 * values, and the checks on them follow after the run. Static game state, the ad switch and the
 * screenshot folder variable outlive a test, so each is put back afterwards.
 */
using System.Text.Json;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Screens;

/// <summary>
/// Rewards that pay once and screens that say what they pay, in the real window: a completed streak's Claim, the lose
/// card's percentage, the home card of a map with its own rewards, and locks that look locked and say how they open.
/// </summary>
public sealed class HonestRewardsWindowTests
{
    /// <summary>
    /// Pictures go to a named folder under ZEMBROOK_SHOT_DIR when that is set, otherwise to a new
    /// temp folder whose GUID keeps runs apart.
    /// </summary>
    private static string ShotDir(string name)
    {
        // The length pattern treats an empty variable like an unset one, so both fall back to the
        // temp folder.
        var dir = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR") is { Length: > 0 } shots
            ? Path.Combine(shots, name)
            : Path.Combine(Path.GetTempPath(), "zembrook-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A canvas point (1080 x 1920, y up) in the half-size window's screenshot.</summary>
    private static EColor At(Screenshot shot, float x, float y) => shot[(int)(x * 0.5f), (int)((1920f - y) * 0.5f)];

    private static bool Near(EColor a, EColor b, float tolerance = 0.12f)
        => MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    [Fact]
    public void A_completed_streak_pays_once_and_the_lose_card_draws_its_share_large_without_markup()
    {
        using var window = new TestWindow(fixedFrames: true);
        window.Host.AddPass(new UiDrawPass());
        var (popups, skins) = Support.MetaRig.Start();
        UserData.Instance.CurrentLevel = 5;
        var target = skins.GetRandomLockedAdSkin()!;
        // The stored target is the skin's name, a bar and a number. Storing it before the win card
        // opens fixes which skin is offered, so the offer can be compared with this very object.
        Prefs.SetString(WinPopUp.StreakTargetKey, target.Name + "|0");
        Prefs.SetInt(GameplayController.WinCountKey, 3);
        // Counted afresh at each call, so the same function gives the number before the claim,
        // after it and after the second try.
        int Owned() => skins.AdSkins.Count(s => skins.IsSkinUnlocked(s));
        int ownedBefore = Owned();
        var dir = ShotDir("streak-once");
        // The variable belongs to the whole process, so its old value is kept for the finally
        // block. A null value there removes the variable again.
        var shotDir = Environment.GetEnvironmentVariable("ZEMBROOK_SHOT_DIR");
        Environment.SetEnvironmentVariable("ZEMBROOK_SHOT_DIR", dir);
        AdManager.IsSkipRvAds = true;
        try
        {
            popups.Show<WinPopUp>(new GameOverData { isWin = true, rewards = [new(ItemId.Coin, 50)] });
            var win = WaitFor(window, () => popups.GetPopUp<WinPopUp>(), 120, "the win card");
            // The popup is returned only while it is active; one that exists but is hidden gives
            // null and the wait goes on.
            var offer = WaitFor(window, () => popups.IsActive<StreakRewardPopUp>() ? popups.GetPopUp<StreakRewardPopUp>() : null, 600, "the streak offer");
            Assert.Same(target, offer.RewardSkin);
            offer._claimButton!.Click();
            WaitFor(window, () => popups.IsActive<ReceiveRewardPopup>() ? popups.GetPopUp<ReceiveRewardPopup>() : null, 900, "the reward popup")._claimButton!.Click();
            window.Step(60);
            Assert.False(popups.IsActive<StreakRewardPopUp>());
            // Exactly one more skin: none would mean the claim did not pay, two that it paid
            // twice.
            Assert.Equal(ownedBefore + 1, Owned());

            // the panel now shows the next streak from none; its Claim is grey and does nothing
            var shot = TestWindow.CaptureHost(window.Host, "win-after-streak");
            var claim = win._rewardSkinClaimButton!;
            Assert.Equal("0%", win.StreakProgressText!.Value);
            Assert.False(claim.Interactable);
            // the Claim's middle: the streak panel spans 1090..1390 up the canvas, the Claim 24..114 above its foot
            var claimPixel = At(shot, 540 + 150, 1090 + 24 + 45);
            // Here a wider tolerance is the stricter test: at least one channel must be 0.15 or
            // more away from the green. The point (690, 1159) is pixel (345, 380).
            Assert.False(Near(claimPixel, PopupLayout.ConfirmGreen, 0.15f), $"the Claim still looks pressable: {claimPixel}");
            claim.Click();
            // The handler is also called directly, past the button's Interactable flag, so it must
            // refuse by itself when no streak is complete.
            win.OnSkinClaimClicked();
            window.Step(60);
            Assert.False(popups.IsActive<StreakRewardPopUp>());
            Assert.Equal(ownedBefore + 1, Owned());
            win.Hide();
            window.Step(30);

            popups.Show<LosePopUp>(new GameOverData { rewards = [new(ItemId.Coin, 20)] });
            var lose = WaitFor(window, () => popups.GetPopUp<LosePopUp>(), 120, "the lose card");
            window.Step(30);
            var text = lose._clearText!;
            // The message is put in by hand for a share of 0.8, so the check does not depend on a
            // level having been played.
            text.Value = LosePopUp.ProgressMessage(0.8f, 0f)!;
            window.Step(5);
            shot = TestWindow.CaptureHost(window.Host, "lose-card");
            // The laid-out glyphs are compared rather than the text's value, because the value
            // holds the markup tags that must not be drawn.
            var laid = text.Layout();
            var drawn = string.Concat(laid.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
            Assert.Equal("Nearly there, you reached 80%", drawn);
            var body = laid.Glyphs[0].Size;
            // The last three glyphs are the characters 8, 0 and %. They must be 1.2 times the size
            // of the first letter, equal to two decimals.
            Assert.All(laid.Glyphs.TakeLast(3), g => Assert.Equal(body * 1.2f, g.Size, 2));
            // the share is drawn in the yellow of its tag
            var yellow = EColor.FromBytes(0xFE, 0xF4, 0x5E);
            // Glyph positions are not worked out; the whole picture is searched, and more than 40
            // pixels close to the yellow are enough.
            int yellowPixels = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                    if (Near(shot[x, y], yellow, 0.08f)) yellowPixels++;
            Assert.True(yellowPixels > 40, $"only {yellowPixels} yellow pixels: the share is not drawn in its colour");
        }
        finally
        {
            AdManager.IsSkipRvAds = false;
            Environment.SetEnvironmentVariable("ZEMBROOK_SHOT_DIR", shotDir);
            MapThumbnails.ClearCache();
            ContentAssets.ReleaseAll();
        }
    }

    /// <summary>
    /// Steps the window until found gives something other than null. It looks before it steps, so a
    /// popup that is already there costs no frame, and after the given number of misses it throws,
    /// naming what was missing, instead of looping for ever.
    /// </summary>
    private static T WaitFor<T>(TestWindow window, Func<T?> found, int frames, string what) where T : class
    {
        for (int i = 0; i < frames; i++)
        {
            if (found() is { } hit) return hit;
            window.Step();
        }
        throw new TimeoutException("no " + what + " after " + frames + " frames");
    }

    /// <summary>Runs the home scene at a level in the window, calling the director each frame until the last.</summary>
    private static void RunHome(int level, string dir, int frames, Action<int> director, Action<string>? prepare = null)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The save is JSON held as a string inside JSON: level 17 gives
        // {"SecuredData":{"CurrentLevel":17}}, stored under the user data key in the strings
        // table.
        var record = JsonSerializer.Serialize(new { SecuredData = new { CurrentLevel = level } });
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            JsonSerializer.Serialize(new { strings = new Dictionary<string, string> { [UserData.PrefsKey] = record } }));
        prepare?.Invoke(data);
        // Statics are reset before the run and again after it, so no singleton passes from an
        // earlier test into this game or from this game into a later test.
        StartupHooks.ResetStatics();
        // Opened before the host and read after it is disposed, so exceptions logged at startup
        // and during teardown count too.
        using var log = Log.Capture();
        // The window is half the 1080 x 1920 canvas. Every frame lasts 1/60 second, so 230 frames
        // are a little under four seconds of game time.
        using (var host = new WindowHost(new HostOptions { Width = 540, Height = 960, Frames = frames, FixedFrameSeconds = 1.0 / 60.0, DataDirectory = data }))
        {
            host.AddPass(new SceneDrawPass());
            host.AddPass(new UiDrawPass());
            GameScenes.Register();
            GameScenes.CreatePersistentManagers();
            host.Runtime.Scenes.LoadImmediately(GameScenes.Home);
            var run = new GameObject("Director").AddComponent<FrameDirector>();
            run.Act = director;
            // Kept across scene loads, so the script goes on if the game changes scene.
            EngineObject.DontDestroyOnLoad(run.GameObject);
            host.Run();
            var scenes = host.Runtime.Scenes;
            // Copied to an array first, because destroying a root while walking the live lists
            // would disturb the walk. It happens inside the using block, while the host still
            // exists.
            foreach (var root in scenes.Active.RootObjects.Concat(scenes.Persistent.RootObjects).ToArray())
                EngineObject.DestroyImmediate(root);
        }
        StartupHooks.ResetStatics();
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
    }

    private sealed class FrameDirector : Behaviour
    {
        public Action<int>? Act;
        protected override void Update() => Act?.Invoke((int)Time.FrameCount);
    }

    /// <summary>
    /// Gives the toast's text only while it is animating; without a manager, a popup or a text, or
    /// once the toast is over, the result is null. A text left from an earlier toast is therefore
    /// not taken for a new one.
    /// </summary>
    private static string? Toast() => PopUpManager.Instance?.GetPopUp<ToastPopUp>() is { MessageText: { } text, IsAnimating: true } ? text.Value : null;

    [Fact]
    public void The_home_card_promises_a_maps_own_reward_and_a_locked_special_skin_says_how_it_is_won()
    {
        var dir = ShotDir("home-card");
        List<string>? amounts = null;
        string? map = null, toast = null;
        RunHome(17, dir, 230, frame =>
        {
            var home = EngineObject.FindObjectOfType<HomePopUp>();
            var popups = PopUpManager.Instance!;
            // The frame numbers are a timetable: each click is followed by some idle frames before
            // the next step relies on its effect. A new step needs the same room, and the frame
            // count given to RunHome must stay above the last case.
            switch (frame)
            {
                // the daily reward and then the skipit offer open by themselves at this level
                case >= 40 and < 90: if (popups.ActivePopUps.Count > 0) popups.HideAll(); break;
                case 110:
                    ScreenCapture.CaptureScreenshot(Path.Combine(dir, "level-card-metro.png"));
                    var card = home!._levelDetailLoader!;
                    // Only active items are read, so slots the card keeps hidden do not add
                    // amounts. Their order is kept and checked.
                    amounts = card._rewardItems.Where(r => r.GameObject.ActiveSelf).Select(r => r._amountText!.Value).ToList();
                    map = LevelController.Instance!.GetLevelConfig(17)?.mapName;
                    break;
                case 114: EngineObject.FindObjectOfType<Navigator>()!.GetScreen(NavigationState.Skin)!.Button.NavigateButton!.Click(); break;
                case 150: EngineObject.FindObjectOfType<SkinPopUp>()!.OnSpecialTab(); break;
                // First throws if no slot on the special tab is locked, so the step cannot quietly
                // click nothing.
                case 160: EngineObject.FindObjectOfType<SkinPopUp>()!.SpawnedSlots.First(s => !s.IsUnlocked).Button!.Click(); break;
                case 180:
                    toast = Toast();
                    ScreenCapture.CaptureScreenshot(Path.Combine(dir, "locked-special-skin.png"));
                    break;
            }
        });
        Assert.Equal("Metro_DM100", map);
        Assert.Equal(["x150", "x8", "x1"], amounts);
        Assert.Equal(SkinPopUp.SpecialLockedText, toast);
    }

    [Fact]
    public void At_level_two_the_skins_tab_shows_its_lock_without_a_dot_and_the_skip_button_looks_locked_and_names_its_level()
    {
        var dir = ShotDir("locks");
        // Nullable on purpose: if frame 80 is never reached the values stay null, and both
        // Assert.True and Assert.False fail on null.
        bool? tabLocked = null, tabDot = null, skipLocked = null;
        string? toast = null;
        RunHome(2, dir, 140, frame =>
        {
            var home = EngineObject.FindObjectOfType<HomePopUp>();
            var popups = PopUpManager.Instance!;
            switch (frame)
            {
                // a skin won early (a reward) is new: its dot waits inside the locked tab
                case 20: UserData.Instance.UnlockSkin("Zebra"); break;
                // Popups that opened by themselves are closed well before the picture at frame 80.
                case 50: popups.HideAll(); break;
                case 80:
                    ScreenCapture.CaptureScreenshot(Path.Combine(dir, "home-locks.png"));
                    var tab = EngineObject.FindObjectOfType<Navigator>()!.GetScreen(NavigationState.Skin)!.Button;
                    tabLocked = tab.LockObj!.ActiveSelf;
                    tabDot = tab.Badge!.RedDotRoot!.ActiveSelf;
                    skipLocked = home!.SkipitsLock!.ActiveSelf;
                    break;
                case 84: home!._skipitsButton!.Click(); break;
                case 100:
                    toast = Toast();
                    ScreenCapture.CaptureScreenshot(Path.Combine(dir, "skip-locked-toast.png"));
                    break;
            }
        });
        Assert.True(tabLocked);
        Assert.False(tabDot);
        Assert.True(skipLocked);
        Assert.Equal("Unlocks at level 10", toast);
        var shot = PixelImage.Load(Path.Combine(dir, "home-locks.png"));
        // The point is scaled by the picture's own size, so it holds at other resolutions: in a
        // 540 x 960 picture (402, 186) becomes pixel (201, 867).
        var skinsCorner = shot[(int)(402 * shot.Width / 1080f), (int)((1920f - 186) * shot.Height / 1920f)];
        // Channels here are compared on a scale of 0 to 255. Red means a strong first channel with
        // both others weak: (230, 60, 60) counts as a dot, (230, 120, 60) does not.
        Assert.False(skinsCorner.Item1 > 200 && skinsCorner.Item2 < 90 && skinsCorner.Item3 < 90, $"a red dot on the locked skins tab: {skinsCorner}");
    }
}
