/*
 * Takes a skin from locked to owned and then plays the reveal. The coin and advert handlers both
 * pick a random locked skin of the current tab and end in UnlockAndReveal, which stores the unlock
 * before it starts ScrollToSlotAndAnimate. While that coroutine runs, _reveal blocks further
 * unlock taps and _revealSlot keeps grid refreshes off the cell. The coroutine clears both when it
 * ends, and EndReveal does so when the tab changes or the screen is disabled.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;

namespace Zembrook.Screens;

// Unlocking: each unlock picks, pays and saves in one step at the moment it is paid for; the reveal that follows only
// shows it, so closing the screen halfway loses nothing. The unlock buttons wait until the reveal has ended.
public sealed partial class SkinPopUp
{
    public const string NotEnoughCoins = "Not enough coins!";

    /// <summary>
    /// The cell RefreshGridStateOnly passes over, so it still looks locked until its reveal. Null
    /// when no reveal is under way.
    /// </summary>
    private SkinSlot? _revealSlot;
    private Coroutine? _reveal;

    /// <summary>Random source of the unlock picks; tests may replace it.</summary>
    public Random Random { get; set; } = new();

    public bool IsRevealing => _reveal is not null;

    public void OnCoinUnlockClicked()
    {
        if (IsRevealing || Skins is not { } skins) return;
        // Picked before paying, so a tab with nothing left to unlock costs no coins.
        var skin = skins.PickLocked(_currentActiveSkins, Random);
        if (skin is null)
        {
            Log.Info("No more skins to unlock in this tab");
            return;
        }
        int price = skins.GetCoinUnlockPrice();
        // The scope stays open until the method returns, so the spend and the unlock fall within
        // the same action.
        using var action = Prefs.BeginAction();
        // Comparing with true makes a missing ResourceManager count as a failed payment, so
        // nothing is unlocked without one.
        if (ResourceManager.Instance?.SpendResource(ItemId.Coin, price, AnalyticsItemId.random_skin, AnalyticsItemType.purchase) != true)
        {
            PopUpManager.Instance?.Show<ToastPopUp>(NotEnoughCoins);
            SoundManager.Instance?.PlaySFX(SoundType.Error, 1f, 1f, 1f);
            if (CoinUnlockButton is { } button)
            {
                // Ending the old shake and laying the row out again puts the button back in its
                // place first; otherwise quick repeated taps could start a shake from a shifted
                // position.
                button.RectTransform.KillTweens();
                if (button.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent) LayoutRebuilder.ForceRebuild(parent);
                button.RectTransform.ShakeAnchorPos(0.5f, 10f, 20, 90f, fadeOut: true).SetEase(Ease.OutQuad).SetUpdate(true);
            }
            return;
        }
        UnlockAndReveal(skin);
        SoundManager.Instance?.PlaySFX(SoundType.Cash, 1f, 1f, 1f);
    }

    public void OnAdUnlockClicked()
    {
        if (IsRevealing) return;
        // Nothing is reserved before the advert: the skin is picked on completion, from the tab
        // that is current by then.
        AdManager.Instance?.ShowRewardedAd(
            onAdCompleted: () =>
            {
                if (UnlockRandomSkin()) SoundManager.Instance?.PlaySFX(SoundType.Unlock, 1f, 1f, 1f);
            },
            updateLocation: () => AdManager.Instance?.UpdateRewardedAdPlacement(AdLocation.Skin, "UnlockRandomSkin", GeneralPlacement.home_screen, Reason.rv_skin));
    }

    /// <summary>Unlocks a random locked skin of the tab at once and reveals it; false when none is left.</summary>
    public bool UnlockRandomSkin()
    {
        // A missing SkinManager gives null too and is reported like a tab with nothing left.
        var skin = Skins?.PickLocked(_currentActiveSkins, Random);
        if (skin is null)
        {
            Log.Info("No more skins to unlock in this tab");
            return false;
        }
        UnlockAndReveal(skin);
        return true;
    }

    private void UnlockAndReveal(HoleSkinSO skin)
    {
        var slot = _spawnedSlots.FirstOrDefault(s => s.IsAlive && ReferenceEquals(s.SkinData, skin));
        // Set before UnlockSkin, so a grid refresh raised during that call does not show the cell
        // unlocked ahead of its reveal.
        _revealSlot = slot;
        Skins!.UnlockSkin(skin);
        // With no cell to show, or the screen inactive, there is no reveal and the result appears
        // at once. _revealSlot has to be cleared first, or the refresh would skip that cell.
        if (slot is null || !GameObject.ActiveInHierarchy)
        {
            _revealSlot = null;
            RefreshGridStateOnly();
            UpdatePriceText();
            UpdateUnlockButtonsVisibility();
            return;
        }
        // Started before the buttons are updated, because they read IsRevealing to decide whether
        // they can be pressed.
        _reveal = StartCoroutine(ScrollToSlotAndAnimate(slot, skin));
        UpdatePriceText();
        UpdateUnlockButtonsVisibility();
    }

    private IEnumerator ScrollToSlotAndAnimate(SkinSlot slot, HoleSkinSO skin)
    {
        yield return null;
        if (_scrollView is { Content: { } content } scroll)
        {
            LayoutRebuilder.ForceRebuild(content);
            float h = content.Rect.Height;
            float v = (scroll.Viewport ?? scroll.GameObject.GetComponent<RectTransform>())!.Rect.Height;
            // Content that fits needs no scrolling, and the check also keeps h - v above zero for
            // the division.
            if (h > v)
            {
                // Centres the cell where possible; position 1 is the top and 0 the bottom. With h
                // = 1888 and v = 900, a cell at 1326 gives n = (1326 - 450) / 988 = 0.89 and
                // target 0.11. One at 180 gives a negative n and target 1; one at 1708 gives n
                // above 1, held to 1, and target 0.
                float n = (MathF.Abs(slot.Transform.LocalPosition.Y) - 0.5f * v) / (h - v);
                float target = n < 0f ? 1f : 1f - MathF.Min(n, 1f);
                Tweening.To(() => scroll.VerticalNormalizedPosition, p => scroll.VerticalNormalizedPosition = p, target, 0.4f)
                    .SetEase(Ease.OutCubic).SetUpdate(true).SetLink(scroll.GameObject);
            }
        }
        // Slightly longer than the 0.4 second scroll, so the cell has come to rest before it pops.
        yield return new WaitForSecondsRealtime(0.45f);
        // Cleared before the refreshes below, which would otherwise skip the cell and leave the
        // buttons disabled.
        _reveal = null;
        _revealSlot = null;
        // Cells are pooled, so by now this one may be destroyed or show another skin.
        if (slot.IsAlive && ReferenceEquals(slot.SkinData, skin))
        {
            slot.SetUnlocked(true);
            slot.Transform.KillTweens();
            slot.Transform.LocalScale = Vector3.One;
            slot.Transform.PunchScale(new Vector3(0.3f), 0.5f, 6, 0.7f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        RefreshGridStateOnly();
        UpdatePriceText();
        UpdateUnlockButtonsVisibility();
    }

    /// <summary>Cuts a running reveal short; the skin was unlocked when it was paid for.</summary>
    private void EndReveal()
    {
        // Leaves the cells as they are: SelectTab rebuilds the grid right after, and OnDisable
        // leaves it to the Refresh of the next OnEnable.
        if (_reveal is not null) StopCoroutine(_reveal);
        _reveal = null;
        _revealSlot = null;
    }
}
