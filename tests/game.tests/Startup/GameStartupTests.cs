/*
 * Launches the game as a new player and checks two results: which managers the start-up leaves
 * alive, and whether a first level played to its win reaches the saved balance. The second test
 * steers the hole with an autopilot and picks up the result from the game-won event. It then
 * reloads the user data to compare what was stored with what the event reported.
 */
using System.Numerics;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Startup;
using Zembrook.Tests.Play;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Tests.Startup;

/// <summary>What the game's own start-up leaves running, and a first level played through it.</summary>
public sealed class GameStartupTests : IDisposable
{
    private readonly StartupWorld _w = new();

    public void Dispose()
    {
        _w.Dispose();
        ContentAssets.ReleaseAll();
    }

    /// <summary>
    /// A method and not a stored list, so each call reads the current instances, once in the
    /// Startup scene and again inside the level.
    /// </summary>
    private static Behaviour?[] PersistentManagers() =>
    [
        ResourceManager.Instance, GlobalResourceHolder.Instance, EventTrackingManager.Instance, PopUpManager.Instance,
        SceneController.Instance, AdManager.Instance, SkinManager.Instance, SoundManager.Instance, DealManager.Instance,
        DailyRewardManager.Instance, LevelController.Instance, GameManager.Instance, MonoSingleton<KesmoLib>.Instance,
    ];

    [Fact]
    public void Every_persistent_manager_exists_after_startup_and_survives_into_the_level()
    {
        _w.Launch();
        _w.Host.RunUntil(() => _w.ActiveScene == GameScenes.Startup, 30, "Startup scene");
        Assert.All(PersistentManagers(), m => Assert.True(m is { IsAlive: true }));

        _w.Host.RunUntil(() => _w.Loading is null && _w.ActiveScene == GameScenes.MainScene, 900, "in the level");
        // Objects kept across scene loads belong to the engine's DontDestroyOnLoad scene, so the
        // scene name shows that a manager will survive and was not merely created again.
        Assert.All(PersistentManagers(), m => Assert.Equal("DontDestroyOnLoad", m!.GameObject.Scene!.Name));
        var holder = GlobalResourceHolder.Instance!;
        foreach (var id in ItemId.CurrencyItems.Concat(ItemId.BoosterItems))
            Assert.NotNull(holder.GetResourceSprite(id));
        foreach (var id in ItemId.BoosterItems)
            Assert.NotEqual("", holder.GetResourceDescription(id));
    }

    [Fact]
    public void A_first_level_won_through_startup_puts_its_reward_in_the_saved_balance()
    {
        GameOverData? won = null;
        // Registered before Launch so the win cannot be missed. The dispatcher is static, so the
        // finally block removes the listener even when a check fails.
        EventDispatch.AddListener(this, result => won = result, GameEvents.GameWon);
        try
        {
            _w.Launch();
            _w.Host.RunUntil(() => GameplayController.Instance is { CurrentState: GameState.Waiting or GameState.Playing }
                && _w.Loading is null, 1200, "the first level");
            var gc = GameplayController.Instance!;
            var popups = PopUpManager.Instance!;
            _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing || popups.IsActive<FigureEightPopup>(), 120, "the opening overlay");
            popups.GetPopUp<FigureEightPopup>()?.Hide();
            _w.Host.RunUntil(() => gc.CurrentState == GameState.Playing, 120, "play started");
            // the level starts from the saved balances: a new player's starting coins
            Assert.Equal(RemoteConfigManager.InitialCoin, gc.InitialCoin);
            Assert.True(gc.InitialCoin > 0);

            var hole = EngineObject.FindObjectOfType<MainHoleController>()!;
            var pilot = new Autopilot(Autopilot.Spiral(Vector3.Zero, 22f, 3f));
            // The condition also does the steering: each time it is evaluated the pilot moves the
            // hole, until the state leaves Playing or the limit runs out. A loss ends the wait
            // too, so the check for Won follows separately.
            _w.Host.RunUntil(() =>
            {
                pilot.Steer(hole, Camera.Main);
                return gc.CurrentState != GameState.Playing;
            }, 60 * 120, "the level ended");
            pilot.Release();
            Assert.Equal(GameState.Won, gc.CurrentState);
            _w.Host.RunFrames(5);

            // The rewards may hold more than one coin entry, so they are summed. The total must be
            // above zero, or the balance check below would pass with nothing added.
            var coins = won!.rewards!.Where(r => r.resourceId == ItemId.Coin).Sum(r => r.amount);
            Assert.True(coins > 0, "the first level rewards coins");
            // Drops the copy in memory, so the balance that follows comes from the save.
            UserData.ResetStaticInstance();
            Assert.Equal(gc.InitialCoin + coins, UserData.Instance.GetResourceItemAmount(ItemId.Coin));
        }
        finally
        {
            EventDispatch.RemoveAllListener(this);
        }
    }
}
