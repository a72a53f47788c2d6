/*
 * Registers the game's scenes by name and creates the managers that outlive them. Register only
 * stores the builders; each runs when its scene is loaded, beginning with Bootstrap, which Program
 * loads right after registering. The Startup builder creates the persistent managers and then the
 * loading screen. Each manager is created only if none exists yet, so calling
 * CreatePersistentManagers again fills gaps and leaves existing managers and their settings alone.
 */
using Drapewise;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using Zembrook.Startup;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook;

/// <summary>The game's scenes, built by code: "Bootstrap" first, then "Startup", "Home" and "MainScene".</summary>
public static class GameScenes
{
    public const string Bootstrap = "Bootstrap";
    public const string Startup = "Startup";
    /// <summary>
    /// Home and MainScene reuse SceneController's constants, so a scene is registered under the
    /// very name the controller holds for it.
    /// </summary>
    public const string Home = SceneController.HomeScene;
    public const string MainScene = SceneController.GameplayScene;

    /// <summary>Loading times the "Startup" scene gives its controller.</summary>
    public static float MaxLoadingTime { get; set; } = 7f;
    /// <summary>
    /// Both times are read when the Startup scene is built, so a change made after that does not
    /// reach the loading screen already created.
    /// </summary>
    public static float NewPlayerMinLoadingTime { get; set; } = 2f;

    public static void Register()
    {
        SceneManager.Register(Bootstrap, BuildBootstrap);
        SceneManager.Register(Startup, BuildStartup);
        SceneManager.Register(Home, HomeScene.Build);
        SceneManager.Register(MainScene, MainSceneBuilder.Build);
    }

    private static void BuildBootstrap(Scene scene) => new GameObject("EmptyBootstrapLoader").AddComponent<EmptyBootstrapLoader>();

    private static void BuildStartup(Scene scene)
    {
        // The managers come first so that they exist by the time the loading screen is built.
        CreatePersistentManagers();
        LoadingScreen.Build(MaxLoadingTime, NewPlayerMinLoadingTime);
    }

    /// <summary>The managers that live from start-up to the end of the process, each on its own kept object.</summary>
    public static void CreatePersistentManagers()
    {
        SaveFailureNotice.Watch();
        if (ResourceManager.Instance is null) new GameObject("ResourceManager").AddComponent<ResourceManager>();
        if (GlobalResourceHolder.Instance is null)
            new GameObject("GlobalResourceHolder").AddComponent<GlobalResourceHolder>().Resources = ResourceCatalogue.Build();
        if (EventTrackingManager.Instance is null) new GameObject("EventTrackingManager").AddComponent<EventTrackingManager>();
        if (PopUpManager.Instance is null) PopUpManager.Create();
        // The transition manager shares the controller's object and is created under the same
        // check, so an existing SceneController skips this whole block. The controller needs both
        // the manager and the settings handed to it here, and the manager needs its curtain
        // template.
        if (SceneController.Instance is null)
        {
            var go = new GameObject("SceneController");
            var transitions = go.AddComponent<TransitionManager>();
            transitions.transitionTemplate = GameCurtain.CreateTemplate();
            var controller = go.AddComponent<SceneController>();
            controller._transitionManager = transitions;
            controller._transitionSettings = GameCurtain.CreateSettings();
        }
        if (AdManager.Instance is null) new GameObject("AdManager").AddComponent<AdManager>();
        // The cheat button is looked up by component type, where the managers around it are
        // checked through a static property.
        if (EngineObject.FindObjectOfType<Monetisation.Debug.CheatButton>() is null) Monetisation.Debug.CheatButton.Install();
        // The skin catalogue is filled in only on creation, so a repeated call does not fill the
        // same manager twice.
        if (SkinManager.Instance is null) SkinCatalogue.Fill(new GameObject("SkinManager").AddComponent<SkinManager>());
        if (SoundManager.Instance is null)
        {
            var sound = new GameObject("SoundManager").AddComponent<SoundManager>();
            // Both sound sets are built and handed over only for a new SoundManager.
            sound.Configure(GameSounds.BuildEffects(), GameSounds.BuildFallingSounds());
        }
        if (DealManager.Instance is null) new GameObject("DealManager").AddComponent<DealManager>();
        if (DailyRewardManager.Instance is null) new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>();
        if (LevelController.Instance is null) new GameObject("LevelController").AddComponent<LevelController>();
        if (RedDotController.Instance is null) new GameObject("RedDotController").AddComponent<RedDotController>();
        if (GameManager.Instance is null) new GameObject("GameManager").AddComponent<GameManager>();
        // One check covers both components on this object: the version info is added and loaded
        // from the current service settings only when KesmoLib itself is created.
        if (!MonoSingleton<KesmoLib>.HasInstance)
        {
            var services = new GameObject("KesmoLib");
            services.AddComponent<KesmoLib>();
            services.AddComponent<GameVersionInfo>().LoadFromSettings(ServicesSettings.Current);
        }
    }
}
