using System.Collections;
using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// The ad-break timer: after a stretch of unpaused play the level is interrupted by the ad break (or a plain
/// interstitial when the scene has none), then the count starts again.
/// </summary>
public sealed partial class GameplayController
{
    /// <summary>The ad break's own countdown runs during play, so the wait before it is that much shorter.</summary>
    public const float AdBreakCountdownSeconds = 5f;

    /// <summary>The scene's ad break; without one a plain interstitial takes its place.</summary>
    public IAdBreak? AdBreakPopUp;

    internal float _interstitialAdElapsed;
    internal bool _isInterstitialAdPaused;
    private Coroutine? _interstitialAdRoutine;

    public float InterstitialAdElapsed => _interstitialAdElapsed;
    public bool IsInterstitialAdPaused => _isInterstitialAdPaused;
    public bool IsInterstitialAdTimerRunning => _interstitialAdRoutine is not null;
    private IAdBreak? AdBreak => AdBreakPopUp is { IsAlive: true } p ? p : null;

    private static int InterstitialStartLevel => LevelScreens.Current.InterstitialStartLevel;

    /// <summary>Whether this level gets ad breaks: the player is past the interstitial start and the map allows them.</summary>
    private bool AdBreaksApply(MapDataSO map) => CurrentSessionLevel >= InterstitialStartLevel && !map.isSkipAdBreak;

    public void StartInterstitialAdTimer()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[GameplayController] Starting interstitial ad timer. Elapsed={0}s Duration={1}s",
            _interstitialAdElapsed, _interstitialAdDuration));
        StopInterstitialAdTimer();
        _interstitialAdElapsed = 0f;
        _isInterstitialAdPaused = false;
        _interstitialAdRoutine = StartCoroutine(InterstitialAdRoutine());
    }

    public void StopInterstitialAdTimer()
    {
        if (_interstitialAdRoutine is not null) StopCoroutine(_interstitialAdRoutine);
        _interstitialAdRoutine = null;
    }

    public void PauseInterstitialAdTimer() => _isInterstitialAdPaused = true;
    public void ResumeInterstitialAdTimer() => _isInterstitialAdPaused = false;

    /// <summary>A continue after a loss: the next break is a full interval away again.</summary>
    private void RestartAdBreakWaitAfterContinue()
    {
        if (CurrentSessionLevel < InterstitialStartLevel) return;
        _interstitialAdElapsed = 0f;
        _isInterstitialAdPaused = false;
        LevelScreens.Current.ResetInterstitialTimer();
    }

    private IEnumerator InterstitialAdRoutine()
    {
        while (true)
        {
            if (SkipAdsForCurrentLevel)
            {
                _interstitialAdRoutine = null;
                yield break;
            }
            float interval = LevelScreens.Current.AdBreakInterval;
            float wait = MathF.Max(0f, interval - AdBreakCountdownSeconds);
            // scaled time: a pause (time scale 0) holds the count, and so does a break forced from the debug panel
            while (true)
            {
                if (!_isInterstitialAdPaused && !IsAdBreakOpen)
                {
                    if (_interstitialAdElapsed >= wait) break;
                    _interstitialAdElapsed += Time.DeltaTime;
                }
                yield return null;
            }

            bool closed = false;
            if (AdBreak is { } popup)
            {
                popup.Show(PauseGame, () => closed = true);
            }
            else
            {
                PauseGame();
                if (!LevelScreens.Current.ShowAdBreakInterstitial(() => closed = true)) closed = true;
            }
            while (!closed) yield return null;
            _interstitialAdElapsed = 0f;
            ResumeGame();
        }
    }

    /// <summary>Seconds of adverts watched during the level.</summary>
    public void AddInterstitialAdTime(float seconds) => _interstitialAdDuration += seconds;

    /// <summary>An ad break is on, from its countdown until it has handed the level back.</summary>
    public bool IsAdBreakOpen => AdBreak is { IsOpen: true };

    /// <summary>
    /// The debug panel's ad break, outside the timer. Ignored while a break is open: showing again would take the
    /// running break's end from whoever waits for it.
    /// </summary>
    public bool ForceShowAdBreak()
    {
        if (AdBreak is not { IsOpen: false } popup) return false;
        popup.Show(PauseGame, ResumeGame);
        return true;
    }
}
