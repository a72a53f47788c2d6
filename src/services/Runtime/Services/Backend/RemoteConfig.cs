/*
 * Starts a fetch of remote values through the backend SDK and answers typed lookups by key, with
 * the caller's default when no value can be given. RemoteConfigManager is the front: Initialize
 * stores the service, attaches the listener and starts the service. FirebaseRemoteConfigService
 * then runs Fetch as a coroutine, activates what arrived and raises OnFetchCompleted with true, or
 * with false if the fetch did not succeed. Lookups do not wait for that event; they go through
 * Get, which reads what the SDK holds at that moment.
 */
using System.Collections;
using System.Globalization;
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>The library's remote configuration: forwards to its back end, keeps no values of its own.</summary>
public sealed class RemoteConfigManager : Behaviour
{
    /// <summary>
    /// Null until Initialize runs; until then the getters return the caller's default, so they can
    /// be called before the backend is ready.
    /// </summary>
    private IRemoteConfigService? _service;

    public void Initialize(IRemoteConfigService service, Action<bool>? onFetchCompleted)
    {
        _service = service;
        // Attached before service.Initialize, which starts the fetch, so the result cannot arrive
        // ahead of its listener.
        if (onFetchCompleted is not null) service.OnFetchCompleted += onFetchCompleted;
        service.Initialize();
    }

    public double GetRemoteDouble(string key, double defaultValue) => _service is null ? defaultValue : _service.GetRemoteDouble(key, defaultValue);
    public float GetRemoteFloat(string key, float defaultValue) => _service is null ? defaultValue : _service.GetRemoteFloat(key, defaultValue);
    public long GetRemoteLong(string key, long defaultValue) => _service is null ? defaultValue : _service.GetRemoteLong(key, defaultValue);
    public int GetRemoteInt(string key, int defaultValue) => _service is null ? defaultValue : _service.GetRemoteInt(key, defaultValue);
    public bool GetRemoteBool(string key, bool defaultValue) => _service is null ? defaultValue : _service.GetRemoteBool(key, defaultValue);
    public string GetRemoteString(string key, string defaultValue) => _service is null ? defaultValue : _service.GetRemoteString(key, defaultValue);
}

/// <summary>Remote configuration of the mobile backend suite: one fetch per run, then typed values by key.</summary>
public sealed class FirebaseRemoteConfigService : Behaviour, IRemoteConfigService
{
    private const string TAG = "FirebaseRemoteConfigService";
    private float _fetchRequestedTime;

    public event Action<bool>? OnFetchCompleted;

    private static BackendRemoteConfig Backend => Sdks.Backend.RemoteConfig;

    public void Initialize()
    {
        Utils.KesmoLibLog(TAG, "Initialize");
        StartCoroutine(Fetch(status => Utils.KesmoLibLog(TAG, status)));
    }

    private IEnumerator Fetch(Action<string> report)
    {
        yield return new WaitForEndOfFrame();
        // Taken after the end-of-frame wait, so the logged time leaves that wait out.
        _fetchRequestedTime = Time.RealtimeSinceStartup;
        var fetch = Backend.FetchAsync(TimeSpan.Zero);
        yield return fetch;
        var elapsed = (Time.RealtimeSinceStartup - _fetchRequestedTime).ToString(CultureInfo.InvariantCulture);
        var info = Backend.Info;
        // Both must hold: the task ended without error or cancellation, and the SDK's own record
        // says success.
        if (fetch.IsCompletedSuccessfully && info.Status == LastFetchStatus.Success)
        {
            report($"Fetch result: Success. Fetch time = {elapsed} seconds");
            // Waited for before the event, so a listener that reads values on true does so after
            // activation has ended.
            yield return Backend.ActivateAsync();
            OnFetchCompleted?.Invoke(true);
            yield break;
        }
        // Chooses the log line only; a status or reason not matched here logs nothing, and false
        // is still raised below.
        switch (info.Status)
        {
            case LastFetchStatus.Failure when info.FailureReason == FetchFailureReason.Throttled:
                report($"Fetch result: Throttled until {info.ThrottledEndTime.ToString("u", CultureInfo.InvariantCulture)}. Fetch time = {elapsed} seconds");
                break;
            case LastFetchStatus.Failure when info.FailureReason == FetchFailureReason.Error:
                report($"Fetch result: Error. Fetch time = {elapsed} seconds");
                break;
            case LastFetchStatus.Pending:
                report($"Fetch result: Pending. Fetch time = {elapsed} seconds");
                break;
        }
        OnFetchCompleted?.Invoke(false);
    }

    /// <summary>
    /// The getter name serves the log text alone. The read delegate runs inside the try, so a
    /// conversion that throws ends like a failed lookup: a logged error and the default.
    /// </summary>
    private T Get<T>(string getter, string key, T defaultValue, Func<RemoteValue, T> read)
    {
        try
        {
            var value = Backend.GetValue(key);
            if (value.Source == RemoteValueSource.Static)
            {
                Utils.KesmoLibLogWarning(TAG, getter + " -> Cannot get `" + key + "` from Firebase");
                return defaultValue;
            }
            return read(value);
        }
        catch (Exception ex)
        {
            Utils.KesmoLibLogError(TAG, $"{getter} -> Exception: {ex}");
            return defaultValue;
        }
    }

    public double GetRemoteDouble(string key, double defaultValue) => Get("GetRemoteDouble", key, defaultValue, v => v.DoubleValue);
    public float GetRemoteFloat(string key, float defaultValue) => Get("GetRemoteFloat", key, defaultValue, v => (float)v.DoubleValue);
    public long GetRemoteLong(string key, long defaultValue) => Get("GetRemoteLong", key, defaultValue, v => v.LongValue);
    /// <summary>
    /// Keeps the low 32 bits without an exception: 4294967297 (2^32 + 1) comes out as 1.
    /// </summary>
    public int GetRemoteInt(string key, int defaultValue) => Get("GetRemoteInt", key, defaultValue, v => unchecked((int)v.LongValue));
    public bool GetRemoteBool(string key, bool defaultValue) => Get("GetRemoteBool", key, defaultValue, v => v.BoolValue);

    /// <summary>
    /// An empty text counts as unset and gives the default.
    /// </summary>
    public string GetRemoteString(string key, string defaultValue)
        => Get("GetRemoteString", key, defaultValue, v => string.IsNullOrEmpty(v.StringValue) ? defaultValue : v.StringValue);
}
