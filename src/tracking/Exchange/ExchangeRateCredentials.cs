using Zembrook.Platform;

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
/// Credentials of a desktop build: the token is the secret ZEMBROOK_EXCHANGE_RATE_TOKEN (an environment variable or
/// the user's secrets file), the project id comes from the tracking settings. With no token there is no user.
/// </summary>
public sealed class SecretsExchangeRateCredentials : IExchangeRateCredentials
{
    public const string TokenSecret = "ZEMBROOK_EXCHANGE_RATE_TOKEN";

    public bool HasSignedInUser => Secrets.Get(TokenSecret).Length > 0;
    public Task<string?> GetIdTokenAsync() => Task.FromResult<string?>(Secrets.Get(TokenSecret));
    public string? ProjectId => TrackingSettings.Current.ProjectId;
}
