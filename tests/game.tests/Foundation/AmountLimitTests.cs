/*
 * Checks that amounts stay in range at three places: balances held in SecuredData, multiplication
 * through Amounts.Times, and values read through the static RemoteConfigManager. The balance tests
 * need only a fresh SecuredData, while the tuning tests start services on a FoundationWorld and
 * then look at both the value used and the warning log. A tuning row travels from JSON text,
 * through the content file or the remote set, to ApplyRemoteConfig and back out through Read. Map
 * overrides are parsed first and then applied to a map, since a field that is not positive leaves
 * the map's own value in place.
 */
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Tests.Foundation;

/// <summary>Balances that saturate instead of wrapping, and tuning values kept in their ranges wherever they come from.</summary>
public sealed class AmountLimitTests : IDisposable
{
    private readonly FoundationWorld _w = new(withContent: false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The fourth row lands exactly on the limit, 1000 + 2147482647 = 2147483647, while the third
    /// would pass it by 40. Adding zero or a negative amount leaves the balance as it was, so
    /// AddItem cannot be used to spend.
    /// </summary>
    [Theory]
    [InlineData(100, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 50, int.MaxValue)]
    [InlineData(1000, 2147482647, int.MaxValue)]
    [InlineData(5, 7, 12)]
    [InlineData(5, 0, 5)]
    [InlineData(5, -3, 5)]
    public void Adding_to_a_balance_saturates_and_never_wraps(int held, int added, int after)
    {
        var data = new SecuredData();
        data.SetItemAmount(ItemId.Coin, held);
        Assert.Equal(after, data.AddItem(ItemId.Coin, added));
        // The returned balance and the stored one are checked separately, as a clamp on the return
        // value alone would leave a wrong amount held.
        Assert.Equal(after, data.GetItemAmount(ItemId.Coin));
    }

    /// <summary>
    /// Saturation works at both ends: 1_500_000_000 times 2 is 3,000,000,000, beyond int, and gives
    /// int.MaxValue, while int.MinValue doubled stays at int.MinValue instead of wrapping to 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 2, int.MaxValue)]
    [InlineData(int.MinValue, 2, int.MinValue)]
    [InlineData(1_500_000_000, 2, int.MaxValue)]
    [InlineData(300, 2, 600)]
    public void Doubling_a_reward_saturates(int amount, int times, int result) => Assert.Equal(result, Amounts.Times(amount, times));

    [Fact]
    public void No_balance_is_set_below_zero() => Assert.Equal(0, Set(-1_000_000));

    /// <summary>
    /// Reads the amount back from the same SecuredData, so the result is what was stored after the
    /// clamp and not what was passed in.
    /// </summary>
    private static int Set(int amount)
    {
        var data = new SecuredData();
        data.SetItemAmount(ItemId.Gems, amount);
        return data.GetItemAmount(ItemId.Gems);
    }

    /// <summary>
    /// Maps a row's name to the live property. A new name in Values needs an arm here too, or its
    /// row ends in the exception.
    /// </summary>
    private static int Read(string name) => name switch
    {
        "InitialCoin" => RemoteConfigManager.InitialCoin,
        "InitialGem" => RemoteConfigManager.InitialGem,
        "InitialSkipit" => RemoteConfigManager.Skipit.InitialSkipit,
        "CoinsPerLevel" => RemoteConfigManager.CoinsPerLevel,
        "GemsPerLevel" => RemoteConfigManager.GemsPerLevel,
        "AdBreakInterval" => RemoteConfigManager.AdBreakInterval,
        "InterstitialInterval" => RemoteConfigManager.InterstitialInterval,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The third column is used twice, as the key for Read and as the name expected in the warning,
    /// so it must match the JSON field. The negative InitialCoin appears with both sources to show
    /// that content defaults are clamped just as remote values are.
    /// </summary>
    public static TheoryData<string, string, string, bool, int, bool> Values => new()
    {
        // group, text, the value read, from the content defaults (else remote), the value used, warned
        { "gameplay_config", "{\"CoinsPerLevel\":2147483647}", "CoinsPerLevel", false, RemoteConfigManager.MaxConfiguredAmount, true },
        { "gameplay_config", "{\"GemsPerLevel\":2147483647}", "GemsPerLevel", false, RemoteConfigManager.MaxConfiguredAmount, true },
        { "gameplay_config", "{\"GemsPerLevel\":-5}", "GemsPerLevel", false, 0, true },
        { "gameplay_config", "{\"CoinsPerLevel\":70}", "CoinsPerLevel", false, 70, false },
        { "initial_resources_config", "{\"InitialCoin\":-1000000}", "InitialCoin", true, 0, true },
        { "initial_resources_config", "{\"InitialCoin\":-1000000}", "InitialCoin", false, 0, true },
        { "initial_resources_config", "{\"InitialGem\":1000000}", "InitialGem", true, 1_000_000, false },
        { "skipit_config", "{\"InitialSkipit\":-3}", "InitialSkipit", false, 0, true },
        { "ad_config", "{\"AdBreakInterval\":0}", "AdBreakInterval", false, RemoteConfigManager.MinAdBreakIntervalSeconds, true },
        { "ad_config", "{\"AdBreakInterval\":-90}", "AdBreakInterval", true, RemoteConfigManager.MinAdBreakIntervalSeconds, true },
        { "ad_config", "{\"AdBreakInterval\":120}", "AdBreakInterval", false, 120, false },
        { "ad_config", "{\"InterstitialInterval\":-1}", "InterstitialInterval", false, 0, true },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_tuning_value_outside_its_range_is_brought_into_it_with_a_warning(string group, string text, string name, bool content, int used, bool warned)
    {
        // The content file has to exist before the services start. A content row then starts with
        // an empty remote set, so the value under test can come only from the file.
        if (content) _w.WriteResource("RemoteConfigs/" + group, text);
        RemoteConfigManager.ResetStatic();
        _w.StartServices(content ? new() : new() { [group] = text });
        RemoteConfigManager.ApplyRemoteConfig();

        Assert.Equal(used, Read(name));
        // Compared both ways: a value already in range, such as CoinsPerLevel 70, must not log a
        // warning.
        Assert.Equal(warned, _w.Log.Contains("[RemoteConfigManager] " + name + " = ", LogLevel.Warning));
    }

    /// <summary>
    /// Infinity and NaN are quoted because JSON has no number for them. 3e38 still fits a float but
    /// is cut to the maximum, and NaN becomes 0, which keeps the map's limit. The -4 passes through
    /// unchanged and unwarned, because a limit that is not positive is ignored when applied.
    /// </summary>
    public static TheoryData<string, float, float, bool> Overrides => new()
    {
        // override fields, time limit used (0 keeps the map's), destroy share used (0 keeps the map's), warned
        { "\"timeLimitSeconds\":\"Infinity\"", RemoteConfigManager.MaxTimeLimitSeconds, 0f, true },
        { "\"timeLimitSeconds\":3e38", RemoteConfigManager.MaxTimeLimitSeconds, 0f, true },
        { "\"timeLimitSeconds\":1e-30", RemoteConfigManager.MinTimeLimitSeconds, 0f, true },
        { "\"timeLimitSeconds\":\"NaN\"", 0f, 0f, true },
        { "\"timeLimitSeconds\":90", 90f, 0f, false },
        { "\"timeLimitSeconds\":-4", -4f, 0f, false },
        { "\"destroyMapPercent\":1.5", 0f, 1f, true },
        { "\"destroyMapPercent\":\"Infinity\"", 0f, 1f, true },
        { "\"destroyMapPercent\":0.8", 0f, 0.8f, false },
        { "\"destroyMapPercent\":1", 0f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void A_map_override_keeps_a_playable_time_limit_and_a_share_of_the_map(string fields, float time, float share, bool warned)
    {
        RemoteConfigManager.ParseMapOverrides("[{\"mapName\":\"City_DM100\"," + fields + "}]");
        Assert.True(RemoteConfigManager.TryGetMapOverride("City_DM100", out var entry));
        // A field missing from the override reads as 0, which is why rows that set only one field
        // expect 0 for the other.
        Assert.Equal(time, entry!.timeLimitSeconds);
        Assert.Equal(share, entry.destroyMapPercent);
        Assert.Equal(warned, _w.Log.Contains("[RemoteConfigManager] Map 'City_DM100': ", LogLevel.Warning));

        // The map starts at 60 seconds and 0.5, values no row uses, so the result shows which side
        // won: an override of 90 gives 90, while -4 leaves 60.
        var map = new MapDataSO { mapName = "City_DM100", TimeLimitSeconds = 60f, destroyMapPercent = 0.5f };
        map.ApplyRemoteOverride();
        Assert.Equal(time > 0f ? time : 60f, map.TimeLimitSeconds);
        Assert.Equal(share > 0f ? share : 0.5f, map.destroyMapPercent);
        Assert.True(float.IsFinite(map.TimeLimitSeconds), map.TimeLimitSeconds.ToString(CultureInfo.InvariantCulture));
    }
}
