using System.Collections;
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>A free deal's state today: taken 0 times, once, or twice.</summary>
public enum DealClaimState { Free = 0, RV = 1, Cooldown = 2 }

/// <summary>
/// The shop's two daily deals (200 coins, 5 gems): each is free once a local day, then once more for a rewarded
/// advert, then waits for local midnight. A deal claimed on an earlier local day is reset when its state is next read;
/// a claim dated after today (a clock set back, a hop west) keeps the deal closed (see <see cref="ClaimClock"/>).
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

    /// <summary>
    /// The deal's state by today's claims. A claim of an earlier local day resets the deal, keeping the time of the
    /// read, so a clock set back after it still finds today taken; a claim dated after today keeps the deal closed.
    /// </summary>
    public static DealClaimState GetDealState(string timeKey, string countKey)
    {
        switch (ClaimClock.Read(timeKey, nameof(DealManager)))
        {
            case ClaimDay.Never: return DealClaimState.Free;
            case ClaimDay.LaterDay: return DealClaimState.Cooldown;
            case ClaimDay.EarlierDay or ClaimDay.FarFuture:
                ClaimClock.Record(timeKey);
                Prefs.SetInt(countKey, 0);
                Prefs.Save();
                return DealClaimState.Free;
            case ClaimDay.Damaged:
                CloseForToday(timeKey, countKey);
                return DealClaimState.Cooldown;
        }
        if (ClaimClock.ReadCount(countKey, nameof(DealManager), int.MaxValue) is not { } count)
        {
            CloseForToday(timeKey, countKey);
            return DealClaimState.Cooldown;
        }
        return count switch
        {
            0 => DealClaimState.Free,
            1 => DealClaimState.RV,
            _ => DealClaimState.Cooldown,
        };
    }

    // a damaged value pays nothing today and is repaired, so tomorrow starts clean
    private static void CloseForToday(string timeKey, string countKey)
    {
        ClaimClock.Record(timeKey);
        Prefs.SetInt(countKey, 2);
        Prefs.Save();
    }

    /// <summary>Records one claim when the deal is still in the state the caller saw; saves at once.</summary>
    public bool TryClaim(string timeKey, string countKey, DealClaimState expected)
    {
        var state = GetDealState(timeKey, countKey);
        if (state != expected || state == DealClaimState.Cooldown) return false;
        ClaimClock.Record(timeKey);
        Prefs.SetInt(countKey, state == DealClaimState.Free ? 1 : 2);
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
