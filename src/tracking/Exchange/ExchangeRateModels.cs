using System.Text.Json.Serialization;

namespace Drovik.UA;

/// <summary>A euro-based rate table: units of each currency per 1 euro.</summary>
public sealed class ApiExchangeRateDetail
{
    /// <summary>When the publisher last updated the table; for logs only.</summary>
    [JsonPropertyName("lastUpdated")] public string? LastUpdated { get; set; }
    [JsonPropertyName("rates")] public Dictionary<string, float>? Rates { get; set; }
}

/// <summary>The endpoint's reply, and the form of the packed default table.</summary>
public sealed class ApiExchangeRateSheetResponse
{
    [JsonPropertyName("data")] public ApiExchangeRateDetail? Data { get; set; }
}
