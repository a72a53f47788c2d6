using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Screens;

/// <summary>
/// The meta screens' managers on a headless runtime: popups, the advert policy, resources with their icons and a
/// skin catalogue of three advert skins ("Default" first). Rewarded adverts succeed while <see cref="AdsPay"/> is set.
/// </summary>
public sealed class ScreensWorld : IDisposable
{
    private readonly FoundationWorld _world;

    /// <param name="dataDirectory">The user data folder; by default a fresh temporary one.</param>
    public ScreensWorld(string? dataDirectory = null)
    {
        _world = new FoundationWorld(dataDirectory: dataDirectory);
        _world.StartServices();
        _world.StartFacade();
        Popups = PopUpManager.Create();
        Ads = new GameObject("AdManager").AddComponent<AdManager>();
        Resources = new GameObject("ResourceManager").AddComponent<ResourceManager>();
        var holder = new GameObject("GlobalResourceHolder").AddComponent<GlobalResourceHolder>();
        holder.Resources =
        [
            new() { ResourceId = ItemId.Coin, Icon = Sprites.Get("coin") },
            new() { ResourceId = ItemId.Gems, Icon = Sprites.Get("gem") },
        ];
        Skins = new GameObject("SkinManager").AddComponent<SkinManager>();
        Skins.AdSkins = new[] { "Default", "Lava", "Ocean" }.Select(name => new HoleSkinSO { Name = name, Icon = Sprites.Get("circle") }).ToArray();
        Skins.Initialize();
        Host.Step();
    }

    public HeadlessHost Host => _world.Host;
    public FoundationWorld Foundation => _world;
    public LogCapture Log => _world.Log;
    public PopUpManager Popups { get; }
    public AdManager Ads { get; }
    public ResourceManager Resources { get; }
    public SkinManager Skins { get; }

    public bool AdsPay { get => AdManager.IsSkipRvAds; set => AdManager.IsSkipRvAds = value; }

    public IEnumerable<RecordingAnalytics.Call> Events(string name) => _world.Recorder.Events(name);

    public T Show<T>(object? data) where T : PopUpBase
    {
        var task = Popups.ShowAsync<T>(data);
        Host.RunUntil(() => task.IsCompleted, 30, typeof(T).Name);
        return task.Result ?? throw new InvalidOperationException(typeof(T).Name + " did not load");
    }

    public void Settle() => Host.RunSeconds(PopUpBase.AnimationSeconds + 0.1);

    public void Dispose()
    {
        AdManager.IsSkipRvAds = false;
        // popups asked for without waiting (the advert policy's toast) finish loading before the runtime goes
        Host.RunFrames(3);
        _world.Dispose();
    }
}
