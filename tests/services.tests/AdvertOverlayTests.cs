/*
 * Exercises the simulated SDK's overlay through its events, its texts and the keyboard. The
 * constructor subscribes to the events of each format and writes them as short words into one
 * list, so a test can compare the order across events. Show loads an advert, puts it on screen and
 * runs a frame; the test then lets time pass, presses Escape or requests a close. Two tests put
 * the whole services root on top of the same SDK, for the debugger and for quitting the game.
 */
using Vexlar.KesmoLib.Runtime.Services;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Tests;

/// <summary>The simulated SDK's window overlay: who may close it when, what it takes from the game, the debugger.</summary>
public sealed class AdvertOverlayTests : IDisposable
{
    private readonly ServicesWorld _w = new();
    private readonly List<string> _heard = new();

    public AdvertOverlayTests()
    {
        Sdks.Adverts.FixedLoadLatency = 0.5;
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            Sdks.Adverts.Loads(f).Default = AdLoadOutcome.Fill;
            // Each format has its own set of events, so the handlers are attached once per format;
            // without that, a format would be silent in the list.
            var ev = Sdks.Adverts.Events(f);
            ev.Displayed += (_, _) => _heard.Add("displayed");
            ev.RevenuePaid += (_, i) => _heard.Add("paid " + i.FormatLabel);
            ev.ReceivedReward += (_, _, _, _) => _heard.Add("reward");
            ev.Hidden += (_, _) => _heard.Add("hidden");
        }
        Sdks.Adverts.Initialize("", "", () => { });
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    private static AdvertOverlay Overlay => AdvertOverlay.Existing!;

    /// <summary>
    /// Expects the screen to be free, because a show during another advert fails. The tests read
    /// the displayed and paid entries straight after the frame stepped at the end.
    /// </summary>
    private void Show(AdFormat format)
    {
        Sdks.Adverts.Load(format, "u");
        _w.Host.RunUntil(() => Sdks.Adverts.IsReady(format, "u"), 120, "loaded");
        Sdks.Adverts.Show(format, "u");
        Assert.False(Sdks.Adverts.IsReady(format, "u")); // a shown advert is used up
        _w.Host.Step();
    }

    /// <summary>
    /// Holds the key for one frame and releases it in the next. Without the release it would stay
    /// down through the later steps of the test.
    /// </summary>
    private void Escape()
    {
        Input.SetKey(Key.Escape, true);
        _w.Host.Step();
        Input.SetKey(Key.Escape, false);
        _w.Host.Step();
    }

    /// <summary>
    /// The first Escape comes within three seconds, so the advert stays and shows its countdown;
    /// the second comes after them and closes it. Both times the overlay, not the game, handles the
    /// key.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.AppOpen)]
    public void A_full_window_advert_closes_only_after_three_seconds_and_keeps_escape_from_the_game(AdFormat format)
    {
        Show(format);
        Assert.Equal(["displayed", "paid " + AdvertSdk.Label(format)], _heard);
        Assert.True(Input.Modal);
        Input.SetKey(Key.Escape, true);
        Input.SetKey(Key.W, true);
        _w.Host.Step();
        // Escape and W are held down at this point, yet the game reads no back press and no
        // movement, because the input is modal while the advert is up.
        Assert.False(Input.BackPressed); // the game never sees the key the advert took
        Assert.Equal(System.Numerics.Vector2.Zero, Input.KeyboardDirection);
        Input.SetKey(Key.Escape, false);
        Input.SetKey(Key.W, false);
        _w.Host.Step();
        Assert.True(Overlay.IsShowingFullScreen);
        Assert.StartsWith("Close in ", Overlay.CountdownText);

        _w.Host.RunSeconds(3.1);
        Escape();
        Assert.False(Overlay.IsShowingFullScreen);
        Assert.False(Input.Modal);
        Assert.Equal("hidden", _heard[^1]);
    }

    [Fact]
    public void An_early_rewarded_close_asks_first_and_the_reward_comes_at_five_seconds()
    {
        Show(AdFormat.Rewarded);
        Assert.Equal("Reward in 5 s", Overlay.CountdownText);
        Overlay.RequestClose();
        Assert.True(Overlay.IsAskingToSkip);
        // Twice the reward time passes with the question open and no reward comes. The 5.1 s after
        // returning are then just enough, so the wait neither counted nor was lost.
        _w.Host.RunSeconds(10); // the countdown waits while the question is up
        Assert.DoesNotContain("reward", _heard);
        Escape(); // back to the advert
        Assert.False(Overlay.IsAskingToSkip);
        _w.Host.RunSeconds(5.1);
        Assert.Equal("Reward earned", Overlay.CountdownText);
        // Once the reward is earned the close needs no confirmation: hidden is heard without a
        // skip being confirmed.
        Overlay.RequestClose();
        Assert.Equal(["displayed", "paid REWARDED", "reward", "hidden"], _heard);
    }

    /// <summary>
    /// The interstitial closes by its own setting of 4 s. The rewarded case asks for 1 s but has to
    /// wait for the reward at 5 s, so reward comes before hidden in the list.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, 4.0, new[] { "displayed", "paid INTER", "hidden" })]
    [InlineData(AdFormat.Rewarded, 1.0, new[] { "displayed", "paid REWARDED", "reward", "hidden" })] // not before its reward
    public void Tests_may_let_adverts_close_by_themselves(AdFormat format, double after, string[] heard)
    {
        Sdks.Adverts.AutoCloseSeconds = after;
        Show(format);
        // Waits for the later of the setting and the five-second reward, so both cases run 5.2 s.
        _w.Host.RunSeconds(Math.Max(after, 5.0) + 0.2);
        Assert.False(Overlay.IsShowingFullScreen);
        Assert.Equal(heard, _heard);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void The_full_window_advert_shows_its_card_and_close_button_whole_in_any_window(int width, int height)
    {
        // The size is set before the advert is shown, so the card is laid out for this window from
        // the start.
        Screen.Set(width, height);
        Show(AdFormat.Rewarded);
        _w.Host.Step();
        var card = Overlay.Card.ScreenBounds;
        var window = new Rect(0, 0, width, height);
        Assert.True(card.XMin >= 0 && card.YMin >= 0 && card.XMax <= width && card.YMax <= height, $"the advert's card {card} leaves {window}");
        // Looks the button up by the name Close beside the card, so renaming or moving that object
        // breaks the test.
        var close = Overlay.Card.Transform.Parent!.Find("Close")!.GameObject.GetComponent<RectTransform>()!.ScreenBounds;
        Assert.False(close.Overlaps(card), $"the close button {close} lies on the card {card}");
        // a portrait window keeps the card at its size
        if (height > width) Assert.Equal(1f, Overlay.Card.Transform.LocalScale.X);
    }

    /// <summary>
    /// Two causes lead to the same event: r is loaded but the screen is taken, and the other unit
    /// was never loaded. Both are reported in the order of the calls, and the interstitial keeps
    /// the screen.
    /// </summary>
    [Fact]
    public void A_second_show_while_one_is_on_screen_fails_to_display()
    {
        Show(AdFormat.Interstitial);
        var failed = new List<string>();
        Sdks.Adverts.Events(AdFormat.Rewarded).DisplayFailed += (id, _, _) => failed.Add(id);
        Sdks.Adverts.Load(AdFormat.Rewarded, "r");
        _w.Host.RunUntil(() => Sdks.Adverts.IsReady(AdFormat.Rewarded, "r"), 120);
        Sdks.Adverts.Show(AdFormat.Rewarded, "r");
        Sdks.Adverts.Show(AdFormat.Rewarded, "never-loaded");
        _w.Host.Step();
        Assert.Equal(["r", "never-loaded"], failed);
        Assert.Equal(AdFormat.Interstitial, Overlay.ShowingFormat);
    }

    [Fact]
    public void The_mediation_debugger_lists_the_units_the_game_used_and_closes_with_escape()
    {
        var root = new Zembrook.Engine.GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        root.Configure(new MMPConfig(), new AdConfig { IsRewardedAdEnabled = true, RewardedAdIds = ["rv-1"], UserId = "user-9" });
        root.Initialize(null);
        _w.Host.RunUntil(() => root.AdManager!.IsRewardedAdReady, 300);
        root.AdManager!.ShowIntegrationDebugger();
        Assert.True(Overlay.IsDebuggerShowing);
        Assert.True(Input.Modal);
        Escape();
        Assert.False(Overlay.IsDebuggerShowing);
        Assert.False(Input.Modal);
        // Read after the debugger has closed, so the list of units does not depend on the panel
        // being open.
        Assert.Contains("REWARDED  rv-1  ready (SimNet", string.Join("\n", Sdks.Adverts.DescribeUnits()));
    }

    /// <summary>
    /// When the reward has been earned, quitting must deliver the callback exactly once with true.
    /// When only 30 frames have passed, quitting delivers no callback at all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_game_after_the_reward_is_earned_still_grants_it(bool earned)
    {
        var root = new Zembrook.Engine.GameObject("Services").AddComponent<Runtime.Services.KesmoLib>();
        root.Configure(new MMPConfig(), new AdConfig { IsRewardedAdEnabled = true, RewardedAdIds = ["rv-1"] });
        root.Initialize(null);
        _w.Host.RunUntil(() => root.AdManager!.IsRewardedAdReady, 300);
        var closed = new List<(bool Rewarded, int Seconds)>();
        root.AdManager!.ShowRewardedAd((rewarded, seconds) => closed.Add((rewarded, seconds)));
        _w.Host.RunUntil(() => Overlay.IsShowingFullScreen, 60, "the advert");
        if (earned) _w.Host.RunUntil(() => Overlay.CountdownText == "Reward earned", 60 * 60, "the reward");
        else _w.Host.RunFrames(30);
        // Even an earned reward is not reported while the advert is on screen, so the entry found
        // later can only come from the quit.
        Assert.Empty(closed);

        // the window closes while the advert is still on screen
        _w.Host.Runtime.Quit();
        if (earned)
        {
            // The seconds may differ by one either way from the reward time, because the total is
            // cut to whole seconds: with a five-second reward, 4 to 6 pass.
            var (rewarded, seconds) = Assert.Single(closed);
            Assert.True(rewarded);
            // the seconds watched, counted whole from the show
            Assert.InRange(seconds, (int)AdvertSdk.Simulation.RewardAfterSeconds - 1, (int)AdvertSdk.Simulation.RewardAfterSeconds + 1);
        }
        else Assert.Empty(closed);
    }
}
