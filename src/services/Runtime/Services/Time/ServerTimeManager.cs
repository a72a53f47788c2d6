using System.Collections;
using System.Globalization;
using System.Text.Json;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Platform;
using Calendar = Zembrook.Engine.Calendar;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>The time server's reply.</summary>
public sealed class WorldTimeApiResponse
{
    public string? utc_datetime { get; set; }
}

/// <summary>
/// A clock that follows the time server: asked at start and every 600 s, answered as the last server time plus
/// the real time elapsed since. Without a configured server (or key) the local time source answers in the same
/// form, so the clock works at once.
/// </summary>
public sealed class ServerTimeManager : Behaviour
{
    private const string TAG = "ServerTimeManager";
    public const string PLAYER_PREFS_SERVER_TIME_AT_FETCH = "kesmo_server_time_at_fetch";
    public const string PLAYER_PREFS_REAL_TIME_AT_FETCH = "kesmo_real_time_at_fetch";
    /// <summary>Server minus device clock at the last fetch, in ticks, so a restart from the cache stays right.</summary>
    public const string PLAYER_PREFS_SERVER_OFFSET = "kesmo_server_time_offset_ticks";
    public const float RESYNC_INTERVAL = 600f;
    /// <summary>How far a server time may lie from the device clock; anything further is a broken or hostile answer.</summary>
    public static readonly TimeSpan MaxSkewFromDevice = TimeSpan.FromDays(3);

    private bool _initialized;
    private DateTime _serverUtcAtFetch;
    private double _realtimeAtFetch;
    private bool _fetchedThisRun;
    private TimeSpan _cachedOffset;
    // the server time cached by an earlier run: the clock never answers earlier than this
    private DateTime _floor = DateTime.MinValue;
    private Coroutine? _syncRoutine;

    public event Action? OnServerTimeReady;

    public bool IsInitialized => _initialized;

    /// <summary>Whether the last fetch of this run went to a configured server rather than the local time source.</summary>
    public bool UsesRemoteServer { get; private set; }

    public void Initialize()
    {
        LoadCachedTime();
        _syncRoutine = StartCoroutine(SyncLoop());
    }

    public DateTime UtcNow
    {
        get
        {
            if (!_initialized)
            {
                Utils.KesmoLibLogWarning(TAG, "Server time not initialized yet; returning local time.");
                return Calendar.UtcNow;
            }
            // from the cache the real-time counter has restarted with the process, so follow the device clock
            // corrected by the offset seen at that fetch
            var now = _fetchedThisRun
                ? _serverUtcAtFetch.AddSeconds(Math.Max(0, Time.RealtimeSinceStartupAsDouble - _realtimeAtFetch))
                : Calendar.UtcNow + _cachedOffset;
            return DateTime.SpecifyKind(now > _floor ? now : _floor, DateTimeKind.Utc);
        }
    }

    private void LoadCachedTime()
    {
        if (!Prefs.HasKey(PLAYER_PREFS_SERVER_TIME_AT_FETCH) || !Prefs.HasKey(PLAYER_PREFS_REAL_TIME_AT_FETCH)) return;
        var text = Prefs.GetString(PLAYER_PREFS_SERVER_TIME_AT_FETCH);
        var real = Prefs.GetFloat(PLAYER_PREFS_REAL_TIME_AT_FETCH);
        if (!TryParseUtc(text, out var cached)) return;
        var offset = long.TryParse(Prefs.GetString(PLAYER_PREFS_SERVER_OFFSET, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            ? TimeSpan.FromTicks(ticks) : TimeSpan.Zero;
        // an earlier run may have stored a time no clock can work from; it is dropped, not served
        if (!IsPlausible(cached) || offset.Duration() > MaxSkewFromDevice)
        {
            Utils.KesmoLibLogWarning(TAG, "Ignored the cached server time " + LogText.Excerpt(text, 64) + ": it is too far from the device clock.");
            return;
        }
        _cachedOffset = offset;
        _realtimeAtFetch = real;
        _initialized = true;
        _serverUtcAtFetch = cached;
        _floor = cached;
        Utils.KesmoLibLog(TAG, string.Format(CultureInfo.InvariantCulture, "Loaded cached server time: {0:u}", cached));
        OnServerTimeReady?.Invoke();
    }

    private IEnumerator SyncLoop()
    {
        while (true)
        {
            yield return FetchServerTime();
            yield return new WaitForSeconds(RESYNC_INTERVAL);
        }
    }

    /// <summary>One fetch, to its end.</summary>
    public IEnumerator FetchServerTime()
    {
        var request = SendRequest();
        yield return request;
        HttpResponse response = request.IsCompletedSuccessfully ? request.Result : HttpResponse.Failure("request failed");
        if (!response.IsSuccess)
        {
            var error = response.Error ?? "HTTP/1.1 " + response.StatusCode.ToString(CultureInfo.InvariantCulture);
            Utils.KesmoLibLogWarning(TAG, "Request failed: " + error);
            Sdks.Crash.Log("ServerTimeManager - Request failed: " + error);
            yield break;
        }
        try
        {
            var reply = JsonSerializer.Deserialize<WorldTimeApiResponse>(response.Body)
                ?? throw new FormatException("empty reply");
            if (string.IsNullOrEmpty(reply.utc_datetime)) throw new FormatException("utc_datetime is missing");
            if (!TryParseUtc(reply.utc_datetime, out var server)) throw new FormatException("utc_datetime is not a date and time: " + LogText.Excerpt(reply.utc_datetime, 64));
            if (!IsPlausible(server)) throw new FormatException("utc_datetime is too far from the device clock: " + LogText.Excerpt(reply.utc_datetime, 64));
            _serverUtcAtFetch = server;
            _realtimeAtFetch = Time.RealtimeSinceStartupAsDouble;
            _initialized = true;
            _fetchedThisRun = true;
            Prefs.SetString(PLAYER_PREFS_SERVER_TIME_AT_FETCH, server.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture));
            Prefs.SetFloat(PLAYER_PREFS_REAL_TIME_AT_FETCH, (float)_realtimeAtFetch);
            Prefs.SetString(PLAYER_PREFS_SERVER_OFFSET, (server - Calendar.UtcNow).Ticks.ToString(CultureInfo.InvariantCulture));
            Prefs.Save();
            Utils.KesmoLibLog(TAG, string.Format(CultureInfo.InvariantCulture, "Synced server time: {0:u}", server));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or NotSupportedException or ArgumentException)
        {
            Utils.KesmoLibLogWarning(TAG, "Failed to parse server time: " + ex.Message);
            Sdks.Crash.RecordException(ex);
            yield break;
        }
        OnServerTimeReady?.Invoke();
    }

    private Task<HttpResponse> SendRequest()
    {
        var settings = ServicesSettings.Current.ServerTime;
        var key = string.IsNullOrWhiteSpace(settings.BaseUrl) ? "" : Secrets.Get(settings.ApiKeySecret);
        if (string.IsNullOrWhiteSpace(settings.BaseUrl) || key.Length == 0)
        {
            UsesRemoteServer = false;
            return Task.FromResult(LocalTimeServer.Answer());
        }
        var url = settings.BaseUrl.TrimEnd('/') + settings.Path;
        if (!Endpoint.IsAllowed(url))
        {
            // the API key only travels over https (plain http is allowed to this machine only)
            UsesRemoteServer = false;
            return Task.FromResult(HttpResponse.Failure("server-time address must be https"));
        }
        UsesRemoteServer = true;
        var request = HttpRequest.Get(url) with
        {
            Timeout = TimeSpan.FromSeconds(Math.Clamp(settings.TimeoutSeconds, 0.1f, 60f)),
            MaxResponseBytes = Math.Max(256, settings.MaxBytes),
            FollowRedirects = false,
        };
        request.Headers["x-api-key"] = key;
        return Http.Client.SendAsync(request);
    }

    /// <summary>Whether a server time lies within <see cref="MaxSkewFromDevice"/> of the device clock.</summary>
    public static bool IsPlausible(DateTime serverUtc)
    {
        var device = Calendar.UtcNow;
        return serverUtc >= device - MaxSkewFromDevice && serverUtc <= device + MaxSkewFromDevice;
    }

    /// <summary>ISO 8601 date and time held as UTC, with or without a zone designator.</summary>
    public static bool TryParseUtc(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
            return false;
        utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }

    protected override void OnDestroy()
    {
        if (_syncRoutine is not null) StopCoroutine(_syncRoutine);
        _syncRoutine = null;
    }
}
