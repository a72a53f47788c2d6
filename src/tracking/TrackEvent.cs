using System.Globalization;
using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Drovik.UA.Tests")]

namespace Drovik.UA;

/// <summary>
/// Where a module's events leave the library. The game binds it to its analytics; the library never calls analytics itself.
/// The parameter map is fresh for every event, so a handler may keep or forward it.
/// </summary>
public delegate void TrackEventCallback(string eventName, Dictionary<string, object> parameters);

/// <summary>Hands a value event to a module's callback; a failing handler is logged, never thrown back into the module.</summary>
internal static class ValueEvents
{
    public static void Send(TrackEventCallback? callback, string name, float value, string currency)
    {
        if (string.IsNullOrEmpty(name) || callback is null) return;
        var parameters = new Dictionary<string, object>(2, StringComparer.Ordinal) { ["value"] = value, ["currency"] = currency };
        try { callback(name, parameters); }
        catch (Exception ex) { Zembrook.Engine.Log.Exception(ex); }
    }
}

internal static class EventNames
{
    /// <summary>base_t for an integer threshold or step.</summary>
    public static string Of(string baseName, int value) => baseName + "_" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>base_x with at most three decimals and the point as an underscore (wb_ltv_0_15), whatever the machine's locale.</summary>
    public static string Of(string baseName, float value)
        => baseName + "_" + value.ToString("0.###", CultureInfo.InvariantCulture).Replace('.', '_');
}
