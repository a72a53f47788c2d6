using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;

namespace Vexlar.KesmoLib.Runtime.Services;

public enum PopupButtonActionType { None, Dismiss, OpenScreen, OpenURL, RateApp, PurchaseWithCoins, PurchaseWithGems, ShowInterstitial, ShowRewardedVideo }

/// <summary>The campaign data of an image message.</summary>
public sealed record Metadata
{
    public string CampaignName { get; init; } = "";
    public string ImageUrl { get; init; } = "";
    public string? Rewards { get; init; }
    public string? IconUrl { get; init; }
    public double? CampaignDurationInHours { get; init; }
    public DateTime? ReceivedAtUtc { get; init; }
}

public sealed record PopupButton
{
    public string Text { get; init; } = "";
    public PopupButtonActionType ActionType { get; init; }
    public string? ActionParam { get; init; }
    public Metadata? Metadata { get; init; }
}

/// <summary>The game's handler of in-app message buttons.</summary>
public interface IFIAMPopupHandler
{
    void Process(PopupButton? button, Metadata? metadata);
}

/// <summary>In-app messages. So far: its start and the registration of popup handlers.</summary>
public sealed class FIAMManager : MonoSingleton<FIAMManager>
{
    private const string TAG = "FIAMManager";
    public const string CAMPAIGN_MEDIA_FOLDER = "campaign_media";

    private readonly List<IFIAMPopupHandler> _handlers = new();

    public IReadOnlyList<IFIAMPopupHandler> Handlers => _handlers;
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        Utils.KesmoLibLog(TAG, "Initialize");
        try { Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, CAMPAIGN_MEDIA_FOLDER)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // messages still arrive; only their media cannot be kept on disk
            Utils.KesmoLibLogWarning(TAG, "Cannot create the campaign media folder: " + ex.Message);
        }
        IsInitialized = true;
    }

    /// <summary>Every modal or image message received afterwards opens the message popup with this handler.</summary>
    public void RegisterPopupHandler(IFIAMPopupHandler handler) => _handlers.Add(handler);
}
