using System.Globalization;
using System.Text.Json;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Platform;

public enum RemoteValueSource { Static, Default, Remote }
public enum LastFetchStatus { NoFetchYet, Success, Failure, Pending }
public enum FetchFailureReason { None, Error, Throttled, Unknown }

/// <summary>A remote value with its source; readings throw <see cref="FormatException"/> when the text is not of the type.</summary>
public readonly struct RemoteValue
{
    private readonly string? _text;

    public RemoteValue(string text, RemoteValueSource source) { _text = text; Source = source; }

    public RemoteValueSource Source { get; }
    public string StringValue => _text ?? "";
    public double DoubleValue => double.Parse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture);
    public long LongValue => long.Parse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public bool BoolValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "t" or "yes" or "y" or "on" => true,
        "false" or "0" or "f" or "no" or "n" or "off" or "" => false,
        _ => throw new FormatException($"'{StringValue}' is not a boolean"),
    };
}

/// <summary>The record of the last fetch.</summary>
public sealed record FetchInfo(LastFetchStatus Status, FetchFailureReason FailureReason, DateTime ThrottledEndTime);

/// <summary>What one scripted fetch does.</summary>
public abstract record FetchOutcome
{
    /// <summary>Fetch from the real source: the URL of the settings, else remote_config.json in the user data folder.</summary>
    public sealed record FromSource : FetchOutcome;
    public sealed record Success(IReadOnlyDictionary<string, string> Values) : FetchOutcome;
    public sealed record Throttled(DateTime Until) : FetchOutcome;
    public sealed record Error : FetchOutcome;
    /// <summary>The task ends while the fetch still counts as pending.</summary>
    public sealed record StillPending : FetchOutcome;
    /// <summary>The task never ends.</summary>
    public sealed record Never : FetchOutcome;
}

/// <summary>
/// The backend's remote configuration: fetch (from a local file or an https URL with a time-out and a size cap),
/// activation, and values that carry their source. A missing or malformed source fails the fetch.
/// </summary>
public sealed class BackendRemoteConfig
{
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private bool _hasFetched;

    public OutcomeQueue<FetchOutcome> Fetches { get; } = new(new FetchOutcome.FromSource());
    public FetchInfo Info { get; private set; } = new(LastFetchStatus.NoFetchYet, FetchFailureReason.None, DateTime.MinValue);
    public int FetchCount { get; private set; }

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        _defaults.Clear();
        foreach (var (k, v) in defaults) _defaults[k] = v;
    }

    /// <summary>Fetches; the task always ends on the main thread (except a scripted never) and never faults.</summary>
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        _ = cacheExpiration; // the stand-in always goes to the source
        FetchCount++;
        var outcome = Fetches.Next();
        switch (outcome)
        {
            case FetchOutcome.Never:
                await new TaskCompletionSource().Task;
                return;
            case FetchOutcome.Success s:
                await NextFrame();
                Succeed(new Dictionary<string, string>(s.Values, StringComparer.Ordinal));
                return;
            case FetchOutcome.Throttled t:
                await NextFrame();
                Info = new FetchInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, t.Until);
                return;
            case FetchOutcome.Error:
                await NextFrame();
                Fail();
                return;
            case FetchOutcome.StillPending:
                await NextFrame();
                Info = new FetchInfo(LastFetchStatus.Pending, FetchFailureReason.None, DateTime.MinValue);
                return;
        }

        var settings = ServicesSettings.Current.RemoteConfig;
        string? text;
        if (!string.IsNullOrWhiteSpace(settings.Url))
        {
            text = await FetchUrl(settings);
        }
        else
        {
            text = ReadFile(settings.FileName, Math.Max(1, settings.MaxBytes));
            await NextFrame();
        }
        var values = text is null ? null : ParseValues(text);
        if (values is null) Fail();
        else Succeed(values);
    }

    /// <summary>Makes the fetched values the active ones; true when anything changed.</summary>
    public Task<bool> ActivateAsync()
    {
        return SdkScheduler.CompleteAfterFrames(1, () =>
        {
            if (!_hasFetched) return false;
            var changed = !DictEquals(_active, _fetched);
            _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
            return changed;
        });
    }

    public RemoteValue GetValue(string key)
    {
        if (_active.TryGetValue(key, out var v)) return new RemoteValue(v, RemoteValueSource.Remote);
        if (_defaults.TryGetValue(key, out var d)) return new RemoteValue(d, RemoteValueSource.Default);
        return new RemoteValue("", RemoteValueSource.Static);
    }

    public IReadOnlyCollection<string> ActiveKeys => _active.Keys;

    private void Succeed(Dictionary<string, string> values)
    {
        _fetched = values;
        _hasFetched = true;
        Info = new FetchInfo(LastFetchStatus.Success, FetchFailureReason.None, DateTime.MinValue);
    }

    private void Fail() => Info = new FetchInfo(LastFetchStatus.Failure, FetchFailureReason.Error, DateTime.MinValue);

    private static Task NextFrame() => SdkScheduler.CompleteAfterFrames(1, () => true);

    private static async Task<string?> FetchUrl(ServicesSettings.RemoteConfigSettings settings)
    {
        if (!Endpoint.IsAllowed(settings.Url))
        {
            Log.Warning("[BackendRemoteConfig] the remote configuration URL must be https; fetch skipped.");
            await NextFrame();
            return null;
        }
        var request = HttpRequest.Get(settings.Url) with
        {
            Timeout = TimeSpan.FromSeconds(Math.Clamp(settings.TimeoutSeconds, 0.1f, 120f)),
            MaxResponseBytes = Math.Max(1, settings.MaxBytes),
        };
        request.Headers["Accept"] = "application/json";
        var response = await Http.Client.SendAsync(request);
        if (!response.IsSuccess)
        {
            Log.Warning($"[BackendRemoteConfig] fetch failed: {response.Error ?? "HTTP " + response.StatusCode.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }
        return response.Text;
    }

    private static string? ReadFile(string fileName, long maxBytes)
    {
        // the file name is a setting, but it still may not leave the user data folder
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName) return null;
        var path = Path.Combine(Application.PersistentDataPath, fileName);
        try
        {
            if (!File.Exists(path)) return null;
            // the same cap as an answer from the URL: a huge file is refused, not read into memory
            var length = new FileInfo(path).Length;
            if (length > maxBytes)
            {
                Log.Warning($"[BackendRemoteConfig] {fileName} is {length} bytes, more than the {maxBytes} allowed; fetch failed.");
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Reads a JSON object of key to value; nested objects and arrays are kept as their JSON text. Null when malformed.</summary>
    public static Dictionary<string, string>? ParseValues(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            }
            return values;
        }
        catch (JsonException) { return null; }
    }

    private static bool DictEquals(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a) if (!b.TryGetValue(k, out var w) || w != v) return false;
        return true;
    }
}

/// <summary>Which addresses a stand-in may call: https anywhere, plain http only on this machine (tests).</summary>
public static class Endpoint
{
    public static bool IsAllowed(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }
}
