using System.Collections;
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Screens;

/// <summary>A free deal's state today: taken 0 times, once, or twice.</summary>
public enum DealClaimState { Free = 0, RV = 1, Cooldown = 2 }

/// <summary>
/// The shop's two daily deals (200 coins, 5 gems): each is free once a local day, then once more for a rewarded
/// advert, then waits for local midnight. A deal claimed on an earlier local day is reset when its state is next read;
/// a clock set back past the last claim keeps the deal where it was.
/// </summary>
public sealed class DealManager : SingletonPersistent<DealManager>
{
    public const string CoinLastClaimKey = "deal_coin_last_claim";
    public const string CoinClaimCountKey = "deal_coin_claim_count";
    public const string GemLastClaimKey = "deal_gem_last_claim";
    public const string GemClaimCountKey = "deal_gem_claim_count";
    public const int CoinDealAmount = 200, GemDealAmount = 5;

    private Coroutine? _checkForReset;

    /// <summary>Raised whenever a deal's state may have changed.</summary>
    public event Action? OnDealStateChanged;

    public bool IsCheckingForReset => _checkForReset is { IsRunning: true };

    /// <summary>Called once at launch.</summary>
    public void Initialize()
    {
        StopCheck();
        if (!IsFree(CoinLastClaimKey, CoinClaimCountKey) || !IsFree(GemLastClaimKey, GemClaimCountKey))
            _checkForReset = StartCoroutine(CheckForReset());
        else OnDealStateChanged?.Invoke();
    }

    public DealClaimState GetCoinDealState() => GetDealState(CoinLastClaimKey, CoinClaimCountKey);
    public DealClaimState GetGemDealState() => GetDealState(GemLastClaimKey, GemClaimCountKey);

    public float GetCoinDealRemainingTime() => DailyRewardManager.SecondsToLocalMidnight();
    public float GetGemDealRemainingTime() => DailyRewardManager.SecondsToLocalMidnight();

    public bool HasAnyFreeDeal() => GetCoinDealState() == DealClaimState.Free || GetGemDealState() == DealClaimState.Free;

    public bool TryClaimCoinDeal(DealClaimState expected) => TryClaim(CoinLastClaimKey, CoinClaimCountKey, expected);
    public bool TryClaimGemDeal(DealClaimState expected) => TryClaim(GemLastClaimKey, GemClaimCountKey, expected);

    /// <summary>Free when never claimed, or claimed on an earlier local day (which resets the deal).</summary>
    public static bool IsFree(string timeKey, string countKey) => GetDealState(timeKey, countKey) == DealClaimState.Free;

    /// <summary>The deal's state by today's claims; a claim of an earlier local day resets the keys first.</summary>
    public static DealClaimState GetDealState(string timeKey, string countKey)
    {
        if (LastClaimUtc(timeKey) is not { } last) return DealClaimState.Free;
        var zone = Calendar.LocalZone;
        if (TimeZoneInfo.ConvertTimeFromUtc(GameTime.UtcNow, zone).Date > TimeZoneInfo.ConvertTimeFromUtc(last, zone).Date)
        {
            Prefs.SetString(timeKey, "0");
            Prefs.SetInt(countKey, 0);
            Prefs.Save();
            return DealClaimState.Free;
        }
        return Prefs.GetInt(countKey, 0) switch
        {
            <= 0 => DealClaimState.Free,
            1 => DealClaimState.RV,
            _ => DealClaimState.Cooldown,
        };
    }

    private static DateTime? LastClaimUtc(string timeKey)
    {
        var text = Prefs.GetString(timeKey, "0");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) || ticks <= 0 || ticks > DateTime.MaxValue.Ticks) return null;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>Records one claim when the deal is still in the state the caller saw; saves at once.</summary>
    public bool TryClaim(string timeKey, string countKey, DealClaimState expected)
    {
        var state = GetDealState(timeKey, countKey);
        if (state != expected || state == DealClaimState.Cooldown) return false;
        Prefs.SetString(timeKey, GameTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(countKey, Prefs.GetInt(countKey, 0) + 1);
        Prefs.Save();
        OnDealStateChanged?.Invoke();
        StopCheck();
        _checkForReset = StartCoroutine(CheckForReset());
        return true;
    }

    public void NotifyStateChanged() => OnDealStateChanged?.Invoke();

    private IEnumerator CheckForReset()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (IsFree(CoinLastClaimKey, CoinClaimCountKey) && IsFree(GemLastClaimKey, GemClaimCountKey))
            {
                _checkForReset = null;
                OnDealStateChanged?.Invoke();
                yield break;
            }
        }
    }

    private void StopCheck()
    {
        if (_checkForReset is not null) StopCoroutine(_checkForReset);
        _checkForReset = null;
    }
}
