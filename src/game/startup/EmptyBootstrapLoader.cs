using System.Collections;
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Startup;

/// <summary>The first scene's only job: fix the frame rate, let one frame render, hide the splash, load "Startup".</summary>
public sealed class EmptyBootstrapLoader : Behaviour
{
    private static bool _nativeSplashHideRequested;
    internal string _startupSceneName = "Startup";

    /// <summary>What hides the native splash overlay; the desktop has none, so by default nothing happens.</summary>
    public static Action? NativeSplashHide { get; set; }

    public static bool NativeSplashHideRequested => _nativeSplashHideRequested;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        Application.TargetFrameRate = 60;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[EmptyBootstrap] start realtime={0:F2}", Time.RealtimeSinceStartup));
        yield return new WaitForEndOfFrame();
        HideNativeSplash();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[EmptyBootstrap] native splash hide requested realtime={0:F2}", Time.RealtimeSinceStartup));
        yield return SceneManager.LoadSceneAsync(_startupSceneName);
    }

    /// <summary>Asks the splash overlay to hide, once per process; a failed request may be made again.</summary>
    public static void HideNativeSplash()
    {
        if (_nativeSplashHideRequested) return;
        _nativeSplashHideRequested = true;
        try { NativeSplashHide?.Invoke(); }
        catch (Exception ex)
        {
            _nativeSplashHideRequested = false;
            Log.Warning("[EmptyBootstrap] native splash hide failed: " + ex.Message);
        }
    }

    /// <summary>Tests start each process anew.</summary>
    public static void ResetStatic()
    {
        _nativeSplashHideRequested = false;
        NativeSplashHide = null;
    }
}
