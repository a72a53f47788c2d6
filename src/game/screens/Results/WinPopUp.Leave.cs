/*
 * Takes the player off the win screen through Continue or x2, and arms the rating request. Both
 * buttons are disabled first; Continue may show an interstitial, while x2 needs the reward of a
 * rewarded advert and then grants the winnings again. The two paths meet in
 * PlayParticlesAnimation, which flies icons to the counters and then runs LoadHome. The advert
 * callbacks go through a OnceGuard so that one outcome counts, and those of x2 also compare
 * _showing so that a late one cannot act on a newer opening.
 */
using System.Globalization;
using System.Numerics;
using Drapewise;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>The ways out of the win screen: Continue, x2, and the rating request armed on opening.</summary>
public sealed partial class WinPopUp
{
    public const float ParticleSeconds = 2f;
    public const int ParticlesPerBurst = 10;

    /// <summary>
    /// Arms the store rating request for the next home visit when the player has not rated and is due; true when
    /// the request was armed at this session level.
    /// </summary>
    public static bool TryRequestReview(int level)
    {
        int last = Prefs.GetInt(RatingRequestedKey, -1);
        bool rated = Prefs.GetInt(HasRatedKey, 0) == 1;
        Log.Info("[WinPopUp] Checking review request conditions: "
            + string.Format(CultureInfo.InvariantCulture, "Level={0}, ReviewMinLevel={1}, ", level, RemoteConfigManager.ReviewMinLevel)
            + string.Format(CultureInfo.InvariantCulture, "LastShownLevel={0}, ReviewRequestInterval={1}, ", last, RemoteConfigManager.ReviewRequestInterval)
            + string.Format(CultureInfo.InvariantCulture, "HasRated={0}", rated));
        if (rated)
        {
            Log.Info("[WinPopUp] User has already rated, skipping review request");
            return false;
        }
        if (level < RemoteConfigManager.ReviewMinLevel) return false;
        // With the last request at level 10 and an interval of 5, level 14 is turned away and
        // level 15 passes. The default of -1 means no earlier request and skips this test.
        if (last >= 0 && level < last + RemoteConfigManager.ReviewRequestInterval) return false;
        // The level is stored on arming, not on display, so the next interval counts from here.
        Prefs.SetInt(RatingRequestedKey, level);
        Prefs.Save();
        PopUpManager.PendingRatingRequest = true;
        return true;
    }

    public void OnContinueClicked()
    {
        SetButtonsInteractable(false);
        ForfeitCompletedStreak();
        var ads = AdManager.Instance;
        // OnShown takes the opposite case: it opens an interstitial on arrival once
        // HasShownFirstInterAdKey is set, so one visit does not get both.
        if (ads is null || Prefs.GetInt(AdManager.HasShownFirstInterAdKey, 0) != 0 || !ads.ShouldShowInterstitial())
        {
            ContinueToMainMenu();
            return;
        }
        // the player's very first interstitial waits until the win screen is left
        var once = new OnceGuard();
        void Closed() { if (once.TryEnter()) ContinueToMainMenu(); }
        // Both callbacks lead home: the buttons are already disabled, so an outcome without a way
        // on would leave the player stuck here.
        ads.ShowInterstitialAd(_ => Closed(), Closed,
            () => ads.UpdateInterstitialAdPlacement(AdLocation.WinPopUp, "DeferredFirst", GeneralPlacement.main_gameplay, Reason.iv_complete_level));
    }

    public void ContinueToMainMenu() => PlayParticlesAnimation(LoadHome);

    private void LoadHome()
    {
        // Continue and x2 both end here; the flag makes a second call do nothing until OnShown
        // clears it.
        if (_leaving) return;
        _leaving = true;
        Transition.HoldForReady = true;
        PopUpManager.Instance?.ResetAutoShow();
        SceneController.Instance?.LoadToMainMenu(true);
    }

    /// <summary>Flies each rewarded resource from its tile into its counter, then runs the action (2 s later, or at once with nothing to fly).</summary>
    public void PlayParticlesAnimation(Action onComplete)
    {
        bool any = false;
        foreach (var entry in _rewardParticles)
        {
            // A counter whose resource has no tile is passed over. With a coin tile alone, one
            // burst flies and the action still waits the full 2 seconds.
            if (!_rewardItems.TryGetValue(entry.resourceId, out var tile)) continue;
            any = true;
            PlayRewardParticle(tile, entry, Amount(entry.resourceId));
        }
        if (any) Tweening.DelayedCall(ParticleSeconds, onComplete, unscaledTime: true).SetLink(GameObject);
        else onComplete();
    }

    public void PlayRewardParticle(RewardItemUI tile, RewardParticleSetting entry, int finalAmount)
    {
        if (entry.particle is not { } emitter || !tile.IsAlive) return;
        var from = tile.GetComponent<RectTransform>()?.CanvasPosition ?? Vector2.Zero;
        if (entry.counter is { } counter)
        {
            emitter.Target = counter.ImgResourceIcon?.RectTransform ?? counter.GetComponent<RectTransform>();
            // The emitter is reused, so listeners of an earlier burst would otherwise fire again
            // with their old final amount.
            emitter.OnFirstArrived.RemoveAllListeners();
            emitter.OnAllArrived.RemoveAllListeners();
            emitter.OnFirstArrived.AddListener(() =>
            {
                if (!counter.IsAlive) return;
                // Ends a running punch at its resting scale first; a new punch begun halfway would
                // take a wrong scale as its base.
                counter.Transform.KillTweens(complete: true);
                counter.Transform.PunchScale(new Vector3(0.2f), 0.3f, 5, 1f).SetUpdate(true).SetLink(counter.GameObject);
            });
            emitter.OnAllArrived.AddListener(() =>
            {
                if (!counter.IsAlive) return;
                counter.SetTextValue(finalAmount, UIResourceCounter.CountSeconds);
                SoundManager.Instance?.PlaySFX(SoundType.Cash, 1f, 1f, 1f);
            });
        }
        emitter.Emit(ParticlesPerBurst, from);
    }

    public void OnX2Clicked()
    {
        SetButtonsInteractable(false);
        if (AdManager.Instance is not { } ads)
        {
            SetButtonsInteractable(true);
            return;
        }
        int showing = _showing;
        var once = new OnceGuard();
        ads.ShowRewardedAd(
            () =>
            {
                // TryEnter is tested first so that a reward arriving too late still uses up the
                // guard, and a closing callback after it does nothing.
                if (!once.TryEnter() || showing != _showing) return;
                TrackExtraEarn();
                DoubleRewardsAndPlayParticles();
            },
            () =>
            {
                // Takes effect when the advert ends without a reward; after a reward the guard is
                // spent and the buttons stay disabled while the screen leaves.
                if (once.TryEnter() && showing == _showing) SetButtonsInteractable(true);
            },
            () => ads.UpdateRewardedAdPlacement(AdLocation.WinPopUp, "DoubleReward", GeneralPlacement.main_gameplay, Reason.rv_booster));
    }

    /// <summary>Adds the extra coins and gems of the double to the level's earnings in analytics.</summary>
    public void TrackExtraEarn()
    {
        if (_currentGameOverData is not { } data) return;
        int coins = 0, gems = 0;
        foreach (var r in (data.rewards ?? []).Concat(data.adBreakRewards))
        {
            if (r.resourceId == ItemId.Coin) coins = Amounts.Add(coins, r.amount);
            else if (r.resourceId == ItemId.Gems) gems = Amounts.Add(gems, r.amount);
        }
        if (coins > 0 || gems > 0) GameplayController.Instance?.AddExtraEarn(coins, gems);
    }

    /// <summary>Grants every level and ad-break reward once more, then leaves for home with the particles.</summary>
    public void DoubleRewardsAndPlayParticles()
    {
        // Stays open until the method returns, covering the forfeit and the grants but not the
        // delayed call at the end.
        using var action = Prefs.BeginAction();
        ForfeitCompletedStreak();
        if (_currentGameOverData is { } data)
        {
            var item = "win_popup_" + AnalyticsItemId.rewarded_ad;
            var boosters = data.ActiveBoosters;
            // With a coin reward of 50 and ad-break coins of 10 and 20, this grants 50 and then
            // 30, and a tile showing 80 ends at 160.
            foreach (var reward in (data.rewards ?? []).Concat(GroupAdBreakRewards(data.rewards, data.adBreakRewards)))
            {
                ResourceManager.Instance?.AddResource(reward.resourceId, reward.amount, item, AnalyticsItemType.reward, boosters);
                // The grant stands above this line, so a missing tile costs the player the
                // animation but not the resource.
                if (!_rewardItems.TryGetValue(reward.resourceId, out var tile) || !tile.IsAlive) continue;
                tile.AddAmount(reward.amount);
                Punch(tile);
            }
        }
        // Half a second lets the 0.3 s punches finish before the icons leave the tiles.
        Tweening.DelayedCall(0.5f, () => PlayParticlesAnimation(() =>
        {
            LoadHome();
            AdManager.Instance?.HideBannerAd();
        }), unscaledTime: true).SetLink(GameObject);
    }
}
