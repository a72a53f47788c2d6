using System.Collections;
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Screens;

/// <summary>
/// The seven-day login reward, as far as start-up needs it: whether today's reward can be claimed, and the
/// once-a-second watch that reports when a claimed reward becomes claimable again.
/// </summary>
public sealed class DailyRewardManager : SingletonPersistent<DailyRewardManager>
{
    public const string LastClaimTimeKey = "daily_reward_last_claim_time";

    private bool _wasCooldown;
    private Coroutine? _checkCooldown;

    public event Action? OnStateChanged;

    /// <summary>Tells the listeners the state changed from outside (the debug panel's cheats).</summary>
    public void NotifyStateChanged() => OnStateChanged?.Invoke();

    public bool IsInCooldown => _wasCooldown;

    /// <summary>Called once at launch.</summary>
    public void Initialize()
    {
        _wasCooldown = !CanClaim;
        if (_checkCooldown is not null) StopCoroutine(_checkCooldown);
        _checkCooldown = _wasCooldown ? StartCoroutine(CheckCooldown()) : null;
    }

    /// <summary>Never claimed, or the local date has moved past the last claim's date.</summary>
    public static bool CanClaim
    {
        get
        {
            var text = Prefs.GetString(LastClaimTimeKey, "0");
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) || ticks <= 0 || ticks > DateTime.MaxValue.Ticks) return true;
            var zone = Calendar.LocalZone;
            var last = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(ticks, DateTimeKind.Utc), zone).Date;
            return TimeZoneInfo.ConvertTimeFromUtc(GameTime.UtcNow, zone).Date > last;
        }
    }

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
