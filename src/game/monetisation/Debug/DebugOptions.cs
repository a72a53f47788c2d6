/*
 * Connects debug-panel entries to the running game. Actions look up the singleton they need at the
 * moment of the press, and when it is absent they log through Missing, do nothing, or show
 * fallback text, so the panel can be used outside a level. SetLevel applies the number chosen
 * earlier in SetLevelTarget. Read-only entries such as the level time and app-open status are
 * computed on each read and raise no change event, whereas the spin count and the identifiers
 * announce theirs through Changed.
 */
using System.ComponentModel;
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Screens;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Monetisation.Debug;

/// <summary>
/// The cheats and diagnostics the debug panel lists: levels, adverts, skins, daily rewards, time, review, boosters
/// and the backend's device identifiers. The push token and the installation id are shown and copied, never logged.
/// </summary>
public sealed partial class DebugOptions : INotifyPropertyChanged
{
    private int _setLevelTarget = 1;
    /// <summary>
    /// This and the installation id stay null until a fetch succeeds; the display properties and
    /// Copy rely on null meaning "not fetched yet".
    /// </summary>
    private string? _fcmToken;
    private string? _firebaseInstallationId;

    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>
    /// The name must be that of the public property, not of the field behind it, or a listener
    /// cannot match it; callers pass nameof for that reason. Without subscribers the call does
    /// nothing.
    /// </summary>
    private void Changed(string name) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));

    private static void Cheat(string line) => Log.Info("[Cheat] " + line);
    private static void Missing(string what) => Log.Warning("[Cheat] " + what + " not available.");

    [Option] public void ShowAdDebug() => (KesmoLib.HasInstance ? KesmoLib.Instance?.AdManager : null)?.ShowIntegrationDebugger();

    [Option] public void ShowGraphicAPI() => Log.Info("<color=cyan><b>[Graphics API]:</b></color> " + EngineRuntime.Current.Application.GraphicsDeviceName);

    [Option]
    public void ForceGC()
    {
        // WaitForPendingFinalizers blocks the calling thread until the finalizers queued by the
        // collection have run, so a visible hitch is to be expected.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Resources.ClearCache();
    }

    [Option]
    public void ShowFPSText()
    {
        // Inactive objects are included because a counter that is switched off, the very case this
        // option serves, would otherwise not be found.
        if (EngineObject.FindObjectOfType<FPSCounter>(includeInactive: true) is { } fps) fps.GameObject.SetActive(true);
    }

    /// <summary>
    /// The setter clamps as well as the attribute, so the bounds also hold for values assigned from
    /// code: 0 becomes 1 and 1500 becomes 999.
    /// </summary>
    [Option, OptionRange(1, 999)]
    public int SetLevelTarget { get => _setLevelTarget; set => _setLevelTarget = Math.Clamp(value, 1, 999); }

    [Option]
    public void SetLevel()
    {
        var user = UserData.Instance;
        user.CurrentLevel = _setLevelTarget;
        Cheat(string.Format(CultureInfo.InvariantCulture, "Level set to {0}", _setLevelTarget));
        // The level is already stored at this point. The home screen is rebuilt only if it exists,
        // is alive and is switched on; otherwise the new level is left for its next set-up.
        if (PopUpManager.Instance?.GetPopUp<HomePopUp>() is { IsAlive: true } home && home.GameObject.ActiveSelf)
        {
            home.Initialize();
            Cheat("HomePopUp refreshed.");
        }
    }

    [Option]
    public void LevelUpHole()
    {
        if (GameplayController.Instance?.PlayerHole is not { } hole) { Missing("PlayerHole"); return; }
        // Read before the cheat, since CheatLevelUp acts on the same hole and the log line needs
        // both the old and the new level.
        var before = hole.currentLevel;
        hole.CheatLevelUp();
        Cheat(string.Format(CultureInfo.InvariantCulture, "Hole level up: {0} -> {1}", before, hole.currentLevel));
    }

    [Option]
    public void ForceWin()
    {
        if (GameplayController.Instance is not { } gc) { Missing("GameplayController"); return; }
        gc.WinGame();
        Cheat("Force win triggered.");
    }

    [Option]
    public void ForceLose()
    {
        if (GameplayController.Instance is not { } gc) { Missing("GameplayController"); return; }
        gc.LoseGame();
        Cheat("Force lose triggered.");
    }

    [Option]
    public void ResetSkipItUnlock()
    {
        // The flag and the stock are cleared before the home screen redraws its SkipIt part, so
        // that it draws from the reset state. The search includes an inactive home screen.
        Prefs.SetInt("is_skipits_unlocked", 0);
        Prefs.Save();
        UserData.Instance.ClearResourceCheat(ItemId.Skipit);
        EngineObject.FindObjectOfType<HomePopUp>(includeInactive: true)?.RefreshSkipitUI();
        Cheat("SkipIt unlock reset. The player can unlock it again.");
    }

    [Option(displayName: "Level Time (seconds)")]
    public float LevelTimePlayedSeconds => GameplayController.Instance?.TimePlayed ?? 0f;

    [Option(displayName: "Level Time (mm:ss)")]
    public string LevelTimePlayedFormatted => GameplayController.Instance is { } gc ? FormatTime(gc.TimePlayed) : "--:--";

    /// <summary>Whole minutes, seconds and tenths: 75.36 s is "01:15.3".</summary>
    public static string FormatTime(float seconds)
    {
        // Works in whole tenths so that rounding cannot carry between fields. The added 0.001
        // absorbs float error: a product of 152.9996 counts as 153 and prints "00:15.3", not
        // "00:15.2". Minutes do not roll over into hours, so 3661 s gives 36610 tenths and prints
        // "61:01.0".
        var tenths = (int)MathF.Floor(seconds * 10f + 1e-3f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }

    [Option("Debug", "Show Full Log")]
    public void ShowFullLog()
    {
        // Set before the Cheat call, whose own line is logged at Info level and would be dropped
        // under a stricter threshold.
        Log.Enabled = true;
        Log.Threshold = LogLevel.Info;
        Cheat("Logger now shows the full log.");
    }

    // ---- adverts ------------------------------------------------------------------------------------

    [Option("Ads")]
    public bool SkipRewardedAds
    {
        get => AdManager.IsSkipRvAds;
        set
        {
            AdManager.IsSkipRvAds = value;
            Cheat("Skip rewarded ads: " + (value ? "True" : "False"));
        }
    }

    [Option("Ads")]
    public void ResetFirstInterAdShown()
    {
        Prefs.DeleteKey(AdManager.HasShownFirstInterAdKey);
        Prefs.Save();
        Cheat("Reset HasShownFirstInterAd");
    }

    public const string AdBreakSpinCountKey = "AdBreakPopUp_SpinCount";

    [Option("Ads")] public int AdBreakSpinCount => Prefs.GetInt(AdBreakSpinCountKey, 0);

    [Option("Ads")]
    public void ResetAdBreakSpinCount()
    {
        // The property reads Prefs on each access, so the old count has to be taken before the key
        // is deleted; afterwards it would read 0.
        var was = AdBreakSpinCount;
        Prefs.DeleteKey(AdBreakSpinCountKey);
        Prefs.Save();
        Cheat(string.Format(CultureInfo.InvariantCulture, "Ad break spin count reset (was {0}). Next spin will use the first guaranteed reward.", was));
        // The property has no setter to announce a change, so the event is raised by hand once the
        // key is gone.
        Changed(nameof(AdBreakSpinCount));
    }

    [Option("Ads")]
    public void ForceShowAdBreak()
    {
        if (Play.GameplayController.Instance is not { } gc)
        {
            Log.Warning("[Cheat] GameplayController not available.");
            return;
        }
        // Tested here so that the log says the request was ignored instead of reporting a break
        // that did not start.
        if (gc.IsAdBreakOpen) { Cheat("An ad break is already showing; the forced one is ignored."); return; }
        gc.ForceShowAdBreak();
        Cheat("Force show ad break triggered.");
    }

    [Option("App Open Ad", "Force Show AOA (ignore gate)")]
    public void ForceShowAppOpenAd()
    {
        if (AdManager.Instance is not { } ads) { Missing("AdManager"); return; }
        ads.ForceShowAppOpenAd();
    }

    [Option("App Open Ad", "Log AOA Status")]
    public void LogAppOpenStatus()
    {
        if (AdManager.Instance is not { } ads) { Missing("AdManager"); return; }
        Log.Info("[AOA] STATUS | " + ads.GetAppOpenStatus());
    }

    [Option("App Open Ad", "AOA Status")]
    public string AppOpenStatus => AdManager.Instance?.GetAppOpenStatus() ?? "(AdManager not ready)";
}
