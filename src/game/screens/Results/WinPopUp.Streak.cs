using System.Globalization;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The win-streak panel: a locked skin chosen as the target, filled one step per win; when the streak is complete
/// the offer opens by itself. The target is stored as "{name}|{base}", base being the win count before it was chosen.
/// </summary>
public sealed partial class WinPopUp
{
    public const string StreakTargetKey = "streak_target_skin";
    public const float StreakFillSeconds = 0.8f, StreakAutoOpenSeconds = 0.5f;

    public GameObject? _defaultSkinPanel, _rewardSkinPanel;
    public Image? _rewardSkinImage, _rewardSkinFillImage;
    public Text? _streakProgressText;

    private HoleSkinSO? _streakTargetSkin;
    private bool _streakCompleted;
    private Tween? _streakAutoOpenTween;

    public HoleSkinSO? StreakTargetSkin => _streakTargetSkin;
    public bool StreakCompleted => _streakCompleted;

    /// <summary>A whole percentage of a fill, halves to even.</summary>
    public static int StreakPercent(float fill) => (int)Math.Round(fill * 100.0, MidpointRounding.ToEven);

    public void SetupSkinPanel()
    {
        _streakAutoOpenTween?.Kill();
        _streakAutoOpenTween = null;
        _streakCompleted = false;
        _streakTargetSkin = GetOrPickStreakTargetSkin();
        int length = RemoteConfigManager.StreakLength;
        if (_streakTargetSkin is not { } target || length <= 0)
        {
            _defaultSkinPanel?.SetActive(true);
            _rewardSkinPanel?.SetActive(false);
            return;
        }
        _defaultSkinPanel?.SetActive(false);
        _rewardSkinPanel?.SetActive(true);
        if (_rewardSkinImage is not null) _rewardSkinImage.Sprite = target.Icon;
        if (_rewardSkinFillImage is not null) _rewardSkinFillImage.Sprite = target.Icon;

        int wins = Prefs.GetInt(GameplayController.WinCountKey, 0);
        int progress = Math.Clamp(wins - ParseStreakBase(wins), 1, length);
        float targetFill = MathUtil.Clamp01(progress / (float)length);
        float startFill = MathUtil.Clamp01((progress - 1) / (float)length);
        _streakCompleted = progress >= length;

        int shown = StreakPercent(startFill);
        if (_streakProgressText is { } text)
        {
            text.GameObject.SetActive(true);
            text.Value = Percent(shown);
        }
        if (_rewardSkinClaimButton is not null) _rewardSkinClaimButton.Interactable = false;
        if (_rewardSkinFillImage is not { } fill) return;
        fill.FillAmount = startFill;
        fill.KillTweens();
        fill.FillTo(targetFill, StreakFillSeconds).SetDelay(_initialDelay).SetEase(Ease.OutQuad).SetLink(fill.GameObject)
            .OnUpdate(() =>
            {
                int now = StreakPercent(fill.FillAmount);
                if (now == shown || _streakProgressText is null) return;
                shown = now;
                _streakProgressText.Value = Percent(now);
            })
            .OnComplete(() => OnStreakFillDone(fill, targetFill));
    }

    private void OnStreakFillDone(Image fill, float targetFill)
    {
        if (!_streakCompleted)
        {
            if (_streakProgressText is not null) _streakProgressText.Value = Percent(StreakPercent(targetFill));
            return;
        }
        _streakProgressText?.GameObject.SetActive(false);
        fill.Transform.KillTweens();
        Tweening.Sequence()
            .Append(fill.Transform.ScaleTo(1.2f, 0.2f))
            .Append(fill.Transform.ScaleTo(1f, 0.2f).SetEase(Ease.InQuad))
            .SetLink(fill.GameObject);
        _streakAutoOpenTween = Tweening.DelayedCall(StreakAutoOpenSeconds, () =>
        {
            OpenStreakRewardForSkin();
            if (_rewardSkinClaimButton is not null) _rewardSkinClaimButton.Interactable = true;
        }, unscaledTime: true).SetLink(GameObject);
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
        if (skins?.GetRandomLockedAdSkin() is not { } picked) return null;
        int wins = Prefs.GetInt(GameplayController.WinCountKey, 0);
        Prefs.SetString(StreakTargetKey, picked.name + "|" + Math.Max(wins - 1, 0).ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        return picked;
    }

    /// <summary>The stored base; a value without one is repaired as the stored name with the base wins − 1.</summary>
    public static int ParseStreakBase(int currentWinCount)
    {
        var stored = Prefs.GetString(StreakTargetKey, "");
        int bar = stored.IndexOf('|');
        if (bar >= 0 && int.TryParse(stored.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        int repaired = Math.Max(currentWinCount - 1, 0);
        var name = bar >= 0 ? stored[..bar] : stored;
        Prefs.SetString(StreakTargetKey, name + "|" + repaired.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        return repaired;
    }

    public void OnSkinClaimClicked() => OpenStreakRewardForSkin();

    /// <summary>Uses the streak up and opens the offer for the target skin.</summary>
    public void OpenStreakRewardForSkin()
    {
        _streakAutoOpenTween?.Kill();
        _streakAutoOpenTween = null;
        Prefs.DeleteKey(StreakTargetKey);
        Prefs.Save();
        PopUpManager.Instance?.Show<StreakRewardPopUp>(_streakTargetSkin);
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
