using Zembrook.Engine;

namespace Zembrook.Platform;

/// <summary>
/// Opens web addresses from outside (campaign links) for the game. Only absolute http and https addresses pass;
/// they go to the system shell's opener as one argument, never as a command line. Every opened address is kept.
/// </summary>
public sealed class UrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>What opens an allowed address in place of the system shell (tests).</summary>
    public Action<string>? Opener { get; set; }

    /// <summary>The address in its normalised form when it may be opened, else null.</summary>
    public static string? Allowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
    }

    /// <summary>Opens the address when it is allowed; false (with a warning that names only its scheme) when not.</summary>
    public bool Open(string? url)
    {
        var allowed = Allowed(url);
        if (allowed is null)
        {
            Log.Warning("[UrlOpener] refused an address that is not http(s): " + Describe(url));
            return false;
        }
        Opened.Add(allowed);
        try
        {
            if (Opener is { } opener) opener(allowed);
            else _ = SystemShell.OpenUrl(allowed);
        }
        catch (Exception ex) { Log.Warning("[UrlOpener] could not open the address: " + ex.Message); return false; }
        return true;
    }

    // a refused address may carry anything; the log shows its scheme and length, never the text
    private static string Describe(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(empty)";
        var colon = url.IndexOf(':');
        var scheme = colon > 0 && colon <= 16 && url[..colon].All(char.IsAsciiLetterOrDigit) ? url[..colon] + ":" : "(no scheme)";
        return scheme + " (" + url.Length + " characters)";
    }
}

/// <summary>Stand-in of the ad-quality monitoring SDK: started once with an application key, then told the user id.</summary>
public sealed class AdQualitySdk
{
    public interface IInitListener
    {
        void OnInitSuccess();
        void OnInitFailed(string error, string message);
    }

    public sealed record Config(IInitListener Listener, string UserId, bool UserIdSet, bool TestMode, string LogLevel);

    public bool IsStarted { get; private set; }
    public int InitializeCalls { get; private set; }
    public string UserId { get; private set; } = "";
    public Config? LastConfig { get; private set; }
    /// <summary>Scripted failure of the next start (tests).</summary>
    public bool FailNextStart { get; set; }

    public void Initialize(string appKey, Config config)
    {
        InitializeCalls++;
        LastConfig = config;
        if (config.UserIdSet) UserId = config.UserId;
        var fail = FailNextStart || string.IsNullOrEmpty(appKey);
        FailNextStart = false;
        SdkScheduler.AfterFrames(1, () =>
        {
            if (fail) { config.Listener.OnInitFailed("ILLEGAL_APP_KEY", "the application key was refused"); return; }
            IsStarted = true;
            config.Listener.OnInitSuccess();
        });
    }

    public void ChangeUserId(string userId) => UserId = userId ?? "";
}
