using Vexlar.KesmoLib.Runtime.Common;

namespace Vexlar.KesmoLib.Runtime.Services;

// the game closing while a rewarded advert is still on screen
public sealed partial class AdManager
{
    /// <summary>
    /// A reward the player has earned is theirs even when the game closes before the advert does: the caller hears
    /// the advert close with its reward now, while the quit can still save what it grants.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (!_rewardedOnScreen || !_shouldRewardUser || _onRewardedAdClosed is not { } callback) return;
        Utils.KesmoLibLog(TAG, "The game is closing with a rewarded advert on screen whose reward was earned: the reward is granted.");
        int seconds = (int)Since(_adStartTime);
        _onRewardedAdClosed = null;
        _shouldRewardUser = false;
        _rewardedOnScreen = false;
        callback(true, seconds);
    }
}
