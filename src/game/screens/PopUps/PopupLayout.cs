using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>The shared look of the game's dialogs: a dimmed backdrop that blocks input and a rounded card.</summary>
public static class PopupLayout
{
    public static readonly Color Backdrop = new(0.05f, 0.04f, 0.1f, 0.62f);
    public static readonly Color Card = new(1f, 0.97f, 0.9f);
    public static readonly Color Header = new(0.46f, 0.33f, 0.86f);
    public static readonly Color ConfirmGreen = Play.HudColours.ConfirmGreen;
    public static readonly Color Title = Color.White;

    /// <summary>Height of the title bar.</summary>
    public const float HeaderHeight = 140f;

    /// <summary>Room kept above the title bar inside the card's rectangle; the card's face starts at the bar.</summary>
    public const float HeaderTop = 70f;

    /// <summary>Room kept above and below a dialog card fitted to a landscape window's height.</summary>
    public const float LandscapeMargin = 60f;

    /// <summary>Stretches the root, adds the backdrop and a card with a header; returns the card (the popup's content).</summary>
    public static Image Dialog(GameObject root, Vector2 size, string title)
    {
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).Stretch();
        UiKit.Image("Backdrop", root.Transform, Backdrop).RectTransform.Stretch();
        // a landscape window fits the card whole at its own height (with a margin), not the whole portrait room
        var fit = UiKit.Node("Fit", root.Transform);
        fit.Stretch();
        PortraitFit.Attach(fit).LandscapeHeight = size.Y + 2 * LandscapeMargin;
        // the card keeps the rectangle every dialog lays its rows out in, but its face begins at the title bar:
        // a bare strip of card above the bar read as a misplaced header
        var card = UiKit.Panel("Content", fit.Transform, size, Card with { A = 0f });
        var face = UiKit.Panel("Face", card.Transform, size, Card);
        face.RectTransform.Stretch();
        face.RectTransform.OffsetMax = new Vector2(0, -HeaderTop);
        var header = UiKit.Panel("Header", card.Transform, new Vector2(size.X, HeaderHeight), Header);
        header.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(size.X, HeaderHeight), new Vector2(0, -HeaderTop));
        var label = UiKit.Label("Title", header.Transform, "<b>" + title + "</b>", 58, Title);
        label.RectTransform.Stretch();
        // clear of the close button at either end, so the title stays centred; a long one shrinks a little
        label.RectTransform.OffsetMin = new Vector2(HeaderHeight, 0);
        label.RectTransform.OffsetMax = new Vector2(-HeaderHeight, 0);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.BestFit = true;
        label.MinSize = 40;
        label.MaxSize = 58;
        return card;
    }

    /// <summary>Gives a dialog card a new height, and its landscape fit with it.</summary>
    public static void SetCardHeight(RectTransform card, float height)
    {
        card.SizeDelta = card.SizeDelta with { Y = height };
        if (card.ParentRect?.GetComponent<PortraitFit>() is { } fit) fit.LandscapeHeight = height + 2 * LandscapeMargin;
    }

    /// <summary>The card's message text, centred above its button.</summary>
    public static Text Body(Transform card, string text)
    {
        var body = UiKit.Label("Body", card, text, 46, new Color(0.25f, 0.22f, 0.3f));
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 240), new Vector2(0, 20));
        return body;
    }

    /// <summary>The card's main button, at the bottom.</summary>
    public static Button BottomButton(Transform card, string label)
    {
        var button = UiKit.TextButton("Confirm", card, label, new Vector2(360, 130), ConfirmGreen);
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360, 130), new Vector2(0, 70));
        return button;
    }

    /// <summary>The close button, inside the right end of the card's title bar.</summary>
    public static Button CloseButton(Transform card)
    {
        const float size = 110f;
        var close = UiKit.Node("Close", card);
        close.Place(new Vector2(1f, 1f), new Vector2(size, size), new Vector2(-(HeaderHeight - size) / 2f, -HeaderTop - (HeaderHeight - size) / 2f));
        var img = close.GameObject.AddComponent<Image>();
        img.Color = Title;
        img.Use("close");
        var button = close.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        close.GameObject.AddComponent<CloseControl>();
        return button;
    }
}
