using System.Runtime.CompilerServices;
using Drapewise;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Startup;

namespace Zembrook;

/// <summary>The engine's earliest start-up hooks, run once per launch before any scene loads.</summary>
public static class StartupHooks
{
    /// <summary>
    /// The level is handed the screens above it as soon as the game's code loads, so every level (the game's, a
    /// test's, a benchmark's) opens the same popups.
    /// </summary>
    [ModuleInitializer]
    internal static void HandTheLevelItsScreens() => LevelScreens.Use(new Screens.InLevelScreens());

    /// <summary>Drops the statics a previous run (or test) may have left: the cached save and the remote configuration.</summary>
    public static void ResetStatics()
    {
        UserData.ResetStaticInstance();
        RemoteConfigManager.ResetStatic();
        Transition.ResetStatic();
        LoadingController.ResetStatic();
        Monetisation.ISAdQualityManager.ResetStatic();
        Monetisation.AdManager.IsSkipRvAds = false;
        Monetisation.Debug.CheatButton.ResetStatic();
        Zembrook.Screens.PopUpManager.ResetStatic();
        ProfileConfig.ResetStatic();
        Zembrook.Screens.RedDotCenter.ResetStatic();
        ClaimClock.ResetStatic();
    }

    /// <summary>Decides the device tier and copies it into the flag jobs read.</summary>
    public static void BeforeFirstScene()
    {
        PerformanceProfile.EagerDetectOnLaunch();
        HolePerfTier.InitOnLaunch();
        WickerBiddingIntegration.BindTrackEvent();
    }

    public static void RunAll()
    {
        ResetStatics();
        BeforeFirstScene();
    }
}
