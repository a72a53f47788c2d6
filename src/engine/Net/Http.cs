using System.Net.Http.Headers;

namespace Zembrook.Engine.Net;

/// <summary>An HTTP request. Headers may carry credentials: they are never logged.</summary>
public sealed record HttpRequest(string Method, string Url)
{
    public Dictionary<string, string> Headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[]? Body { get; init; }
    public string? ContentType { get; init; }
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Responses larger than this fail rather than fill memory.</summary>
    public long MaxResponseBytes { get; init; } = 8 * 1024 * 1024;
    /// <summary>
    /// Whether redirects are followed. A followed redirect to another origin never carries the credentials
    /// (see <see cref="HttpService.IsCredentialHeader"/>); a request that needs them there turns redirects off.
    /// </summary>
    public bool FollowRedirects { get; init; } = true;

    public static HttpRequest Get(string url) => new("GET", url);
    public static HttpRequest Head(string url) => new("HEAD", url);
}

public sealed record HttpResponse(int StatusCode, byte[] Body, string? Error = null)
{
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
    /// <summary>True for a 2xx answer that arrived whole.</summary>
    public bool IsSuccess => Error is null && StatusCode is >= 200 and < 300;
    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    public static HttpResponse Failure(string error) => new(0, [], error);
}

public interface IHttpClient
{
    Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default);
}

/// <summary>The one HTTP client: time-outs, size caps, failures as results rather than exceptions.</summary>
public sealed class HttpService : IHttpClient, IDisposable
{
    public const int MaxRedirects = 5;

    // redirects are followed here, one hop at a time, so each target can be checked before anything is sent to it
    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return HttpResponse.Failure("invalid url");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        cts.CancelAfter(request.Timeout);
        try
        {
            var method = new HttpMethod(request.Method);
            var body = request.Body;
            var origin = uri;
            for (int hop = 0; ; hop++)
            {
                using var msg = new HttpRequestMessage(method, uri);
                bool sameOrigin = SameOrigin(origin, uri);
                foreach (var (k, v) in request.Headers)
                {
                    // credentials belong to the origin they were given for
                    if (!sameOrigin && IsCredentialHeader(k)) continue;
                    if (!msg.Headers.TryAddWithoutValidation(k, v)) return HttpResponse.Failure("invalid header");
                }
                if (body is not null)
                {
                    msg.Content = new ByteArrayContent(body);
                    if (request.ContentType is not null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
                }
                using var resp = await _client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var status = (int)resp.StatusCode;
                if (request.FollowRedirects && status is 301 or 302 or 303 or 307 or 308 && resp.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects) return new HttpResponse(status, [], "too many redirects");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!RedirectAllowed(uri, next)) return new HttpResponse(status, [], "redirect refused: it leaves https");
                    // as browsers do: a 303, or a 301 / 302 after a POST, is followed with a GET without the body
                    if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
                    {
                        method = HttpMethod.Get;
                        body = null;
                    }
                    uri = next;
                    continue;
                }
                return await ReadAsync(resp, request.MaxResponseBytes, cts.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested) { return HttpResponse.Failure("timeout"); }
        catch (OperationCanceledException) { return HttpResponse.Failure("cancelled"); }
        catch (HttpRequestException ex) { return HttpResponse.Failure(ex.HttpRequestError.ToString()); }
        catch (IOException ex) { return HttpResponse.Failure(ex.GetType().Name); }
    }

    /// <summary>Scheme, host and port all alike.</summary>
    public static bool SameOrigin(Uri a, Uri b)
        => string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>Headers that carry a credential: authorisation, cookies, and any key, token or secret by its name.</summary>
    public static bool IsCredentialHeader(string name)
    {
        if (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("Proxy-Authorization", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase)) return true;
        var n = name.ToLowerInvariant();
        return n.Contains("key", StringComparison.Ordinal) || n.Contains("token", StringComparison.Ordinal)
            || n.Contains("secret", StringComparison.Ordinal) || n.Contains("auth", StringComparison.Ordinal)
            || n.Contains("session", StringComparison.Ordinal);
    }

    /// <summary>
    /// A redirect may only go to https; plain http stays allowed from this machine to this machine (tests), never
    /// from https or to another host.
    /// </summary>
    public static bool RedirectAllowed(Uri from, Uri to)
    {
        if (to.Scheme == Uri.UriSchemeHttps) return true;
        return to.Scheme == Uri.UriSchemeHttp && to.IsLoopback && from.Scheme == Uri.UriSchemeHttp && from.IsLoopback;
    }

    private static async Task<HttpResponse> ReadAsync(HttpResponseMessage resp, long maxBytes, CancellationToken token)
    {
        var status = (int)resp.StatusCode;
        if (resp.Content.Headers.ContentLength > maxBytes) return new HttpResponse(status, [], "response too large");
        await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) return new HttpResponse(status, [], "response too large");
            buffer.Write(chunk, 0, n);
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers) headers[h.Key] = string.Join(",", h.Value);
        foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
        return new HttpResponse(status, buffer.ToArray()) { Headers = headers };
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>A client whose answers a test scripts; it never touches the network.</summary>
public sealed class ScriptedHttpClient(Func<HttpRequest, HttpResponse> answer) : IHttpClient
{
    public List<HttpRequest> Requests { get; } = new();

    public Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        lock (Requests) Requests.Add(request);
        return Task.FromResult(answer(request));
    }
}

/// <summary>The process's HTTP client; tests swap in a scripted one.</summary>
public static class Http
{
    private static IHttpClient? s_client;
    public static IHttpClient Client { get => s_client ??= new HttpService(); set => s_client = value; }
}
