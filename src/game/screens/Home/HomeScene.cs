/*
 * Assembles the home scene from code in one call to Build. The 3D stage comes first because the
 * home tab's layout needs its turntable, then the three tab screens and the header are built. The
 * Navigator gets direct references to these parts and a table of five tabs with their unlock
 * levels, and the bottom bar is built last from that navigator.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Screens;

/// <summary>
/// The "Home" scene: the tab screens (shop, skins, home) above the bottom bar, the balance header, and the turning
/// 3D miniature of the next map that only the home tab shows.
/// </summary>
public static class HomeScene
{
    public static readonly Color Backdrop = Color.FromBytes(0x3A, 0x8E, 0xE6);
    public static readonly Color PlayGreen = Color.FromBytes(0x3C, 0xC8, 0x50);
    public static readonly Color BarColor = Color.FromBytes(0x22, 0x2C, 0x66);
    public static readonly Color TabBackdrop = Color.FromBytes(0x4A, 0x3C, 0xA8);
    /// <summary>
    /// Also the height kept free beneath the tab screens, so the bar and the tabs move together
    /// when it changes.
    /// </summary>
    public const float BarHeight = 210f;
    public const int ShopUnlockLevel = 2;
    public const int SkinUnlockLevel = 3;
    /// <summary>
    /// Set far out of reach for the two tabs that have no screen and only announce something to
    /// come.
    /// </summary>
    public const int PlaceholderUnlockLevel = 9999;

    public static void Build(Scene scene)
    {
        // Comes first so that the sprites exist before any layout is built.
        HomeArt.EnsureRegistered();
        var miniature = BuildMiniatureStage();

        var canvas = UiKit.CreateCanvas("HomeCanvas");
        PortraitCanvas.Attach(canvas);
        var screens = UiKit.Node("Screens", canvas.Transform);
        screens.Stretch();
        // Raises the lower edge of the stretched area by the bar's height, so the tabs end where
        // the bar begins.
        screens.OffsetMin = new Vector2(0, BarHeight);

        var home = HomeTabLayout.Build(screens.Transform, miniature.Container);
        var shop = BuildShopTab(screens.Transform);
        var skin = BuildSkinTab(screens.Transform);
        HomeHeader.Build(canvas.Transform);

        var navigator = canvas.GameObject.AddComponent<Navigator>();
        // The navigator receives the root, while the home layout received the turntable inside it;
        // hiding the root hides the model wherever the turntable has turned.
        navigator._miniatureModel = miniature.Root;
        navigator._profile = home.GetComponentInChildren<Profile>();
        // Must be filled before the bar is built below, since the bar's layout is handed this
        // navigator. Home has unlock level 0 and is the default, so there is a tab to open at any
        // level.
        navigator.ScreensInfo =
        [
            Tab(shop, NavigationState.Shop, ShopUnlockLevel),
            Tab(skin, NavigationState.Skin, SkinUnlockLevel),
            Tab(home.GameObject, NavigationState.Home, 0, activeByDefault: true),
            Tab(null, NavigationState.Lock, PlaceholderUnlockLevel, comingSoon: true),
            Tab(null, NavigationState.Lock2, PlaceholderUnlockLevel, comingSoon: true),
        ];
        navigator.Bar = NavigationBarLayout.Build(canvas.Transform, navigator);
        var barView = navigator.Bar.GetComponent<NavigationBarView>();
        // Without a NavigationBarView both icons are left null.
        navigator._skinButtonIcon = barView?.SkinIcon;
        navigator._skinFocusButtonIcon = barView?.SkinFocusIcon;
    }

    /// <summary>
    /// A null screen is allowed and marks a tab that has only a button.
    /// </summary>
    private static NavScreen Tab(GameObject? screen, NavigationState state, int unlockLevel, bool activeByDefault = false, bool comingSoon = false)
    {
        // every tab screen starts hidden; the navigator opens the default one
        screen?.SetActive(false);
        return new NavScreen
        {
            ScreenObject = screen, NavigateState = state, UnlockLevel = unlockLevel,
            ActiveByDefault = activeByDefault, ShowComingSoonWhenLocked = comingSoon,
        };
    }

    /// <summary>The camera, the light and the turntable the home tab's miniature stands on.</summary>
    private static (GameObject Root, Transform Container) BuildMiniatureStage()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = Backdrop;
        cam.FieldOfView = 38f;
        cam.Transform.Position = new Vector3(0f, 15.5f, -19.5f);
        // From 15.5 up and 19.5 back, aiming at height 1.6, the camera looks down at about 35
        // degrees (a drop of 13.9 over 19.5).
        cam.Transform.LookAt(new Vector3(0f, 1.6f, 0f));
        var light = new GameObject("Sun").AddComponent<DirectionalLight>();
        light.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, -30f, 0f));
        light.Shadows = LightShadows.None;
        // The camera and light are not children of this root, so the backdrop stays when the
        // miniature is hidden.
        var root = new GameObject("Miniature");
        var container = new GameObject("Turntable", root.Transform);
        // The model is instantiated under this object, so it turns with it and can be replaced
        // without touching the turntable.
        container.AddComponent<MiniatureTurntable>();
        return (root, container.Transform);
    }

    /// <summary>The shop's tab: the deals and the coin packs.</summary>
    private static GameObject BuildShopTab(Transform parent)
    {
        var screen = TabScreen("ShopScreen", parent, "Shop");
        ShopPopUp.BuildTab(screen.GameObject);
        return screen.GameObject;
    }

    /// <summary>The skins' tab: the skin screen, which the navigator initialises.</summary>
    private static GameObject BuildSkinTab(Transform parent)
    {
        // Starts from a bare object and not from TabScreen, leaving background and title to
        // SkinPopUp.Build.
        var screen = new GameObject("SkinScreen", parent);
        SkinPopUp.Build(screen, asTab: true);
        return screen;
    }

    internal static RectTransform TabScreen(string name, Transform parent, string title)
    {
        var screen = UiKit.Image(name, parent, TabBackdrop);
        screen.RectTransform.Stretch();
        // Lets the background catch taps that miss the tab's own controls, so they do not fall
        // through to what lies behind.
        screen.RaycastTarget = true;
        UiKit.Label("Title", screen.Transform, "<b>" + title + "</b>", 90, Color.White)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900, 160), new Vector2(0, -220));
        return screen.RectTransform;
    }
}
