using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// What the level asks of the screens and the adverts above it. The level says what happened (loaded, ended, a
/// warning, a booster wanted) and the screens choose the popup; where none can be shown the level's own fallback runs.
/// </summary>
public interface ILevelScreens
{
    /// <summary>The level's HUD is being built: the popups it may open get ready.</summary>
    void PrepareForLevel();

    /// <summary>Every popup closed, then the opening overlay that waits for the first touch; <paramref name="noIntro"/> when there is none.</summary>
    void ShowIntro(Action noIntro);

    /// <summary>The result screen of the ended level (won or lost by <see cref="GameOverData.isWin"/>); <paramref name="noScreen"/> when it cannot be shown.</summary>
    void ShowResult(GameOverData data, Action noScreen);

    /// <summary>The end object is open to be eaten.</summary>
    void ShowEndObjectOpened();

    /// <summary>A short notice over play.</summary>
    void ShowToast(string text);

    void ShowSettings();

    /// <summary>The offer to buy a booster that is out of stock; false when no offer could open.</summary>
    Task<bool> OfferBoosterAsync(BoosterOffer offer);

    /// <summary>A won level starts the streak's target, inside the win's one save.</summary>
    void StartStreakTarget();

    /// <summary>The level's ad break, built with the scene; null when there is none.</summary>
    IAdBreak? CreateAdBreak();

    /// <summary>The level from which ad breaks interrupt play.</summary>
    int InterstitialStartLevel { get; }

    /// <summary>Seconds of play between ad breaks.</summary>
    float AdBreakInterval { get; }

    /// <summary>The interstitials' own wait starts again (a continue after a loss).</summary>
    void ResetInterstitialTimer();

    /// <summary>A plain interstitial in place of the ad break; false when there are no adverts (<paramref name="closed"/> does not run).</summary>
    bool ShowAdBreakInterstitial(Action closed);

    /// <summary>The banner under play, from the level that has one.</summary>
    void ShowBanner(int level);
}

/// <summary>The ad break that interrupts play now and then, and the rewards it gave during the level.</summary>
public interface IAdBreak
{
    bool IsAlive { get; }

    /// <summary>From its countdown until it has handed the level back.</summary>
    bool IsOpen { get; }

    bool IsShowing { get; }

    /// <summary>Opens it: <paramref name="pause"/> once its countdown is over, <paramref name="done"/> when it hands the level back.</summary>
    void Show(Action? pause, Action? done);

    void HideWithScaleDown(float duration, bool invokeCompletion = false);

    List<LevelReward> GetSessionRewards();

    void ClearSessionRewards();
}

/// <summary>A booster offered for a price while its stock is empty.</summary>
public sealed class BoosterOffer
{
    public string BoosterId { get; set; } = "";
    public int Price { get; set; }
    public string CurrencyId { get; set; } = "";
    public Action? OnPurchased { get; set; }
    public Action? OnClosed { get; set; }
}

/// <summary>
/// The seam between the level and the screens above it: start-up hands in the screens, so the level never names
/// them. Until then (and in a bare world) the level runs as with no popups and no adverts.
/// </summary>
public static class LevelScreens
{
    public static ILevelScreens Current { get; private set; } = new None();

    public static void Use(ILevelScreens screens) => Current = screens;

    private sealed class None : ILevelScreens
    {
        public void PrepareForLevel() { }
        public void ShowIntro(Action noIntro) => noIntro();
        public void ShowResult(GameOverData data, Action noScreen) => noScreen();
        public void ShowEndObjectOpened() { }
        public void ShowToast(string text) { }
        public void ShowSettings() { }
        public Task<bool> OfferBoosterAsync(BoosterOffer offer) => Task.FromResult(false);
        public void StartStreakTarget() { }
        public IAdBreak? CreateAdBreak() => null;
        public int InterstitialStartLevel => RemoteConfigManager.InterstitialStartLevel;
        public float AdBreakInterval => RemoteConfigManager.AdBreakInterval;
        public void ResetInterstitialTimer() { }
        public bool ShowAdBreakInterstitial(Action closed) => false;
        public void ShowBanner(int level) { }
    }
}
