using System.Collections;
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;

namespace Vexlar.KesmoLib.Runtime.Startup;

/// <summary>A value bar (0..1) the loading screen fills.</summary>
public interface ILoadingBar
{
    float Value { get; set; }
}

/// <summary>A text label the loading screen writes.</summary>
public interface ILoadingText
{
    string Text { get; set; }
}

/// <summary>What can be faded (a canvas group's alpha).</summary>
public interface IFadeTarget
{
    float Alpha { get; set; }
}

/// <summary>
/// Base of a game's loading-scene controller: splash screen, loading screen, asynchronous load of the next scene
/// with activation held, a time-based progress bar and the library's start.
/// </summary>
public class BaseLoadingController : Behaviour
{
    // the game that builds its loading screen sets these, and reads the two statics, under the names the library
    // gives them; another assembly has to see them, so they stay public
#pragma warning disable IDE1006
    public GameObject? _splashScreen;
    public GameObject? _loadingScreen;
    public float _maxLoadingTime = 7f;
    public ILoadingBar? _loadingBar;
    public ILoadingText? _versionText;

    public static float _loadingTime;
    public static bool _loadingDone;
#pragma warning restore IDE1006

    /// <summary>Fades the splash screen out (its canvas group).</summary>
    public IFadeTarget? SplashFade;

    public const float SplashHoldSeconds = 2.5f;
    public const float SplashFadeSeconds = 1f;

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        StartSplashScreen();
    }

    public virtual void UpdateLoadingBarProgress(float loadingTime)
    {
        if (_loadingBar is null) return;
        var max = _maxLoadingTime > 0 ? _maxLoadingTime : 1f;
        _loadingBar.Value = Math.Min(loadingTime, max) / max;
    }

    public virtual void StartSplashScreen()
    {
        _loadingScreen?.SetActive(false);
        _splashScreen?.SetActive(true);
        StartCoroutine(SplashThenLoading());
    }

    private IEnumerator SplashThenLoading()
    {
        yield return new WaitForSecondsRealtime(SplashHoldSeconds);
        var start = SplashFade?.Alpha ?? 1f;
        for (float t = 0; t < SplashFadeSeconds;)
        {
            t += Time.DeltaTime;
            if (SplashFade is not null) SplashFade.Alpha = start * (1f - Math.Clamp(t / SplashFadeSeconds, 0f, 1f));
            yield return null;
        }
        _splashScreen?.SetActive(false);
        _loadingScreen?.SetActive(true);
        StartCoroutine(StartLoadingScreen());
    }

    /// <summary>The base's loading routine; a game's controller replaces it.</summary>
    public virtual IEnumerator StartLoadingScreen()
    {
        var load = SceneManager.LoadSceneAsync(1);
        load.AllowSceneActivation = false;
        var step = 0;
        while (true)
        {
            if (_loadingDone)
            {
                load.AllowSceneActivation = true;
                yield break;
            }
            _loadingTime += Time.DeltaTime;
            switch (step)
            {
                case 0:
                case 1:
                case 2:
                    step++;
                    break;
                case 3:
                    if (_versionText is not null) _versionText.Text = "Version: " + GameVersionInfo.BUILD_VERSION;
                    step++;
                    break;
                case 4:
                    MonoSingleton<Services.KesmoLib>.Instance?.Initialize(null);
                    step++;
                    break;
                default:
                    if (_loadingTime >= _maxLoadingTime)
                    {
                        _loadingTime = _maxLoadingTime;
                        _loadingDone = true;
                    }
                    break;
            }
            UpdateLoadingBarProgress(_loadingTime);
            yield return new WaitForEndOfFrame();
        }
    }
}
