using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The win-streak panel: a locked skin chosen as the target, filled one step per win; when the streak is complete
/// the offer opens by itself. The target is stored as "{name}|{base}", base being the win count before it was chosen.
/// A completed streak is offered once: when the offer closes, taken or skipped, the panel moves on to the next streak,
/// whose Claim stays inert until that streak completes.
/// </summary>
public sealed partial class WinPopUp
{
    public const string StreakTargetKey = "streak_target_skin";
    public const float StreakFillSeconds = 0.8f, StreakAutoOpenSeconds = 0.5f;
    public static readonly Color ClaimInertColour = new(0.55f, 0.55f, 0.6f, 0.7f);

    public GameObject? DefaultSkinPanel, RewardSkinPanel;
    public Image? RewardSkinImage, RewardSkinFillImage;
    public Text? StreakProgressText;

    private HoleSkinSO? _streakTargetSkin;
    private bool _streakCompleted;
    private Tween? _streakAutoOpenTween;
    // the completed streak of this showing has had its one offer
    private bool _streakOffered;

    public HoleSkinSO? StreakTargetSkin => _streakTargetSkin;
    public bool StreakCompleted => _streakCompleted;

    /// <summary>A whole percentage of a fill, halves to even.</summary>
    public static int StreakPercent(float fill) => (int)Math.Round(fill * 100.0, MidpointRounding.ToEven);

    public void SetupSkinPanel()
    {
        _streakAutoOpenTween?.Kill();
        _streakAutoOpenTween = null;
        _streakCompleted = false;
        _streakOffered = false;
        _streakTargetSkin = GetOrPickStreakTargetSkin();
        int length = RemoteConfigManager.StreakLength;
        if (_streakTargetSkin is not { } target || length <= 0)
        {
            DefaultSkinPanel?.SetActive(true);
            RewardSkinPanel?.SetActive(false);
            return;
        }
        DefaultSkinPanel?.SetActive(false);
        RewardSkinPanel?.SetActive(true);
        if (RewardSkinImage is not null) RewardSkinImage.Sprite = target.Icon;
        if (RewardSkinFillImage is not null) RewardSkinFillImage.Sprite = target.Icon;

        int wins = SavedWins();
        int progress = Math.Clamp(wins - ParseStreakBase(wins), 1, length);
        float targetFill = MathUtil.Clamp01(progress / (float)length);
        float startFill = MathUtil.Clamp01((progress - 1) / (float)length);
        _streakCompleted = progress >= length;

        int shown = StreakPercent(startFill);
        if (StreakProgressText is { } text)
        {
            text.GameObject.SetActive(true);
            text.Value = Percent(shown);
        }
        SetClaimLive(false);
        if (RewardSkinFillImage is not { } fill) return;
        fill.FillAmount = startFill;
        fill.KillTweens();
        fill.FillTo(targetFill, StreakFillSeconds).SetDelay(_initialDelay).SetEase(Ease.OutQuad).SetLink(fill.GameObject)
            .OnUpdate(() =>
            {
                int now = StreakPercent(fill.FillAmount);
                if (now == shown || StreakProgressText is null) return;
                shown = now;
                StreakProgressText.Value = Percent(now);
            })
            .OnComplete(() => OnStreakFillDone(fill, targetFill));
    }

    private void OnStreakFillDone(Image fill, float targetFill)
    {
        if (!_streakCompleted)
        {
            if (StreakProgressText is not null) StreakProgressText.Value = Percent(StreakPercent(targetFill));
            return;
        }
        StreakProgressText?.GameObject.SetActive(false);
        fill.Transform.KillTweens();
        Tweening.Sequence()
            .Append(fill.Transform.ScaleTo(1.2f, 0.2f))
            .Append(fill.Transform.ScaleTo(1f, 0.2f).SetEase(Ease.InQuad))
            .SetLink(fill.GameObject);
        _streakAutoOpenTween = Tweening.DelayedCall(StreakAutoOpenSeconds, OpenStreakRewardForSkin, unscaledTime: true).SetLink(GameObject);
    }

    /// <summary>The Claim is pressable only while a completed streak waits for its offer; otherwise it is greyed.</summary>
    private void SetClaimLive(bool live)
    {
        if (_rewardSkinClaimButton is not { } claim) return;
        claim.Interactable = live;
        if (claim.TargetGraphic is { } graphic) graphic.Color = live ? PopupLayout.ConfirmGreen : ClaimInertColour;
    }

    /// <summary>The saved win count; a negative one (an edited save) counts as none and is reported once.</summary>
    private static int SavedWins()
    {
        int wins = Prefs.GetInt(LevelResult.WinCountKey, 0);
        if (wins >= 0) return wins;
        ClaimClock.ReportOnce(nameof(WinPopUp), LevelResult.WinCountKey, wins.ToString(CultureInfo.InvariantCulture), "is not a win count; the streak counts from none");
        return 0;
    }

    private static string Percent(int value) => string.Format(CultureInfo.InvariantCulture, "{0}%", value);

    /// <summary>The stored target while it is still locked; otherwise a new random locked advert skin, stored with its base.</summary>
    public static HoleSkinSO? GetOrPickStreakTargetSkin()
    {
        var stored = Prefs.GetString(StreakTargetKey, "");
        int bar = stored.IndexOf('|');
        var name = bar >= 0 ? stored[..bar] : stored;
        var skins = SkinManager.Instance;
        if (name.Length > 0 && skins?.GetSkinByName(name) is { } kept && !skins.IsSkinUnlocked(kept)) return kept;
        return PickStreakTarget(Math.Max(SavedWins() - 1, 0));
    }

    /// <summary>A new random locked advert skin as the target, stored with the given base; none when no skin is left.</summary>
    private static HoleSkinSO? PickStreakTarget(int baseWins)
    {
        if (SkinManager.Instance?.GetRandomLockedAdSkin() is not { } picked) return null;
        Prefs.SetString(StreakTargetKey, picked.Name + "|" + baseWins.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        return picked;
    }

    /// <summary>
    /// The stored base; a value without one is repaired as the stored name with the base wins − 1. So is a base that
    /// cannot be one (negative, or above the wins counted: an edited save), reported once, so it never completes a
    /// streak early nor holds it back.
    /// </summary>
    public static int ParseStreakBase(int currentWinCount)
    {
        var stored = Prefs.GetString(StreakTargetKey, "");
        int bar = stored.IndexOf('|');
        if (bar >= 0 && int.TryParse(stored.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            if (parsed >= 0 && parsed <= currentWinCount) return parsed;
            ClaimClock.ReportOnce(nameof(WinPopUp), StreakTargetKey, stored, "has a base no streak can have; the streak starts again");
        }
        int repaired = Math.Max(currentWinCount - 1, 0);
        var name = bar >= 0 ? stored[..bar] : stored;
        Prefs.SetString(StreakTargetKey, name + "|" + repaired.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        return repaired;
    }

    public void OnSkinClaimClicked() => OpenStreakRewardForSkin();

    /// <summary>Uses the streak up and opens the offer for the target skin, once per completed streak.</summary>
    public void OpenStreakRewardForSkin()
    {
        _streakAutoOpenTween?.Kill();
        _streakAutoOpenTween = null;
        if (!_streakCompleted || _streakOffered) return;
        _streakOffered = true;
        Prefs.DeleteKey(StreakTargetKey);
        Prefs.Save();
        SetClaimLive(true);
        _ = OfferOnce(_streakTargetSkin, _showing);
    }

    private async Task OfferOnce(HoleSkinSO? skin, int showing)
    {
        StreakRewardPopUp? offer = null;
        try
        {
            if (PopUpManager.Instance is { } popups) offer = await popups.ShowAsync<StreakRewardPopUp>(skin);
        }
        catch (Exception ex) { Log.Exception(ex); }
        if (offer is null) ShowNextStreak(showing);
        else offer.OnHiddenCallback += () => ShowNextStreak(showing);
    }

    /// <summary>After the offer: the panel shows the next streak from none, its Claim inert.</summary>
    private void ShowNextStreak(int showing)
    {
        if (!IsAlive || showing != _showing || !_streakCompleted) return;
        _streakCompleted = false;
        SetClaimLive(false);
        // this win belongs to the streak just used up, so the next target counts from the wins so far
        _streakTargetSkin = PickStreakTarget(SavedWins());
        if (_streakTargetSkin is not { } target || RemoteConfigManager.StreakLength <= 0)
        {
            DefaultSkinPanel?.SetActive(true);
            RewardSkinPanel?.SetActive(false);
            return;
        }
        if (RewardSkinImage is not null) RewardSkinImage.Sprite = target.Icon;
        if (RewardSkinFillImage is { } fill)
        {
            fill.KillTweens();
            fill.Transform.KillTweens();
            fill.Transform.LocalScale = Vector3.One;
            fill.Sprite = target.Icon;
            fill.FillAmount = 0f;
        }
        if (StreakProgressText is { } text)
        {
            text.GameObject.SetActive(true);
            text.Value = Percent(0);
        }
    }

    /// <summary>Leaving a completed streak without the offer ends it too.</summary>
    private void ForfeitCompletedStreak()
    {
        if (!_streakCompleted) return;
        _streakAutoOpenTween?.Kill();
        _streakAutoOpenTween = null;
        Prefs.DeleteKey(StreakTargetKey);
        Prefs.Save();
    }
}
