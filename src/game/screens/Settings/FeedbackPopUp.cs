using System.Net.Mail;
using System.Text;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Platform;

namespace Zembrook.Screens;

/// <summary>
/// The feedback form: the player's text goes out as a mail through the system's opener, with the device's details
/// and the game's state appended. When no mail application takes it the form stays open and offers to copy the text.
/// </summary>
public sealed partial class FeedbackPopUp : PopUpBase
{
    public const string DefaultSubject = "Zembrook Feedback";
    public const int MaxMessageLength = 1000;
    /// <summary>The most percent-encoded characters the body may take in the address.</summary>
    public const int MaxEncodedBodyLength = 6000;
    public const string NoMailAppMessage = "No mail app found. Copy your message instead.";
    public const string CopiedMessage = "Copied!";

    internal InputField? _feedbackInputField;
    internal Button? _sendButton;
    public Button? CopyButton;
    internal int _minFeedbackLength = 10;
    internal string emailSubject = DefaultSubject;

    private Action<string>? _onFeedbackChanged;
    private bool _sending;
    private string _lastMail = "";

    /// <summary>The support address from the settings (empty when none is set).</summary>
    public static string RecipientEmail => ServicesSettings.Current.Feedback.RecipientEmail?.Trim() ?? "";

    /// <summary>Whether the settings name a plain mail address to send feedback to.</summary>
    public static bool HasRecipient => IsPlainAddress(RecipientEmail);

    public override void Initialize()
    {
        if (_feedbackInputField is not null) _feedbackInputField.CharacterLimit = MaxMessageLength;
        CopyButton?.OnClick.AddListener(CopyToClipboard);
    }

    public override void OnShown(object? data)
    {
        CopyButton?.GameObject.SetActive(false);
        if (_feedbackInputField is not null)
        {
            _onFeedbackChanged ??= OnFeedbackChanged;
            _feedbackInputField.OnValueChanged.RemoveListener(_onFeedbackChanged);
            _feedbackInputField.OnValueChanged.AddListener(_onFeedbackChanged);
        }
        UpdateSendButton();
    }

    public override void OnHidden()
    {
        if (_feedbackInputField is not null && _onFeedbackChanged is not null) _feedbackInputField.OnValueChanged.RemoveListener(_onFeedbackChanged);
    }

    private void OnFeedbackChanged(string text) => UpdateSendButton();

    private string TrimmedInput => _feedbackInputField?.Value.Trim() ?? "";

    public static bool CanSend(string? text, int minLength) => (text ?? "").Trim().Length >= minLength;

    private void UpdateSendButton()
    {
        if (_sendButton is not null) _sendButton.Interactable = !_sending && CanSend(TrimmedInput, _minFeedbackLength);
    }

    /// <summary>The send button's action.</summary>
    public void OpenEmailApp()
    {
        var userInput = TrimmedInput;
        if (userInput.Length < _minFeedbackLength || _sending)
        {
            UpdateSendButton();
            return;
        }
        _ = SendEmail(userInput);
    }

    public async Task SendEmail(string userInput)
    {
        if (!HasRecipient) return;
        var body = userInput + GetDeviceInfo();
        _lastMail = body;
        var address = BuildMailto(RecipientEmail, emailSubject, body);
        _sending = true;
        UpdateSendButton();
        bool opened;
        try { opened = await SystemShell.OpenUrl(address); }
        catch (Exception ex) { Log.Warning("[FeedbackPopUp] the mail could not be opened: " + ex.Message); opened = false; }
        _sending = false;
        if (!IsAlive) return;
        UpdateSendButton();
        if (opened)
        {
            Hide();
            return;
        }
        PopUpManager.Instance?.Show<ToastPopUp>(NoMailAppMessage);
        CopyButton?.GameObject.SetActive(true);
    }

    public void CopyToClipboard()
    {
        var text = _lastMail.Length > 0 ? _lastMail : TrimmedInput + GetDeviceInfo();
        SystemShell.CopyToClipboard(text);
        PopUpManager.Instance?.Show<ToastPopUp>(CopiedMessage);
    }

    /// <summary>"mailto:" + address + "?subject=" + subject + "&amp;body=" + body, both percent-encoded, the body capped whole characters at a time.</summary>
    public static string BuildMailto(string recipient, string subject, string body, int maxEncodedBody = MaxEncodedBodyLength) =>
        "mailto:" + recipient + "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + EncodeCapped(body ?? "", maxEncodedBody);

    /// <summary>The text percent-encoded, stopping before the first character whose escape would pass the cap.</summary>
    public static string EncodeCapped(string text, int maxEncoded)
    {
        var encoded = Uri.EscapeDataString(text);
        if (encoded.Length <= maxEncoded) return encoded;
        var result = new StringBuilder(maxEncoded);
        foreach (var rune in text.EnumerateRunes())
        {
            var piece = Uri.EscapeDataString(rune.ToString());
            if (result.Length + piece.Length > maxEncoded) break;
            result.Append(piece);
        }
        return result.ToString();
    }

    private static bool IsPlainAddress(string address)
    {
        if (address.Length == 0 || address.Length > 254) return false;
        foreach (var c in address)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '?' or '&' or '#' or '%' or '/' or ':' or '<' or '>' or '"' or ',' or ';') return false;
        return MailAddress.TryCreate(address, out var parsed) && parsed.Address == address;
    }
}
