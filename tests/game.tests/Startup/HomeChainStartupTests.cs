/*
 * Sends a saved player from Home into a level at different points of the chain of Home pop-ups,
 * then checks that none of them opens over the level. The chain is the daily reward, the skipit
 * offer and the rating request. Each case advances it to a chosen stage before loading gameplay.
 */
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Startup;

/// <summary>Play pressed straight after Home loaded, through the game's own start-up: the home chain stays at home.</summary>
public sealed class HomeChainStartupTests : IDisposable
{
    private readonly StartupWorld _w = new();

    public void Dispose() => _w.Dispose();

    public enum PlayPressed { AsHomeLoads, OnTheDailyReward, OnTheSkipitOffer }

    [Theory]
    [InlineData(12, PlayPressed.AsHomeLoads)]
    [InlineData(12, PlayPressed.OnTheDailyReward)]
    [InlineData(12, PlayPressed.OnTheSkipitOffer)]
    [InlineData(10, PlayPressed.AsHomeLoads)]
    public void None_of_the_home_chain_opens_inside_a_level_started_from_home(int level, PlayPressed when)
    {
        _w.SaveLevel(level);
        PopUpManager.PendingRatingRequest = true;
        _w.Launch();
        _w.Host.RunUntil(() => _w.Loading is null && _w.ActiveScene == GameScenes.Home, 1500, "home");
        var popups = PopUpManager.Instance!;
        // Both later stages pass through the daily reward, because the skipit offer appears only
        // after that pop-up is hidden.
        if (when != PlayPressed.AsHomeLoads) _w.Host.RunUntil(() => popups.IsActive<DailyLoginPopUp>(), 120, "the daily reward");
        if (when == PlayPressed.OnTheSkipitOffer)
        {
            popups.Hide<DailyLoginPopUp>();
            _w.Host.RunUntil(() => popups.IsActive<SkipitPopUp>(), 120, "the skipit offer");
        }

        SceneController.Instance!.LoadToGameplay();
        _w.Host.RunUntil(() => GameplayController.Instance is { CurrentState: GameState.Waiting or GameState.Playing }, 60 * 30, "the level");
        // Gives a step of the chain that is still waiting three seconds to show itself. Checking
        // at once could miss a late pop-up.
        _w.Host.RunSeconds(3);
        Assert.Equal(GameScenes.MainScene, _w.ActiveScene);
        Assert.False(popups.IsActive<DailyLoginPopUp>(), "the daily reward in the level");
        Assert.False(popups.IsActive<SkipitPopUp>(), "the skipit offer in the level");
        Assert.False(popups.IsActive<RatingRequestPopUp>(), "the rating request in the level");
    }
}
