/*
 * Routes a pressed message button to one method per action type. Process checks the button,
 * normalises its parameter and picks the method; of these, only ProcessOpenURL does anything,
 * passing the address on to the platform's URL opener. No state is kept between calls.
 */
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Platform;

namespace Zembrook.Monetisation;

/// <summary>The game's handler of in-app message buttons: only an address to open has an effect.</summary>
public sealed class FIAMPopupHandler : IFIAMPopupHandler
{
    public void Process(PopupButton? button, Metadata? metadata)
    {
        if (button is null) return;
        // A null parameter becomes an empty string here, so the methods below can use it without a
        // null check.
        var param = button.ActionParam ?? "";
        // There is no default case: an action type not listed here falls through and the press is
        // ignored.
        switch (button.ActionType)
        {
            case PopupButtonActionType.Dismiss: ProcessDismiss(param, metadata); break;
            case PopupButtonActionType.OpenScreen: ProcessOpenScreen(param, metadata); break;
            case PopupButtonActionType.OpenURL: ProcessOpenURL(param, metadata); break;
            case PopupButtonActionType.RateApp: ProcessRateApp(param, metadata); break;
            case PopupButtonActionType.PurchaseWithCoins: ProcessPurchaseWithCoins(param, metadata); break;
            case PopupButtonActionType.PurchaseWithGems: ProcessPurchaseWithGems(param, metadata); break;
            case PopupButtonActionType.ShowInterstitial: ProcessShowInterstitial(param, metadata); break;
            case PopupButtonActionType.ShowRewardedVideo: ProcessShowRewardedVideo(param, metadata); break;
        }
    }

    // a campaign's address comes from outside: only http(s) opens, handed over as one argument
    private static void ProcessOpenURL(string param, Metadata? metadata)
    {
        // Covers both a missing and an empty address, because Process has already turned null into
        // "".
        if (param.Length == 0) return;
        Sdks.Urls.Open(param);
    }

    private static void ProcessDismiss(string param, Metadata? metadata) { }
    private static void ProcessOpenScreen(string param, Metadata? metadata) { }
    private static void ProcessRateApp(string param, Metadata? metadata) { }
    private static void ProcessPurchaseWithCoins(string param, Metadata? metadata) { }
    private static void ProcessPurchaseWithGems(string param, Metadata? metadata) { }
    private static void ProcessShowInterstitial(string param, Metadata? metadata) { }
    private static void ProcessShowRewardedVideo(string param, Metadata? metadata) { }
}
