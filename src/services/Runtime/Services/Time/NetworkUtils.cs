using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Common;

/// <summary>A one-shot reachability test over the configured endpoints at once.</summary>
public static class NetworkUtils
{
    public static IReadOnlyList<string> DnsUrls => ServicesSettings.Current.Internet.ReachabilityUrls;

    /// <summary>
    /// True as soon as one endpoint answers; false when all fail. With none configured: reachable, nothing sent.
    /// The pings need no frame: the losers of the race end on their own, bounded by their time-out, even when the
    /// caller stops running frames once it has its answer.
    /// </summary>
    public static async Task<bool> CheckInternetConnectionAvailable()
    {
        var urls = DnsUrls;
        if (urls.Count == 0) return true;
        var pending = urls.Select(PingSingleUrlAsync).ToList();
        while (pending.Count > 0)
        {
            var done = await Task.WhenAny(pending).ConfigureAwait(false);
            if (await done.ConfigureAwait(false)) return true;
            pending.Remove(done);
        }
        return false;
    }

    /// <summary>HEAD with a 3 s time-out; reachable unless the connection failed or the answer was an HTTP error.</summary>
    public static async Task<bool> PingSingleUrlAsync(string url)
    {
        var request = HttpRequest.Head(url) with { Timeout = TimeSpan.FromSeconds(3), MaxResponseBytes = 64 * 1024 };
        var response = await Http.Client.SendAsync(request).ConfigureAwait(false);
        var result = response.Error is not null ? "ConnectionError" : response.StatusCode >= 400 ? "ProtocolError" : "Success";
        Log.Info($"[NetworkUtils] Ping {url} successful with result {result}");
        return result == "Success";
    }
}
