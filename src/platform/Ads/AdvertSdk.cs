namespace Zembrook.Platform;

/// <summary>
/// Stand-in of the advertising mediation SDK, as far as start-up and readiness go: a start answered on a later
/// frame (scripted) and app-open readiness that tests script per unit id.
/// </summary>
public sealed class AdvertSdk
{
    private readonly HashSet<string> _readyAppOpen = new(StringComparer.Ordinal);

    public ScriptedReadiness Init { get; } = new();
    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public string UserId { get; private set; } = "";
    public bool HasAppKey { get; private set; }

    /// <summary>Starts the SDK; <paramref name="onReady"/> runs on the main thread once it reports ready.</summary>
    public void Initialize(string appKey, string userId, Action onReady)
    {
        InitializeCalls++;
        HasAppKey = !string.IsNullOrEmpty(appKey);
        UserId = userId ?? "";
        var outcome = Init.Next();
        var frames = Init.FramesFor(outcome);
        if (frames < 0 || outcome == Readiness.Failing) return;
        SdkScheduler.AfterFrames(frames, () => { IsInitialized = true; onReady(); });
    }

    public void SetAppOpenReady(string adUnitId, bool ready)
    {
        if (ready) _readyAppOpen.Add(adUnitId); else _readyAppOpen.Remove(adUnitId);
    }

    public bool IsAppOpenAdReady(string adUnitId) => IsInitialized && _readyAppOpen.Contains(adUnitId);
}
