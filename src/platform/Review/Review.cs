using Zembrook.Engine;

namespace Zembrook.Platform;

public enum ReviewOutcome { Success, RequestError, LaunchError }

/// <summary>The store's in-app review flow: a request for the flow, then its launch.</summary>
public interface IReviewPrompt
{
    /// <summary>Asks for a review flow; null when the request failed.</summary>
    Task<object?> RequestReviewFlowAsync();
    /// <summary>Launches the flow; false when the launch failed.</summary>
    Task<bool> LaunchReviewFlowAsync(object reviewInfo);
}

/// <summary>
/// The desktop review prompt until an in-window dialog exists: it records every call and answers from a queue
/// of scripted outcomes (success by default), on the next frame.
/// </summary>
public sealed class RecordingReviewPrompt : IReviewPrompt
{
    private ReviewOutcome _current;

    public OutcomeQueue<ReviewOutcome> Outcomes { get; } = new(ReviewOutcome.Success);
    public List<string> Calls { get; } = new();

    public Task<object?> RequestReviewFlowAsync()
    {
        Calls.Add("request");
        _current = Outcomes.Next();
        var fail = _current == ReviewOutcome.RequestError;
        return SdkScheduler.CompleteAfterFrames<object?>(1, () => fail ? null : new object());
    }

    public Task<bool> LaunchReviewFlowAsync(object reviewInfo)
    {
        Calls.Add("launch");
        var fail = _current == ReviewOutcome.LaunchError;
        return SdkScheduler.CompleteAfterFrames(1, () => !fail);
    }
}

/// <summary>Opens the store page: the configured https address; records every request. Nothing opens without a URL.</summary>
public sealed class StorePage
{
    public List<string> Opened { get; } = new();

    /// <summary>What actually opens an allowed address (the desktop host may hand it to the system browser).</summary>
    public Action<string>? Opener { get; set; }

    public void Open(string storeUrl)
    {
        Opened.Add(storeUrl);
        var url = ServicesSettings.Current.Rating.StorePageUrl;
        if (string.IsNullOrWhiteSpace(url)) { Log.Info("[StorePage] no store page configured"); return; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning("[StorePage] the store page must be an https address; not opened.");
            return;
        }
        Opener?.Invoke(uri.AbsoluteUri);
    }
}

/// <summary>The system's notification permission: on the desktop it counts as granted.</summary>
public sealed class NotificationPermissions
{
    public bool Granted { get; set; } = true;
    public int Requests { get; private set; }

    public bool HasUserAuthorizedPermission(string permission) => Granted;

    public void RequestUserPermission(string permission, Action<string> onGranted, Action<string> onDenied)
    {
        Requests++;
        var granted = Granted;
        SdkScheduler.AfterFrames(1, () => { if (granted) onGranted(permission); else onDenied(permission); });
    }
}
