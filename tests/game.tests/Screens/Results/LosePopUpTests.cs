/*
 * Checks the lose screen against a real gameplay controller: which offer it makes, what it says
 * about progress, and what extra time, revive and home do to the level. Most tests go through
 * Lose, which starts a level, sets its outcome by hand and waits for the popup. Rewarded adverts
 * are refused until a test sets the static AdManager.IsSkipRvAds, after which a press on an offer
 * resumes play at once. That flag and LosePopUp.TitleRandom are static, so they have to be put
 * back after use.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Tests.Play;

namespace Zembrook.Tests.Screens.Results;

/// <summary>The lose screen over a level of the play fixture: the popups and the advert policy next to the controller.</summary>
public sealed class LosePopUpTests : IDisposable
{
    private readonly PlayWorld _w = new();
    private readonly PopUpManager _popups;

    /// <summary>
    /// The play world exists already, as a field initialiser. The popup manager and the advert
    /// manager are added to it, and one step runs before a test uses them.
    /// </summary>
    public LosePopUpTests()
    {
        _popups = PopUpManager.Create();
        new GameObject("AdManager").AddComponent<AdManager>();
        _w.Host.Step();
    }

    public void Dispose()
    {
        // The flag is static and would otherwise make adverts pay in the next test, where a
        // refusal may be expected.
        AdManager.IsSkipRvAds = false;
        // These frames run while the world still exists; after its disposal there would be no host
        // to run them.
        _w.Host.RunFrames(3);
        _w.Dispose();
    }

    /// <summary>
    /// Ends a level with a chosen result and returns the popup once it is active. The map's total
    /// is 100, so collected reads as a percentage: 45 with a destroyPercent of 0.8 is 45 of the 80
    /// needed.
    /// </summary>
    private LosePopUp Lose(bool eaten, float collected = 0f, float destroyPercent = 0.5f)
    {
        var map = _w.Start(PlayWorld.Map(totalExp: 100, destroyPercent: destroyPercent));
        // Starting the map may already have put the controller in play; the game is started by
        // hand only if it has not.
        if (_w.Controller.CurrentState != GameState.Playing) _w.Controller.StartGame(map);
        _w.Controller.CollectedExp = collected;
        _w.Controller._playerWasEaten = eaten;
        _w.Controller.LoseGame();
        _w.Host.RunUntil(() => _popups.IsActive<LosePopUp>(), 60, "the lose screen");
        return _popups.GetPopUp<LosePopUp>()!;
    }

    /// <summary>
    /// The percentage is share over target: 0.45 / 0.8 = 0.5625 gives 56. Exactly one half (0.40 /
    /// 0.8) gives no message, 0.95 / 0.8 is capped at 100, and a target of zero leaves the share as
    /// it is, 51.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.8f, 56)]
    [InlineData(0.40f, 0.8f, null)]
    [InlineData(0.95f, 0.8f, 100)]
    [InlineData(0.50f, 1.0f, null)]
    [InlineData(0.51f, 0f, 51)]
    public void The_progress_message_shows_the_share_of_the_target_above_one_half(float share, float target, int? percent)
        => Assert.Equal(percent is { } p ? string.Format(LosePopUp.ProgressFormat, p) : null, LosePopUp.ProgressMessage(share, target));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Eaten_offers_only_the_revive_and_time_up_only_the_extra_time(bool eaten)
    {
        var popup = Lose(eaten);
        Assert.Equal(eaten, popup._revive!.GameObject.ActiveSelf);
        Assert.Equal(!eaten, popup._addMoreTime!.GameObject.ActiveSelf);
        Assert.Equal("Add 60s", popup._addTimeText!.Value);
        Assert.Contains(popup._titleText!.Value, LosePopUp.Titles);
        // the picked title keeps the ribbon's bold face
        Assert.Equal(Zembrook.Engine.Ui.FontStyle.Bold, popup._titleText.FontStyle);
    }

    /// <summary>
    /// With the default target of 50, these are 2 and 20 percent of the way, both well below one
    /// half.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    public void A_loss_far_from_the_target_never_tells_the_player_it_was_close(float collected)
    {
        var popup = Lose(eaten: false, collected);
        // every title the random pick can give, over the same result
        for (int seed = 0; seed < 20; seed++)
        {
            // Fixed seeds make the same picks on each run. OnShown is called again with the
            // popup's own data, so only the title changes and the level need not be lost twenty
            // times.
            LosePopUp.TitleRandom = new Random(seed);
            popup.OnShown(popup.Data);
            var said = popup._titleText!.Value + " " + popup._clearText!.Value;
            foreach (var word in new[] { "close", "almost", "nearly" })
                Assert.DoesNotContain(word, said, StringComparison.OrdinalIgnoreCase);
        }
        LosePopUp.TitleRandom = new Random();
    }

    [Fact]
    public void A_later_loss_below_half_way_clears_the_earlier_message()
    {
        var popup = Lose(false, collected: 45f, destroyPercent: 0.8f);
        Assert.Equal(string.Format(LosePopUp.ProgressFormat, 56), popup._clearText!.Value);
        // Lets the offer pay without an advert, so the click itself puts the level back into play
        // and it can be lost a second time.
        AdManager.IsSkipRvAds = true;
        popup._addMoreTime!.Click();
        Assert.Equal(GameState.Playing, _w.Controller.CurrentState);

        // 10 of the 80 needed is 12.5 percent, below one half. The same popup is shown again, so
        // its text must be emptied or the earlier 56 would remain.
        _w.Controller.CollectedExp = 10f;
        _w.Controller.LoseGame();
        _w.Host.RunUntil(() => _popups.IsActive<LosePopUp>(), 60, "the lose screen again");
        Assert.Equal("", popup._clearText.Value);
    }

    [Fact]
    public void Extra_time_continues_the_level_with_the_remote_seconds()
    {
        var popup = Lose(false);
        // Read after the loss, so the comparison covers only what the reward adds. The tolerance
        // is one decimal place.
        float before = _w.Controller.RemainingTime;
        AdManager.IsSkipRvAds = true;
        popup.OnAddMoreTimeClicked();
        Assert.False(_popups.IsActive<LosePopUp>());
        Assert.Equal(GameState.Playing, _w.Controller.CurrentState);
        Assert.Equal(before + RemoteConfigManager.RVExtraTime, _w.Controller.RemainingTime, 1);
    }

    [Fact]
    public void Revive_brings_the_hole_back_and_a_refused_advert_changes_nothing()
    {
        var popup = Lose(true);
        // No advert can pay yet, so this ends in the toast. The level stays lost and the button
        // stays usable for the second try.
        popup.OnReviveClicked();
        _w.Host.RunUntil(() => _popups.GetPopUp<ToastPopUp>() is { IsAnimating: true }, 30, "the no-advert toast");
        Assert.Equal(GameState.Lost, _w.Controller.CurrentState);
        Assert.True(popup._revive!.Interactable);

        AdManager.IsSkipRvAds = true;
        popup._revive.Click();
        Assert.Equal(GameState.Playing, _w.Controller.CurrentState);
        Assert.False(_w.Controller.WasPlayerEaten);
        Assert.False(_popups.IsActive<LosePopUp>());
    }

    [Fact]
    public void Repeated_rewards_of_one_resource_make_one_tile()
    {
        // Shown directly, without a lost level. The two coin entries add up to 25 on one tile,
        // placed where coin first appeared, ahead of gems.
        _popups.Show<LosePopUp>(new GameOverData { rewards = [new(ItemId.Coin, 20), new(ItemId.Gems, 1), new(ItemId.Coin, 5)] });
        _w.Host.RunUntil(() => _popups.IsActive<LosePopUp>(), 30, "the lose screen");
        _w.Host.Step();
        var screen = _popups.GetPopUp<LosePopUp>()!;
        var tiles = screen._rewardContainer!.Children.Select(c => c.GetComponent<RewardItemUI>()!).Where(t => t.IsAlive && t.GameObject.ActiveSelf).ToList();
        Assert.Equal(["x25", "x1"], tiles.Select(t => t.AmountText!.Value));
    }

    [Fact]
    public void Home_reports_the_level_end_once_however_often_it_is_tapped()
    {
        // The analytics side has to run before the loss, as the recorder is what the level_end
        // count is read from.
        _w.Foundation.StartServices();
        _w.Foundation.StartFacade();
        var popup = Lose(false);
        popup._homeButton!.Click();
        // Calls the handler itself, so the guard against a second report cannot rest on the button
        // being disabled.
        popup.OnHomeClicked();
        Assert.Single(_w.Foundation.Recorder.Events("level_end"));
        Assert.False(popup._homeButton.Interactable);
        // quitting on the way home is not a second end
        _w.Host.Runtime.Quit();
        Assert.Single(_w.Foundation.Recorder.Events("level_end"));
    }
}
