/*
 * Plays the booster bar in a level built by BoosterWorld and checks what it offers, how a use is
 * paid for and what the effect does. Each test owns its world and sets the stock and session
 * level, and usually the remote values, before Start builds the bar. A tap on a frame either uses
 * a free or stocked booster at once or pauses the game and opens an offer; the outcome then shows
 * in the controller, the hole, the stock and the frame. Timed tests advance the host and pause the
 * game to tell scaled time from real time. FloatNear lets the gun test compare screen positions
 * with a tolerance.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Play.Boosters;

public sealed class BoosterBarTests
{
    private const string E = ItemId.BoosterExpand, F = ItemId.BoosterFreezeTime, S = ItemId.BoosterSearch;

    /// <summary>
    /// Level 2 brings expand, level 3 freeze, each free on that level only. Search needs its
    /// switch, a collect map and enough collect maps up to the session level. At level 4 the list
    /// in the test holds two, so needing 2 passes and needing 3 fails, although Collect_C comes
    /// fifth.
    /// </summary>
    public static TheoryData<int, bool, LevelWinRequire, int, string, string?> Compositions => new()
    {
        // session level, search enabled, mode, collect maps needed, frames, free frame
        { 1, true, LevelWinRequire.Collect, 1, "", null },
        { 2, false, LevelWinRequire.DestroyMap, 1, E, E },
        { 3, false, LevelWinRequire.DestroyMap, 1, E + "," + F, F },
        { 4, false, LevelWinRequire.DestroyMap, 1, E + "," + F, null },
        { 4, true, LevelWinRequire.DestroyMap, 1, E + "," + F, null },
        { 4, true, LevelWinRequire.Collect, 2, E + "," + F + "," + S, S },
        { 4, true, LevelWinRequire.Collect, 3, E + "," + F, null },
        { 4, false, LevelWinRequire.Collect, 1, E + "," + F, null },
    };

    [Theory]
    [MemberData(nameof(Compositions))]
    public void The_bar_offers_boosters_by_session_level_and_search_only_on_qualifying_collect_levels(
        int level, bool searchEnabled, LevelWinRequire mode, int collectLevelsNeeded, string frames, string? free)
    {
        // two collect maps among the first four ordered levels
        using var w = new BoosterWorld(level, ["City_1", "Collect_A", "City_3", "Collect_B", "Collect_C"]);
        RemoteConfigManager.Booster.IsSearchBoosterEnabled = searchEnabled;
        RemoteConfigManager.Booster.SearchBoosterShowAtCollectLevel = collectLevelsNeeded;
        w.Start(PlayWorld.Map(mode));

        Assert.Equal(level >= 2, w.Bar.IsBarVisible);
        Assert.Equal(frames, string.Join(",", w.Bar.Frames.Keys));
        // SingleOrDefault throws if two frames match, so this line also proves that at most one
        // booster is free.
        Assert.Equal(free, w.Bar.Frames.Values.SingleOrDefault(f => f.IsFree)?.BoosterId);
        Assert.Equal(free, BoosterTutorialController.Instance!.ActiveTutorialBoosterId);
        if (free == E) Assert.Equal(BoosterTutorialController.ExpandText, BoosterTutorialController.Instance.HintText);
        if (free == F) Assert.Equal(BoosterTutorialController.FreezeText, BoosterTutorialController.Instance.HintText);
        // The preference is written only when the search hint is really given; the next test
        // relies on it to suppress a second one.
        Assert.Equal(free == S ? 1 : 0, Prefs.GetInt(BoosterManager.SearchTutorialKey, 0));
    }

    [Fact]
    public void The_search_hint_is_given_once_per_install()
    {
        using var w = new BoosterWorld(4, ["Collect_A"]);
        RemoteConfigManager.Booster.IsSearchBoosterEnabled = true;
        Prefs.SetInt(BoosterManager.SearchTutorialKey, 1);
        w.Start(PlayWorld.Map(LevelWinRequire.Collect));
        Assert.False(w.Frame(S).IsFree);
        Assert.Null(BoosterTutorialController.Instance!.ActiveTutorialBoosterId);
    }

    public enum Path { Free, Stock, BuyForGems, TooFewGems, Advert, AdvertUnavailable }

    /// <summary>
    /// The price is 10 gems: 25 leaves 15, and 9 is one short. A booster bought or earned by advert
    /// is used at once, so the stock stays at 0 after it.
    /// </summary>
    [Theory]
    // path, stock, gems, activated, stock after, gems after, paused after the tap
    [InlineData(Path.Free, 0, 0, true, 0, 0, false)]
    [InlineData(Path.Stock, 2, 0, true, 1, 0, false)]
    [InlineData(Path.BuyForGems, 0, 25, true, 0, 15, false)]
    [InlineData(Path.TooFewGems, 0, 9, false, 0, 9, true)]
    [InlineData(Path.Advert, 0, 0, true, 0, 0, false)]
    [InlineData(Path.AdvertUnavailable, 0, 0, false, 0, 0, true)]
    public void Each_use_path_spends_what_it_should_and_runs_the_effect_once(Path path, int stock, int gems, bool activated,
        int stockAfter, int gemsAfter, bool pausedAfter)
    {
        // Level 3 makes freeze free. Level 4 has nothing free, so there the stock decides between
        // using the booster and opening the offer.
        using var w = new BoosterWorld(path == Path.Free ? 3 : 4);
        BoosterWorld.SetStock(F, stock);
        BoosterWorld.SetStock(ItemId.Gems, gems);
        w.Start();
        w.Tap(F);

        if (path is not (Path.Free or Path.Stock))
        {
            Assert.Equal(GameState.Paused, w.Controller.CurrentState);
            var offer = w.Popups.GetPopUp<BuyBoosterPopUp>()!;
            // The popup is up before its offer is filled in, so the test waits for the offer
            // before reading the price or pressing a button.
            w.Host.RunUntil(() => offer.Offer is not null, 60, "the offer");
            Assert.Equal(RemoteConfigManager.BoosterPrice, offer.Offer!.Price);
            Assert.Equal(ItemId.Gems, offer.Offer.CurrencyId);
            w.AdsPay = path == Path.Advert;
            if (path is Path.BuyForGems or Path.TooFewGems) offer.OnBuyClicked();
            else offer.OnWatchAdClicked();
            // a second tap while the first is under way pays nothing more
            if (path is Path.BuyForGems or Path.TooFewGems) offer.OnBuyClicked(); else offer.OnWatchAdClicked();
            w.Host.RunSeconds(1);
        }

        // The count is 1 even though the offer was pressed twice, so the second press neither pays
        // nor runs the effect again.
        Assert.Equal(activated ? 1 : 0, w.Controller.FreezeTimeBoosterUsedCount);
        Assert.Equal(stockAfter, BoosterWorld.Stock(F));
        Assert.Equal(gemsAfter, BoosterWorld.Stock(ItemId.Gems));
        Assert.Equal(pausedAfter ? GameState.Paused : GameState.Playing, w.Controller.CurrentState);
        Assert.Equal(stockAfter, w.Frame(F).Count);
        // Holds for the free path too: using the free booster takes the free mark off the frame.
        Assert.False(w.Frame(F).IsFree);
        // only a use from stock reports the use
        Assert.Equal(path == Path.Stock ? 1 : 0, w.Play.Foundation.Recorder.Events("booster_used").Count());
        // Either a visible shop or a log line naming it is accepted as proof that the player was
        // sent there.
        if (path == Path.TooFewGems) Assert.True(w.Popups.IsActive<ShopPopUp>() || w.Log.Contains("ShopPopUp"));
        if (pausedAfter)
        {
            // closing the offer without buying resumes play
            w.Popups.HideAll();
            w.Host.RunSeconds(1);
            Assert.Equal(GameState.Playing, w.Controller.CurrentState);
        }
    }

    [Fact]
    public void A_failed_spend_runs_no_effect_logs_and_shows_the_real_stock()
    {
        using var w = new BoosterWorld(4);
        BoosterWorld.SetStock(E, 1);
        w.Start();
        // Changing the stock behind the bar's back leaves the frame showing an outdated 1. The
        // failed spend below must then bring the frame to the real 0 and to advert mode.
        BoosterWorld.SetStock(E, 0);
        Assert.Equal(1, w.Frame(E).Count);
        Assert.False(w.Bar.ActivateBooster(E, awardedFromAd: false, isFree: false));
        Assert.Equal(0, w.Controller.ExpandBoosterUsedCount);
        Assert.False(w.Play.Hole.IsExpandBoostActive);
        Assert.Equal(0, w.Frame(E).Count);
        Assert.True(w.Frame(E).IsAdMode);
        Assert.True(w.Log.Contains("Could not spend booster_expand", LogLevel.Warning));
        // Marked as free, so no spend can be the reason for the refusal; only the unknown id is.
        Assert.False(w.Bar.ActivateBooster("booster_rocket", false, true));
        Assert.True(w.Log.Contains("[BoosterManager] Unknown booster ID: booster_rocket", LogLevel.Warning));
    }

    [Fact]
    public void Cooldowns_run_on_scaled_time_block_taps_and_end_on_revive()
    {
        using var w = new BoosterWorld(4);
        BoosterWorld.SetStock(F, 3);
        RemoteConfigManager.Booster.FreezeTimeTimer = 4;
        w.Start();
        w.Tap(F);
        var frame = w.Frame(F);
        Assert.True(frame.IsCoolingDown);
        Assert.False(frame.Interactable);
        w.Host.RunSeconds(2);
        Assert.InRange(frame.CooldownFill, 0.4f, 0.6f);

        // The 5 s pause is longer than what remains of the 4 s cooldown. On real time it would
        // have ended here, but the fill must stay near one half; 2.5 s more of play then finishes
        // it.
        w.Controller.PauseGame();
        w.Host.RunSeconds(5);
        Assert.InRange(frame.CooldownFill, 0.4f, 0.6f);
        w.Controller.ResumeGame();
        w.Host.RunSeconds(2.5);
        Assert.False(frame.IsCoolingDown);
        Assert.True(frame.Interactable);

        w.Tap(F);
        Assert.True(frame.IsCoolingDown);
        w.Controller.LoseGame();
        w.Controller.RevivePlayer();
        Assert.False(frame.IsCoolingDown);
        Assert.True(frame.Interactable);
        // Two taps took 3 down to 1: the revive ends the cooldown but gives no booster back.
        Assert.Equal(1, BoosterWorld.Stock(F));
    }

    [Fact]
    public void Freezing_twice_keeps_the_longer_freeze_and_shows_the_frozen_timer()
    {
        using var w = new BoosterWorld(4);
        BoosterWorld.SetStock(F, 2);
        w.Start(PlayWorld.Map(timeLimit: 60f));
        var look = w.Hud._timerHolder!.GetComponent<TimerUIChanger>()!;
        RemoteConfigManager.Booster.FreezeTimeTimer = 6;
        float atFreeze = w.Controller.RemainingTime;
        // Called directly because the cooldown from the first use would block a second tap.
        w.Bar.ActivateBooster(F, false, false);
        Assert.True(look.IsFrozenLook);
        Assert.True(look.IsBombShown);
        w.Host.RunSeconds(2);
        // After 2 s the first freeze has 4 s left, so a new one of 2 s must not replace it. At 5 s
        // the clock still stands, where a replaced freeze would have ended at 4 s.
        RemoteConfigManager.Booster.FreezeTimeTimer = 2;
        w.Bar.ActivateBooster(F, false, false);
        w.Host.RunSeconds(3);
        Assert.Equal(atFreeze, w.Controller.RemainingTime);
        // At 7 s the 6 s freeze is over and about one second has been played, hence the range. Had
        // the two freezes been added together, the timer would still be frozen.
        w.Host.RunSeconds(2);
        Assert.False(look.IsFrozenLook || w.Controller.Countdown.FreezeRemaining > 0f);
        Assert.InRange(w.Controller.RemainingTime, atFreeze - 2f, atFreeze - 0.5f);
    }

    [Fact]
    public void A_big_reward_flies_in_with_at_most_thirty_particles_and_the_badge_shows_the_stock()
    {
        using var w = new BoosterWorld(4);
        w.Start();
        BoosterWorld.SetStock(E, 45);
        w.Bar.PlayBoosterRewardParticles(E, 45);
        var burst = w.Bar._rewardParticles.Single(p => p.boosterId == E).particle!;
        // The burst is capped, yet the badge ends at 45 once the particles have landed: it shows
        // the stock, not the number of particles.
        Assert.Equal(BoosterManager.MaxRewardParticleBurst, burst.LiveCount);
        w.Host.RunUntil(() => burst.LiveCount == 0, 600, "the particles land");
        Assert.Equal(45, w.Frame(E).Count);

        // Coins have no frame on the bar to fly to, so the call must end in a warning.
        w.Bar.PlayBoosterRewardParticles(ItemId.Coin, 5);
        Assert.True(w.Log.Contains("non-booster id 'coin'", LogLevel.Warning));
    }

    /// <summary>
    /// The second row puts all four values below their limits: timer and levels rise to 0,
    /// multiplier and price to 1, with one warning each. The third row sits exactly on the limits
    /// and must pass without a warning.
    /// </summary>
    [Theory]
    // expand timer, levels amount, multiplier, price → duration, levels, multiplier, price, warnings
    [InlineData(10, 2, 120, 10, 10f, 2, 120, 10, 0)]
    [InlineData(-5, -1, 0, 0, 0f, 0, 1, 1, 4)]
    [InlineData(0, 0, 1, 1, 0f, 0, 1, 1, 0)]
    public void Remote_booster_values_are_clamped_when_read_with_a_warning_naming_them(int timer, int levels, int multiplier, int price,
        float duration, int levelsRead, int multiplierRead, int priceRead, int warnings)
    {
        using var w = new BoosterWorld(4);
        var c = RemoteConfigManager.Booster;
        (c.ExpandTimer, c.ExpandLevelsAmount, c.ExpandMaxLevelMultiplier, c.BoosterPrice) = (timer, levels, multiplier, price);
        // Clamping and its warning happen on reading, so each setting is read once before the
        // warnings are counted.
        Assert.Equal(duration, BoosterSettings.ExpandBoostDuration);
        Assert.Equal(levelsRead, BoosterSettings.ExpandLevelsAmount);
        Assert.Equal(multiplierRead, BoosterSettings.ExpandMaxLevelMultiplier);
        Assert.Equal(priceRead, BoosterSettings.BoosterPrice);
        Assert.Equal(warnings, w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("[BoosterManager] Remote")));
        if (warnings > 0) Assert.True(w.Log.Contains("ExpandMaxLevelMultiplier=0"));
    }

    /// <summary>
    /// Level 4 is the highest. Starting at 3 with 2 levels to add, the target stops at 4 but does
    /// not count as being at the top, since the hole still gains a level. Starting at 4 there is
    /// nothing to gain, so the percentage applies instead.
    /// </summary>
    [Theory]
    // start level, levels amount, target level, at top (stats × percentage)
    [InlineData(0, 2, 2, false)]
    [InlineData(3, 2, 4, false)]
    [InlineData(4, 2, 4, true)]
    [InlineData(1, 0, 1, false)]
    public void Expand_takes_the_stats_of_higher_levels_and_at_the_top_grows_by_the_percentage(int start, int amount, int target, bool atTop)
    {
        using var w = new BoosterWorld(4);
        BoosterWorld.SetStock(E, 1);
        RemoteConfigManager.Booster.ExpandLevelsAmount = amount;
        RemoteConfigManager.Booster.ExpandMaxLevelMultiplier = 150;
        w.Play.Hole.startLevel = start;
        w.Start();
        w.Host.RunFrames(2);
        w.Tap(E);
        var hole = w.Play.Hole;
        Assert.True(hole.IsExpandBoostActive);
        Assert.Equal(target, hole.ExpandBoostTargetLevel);
        Assert.Equal(atTop, hole.IsExpandAtMaxLevel);
        // The expected speed comes from the level table; the multiplier of 150 is a percentage, so
        // at the top the speed is 1.5 times that of level 4.
        float speed = PlayWorld.Table().GetLevelData(target).moveSpeed * (atTop ? 1.5f : 1f);
        Assert.Equal(speed, hole.currentMoveSpeed, 3);
    }

    [Fact]
    public void The_expand_gun_fires_into_the_hole_and_goes_after_two_seconds_even_while_paused()
    {
        using var w = new BoosterWorld(4);
        BoosterWorld.SetStock(E, 2);
        w.Start();
        var gun = w.Bar._expandGun!;
        var effect = gun.GetComponent<ExpandGunEffect>()!;
        Assert.False(gun.ActiveSelf);

        w.Tap(E);
        Assert.True(gun.ActiveInHierarchy);
        Assert.False(effect.HasFired);
        Assert.True(effect.GunImage!.GameObject.ActiveSelf);
        w.Host.RunSeconds(ExpandGunEffect.FireAt + 0.05);
        Assert.True(effect.BoltImage!.GameObject.ActiveSelf, "the bolt at 0.3 s");
        // the bolt strikes where the hole is on screen
        Assert.Equal(effect.Target, effect.BoltImage.AnchoredPosition + System.Numerics.Vector2.Transform(new System.Numerics.Vector2(effect.BoltImage.SizeDelta.X, 0),
            System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, effect.BoltImage.Transform.LocalEulerAngles.Z * MathF.PI / 180f)), new FloatNear(2f));
        // From here on the game is paused, so the ring and the end of the effect can only come if
        // the gun runs on unscaled time.
        w.Controller.PauseGame();
        w.Host.RunSeconds(ExpandGunEffect.BurstAt - ExpandGunEffect.FireAt);
        Assert.True(effect.BurstImage!.GameObject.ActiveSelf, "the ring at 0.6 s");
        // 0.35 s, 0.3 s and 1.4 s add up to 2.05 s, just past the two seconds after which the gun
        // must be gone.
        w.Host.RunSeconds(1.4);
        Assert.False(gun.ActiveSelf);

        // used again, it plays again from the start
        w.Controller.ResumeGame();
        // The cooldown runs on scaled time and stood still during the pause, so without this reset
        // the second tap would be blocked.
        w.Frame(E).ResetCooldown();
        w.Tap(E);
        Assert.True(gun.ActiveSelf);
        Assert.False(effect.HasFired);
        Assert.True(effect.GunImage.Transform.LocalScale.X < 1f, "the gun swings in again");
    }
}

/// <summary>
/// Two vectors count as equal when the distance between them is within the tolerance: with 2, (0,0)
/// equals (1,1), about 1.41 away. Such equality does not carry over from pair to pair, so it suits
/// comparing one expected value with one actual value.
/// </summary>
internal sealed class FloatNear(float tolerance) : IEqualityComparer<System.Numerics.Vector2>
{
    public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal items must share a hash code, and nearness cannot be expressed in a finer hash, so all
    /// vectors get the same one.
    /// </summary>
    public int GetHashCode(System.Numerics.Vector2 v) => 0;
}
