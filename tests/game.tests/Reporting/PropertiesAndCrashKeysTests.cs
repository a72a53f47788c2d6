/*
 * Checks what reaches the analytics and crash services when user properties and crash keys are
 * set. UserPropertyTests triggers writes through UserProperty or through the save in UserData,
 * then reads them back from the recorder of a ReportingWorld. CrashReporterTests needs only the
 * smaller FoundationWorld and reads the keys and breadcrumbs held by Sdks.Crash. xUnit builds a
 * new instance for each case, so a world starts in the field initialiser and ends in Dispose.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Reporting;

public sealed class UserPropertyTests : IDisposable
{
    private readonly ReportingWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Single throws when a property call carries more or fewer than one parameter, so a malformed
    /// call fails here. The query runs anew at each read and keeps the call order.
    /// </summary>
    private string[] Properties => _w.Recorder.Calls.Where(c => c.Kind == "property")
        .Select(c => c.Name + "=" + c.Parameters.Single().Value).ToArray();

    /// <summary>
    /// The rows hold delegates, so no property is written while the table is built; the test runs
    /// each one once its world exists. The last two rows expect an empty list, which proves that
    /// nothing was written.
    /// </summary>
    public static TheoryData<string, Action, string[]> Setters => new()
    {
        { "level", () => UserProperty.SetCurrentLevel(12), ["current_level=12"] },
        { "coins", () => UserProperty.SetCurrentCoins(1500), ["current_coins=1500"] },
        { "gems", () => UserProperty.SetCurrentGems(0), ["current_gems=0"] },
        { "adverts on", () => UserProperty.SetAdsEnabled(true), ["ads_enabled=true"] },
        { "adverts off", () => UserProperty.SetAdsEnabled(false), ["ads_enabled=false"] },
        { "expand boosters", () => UserProperty.SetBoosterExpand(3), ["booster_expand=3"] },
        { "freeze boosters", () => UserProperty.SetBoosterFreezeTime(-1), ["booster_freeze_time=-1"] },
        { "coin change", () => UserProperty.UpdatePropertyOnResourceChange("coin", 75), ["current_coins=75"] },
        { "gems change", () => UserProperty.UpdatePropertyOnResourceChange("gems", 4), ["current_gems=4"] },
        { "expand change", () => UserProperty.UpdatePropertyOnResourceChange("booster_expand", 2), ["booster_expand=2"] },
        { "freeze change", () => UserProperty.UpdatePropertyOnResourceChange("booster_freeze_time", 1), ["booster_freeze_time=1"] },
        { "skipit has no property", () => UserProperty.UpdatePropertyOnResourceChange("skipit", 5), [] },
        { "search booster has no property", () => UserProperty.UpdatePropertyOnResourceChange("booster_search", 5), [] },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Each_property_is_written_as_decimal_or_boolean_text(string _, Action set, string[] expected)
    {
        set();
        Assert.Equal(expected, Properties);
    }

    [Fact]
    public void Initialize_writes_every_property_from_the_save_in_order()
    {
        var user = UserData.Instance;
        user.CurrentLevel = 6;
        user.AddResourceCheat(ItemId.Coin, 320);
        user.ClearResourceCheat(ItemId.BoosterExpand);
        // Skipit has no property, so its new amount must leave no trace in the expected list.
        user.AddResourceCheat(ItemId.Skipit, 4);
        // The expected text is built from the balances the save reports, which keeps the test
        // independent of the starting amounts.
        int coins = user.GetResourceItemAmount(ItemId.Coin), gems = user.GetResourceItemAmount(ItemId.Gems);
        int freeze = user.GetResourceItemAmount(ItemId.BoosterFreezeTime);
        // Arranging the save may itself record calls; clearing here leaves only those made by
        // Initialize.
        _w.Recorder.Calls.Clear();

        UserProperty.Initialize();

        Assert.Equal(
            ["current_level=6", $"current_coins={coins}", $"current_gems={gems}", "ads_enabled=true", "booster_expand=0", $"booster_freeze_time={freeze}"],
            Properties);
    }

    [Fact]
    public void A_resource_change_in_the_save_updates_its_property()
    {
        var before = UserData.Instance.GetResourceItemAmount(ItemId.Gems);
        UserData.Instance.AddResource(ItemId.Gems, 5, AnalyticsItemId.daily_reward, AnalyticsItemType.reward);
        // The whole array is compared, so adding 5 gems must give exactly one property write,
        // carrying the new balance and not the amount added.
        Assert.Equal([$"current_gems={before + 5}"], Properties);
        Assert.Contains("item_type:string=reward", _w.Params("resource_source"));
    }
}

public sealed class CrashReporterTests : IDisposable
{
    private readonly FoundationWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Booleans are stored as the capitalised .NET text, unlike the lowercase text of the user
    /// properties, and a null string is stored as an empty one.
    /// </summary>
    public static TheoryData<string, Action, string, string> Keys => new()
    {
        { "bool true", () => CrashReporter.SetKey(CrashReporter.IsNewPlayer, true), "is_new_player", "True" },
        { "bool false", () => CrashReporter.SetKey(CrashReporter.ForceEnded, false), "force_ended", "False" },
        { "int", () => CrashReporter.SetKey(CrashReporter.HoleLevel, -7), "hole_level", "-7" },
        { "large int", () => CrashReporter.SetKey(CrashReporter.LevelId, 1234567), "level_id", "1234567" },
        { "text", () => CrashReporter.SetKey(CrashReporter.LoadingPhase, "ads_ready"), "loading_phase", "ads_ready" },
        { "no text", () => CrashReporter.SetKey(CrashReporter.AdPlacement, (string?)null), "ad_placement", "" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_are_stored_as_their_text(string _, Action set, string key, string expected)
    {
        set();
        Assert.Equal(expected, Sdks.Crash.Keys[key]);
    }

    [Fact]
    public void A_later_value_replaces_the_key_and_breadcrumbs_keep_their_order()
    {
        CrashReporter.SetKey(CrashReporter.GameState, "Playing");
        CrashReporter.SetKey(CrashReporter.GameState, "Won");
        CrashReporter.Log("Loading: firebase_ready");
        CrashReporter.Log("Loading: ads_ready");
        Assert.Equal("Won", Sdks.Crash.Keys["game_state"]);
        Assert.Equal(["Loading: firebase_ready", "Loading: ads_ready"], Sdks.Crash.Breadcrumbs);
    }

    [Theory]
    [InlineData("key", "[CrashReporter] SetKey failed: disk full")]
    [InlineData("breadcrumb", "[CrashReporter] Log failed: disk full")]
    public void A_failing_crash_service_is_logged_as_a_warning_and_never_reaches_the_caller(string what, string warning)
    {
        // No assertion is needed for the exception itself: if it left CrashReporter, the test
        // would fail before the log is read.
        Sdks.Crash.FailWith = new IOException("disk full");
        if (what == "key") CrashReporter.SetKey(CrashReporter.IsInAd, true);
        else CrashReporter.Log("Loading: remote_config_ready");
        Assert.True(_w.Log.Contains(warning, LogLevel.Warning));
    }
}
