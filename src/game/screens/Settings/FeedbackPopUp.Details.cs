/*
 * Writes the plain-text report that the feedback form appends to the player's message, both for
 * the mail and for the clipboard. GetDeviceInfo collects the system, screen and version details
 * and ends with GetGameStateInfo, which adds the level, map, skin and the last showing of each
 * listed ad format, read from Prefs. Where there is no engine, map or stored value, a fallback
 * such as "Unknown" or "N/A" stands in, so the report can also be built outside a level.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

public sealed partial class FeedbackPopUp
{
    /// <summary>
    /// Each row holds the opening of a report line and the two Prefs keys that complete it. The
    /// rows are printed in this order, and a further format needs only a further row.
    /// </summary>
    private static readonly (string Line, string TimeKey, string PlaceKey)[] AdFormats =
    [
        ("\nbanner: last=", "last_banner_ad_show_time_utc", "last_banner_ad_placement"),
        ("\ninterstitial: last=", "last_interstitial_ad_show_time_utc", "last_interstitial_ad_placement"),
        ("\naoa: last=", "last_app_open_ad_show_time_utc", "last_app_open_ad_placement"),
        ("\nrv: last=", "last_rewarded_ad_show_time_utc", "last_rewarded_ad_placement"),
    ];

    /// <summary>The device lines, starting with an empty line, then the game's state.</summary>
    public static string GetDeviceInfo()
    {
        var inv = CultureInfo.InvariantCulture;
        // This is the memory the garbage collector may use, which can be a container's limit
        // instead of the installed RAM. The division drops the remainder: 8,589,934,592 bytes
        // gives 8192 MB.
        long memoryMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        var graphics = EngineRuntime.HasCurrent ? EngineRuntime.Current.Application.GraphicsDeviceName : "Unknown";
        return "\n\n To help us improve, please keep these details about your device.\n--- Device Info ---\nDevice: "
            + "Desktop " + RuntimeInformation.OSArchitecture
            + "\nOS: " + RuntimeInformation.OSDescription
            + "\nCPU: " + RuntimeInformation.ProcessArchitecture + " (" + Environment.ProcessorCount.ToString(inv) + " cores)\nRAM: "
            + memoryMb.ToString(inv) + " MB\nGPU: " + graphics + " (" + 0.ToString(inv) + " MB)\nScreen: "
            + Screen.Width.ToString(inv) + "x" + Screen.Height.ToString(inv) + " @" + 96.ToString(inv) + "dpi\nApp Version: "
            + (EngineRuntime.HasCurrent ? Application.Version : "")
            + GetGameStateInfo();
    }

    public static string GetGameStateInfo()
    {
        var levels = LevelController.Instance;
        // Without a LevelController the saved level is reported, and the map is then null too, so
        // map and time limit both read "N/A".
        int level = levels?.CurrentLevel ?? UserData.Instance.CurrentLevel;
        var map = levels?.GetCurrentMapData();
        string mapName = map is null ? "N/A" : string.IsNullOrEmpty(map.mapName) ? map.Name : map.mapName;
        string timeLimit = map is null ? "N/A" : map.TimeLimitSeconds.ToString(CultureInfo.InvariantCulture) + "s";
        var skin = SkinManager.Instance?.GetEquippedSkin();
        var text = "\n--- Game State ---\nLevel: " + level.ToString(CultureInfo.InvariantCulture) + "\nMap: " + mapName
            + "\nTime Limit: " + timeLimit + "\nSkin: " + (skin is null ? "Default" : skin.Name);
        foreach (var (line, timeKey, placeKey) in AdFormats)
            text += line + FormatStoredUtcTime(timeKey) + ", place=" + GetStoredText(placeKey);
        return text;
    }

    public static string FormatStoredUtcTime(string key) =>
        TryGetStoredUtcTime(key, out var time) ? time.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture) : "N/A";

    /// <summary>
    /// Returns false, with utc left at its default, when the key holds nothing or text that is not
    /// a date.
    /// </summary>
    public static bool TryGetStoredUtcTime(string key, out DateTime utc)
    {
        utc = default;
        var text = Prefs.GetString(key, "");
        if (string.IsNullOrWhiteSpace(text)) return false;
        // RoundtripKind keeps what the text says about its zone: a time ending in Z is already UTC
        // and passes through ToUniversalTime unchanged, one with an offset is converted, and one
        // with neither is taken as local time.
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed)) return false;
        utc = parsed.ToUniversalTime();
        return true;
    }

    public static string GetStoredText(string key)
    {
        var text = Prefs.GetString(key, "");
        return string.IsNullOrEmpty(text) ? "N/A" : text;
    }
}
