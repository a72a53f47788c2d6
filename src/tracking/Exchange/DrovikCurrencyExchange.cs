/*
 * Turns an amount in some currency into dollars by way of euros, using a table that is looked up
 * on demand. ConvertToUSDAsync asks GetOrFetchExchangeRatesAsync for a table; that method answers
 * from memory or lets one caller run FetchFromAllSourcesAsync while the others await the same
 * task. The sources are tried in order, and each reports failure as null so that the next can take
 * over. The cached table, its date and the pending task are shared between callers and are read
 * and written under Gate. A table from the endpoint is stamped with the current UTC time and saved
 * to disk, while a fallback table gets a date that cannot match today.
 */
using System.Globalization;
using System.Text.Json;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Calendar = Zembrook.Engine.Calendar;

namespace Drovik.UA;

/// <summary>
/// Converts amounts to US dollars with a euro-based rate table: today's table in memory, else the publisher's
/// endpoint, else the file kept from the last good fetch, else the table packed with the library.
/// Callers that arrive while a fetch runs share it.
/// </summary>
public static class DrovikCurrencyExchange
{
    /// <summary>
    /// Lives in the application's persistent data folder. It is replaced after each successful
    /// fetch and deleted when it cannot be used.
    /// </summary>
    public const string LocalFallbackFileName = "exchange_rates_local_fallback.json";
    public const string EndpointPath = "/api/analytics/query/exchange-rate";
    /// <summary>
    /// Has to equal the resource's manifest name in the assembly exactly; otherwise
    /// ReadEmbeddedResource finds no stream and the last fallback is gone.
    /// </summary>
    internal const string EmbeddedResourceName = "Drovik.UA.DefaultExchangeRates.json";
    private const string P = "[DrovikCurrencyExchange] ";

    /// <summary>
    /// Guards the three fields below. It is held for short reads and writes, not across an await,
    /// which C# forbids inside a lock.
    /// </summary>
    private static readonly object Gate = new();
    private static ApiExchangeRateDetail? _cachedExchangeRatesForToday;
    /// <summary>
    /// UTC time at which the cached table arrived from the endpoint. DateTime.MinValue means there
    /// is no table, or that the table is a fallback and must not pass for today's.
    /// </summary>
    private static DateTime _dateOfCachedRates = DateTime.MinValue;
    /// <summary>
    /// Non-null while a fetch is running. The caller that sets it must also clear and complete it,
    /// or every later caller would wait for good.
    /// </summary>
    private static TaskCompletionSource<ApiExchangeRateDetail?>? _pendingFetch;

    /// <summary>Who signs the request; the game binds its backend here.</summary>
    public static IExchangeRateCredentials Credentials { get; set; } = new SecretsExchangeRateCredentials();

    /// <summary>Scheme and host of the endpoint; null reads it from the tracking settings.</summary>
    public static string? EndpointHost { get; set; }

    /// <summary>How long the request may take; null reads it from the tracking settings.</summary>
    public static TimeSpan? RequestTimeout { get; set; }

    /// <summary>The packed default table's text (tests replace it).</summary>
    internal static Func<string?> EmbeddedDefaultsText { get; set; } = ReadEmbeddedResource;

    /// <summary>The amount in US dollars, or -1 when it cannot be converted.</summary>
    public static async Task<float> ConvertToUSDAsync(float originalAmount, string originalCurrencyCode)
    {
        // Dollars need no table, so this path returns the amount unchanged without touching the
        // cache or the network.
        if (string.Equals(originalCurrencyCode, "USD", StringComparison.OrdinalIgnoreCase)) return originalAmount;

        var table = await GetOrFetchExchangeRatesAsync();
        // One pattern covers a null table, a table without rates and an empty one.
        if (table?.Rates is not { Count: > 0 } rates)
        {
            Log.Error(P + "Could not obtain exchange rates for conversion. Conversion to USD failed.");
            return -1f;
        }

        // Keys are looked up in upper case, so the table has to hold them that way. A null code
        // becomes an empty one and ends as a failed lookup instead of an exception.
        var code = (originalCurrencyCode ?? "").ToUpperInvariant();
        float euros;
        // The euro is the table's base and needs no entry of its own. Other amounts are divided by
        // their units per euro: 10 at a rate of 0.8 gives 12.5 euros, and a USD rate of 1.1 then
        // gives 13.75 dollars. The range checks matter here because the embedded table is not
        // filtered when it is loaded.
        if (code == "EUR") euros = originalAmount;
        else if (rates.TryGetValue(code, out var rate) && rate > 0f && float.IsFinite(rate)) euros = originalAmount / rate;
        else
        {
            Log.Error(P + "Currency code '" + originalCurrencyCode + "' (" + code + ") not found in rates or rate is zero. Using rates from: "
                + LogText.Excerpt(table.LastUpdated, 64) + ". Conversion to USD failed.");
            return -1f;
        }

        // The dollar rate is needed for every source currency, euros included, so a table without
        // it fails the conversion even when the source code was found.
        if (rates.TryGetValue("USD", out var usdRate) && usdRate > 0f && float.IsFinite(usdRate))
        {
            var usd = euros * usdRate;
            Log.Info(string.Format(CultureInfo.InvariantCulture, P + "Converted: {0} {1} ≈ {2:F4} EUR ≈ {3:F2} USD (Rates from: {4})",
                originalAmount, originalCurrencyCode, euros, usd, LogText.Excerpt(table.LastUpdated, 64)));
            return usd;
        }
        Log.Error(P + "USD currency code not found in rates or rate is zero. Using rates from: " + LogText.Excerpt(table.LastUpdated, 64) + ". Conversion to USD failed.");
        return -1f;
    }

    /// <summary>
    /// Decides under the lock whether this caller uses the cache, waits, or fetches, and does the
    /// slow part outside it. Returns null when no source gave a table; fetch errors are logged here
    /// and do not reach the caller.
    /// </summary>
    private static async Task<ApiExchangeRateDetail?> GetOrFetchExchangeRatesAsync()
    {
        TaskCompletionSource<ApiExchangeRateDetail?>? pending, mine = null;
        lock (Gate)
        {
            // Compares calendar days in UTC, not age: a table fetched at 23:59 is out of date one
            // minute later.
            if (_cachedExchangeRatesForToday is { } cached && _dateOfCachedRates.Date == Calendar.UtcNow.Date)
            {
                Log.Info(P + "Using in-memory cached exchange rates for today (" + _dateOfCachedRates.ToString("d", CultureInfo.InvariantCulture) + ").");
                return cached;
            }
            pending = _pendingFetch;
            if (pending is null)
            {
                // Without this option the waiters' continuations could run inside SetResult, on
                // the thread of the caller that did the fetch.
                mine = new TaskCompletionSource<ApiExchangeRateDetail?>(TaskCreationOptions.RunContinuationsAsynchronously);
                _pendingFetch = mine;
            }
        }
        if (pending is not null)
        {
            Log.Info(P + "Fetch in progress, waiting for result.");
            // Waiters get whatever the fetching caller got, including null. The task is completed
            // by SetResult alone, so awaiting it does not throw.
            return await pending.Task;
        }

        ApiExchangeRateDetail? result = null;
        try
        {
            result = await FetchFromAllSourcesAsync();
        }
        catch (Exception ex)
        {
            Log.Error(P + "Unexpected error during fetch: " + ex.Message);
        }
        finally
        {
            // The field is cleared before the task completes, so a waiter that converts again at
            // once checks the cache or starts a new fetch instead of joining the finished one.
            // Being in finally, both steps also run after a failure and nobody is left waiting.
            lock (Gate) _pendingFetch = null;
            mine!.SetResult(result);
        }
        return result;
    }

    /// <summary>
    /// Tries the endpoint, then the local file, then the embedded table, and returns the first
    /// usable one. A missing URL, token or project id skips the request and goes straight to the
    /// local file.
    /// </summary>
    private static async Task<ApiExchangeRateDetail?> FetchFromAllSourcesAsync()
    {
        var apiAttempted = false;
        ApiExchangeRateDetail? fetched = null;
        var url = EndpointUrl(out var urlProblem);
        if (url is null)
        {
            Log.Info(P + urlProblem);
        }
        else
        {
            string? token = null, projectId = null;
            try
            {
                // Copied to a local so that the token and the project id come from the same
                // object, even if Credentials is replaced during the await.
                var creds = Credentials;
                if (creds is not null && creds.HasSignedInUser)
                {
                    token = await creds.GetIdTokenAsync();
                    projectId = creds.ProjectId;
                }
            }
            catch (Exception ex)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, P + "Failed to get Firebase ID token or Project ID: {0}. Skipping API fetch.", ex));
                // The token may already be set if reading the project id threw; clearing it makes
                // the check below skip the request.
                token = null;
            }

            if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(projectId))
            {
                Log.Warning(P + "API fetch skipped due to missing Firebase authentication details.");
            }
            else
            {
                apiAttempted = true;
                Log.Info(P + "No valid in-memory cache for today. Attempting to fetch from API.");
                fetched = await RequestFromApiAsync(url, token, projectId);
            }
        }

        if (fetched is not null)
        {
            // Memory is filled before the file is written, and SaveToLocalFallback logs its own
            // errors, so a disk failure does not cost the caller the fetched table.
            lock (Gate)
            {
                _cachedExchangeRatesForToday = fetched;
                _dateOfCachedRates = Calendar.UtcNow;
            }
            SaveToLocalFallback(fetched);
            return fetched;
        }

        Log.Warning(apiAttempted
            ? P + "API fetch failed or returned invalid data. Attempting to load from local fallback."
            : P + "Attempting to load from local fallback (API fetch skipped).");

        // a fallback table serves, but never counts as today's: the next conversion tries the endpoint again
        var local = LoadFromLocalFallback();
        if (local is not null)
        {
            KeepAsFallback(local);
            Log.Warning(P + "Using rates from local fallback file. Last API update in file: " + LogText.Excerpt(local.LastUpdated, 64));
            return local;
        }

        Log.Warning(P + "Local fallback failed or not found. Attempting to load from embedded defaults.");
        var embedded = LoadFromEmbeddedDefaults();
        if (embedded is not null)
        {
            KeepAsFallback(embedded);
            Log.Warning(P + "Using rates from embedded default file. Last API update in file: " + LogText.Excerpt(embedded.LastUpdated, 64));
            return embedded;
        }

        Log.Error(P + "All attempts to get exchange rates failed (API, local fallback, embedded defaults).");
        return null;
    }

    private static void KeepAsFallback(ApiExchangeRateDetail table)
    {
        lock (Gate)
        {
            _cachedExchangeRatesForToday = table;
            // This date fails the same-day check in GetOrFetchExchangeRatesAsync, so the stored
            // table is not returned from memory.
            _dateOfCachedRates = DateTime.MinValue;
        }
    }

    /// <summary>The endpoint's URL, or null with the reason the request is not sent.</summary>
    private static string? EndpointUrl(out string problem)
    {
        problem = "";
        // Only a null override falls through to the settings; a blank one counts as set and so
        // turns the request off.
        var host = EndpointHost ?? TrackingSettings.Current.ExchangeRateHost;
        if (string.IsNullOrWhiteSpace(host))
        {
            problem = "No exchange-rate endpoint is set; using the offline rate tables.";
            return null;
        }
        // The trailing slash is trimmed because EndpointPath brings its own. Parsing as an
        // absolute URI rejects a host given without a scheme.
        if (!Uri.TryCreate(host.Trim().TrimEnd('/') + EndpointPath, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            problem = "The exchange-rate endpoint setting is not an http(s) address; using the offline rate tables.";
            return null;
        }
        // the request carries the user's token: never in the clear beyond this machine
        if (uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback)
        {
            problem = "The exchange-rate endpoint must use https; using the offline rate tables.";
            return null;
        }
        return uri.AbsoluteUri;
    }

    private static TimeSpan Timeout()
    {
        // A zero or negative time-out from either source becomes 10 seconds, so the request has a
        // positive limit.
        var t = RequestTimeout ?? TimeSpan.FromSeconds(TrackingSettings.Current.ExchangeRateTimeoutSeconds);
        return t > TimeSpan.Zero ? t : TimeSpan.FromSeconds(10);
    }

    /// <summary>
    /// Sends one request and returns a table with at least one usable rate, or null after logging
    /// why. Failures in sending, status or parsing end as null, which moves the caller on to the
    /// local file.
    /// </summary>
    private static async Task<ApiExchangeRateDetail?> RequestFromApiAsync(string url, string token, string projectId)
    {
        var timeout = Timeout();
        var request = new HttpRequest("GET", url)
        {
            Timeout = timeout,
            MaxResponseBytes = 1024 * 1024,
            // an empty body carries the content type header the endpoint expects
            Body = [],
            ContentType = "application/json",
            // the token is for this endpoint alone
            FollowRedirects = false,
        };
        request.Headers["Authorization"] = "Bearer " + token;
        request.Headers["project_id"] = projectId;

        HttpResponse response;
        try
        {
            // the client honours the request's time-out; the guard keeps one that does not from holding every later conversion
            var grace = TimeSpan.FromMilliseconds(Math.Min(1000, timeout.TotalMilliseconds / 2));
            // The extra wait is half the time-out, capped at one second: 10 s waits up to 11 s, 1
            // s up to 1.5 s. WaitAsync stops waiting but does not cancel the send itself.
            response = await Http.Client.SendAsync(request).WaitAsync(timeout + grace);
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, P + "Exception during API web request: {0}", ex is TimeoutException ? "request timed out" : ex.ToString()));
            return null;
        }

        if (!response.IsSuccess)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, P + "Exchange rate API request failed: {0}, Code: {1}",
                response.Error ?? "HTTP " + response.StatusCode.ToString(CultureInfo.InvariantCulture), response.StatusCode));
            return null;
        }

        var body = response.Text;
        try
        {
            var envelope = JsonSerializer.Deserialize<ApiExchangeRateSheetResponse>(body);
            // Bad rates are removed from this same object before the count below, so a table
            // holding nothing but bad rates is treated as empty.
            if (envelope?.Data is { } data) Refuse(ExchangeRateTables.DropUnusableRates(data), "the API");
            if (envelope?.Data?.Rates is { Count: > 0 })
            {
                Log.Info(P + "Exchange rates fetched successfully from API. Last API update: " + LogText.Excerpt(envelope.Data.LastUpdated, 64));
                return envelope.Data;
            }
            Log.Error(P + "API fetch successful but failed to parse data structure or rates are empty.");
        }
        catch (JsonException ex)
        {
            // The body is logged as an excerpt, which keeps a large reply from flooding the log.
            Log.Error(P + "Error parsing API JSON response: " + ex.Message + ". Response: " + LogText.Excerpt(body));
        }
        catch (Exception ex)
        {
            Log.Error(P + "General error processing API response: " + ex.Message + ". Response: " + LogText.Excerpt(body));
        }
        return null;
    }

    /// <summary>
    /// Only reports; the rates were already removed by DropUnusableRates, whose result is passed
    /// in.
    /// </summary>
    private static void Refuse(List<string> dropped, string source)
    {
        if (dropped.Count == 0) return;
        Log.Warning(P + "Refused rates of zero or less (or not finite) from " + source + " for: "
            + LogText.Excerpt(string.Join(", ", dropped), 120));
    }

    private static string GetLocalFallbackFilePath() => Path.Combine(Application.PersistentDataPath, LocalFallbackFileName);

    private static void SaveToLocalFallback(ApiExchangeRateDetail? table)
    {
        if (table is null)
        {
            Log.Warning(P + "Attempted to save null rates to local fallback.");
            return;
        }
        try
        {
            var path = GetLocalFallbackFilePath();
            // Written beside the target and then moved over it, so an interrupted write leaves the
            // previous file intact.
            var tmp = path + ".tmp";
            // Stores the bare table without the "data" envelope the endpoint and the embedded
            // table use; LoadFromLocalFallback has to read the same form.
            File.WriteAllText(tmp, JsonSerializer.Serialize(table));
            File.Move(tmp, path, overwrite: true);
            Log.Info(P + "Successfully saved rates to local fallback.");
        }
        catch (Exception ex)
        {
            Log.Error(P + "Failed to save rates to local fallback: " + ex.Message);
        }
    }

    private static ApiExchangeRateDetail? LoadFromLocalFallback()
    {
        var path = GetLocalFallbackFilePath();
        // A missing file is the normal state before the first successful fetch, so it is passed
        // over without an error.
        if (!File.Exists(path)) return null;
        try
        {
            var table = JsonSerializer.Deserialize<ApiExchangeRateDetail>(File.ReadAllText(path));
            if (table is not null) Refuse(ExchangeRateTables.DropUnusableRates(table), "the local fallback file");
            if (table?.Rates is { Count: > 0 })
            {
                Log.Info(P + "Successfully loaded rates from local fallback.");
                return table;
            }
            Log.Warning(P + "Loaded local fallback file was empty or invalid.");
            // Removing the file lets later fallbacks go straight to the embedded table instead of
            // parsing the same useless content again.
            Delete(path, "Failed to delete invalid local fallback file: ");
            return null;
        }
        catch (Exception ex)
        {
            Log.Error(P + "Failed to load rates from local fallback: " + ex.Message);
            // Reached for a failed read as well as for broken JSON; the next successful fetch
            // writes a new file.
            Delete(path, "Failed to delete corrupted local fallback file: ");
            return null;
        }
    }

    /// <summary>
    /// Logs a failed deletion instead of throwing, so the caller can still return null and the
    /// embedded table gets its turn.
    /// </summary>
    private static void Delete(string path, string failure)
    {
        try { File.Delete(path); }
        catch (Exception ex) { Log.Error(P + failure + ex.Message); }
    }

    private static ApiExchangeRateDetail? LoadFromEmbeddedDefaults()
    {
        try
        {
            var text = EmbeddedDefaultsText();
            if (text is null)
            {
                Log.Error(P + "Embedded default rates file not found at Resources/DefaultExchangeRates.json");
                return null;
            }
            var envelope = JsonSerializer.Deserialize<ApiExchangeRateSheetResponse>(text);
            // Single rates are not checked here; ConvertToUSDAsync refuses those that are zero,
            // negative or not finite when it looks them up.
            if (envelope?.Data?.Rates is { Count: > 0 })
            {
                Log.Info(P + "Successfully loaded rates from embedded defaults.");
                return envelope.Data;
            }
            Log.Warning(P + "Embedded default rates file was empty or invalid.");
            return null;
        }
        catch (Exception ex)
        {
            Log.Error(P + "Failed to load rates from embedded defaults: " + ex.Message);
            return null;
        }
    }

    private static string? ReadEmbeddedResource()
    {
        using var stream = typeof(DrovikCurrencyExchange).Assembly.GetManifestResourceStream(EmbeddedResourceName);
        // The runtime returns null for an unknown resource name, and the caller turns that into a
        // logged failure.
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Back to a cold process: no table, no pending fetch, default sources.</summary>
    internal static void ResetForTests()
    {
        // Call this with no fetch running: one still in flight would store its table after the
        // reset. The local fallback file and TrackingSettings.Current are left as they are, so a
        // test that depends on them has to set them itself.
        lock (Gate)
        {
            _cachedExchangeRatesForToday = null;
            _dateOfCachedRates = DateTime.MinValue;
            _pendingFetch = null;
        }
        Credentials = new SecretsExchangeRateCredentials();
        EndpointHost = null;
        RequestTimeout = null;
        EmbeddedDefaultsText = ReadEmbeddedResource;
    }
}
