/*
 * Watches the connection with a coroutine that probes, waits and repeats. Enable starts the loop,
 * Disable ends it, and an application pause suspends it until resume. Each finished probe updates
 * the current state, but subscribers hear only of a change from the last status.
 */
using System.Collections;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>
/// Probes the connectivity endpoint of the settings (it answers 204) on an interval and reports changes.
/// With no endpoint set the connection counts as up and nothing is sent.
/// </summary>
public sealed class InternetChecker : Behaviour
{
    private const string TAG = "InternetChecker";

    public Action<bool>? OnInternetStatusChanged;
    public bool IsInternetAvailable { get; private set; }

    private float _checkInterval = 10f;
    private int _timeout = 5;
    private bool _lastStatus;
    private bool _enabled;
    private Coroutine? _checkRoutine;

    /// <summary>The probe address (a setting).</summary>
    public static string TEST_URL => ServicesSettings.Current.Internet.ProbeUrl;

    public bool IsRunning => _checkRoutine is { IsRunning: true };

    /// <summary>Probes finished so far (diagnostics).</summary>
    public int CompletedProbes { get; private set; }

    public void Enable(float checkInterval, int timeout)
    {
        // A call while the loop runs is ignored, new interval and time-out included; call Disable
        // first to change them.
        if (IsRunning) return;
        _checkInterval = checkInterval;
        _timeout = timeout;
        // Assumes a connection at the start, so a first successful probe raises no event and a
        // first failed one reports false.
        _lastStatus = true;
        _enabled = true;
        _checkRoutine = StartCoroutine(CheckLoop());
    }

    public void Disable()
    {
        // Cleared even when no loop is running, so that Disable during a pause also prevents the
        // restart on resume.
        _enabled = false;
        if (_checkRoutine is null) return;
        // Subscribers are dropped with the loop and must be added again after a later Enable.
        OnInternetStatusChanged = null;
        StopCoroutine(_checkRoutine);
        _checkRoutine = null;
    }

    private IEnumerator CheckLoop()
    {
        while (true)
        {
            yield return Probe();
            // The wait starts when a probe ends: with a 10 s interval and a 2 s probe, probes
            // begin 12 s apart.
            yield return new WaitForSecondsRealtime(_checkInterval);
        }
    }

    private IEnumerator Probe()
    {
        var url = TEST_URL;
        bool connected;
        if (string.IsNullOrWhiteSpace(url))
        {
            connected = true;
        }
        else
        {
            var request = HttpRequest.Get(url) with
            {
                Timeout = TimeSpan.FromSeconds(Math.Max(1, _timeout)),
                MaxResponseBytes = Math.Max(1, ServicesSettings.Current.Internet.MaxBytes),
            };
            var task = Http.Client.SendAsync(request);
            yield return task;
            // Only 204 counts, so a login page answering 200 means offline. Success is tested
            // first because reading the Result of a failed task throws.
            connected = task.IsCompletedSuccessfully && task.Result.Error is null && task.Result.StatusCode == 204;
            // a probe that takes the game offline says why, once, in the log
            if (!connected && _lastStatus)
                Utils.KesmoLibLogWarning(TAG, "The connectivity probe failed ("
                    + (!task.IsCompletedSuccessfully ? "no answer" : task.Result.Error ?? "HTTP " + task.Result.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    + "); the game counts as offline until a probe succeeds.");
        }
        IsInternetAvailable = connected;
        CompletedProbes++;
        // Results of true, false, false, true raise two events: false, then true.
        if (connected != _lastStatus)
        {
            _lastStatus = connected;
            Utils.KesmoLibLog(TAG, connected ? "connected" : "disconnected");
            OnInternetStatusChanged?.Invoke(connected);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // Leaves _enabled and _lastStatus as they are, so resuming probes at once and compares
            // with the status from before the pause.
            if (_checkRoutine is not null) StopCoroutine(_checkRoutine);
            _checkRoutine = null;
        }
        else if (_enabled && !IsRunning)
        {
            _checkRoutine = StartCoroutine(CheckLoop());
        }
    }
}
