/*
 * Builds the parameters of the game's analytics events and sends them through the services
 * library. Each public Track method gathers values from its arguments, the save or a LevelFigures,
 * and TrackEvent or a direct LogEvent call passes them to the manager that Analytics() finds,
 * which throws when there is none. A level's end takes two calls: GetTrackingData makes a snapshot
 * while the figures are at hand, and TrackLevelEnd sends it later. Attribution events take a
 * separate path that is skipped without the library. The session-level reader is static and serves
 * the resource events; the tutorial events keep once-only flags in Prefs.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Drovik.UA.WickerBidding;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>
/// The analytics facade: typed operations that build each event's parameters in a fixed order and hand them to
/// the services library's fan-out (or, for attribution events, its attribution manager). Failures of the fan-out
/// reach the caller.
/// </summary>
public sealed class EventTrackingManager : SingletonPersistent<EventTrackingManager>
{
    /// <summary>
    /// TrackOnce stores 1 under these keys once an event has been claimed. Changing a key's text
    /// makes players who already hold the old flag send that tutorial event again.
    /// </summary>
    public const string PREF_TUTORIAL_START = "tracked_tutorial_start";
    public const string PREF_TUTORIAL_MOVE = "tracked_tutorial_move";
    public const string PREF_TUTORIAL_FIRST_EAT = "tracked_tutorial_first_eat";

    private const string Tag = "[EventTrackingManager] ";

    /// <summary>
    /// Until ReadSessionLevelWith replaces it, the reader yields null, and ResourceParameters falls
    /// back to the saved level.
    /// </summary>
    private static Func<int?> s_sessionLevel = () => null;

    /// <summary>
    /// The level scene hands in how to read the level being played, once, before its first controller exists; the
    /// resource events report that level inside a level and the saved one outside.
    /// </summary>
    public static void ReadSessionLevelWith(Func<int?> sessionLevel) => s_sessionLevel = sessionLevel;

    // ---- sending ------------------------------------------------------------------------------

    public void TrackEvent(EventName eventName, Dictionary<string, object> data) => Analytics().LogEvent(eventName.ToString(), data);

    /// <summary>
    /// Sends the name with no parameter map. As in the other overload, the enum member's spelling
    /// is the event name, so renaming a member renames the event.
    /// </summary>
    public void TrackEvent(EventName eventName) => Analytics().LogEvent(eventName.ToString());

    // ---- level events ------------------------------------------------------------------------

    /// <summary>Play started ("level_start"); nothing without the level's figures.</summary>
    public void TrackLevelStart(LevelFigures? figures)
    {
        // One pattern covers null figures and a null Map, and binds the non-null map used below.
        if (figures?.Map is not { } map) return;
        var level = figures.SessionLevel;
        // Placement follows from the level alone: 1 or lower gives "tutorial", 2 and up
        // "home_screen".
        var data = new Dictionary<string, object>
        {
            ["level_mode"] = map.WinCondition.ToString(),
            ["level"] = level,
            ["time_limit"] = RoundSeconds(map.TimeLimitSeconds),
            ["internet_connection"] = InternetConnection(),
            ["placement"] = level > 1 ? "home_screen" : "tutorial",
            ["hard_label"] = HardLabel(map),
            ["skin_used"] = SkinUsed(),
            ["map_name"] = map.Name,
        };
        // Logged before sending, so the parameters are in the log even when TrackEvent throws
        // because the library is missing.
        LogFormat("TrackLevelStart", data);
        TrackEvent(EventName.level_start, data);
    }

    /// <summary>A snapshot of the running level for "level_end" and the result screens; null without the level's figures.</summary>
    public LevelTrackingData? GetTrackingData(LevelFigures? figures)
    {
        if (figures?.Map is not { } map) return null;
        var total = figures.TotalExp;
        // Conversions happen now, so the snapshot needs nothing from the level afterwards. Playing
        // time is rounded (61.5 gives 62) while the advert duration is cut (61.9 gives 61).
        // Despite its name, eaten_percentage is a fraction: 30 of 120 experience gives 0.25, and a
        // total of 0 gives 0 instead of a division by zero.
        return new LevelTrackingData
        {
            level_mode = map.WinCondition.ToString(),
            level = figures.SessionLevel,
            playing_time = RoundSeconds(figures.TimePlayed),
            remaining_time = RemainingSeconds(figures.RemainingTime),
            hole_size = figures.HoleSize,
            placement = figures.SessionLevel < 2 ? "tutorial" : "home_screen",
            hard_label = HardLabel(map),
            eaten_percentage = total == 0f ? 0f : figures.CollectedExp / total,
            collect_percentage = CollectText(map, figures.CollectCounts),
            expand_used = figures.ExpandUsed,
            freeze_time_used = figures.FreezeTimeUsed,
            search_used = figures.SearchUsed,
            bots_killed = figures.BotsEliminated,
            ad_duration = TruncateSeconds(figures.AdDuration),
            coin_earn = figures.CoinEarn,
            gem_earn = figures.GemEarn,
            skin_used = SkinUsed(),
            map_name = map.Name,
            wasForceEnded = figures.WasForceEnded,
            wasPlayerEaten = figures.WasPlayerEaten,
        };
    }

    /// <summary>
    /// The level is over ("level_end"); on success also the attribution milestones and the bidding hook.
    /// Nothing without a snapshot.
    /// </summary>
    public void TrackLevelEnd(LevelTrackingData? data, bool success, string? overrideReason = null)
    {
        if (data is null) return;
        // The first match wins: success sends an empty reason, then the caller's override beats
        // both flags, then a forced end beats being eaten. With both flags set and no override the
        // reason is "back_to_main_menu"; with neither it is "time_up".
        var failReason = success ? ""
            : !string.IsNullOrEmpty(overrideReason) ? overrideReason
            : data.wasForceEnded ? "back_to_main_menu"
            : data.wasPlayerEaten ? "eaten"
            : "time_up";
        // The two was... flags are not sent themselves; they show only through fail_reason. The
        // fallbacks turn null text into a plain value, so the map holds no nulls.
        var ps = new Dictionary<string, object>
        {
            ["level_mode"] = data.level_mode ?? "",
            ["level"] = data.level,
            ["playing_time"] = data.playing_time,
            ["remaining_time"] = data.remaining_time,
            ["hole_size"] = data.hole_size,
            ["placement"] = data.placement ?? "",
            ["hard_label"] = data.hard_label ?? "",
            ["eaten_percentage"] = data.eaten_percentage,
            ["collect_percentage"] = data.collect_percentage ?? "0/0",
            ["expand_used"] = data.expand_used,
            ["freeze_time_used"] = data.freeze_time_used,
            ["search_used"] = data.search_used,
            ["bots_killed"] = data.bots_killed,
            ["success"] = success,
            ["fail_reason"] = failReason,
            ["ad_duration"] = data.ad_duration,
            ["coin_earn"] = data.coin_earn,
            ["gem_earn"] = data.gem_earn,
            ["skin_used"] = data.skin_used ?? "",
            ["map_name"] = data.map_name ?? "",
        };
        LogFormat("TrackLevelEnd", ps);
        TrackEvent(EventName.level_end, ps);
        // A lost level ends here with level_end alone; the steps below are for wins.
        if (!success) return;
        // Attribution gets the level reached, one past the level won: winning level 7 sends
        // af_level 8, while the next call reports complete_level_7.
        TrackAppsFlyerLevelAchieved(data.level + 1);
        TrackLevelComplete(data.level);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[WickerBidding] OnLevelCompleted (level={0})", data.level));
        // Comes last, so when sending level_end throws, neither the attribution events nor this
        // hook run.
        WickerBiddingManager.OnLevelCompleted();
    }

    /// <summary>Attribution event "af_level_achieved" with the level reached.</summary>
    public void TrackAppsFlyerLevelAchieved(int achievedLevel)
        => Attribution()?.LogEvent("af_level_achieved", new Dictionary<string, string>
        {
            ["af_level"] = achievedLevel.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>Attribution event "complete_level_N": every level up to 20, then every fifth.</summary>
    public void TrackLevelComplete(int levelId)
    {
        if (!ReportsLevelComplete(levelId)) return;
        // The level is part of the event name here, with no parameters, whereas af_level_achieved
        // keeps one name and carries the level as a value.
        Attribution()?.LogEvent(string.Format(CultureInfo.InvariantCulture, "complete_level_{0}", levelId));
    }

    /// <summary>
    /// For example 20 passes the first test, 21 to 24 pass neither, and 25 passes the second. The
    /// first test has no lower bound, so 0 and negative numbers pass too.
    /// </summary>
    public static bool ReportsLevelComplete(int levelId) => levelId <= 20 || levelId % 5 == 0;

    /// <summary>The level was lost ("level_fail"); nothing without the level's figures.</summary>
    public void TrackLevelFail(LevelFigures? figures, string failReason)
    {
        if (figures?.Map is not { } map) return;
        var level = figures.SessionLevel;
        var total = figures.TotalExp;
        // Reads the figures directly instead of going through GetTrackingData, so the derived
        // values (fraction, placement, collect text) are computed in both places and must be kept
        // in step. This event adds the connection state and leaves out booster use and advert
        // duration. The reason is the caller's text; the flags in the figures are not consulted.
        var data = new Dictionary<string, object>
        {
            ["level"] = level,
            ["level_mode"] = map.WinCondition.ToString(),
            ["playing_time"] = RoundSeconds(figures.TimePlayed),
            ["remaining_time"] = RemainingSeconds(figures.RemainingTime),
            ["eaten_percentage"] = total == 0f ? 0f : figures.CollectedExp / total,
            ["collect_percentage"] = CollectText(map, figures.CollectCounts),
            ["bots_killed"] = figures.BotsEliminated,
            ["fail_reason"] = failReason ?? "",
            ["internet_connection"] = InternetConnection(),
            ["hole_size"] = figures.HoleSize,
            ["placement"] = level < 2 ? "tutorial" : "home_screen",
            ["hard_label"] = HardLabel(map),
            ["coin_earn"] = figures.CoinEarn,
            ["gem_earn"] = figures.GemEarn,
            ["skin_used"] = SkinUsed(),
            ["map_name"] = map.Name,
        };
        LogFormat("TrackLevelFail", data);
        TrackEvent(EventName.level_fail, data);
    }

    /// <summary>Play goes on after a loss ("level_continue"); nothing without the level's figures.</summary>
    public void TrackLevelContinue(LevelFigures? figures, string continueType, string failReason)
    {
        if (figures?.Map is not { } map) return;
        var level = figures.SessionLevel;
        // From level 2 on the placement is "main_gameplay", not "home_screen" as in the start, end
        // and fail events.
        var data = new Dictionary<string, object>
        {
            ["level"] = level,
            ["internet_connection"] = InternetConnection(),
            ["continue_type"] = continueType ?? "",
            ["fail_reason"] = failReason ?? "",
            ["hole_size"] = figures.HoleSize,
            ["placement"] = level > 1 ? "main_gameplay" : "tutorial",
            ["playing_time"] = RoundSeconds(figures.TimePlayed),
            ["remaining_time"] = RemainingSeconds(figures.RemainingTime),
            ["hard_label"] = HardLabel(map),
            ["level_mode"] = map.WinCondition.ToString(),
            ["coin_earn"] = figures.CoinEarn,
            ["gem_earn"] = figures.GemEarn,
            ["skin_used"] = SkinUsed(),
            ["map_name"] = map.Name,
        };
        LogFormat("TrackLevelContinue", data);
        TrackEvent(EventName.level_continue, data);
    }

    // ---- tutorial: once per install ----------------------------------------------------------

    public void TrackTutorialStart() => TrackOnce(PREF_TUTORIAL_START, EventName.tutorial_start);
    public void TrackTutorialMove() => TrackOnce(PREF_TUTORIAL_MOVE, EventName.tutorial_move);
    public void TrackTutorialFirstEat() => TrackOnce(PREF_TUTORIAL_FIRST_EAT, EventName.tutorial_first_eat);

    /// <summary>
    /// Sends an event at most once per key; further calls return at the flag check.
    /// </summary>
    private void TrackOnce(string prefKey, EventName eventName)
    {
        if (Prefs.GetInt(prefKey, 0) == 1) return;
        // The flag is set before the event goes out, so if TrackEvent throws, later calls still
        // count it as sent and do not try again.
        Prefs.SetInt(prefKey, 1);
        TrackEvent(eventName);
    }

    // ---- popups and scenes -------------------------------------------------------------------

    /// <summary>A popup opened: the event named by its class followed by "_show".</summary>
    public void TrackPopUpShow(object? popUp)
    {
        if (popUp is null) return;
        // GetType gives the runtime class, so a derived popup reports its own name even when
        // passed as its base type. Renaming a popup class renames its events.
        Analytics().LogEvent(popUp.GetType().Name + "_show");
    }

    /// <summary>A popup closed: the event named by its class followed by "_close".</summary>
    public void TrackPopUpClose(object? popUp)
    {
        if (popUp is null) return;
        Analytics().LogEvent(popUp.GetType().Name + "_close");
    }

    /// <summary>
    /// The event name is built from the scene's name, "Main" giving "Main_load", so it has no
    /// member in EventName.
    /// </summary>
    public void TrackSceneLoad(string sceneName) => Analytics().LogEvent(sceneName + "_load");

    // ---- short events ------------------------------------------------------------------------

    public void TrackSkipitUsed(string placement, string reason)
        => TrackEvent(EventName.skipit_used, new Dictionary<string, object>
        {
            ["level"] = Context().CurrentLevel,
            ["placement"] = placement ?? "",
            ["reason"] = reason ?? "",
        });

    /// <summary>
    /// The level comes from the save's analytic context, not from the session-level reader that the
    /// resource events use.
    /// </summary>
    public void TrackAdShow(string adType, string? placement)
        => TrackEvent(EventName.ad_show, new Dictionary<string, object>
        {
            ["ad_type"] = adType ?? "",
            ["placement"] = placement ?? "",
            ["level"] = Context().CurrentLevel,
        });

    /// <summary>
    /// Carries no level, unlike ad_show. The duration is cut to whole seconds, so 29.9 is sent as
    /// 29.
    /// </summary>
    public void TrackAdClosed(string adType, string? placement, bool completed, float duration)
        => TrackEvent(EventName.ad_closed, new Dictionary<string, object>
        {
            ["ad_type"] = adType ?? "",
            ["placement"] = placement ?? "",
            ["completed"] = completed,
            ["duration"] = TruncateSeconds(duration),
        });

    /// <summary>
    /// Level and play mode are read from one context object, which Context() creates when the save
    /// has none.
    /// </summary>
    public void TrackRevive()
    {
        var context = Context();
        TrackEvent(EventName.revive_used, new Dictionary<string, object>
        {
            ["level"] = context.CurrentLevel,
            ["play_mode"] = context.CurrentPlayMode ?? "",
        });
    }

    public void TrackBoosterUsed(string boosterType)
    {
        var context = Context();
        TrackEvent(EventName.booster_used, new Dictionary<string, object>
        {
            ["booster_type"] = boosterType ?? "",
            ["level"] = context.CurrentLevel,
            ["play_mode"] = context.CurrentPlayMode ?? "",
        });
    }

    /// <summary>
    /// The time is cut, so 59.8 is sent as 59, where the level events would round the same value to
    /// 60.
    /// </summary>
    public void TrackHoleLevelUp(int holeLevel, float timePlayed)
        => TrackEvent(EventName.hole_level_up, new Dictionary<string, object>
        {
            ["hole_level"] = holeLevel,
            ["level"] = Context().CurrentLevel,
            ["time_played"] = TruncateSeconds(timePlayed),
        });

    /// <summary>A resource gained ("resource_source").</summary>
    public void TrackSourceEvent(string resourceName, int amount, int balance, string item, string itemType, string? booster)
        => TrackEvent(EventName.resource_source, ResourceParameters(resourceName, amount, balance, item, itemType, booster));

    /// <summary>A resource spent ("resource_sink").</summary>
    public void TrackSinkEvent(string resourceName, int amount, int balance, string item, string itemType, string? booster)
        => TrackEvent(EventName.resource_sink, ResourceParameters(resourceName, amount, balance, item, itemType, booster));

    /// <summary>
    /// Shared by gains and spends so that both carry the same keys. The amount goes out with the
    /// sign the caller gave it; only the event name tells a gain from a spend.
    /// </summary>
    private static Dictionary<string, object> ResourceParameters(string resourceName, int amount, int balance, string item, string itemType, string? booster)
    {
        var user = UserData.Instance;
        // The context is read with a null check here and not created, unlike in Context(). The
        // level is the session reader's answer, or the saved level when that answer is null.
        var data = new Dictionary<string, object>
        {
            ["play_mode"] = user.AnalyticContext?.CurrentPlayMode ?? "",
            ["level"] = s_sessionLevel() ?? user.CurrentLevel,
            ["name"] = resourceName ?? "",
            ["amount"] = amount,
            ["balance"] = balance,
            ["item"] = item ?? "",
            ["item_type"] = itemType ?? "",
        };
        // The booster key exists only when there is a name; the other text parameters are sent
        // empty instead of being left out.
        if (!string.IsNullOrEmpty(booster)) data["booster"] = booster;
        return data;
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>Whole seconds, halves to the even neighbour.</summary>
    public static int RoundSeconds(float seconds) => (int)MathF.Round(seconds, MidpointRounding.ToEven);

    /// <summary>Seconds left on the timer: negatives as 0, rounded.</summary>
    public static int RemainingSeconds(float seconds) => RoundSeconds(MathF.Max(0f, seconds));

    /// <summary>Whole seconds toward zero.</summary>
    public static int TruncateSeconds(float seconds) => (int)MathF.Truncate(seconds);

    /// <summary>
    /// For collect levels with requirements: the collected count of the required types over the required count
    /// ("6/8"; no capping at the requirement); "0/0" otherwise.
    /// </summary>
    public static string CollectText(MapDataSO map, IReadOnlyDictionary<CollectType, int>? counts)
    {
        // The pattern rejects a missing list and an empty one alike, so below this line there is
        // at least one entry.
        if (map.WinCondition != LevelWinRequire.Collect || map.CollectRequirements is not { Count: > 0 } reqs) return "0/0";
        // Summed as long so that adding up large int counts cannot overflow.
        long required = 0, collected = 0;
        foreach (var r in reqs)
        {
            if (r is null) continue;
            required += r.Count;
            // The requirement has already counted toward the total, so one without a definition,
            // or with nothing collected yet, adds only to the right-hand number. Requirements of 5
            // and 3 with 4 and 2 collected give "6/8"; with 9 and 3 collected they give "12/8".
            if (r.CollectDefinition is { } def && counts is not null && counts.TryGetValue(def.CollectType, out var n)) collected += n;
        }
        return collected.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Invariant lower-casing keeps the label the same whatever the device's language.
    /// </summary>
    private static string HardLabel(MapDataSO map) => map.Difficulty.ToString().ToLowerInvariant();

    private static string InternetConnection() => CheckInternet.Instance.IsConnected() ? "online" : "offline";

    private static string SkinUsed()
    {
        // A missing manager, no equipped skin and a skin with an empty name all end up as
        // "Default".
        var name = SkinManager.Instance?.GetEquippedSkin()?.Name;
        return string.IsNullOrEmpty(name) ? "Default" : name;
    }

    /// <summary>
    /// Creates the analytic context on first need and stores it on the save's user data, so later
    /// calls share the same object.
    /// </summary>
    private static AnalyticContext Context() => UserData.Instance.AnalyticContext ??= new AnalyticContext();

    /// <summary>
    /// Writes the JSON text to the log only; the library receives the dictionary itself.
    /// </summary>
    private static void LogFormat(string operation, Dictionary<string, object> data)
        => Log.Info(Tag + operation + " format: " + ToJson(data));

    /// <summary>The parameter map as one JSON object, in its order.</summary>
    public static string ToJson(IReadOnlyDictionary<string, object> data)
    {
        using var buffer = new MemoryStream();
        // The writer has its own scope because disposing it flushes its pending bytes into the
        // buffer; reading the buffer inside this block could miss the end of the JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in data)
            {
                // The runtime type of each boxed value decides its JSON form, so numbers and
                // booleans stay unquoted.
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    // Utf8JsonWriter throws on NaN and infinities, which JSON cannot express as
                    // numbers, so only finite values go here and the next case writes the others
                    // as text.
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case float f: w.WriteString(key, f.ToString(CultureInfo.InvariantCulture)); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    // Any other type is written as a string, numeric ones included: a long 5
                    // becomes "5" in quotes. Null becomes an empty string.
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Throws when the library has no instance or no analytics manager, so a send made too early
    /// fails loudly in the caller. UserProperty sends through this method as well and fails the
    /// same way.
    /// </summary>
    internal static AnalyticsManager Analytics()
    {
        var root = KesmoLib.HasInstance ? KesmoLib.Instance : null;
        return root?.AnalyticsManager ?? throw new InvalidOperationException("the services library's analytics is not initialised");
    }

    // attribution calls before the library exists are dropped, as the attribution manager drops them before its start
    private static MMPManager? Attribution() => (KesmoLib.HasInstance ? KesmoLib.Instance : null)?.MMPManager;
}
