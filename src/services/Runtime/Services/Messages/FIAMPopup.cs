/*
 * Shows in-app messages above the game as either a text panel or a picture panel. The static
 * holder builds one popup per engine runtime and passes each message to it. A message wires the
 * buttons to its own data, clears whatever was showing and starts a fade-in. A press tells the
 * plug-in and the handler, then fades the panel out. Both panels share one canvas group, one fade
 * coroutine and one pressed flag, so only one message shows at a time. A serial number ties each
 * image load to the message that asked for it.
 */
using System.Numerics;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>Index into the message popup's colour palette.</summary>
public enum PopupColor { Black = 0, Red = 1, Purple = 2, Magenta = 3, Blue = 4, Green = 5, Yellow = 6, Orange = 7 }

/// <summary>The library's own popup for in-app messages, made on first use; it outlives scene changes, so a message stays until answered.</summary>
public static class FIAMPopup
{
    private static FIAMPopupUI? _fiamPopupUI;
    private static EngineRuntime? s_runtime;

    /// <summary>
    /// Both tests matter because the static field can outlive what it points to: the popup may have
    /// been destroyed, or belong to an earlier runtime. In either case Prepare builds a new one.
    /// </summary>
    public static bool IsLoaded => _fiamPopupUI is { IsAlive: true } && s_runtime == EngineRuntime.Current;
    public static FIAMPopupUI? UI => IsLoaded ? _fiamPopupUI : null;

    public static void Prepare()
    {
        if (IsLoaded) return;
        _fiamPopupUI = FIAMPopupUI.Create();
        s_runtime = EngineRuntime.Current;
        CheckForEventSystem();
    }

    /// <summary>The engine's ui input needs no scene object; nothing to add.</summary>
    public static void CheckForEventSystem() => _ = UiSystem.Current;

    public static void ShowModalPopup(ModalMessageData? data, IFIAMPopupHandler? handler)
    {
        // Returns before Prepare, so a null message neither builds the popup nor disturbs one that
        // is showing.
        if (data is null) return;
        Prepare();
        _fiamPopupUI!.Show(data, PopupColor.Red, handler);
    }

    public static void ShowImagePopup(ImageMessageData data, IFIAMPopupHandler? handler)
    {
        Prepare();
        _fiamPopupUI!.ShowImagePopup(data, handler);
    }
}

/// <summary>
/// The message popup: a modal panel (title, body, OK and an optional close) and an image panel (the campaign
/// image, which is its OK button, and a close button above it). It fades on unscaled time, so a message that arrives while the
/// level is paused still appears and answers; from the first press until the fade-out ends its buttons are inert.
/// </summary>
public sealed class FIAMPopupUI : Behaviour
{
    private const string TAG = "FIAMPopupUI";
    public const int MaxTextLength = 200;
    public const int SortOrder = 20000;
    public const float MediaTimeoutSeconds = 15f;

    /// <summary>
    /// Show indexes this table with the numeric value of PopupColor, so the order here must match
    /// the enum: Green is 5 and picks the sixth entry. A new enum value needs its entry at the same
    /// position.
    /// </summary>
    private static readonly Color[] _colors =
    [
        new(0.1f, 0.1f, 0.12f), new(0.9f, 0.22f, 0.25f), new(0.52f, 0.3f, 0.86f), new(0.86f, 0.25f, 0.66f),
        new(0.22f, 0.5f, 0.93f), new(0.27f, 0.75f, 0.38f), new(0.96f, 0.8f, 0.2f), new(0.98f, 0.56f, 0.18f),
    ];

    /// <summary>
    /// Sits on the canvas root, so its alpha and input flags govern the dimmed background and both
    /// panels together.
    /// </summary>
    private CanvasGroup _modalPopupCanvasGroup = null!;
    private GameObject _modalPopup = null!, _imagePopup = null!;
    private Text _modalPopupTitle = null!, _modalPopupBodyText = null!, _modalPopupOkButtonText = null!;
    private Image _modalPopupOkButtonImage = null!, _modalPopupCloseButtonImage = null!, _imagePopupRawImage = null!;
    private Button _modalPopupButtonOk = null!, _modalPopupButtonClose = null!, _imagePopupOkButton = null!, _imagePopupCloseButton = null!;
    private IFIAMPopupHandler? _imagePopupHandler;
    private float _fadeInDuration = 0.3f, _fadeOutDuration = 0.3f;

    private Coroutine? _fade;
    /// <summary>
    /// Raised by each Dismiss, and so by each new message. An image load keeps the value it started
    /// with, and Apply drops the result when the two differ.
    /// </summary>
    private int _showSerial;
    /// <summary>
    /// Set by the first accepted press and cleared when the fade-out ends or Dismiss runs.
    /// </summary>
    private bool _pressed;

    /// <summary>
    /// Becomes true only once the fade-in has finished, because FadeIn turns raycasts on at its
    /// start and Interactable on at its end.
    /// </summary>
    public bool IsInteractable => _modalPopupCanvasGroup.Interactable && _modalPopupCanvasGroup.BlocksRaycasts;
    public float Alpha => _modalPopupCanvasGroup.Alpha;
    public bool IsModalActive => _modalPopup.ActiveSelf;
    public bool IsImageActive => _imagePopup.ActiveSelf;
    public string TitleText => _modalPopupTitle.Value;
    public string BodyText => _modalPopupBodyText.Value;
    public bool HasCloseButton => _modalPopupCloseButtonImage.GameObject.ActiveSelf;
    public Sprite? ImageSprite => _imagePopupRawImage.Sprite;
    public Button ModalOk => _modalPopupButtonOk;
    public Button ModalClose => _modalPopupButtonClose;
    public Button ImageOk => _imagePopupOkButton;
    public Button ImageClose => _imagePopupCloseButton;

    /// <summary>
    /// The component's fields are null until Build has run, so the popup is handed out only after
    /// that.
    /// </summary>
    internal static FIAMPopupUI Create()
    {
        var canvas = UiKit.CreateCanvas("FIAMPopupUI", SortOrder);
        // a message that arrives during loading stays on screen when the loading scene goes
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var ui = canvas.GameObject.AddComponent<FIAMPopupUI>();
        ui.Build(canvas);
        return ui;
    }

    /// <summary>
    /// Builds both panels once. Later messages only change their contents and switch them on or
    /// off, which is why listeners have to be cleared on each show.
    /// </summary>
    private void Build(Canvas canvas)
    {
        _modalPopupCanvasGroup = canvas.GameObject.AddComponent<CanvasGroup>();
        var dim = UiKit.Image("Dim", canvas.Transform, new Color(0f, 0f, 0f, 0.55f));
        dim.RectTransform.Stretch();

        var modal = UiKit.Panel("ModalPopup", canvas.Transform, new Vector2(900, 900), new Color(1f, 1f, 1f));
        _modalPopup = modal.GameObject;
        _modalPopupTitle = UiKit.Label("Title", modal.Transform, "", 66);
        _modalPopupTitle.FontStyle = FontStyle.Bold;
        _modalPopupTitle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(840, 160), new Vector2(0, -110));
        _modalPopupBodyText = UiKit.Label("Body", modal.Transform, "", 44, new Color(0.2f, 0.2f, 0.25f));
        _modalPopupBodyText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 420), new Vector2(0, 30));
        _modalPopupButtonOk = UiKit.TextButton("Ok", modal.Transform, "", new Vector2(420, 140), Color.White);
        _modalPopupButtonOk.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420, 140), new Vector2(0, 110));
        _modalPopupOkButtonImage = _modalPopupButtonOk.GetComponent<Image>()!;
        // Relies on the text button having a child named "Label" with a Text on it; renaming that
        // child in UiKit would make this lookup fail.
        _modalPopupOkButtonText = _modalPopupButtonOk.Transform.Find("Label")!.GetComponent<Text>()!;
        _modalPopupButtonClose = UiKit.IconButton("Close", modal.Transform, "close", new Vector2(100, 100), new Color(0.45f, 0.45f, 0.5f));
        _modalPopupButtonClose.RectTransform.Place(new Vector2(1f, 1f), new Vector2(100, 100), new Vector2(-70, -70));
        _modalPopupCloseButtonImage = _modalPopupButtonClose.GetComponent<Image>()!;

        var imagePanel = UiKit.Node("ImagePopup", canvas.Transform);
        imagePanel.SizeDelta = new Vector2(900, 1200);
        _imagePopup = imagePanel.GameObject;
        // Starts fully transparent, so no blank rectangle shows before Apply sets a sprite and
        // turns the colour white.
        _imagePopupRawImage = UiKit.Image("Image", imagePanel.Transform, new Color(0f, 0f, 0f, 0f));
        _imagePopupRawImage.RectTransform.Stretch();
        _imagePopupRawImage.PreserveAspect = true;
        _imagePopupOkButton = _imagePopupRawImage.GameObject.AddComponent<Button>();
        _imagePopupOkButton.TargetGraphic = _imagePopupRawImage;
        _imagePopupCloseButton = UiKit.IconButton("Close", imagePanel.Transform, "close", new Vector2(110, 110), Color.White);
        _imagePopupCloseButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110, 110), new Vector2(-20, -20));

        _modalPopup.SetActive(false);
        _imagePopup.SetActive(false);
        Hidden();
    }

    /// <summary>
    /// Makes the canvas invisible and deaf to input but leaves the panels' active flags alone;
    /// callers switch those themselves.
    /// </summary>
    private void Hidden()
    {
        _modalPopupCanvasGroup.Alpha = 0f;
        _modalPopupCanvasGroup.Interactable = false;
        _modalPopupCanvasGroup.BlocksRaycasts = false;
    }

    /// <summary>Body text as shown: whole up to the limit, else cut with "...".</summary>
    public static string Cut(string message) => message.Length > MaxTextLength ? message[..MaxTextLength] + "..." : message;

    public void Show(ModalMessageData data, PopupColor color, IFIAMPopupHandler? handler)
    {
        _modalPopupTitle.Value = data.Title;
        // The limit counts the text before the dots: 200 characters are shown whole, while 250
        // become the first 200 plus "...", 203 in all.
        _modalPopupBodyText.Value = Cut(data.Message);
        _modalPopupOkButtonText.Value = data.OkButton?.Text ?? "";
        var c = _colors[(int)color];
        _modalPopupTitle.Color = new Color(c.R, c.G, c.B, 0.75f);
        _modalPopupOkButtonImage.Color = c;
        // The button is reused between messages, so without this a press would also run the
        // listeners of earlier ones.
        _modalPopupButtonOk.OnClick.RemoveAllListeners();
        _modalPopupButtonOk.OnClick.AddListener(() => Press(FIAMManagerOk, handler, data.OkButton, null, image: false));
        // Without close button data the button is hidden and gets no listener, which leaves OK as
        // the player's only way out.
        _modalPopupCloseButtonImage.GameObject.SetActive(data.CloseButton is not null);
        _modalPopupButtonClose.OnClick.RemoveAllListeners();
        if (data.CloseButton is not null)
            _modalPopupButtonClose.OnClick.AddListener(() => Press(FIAMManagerClose, handler, data.CloseButton, null, image: false));
        // Has to come before the panel is switched on, since Dismiss switches both panels off. It
        // also stops a fade still running for the previous message, which would otherwise go on
        // changing the shared alpha.
        Dismiss();
        _modalPopup.SetActive(true);
        _fade = StartCoroutine(FadeIn(_fadeInDuration));
    }

    public void ShowImagePopup(ImageMessageData data, IFIAMPopupHandler? handler)
    {
        // Runs first so that the serial passed to LoadImage below is already this message's own.
        Dismiss();
        _imagePopup.SetActive(true);
        _imagePopupHandler = handler;
        _imagePopupOkButton.OnClick.RemoveAllListeners();
        _imagePopupOkButton.OnClick.AddListener(() => Press(FIAMManagerOk, _imagePopupHandler, data.OkButton, data.Metadata, image: true));
        // Unlike the text panel, the close button shows even when the message has no close data;
        // the handler then receives a null button.
        _imagePopupCloseButton.GameObject.SetActive(true);
        _imagePopupCloseButton.OnClick.RemoveAllListeners();
        _imagePopupCloseButton.OnClick.AddListener(() => Press(FIAMManagerClose, _imagePopupHandler, data.CloseButton, data.Metadata, image: true));
        // Not awaited: the popup fades in while the picture loads, and a failed load leaves its
        // buttons working.
        _ = LoadImage(data.Metadata.ImageUrl, _showSerial);
        _fade = StartCoroutine(FadeIn(_fadeInDuration));
    }

    private static void FIAMManagerOk() { if (FIAMManager.HasInstance) FIAMManager.Instance?.OnOkClick(); }
    private static void FIAMManagerClose() { if (FIAMManager.HasInstance) FIAMManager.Instance?.OnCloseClick(); }

    // the plug-in first, then the game's handler, then the fade; later presses wait for the next message
    private void Press(Action plugin, IFIAMPopupHandler? handler, PopupButton? button, Metadata? metadata, bool image)
    {
        // Drops presses made during the fade-in and after the first accepted one, so a double tap
        // on OK reaches the handler once.
        if (_pressed || !IsInteractable) return;
        _pressed = true;
        plugin();
        // An exception from the game's handler is logged and goes no further, because the fade-out
        // below must still start; otherwise the popup would stay up with its buttons inert.
        try { handler?.Process(button, metadata); }
        catch (Exception ex) { Log.Exception(ex); }
        if (_fade is not null) StopCoroutine(_fade);
        _fade = StartCoroutine(FadeOut(_fadeOutDuration, image));
    }

    /// <summary>
    /// Removes the popup at once, with no fade and no call to the plug-in or handler. Raising the
    /// serial also discards a picture still on its way.
    /// </summary>
    public void Dismiss()
    {
        _showSerial++;
        if (_fade is not null) StopCoroutine(_fade);
        _fade = null;
        _pressed = false;
        Hidden();
        _modalPopup.SetActive(false);
        _imagePopup.SetActive(false);
    }

    private System.Collections.IEnumerator FadeIn(float duration)
    {
        // Blocks input to what lies behind from the first frame, while the popup's own buttons
        // wait until it is fully visible.
        _modalPopupCanvasGroup.BlocksRaycasts = true;
        yield return Fade(0f, 1f, duration);
        _modalPopupCanvasGroup.Interactable = true;
        _fade = null;
    }

    private System.Collections.IEnumerator FadeOut(float duration, bool image)
    {
        // Buttons go dead immediately, but raycasts stay blocked until the popup is invisible, so
        // taps during the fade do not reach the game.
        _modalPopupCanvasGroup.Interactable = false;
        yield return Fade(_modalPopupCanvasGroup.Alpha, 0f, duration);
        // nothing invisible may stay in front to swallow presses
        _modalPopupCanvasGroup.BlocksRaycasts = false;
        if (image)
        {
            // Hides the old picture, so that the next image message does not open with it while
            // its own loads.
            _imagePopupRawImage.Color = new Color(0f, 0f, 0f, 0f);
            _imagePopup.SetActive(false);
        }
        else _modalPopup.SetActive(false);
        _pressed = false;
        _fade = null;
    }

    // unscaled: a paused level must not freeze a message half-faded
    private System.Collections.IEnumerator Fade(float from, float to, float duration)
    {
        // A zero or negative duration jumps to the final alpha without waiting a frame or dividing
        // by it.
        if (duration <= 0f) { _modalPopupCanvasGroup.Alpha = to; yield break; }
        var start = Time.UnscaledTime;
        while (Time.UnscaledTime - start < duration)
        {
            // Linear in elapsed time: fading from 1 to 0 over 0.3 s, the alpha after 0.075 s is 1
            // - 0.25 = 0.75.
            _modalPopupCanvasGroup.Alpha = from + (to - from) * MathUtil.Clamp01((Time.UnscaledTime - start) / duration);
            yield return null;
        }
        // The loop ends on the first frame at or past the duration, so the exact target is set
        // here.
        _modalPopupCanvasGroup.Alpha = to;
    }

    /// <summary>
    /// Tries the locally stored media first, then the web. Failures handled here log a warning and
    /// leave the picture as it was.
    /// </summary>
    private async Task LoadImage(string? pathOrUrl, int serial)
    {
        if (string.IsNullOrEmpty(pathOrUrl))
        {
            Utils.KesmoLibLogWarning(TAG, "Empty image path/url");
            return;
        }
        if (FIAMManager.MediaPath(pathOrUrl) is { } local && File.Exists(local))
        {
            try
            {
                // A file that does not decode, or cannot be read, does not end the load: control
                // falls through to the download.
                if (PngDecoder.Decode(File.ReadAllBytes(local)) is { } decoded) { Apply(decoded, serial); return; }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Utils.KesmoLibLogWarning(TAG, string.Format("Failed to read local image {0}: {1}", Path.GetFileName(local), ex.Message));
            }
        }
        if (!Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Utils.KesmoLibLogWarning(TAG, "Failed to load image: only http(s) addresses and cached media are shown");
            return;
        }
        var response = await Http.Client.SendAsync(HttpRequest.Get(uri.AbsoluteUri) with
        {
            Timeout = TimeSpan.FromSeconds(MediaTimeoutSeconds),
            MaxResponseBytes = FIAMManager.MaxMediaBytes,
        });
        if (response.IsSuccess && PngDecoder.Decode(response.Body) is { } image) { Apply(image, serial); return; }
        // Names the host rather than the full address, and gives the transport error first, then a
        // bad format, then the HTTP status.
        Utils.KesmoLibLogWarning(TAG, "Failed to load image from " + uri.Host + ": " + (response.Error ?? (response.IsSuccess ? "not a PNG image" : "status " + response.StatusCode)));
    }

    /// <summary>
    /// If a load starts at serial 4 and a new message raises it to 5, the late picture is dropped
    /// rather than shown in the wrong popup.
    /// </summary>
    private void Apply(PngDecoder.Decoded image, int serial)
    {
        // a newer message took the popup meanwhile
        if (!IsAlive || serial != _showSerial) return;
        _imagePopupRawImage.Sprite = new Sprite("fiam_campaign", image.Width, image.Height, image.Rgba);
        _imagePopupRawImage.Color = Color.White;
    }
}
