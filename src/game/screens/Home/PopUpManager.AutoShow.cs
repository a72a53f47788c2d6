using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Screens;

public sealed partial class PopUpManager
{
    // the entry into Home the chain's steps belong to; leaving Home for a level moves it on, so steps still to come
    // (or still loading) from the visit before are dropped
    private int _homeVisit;

    /// <summary>
    /// The home chain, once per entry into Home: the daily login reward, then the skipit unlock, then the rating
    /// request, each shown only when due and each started by the closing of the one before.
    /// </summary>
    public void TryAutoShowOnHome()
    {
        if (_isCheckedAutoShowOnHome) return;
        _isCheckedAutoShowOnHome = true;
        int visit = ++_homeVisit;
        int level = UserData.Instance.CurrentLevel;
        bool daily = DailyRewardManager.Instance is not null && DailyRewardManager.CanClaim && level >= RemoteConfigManager.DailyRewardUnlockLevel;
        var skipit = RemoteConfigManager.Skipit;
        bool skipitDue = skipit.IsEnable && level >= skipit.SkipitUnlockLevel && !SkipitPopUp.IsUnlocked;

        Action? rating = null;
        if (PendingRatingRequest)
        {
            PendingRatingRequest = false;
            rating = () => ShowOnHome<RatingRequestPopUp>(visit, null);
        }
        Action? skipitStep = skipitDue ? () => ShowOnHome<SkipitPopUp>(visit, new SkipitPopupData { OnClosed = rating }) : null;

        if (daily) ShowOnHome<DailyLoginPopUp>(visit, new DailyLoginPopupData { OnClosed = skipitStep ?? rating });
        else (skipitStep ?? rating)?.Invoke();
    }

    /// <summary>
    /// A level starts loading: the home chain stops. What it still has to show is dropped, and what it shows is closed
    /// (its closing starts no further step).
    /// </summary>
    public void StopAutoShowOnHome()
    {
        _homeVisit++;
        Close<DailyLoginPopUp>();
        Close<SkipitPopUp>();
        Close<RatingRequestPopUp>();

        void Close<T>() where T : PopUpBase
        {
            if (GetPopUp<T>() is { IsHiding: false } p && p.GameObject.ActiveSelf) Hide<T>();
        }
    }

    private void ShowOnHome<T>(int visit, object? data) where T : PopUpBase => _ = ShowOnHomeLogged<T>(visit, data);

    private async Task ShowOnHomeLogged<T>(int visit, object? data) where T : PopUpBase
    {
        try
        {
            if (visit != _homeVisit) return;
            await GetOrLoadPopUpAsync<T>();
            if (visit != _homeVisit || !IsAlive) return;
            await ShowAsync<T>(data);
        }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
