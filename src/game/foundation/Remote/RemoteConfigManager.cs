/*
 * Holds the tuning values the game reads, built from code defaults, packed default texts and
 * fetched texts. ResetStatic comes first in a launch and loads the packed defaults; later
 * ApplyRemoteConfig lays the fetched values over them, or ApplyDefaultConfig declares the defaults
 * final. Both end by setting IsFetched and raising OnRemoteConfigApplied, so listeners find the
 * values already in place. CheckLimits, in the other part of this class, brings values into range
 * after the groups are loaded and before map overrides are stored. Most failures to read a text
 * are logged and leave a usable value behind.
 */
using System.Globalization;
using System.Text;
using Drovik.UA.WickerBidding;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;
using LibRemoteConfig = Vexlar.KesmoLib.Runtime.Services.RemoteConfigManager;

namespace Zembrook.Foundation;

/// <summary>
/// The game's typed remote configuration. Every value has three layers, each overriding the earlier field by
/// field: construction values, the default text packed under "RemoteConfigs/" + key, and the fetched text.
/// Fetching is the services library's job; this class only applies what it is given. Main thread only.
/// </summary>
public static partial class RemoteConfigManager
{
    private const string Tag = "[RemoteConfigManager] ";
    public const string ResourceFolder = "RemoteConfigs/";

    public const string KeyCheatsEnabled = "cheats_enabled";
    public const string KeyStreakLength = "streak_length";
    public const string KeyDailyRewardUnlockLevel = "daily_reward_unlock_level";
    public const string KeyShopRVCooldown = "shop_rv_cooldown";
    public const string KeyReviewMinLevel = "review_min_level";
    public const string KeyReviewRequestInterval = "review_request_interval";

    public const string KeyAdConfig = "ad_config";
    public const string KeyInitialResources = "initial_resources_config";
    public const string KeyGameplayConfig = "gameplay_config";
    public const string KeySkipitConfig = "skipit_config";
    public const string KeyBoosterConfig = "booster_config";
    public const string KeyReplayAssistConfig = "replay_assist_config";
    public const string KeyLevelOverrides = "level_overrides_v2";

    /// <summary>
    /// The possible values of ReplayAssistConfigSource, which LogSummary prints.
    /// </summary>
    public const string SourceHardcoded = "hardcoded_default";
    public const string SourceResources = "Resources/RemoteConfigs/replay_assist_config";
    public const string SourceRemote = "remote_config";

    // ---- scalars -----------------------------------------------------------------------------

    public static bool IsCheatEnable;
    /// <summary>
    /// ResetStatic repeats these starting numbers as literals, so a changed default must be changed
    /// in both places.
    /// </summary>
    public static int StreakLength = 3;
    public static int DailyRewardUnlockLevel = 5;
    public static int ShopRVCooldown = 86400;
    public static int ReviewMinLevel = 10;
    public static int ReviewRequestInterval = 15;

    // ---- groups ------------------------------------------------------------------------------

    public static AdConfig Ad { get; private set; } = new();
    /// <summary>
    /// Groups are replaced as whole objects when a configuration is applied. Code that keeps a
    /// reference to one goes on reading the old values, so read through this class each time or
    /// fetch again on OnRemoteConfigApplied.
    /// </summary>
    public static InitialResourcesConfig InitialResources { get; private set; } = new();
    public static GameplayConfig Gameplay { get; private set; } = new();
    public static SkipitConfig Skipit { get; private set; } = new();
    public static BoosterConfig Booster { get; private set; } = new();
    public static ReplayAssistConfig ReplayAssist { get; private set; } = new();

    /// <summary>Which layer the replay assist group came from.</summary>
    public static string ReplayAssistConfigSource { get; private set; } = SourceHardcoded;

    /// <summary>True once defaults or fetched values have been applied.</summary>
    public static bool IsFetched { get; private set; }

    /// <summary>Raised at the end of every application, in subscription order.</summary>
    public static event Action? OnRemoteConfigApplied;

    /// <summary>
    /// Keyed by exact, case-sensitive map name, one entry for each name; entries have passed
    /// CheckLimits before they get here.
    /// </summary>
    private static Dictionary<string, LevelConfigOverride> s_mapOverrides = new(StringComparer.Ordinal);
    /// <summary>
    /// ParseMapOverrides clears and refills this same list, so a reader holding RemoteMapOrder sees
    /// it change, while ResetStatic puts a new list in its place.
    /// </summary>
    private static List<string> s_remoteMapOrder = new();

    /// <summary>Map names in the order of the override entries (a repeated name is listed again).</summary>
    public static IReadOnlyList<string> RemoteMapOrder => s_remoteMapOrder;

    // ---- getters -----------------------------------------------------------------------------

    public static int BannerStartLevel => Ad.BannerStartLevel;
    /// <summary>
    /// These getters look into the current group at every read, so they follow a replaced group
    /// without any update of their own.
    /// </summary>
    public static int InterstitialStartLevel => Ad.InterstitialStartLevel;
    public static int InterstitialInterval => Ad.InterstitialInterval;
    public static int AdBreakInterval => Ad.AdBreakInterval;
    public static int RVExtraTime => Ad.RVExtraTime;
    public static bool IsAppOpenAdEnabled => Ad.IsAppOpenAdEnabled;
    public static int AppOpenStartLevel => Ad.AppOpenStartLevel;
    public static int AppOpenMinSession => Ad.AppOpenMinSession;

    public static int InitialCoin => InitialResources.InitialCoin;
    public static int InitialGem => InitialResources.InitialGem;
    public static int InitialExpandBooster => InitialResources.InitialExpandBooster;
    public static int InitialFreezeTimeBooster => InitialResources.InitialFreezeTimeBooster;
    public static int InitialSearchBooster => InitialResources.InitialSearchBooster;

    public static int CoinsPerLevel => Gameplay.CoinsPerLevel;
    public static int GemsPerLevel => Gameplay.GemsPerLevel;
    public static bool PlayerMoveFullSpeed => Gameplay.PlayerMoveFullSpeed;

    public static int ExpandTimer => Booster.ExpandTimer;
    public static int FreezeTimeTimer => Booster.FreezeTimeTimer;
    public static int SearchTimer => Booster.SearchTimer;
    public static int ExpandLevelsAmount => Booster.ExpandLevelsAmount;
    public static int BoosterPrice => Booster.BoosterPrice;
    public static int ExpandMaxLevelMultiplier => Booster.ExpandMaxLevelMultiplier;
    public static bool IsSearchBoosterEnabled => Booster.IsSearchBoosterEnabled;
    public static int SearchBoosterShowAtCollectLevel => Booster.SearchBoosterShowAtCollectLevel;

    // ---- map overrides -----------------------------------------------------------------------

    /// <summary>The fetched override of a map (exact name), if any.</summary>
    public static bool TryGetMapOverride(string? mapName, out LevelConfigOverride? entry)
    {
        entry = null;
        try
        {
            // A null or empty name is simply not found; a null key would make the dictionary
            // throw.
            if (string.IsNullOrEmpty(mapName)) return false;
            return s_mapOverrides.TryGetValue(mapName, out entry);
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + "TryGetMapOverride failed: " + ex.Message);
            entry = null;
            return false;
        }
    }

    // ---- life cycle --------------------------------------------------------------------------

    /// <summary>Per-launch reset, before any scene: no listeners, not fetched, groups from their resource defaults.</summary>
    public static void ResetStatic()
    {
        // Drops every subscriber, so listeners must subscribe after this reset to hear of the
        // coming configuration.
        OnRemoteConfigApplied = null;
        IsFetched = false;
        s_mapOverrides = new Dictionary<string, LevelConfigOverride>(StringComparer.Ordinal);
        s_remoteMapOrder = new List<string>();

        Skipit = LoadDefaultConfig<SkipitConfig>(KeySkipitConfig);
        Ad = LoadDefaultConfig<AdConfig>(KeyAdConfig);
        InitialResources = LoadDefaultConfig<InitialResourcesConfig>(KeyInitialResources);
        Gameplay = LoadDefaultConfig<GameplayConfig>(KeyGameplayConfig);
        Booster = LoadDefaultConfig<BoosterConfig>(KeyBoosterConfig);
        ReplayAssist = LoadDefaultReplayAssist();
        // Must come after the loads above, since it corrects the group objects in place. A packed
        // InitialCoin of -5 becomes 0 here, and an AdBreakInterval of 10 becomes 30.
        CheckLimits();

        // The scalars have no packed text; they go back to the values their fields start with.
        IsCheatEnable = false;
        ShopRVCooldown = 86400;
        ReviewMinLevel = 10;
        ReviewRequestInterval = 15;
        StreakLength = 3;
        DailyRewardUnlockLevel = 5;
    }

    /// <summary>The resource defaults count as a configuration: sets fetched and raises the signal.</summary>
    public static void ApplyDefaultConfig()
    {
        // Only this group is loaded again. The others stay as ResetStatic or an earlier
        // application left them, so this relies on the reset having run first.
        ReplayAssist = LoadDefaultReplayAssist();
        IsFetched = true;
        WickerBiddingManager.SetupWithRemoteConfig("");
        OnRemoteConfigApplied?.Invoke();
    }

    /// <summary>Applies the fetched values over the defaults, group by group; falls back to the defaults without a library.</summary>
    public static void ApplyRemoteConfig()
    {
        Log.Info(Tag + "Applying remote config values...");
        var root = KesmoLib.HasInstance ? KesmoLib.Instance : null;
        var remote = root?.RemoteConfigManager;
        // Without the library or its remote config there is nothing to fetch from; the default
        // path sets IsFetched and raises the signal itself, so code waiting for a configuration
        // still goes on.
        if (remote is null)
        {
            Log.Warning(Tag + "Remote config manager is null; applying default config.");
            ApplyDefaultConfig();
            return;
        }

        // The current value is handed over as the fallback for each scalar. Unlike the groups,
        // which are rebuilt from their defaults on each application, a scalar fetched earlier
        // therefore serves as the fallback next time, until ResetStatic.
        IsCheatEnable = remote.GetRemoteBool(KeyCheatsEnabled, IsCheatEnable);
        StreakLength = remote.GetRemoteInt(KeyStreakLength, StreakLength);
        DailyRewardUnlockLevel = remote.GetRemoteInt(KeyDailyRewardUnlockLevel, DailyRewardUnlockLevel);
        ShopRVCooldown = remote.GetRemoteInt(KeyShopRVCooldown, ShopRVCooldown);
        ReviewMinLevel = remote.GetRemoteInt(KeyReviewMinLevel, ReviewMinLevel);
        ReviewRequestInterval = remote.GetRemoteInt(KeyReviewRequestInterval, ReviewRequestInterval);

        Ad = ApplyGroup<AdConfig>(remote, KeyAdConfig);
        InitialResources = ApplyGroup<InitialResourcesConfig>(remote, KeyInitialResources);
        Gameplay = ApplyGroup<GameplayConfig>(remote, KeyGameplayConfig);
        Skipit = ApplyGroup<SkipitConfig>(remote, KeySkipitConfig);
        Booster = ApplyGroup<BoosterConfig>(remote, KeyBoosterConfig);
        ApplyRemoteReplayAssist(remote);
        // Checked once the groups are in place and before the ad settings are copied out, so the
        // library receives the corrected interval: a fetched InterstitialInterval of -5 is passed
        // on as 0.
        CheckLimits();

        // The library keeps its own ad settings, so these two values are written into it; the step
        // is skipped when it has no ad manager or config. root cannot be null here, because remote
        // came from it.
        if (root!.AdManager?.AdConfig is { } libAdConfig)
        {
            libAdConfig.InterstitialInterval = Ad.InterstitialInterval;
            libAdConfig.IsAppOpenAdEnabled = Ad.IsAppOpenAdEnabled;
        }

        try
        {
            string text;
            // A failed fetch is treated as an empty text, so ParseMapOverrides still runs and
            // clears the overrides of an earlier fetch.
            try { text = remote.GetRemoteString(KeyLevelOverrides, ""); }
            catch (Exception ex)
            {
                Log.Warning(Tag + "Failed to fetch '" + KeyLevelOverrides + "': " + ex.Message);
                text = "";
            }
            ParseMapOverrides(text);
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + "Unexpected error while applying map overrides: " + ex.Message);
        }

        // Set before the integration and the listeners run, so code they call already sees the
        // configuration as fetched.
        IsFetched = true;
        WickerBiddingIntegration.SetupFromRemoteConfig();
        OnRemoteConfigApplied?.Invoke();
        // Logged after the listeners, so the summary also shows anything they changed.
        LogSummary();
    }

    // ---- layers ------------------------------------------------------------------------------

    private static string ResourcePath(string key) => ResourceFolder + key;

    /// <summary>Construction values overwritten by the packed default text, if there is a readable one.</summary>
    private static T LoadDefaultConfig<T>(string key) where T : class, new()
    {
        // A new record on each call means that nothing from an earlier load carries over.
        var record = new T();
        var path = ResourcePath(key);
        var text = Resources.LoadText(path);
        if (string.IsNullOrWhiteSpace(text)) return record;
        try
        {
            JsonFields.Overwrite(text, record);
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + "Failed to parse default " + key + " JSON from Resources/" + path + ": " + ex.Message);
            // A fresh record, not the one being filled, so nothing the failed text may have
            // written before the error is kept.
            return new T();
        }
        return record;
    }

    /// <summary>
    /// Does the work of LoadDefaultConfig for this one group and also sets
    /// ReplayAssistConfigSource. Every call puts the source back to the hardcoded or resource
    /// layer, so the caller must store the returned record for the two to agree.
    /// </summary>
    private static ReplayAssistConfig LoadDefaultReplayAssist()
    {
        var record = new ReplayAssistConfig();
        ReplayAssistConfigSource = SourceHardcoded;
        var text = Resources.LoadText(ResourcePath(KeyReplayAssistConfig));
        if (string.IsNullOrWhiteSpace(text)) return record;
        try
        {
            JsonFields.Overwrite(text, record);
            // Set only after the text has been read whole; a failure leaves the source at
            // hardcoded, which matches the fresh record returned below.
            ReplayAssistConfigSource = SourceResources;
            return record;
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + "Failed to parse default replay_assist_config JSON from Resources/RemoteConfigs/replay_assist_config: " + ex.Message);
            return new ReplayAssistConfig();
        }
    }

    /// <summary>Defaults, then the fetched text over them; a text that fails leaves the defaults.</summary>
    private static T ApplyGroup<T>(LibRemoteConfig remote, string key) where T : class, new()
    {
        // Starting from the defaults lets a fetched text be partial: one that names only
        // GemsPerLevel changes that field and leaves CoinsPerLevel as the packed text, or failing
        // that the class, has it.
        var record = LoadDefaultConfig<T>(key);
        var text = remote.GetRemoteString(key, "");
        // An empty text counts as no remote value for the key and is not worth a warning.
        if (string.IsNullOrEmpty(text)) return record;
        try
        {
            JsonFields.Overwrite(text, record);
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + "Failed to parse " + key + " JSON: " + ex.Message);
        }
        return record;
    }

    /// <summary>
    /// The counterpart of ApplyGroup that keeps the source label in step with the record. The inner
    /// catch handles a text that cannot be read, the outer one a fetch that throws.
    /// </summary>
    private static void ApplyRemoteReplayAssist(LibRemoteConfig remote)
    {
        try
        {
            var record = LoadDefaultReplayAssist();
            var text = remote.GetRemoteString(KeyReplayAssistConfig, "");
            if (!string.IsNullOrEmpty(text))
            {
                try
                {
                    JsonFields.Overwrite(text, record);
                    // Moves on from the default's label only once the fetched text has been
                    // applied without error.
                    ReplayAssistConfigSource = SourceRemote;
                }
                catch (Exception ex)
                {
                    Log.Warning(Tag + "Failed to parse replay_assist_config JSON: " + ex.Message);
                }
            }
            ReplayAssist = record;
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + "Failed to fetch replay_assist_config: " + ex.Message);
            // Loads again so that both the group and its source label come from the default layer.
            ReplayAssist = LoadDefaultReplayAssist();
        }
    }

    // ---- map overrides -----------------------------------------------------------------------

    /// <summary>Replaces the overrides and the map order by those of the text (an object with "overrides", or a bare array).</summary>
    public static void ParseMapOverrides(string? text)
    {
        try
        {
            // Cleared before the text is looked at, so a blank or unreadable text leaves no
            // overrides at all, not those of the previous call.
            s_mapOverrides.Clear();
            s_remoteMapOrder.Clear();
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + "Failed to reset override containers: " + ex.Message);
            s_mapOverrides = new Dictionary<string, LevelConfigOverride>(StringComparer.Ordinal);
            s_remoteMapOrder = new List<string>();
        }
        if (string.IsNullOrWhiteSpace(text)) return;

        string json;
        try
        {
            json = text.Trim();
            // A bare array is wrapped to give one form to read: [{"mapName":"A"}] becomes
            // {"overrides":[{"mapName":"A"}]}.
            if (json.StartsWith('[')) json = "{\"overrides\":" + json + "}";
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + "Failed to pre-process map override JSON: " + ex.Message);
            return;
        }

        // Entries stay as raw nodes here and are converted one at a time below, so a malformed
        // entry costs only itself and not the whole list.
        List<System.Text.Json.Nodes.JsonNode?>? entries;
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(json);
            // The JSON literal null parses to a null node and counts as no overrides, without a
            // warning. An object lacking "overrides" is accepted too and gives an empty list,
            // while any other kind of value there is an error.
            if (node is null) return;
            if (node is not System.Text.Json.Nodes.JsonObject obj)
                throw new System.Text.Json.JsonException("JSON must represent an object type.");
            if (!obj.TryGetPropertyValue("overrides", out var list) || list is null) entries = null;
            else if (list is System.Text.Json.Nodes.JsonArray array) entries = array.ToList();
            else throw new System.Text.Json.JsonException("'overrides' must be an array.");
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + "Failed to parse map override JSON: " + ex.Message);
            return;
        }

        foreach (var item in entries ?? [])
        {
            try
            {
                if (item is null) continue;
                var entry = System.Text.Json.JsonSerializer.Deserialize<LevelConfigOverride>(item, JsonFields.Options);
                // An entry without a map name could never be looked up, so it is left out of both
                // containers.
                if (entry is null || string.IsNullOrEmpty(entry.mapName)) continue;
                // Corrects the entry before it is stored, so lookups get usable numbers: a time
                // limit of 5 becomes 10, and a destroy share of 1.5 becomes 1.
                CheckLimits(entry);
                // A later entry for the same map replaces the earlier one entirely, with no
                // merging of fields, yet its name is added to the order again. Entries for A, B, A
                // give 2 overrides and an order of 3, which is why the log below prints both
                // counts.
                s_mapOverrides[entry.mapName] = entry;
                s_remoteMapOrder.Add(entry.mapName);
            }
            catch (Exception ex)
            {
                Log.Warning(Tag + "Skipped malformed map override entry: " + ex.Message);
            }
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            Tag + "Parsed {0} map override(s); order has {1} entries (key='{2}').",
            s_mapOverrides.Count, s_remoteMapOrder.Count, KeyLevelOverrides));
    }

    /// <summary>
    /// Formats with the invariant culture so the log reads the same on any device. The values are
    /// those after limits were applied; a value that was corrected has its own warning earlier in
    /// the log.
    /// </summary>
    private static void LogSummary()
    {
        var sb = new StringBuilder(Tag).Append("Applied: ");
        sb.Append(CultureInfo.InvariantCulture,
            $"cheats={IsCheatEnable}, streak={StreakLength}, dailyRewardUnlock={DailyRewardUnlockLevel}, shopRVCooldown={ShopRVCooldown}, ");
        sb.Append(CultureInfo.InvariantCulture,
            $"reviewMin={ReviewMinLevel}, reviewInterval={ReviewRequestInterval}, banner>={Ad.BannerStartLevel}, inter>={Ad.InterstitialStartLevel}, ");
        sb.Append(CultureInfo.InvariantCulture,
            $"interInterval={Ad.InterstitialInterval}s, adBreak={Ad.AdBreakInterval}s, rvExtra={Ad.RVExtraTime}s, appOpen={Ad.IsAppOpenAdEnabled} (level>={Ad.AppOpenStartLevel}, sessions>={Ad.AppOpenMinSession}), ");
        sb.Append(CultureInfo.InvariantCulture,
            $"coinsPerLevel={Gameplay.CoinsPerLevel}, gemsPerLevel={Gameplay.GemsPerLevel}, replayAssist={ReplayAssistConfigSource}, mapOverrides={s_mapOverrides.Count}");
        Log.Info(sb.ToString());
        Log.Info(string.Format(CultureInfo.InvariantCulture, Tag + "Skipit: enabled={0}, initial={1}, unlockLevel={2}",
            Skipit.IsEnable, Skipit.InitialSkipit, Skipit.SkipitUnlockLevel));
    }
}
