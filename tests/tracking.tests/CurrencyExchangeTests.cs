/*
 * Checks how DrovikCurrencyExchange turns an amount into US dollars and where its rate table comes
 * from. The order tried is today's table in memory, the endpoint, the local fallback file and the
 * table packed in the library; a conversion that finds no usable rate gives -1. Tests choose a
 * source through static members of that class and through Http.Client, then tell from the amount
 * which one served: ten euros give 11 from the endpoint's Table and 20 from a fallback with a
 * dollar rate of 2.0. Those statics are shared, so a test must set them before it converts.
 */
using System.Text;
using Zembrook.Engine;
using Zembrook.Engine.Net;

namespace Drovik.UA.Tests;

public sealed class CurrencyExchangeTests : TrackingFixture
{
    /// <summary>
    /// Rates are units per euro, and the euro itself has no entry. ZZZ is there with a zero rate to
    /// exercise the refusal of rates that cannot be divided by.
    /// </summary>
    private const string Table = """{"data":{"lastUpdated":"2026-03-10","rates":{"USD":1.1,"GBP":0.8,"JPY":160,"ZZZ":0}}}""";
    /// <summary>
    /// Has the "data" envelope that the endpoint and the packed table use. The local file is
    /// written without that envelope, so this text would not do for it.
    /// </summary>
    private const string OtherTable = """{"data":{"lastUpdated":"local","rates":{"USD":2.0}}}""";
    private const string Rates = "\"rates\"";

    private HttpService? _realHttp;

    private string LocalFile => Path.Combine(Application.PersistentDataPath, "exchange_rates_local_fallback.json");

    /// <summary>
    /// Supplies what a request needs besides a client: a host, a token and a project id. The
    /// default host passes the address check because plain http is accepted for this machine, and
    /// with a scripted client nothing connects to it.
    /// </summary>
    private void SignIn(string? host = "http://127.0.0.1:9")
    {
        DrovikCurrencyExchange.EndpointHost = host;
        DrovikCurrencyExchange.Credentials = new TestCredentials("secret-token-123", "zembrook-project");
    }

    /// <summary>
    /// Gives the same reply to each request and returns the client, so a test can count or inspect
    /// what was sent.
    /// </summary>
    private ScriptedHttpClient Answer(int status, string body)
    {
        var client = new ScriptedHttpClient(_ => new HttpResponse(status, Encoding.UTF8.GetBytes(body)));
        Http.Client = client;
        return client;
    }

    /// <summary>
    /// Kept in a field so that Dispose can release it; needed where sockets, redirects or timeouts
    /// have to be real.
    /// </summary>
    private void UseRealHttp() => Http.Client = _realHttp = new HttpService();

    private float Convert(float amount, string code) => Await(() => DrovikCurrencyExchange.ConvertToUSDAsync(amount, code));

    public override void Dispose()
    {
        // The fixture is torn down before the client it may still be using is disposed.
        base.Dispose();
        _realHttp?.Dispose();
    }

    /// <summary>
    /// The amount is divided by its own rate and multiplied by the dollar rate: 8 GBP / 0.8 = 10
    /// EUR, and 10 * 1.1 = 11 USD. For yen, 1600 / 160 gives the same 10 EUR. The lower-case row
    /// shows that codes are matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData(10f, "EUR", 11f)]
    [InlineData(8f, "GBP", 11f)]
    [InlineData(8f, "gbp", 11f)]
    [InlineData(1600f, "JPY", 11f)]
    [InlineData(0f, "EUR", 0f)]
    public void Amounts_convert_through_the_euro(float amount, string code, float expected)
    {
        SignIn();
        Answer(200, Table);
        Assert.Equal(expected, Convert(amount, code), 4);
        Assert.True(Logged("[DrovikCurrencyExchange] Converted: "));
    }

    [Theory]
    [InlineData("USD")]
    [InlineData("usd")]
    [InlineData("uSd")]
    public void Dollars_need_no_table(string code)
    {
        SignIn();
        var client = Answer(500, "");
        // With a failing endpoint and no packed table, a conversion that looked for rates would
        // give -1. Getting exactly 4.99 back therefore shows that dollars return before any
        // lookup.
        DrovikCurrencyExchange.EmbeddedDefaultsText = () => null;
        Assert.Equal(4.99f, Convert(4.99f, code));
        Assert.Empty(client.Requests);
    }

    /// <summary>
    /// The message names the code as it was passed and then in upper case, so "abc" appears as
    /// 'abc' (ABC). A zero rate is treated like a missing one, as dividing by it would give no
    /// usable amount.
    /// </summary>
    [Theory]
    [InlineData("ZZZ", "Currency code 'ZZZ' (ZZZ) not found in rates or rate is zero.")]
    [InlineData("abc", "Currency code 'abc' (ABC) not found in rates or rate is zero. Using rates from: 2026-03-10. Conversion to USD failed.")]
    [InlineData("", "Currency code '' () not found")]
    public void Unknown_or_zero_rates_fail_with_both_codes_named(string code, string error)
    {
        SignIn();
        Answer(200, Table);
        Assert.Equal(-1f, Convert(5f, code));
        Assert.True(Logged("[DrovikCurrencyExchange] " + error, LogLevel.Error));
    }

    /// <summary>
    /// The source currency is known here, but the second step of the conversion has no dollar rate,
    /// so the result is -1 with an error of its own.
    /// </summary>
    [Fact]
    public void A_table_without_dollars_cannot_convert()
    {
        SignIn();
        Answer(200, """{"data":{"lastUpdated":"x","rates":{"GBP":0.8}}}""");
        Assert.Equal(-1f, Convert(5f, "GBP"));
        Assert.True(Logged("[DrovikCurrencyExchange] USD currency code not found in rates or rate is zero. Using rates from: x.", LogLevel.Error));
    }

    [Fact]
    public void Rates_come_from_a_loopback_endpoint_with_the_credentials_and_are_kept_for_the_day()
    {
        // A real server and client are used so that the request line and headers are checked as
        // they were sent.
        using var server = new LoopbackServer(_ => (200, Table));
        UseRealHttp();
        SignIn(server.BaseUrl);

        Assert.Equal(11f, Convert(10f, "EUR"), 4);
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("GET /api/analytics/query/exchange-rate HTTP/1.1", request);
        Assert.Contains("Authorization: Bearer secret-token-123", request);
        Assert.Contains("project_id: zembrook-project", request);
        Assert.Contains("Content-Type: application/json", request);
        // A good reply is also written to the local file, where it becomes the fallback for later
        // failures.
        Assert.Contains(Rates, File.ReadAllText(LocalFile));

        // same UTC day: no second request
        Assert.Equal(11f, Convert(10f, "EUR"), 4);
        Assert.Single(server.Requests);
        Assert.True(Logged("[DrovikCurrencyExchange] Using in-memory cached exchange rates for today (03/10/2026)."));

        // the next day fetches again
        AdvanceDays(1);
        Convert(10f, "EUR");
        Assert.Equal(2, server.Requests.Count);

        // the token never reaches the log
        Assert.DoesNotContain(LogLines, l => l.Message.Contains("secret-token-123"));
    }

    /// <summary>
    /// Following the redirect would send the Authorization header to another address. The 302 is
    /// treated as a failed request instead, and the fallback serves.
    /// </summary>
    [Fact]
    public void A_redirect_of_the_rate_request_is_not_followed_so_the_token_stays_with_its_endpoint()
    {
        using var elsewhere = new LoopbackServer(_ => (200, Table));
        using var endpoint = new LoopbackServer(_ => (302, "")) { Location = elsewhere.BaseUrl + "/api/analytics/query/exchange-rate" };
        UseRealHttp();
        SignIn(endpoint.BaseUrl);
        // The dollar rate of 2.0 makes the outcome readable: 20 means the local file was used,
        // while 11 would mean the redirect had been followed.
        File.WriteAllText(LocalFile, """{"lastUpdated":"local","rates":{"USD":2.0}}""");

        Assert.Equal(20f, Convert(10f, "EUR"));
        Assert.Contains("Authorization: Bearer secret-token-123", Assert.Single(endpoint.Requests));
        Assert.Empty(elsewhere.Requests);
        Assert.True(Logged("[DrovikCurrencyExchange] Exchange rate API request failed: HTTP 302, Code: 302", LogLevel.Error));
    }

    [Fact]
    public void A_request_that_times_out_falls_back_and_does_not_hold_later_conversions()
    {
        using var server = new LoopbackServer(_ => null);
        UseRealHttp();
        SignIn(server.BaseUrl);
        // Shortened so that the test waits a fraction of a second for each of its two requests.
        DrovikCurrencyExchange.RequestTimeout = TimeSpan.FromMilliseconds(300);
        File.WriteAllText(LocalFile, """{"lastUpdated":"local","rates":{"USD":2.0}}""");

        Assert.Equal(20f, Convert(10f, "EUR"));
        Assert.True(Logged("[DrovikCurrencyExchange] Exchange rate API request failed: timeout, Code: 0", LogLevel.Error));
        Assert.True(Logged("[DrovikCurrencyExchange] Using rates from local fallback file. Last API update in file: local", LogLevel.Warning));

        // the fallback is not today's table: the next conversion asks again, and is not stuck behind the first
        Assert.Equal(20f, Convert(10f, "EUR"));
        // Two conversions, two requests: rates from a fallback are not kept as today's table, and
        // the first failed fetch has left nothing for the second to wait on.
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void A_client_that_never_answers_is_given_up_on()
    {
        // This task is not completed by anyone, so the client itself does not report a timeout.
        // The exchange has to stop waiting by its own limit, which gives a different message from
        // a timeout reported by the client.
        Http.Client = new GatedHttpClient(new TaskCompletionSource<HttpResponse>().Task);
        SignIn();
        DrovikCurrencyExchange.RequestTimeout = TimeSpan.FromMilliseconds(100);
        DrovikCurrencyExchange.EmbeddedDefaultsText = () => OtherTable;
        Assert.Equal(20f, Convert(10f, "EUR"));
        Assert.True(Logged("[DrovikCurrencyExchange] Exception during API web request: request timed out", LogLevel.Error));
    }

    /// <summary>
    /// The gate holds the first request open while the second conversion starts, so the two overlap
    /// on every run and not by chance.
    /// </summary>
    [Fact]
    public void Conversions_started_together_share_one_request()
    {
        var gate = new TaskCompletionSource<HttpResponse>();
        var client = new GatedHttpClient(gate.Task);
        Http.Client = client;
        SignIn();
        var first = OnMain(() => DrovikCurrencyExchange.ConvertToUSDAsync(10f, "EUR"));
        var second = OnMain(() => DrovikCurrencyExchange.ConvertToUSDAsync(8f, "GBP"));
        // Lets both conversions reach their waiting points before the gate opens. Opened sooner,
        // the first could finish and the second would then use the table in memory.
        RunFrames(3);
        Assert.True(Logged("[DrovikCurrencyExchange] Fetch in progress, waiting for result."));

        gate.SetResult(new HttpResponse(200, Encoding.UTF8.GetBytes(Table)));
        Assert.Equal(11f, Await(first), 4);
        Assert.Equal(11f, Await(second), 4);
        Assert.Equal(1, client.Requests);
    }

    /// <summary>
    /// The waiter must be released when the shared fetch fails too, or its conversion would hang.
    /// With no local file and no packed table, both end at -1.
    /// </summary>
    [Fact]
    public void A_failed_shared_fetch_releases_every_waiter()
    {
        var gate = new TaskCompletionSource<HttpResponse>();
        Http.Client = new GatedHttpClient(gate.Task);
        SignIn();
        DrovikCurrencyExchange.EmbeddedDefaultsText = () => null;
        var first = OnMain(() => DrovikCurrencyExchange.ConvertToUSDAsync(10f, "EUR"));
        var second = OnMain(() => DrovikCurrencyExchange.ConvertToUSDAsync(10f, "EUR"));
        gate.SetResult(HttpResponse.Failure("refused"));
        Assert.Equal(-1f, Await(first));
        Assert.Equal(-1f, Await(second));
        Assert.True(Logged("[DrovikCurrencyExchange] All attempts to get exchange rates failed (API, local fallback, embedded defaults).", LogLevel.Error));
        Assert.True(Logged("[DrovikCurrencyExchange] Could not obtain exchange rates for conversion. Conversion to USD failed.", LogLevel.Error));
    }

    /// <summary>
    /// In the first row the body is a good table but the status is 500; the result of 20 and not 11
    /// shows that the status decides before the body is read. In the last row both rates are
    /// refused, which leaves an empty table and the same error as a reply without rates.
    /// </summary>
    [Theory]
    // reply status, body, the error it gives
    [InlineData(500, Table, "Exchange rate API request failed: HTTP 500, Code: 500")]
    [InlineData(401, "", "Exchange rate API request failed: HTTP 401, Code: 401")]
    [InlineData(200, """{"data":{"lastUpdated":"x","rates":{}}}""", "API fetch successful but failed to parse data structure or rates are empty.")]
    [InlineData(200, """{"data":null}""", "API fetch successful but failed to parse data structure or rates are empty.")]
    [InlineData(200, "<html>", "Error parsing API JSON response: ")]
    [InlineData(200, """{"data":{"lastUpdated":"x","rates":{"USD":-1.1,"GBP":0}}}""", "API fetch successful but failed to parse data structure or rates are empty.")]
    public void A_bad_reply_keeps_the_local_file_and_falls_back(int status, string body, string error)
    {
        SignIn();
        Answer(status, body);
        File.WriteAllText(LocalFile, """{"lastUpdated":"local","rates":{"USD":2.0}}""");
        var before = File.ReadAllText(LocalFile);

        Assert.Equal(20f, Convert(10f, "EUR"));
        Assert.True(Logged("[DrovikCurrencyExchange] " + error, LogLevel.Error));
        Assert.True(Logged("[DrovikCurrencyExchange] API fetch failed or returned invalid data. Attempting to load from local fallback.", LogLevel.Warning));
        // The local file is overwritten only by a usable reply, so a bad one cannot destroy the
        // last good rates.
        Assert.Equal(before, File.ReadAllText(LocalFile));
    }

    [Theory]
    // what the backend gives: no user, no token, no project id, no endpoint, plain http off this machine
    [InlineData(null, "p", "http://127.0.0.1:9", "API fetch skipped due to missing Firebase authentication details.")]
    [InlineData("", "p", "http://127.0.0.1:9", "API fetch skipped due to missing Firebase authentication details.")]
    [InlineData("t", "", "http://127.0.0.1:9", "API fetch skipped due to missing Firebase authentication details.")]
    [InlineData("t", "p", "", "No exchange-rate endpoint is set")]
    [InlineData("t", "p", "ftp://rates.example", "is not an http(s) address")]
    [InlineData("t", "p", "http://rates.example", "must use https")]
    public void Without_credentials_or_a_safe_endpoint_no_request_is_sent(string? token, string project, string host, string reason)
    {
        var client = Answer(200, Table);
        DrovikCurrencyExchange.EndpointHost = host;
        DrovikCurrencyExchange.Credentials = new TestCredentials(token, project);
        // Only the sign is checked, because the amount comes from the packed table, whose rates
        // can change. The point is that a skipped request still leaves conversion working.
        Assert.True(Convert(10f, "EUR") > 0f);
        Assert.Empty(client.Requests);
        Assert.True(Logged(reason));
        Assert.True(Logged("[DrovikCurrencyExchange] Attempting to load from local fallback (API fetch skipped).", LogLevel.Warning));
        Assert.True(Logged("[DrovikCurrencyExchange] Using rates from embedded default file.", LogLevel.Warning));
    }

    /// <summary>
    /// The credentials say that a user is signed in and then throw when asked for the token. The
    /// exception is caught and logged, and the conversion goes on with the packed table.
    /// </summary>
    [Fact]
    public void Failing_credentials_skip_the_request()
    {
        var client = Answer(200, Table);
        DrovikCurrencyExchange.EndpointHost = "https://rates.example";
        DrovikCurrencyExchange.Credentials = new ThrowingCredentials();
        Assert.True(Convert(10f, "EUR") > 0f);
        Assert.Empty(client.Requests);
        Assert.True(Logged("[DrovikCurrencyExchange] Failed to get Firebase ID token or Project ID: System.InvalidOperationException: backend down", LogLevel.Error));
    }

    [Fact]
    public void The_local_file_serves_until_the_endpoint_answers_again()
    {
        File.WriteAllText(LocalFile, """{"lastUpdated":"local","rates":{"USD":2.0}}""");
        // No credentials are set yet, so the request is skipped and 10 * 2.0 = 20 comes from the
        // file.
        Assert.Equal(20f, Convert(10f, "EUR"));
        Assert.True(Logged("[DrovikCurrencyExchange] Successfully loaded rates from local fallback."));

        SignIn();
        var client = Answer(200, Table);
        // The local rates were not kept as today's table, so once signed in the next conversion
        // asks the endpoint and gets 11.
        Assert.Equal(11f, Convert(10f, "EUR"), 4);
        Assert.Single(client.Requests);
    }

    /// <summary>
    /// Three kinds of bad content: text that is not JSON, a table without rates and a JSON null.
    /// Each leads to deletion, so the same file is not tried again on the next conversion.
    /// </summary>
    [Theory]
    [InlineData("{not json", "Failed to load rates from local fallback: ")]
    [InlineData("""{"lastUpdated":"x","rates":{}}""", "Loaded local fallback file was empty or invalid.")]
    [InlineData("null", "Loaded local fallback file was empty or invalid.")]
    public void An_unreadable_local_file_is_deleted_and_the_packed_table_serves(string content, string message)
    {
        File.WriteAllText(LocalFile, content);
        var usd = Convert(10f, "EUR");
        Assert.True(Logged("[DrovikCurrencyExchange] " + message));
        Assert.False(File.Exists(LocalFile));
        Assert.True(Logged("[DrovikCurrencyExchange] Successfully loaded rates from embedded defaults."));
        // An exact amount would tie the test to the shipped rates; above 10 needs only a dollar
        // rate greater than 1 per euro.
        Assert.True(usd > 10f, "the packed table values the euro above the dollar");
    }

    /// <summary>
    /// There is no local file and no endpoint here, so the packed text is the last source. Missing,
    /// empty and unreadable texts each have their own message but share the result -1.
    /// </summary>
    [Theory]
    [InlineData(null, "Embedded default rates file not found at Resources/DefaultExchangeRates.json")]
    [InlineData("""{"data":{"rates":{}}}""", "Embedded default rates file was empty or invalid.")]
    [InlineData("][", "Failed to load rates from embedded defaults: ")]
    public void Without_any_table_conversion_fails(string? packed, string message)
    {
        DrovikCurrencyExchange.EmbeddedDefaultsText = () => packed;
        Assert.Equal(-1f, Convert(10f, "EUR"));
        Assert.True(Logged("[DrovikCurrencyExchange] " + message));
    }

    /// <summary>
    /// Reads the text through the default delegate, so it fails if the resource is left out of the
    /// build. The table must have a positive dollar rate, and no EUR entry because the euro is the
    /// base.
    /// </summary>
    [Fact]
    public void The_packed_table_is_shipped_inside_the_library()
    {
        var text = DrovikCurrencyExchange.EmbeddedDefaultsText();
        var envelope = System.Text.Json.JsonSerializer.Deserialize<ApiExchangeRateSheetResponse>(text!);
        Assert.True(envelope!.Data!.Rates!["USD"] > 0f);
        Assert.DoesNotContain("EUR", envelope.Data.Rates.Keys);
    }

    [Fact]
    public void The_desktop_token_is_a_user_secret_and_signs_the_request()
    {
        var secrets = Path.Combine(DataDirectory, "secrets.json");
        File.WriteAllText(secrets, """{"ZEMBROOK_EXCHANGE_RATE_TOKEN":"from-file"}""");
        Zembrook.Platform.Secrets.FilePath = secrets;
        // Without this, a variable of the same name on the machine could take the place of the
        // value in the file.
        Zembrook.Platform.Secrets.UseEnvironment = false;
        try
        {
            // The host and project id come from TrackingSettings here and not from SignIn, which
            // is the route a desktop build's configuration takes.
            TrackingSettings.Current = new TrackingSettings { ExchangeRateHost = "http://127.0.0.1:9", ProjectId = "zembrook-project" };
            DrovikCurrencyExchange.Credentials = new SecretsExchangeRateCredentials();
            var client = Answer(200, Table);
            Assert.Equal(11f, Convert(10f, "EUR"), 4);
            Assert.Equal("Bearer from-file", Assert.Single(client.Requests).Headers["Authorization"]);

            // no secret: no user, no request
            File.Delete(secrets);
            DrovikCurrencyExchange.ResetForTests();
            Assert.False(new SecretsExchangeRateCredentials().HasSignedInUser);
        }
        finally { Zembrook.Platform.Secrets.Reset(); }
    }

    private sealed class ThrowingCredentials : IExchangeRateCredentials
    {
        public bool HasSignedInUser => true;
        /// <summary>
        /// Throws from the call itself and does not return a failed task, so the caller has to
        /// guard the call as well as the await.
        /// </summary>
        public Task<string?> GetIdTokenAsync() => throw new InvalidOperationException("backend down");
        public string? ProjectId => "p";
    }

    /// <summary>
    /// Only the bad dollar rate is dropped; GBP remains, so the table is not empty and is still
    /// saved. The conversion then finds no dollar rate and gives -1, where using -1.1 would have
    /// given -11.
    /// </summary>
    [Fact]
    public void Rates_of_zero_or_less_are_refused_and_never_reach_a_conversion_or_the_local_file()
    {
        SignIn();
        Answer(200, """{"data":{"lastUpdated":"x","rates":{"USD":-1.1,"GBP":0.8}}}""");
        var usd = Convert(10f, "EUR");
        Assert.Equal(-1f, usd); // not an infinite or negative amount
        Assert.True(Logged("Refused rates of zero or less (or not finite) from the API for: USD", LogLevel.Warning));
        Assert.DoesNotContain("-1.1", File.ReadAllText(LocalFile));
    }

    /// <summary>
    /// Text from the reply goes into the error message, so line breaks are escaped and the length
    /// is cut. Otherwise a reply could add what looks like a separate log entry, or fill the log
    /// with its 5000 characters.
    /// </summary>
    [Fact]
    public void A_hostile_reply_is_logged_as_a_short_excerpt_on_one_line()
    {
        SignIn();
        Answer(200, "<html>\n[Error] a forged line\r\n" + new string('x', 5000));
        Convert(10f, "EUR");
        // Exactly one entry may match, so the excerpt is not spread over several entries either.
        var entry = Assert.Single(LogEntries, e => e.Message.Contains("Error parsing API JSON response", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', entry.Message);
        Assert.DoesNotContain('\r', entry.Message);
        Assert.Contains("\\n[Error] a forged line", entry.Message);
        Assert.True(entry.Message.Length < 1000, $"{entry.Message.Length} characters logged");
    }
}
