using System.Globalization;
using System.Text.Json;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services;

public enum PopupButtonActionType { None, Dismiss, OpenScreen, OpenURL, RateApp, PurchaseWithCoins, PurchaseWithGems, ShowInterstitial, ShowRewardedVideo }

/// <summary>The campaign data of an image message.</summary>
public sealed record Metadata
{
    public string CampaignName { get; init; } = "";
    /// <summary>The image's address as received; the local file once cached.</summary>
    public string ImageUrl { get; init; } = "";
    public string? Rewards { get; init; }
    public string? IconUrl { get; init; }
    /// <summary>How long the stored campaign lives; absent means for ever.</summary>
    public double? CampaignDurationInHours { get; init; }
    /// <summary>When the stored copy was received (device clock, UTC).</summary>
    public DateTime? ReceivedAtUtc { get; init; }
}

public sealed record PopupButton
{
    public string Text { get; init; } = "";
    public PopupButtonActionType ActionType { get; init; }
    /// <summary>Everything after the first ":" of the action text.</summary>
    public string? ActionParam { get; init; }
    public Metadata? Metadata { get; init; }
}

public sealed record ModalMessageData
{
    public string CampaignName { get; init; } = "";
    public string Title { get; init; } = "";
    public string Message { get; init; } = "";
    public PopupButton? OkButton { get; init; }
    public PopupButton? CloseButton { get; init; }
}

public sealed record ImageMessageData
{
    public PopupButton? OkButton { get; init; }
    public PopupButton? CloseButton { get; init; }
    public Metadata Metadata { get; init; } = new();
}

public sealed record BannerMessageData
{
    public string CampaignName { get; init; } = "";
    public Dictionary<string, string> CustomData { get; init; } = new();
}

/// <summary>The game's handler of in-app message buttons.</summary>
public interface IFIAMPopupHandler
{
    void Process(PopupButton? button, Metadata? metadata);
}

/// <summary>
/// In-app messages: campaigns from the message plug-in become typed records handed to the listeners of their kind,
/// one per arrival; image campaigns are also kept in a small store with their downloaded media and an expiry. A
/// message of a kind nobody listens for yet is not taken: the plug-in keeps it and offers it again once a listener
/// of any kind registers.
/// </summary>
public sealed partial class FIAMManager : MonoSingleton<FIAMManager>
{
    private const string TAG = "FIAMManager";
    public const string STORAGE_PATH = "stored_fiam_campaigns.json";
    public const string CAMPAIGN_MEDIA_FOLDER = "campaign_media";
    public const string PLUGIN_CLASS = "com.vexlargames.kesmolib.plugin.fiam.FIAMPlugin";
    private const string CustomPrefix = "CustomData__";

    private readonly Queue<object> _messageQueue = new();
    private bool _isProcessing;
    private readonly List<Action<ModalMessageData?>> _onModalMessageReceived = new();
    private readonly List<Action<ImageMessageData>> _onImageMessageReceived = new();
    private readonly List<Action<BannerMessageData>> _onBannerMessageReceived = new();

    public bool IsInitialized { get; private set; }
    public int QueuedMessages => _messageQueue.Count;

    public static string MediaFolder => Path.Combine(Application.PersistentDataPath, CAMPAIGN_MEDIA_FOLDER);
    public static string StoragePath => Path.Combine(Application.PersistentDataPath, STORAGE_PATH);

    public void Initialize()
    {
        Utils.KesmoLibLog(TAG, "Initialize");
        Sdks.Messages.Initialize(OnMessageReceived);
        try { Directory.CreateDirectory(MediaFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // messages still arrive; only their media cannot be kept on disk
            Utils.KesmoLibLogWarning(TAG, "Cannot create the campaign media folder: " + ex.Message);
        }
        IsInitialized = true;
    }

    /// <summary>Every modal or image message received afterwards, and every one kept waiting, opens the message popup with this handler.</summary>
    public void RegisterPopupHandler(IFIAMPopupHandler handler)
    {
        _onModalMessageReceived.Add(data => FIAMPopup.ShowModalPopup(data, handler));
        _onImageMessageReceived.Add(data => FIAMPopup.ShowImagePopup(data, handler));
        OfferWaiting();
    }

    public void RegisterBannerMessageReceivedEvent(Action<BannerMessageData> callback)
    {
        _onBannerMessageReceived.Add(callback);
        OfferWaiting();
    }

    private void OfferWaiting()
    {
        if (IsInitialized && Sdks.Messages.IsInitialized) Sdks.Messages.Redeliver();
    }

    private bool HasListeners(string type) => type switch
    {
        "Modal" => _onModalMessageReceived.Count > 0,
        "Image" => _onImageMessageReceived.Count > 0,
        "Banner" => _onBannerMessageReceived.Count > 0,
        _ => true,
    };

    public void OnOkClick() => Sdks.Messages.OnOk();

    public void OnCloseClick() => Sdks.Messages.OnClose();

    /// <summary>
    /// One message from the plug-in: a flat JSON object of string values. Text that is not one throws. False when
    /// nobody listens for its kind yet: the message is left with the plug-in, untouched.
    /// </summary>
    public bool OnMessageReceived(string json)
    {
        Utils.KesmoLibLog(TAG, "OnMessageReceived");
        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? throw new JsonException("the message is null");
        if (!map.TryGetValue("Type", out var type))
        {
            Utils.KesmoLibLogWarning(TAG, "Missing message type");
            return true;
        }
        if (!HasListeners(type))
        {
            Utils.KesmoLibLog(TAG, "No listener for " + type + " messages yet; the message waits.");
            return false;
        }
        Utils.KesmoLibLog(TAG, "Message type: " + type);
        switch (type)
        {
            case "Modal":
                var modal = ParseModal(map);
                Utils.KesmoLibLog(TAG, modal.ToString());
                _messageQueue.Enqueue(modal);
                break;
            case "Image":
                var image = ParseImage(map);
                Utils.KesmoLibLog(TAG, image.ToString());
                _messageQueue.Enqueue(image);
                StoreCampaign(image);
                break;
            case "Banner":
                var banner = ParseBanner(map);
                Utils.KesmoLibLog(TAG, banner.ToString());
                _messageQueue.Enqueue(banner);
                break;
        }
        TryProcessNext();
        return true;
    }

    private void TryProcessNext()
    {
        if (_isProcessing || _messageQueue.Count == 0) return;
        _isProcessing = true;
        try
        {
            switch (_messageQueue.Dequeue())
            {
                case ModalMessageData m: foreach (var l in _onModalMessageReceived.ToArray()) l(m); break;
                case ImageMessageData i: foreach (var l in _onImageMessageReceived.ToArray()) l(i); break;
                case BannerMessageData b: foreach (var l in _onBannerMessageReceived.ToArray()) l(b); break;
            }
        }
        finally { _isProcessing = false; }
    }

    private static string? Get(Dictionary<string, string> map, string key) => map.TryGetValue(key, out var v) ? v : null;

    public static ModalMessageData ParseModal(Dictionary<string, string> map) => new()
    {
        CampaignName = Get(map, CustomPrefix + "CampaignName") ?? "",
        Title = Get(map, "Title") ?? "",
        Message = Get(map, "Body") ?? "",
        OkButton = ParseButton(Get(map, "ButtonText"), Get(map, CustomPrefix + "OkAction")),
        CloseButton = ParseButton("Close", Get(map, CustomPrefix + "CloseAction")),
    };

    public static ImageMessageData ParseImage(Dictionary<string, string> map) => new()
    {
        Metadata = new Metadata
        {
            CampaignName = Get(map, CustomPrefix + "CampaignName") ?? "",
            ImageUrl = Get(map, CustomPrefix + "ImageUrl") ?? "",
            Rewards = Get(map, CustomPrefix + "Rewards"),
            IconUrl = Get(map, CustomPrefix + "Icon"),
            // a campaign's numbers are written the same on every device
            CampaignDurationInHours = double.TryParse(Get(map, CustomPrefix + "CampaignDurationInHours"), NumberStyles.Float,
                CultureInfo.InvariantCulture, out var hours) && double.IsFinite(hours) ? hours : null,
        },
        OkButton = ParseButton("", Get(map, CustomPrefix + "OkAction")) ?? new PopupButton { Text = "", ActionType = PopupButtonActionType.None },
        CloseButton = ParseButton("Close", Get(map, CustomPrefix + "CloseAction")),
    };

    public static BannerMessageData ParseBanner(Dictionary<string, string> map)
    {
        var custom = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in map)
            if (key.StartsWith(CustomPrefix, StringComparison.Ordinal) && key != CustomPrefix + "CampaignName")
                custom[key[CustomPrefix.Length..]] = value;
        return new BannerMessageData { CampaignName = Get(map, CustomPrefix + "CampaignName") ?? "", CustomData = custom };
    }

    /// <summary>An action text: a member name (exact case), then optionally ":" and everything after it.</summary>
    public static PopupButton? ParseButton(string? label, string? action)
    {
        if (string.IsNullOrEmpty(action)) return null;
        var colon = action.IndexOf(':');
        var name = colon < 0 ? action : action[..colon];
        if (!Enum.GetNames<PopupButtonActionType>().Contains(name, StringComparer.Ordinal)) return null;
        return new PopupButton
        {
            Text = label ?? "",
            ActionType = Enum.Parse<PopupButtonActionType>(name),
            ActionParam = colon < 0 ? null : action[(colon + 1)..],
        };
    }
}
