using System.Collections;
using Zembrook.Engine;
using Zembrook.Foundation;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Screens;

/// <summary>
/// The seven-day login reward: once per local calendar day the next day of the week is claimed, granted and saved
/// at once. The first pass pays the first-cycle values, later passes a day's subsequent values where it has them.
/// A claim is closed while the local date has not moved past the last claim's local date, so a clock set back or a
/// hop west keeps it closed.
/// </summary>
public sealed class DailyRewardManager : SingletonPersistent<DailyRewardManager>
{
    public const string LastClaimTimeKey = "daily_reward_last_claim_time";
    public const string ClaimCountKey = "daily_reward_claim_count";
    public const string CompletedFirstCycleKey = "daily_reward_completed_first_cycle";
    public const int DaysPerCycle = 7;

    internal DailyRewardSO? _config;

    private bool _wasCooldown;
    private Coroutine? _checkCooldown;

    public event Action? OnStateChanged;

    public DailyRewardSO? Config => _config ??= LoadConfig();

    public bool IsInCooldown => _wasCooldown;

    public int TotalClaimCount => Prefs.GetInt(ClaimCountKey, 0);
    public int CurrentDayIndex => ((TotalClaimCount % DaysPerCycle) + DaysPerCycle) % DaysPerCycle;
    public bool IsFirstCycle => Prefs.GetInt(CompletedFirstCycleKey, 0) == 0;

    private static DailyRewardSO? LoadConfig()
    {
        if (ContentAssets.TryLoad<DailyRewardSO>(DailyRewardSO.CatalogueKey, out var config, out var error)) return config;
        Log.Warning("[DailyRewardManager] No daily reward table: " + error);
        return null;
    }

    /// <summary>Called once at launch.</summary>
    public void Initialize()
    {
        _wasCooldown = !CanClaim;
        RestartCheck(_wasCooldown);
    }

    private void RestartCheck(bool run)
    {
        if (_checkCooldown is not null) StopCoroutine(_checkCooldown);
        _checkCooldown = run ? StartCoroutine(CheckCooldown()) : null;
    }

    /// <summary>
    /// Never claimed, or the local date has moved past the last claim's local date. A claim dated after today keeps
    /// today closed; a claim further ahead than any trusted clock is void; a damaged saved value pays nothing today and is
    /// repaired (see <see cref="ClaimClock"/>).
    /// </summary>
    public static bool CanClaim
    {
        get
        {
            var day = ClaimClock.Read(LastClaimTimeKey, nameof(DailyRewardManager));
            if (ClaimClock.ReadCount(ClaimCountKey, nameof(DailyRewardManager), DaysPerCycle - 1) is null)
            {
                // the week's place is lost: it starts again at day 1 tomorrow
                Prefs.SetInt(ClaimCountKey, 0);
                ClaimClock.Record(LastClaimTimeKey);
                Prefs.Save();
                return false;
            }
            switch (day)
            {
                case ClaimDay.Never or ClaimDay.EarlierDay: return true;
                case ClaimDay.FarFuture:
                    ClaimClock.Clear(LastClaimTimeKey);
                    Prefs.Save();
                    return true;
                case ClaimDay.Damaged:
                    ClaimClock.Record(LastClaimTimeKey);
                    Prefs.Save();
                    return false;
                default: return false;
            }
        }
    }

    private static bool HasClaimed => ClaimClock.Read(LastClaimTimeKey, nameof(DailyRewardManager)) != ClaimDay.Never;

    /// <summary>Seconds to the next local midnight; 0 when never claimed.</summary>
    public float GetRemainingTime() => HasClaimed ? SecondsToLocalMidnight() : 0f;

    /// <summary>Seconds from the game's time to the next local midnight, never below 0.</summary>
    public static float SecondsToLocalMidnight()
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(GameTime.UtcNow, Calendar.LocalZone);
        return MathF.Max(0f, (float)(local.Date.AddDays(1) - local).TotalSeconds);
    }

    public DailyRewardData? GetRewardForDay(int dayIndex)
        => Config is { } config && dayIndex >= 0 && dayIndex < config.Rewards.Count ? config.Rewards[dayIndex] : null;

    /// <summary>Whether a claim of this day now pays its subsequent values.</summary>
    public bool UsesSubsequent(int dayIndex) => !IsFirstCycle && GetRewardForDay(dayIndex) is { HasSubsequentReward: true };

    /// <summary>The resources of a day as shown after its claim: the main reward (not a skin), then the extras.</summary>
    public List<LevelReward> BuildRewardList(int dayIndex, bool subsequent)
    {
        var list = new List<LevelReward>();
        if (GetRewardForDay(dayIndex) is not { } day) return list;
        var (type, booster, _, amount) = day.Values(subsequent);
        if (DailyRewardValue.ResourceId(type, booster) is { } id) list.Add(new LevelReward(id, amount));
        foreach (var extra in day.ExtraRewards)
            if (DailyRewardValue.ResourceId(extra.Type, extra.BoosterType) is { } extraId) list.Add(new LevelReward(extraId, extra.Amount));
        return list;
    }

    /// <summary>Grants the day's resources once more, for the advert of the double.</summary>
    public void GrantDoubleReward(int dayIndex, bool subsequent)
    {
        using var action = Prefs.BeginAction();
        foreach (var r in BuildRewardList(dayIndex, subsequent))
            ResourceManager.Instance?.AddResource(r.resourceId, r.amount, AnalyticsItemId.rewarded_ad, AnalyticsItemType.reward);
    }

    /// <summary>Grants today's reward and its extras, advances the week and saves; false when no claim is possible.</summary>
    public bool ClaimCurrentReward()
    {
        using var action = Prefs.BeginAction();
        if (!CanClaim) return false;
        int index = CurrentDayIndex;
        if (GetRewardForDay(index) is not { } day) return false;
        var (type, booster, skin, amount) = day.Values(UsesSubsequent(index));
        Grant(type, booster, skin, amount);
        foreach (var extra in day.ExtraRewards) Grant(extra.Type, extra.BoosterType, extra.Skin, extra.Amount);

        int count = TotalClaimCount + 1;
        if (count % DaysPerCycle == 0)
        {
            Prefs.SetInt(CompletedFirstCycleKey, 1);
            count = 0;
        }
        Prefs.SetInt(ClaimCountKey, count);
        ClaimClock.Record(LastClaimTimeKey);
        Prefs.Save();

        _wasCooldown = true;
        RestartCheck(true);
        OnStateChanged?.Invoke();
        return true;
    }

    private static void Grant(RewardType type, BoosterSubType booster, HoleSkinSO? skin, int amount)
    {
        if (type == RewardType.Skin)
        {
            if (skin is not null) UserData.Instance.UnlockSkin(skin.Name);
            return;
        }
        if (DailyRewardValue.ResourceId(type, booster) is { } id)
            ResourceManager.Instance?.AddResource(id, amount, AnalyticsItemId.daily_reward, AnalyticsItemType.reward);
    }

    public void NotifyStateChanged() => OnStateChanged?.Invoke();

    private IEnumerator CheckCooldown()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (!CanClaim) continue;
            _wasCooldown = false;
            _checkCooldown = null;
            OnStateChanged?.Invoke();
            yield break;
        }
    }
}
