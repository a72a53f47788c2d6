/*
 * Checks what HttpService does with credential headers when an answer redirects the request. Each
 * test queues answers on a loopback server, sends one request through the blocking Send helper,
 * then reads the raw request text the servers recorded. The two servers differ only by port, which
 * is enough to make them separate origins. Answers must be queued before the request that is to
 * receive them.
 */
using Zembrook.Engine.Net;

namespace Vexlar.KesmoLib.Tests;

/// <summary>Credentials on a redirected request, across two loopback servers (two origins: two ports).</summary>
public sealed class RedirectCredentialTests : IDisposable
{
    private readonly HttpService _http = new();
    private readonly LoopbackServer _first = new(), _second = new();

    public void Dispose()
    {
        _http.Dispose();
        _first.Dispose();
        _second.Dispose();
    }

    /// <summary>
    /// Sets three credential headers plus Accept, which serves as the control: it must survive a
    /// redirect that strips the others. Only POST gets a body and a content type.
    /// </summary>
    private static HttpRequest WithCredentials(string url, bool follow = true, string method = "GET")
    {
        var request = new HttpRequest(method, url)
        {
            FollowRedirects = follow,
            Timeout = TimeSpan.FromSeconds(20),
            Body = method == "POST" ? "{}"u8.ToArray() : null,
            ContentType = method == "POST" ? "application/json" : null,
        };
        request.Headers["Authorization"] = "Bearer secret-token-123";
        request.Headers["x-api-key"] = "key-456";
        request.Headers["Cookie"] = "session=789";
        request.Headers["Accept"] = "application/json";
        return request;
    }

    /// <summary>
    /// The 30 s limit lies above the request's own 20 s timeout, so it only ends a send whose own
    /// timeout failed to.
    /// </summary>
    private HttpResponse Send(HttpRequest request) => _http.SendAsync(request).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    /// <summary>
    /// 307 and 308 must repeat the method, while 303 turns a POST into a GET.
    /// </summary>
    [Theory]
    [InlineData(302, "GET", "GET")]
    [InlineData(301, "GET", "GET")]
    [InlineData(307, "POST", "POST")]
    [InlineData(308, "POST", "POST")]
    [InlineData(303, "POST", "GET")]
    public void A_redirect_to_another_origin_arrives_without_the_credentials(int status, string sent, string landedAs)
    {
        _first.Enqueue(new LoopbackAnswer(status, Location: _second.BaseUrl + "/landed"));
        _second.Enqueue(new LoopbackAnswer(200, "{}"));
        var response = Send(WithCredentials(_first.BaseUrl + "/start", method: sent));

        Assert.True(response.IsSuccess, response.Error);
        // Proves the credentials did leave on the first hop; without this, their absence on the
        // second would prove nothing.
        Assert.Contains("Authorization: Bearer secret-token-123", _first.Requests[0]);
        var landed = Assert.Single(_second.Requests);
        Assert.StartsWith(landedAs + " /landed HTTP/1.1", landed);
        Assert.Contains("Accept: application/json", landed);
        // Looks for names as well as values, so a header forwarded with an emptied value fails
        // too.
        foreach (var secret in new[] { "secret-token-123", "key-456", "session=789", "Authorization", "x-api-key", "Cookie" })
            Assert.DoesNotContain(secret, landed, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_redirect_within_the_origin_keeps_them_and_a_request_that_follows_none_stops_at_the_first_answer()
    {
        // The relative Location resolves against the first server, so both answers are queued
        // there.
        _first.Enqueue(new LoopbackAnswer(302, Location: "/moved"), new LoopbackAnswer(200, "{}"));
        Assert.True(Send(WithCredentials(_first.BaseUrl + "/start")).IsSuccess);
        Assert.StartsWith("GET /moved HTTP/1.1", _first.Requests[1]);
        Assert.Contains("Authorization: Bearer secret-token-123", _first.Requests[1]);

        _first.Enqueue(new LoopbackAnswer(302, Location: _second.BaseUrl + "/landed"));
        var response = Send(WithCredentials(_first.BaseUrl + "/start", follow: false));
        Assert.Equal(302, response.StatusCode);
        Assert.False(response.IsSuccess);
        // The second server has no answer queued; an empty request list shows it was not even
        // contacted.
        Assert.Empty(_second.Requests);
    }

    /// <summary>
    /// The names vary in case and in separator, and project_id shows that an underscore alone does
    /// not make a credential.
    /// </summary>
    [Theory]
    [InlineData("Authorization", true)]
    [InlineData("proxy-authorization", true)]
    [InlineData("Cookie", true)]
    [InlineData("x-api-key", true)]
    [InlineData("X-Auth-Token", true)]
    [InlineData("client_secret", true)]
    [InlineData("Accept", false)]
    [InlineData("project_id", false)]
    [InlineData("Content-Type", false)]
    public void Credential_headers_are_known_by_their_names(string name, bool credential)
        => Assert.Equal(credential, HttpService.IsCredentialHeader(name));
}
