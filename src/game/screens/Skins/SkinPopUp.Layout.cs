/*
 * Builds the skin screen's object tree in code and hands its parts to the SkinPopUp component it
 * adds to the root. Build works from the outside in: backdrop, fitted content, the worn skin's
 * picture, tabs, scrolling grid and unlock buttons, with Tab and UnlockButton making the repeated
 * pieces. The tab and unlock buttons leave here without click handlers. Initialize adds those, so
 * the fields must be filled before it runs; the close button is wired to Hide here.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

// The screen's template: title, the worn skin's picture, the tabs, the grid and the unlock buttons.
public sealed partial class SkinPopUp
{
    public static readonly Color Backdrop = Color.FromBytes(0x2A, 0x1E, 0x55);
    public static readonly Color AdGreen = Color.FromBytes(0x3C, 0xC8, 0x50), CoinGold = Color.FromBytes(0xFF, 0xB8, 0x2E);
    public const int Columns = 3;

    internal static void Build(GameObject root) => Build(root, asTab: false);

    /// <summary>The screen on the root: as home's tab (under the balance header, no close button) or as a popup.</summary>
    public static SkinPopUp Build(GameObject root, bool asTab)
    {
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).Stretch();
        // The fields are still empty at this point. An OnEnable that runs now does nothing,
        // because Refresh returns until Initialize has run and a tab is chosen.
        var popup = root.AddComponent<SkinPopUp>();
        var back = UiKit.Image("Backdrop", root.Transform, Backdrop);
        back.RectTransform.Stretch();
        // kept portrait in a landscape window: a column on the tall home canvas, a fitted card on the popups'
        var fit = UiKit.Node("Fit", root.Transform);
        fit.Stretch();
        PortraitFit.Attach(fit);
        var content = UiKit.Node("Content", fit.Transform);
        content.Stretch();
        popup.Content = content.Transform;
        var c = content.Transform;

        if (!asTab)
        {
            UiKit.Label("Title", c, "<b>SKINS</b>", 84, Color.White).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700, 140), new Vector2(0, -30));
            var close = PopupLayout.CloseButton(c);
            close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110, 110), new Vector2(-50, -40));
            close.OnClick.AddListener(popup.Hide);
        }

        var stage = UiKit.Image("Stage", c, Color.FromBytes(0x3F, 0x30, 0x7A), "circle");
        stage.RaycastTarget = false;
        stage.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(330, 330), new Vector2(0, -165));
        popup.Thumbnail = UiKit.Image("Thumbnail", stage.Transform, Color.White);
        popup.Thumbnail.RaycastTarget = false;
        popup.Thumbnail.PreserveAspect = true;
        popup.Thumbnail.RectTransform.Stretch();

        (popup.ClassicTabButton, popup.ClassicTabLabel) = Tab(c, ClassicTab, -225f, TabBottom);
        (popup.SpecialTabButton, popup.SpecialTabLabel) = Tab(c, SpecialTab, 225f, TabBottom);

        var grid = UiKit.Panel("Grid", c, new Vector2(1000, 800), Color.FromBytes(0x35, 0x28, 0x68));
        grid.RectTransform.AnchorMin = new Vector2(0f, 0f);
        grid.RectTransform.AnchorMax = new Vector2(1f, 1f);
        // The grid fills the content except for 30 units at each side, 300 at the foot, where the
        // unlock buttons stand, and 650 at the top: TabBottom's 640 plus a gap of 10 under the
        // tabs.
        grid.RectTransform.OffsetMin = new Vector2(30, 300);
        grid.RectTransform.OffsetMax = new Vector2(-30, -(TabBottom + 10f));
        var scroll = grid.GameObject.AddComponent<ScrollRect>();
        var viewport = UiKit.Image("Viewport", grid.Transform, Color.White, "white");
        viewport.RectTransform.Stretch();
        viewport.RectTransform.OffsetMin = new Vector2(16, 16);
        viewport.RectTransform.OffsetMax = new Vector2(-16, -16);
        // The white image is there to give the mask its shape; it cuts off cells scrolled out of
        // the viewport and is not drawn itself.
        viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var cells = UiKit.Node("Content", viewport.Transform);
        // Anchored and pivoted at the top edge, so rows grow downwards. ScrollToSlotAndAnimate
        // takes the size of a cell's local Y as its distance from the top, which holds only with
        // this pivot.
        cells.AnchorMin = new Vector2(0f, 1f); cells.AnchorMax = new Vector2(1f, 1f); cells.Pivot = new Vector2(0.5f, 1f);
        cells.SizeDelta = Vector2.Zero; cells.AnchoredPosition = Vector2.Zero;
        var layout = cells.GameObject.AddComponent<GridLayoutGroup>();
        // Three columns take 3 x 300 + 2 x 22 = 944 units. With margins of 30 and 16 on both
        // sides, the content has to be at least 1036 wide for a row to fit.
        layout.CellSize = new Vector2(300, 360);
        layout.Spacing = new Vector2(22, 22);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = Columns;
        // The height follows the rows: five rows make 5 x 360 + 4 x 22 = 1888. The reveal works
        // out its scroll target from this height.
        cells.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = cells;
        scroll.Viewport = viewport.RectTransform;
        popup._scrollView = scroll;
        popup.ContentParent = cells;
        // TakeSlot makes a cell from this when the pool has no live one to give back.
        popup.SlotTemplate = new Template("SkinSlot", go => SkinSlot.Build(go));

        // Lies over the whole grid; UpdateUnlockButtonsVisibility shows it when the tab has no
        // skins, and Initialize takes it out of pointer hits.
        popup.ComingSoonText = UiKit.Label("ComingSoon", grid.Transform, "New skins are on their way!", 52, new Color(1f, 1f, 1f, 0.8f));
        popup.ComingSoonText.RectTransform.Stretch();

        var buttons = UiKit.Node("UnlockButtons", c);
        buttons.Place(new Vector2(0.5f, 0f), new Vector2(1000, 170), new Vector2(0, 100));
        popup.UnlockButtonsContainer = buttons.GameObject;
        popup.AdUnlockButton = UnlockButton(buttons.Transform, "AdUnlock", AdGreen, "play", "FREE", -250f, out _);
        // The price label is kept because UpdatePriceText writes the current price over it; the
        // advert button's label stays as built, so its Text is dropped.
        popup.CoinUnlockButton = UnlockButton(buttons.Transform, "CoinUnlock", CoinGold, "coin", "300", 250f, out var price);
        popup.CoinPriceText = price;
        SkinSlot.Badge(popup.ClassicTabButton.Transform, new Vector2(1f, 1f), new Vector2(-8, -8), RedDotPaths.SkinTab(ClassicTab));
        SkinSlot.Badge(popup.SpecialTabButton.Transform, new Vector2(1f, 1f), new Vector2(-8, -8), RedDotPaths.SkinTab(SpecialTab));
        SkinSlot.Badge(popup.CoinUnlockButton.Transform, new Vector2(1f, 1f), new Vector2(-8, -8), RedDotPaths.SkinUnlockByGold);
        return popup;
    }

    /// <summary>Where the tabs stand (their foot), from the top of the screen.</summary>
    private const float TabBottom = 640f;

    /// <summary>
    /// Returns the label beside the button because SelectTab recolours the two separately.
    /// </summary>
    private static (Button, Text) Tab(Transform parent, string label, float x, float bottom)
    {
        var tab = UiKit.TextButton(label + "Tab", parent, label.ToUpperInvariant(), new Vector2(430, 120), TabDeselected, 50);
        // The pivot is at the foot, so when StyleTab changes the height the tab grows upwards and
        // its foot stays 640 below the top: a selected tab of 130 reaches up to 510, the other one
        // of 104 to 536.
        tab.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(430, 120), new Vector2(x, -bottom), new Vector2(0.5f, 0f));
        return (tab, tab.Transform.Find("Label")!.GameObject.GetComponent<Text>()!);
    }

    /// <summary>
    /// The panel is both the button's face and its target graphic; x shifts it from the middle of
    /// the row, so -250 and 250 leave 500 - 440 = 60 units between the two.
    /// </summary>
    private static Button UnlockButton(Transform parent, string name, Color color, string icon, string label, float x, out Text text)
    {
        var button = UiKit.Panel(name, parent, new Vector2(440, 150), color);
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 150), new Vector2(x, 0));
        var b = button.GameObject.AddComponent<Button>();
        b.TargetGraphic = button;
        var img = UiKit.Image("Icon", button.Transform, Color.White, icon);
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(90, 90), new Vector2(80, 0));
        text = UiKit.Label("Label", button.Transform, label, 64, Color.White);
        text.FontStyle = FontStyle.Bold;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 130), new Vector2(40, 0));
        return b;
    }
}
