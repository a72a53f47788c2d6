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

internal static class ExchangeRateTables
{
    /// <summary>
    /// Drops rates that cannot be divided by or multiplied with (zero, negative, infinite, not a number), which would
    /// turn every conversion into an infinite or negative amount; the names of the dropped currencies are returned.
    /// </summary>
    public static List<string> DropUnusableRates(ApiExchangeRateDetail table)
    {
        var dropped = new List<string>();
        if (table.Rates is not { } rates) return dropped;
        foreach (var (code, rate) in rates)
            if (!(rate > 0f) || !float.IsFinite(rate)) dropped.Add(code);
        foreach (var code in dropped) rates.Remove(code);
        return dropped;
    }
}
