using System.Text.Json;
using System.Text.Json.Nodes;

namespace Drovik.UA;

/// <summary>
/// The signed-in backend user whose ID token authorises the exchange-rate request. The game binds its backend here;
/// without a user the endpoint is never called and the fallback tables serve.
/// </summary>
public interface IExchangeRateCredentials
{
    bool HasSignedInUser { get; }
    /// <summary>The user's ID token (no forced refresh). Never log it.</summary>
    Task<string?> GetIdTokenAsync();
    string? ProjectId { get; }
}

/// <summary>
/// Credentials of a desktop build: the token from the environment variable ZEMBROOK_EXCHANGE_RATE_TOKEN or the
/// "exchange_rate_token" entry of the user's secrets file (config folder/zembrook/secrets.json); the project id from
/// ZEMBROOK_BACKEND_PROJECT_ID or the tracking settings. Nothing here is ever written to the repository or the log.
/// </summary>
public sealed class EnvironmentExchangeRateCredentials : IExchangeRateCredentials
{
    public const string TokenVariable = "ZEMBROOK_EXCHANGE_RATE_TOKEN";
    public const string ProjectVariable = "ZEMBROOK_BACKEND_PROJECT_ID";
    public const string SecretsTokenKey = "exchange_rate_token";

    private readonly Func<string?> _token;
    private readonly Func<string?> _project;

    public EnvironmentExchangeRateCredentials()
    {
        _token = () => NonEmpty(Environment.GetEnvironmentVariable(TokenVariable)) ?? ReadSecretsFile(DefaultSecretsPath(), SecretsTokenKey);
        _project = () => NonEmpty(Environment.GetEnvironmentVariable(ProjectVariable)) ?? NonEmpty(TrackingSettings.Current.ProjectId);
    }

    public bool HasSignedInUser => _token() is not null;
    public Task<string?> GetIdTokenAsync() => Task.FromResult(_token());
    public string? ProjectId => _project();

    public static string DefaultSecretsPath()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "zembrook", "secrets.json");

    /// <summary>One text entry of a flat JSON secrets file; null when the file or the entry is missing or unreadable.</summary>
    public static string? ReadSecretsFile(string path, string key)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return JsonNode.Parse(File.ReadAllText(path)) is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var s)
                ? NonEmpty(s) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
