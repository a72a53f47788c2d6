/*
 * Carries a level's requests for screens and adverts to the popup manager and the advert manager,
 * either of which may be absent. PrepareForLevel comes first, since it registers the intro and
 * end-object templates that later calls look up in PopupCatalogue. The intro and the result take a
 * fallback action, which ShowOr runs when the popup fails to appear, so the level is not left
 * waiting.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Monetisation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>The screens and adverts the level asks for: each opens through the live popups' manager or advert manager.</summary>
public sealed class InLevelScreens : ILevelScreens
{
    public void PrepareForLevel() => InLevelPopups.Register();

    public void ShowIntro(Action noIntro)
    {
        if (PopUpManager.Instance is not { } popups)
        {
            noIntro();
            return;
        }
        popups.HideAll();
        // without the overlay nobody could dismiss it: play starts at once
        if (!PopupCatalogue.Contains(nameof(FigureEightPopup))) noIntro();
        else _ = ShowOr<FigureEightPopup>(popups, null, noIntro);
    }

    public void ShowResult(GameOverData data, Action noScreen)
    {
        if (data.isWin) ShowResult<WinPopUp>(data, noScreen);
        else ShowResult<LosePopUp>(data, noScreen);
    }

    /// <summary>
    /// The catalogue is keyed by the plain type name, so an unregistered screen goes straight to
    /// the fallback.
    /// </summary>
    private static void ShowResult<T>(GameOverData data, Action noScreen) where T : PopUpBase
    {
        if (PopUpManager.Instance is { } popups && PopupCatalogue.Contains(typeof(T).Name)) _ = ShowOr<T>(popups, data, noScreen);
        else noScreen();
    }

    /// <summary>
    /// A null result and an exception end alike: screen stays null and notShown runs once.
    /// </summary>
    private static async Task ShowOr<T>(PopUpManager popups, object? data, Action notShown) where T : PopUpBase
    {
        T? screen = null;
        try { screen = await popups.ShowAsync<T>(data); }
        catch (Exception e) { Log.Exception(e); }
        if (screen is null) notShown();
    }

    public void ShowEndObjectOpened()
    {
        if (PopUpManager.Instance is { } popups && PopupCatalogue.Contains(nameof(DestroyEndObjectPopup))) popups.Show<DestroyEndObjectPopup>();
    }

    public void ShowToast(string text) => PopUpManager.Instance?.Show<ToastPopUp>(text);

    public void ShowSettings() => PopUpManager.Instance?.Show<SettingsPopUp>();

    /// <summary>
    /// True says only that the offer came up, not that the player accepted it.
    /// </summary>
    public async Task<bool> OfferBoosterAsync(BoosterOffer offer) =>
        PopUpManager.Instance is { } popups && await popups.ShowAsync<BuyBoosterPopUp>(offer) is not null;

    public void StartStreakTarget() => WinPopUp.GetOrPickStreakTargetSkin();

    public IAdBreak? CreateAdBreak() => AdBreakPopUp.Create();

    public int InterstitialStartLevel => AdManager.Instance?.InterstitialStartLevel ?? RemoteConfigManager.InterstitialStartLevel;

    public float AdBreakInterval => AdManager.Instance?.AdBreakInterval ?? RemoteConfigManager.AdBreakInterval;

    public void ResetInterstitialTimer() => AdManager.Instance?.ResetInterstitialTimer();

    /// <summary>
    /// False means there is no advert manager and closed will not be called, so the caller has to
    /// carry on by itself.
    /// </summary>
    public bool ShowAdBreakInterstitial(Action closed)
    {
        if (AdManager.Instance is not { } ads) return false;
        ads.ShowInterstitialAd(_ => closed(), null,
            () => ads.UpdateInterstitialAdPlacement(AdLocation.AdBreak, "", GeneralPlacement.main_gameplay, Reason.iv_ad_break));
        return true;
    }

    public void ShowBanner(int level)
    {
        // The start level itself counts: with a start of 5, level 4 shows no banner and level 5
        // does.
        if (AdManager.Instance is { } ads && level >= ads.BannerStartLevel) ads.ShowBannerAd();
    }
}
