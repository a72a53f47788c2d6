/*
 * Builds the bottom bar in code from the navigator's list of screens. Build makes the strip, then
 * for each screen a slot holding the tappable button, the selected look and a corner for the
 * badges, with Look choosing the icon, caption and red dot path. The parts are written back into
 * the screen's Button, which NavigationBar.Initialize later reads, so Build has to run before it.
 * Tab states and tap listeners are left to that call.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>The bottom bar's template: one slot per tab with its button, selected look, lock badge and red dot.</summary>
internal static class NavigationBarLayout
{
    /// <summary>A slot's width on the reference canvas, where the badges' corner offsets were set.</summary>
    private const float SlotWidth = 1080f / 5f;

    internal static NavigationBar Build(Transform canvas, Navigator navigator)
    {
        var bar = UiKit.Image("NavigationBar", canvas, HomeScene.BarColor);
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = new Vector2(1f, 0f);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the parent's width, so a zero delta makes the bar exactly as wide as
        // the canvas, while the height is fixed.
        bar.RectTransform.SizeDelta = new Vector2(0f, HomeScene.BarHeight);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        var view = bar.GameObject.AddComponent<NavigationBarView>();
        var navBar = bar.GameObject.AddComponent<NavigationBar>();
        navBar.BarTransform = bar.RectTransform;

        int count = navigator.ScreensInfo.Count;
        for (int i = 0; i < count; i++)
        {
            var screen = navigator.ScreensInfo[i];
            var (icon, label, dotPath) = Look(screen.NavigateState);
            var slot = UiKit.Node(screen.NavigateState + "Slot", bar.Transform);
            // Slots share the width as fractions: with five tabs, index 2 runs from 0.4 to 0.6.
            // The cast matters, as integer division would give 0 for every left edge.
            slot.AnchorMin = new Vector2(i / (float)count, 0f);
            slot.AnchorMax = new Vector2((i + 1) / (float)count, 1f);
            slot.SizeDelta = Vector2.Zero;
            slot.AnchoredPosition = Vector2.Zero;

            var tap = UiKit.Image("Button", slot.Transform, Color.White);
            tap.Sprite = HomeArt.Get(HomeArt.TabButton);
            tap.Type = ImageType.Sliced;
            tap.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(196, 184), Vector2.Zero);
            var button = tap.GameObject.AddComponent<Button>();
            button.TargetGraphic = tap;
            var tapIcon = Icon(tap.Transform, icon, new Color(0.85f, 0.88f, 1f), 100, 18);
            Label(tap.Transform, label, new Color(0.85f, 0.88f, 1f));

            var selected = UiKit.Image("Selected", slot.Transform, Color.White);
            selected.Sprite = HomeArt.Get(HomeArt.TabButtonSelected);
            selected.Type = ImageType.Sliced;
            // The selected look is only a picture, so it takes no pointer input.
            selected.RaycastTarget = false;
            selected.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(206, 228), new Vector2(0, 6));
            var selectedIcon = Icon(selected.Transform, icon, Color.FromBytes(0x3A, 0x2A, 0x5E), 124, 30);
            Label(selected.Transform, label, Color.FromBytes(0x3A, 0x2A, 0x5E));

            // the badges sit on the button's corner, not the slot's: a wide window widens the slots, not the buttons
            var corner = UiKit.Node("Corner", slot.Transform);
            // A fixed 216 units wide (1080 / 5) and centred in the slot. With slots stretched to
            // 320 units its edge still lies 10 units outside the 196-wide button, so the badge
            // offsets hold.
            corner.Place(new Vector2(0.5f, 0.5f), new Vector2(SlotWidth, HomeScene.BarHeight), Vector2.Zero);
            var lockBadge = UiKit.Image("Lock", corner.Transform, Color.White);
            lockBadge.Sprite = HomeArt.Get(HomeArt.TabLock);
            lockBadge.RaycastTarget = false;
            lockBadge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(60, 60), new Vector2(-22, -14));
            // Starts hidden; NavigationBar.Initialize shows it when the player's level is too low.
            lockBadge.GameObject.SetActive(false);

            // Replaces the whole entry, so references taken from the earlier Button object no
            // longer lead to the bar's parts.
            screen.Button = new NavigationButton { NavigateButton = button, ActiveObject = selected.GameObject, LockObj = lockBadge.GameObject };
            // Tabs without a dot path keep a null Badge, which NavigationBar.Initialize skips.
            if (dotPath is not null) screen.Button.Badge = RedDot.Attach(corner.Transform, new Vector2(-30, -24), dotPath);
            // Both looks of the skin tab are handed over, because either may be the visible one
            // when the skin changes.
            if (screen.NavigateState == NavigationState.Skin)
            {
                view.SkinIcon = tapIcon;
                view.SkinFocusIcon = selectedIcon;
            }
        }
        return navBar;
    }

    /// <summary>
    /// Both lock states fall to the last arm and look the same.
    /// </summary>
    private static (string Icon, string Label, string? DotPath) Look(NavigationState state) => state switch
    {
        NavigationState.Shop => (HomeArt.TabShop, "Shop", RedDotPaths.Shop),
        NavigationState.Skin => (HomeArt.TabSkin, "Skins", RedDotPaths.Skin),
        NavigationState.Home => (HomeArt.TabHome, "Home", null),
        _ => (HomeArt.TabLock, "Soon", null),
    };

    /// <summary>
    /// The sprite keeps its proportions inside a square of the given size; y lifts it from the
    /// parent's centre to leave room for the caption.
    /// </summary>
    private static Image Icon(Transform parent, string sprite, Color color, float size, float y)
    {
        var icon = UiKit.Image("Icon", parent, color);
        icon.Sprite = HomeArt.Get(sprite);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(0, y));
        return icon;
    }

    /// <summary>
    /// Anchored to the parent's bottom edge, so the caption sits 14 units up in both the 184-high
    /// button and the 228-high selected look.
    /// </summary>
    private static void Label(Transform parent, string text, Color color)
    {
        var label = UiKit.Label("Label", parent, "<b>" + text + "</b>", 36, color);
        label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(196, 50), new Vector2(0, 14));
    }
}

/// <summary>The bar's skin-tab icons, for the navigator to show the equipped skin on.</summary>
public sealed class NavigationBarView : Behaviour
{
    /// <summary>
    /// Both icons stay null when the navigator lists no Skin screen.
    /// </summary>
    public Image? SkinIcon;
    public Image? SkinFocusIcon;
}
