using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Screens.Home;

/// <summary>
/// The "Home" scene on a headless runtime, with the game's persistent managers and the services library started,
/// for a player saved at the chosen level. Frames are 1/60 s on the manual clock.
/// </summary>
public sealed class HomeWorld : IDisposable
{
    private readonly FoundationWorld _world = new();

    public HomeWorld(int level = 4, Action? beforeHome = null)
    {
        RedDotCenter.ResetStatic();
        PopUpManager.ResetStatic();
        PopUpManager.PendingRatingRequest = false;
        UserData.Instance.SecuredData.CurrentLevel = level;
        UserData.Instance.Save();
        _world.StartServices();
        _world.StartFacade();
        GameScenes.CreatePersistentManagers();
        GameScenes.Register();
        beforeHome?.Invoke();
        Host.Runtime.Scenes.LoadImmediately(GameScenes.Home);
        Host.RunFrames(3);
    }

    public HeadlessHost Host => _world.Host;
    public FoundationWorld Foundation => _world;
    public LogCapture Log => _world.Log;

    public Navigator Navigator => EngineObject.FindObjectOfType<Navigator>()!;
    public HomePopUp Home => EngineObject.FindObjectOfType<HomePopUp>(includeInactive: true)!;
    public PopUpManager Popups => PopUpManager.Instance!;

    public int EventCount(string name) => _world.Recorder.Events(name).Count();

    /// <summary>Runs until the popup of that type is loaded and open (its show may await a load).</summary>
    public T WaitOpen<T>() where T : PopUpBase
    {
        Host.RunUntil(() => Popups.IsActive<T>(), 60, typeof(T).Name + " open");
        return Popups.GetPopUp<T>()!;
    }

    /// <summary>Lets show and hide animations finish.</summary>
    public void Settle() => Host.RunSeconds(PopUpBase.AnimationSeconds + 0.15);

    public string? LastToast() => Popups.GetPopUp<ToastPopUp>() is { MessageText: { } text, IsAnimating: true } ? text.Value : null;

    public void Dispose()
    {
        RedDotCenter.ResetStatic();
        PopUpManager.ResetStatic();
        PopUpManager.PendingRatingRequest = false;
        _world.Dispose();
    }
}
