/*
 * Builds the object trees of the profile popup and the header avatar in code, then hands the parts
 * to the components that drive them, ProfilePopUp and Profile. Both builders use Avatar for the
 * picture and place it themselves. Buttons join the popup's lists in the order of ProfileConfig,
 * so a button's place in its list is the index the popup selects by. No player data is read here:
 * the name labels start empty and the selection rings hidden, and the components fill them in
 * later.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>The templates of the profile popup and of the home header's avatar.</summary>
internal static class ProfileLayout
{
    private static readonly Color Ink = new(0.25f, 0.22f, 0.3f);
    /// <summary>
    /// The middle of the parent's top edge, so rows placed from it go down the card as their Y
    /// offset grows more negative.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>A tinted disc with the emote over it; returns both images.</summary>
    internal static (Image Color, Image Emote) Avatar(Transform parent, string name, float size)
    {
        // The disc starts white and is the only part the components tint. Ring and emote are
        // separate images over it, so they keep their own colours.
        var disc = UiKit.Image(name, parent, Color.White, "circle");
        disc.RectTransform.SizeDelta = new Vector2(size, size);
        var ring = UiKit.Image("Ring", disc.Transform, Color.White, "ring");
        ring.RectTransform.Stretch();
        ring.RaycastTarget = false;
        var emote = UiKit.Image("Emote", disc.Transform, Color.White);
        emote.RectTransform.Stretch();
        emote.RaycastTarget = false;
        return (disc, emote);
    }

    internal static void BuildPopup(GameObject root)
    {
        // ProfilePopUp.Initialize walks the button lists to add its listeners, so it has to run
        // after this method has filled them.
        var popup = root.AddComponent<ProfilePopUp>();
        var card = PopupLayout.Dialog(root, new Vector2(940, 1500), "Profile");
        var (color, emote) = Avatar(card.Transform, "Avatar", 230);
        color.RectTransform.Place(Top, new Vector2(230, 230), new Vector2(0, -230));
        popup._profileColor = color;
        popup._profileEmote = emote;
        var name = UiKit.Label("Name", card.Transform, "", 56, Ink);
        name.FontStyle = FontStyle.Bold;
        name.RectTransform.Place(Top, new Vector2(800, 90), new Vector2(0, -470));
        popup._playerNameText = name;
        popup._renameButton = UiKit.TextButton("Rename", card.Transform, "RENAME", new Vector2(300, 100), PopupLayout.Header, 42);
        popup._renameButton.RectTransform.Place(Top, new Vector2(300, 100), new Vector2(0, -570));

        // With no config both lists are empty: the popup still opens and renaming works, but there
        // is nothing to pick. ProfileConfig remembers a failed load too, so opening again does not
        // retry it.
        var config = ProfileConfig.Instance;
        var colors = config?.Colors ?? [];
        UiKit.Label("ColorsTitle", card.Transform, "<b>Colour</b>", 44, Ink).RectTransform.Place(Top, new Vector2(800, 70), new Vector2(0, -700));
        var colorGrid = Grid(card.Transform, "Colors", -780, 5, 130, 2);
        foreach (var c in colors)
        {
            // The tint is also data: SelectColor and ApplyColor read the chosen colour back from
            // this button's Image, so restyling the button changes the colour that is picked.
            var button = UiKit.IconButton("Color", colorGrid, "circle", new Vector2(110, 110), c);
            popup._colorButtons.Add(button);
        }
        var emotes = config?.Emotes ?? [];
        UiKit.Label("EmotesTitle", card.Transform, "<b>Emote</b>", 44, Ink).RectTransform.Place(Top, new Vector2(800, 70), new Vector2(0, -1070));
        var emoteGrid = Grid(card.Transform, "Emotes", -1150, 7, 112, 2);
        foreach (var sprite in emotes)
        {
            var button = UiKit.IconButton("Emote", emoteGrid, "circle", new Vector2(100, 100), Color.FromBytes(0xE6, 0xDF, 0xF5));
            // ApplyEmote takes the sprite from the button's child 0, so no other child may come
            // before this one.
            var face = UiKit.Image("Face", button.Transform, Color.White);
            face.Sprite = sprite;
            face.RectTransform.Stretch();
            face.RaycastTarget = false;
            popup._emoteButtons.Add(button);
        }
        // The rings hang from the card and not from the grids, where they would be laid out as one
        // more cell. Each is larger than its button: 140 around 110 leaves 15 on each side, 124
        // around 100 leaves 12.
        popup._colorSelectedIndicator = Indicator(card.Transform, "ColorSelected", 140);
        popup._emoteSelectedIndicator = Indicator(card.Transform, "EmoteSelected", 124);

        var dim = UiKit.Image("RenameBackground", root.Transform, PopupLayout.Backdrop);
        dim.RectTransform.Stretch();
        // fitted like the card, so the panel and its rise for the keyboard stay in a landscape window
        var fit = UiKit.Node("Fit", dim.Transform);
        fit.Stretch();
        PortraitFit.Attach(fit);
        var panel = UiKit.Panel("RenamePanel", fit.Transform, new Vector2(820, 520), PopupLayout.Card);
        // The Y of 200 is the resting height that the rename code records before it lifts the
        // panel and returns to afterwards.
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 520), new Vector2(0, 200));
        UiKit.Label("Title", panel.Transform, "<b>Your name</b>", 52, Ink).RectTransform.Place(Top, new Vector2(760, 90), new Vector2(0, -30));
        var field = UiKit.InputField("NameField", panel.Transform, new Vector2(700, 120), "Name", 48);
        field.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 120), new Vector2(0, 20));
        popup._nameInputField = field;
        popup._cancelRenameButton = UiKit.TextButton("Cancel", panel.Transform, "CANCEL", new Vector2(300, 120), Color.FromBytes(0xA8, 0xA4, 0xB4), 44);
        popup._cancelRenameButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300, 120), new Vector2(-170, 40));
        popup._confirmRenameButton = UiKit.TextButton("Confirm", panel.Transform, "OK", new Vector2(300, 120), PopupLayout.ConfirmGreen, 44);
        popup._confirmRenameButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300, 120), new Vector2(170, 40));
        // Starts at scale zero, as CloseRenamePanel leaves it, so the first opening grows from
        // nothing like later ones.
        panel.Transform.LocalScale = Vector3.Zero;
        dim.GameObject.SetActive(false);
        popup._renamePanel = panel.RectTransform;
        // The background is an ancestor of the panel, so switching this one object shows or hides
        // the whole rename layer.
        popup._panelBackground = dim.GameObject;

        PopupLayout.CloseButton(card.Transform).OnClick.AddListener(popup.Hide);
        popup.Content = card.Transform;
    }

    /// <summary>
    /// Makes a fixed-size node whose children are arranged by a GridLayoutGroup. Seven columns and
    /// two rows of 112 give 784 by 224. The row count only sizes the node, while the layout limits
    /// columns alone, so a 15th emote would start a third row below the node's area.
    /// </summary>
    private static Transform Grid(Transform card, string name, float y, int columns, float cell, int rows)
    {
        var node = UiKit.Node(name, card, Top, new Vector2(columns * cell, rows * cell), new Vector2(0, y));
        var grid = node.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cell, cell);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return node.Transform;
    }

    private static RectTransform Indicator(Transform card, string name, float size)
    {
        var ring = UiKit.Image(name, card, Color.FromBytes(0xFF, 0xC8, 0x2E), "ring");
        ring.RectTransform.SizeDelta = new Vector2(size, size);
        // The ring lies over the selected button and must not take presses meant for it.
        ring.RaycastTarget = false;
        ring.GameObject.SetActive(false);
        return ring.RectTransform;
    }

    /// <summary>The header's avatar widget: disc, emote and name.</summary>
    internal static Profile BuildWidget(Transform parent)
    {
        var node = UiKit.Node("Profile", parent, new Vector2(0f, 1f), new Vector2(480, 140), new Vector2(30, -40));
        var (color, emote) = Avatar(node.Transform, "Avatar", 130);
        color.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(130, 130), new Vector2(0, 0));
        var name = UiKit.Label("Name", node.Transform, "", Profile.NameSize, Color.White, TextAnchor.MiddleLeft);
        name.FontStyle = FontStyle.Bold;
        // the room up to the coin counter; Profile.FitName picks one line or two
        name.MinSize = 12;
        // Avatar 130, gap 20 and name 330 add up to the node's width of 480, so change them
        // together.
        name.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(330, 130), new Vector2(150, 0));
        name.GameObject.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.35f);
        // The widget is only wired here. It hears ProfileUpdated after Initialize, and its name
        // stays blank until UpdateAvatarDisplay runs.
        var widget = node.GameObject.AddComponent<Profile>();
        widget._avatarColor = color;
        widget._avatarEmote = emote;
        widget._playerName = name;
        return widget;
    }
}
