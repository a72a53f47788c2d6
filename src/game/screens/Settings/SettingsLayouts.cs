/*
 * Builds the object trees of three popups in code and hands their parts to the popup components.
 * Each Build method adds the component to the root, lays out a card, assigns the fields and sets
 * the card as the popup's Content. The popups' Initialize methods read those fields, so they have
 * to run after the build. The settings card is also laid out again at each showing, when
 * SettingsPopUp calls StackButtons because the set of visible buttons may have changed.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>The templates of the settings, feedback and credits popups.</summary>
internal static class SettingsLayouts
{
    private static readonly Color Ink = new(0.25f, 0.22f, 0.3f);

    internal static void BuildSettings(GameObject root)
    {
        var popup = root.AddComponent<SettingsPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(860, 1060), "Settings");
        // The two rows are 130 high with centres 150 apart, which leaves 20 between them. The
        // lower one ends 535 below the card's top, and the first wide button starts at 570.
        popup._toggleSoundButton = SwitchRow(card.Transform, "Sound", "sound", -320);
        popup._toggleVibrationButton = SwitchRow(card.Transform, "Vibration", "vibration", -470);
        popup._creditButton = Wide(card.Transform, "Credits", "CREDITS", PopupLayout.Header);
        popup._feedbackButton = Wide(card.Transform, "Feedback", "FEEDBACK", Color.FromBytes(0x2E, 0x9C, 0xE0));
        popup._homeButton = Wide(card.Transform, "Home", "HOME", Color.FromBytes(0xE8, 0x6A, 0x2E));
        // Hidden until SettingsPopUp.OnShown finds a running level, so the first stacking leaves
        // no room for it.
        popup._homeButton.GameObject.SetActive(false);
        PopupLayout.CloseButton(card.Transform).OnClick.AddListener(popup.Hide);
        popup.Content = card.Transform;
        // Has to follow the assignment of Content, since StackButtons finds the card through it
        // and returns without doing anything when it is null.
        StackButtons(popup);
    }

    // centres from the card's top: the first wide button's, the step between them, the room under the last
    private const float FirstButton = 630f, ButtonStep = 140f, BelowLast = 150f;

    /// <summary>The shown buttons one under another below the switches, and the card ending under the last of them.</summary>
    internal static void StackButtons(SettingsPopUp popup)
    {
        if (popup.Content?.GameObject.GetComponent<RectTransform>() is not { } card) return;
        // Starts one step early because the loop adds the step before placing a button. With
        // credits and feedback shown the centres are 630 and 770 and the card is 920 high; with
        // the home button as well, the last centre is 910 and the height 1060, the size the dialog
        // is created with. A hidden button adds no step and so leaves no gap.
        float y = FirstButton - ButtonStep;
        foreach (var button in new[] { popup._creditButton, popup._feedbackButton, popup._homeButton })
        {
            if (button is null || !button.GameObject.ActiveSelf) continue;
            y += ButtonStep;
            button.RectTransform.AnchoredPosition = new Vector2(0, -y);
        }
        PopupLayout.SetCardHeight(card, y + BelowLast);
    }

    /// <summary>
    /// Here y is the row's centre measured from the card's top edge, so it is negative going down.
    /// </summary>
    private static ToggleSwitch SwitchRow(Transform card, string label, string icon, float y)
    {
        var row = UiKit.Node(label + "Row", card);
        row.Place(new Vector2(0.5f, 1f), new Vector2(720, 130), new Vector2(0, y), new Vector2(0.5f, 0.5f));
        UiKit.Image("Icon", row.Transform, PopupLayout.Header, icon).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(100, 100), new Vector2(30, 0));
        UiKit.Label("Label", row.Transform, "<b>" + label + "</b>", 54, Ink, TextAnchor.MiddleLeft)
            .RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(340, 110), new Vector2(160, 0));
        var slider = UiKit.Slider("Switch", row.Transform, new Vector2(200, 96), Color.White, new Color(1, 1, 1, 0));
        slider.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(200, 96), new Vector2(-40, 0));
        if (slider.HandleRect is { } handle) handle.SizeDelta = new Vector2(84, 84);
        // The switch recolours the slider's own Image, so the slider's object must carry one. It
        // starts with the "on" sprite, and SettingsPopUp.Initialize then passes the saved state to
        // the toggle.
        var track = slider.GetComponent<Image>()!;
        track.Sprite = HomeArt.Get(HomeArt.SwitchOn);
        track.Type = ImageType.Sliced;
        var toggle = slider.GameObject.AddComponent<ToggleSwitch>();
        toggle._slider = slider;
        toggle._backggroundImage = track;
        toggle._onBG = HomeArt.Get(HomeArt.SwitchOn);
        toggle._offBG = HomeArt.Get(HomeArt.SwitchOff);
        return toggle;
    }

    /// <summary>
    /// Every wide button is first placed at the first position, on top of the others; StackButtons
    /// spreads them out.
    /// </summary>
    private static Button Wide(Transform card, string name, string label, Color color)
    {
        var button = UiKit.TextButton(name, card, label, new Vector2(560, 120), color, 50);
        button.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560, 120), new Vector2(0, -FirstButton), new Vector2(0.5f, 0.5f));
        return button;
    }

    internal static void BuildFeedback(GameObject root)
    {
        var popup = root.AddComponent<FeedbackPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(900, 1100), "Feedback");
        UiKit.Label("Hint", card.Transform, "Tell us what you like and what we can do better.", 40, Ink)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(800, 90), new Vector2(0, -220));
        // The 10 in this hint repeats FeedbackPopUp's _minFeedbackLength, which decides when SEND
        // can be pressed, so the two have to change together.
        var field = UiKit.InputField("Message", card.Transform, new Vector2(780, 480), "Your message (at least 10 characters)", 40);
        field.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(780, 480), new Vector2(0, -20));
        if (field.TextComponent is { } text)
        {
            // A message can run over many lines, so it starts at the top left and wraps, set in by
            // 28 at the sides and 24 above and below.
            text.Alignment = TextAnchor.UpperLeft;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.RectTransform.OffsetMin = new Vector2(28, 24);
            text.RectTransform.OffsetMax = new Vector2(-28, -24);
        }
        if (field.Placeholder is Text hint) { hint.Alignment = TextAnchor.UpperLeft; hint.RectTransform.OffsetMax = new Vector2(-28, -24); }
        popup._feedbackInputField = field;
        popup._sendButton = PopupLayout.BottomButton(card.Transform, "SEND");
        popup._sendButton.OnClick.AddListener(popup.OpenEmailApp);
        var copy = UiKit.TextButton("Copy", card.Transform, "COPY", new Vector2(300, 130), PopupLayout.Header);
        copy.RectTransform.Place(new Vector2(0f, 0f), new Vector2(300, 130), new Vector2(190, 70));
        // Shown by SendEmail only when no mail application opened, and hidden again by OnShown.
        // Its click listener is added in FeedbackPopUp.Initialize, whereas SEND gets its listener
        // here.
        copy.GameObject.SetActive(false);
        popup.CopyButton = copy;
        PopupLayout.CloseButton(card.Transform).OnClick.AddListener(popup.Hide);
        popup.Content = card.Transform;
    }

    internal static void BuildCredits(GameObject root)
    {
        var popup = root.AddComponent<CreditPopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(900, 1400), "Credits");
        // a dark page, so the authors' yellow reads
        var scroll = UiKit.ScrollView("Scroll", card.Transform, new Vector2(800, 1120), new Color(0.2f, 0.16f, 0.34f));
        scroll.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(800, 1120), new Vector2(0, 50));
        // Left empty here; CreditPopUp.Initialize fills it from the entries assigned below.
        var text = UiKit.Label("Text", scroll.Content!.Transform, "", 38, Color.White, TextAnchor.UpperCenter);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Makes the text as tall as its wrapped lines need, so the credits are not held to a fixed
        // height and can be scrolled to the end.
        text.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        popup._contentText = text;
        popup._scrollView = scroll;
        popup._creditEntries = CreditPopUp.GameCredits();
        PopupLayout.CloseButton(card.Transform).OnClick.AddListener(popup.Hide);
        popup.Content = card.Transform;
    }
}
