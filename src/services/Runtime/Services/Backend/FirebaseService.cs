using System.Collections;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>Starts the mobile backend suite once and reports, on the main thread, when it is usable.</summary>
public sealed class FirebaseService : Behaviour
{
    private const string TAG = "FirebaseService";

    /// <summary>True once the dependency check has succeeded; never set back.</summary>
    public bool IsInitialized { get; private set; }
    public BackendApp? App { get; private set; }

    public void Initialize(Action? callback)
    {
        if (IsInitialized) return;
        Utils.KesmoLibLog(TAG, "Initialize");
        StartCoroutine(CheckDependencies(Sdks.Backend.CheckAndFixDependenciesAsync(), callback));
    }

    private IEnumerator CheckDependencies(Task<DependencyStatus> check, Action? callback)
    {
        yield return check;
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            Utils.KesmoLibLogError(TAG, $"Could not resolve all Firebase dependencies: {status}");
            yield break;
        }
        App = Sdks.Backend.DefaultApp;
        Sdks.Backend.Analytics.SetAnalyticsCollectionEnabled(true);
        IsInitialized = true;
        callback?.Invoke();
    }
}
