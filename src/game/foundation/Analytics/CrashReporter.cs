/*
 * Passes keys and breadcrumbs to the crash SDK as plain text. The SetKey overloads turn a bool, an
 * int or a string into text and share SetKeyText, which makes the SDK call. Log and SetKeyText
 * each catch any exception from the SDK and write a warning to the engine log instead.
 */
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Zembrook.Foundation;

/// <summary>
/// Crash-report keys and breadcrumbs, so a report tells where the player was. A failure of the crash reporting
/// never reaches the caller.
/// </summary>
public static class CrashReporter
{
    // the keys the game sets
    public const string LoadingPhase = "loading_phase";
    public const string LoadingTargetScene = "loading_target_scene";
    public const string IsNewPlayer = "is_new_player";
    public const string LevelId = "level_id";
    public const string SessionLevel = "session_level";
    public const string HoleLevel = "hole_level";
    public const string PlayMode = "play_mode";
    public const string GameState = "game_state";
    public const string ReviveUsed = "revive_used";
    public const string ForceEnded = "force_ended";
    public const string IsInAd = "is_in_ad";
    public const string LastAdCompleted = "last_ad_completed";
    public const string AdType = "ad_type";
    public const string AdPlacement = "ad_placement";

    public static void SetKey(string key, bool value) => SetKeyText(key, value ? "True" : "False");

    /// <summary>
    /// The invariant culture keeps the text of a number, such as the minus sign in -1, the same on
    /// every device language.
    /// </summary>
    public static void SetKey(string key, int value) => SetKeyText(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Null is sent as empty text, so the key is still set and replaces its earlier value.
    /// </summary>
    public static void SetKey(string key, string? value) => SetKeyText(key, value ?? "");

    /// <summary>Adds a breadcrumb line.</summary>
    public static void Log(string breadcrumb)
    {
        // The engine's logger is written as Engine.Log below because plain Log means this method
        // here.
        try { Sdks.Crash.Log(breadcrumb ?? ""); }
        catch (Exception ex) { Engine.Log.Warning("[CrashReporter] Log failed: " + ex.Message); }
    }

    private static void SetKeyText(string key, string value)
    {
        try { Sdks.Crash.SetCustomKey(key, value); }
        catch (Exception ex) { Engine.Log.Warning("[CrashReporter] SetKey failed: " + ex.Message); }
    }
}
