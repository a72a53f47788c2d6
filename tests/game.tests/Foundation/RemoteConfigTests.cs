/*
 * Covers how RemoteConfigManager builds its settings from three layers: construction values,
 * default texts in the content folder, and texts from the remote fetch. Most tests write a default
 * file, reset the statics, then fetch and apply before comparing the resulting values. Others
 * follow the applied signal and the hand-over to the services library and the bidding module. A
 * second class runs against the shipped content and checks that its defaults agree with the
 * construction values.
 */
using System.Globalization;
using Drovik.UA.WickerBidding;
using Zembrook.Engine;
using Zembrook.Foundation;
using AdConfigOfLibrary = Vexlar.KesmoLib.Runtime.Services.Internal.AdConfig;

namespace Zembrook.Tests.Foundation;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Starts without content, so a default text exists only where a test writes one.
    /// </summary>
    private readonly FoundationWorld _w = new(withContent: false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts the eight advert settings in a fixed order for the data rows. "2,3,59,90,60,False,5,2"
    /// reads as banner level 2, interstitial level 3, interstitial interval 59, ad break interval
    /// 90, extra time 60, app-open adverts off, their level 5 and their minimum session 2.
    /// </summary>
    private static string AdValues()
    {
        var a = RemoteConfigManager.Ad;
        return string.Join(",", a.BannerStartLevel, a.InterstitialStartLevel, a.InterstitialInterval, a.AdBreakInterval,
            a.RVExtraTime, a.IsAppOpenAdEnabled, a.AppOpenStartLevel, a.AppOpenMinSession);
    }

    /// <summary>
    /// Waits for the fetch to complete and then applies it. The order matters, since applying
    /// without the services library falls back to the defaults.
    /// </summary>
    private void Fetch(Dictionary<string, string> values)
    {
        _w.StartServices(values);
        RemoteConfigManager.ApplyRemoteConfig();
    }

    /// <summary>
    /// In the third row BannerStartLevel goes from 2 to 4 by the file and to 6 by the fetch, while
    /// AdBreakInterval keeps the file's 120 because the fetch does not mention it. Names are
    /// case-sensitive, so "bannerstartlevel" changes nothing, and unknown names or blank texts
    /// cause no parse warning.
    /// </summary>
    public static TheoryData<string?, string?, string, string?> AdLayers => new()
    {
        // resource default text, fetched text, the eight ad values, expected warning
        { null, null, "2,3,59,90,60,False,5,2", null },
        { "{\"BannerStartLevel\":4,\"AdBreakInterval\":120}", null, "4,3,59,120,60,False,5,2", null },
        { "{\"BannerStartLevel\":4,\"AdBreakInterval\":120}", "{\"BannerStartLevel\":6}", "6,3,59,120,60,False,5,2", null },
        { null, "{\"IsAppOpenAdEnabled\":true,\"AppOpenMinSession\":4,\"Unknown\":[1,2],\"bannerstartlevel\":9}", "2,3,59,90,60,True,5,4", null },
        { "{oops", null, "2,3,59,90,60,False,5,2",
            "[RemoteConfigManager] Failed to parse default ad_config JSON from Resources/RemoteConfigs/ad_config: " },
        { "{\"RVExtraTime\":30}", "{\"BannerStartLevel\":", "2,3,59,90,30,False,5,2", "[RemoteConfigManager] Failed to parse ad_config JSON: " },
        // one bad value spoils the whole text: nothing of it is taken
        { "{\"RVExtraTime\":30}", "{\"InterstitialInterval\":45,\"BannerStartLevel\":\"four\"}", "2,3,59,90,30,False,5,2",
            "[RemoteConfigManager] Failed to parse ad_config JSON: " },
        { null, "[1,2]", "2,3,59,90,60,False,5,2", "[RemoteConfigManager] Failed to parse ad_config JSON: " },
        { "   ", "", "2,3,59,90,60,False,5,2", null },
    };

    [Theory]
    [MemberData(nameof(AdLayers))]
    public void Group_values_are_layered_field_by_field(string? resource, string? fetched, string expected, string? warning)
    {
        if (resource is not null) _w.WriteResource("RemoteConfigs/ad_config", resource);
        // Comes after the file is written, so that the defaults are built again with it.
        RemoteConfigManager.ResetStatic();
        var values = new Dictionary<string, string>();
        // Null leaves the key out altogether, whereas an empty string is sent as a value; both
        // must leave the lower layers in place.
        if (fetched is not null) values["ad_config"] = fetched;
        Fetch(values);

        Assert.Equal(expected, AdValues());
        // Only parse failures are excluded. Other warnings are expected, for instance the one
        // about the missing bidding text.
        if (warning is null) Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[RemoteConfigManager] Failed", StringComparison.Ordinal));
        else Assert.True(_w.Log.Contains(warning, LogLevel.Warning), "expected warning: " + warning);
        // Holds in the rows with unreadable text too: the flag reports that an application took
        // place, not that each text could be parsed.
        Assert.True(RemoteConfigManager.IsFetched);
    }

    /// <summary>
    /// Each group text is parsed on its own, so one failure stays local. The expected values mix
    /// fetched numbers with defaults for the fields left out: InitialCoin is 250 from the text,
    /// while InitialGem stays at 10.
    /// </summary>
    [Fact]
    public void A_bad_group_text_leaves_the_other_groups_and_the_scalars_applied()
    {
        Fetch(new()
        {
            ["ad_config"] = "not json",
            ["initial_resources_config"] = "{\"InitialCoin\":250}",
            ["gameplay_config"] = "{\"CoinsPerLevel\":70,\"PlayerMoveFullSpeed\":true}",
            ["skipit_config"] = "{\"IsEnable\":false}",
            ["booster_config"] = "{\"BoosterPrice\":15,\"IsSearchBoosterEnabled\":true}",
            ["cheats_enabled"] = "true",
            ["streak_length"] = "5",
            ["review_request_interval"] = "20",
        });

        Assert.Equal("2,3,59,90,60,False,5,2", AdValues());
        Assert.Equal((250, 10), (RemoteConfigManager.InitialCoin, RemoteConfigManager.InitialGem));
        Assert.Equal((70, 2, true), (RemoteConfigManager.CoinsPerLevel, RemoteConfigManager.GemsPerLevel, RemoteConfigManager.PlayerMoveFullSpeed));
        Assert.False(RemoteConfigManager.Skipit.IsEnable);
        Assert.Equal(10, RemoteConfigManager.Skipit.SkipitUnlockLevel);
        Assert.Equal((15, true, 10), (RemoteConfigManager.BoosterPrice, RemoteConfigManager.IsSearchBoosterEnabled, RemoteConfigManager.ExpandTimer));
        Assert.True(RemoteConfigManager.IsCheatEnable);
        // Only the first and last values, 5 and 20, were fetched; the three between them are
        // defaults.
        Assert.Equal((5, 5, 86400, 10, 20), (RemoteConfigManager.StreakLength, RemoteConfigManager.DailyRewardUnlockLevel,
            RemoteConfigManager.ShopRVCooldown, RemoteConfigManager.ReviewMinLevel, RemoteConfigManager.ReviewRequestInterval));
    }

    /// <summary>
    /// The source names the last layer that could be parsed, not the origin of each list: in the
    /// third row the move list 2 3 still comes from the file, yet the source is remote_config. An
    /// empty list counts as a value and clears the lower one, while a truncated text leaves both
    /// lists and source as they were.
    /// </summary>
    public static TheoryData<string?, string?, string, string, string> ReplayAssistLayers => new()
    {
        // resource text, fetched text, move list, scale list, source
        { null, null, "1.1 1.15 1.3 1.5", "1.1 1.15 1.3 1.5", "hardcoded_default" },
        { "{\"moveSpeedMultipliers\":[2,3]}", null, "2 3", "1.1 1.15 1.3 1.5", "Resources/RemoteConfigs/replay_assist_config" },
        { "{\"moveSpeedMultipliers\":[2,3]}", "{\"scaleMultipliers\":[1.25],\"isEnable\":false}", "2 3", "1.25", "remote_config" },
        { "{\"moveSpeedMultipliers\":[2,3]}", "{\"moveSpeedMultipliers\":[]}", "", "1.1 1.15 1.3 1.5", "remote_config" },
        { "{\"moveSpeedMultipliers\":[2,3]}", "{\"scaleMultipliers\":[1.25", "2 3", "1.1 1.15 1.3 1.5", "Resources/RemoteConfigs/replay_assist_config" },
        { "[broken", null, "1.1 1.15 1.3 1.5", "1.1 1.15 1.3 1.5", "hardcoded_default" },
    };

    [Theory]
    [MemberData(nameof(ReplayAssistLayers))]
    public void A_list_in_a_text_replaces_the_whole_list_and_the_source_names_the_layer(string? resource, string? fetched, string move, string scale, string source)
    {
        if (resource is not null) _w.WriteResource("RemoteConfigs/replay_assist_config", resource);
        RemoteConfigManager.ResetStatic();
        var values = new Dictionary<string, string>();
        if (fetched is not null) values["replay_assist_config"] = fetched;
        Fetch(values);

        static string Join(List<float> l) => string.Join(" ", l.Select(f => f.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(move, Join(RemoteConfigManager.ReplayAssist.moveSpeedMultipliers));
        Assert.Equal(scale, Join(RemoteConfigManager.ReplayAssist.scaleMultipliers));
        Assert.Equal(source, RemoteConfigManager.ReplayAssistConfigSource);
        // The one row that mentions isEnable sets it to false, so the expected value is true
        // wherever the fetched text does not contain that name.
        Assert.Equal(fetched is null || !fetched.Contains("isEnable"), RemoteConfigManager.ReplayAssist.isEnable);
    }

    [Fact]
    public void A_later_application_starts_again_from_the_defaults()
    {
        _w.WriteResource("RemoteConfigs/ad_config", "{\"RVExtraTime\":45}");
        RemoteConfigManager.ResetStatic();
        Fetch(new() { ["ad_config"] = "{\"BannerStartLevel\":4,\"AdBreakInterval\":30}" });
        // 4 and 30 come from the fetch, 45 from the file, and the rest from construction.
        Assert.Equal("4,3,59,30,45,False,5,2", AdValues());

        // the library fetches once per run; a second application of the same values gives the same result,
        // not a value compounded from the first
        RemoteConfigManager.ApplyRemoteConfig();
        Assert.Equal("4,3,59,30,45,False,5,2", AdValues());
    }

    [Fact]
    public void Every_application_sets_fetched_and_raises_the_signal_in_subscription_order()
    {
        var calls = new List<string>();
        // Records the flag from inside the handler, which shows that IsFetched is set before the
        // signal is raised.
        RemoteConfigManager.OnRemoteConfigApplied += () => calls.Add("first:" + RemoteConfigManager.IsFetched);
        RemoteConfigManager.OnRemoteConfigApplied += () => calls.Add("second");
        Assert.False(RemoteConfigManager.IsFetched);

        RemoteConfigManager.ApplyRemoteConfig(); // no services library: the defaults are applied instead
        Assert.True(_w.Log.Contains("[RemoteConfigManager] Remote config manager is null; applying default config.", LogLevel.Warning));
        RemoteConfigManager.ApplyDefaultConfig();
        Fetch(new());
        // Three applications with two handlers each give six calls: the fallback without a
        // library, the explicit defaults, and a fetch that succeeded without values.
        Assert.Equal(["first:True", "second", "first:True", "second", "first:True", "second"], calls);

        RemoteConfigManager.ResetStatic();
        Assert.False(RemoteConfigManager.IsFetched);
        RemoteConfigManager.ApplyDefaultConfig();
        // Still six after another application, so the reset has dropped the subscribers along with
        // the flag.
        Assert.Equal(6, calls.Count);
    }

    [Fact]
    public void A_successful_application_feeds_the_library_advert_configuration_and_the_bidding_module()
    {
        // The same object is handed to the library and inspected afterwards. It starts at 30, so
        // finding 45 shows that the application wrote the fetched value into it.
        var libraryAds = new AdConfigOfLibrary { InterstitialInterval = 30 };
        _w.StartServices(new()
        {
            ["ad_config"] = "{\"InterstitialInterval\":45,\"IsAppOpenAdEnabled\":true}",
            ["WickerBidding"] = "{\"wb_complete_level\":[3,7]}",
        }, libraryAds);
        RemoteConfigManager.ApplyRemoteConfig();

        Assert.Equal((45, true), (libraryAds.InterstitialInterval, libraryAds.IsAppOpenAdEnabled));
        Assert.Equal([3, 7], WickerBiddingManager.CurrentConfig().WBCompleteLevel);
        Assert.True(_w.Log.Contains("[WickerBidding] SetupFromRemoteConfig: key 'WickerBidding' = {\"wb_complete_level\":[3,7]}"));
    }

    [Fact]
    public void Without_a_bidding_text_the_module_keeps_its_rules_and_a_warning_says_why()
    {
        // Gives the module a rule of its own first, so that the 9 found at the end proves the
        // missing text did not clear it.
        WickerBiddingManager.SetupWithRemoteConfig("{\"wb_complete_level\":[9]}");
        Fetch(new());
        Assert.True(_w.Log.Contains("[WickerBidding] SetupFromRemoteConfig: key 'WickerBidding' is empty/missing", LogLevel.Warning));
        Assert.Equal([9], WickerBiddingManager.CurrentConfig().WBCompleteLevel);
    }
}

/// <summary>The content files shipped with the game.</summary>
public sealed class ShippedContentTests : IDisposable
{
    /// <summary>
    /// Uses the default content root, so the values come from the real files rather than from texts
    /// written by a test.
    /// </summary>
    private readonly FoundationWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static string AdValues()
    {
        var a = RemoteConfigManager.Ad;
        return string.Join(",", a.BannerStartLevel, a.InterstitialStartLevel, a.InterstitialInterval, a.AdBreakInterval,
            a.RVExtraTime, a.IsAppOpenAdEnabled, a.AppOpenStartLevel, a.AppOpenMinSession);
    }

    [Fact]
    public void The_shipped_defaults_read_cleanly_and_hold_the_construction_values()
    {
        // Counts messages at any level, not just warnings.
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.StartsWith("[RemoteConfigManager]", StringComparison.Ordinal));
        // The same numbers as the first AdLayers row, which has no file at all. Changing a default
        // therefore means changing both the file and the construction value.
        Assert.Equal("2,3,59,90,60,False,5,2", AdValues());
        Assert.Equal((100, 10, 2, 2, 2), (RemoteConfigManager.InitialCoin, RemoteConfigManager.InitialGem,
            RemoteConfigManager.InitialExpandBooster, RemoteConfigManager.InitialFreezeTimeBooster, RemoteConfigManager.InitialSearchBooster));
        Assert.Equal((false, 50, 2), (RemoteConfigManager.PlayerMoveFullSpeed, RemoteConfigManager.CoinsPerLevel, RemoteConfigManager.GemsPerLevel));
        Assert.Equal((true, 0, 10), (RemoteConfigManager.Skipit.IsEnable, RemoteConfigManager.Skipit.InitialSkipit, RemoteConfigManager.Skipit.SkipitUnlockLevel));
        Assert.Equal((10, 10, 10, 2, 10, 120, false, 1), (RemoteConfigManager.ExpandTimer, RemoteConfigManager.FreezeTimeTimer,
            RemoteConfigManager.SearchTimer, RemoteConfigManager.ExpandLevelsAmount, RemoteConfigManager.BoosterPrice,
            RemoteConfigManager.ExpandMaxLevelMultiplier, RemoteConfigManager.IsSearchBoosterEnabled, RemoteConfigManager.SearchBoosterShowAtCollectLevel));
        Assert.Equal([1.1f, 1.15f, 1.3f, 1.5f], RemoteConfigManager.ReplayAssist.moveSpeedMultipliers);
        // The lists equal the hard-coded ones, so the source is what shows that the file was read;
        // without it this would be "hardcoded_default".
        Assert.Equal("Resources/RemoteConfigs/replay_assist_config", RemoteConfigManager.ReplayAssistConfigSource);
    }


    [Fact]
    public void The_shipped_profile_list_resolves_by_its_key_and_every_emote_is_a_sprite()
    {
        var config = ProfileConfig.Instance;
        Assert.NotNull(config);
        Assert.NotEmpty(config.Emotes);
        Assert.All(config.Emotes, e => Assert.NotNull(e));
        Assert.InRange(config.Emotes.Count, 12, 16);
        Assert.InRange(config.Colors.Count, 8, 12);
        Assert.All(config.Colors, c => Assert.Equal(1f, c.A));
        // Fresh user data falls back to the first colour and the first emote, so reordering either
        // list changes what a new profile shows. The emote must be the very same sprite object,
        // not an equal one.
        Assert.Equal(config.GetColor(0), UserData.Instance.AvatarData.ProfileColor);
        Assert.Same(config.Emotes[0], UserData.Instance.AvatarData.EmoteSprite);
    }
}
