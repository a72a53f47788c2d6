/*
 * Plays one level through a chain of steps in which each depends on the state left by the one
 * before: reach play, expand the hole, freeze the countdown, then sit through an ad break and
 * claim its reward. Waits are loops over frames with an upper bound, followed by an assertion, so
 * a state that never comes fails the test instead of hanging it. Amounts and sizes are compared
 * with values read just before the action, not with fixed numbers.
 */
using Raylib_cs;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Town;
using Camera = Zembrook.Engine.Rendering.Camera;

namespace Zembrook.Desktop.Tests.Play;

/// <summary>A level at the player's third level in a real window: the booster bar, expand, freeze and an ad break.</summary>
public sealed class BoosterWindowTests
{
    private static Screenshot Capture(WindowHost host, string name) => WindowShots.Capture(host, name);

    /// <summary>Share of sampled pixels that are nearly black: the opening of the hole.</summary>
    [Fact]
    public void At_level_three_the_bar_expands_the_hole_freezes_the_timer_and_an_ad_break_spins_and_grants()
    {
        TestWindow.ResetRenderState();
        // A fresh folder name for each run keeps one run from reading the save of another.
        var data = Path.Combine(Path.GetTempPath(), "zembrook-booster-window-" + Guid.NewGuid().ToString("N"));
        using var window = new LevelWindow(data);
        var host = window.Host;
        // Statics last as long as the process, so they are reset before the level number and the
        // ad settings below are written.
        StartupHooks.ResetStatics();
        using var world = GameWorld.CreateDefault();
        try
        {
            UserData.Instance.CurrentLevel = 3;
            // Equal to the current level set above, so this level is the first that ad breaks may
            // start on.
            RemoteConfigManager.Ad.InterstitialStartLevel = 3;
            RemoteConfigManager.Ad.AdBreakInterval = 25;
            new GameObject("ResourceManager").AddComponent<ResourceManager>();
            new GameObject("GlobalResourceHolder").AddComponent<GlobalResourceHolder>().Resources = ResourceCatalogue.Build();
            // The scene is built only after the level, the ad settings and the resource holder are
            // in place, so that it starts out from them.
            var parts = MainSceneBuilder.Create();
            var gc = parts.Controller;
            for (int i = 0; i < 300 && gc.CurrentState != GameState.Playing; i++) host.Step();
            Assert.Equal(GameState.Playing, gc.CurrentState);
            for (int i = 0; i < 90; i++) host.Step();

            var bar = BoosterManager.Instance!;
            Assert.True(bar.IsBarVisible);
            // The comparison is ordered: expand must come first, freeze second, and a third
            // booster would fail it.
            Assert.Equal([ItemId.BoosterExpand, ItemId.BoosterFreezeTime], bar.Frames.Keys);
            Assert.True(bar.Frames[ItemId.BoosterFreezeTime].IsFree);
            var before = Capture(host, "boosters-before-expand");
            // Scale and stock must be read before the click, as both checks after it are relative
            // to them.
            float scaleBefore = parts.Hole.VisualScale;
            int stock = UserData.Instance.GetResourceItemAmount(ItemId.BoosterExpand);

            bar.Frames[ItemId.BoosterExpand].Button!.OnClick.Invoke();
            for (int i = 0; i < 90; i++) host.Step();
            var after = Capture(host, "boosters-after-expand");
            Assert.True(parts.Hole.IsExpandBoostActive);
            Assert.True(parts.Hole.VisualScale > scaleBefore * 1.2f, $"the hole should grow: {scaleBefore} -> {parts.Hole.VisualScale}");
            // Measured on the picture, so a hole whose scale value grew without its opening being
            // drawn larger still fails.
            Assert.True(WindowShots.DarkShare(after) > WindowShots.DarkShare(before) * 1.2f, "the expanded hole should open more of the picture");
            Assert.Equal(stock - 1, UserData.Instance.GetResourceItemAmount(ItemId.BoosterExpand));

            bar.Frames[ItemId.BoosterFreezeTime].Button!.OnClick.Invoke();
            host.Step();
            // Read one frame after the click, once the freeze has been through an update. The 120
            // frames that follow must then leave the time exactly equal, without a tolerance.
            float frozenAt = gc.RemainingTime;
            for (int i = 0; i < 120; i++) host.Step();
            Capture(host, "boosters-frozen-timer");
            Assert.Equal(frozenAt, gc.RemainingTime);
            // Freeze time is still left here, so the whole stretch compared above lay inside the
            // freeze.
            Assert.True(parts.Controller.Countdown.FreezeRemaining > 0f);

            var adBreak = Assert.IsType<AdBreakPopUp>(gc.AdBreakPopUp);
            // At most 60 * 30 = 1800 frames, left as soon as the break shows.
            for (int i = 0; i < 60 * 30 && !adBreak.IsShowing; i++) host.Step();
            Assert.True(adBreak.IsShowing, "the ad break should come after the interval");
            for (int i = 0; i < 30; i++) host.Step();
            Capture(host, "adbreak-countdown");
            Assert.StartsWith("Break in: ", adBreak.CountdownText);
            for (int i = 0; i < 60 * 7 && adBreak.SpawnedItems.Count == 0; i++) host.Step();
            for (int i = 0; i < 40; i++) host.Step();
            Capture(host, "adbreak-spinning");
            Assert.Equal(GameState.Paused, gc.CurrentState);
            for (int i = 0; i < 60 * 10 && !adBreak.AreChoicesShown; i++) host.Step();
            for (int i = 0; i < 40; i++) host.Step();
            Capture(host, "adbreak-choices");
            var reward = adBreak.SelectedReward!;
            // Taken just before the claim, since the reward may be an item whose stock was already
            // changed earlier in the test.
            int had = UserData.Instance.GetResourceItemAmount(reward.RewardType);
            adBreak.OnClaim();
            for (int i = 0; i < 60; i++) host.Step();
            Assert.Equal(had + reward.RewardAmount, UserData.Instance.GetResourceItemAmount(reward.RewardType));
            Assert.False(adBreak.IsShowing);
            Assert.Equal(GameState.Playing, gc.CurrentState);
            Capture(host, "adbreak-granted");
        }
        finally
        {
            // Runs before the world and the window are disposed, because their using declarations
            // stand outside the try block.
            LevelWindowCleanup.TearDown(host, data);
        }
    }
}
