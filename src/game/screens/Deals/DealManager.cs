using System.Collections;
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Screens;

/// <summary>
/// The shop's two free daily deals, as far as start-up needs them: whether each is free today, and the
/// once-a-second watch that reports when both are free again.
/// </summary>
public sealed class DealManager : SingletonPersistent<DealManager>
{
    public const string CoinLastClaimKey = "deal_coin_last_claim";
    public const string CoinClaimCountKey = "deal_coin_claim_count";
    public const string GemLastClaimKey = "deal_gem_last_claim";
    public const string GemClaimCountKey = "deal_gem_claim_count";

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

    /// <summary>Free when never claimed, or claimed on an earlier local day (which resets the deal).</summary>
    public static bool IsFree(string timeKey, string countKey)
    {
        var text = Prefs.GetString(timeKey, "0");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) || ticks <= 0) return true;
        if (ticks > DateTime.MaxValue.Ticks) return true;
        var last = new DateTime(ticks, DateTimeKind.Utc);
        var zone = Calendar.LocalZone;
        if (TimeZoneInfo.ConvertTimeFromUtc(GameTime.UtcNow, zone).Date > TimeZoneInfo.ConvertTimeFromUtc(last, zone).Date)
        {
            Prefs.SetString(timeKey, "0");
            Prefs.SetInt(countKey, 0);
            Prefs.Save();
            return true;
        }
        return false;
    }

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
