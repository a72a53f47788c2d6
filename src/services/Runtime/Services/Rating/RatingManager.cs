/*
 * Asks the player for a store rating, through the in-app review coroutine or by opening the store
 * page. Initialize must run before Show, because it reads the saved flag that keeps Show from
 * asking again.
 */
using System.Collections;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>Shows the store's rating flow at most once per installation: the in-app review, or the store page.</summary>
public sealed class RatingManager : MonoSingleton<RatingManager>
{
    public const string RatingShownKey = "Kesmo_RatingShown";

    private string _iOSAppId = "";
    private bool _useInAppRating = true;
    private bool _ratingShown;
    private Coroutine? _reviewRoutine;

    public bool RatingShown => _ratingShown;

    public void Initialize(string iOSAppId, bool useInAppRating)
    {
        _iOSAppId = iOSAppId ?? "";
        _useInAppRating = useInAppRating;
        _ratingShown = Prefs.GetInt(RatingShownKey, 0) == 1;
    }

    public void Show()
    {
        if (_ratingShown) return;
        // The flag is saved before anything is shown, so a flow that fails or is cut short still
        // counts as the one attempt.
        _ratingShown = true;
        Prefs.SetInt(RatingShownKey, 1);
        Prefs.Save();
        if (_useInAppRating) RequestStoreReview();
        else OpenStorePage();
    }

    /// <summary>
    /// Neither reads nor sets the shown flag, so a direct call can ask again.
    /// </summary>
    public void RequestStoreReview()
    {
        if (_reviewRoutine is not null) StopCoroutine(_reviewRoutine);
        _reviewRoutine = StartCoroutine(Review());
    }

    private IEnumerator Review()
    {
        var prompt = Sdks.Review;
        var request = prompt.RequestReviewFlowAsync();
        yield return request;
        // A failed request ends quietly; only a failed launch, below, falls back to the store
        // page.
        if (!request.IsCompletedSuccessfully || request.Result is null) yield break;
        var launch = prompt.LaunchReviewFlowAsync(request.Result);
        yield return launch;
        if (!launch.IsCompletedSuccessfully || !launch.Result) OpenStorePage();
    }

    private static void OpenStorePage() => Sdks.StorePage.Open("market://details?id=" + ServicesSettings.Current.Rating.PackageId);
}
