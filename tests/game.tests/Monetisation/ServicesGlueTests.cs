using Drovik.UA.WickerBidding;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Platform;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Monetisation;

/// <summary>The bidding module's output, the in-app message buttons and the ad-quality monitor.</summary>
public sealed class ServicesGlueTests : IDisposable
{
    private readonly FoundationWorld _w = new();

    public ServicesGlueTests() => StartupHooks.BeforeFirstScene();

    /// <summary>
    /// The event handler and the monitor are static, so both are cleared before the world they
    /// report into is disposed.
    /// </summary>
    public void Dispose()
    {
        WickerBiddingManager.OnTrackEvent = null;
        ISAdQualityManager.ResetStatic();
        _w.Dispose();
    }

    [Fact]
    public void Bidding_events_reach_analytics_by_name_with_or_without_parameters_and_wait_for_nothing()
    {
        // The same delegate is used before and after the services start, so it has to look for
        // analytics on each call and not once when it is installed.
        var track = WickerBiddingManager.OnTrackEvent!;
        track("wb_watch_reward_1", new Dictionary<string, object> { ["currency"] = "USD", ["value"] = 0.02f });
        Assert.True(_w.Log.Contains("[WickerBidding] Track SKIPPED (AnalyticsManager not ready) event='wb_watch_reward_1'", LogLevel.Warning));

        _w.StartServices();
        track("wb_watch_reward_1", new Dictionary<string, object> { ["currency"] = "USD", ["value"] = 0.02f });
        track("wb_every_level", new Dictionary<string, object>());
        // Three events were sent but two are expected: the one sent too early is dropped with a
        // warning, not queued and delivered later.
        var events = _w.Recorder.Calls.Where(c => c.Name.StartsWith("wb_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["wb_watch_reward_1", "wb_every_level"], events.Select(e => e.Name));
        Assert.Equal(["currency", "value"], events[0].Parameters.Select(p => p.Key));
        Assert.Empty(events[1].Parameters);
        Assert.True(_w.Log.Contains("[WickerBidding] Track event='wb_every_level' (no params)"));
        Assert.True(_w.Log.Contains("[WickerBidding] Track event='wb_watch_reward_1' params={\"currency\":\"USD\",\"value\":0.02}"));
    }

    [Theory]
    [InlineData("https://example.com/sale?id=3", "https://example.com/sale?id=3")]
    [InlineData("http://example.com/", "http://example.com/")]
    [InlineData("", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("sh -c 'rm -rf ~'", null)]
    [InlineData("market://details?id=com.other", null)]
    public void Only_http_addresses_of_an_open_link_button_are_opened(string param, string? opened)
    {
        var seen = new List<string>();
        Sdks.Urls.Opener = seen.Add;
        var handler = new FIAMPopupHandler();
        handler.Process(new PopupButton { ActionType = PopupButtonActionType.OpenURL, ActionParam = param }, null);
        // The address here is a valid one, yet it must not be opened, because the button's action
        // type is not the one for links. The null button after it must be ignored without
        // throwing.
        handler.Process(new PopupButton { ActionType = PopupButtonActionType.ShowRewardedVideo, ActionParam = "https://example.com/" }, null);
        handler.Process(null, null);
        Assert.Equal(opened is null ? [] : [opened], seen);
        // A refused address must give exactly one warning, and the warning must not repeat the
        // address. No warning is asked for when the button has no address at all.
        if (opened is null && param.Length > 0)
        {
            var warning = Assert.Single(_w.Log.Entries, e => e.Message.StartsWith("[UrlOpener] refused", StringComparison.Ordinal));
            Assert.DoesNotContain(param, warning.Message);
        }
    }

    [Fact]
    public void The_ad_quality_monitor_learns_the_advert_user_id_once_started()
    {
        // With the environment switched off the key has to come from the file, which must
        // therefore be written before Init.
        Secrets.UseEnvironment = false;
        File.WriteAllText(Secrets.FilePath, "{\"" + ISAdQualityManager.AppKeySecret + "\":\"aq-key\"}");
        _w.StartServices(adConfig: new Vexlar.KesmoLib.Runtime.Services.Internal.AdConfig { UserId = "player-7" });
        ISAdQualityManager.Instance.Init();
        // The user id from the advert configuration is checked two frames after Init, not straight
        // after the call.
        _w.Host.RunFrames(2);
        Assert.Equal("player-7", Sdks.AdQuality.UserId);
        Assert.False(Sdks.AdQuality.LastConfig!.TestMode);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains("aq-key"));
    }
}
