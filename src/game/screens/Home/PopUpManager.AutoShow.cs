using Zembrook.Foundation;

namespace Zembrook.Screens;

public sealed partial class PopUpManager
{
    /// <summary>
    /// The home chain, once per entry into Home: the daily login reward, then the skipit unlock, then the rating
    /// request, each shown only when due and each started by the closing of the one before.
    /// </summary>
    public void TryAutoShowOnHome()
    {
        if (_isCheckedAutoShowOnHome) return;
        _isCheckedAutoShowOnHome = true;
        int level = UserData.Instance.CurrentLevel;
        bool daily = DailyRewardManager.Instance is not null && DailyRewardManager.CanClaim && level >= RemoteConfigManager.DailyRewardUnlockLevel;
        var skipit = RemoteConfigManager.Skipit;
        bool skipitDue = skipit.IsEnable && level >= skipit.SkipitUnlockLevel && !SkipitPopUp.IsUnlocked;

        Action? rating = null;
        if (PendingRatingRequest)
        {
            PendingRatingRequest = false;
            rating = () => Show<RatingRequestPopUp>();
        }
        Action? skipitStep = skipitDue ? () => Show<SkipitPopUp>(new SkipitPopupData { OnClosed = rating }) : null;

        if (daily) Show<DailyLoginPopUp>(new DailyLoginPopupData { OnClosed = skipitStep ?? rating });
        else (skipitStep ?? rating)?.Invoke();
    }
}
