using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;
using Zembrook.Screens;

namespace Zembrook.Tests.Play.Boosters;

/// <summary>
/// A level with its HUD and booster bar: the play world's controller and hole, the popup manager, resources with
/// icons and the advert policy (rewarded adverts pay while <see cref="AdsPay"/> is set). The player's level is the
/// session level of the next start.
/// </summary>
internal sealed class BoosterWorld : IDisposable
{
    public PlayWorld Play { get; }
    public PopUpManager Popups { get; }
    public GameplayUI Hud { get; }
    public BoosterManager Bar { get; }

    public BoosterWorld(int playerLevel, IEnumerable<string>? orderedMapNames = null)
    {
        Play = new PlayWorld();
        Play.Foundation.StartServices();
        Play.Foundation.StartFacade();
        UserData.Instance.CurrentLevel = playerLevel;
        var levels = new GameObject("LevelController").AddComponent<LevelController>();
        levels._levelList = new LevelListSO { levels = (orderedMapNames ?? ["City_1"]).Select(n => new MapLevelEntry { mapName = n }).ToList() };
        new GameObject("ResourceManager").AddComponent<ResourceManager>();
        new GameObject("AdManager").AddComponent<AdManager>();
        var holder = new GameObject("GlobalResourceHolder").AddComponent<GlobalResourceHolder>();
        holder.Resources = ItemId.BoosterItems.Concat([ItemId.Gems, ItemId.Coin])
            .Select(id => new GlobalResourceHolder.ResourceConfig { ResourceId = id, Icon = Sprites.Get("star") }).ToList();
        Popups = PopUpManager.Create();
        Hud = GameplayUI.Create();
        Bar = BoosterManager.Create(Hud);
        Host.Step();
    }

    public HeadlessHost Host => Play.Host;
    public LogCapture Log => Play.Log;
    public GameplayController Controller => Play.Controller;
    public bool AdsPay { get => AdManager.IsSkipRvAds; set => AdManager.IsSkipRvAds = value; }

    /// <summary>Loads the map and starts play past the opening overlay.</summary>
    public void Start(MapDataSO? map = null)
    {
        Play.Start(map ?? PlayWorld.Map());
        Host.RunUntil(() => Popups.IsActive<FigureEightPopup>() || Controller.CurrentState != GameState.Waiting, 120, "the opening overlay");
        Popups.HideAll();
        Controller.BeginGameplay();
        Host.RunSeconds(PopUpBase.AnimationSeconds + 0.1);
        Play.Events.Clear();
    }

    public static int Stock(string id) => UserData.Instance.GetResourceItemAmount(id);

    public static void SetStock(string id, int amount)
    {
        UserData.Instance.ClearResourceCheat(id);
        if (amount > 0) UserData.Instance.AddResourceCheat(id, amount);
    }

    public BoosterFrame Frame(string id) => Bar.Frames[id];

    /// <summary>Taps a frame's button the way the player does and lets the frame's routine (and a popup load) run.</summary>
    public void Tap(string id)
    {
        Frame(id).Button!.OnClick.Invoke();
        Host.RunFrames(3);
    }

    public int Raised(GameEventKey key) => Play.Count(key);

    public void Dispose()
    {
        AdManager.IsSkipRvAds = false;
        Host.RunFrames(3);
        Play.Dispose();
    }
}
