/*
 * Lays out the home scene, its popups, the toast and the loading screen in several window sizes
 * and compares their screen rectangles. Most tests go through Open, which fixes the window size
 * before the home scene is built, and then use Bounds and AssertInside to measure in pixels.
 * Popups are opened through Show or awaited when they open by themselves, and are measured once
 * their animation has settled. The last two tests need no home scene and run on a bare
 * FoundationWorld, one for the loading screen and one for PortraitFit alone.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Screens;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Screens.Home;

/// <summary>The home scene and its popups in portrait and landscape windows: nothing covers what it should not.</summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// Three 9:16 portrait sizes and two 16:9 landscape ones; each theory that names this property
    /// runs once per pair.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 360, 640 }, { 540, 960 }, { 1080, 1920 }, { 960, 540 }, { 1280, 720 },
    };

    /// <summary>
    /// The size is set in beforeHome so that the scene is built for this window and not resized
    /// afterwards. The three frames let the layout reach its final place before anything is
    /// measured.
    /// </summary>
    private static HomeWorld Open(int width, int height, int level = 4)
    {
        var w = new HomeWorld(level, beforeHome: () => Screen.Set(width, height));
        w.Host.RunFrames(3);
        return w;
    }

    private static Rect Bounds(Component c) => c.GetComponent<RectTransform>()!.ScreenBounds;

    /// <summary>
    /// Allows half a pixel on each side, since scaled layouts give fractional edges that may miss
    /// the window's border by a rounding error.
    /// </summary>
    private static void AssertInside(Rect inner, Rect outer, string what)
    {
        const float slack = 0.5f;
        Assert.True(inner.XMin >= outer.XMin - slack && inner.XMax <= outer.XMax + slack
            && inner.YMin >= outer.YMin - slack && inner.YMax <= outer.YMax + slack, $"{what} {inner} leaves {outer}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_home_tab_keeps_play_off_the_level_card_and_every_badge_on_its_button(int width, int height)
    {
        using var w = Open(width, height);
        var window = new Rect(0, 0, width, height);
        foreach (var screen in w.Navigator.ScreensInfo)
        {
            var button = Bounds(screen.Button.NavigateButton!);
            AssertInside(button, window, screen.NavigateState + " tab");
            // The lock is measured on each tab, whether or not it is showing, while the red dot is
            // added only where the tab has one. A badge may hang over its button's edge, so it
            // need only overlap the button, not lie inside it.
            var badges = new List<(string, RectTransform)> { ("lock", screen.Button.LockObj!.GetComponent<RectTransform>()!) };
            if (screen.Button.Badge?.RedDotRoot is { } dot) badges.Add(("red dot", dot.GetComponent<RectTransform>()!));
            foreach (var (name, badge) in badges)
                Assert.True(badge.ScreenBounds.Overlaps(button), $"the {screen.NavigateState} tab's {name} {badge.ScreenBounds} floats off its button {button}");
        }

        var card = Bounds(w.Home._levelDetailLoader!);
        var play = Bounds(w.Home._playButton!);
        Assert.False(play.Overlaps(card), $"PLAY {play} covers the level card {card}");
        AssertInside(card, window, "the level card");
        AssertInside(play, window, "PLAY");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_shop_and_skin_lists_keep_their_portrait_share_of_the_window(int width, int height)
    {
        using var w = Open(width, height);
        foreach (var state in new[] { NavigationState.Shop, NavigationState.Skin })
        {
            // A tab's list is looked up only after navigating to it and running a few frames, so
            // that it exists and has been laid out.
            w.Navigator.RequestNavigate(w.Navigator.GetScreen(state)!);
            w.Host.RunFrames(3);
            var list = state == NavigationState.Shop
                ? EngineObject.FindObjectOfType<ShopPopUp>()!.ScrollRect!.Viewport!
                : EngineObject.FindObjectOfType<SkinPopUp>()!._scrollView!.Viewport!;
            var bounds = list.ScreenBounds;
            // the portrait layout gives each list a fifth of the window's height or more
            Assert.True(bounds.Height >= height * 0.2f, $"{state}'s list is {bounds.Height} of {height} pixels high");
            AssertInside(bounds, new Rect(0, 0, width, height), state + "'s list");
            // and no wider than portrait, centred: a grid does not spread along a landscape window
            float portraitWidth = PortraitFit.DesignWidth * w.Navigator.GetComponent<Canvas>()!.ScaleFactor;
            Assert.True(bounds.Width <= portraitWidth, $"{state}'s list is {bounds.Width} pixels wide, portrait is {portraitWidth}");
            Assert.Equal(width * 0.5f, bounds.Center.X, 1);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_home_popups_fit_the_window_and_the_profile_avatar_clears_its_title_bar(int width, int height)
    {
        using var w = Open(width, height, level: 12);
        var window = new Rect(0, 0, width, height);
        // The daily reward opens by itself after the home scene loads, so it is awaited, not
        // shown. It is closed again before the others are measured.
        w.WaitOpen<DailyLoginPopUp>();
        w.Settle();
        AssertInside(Bounds(w.Popups.GetPopUp<DailyLoginPopUp>()!.Content!.GameObject.GetComponent<RectTransform>()!), window, "the daily reward");
        w.Popups.HideAll();
        w.Settle();

        var settings = Show<SettingsPopUp>(w);
        AssertInside(Bounds(settings.Content!.GameObject.GetComponent<RectTransform>()!), window, "settings");
        // Credits opens while settings is still open, as it does for a player; the HideAll below
        // closes both.
        var credits = Show<CreditPopUp>(w);
        AssertInside(Bounds(credits.Content!.GameObject.GetComponent<RectTransform>()!), window, "credits");
        w.Popups.HideAll();
        w.Settle();

        var profile = Show<ProfilePopUp>(w);
        var card = profile.Content!.GameObject.GetComponent<RectTransform>()!;
        AssertInside(card.ScreenBounds, window, "the profile");
        var header = card.Transform.Find("Header")!.GameObject.GetComponent<RectTransform>()!.ScreenBounds;
        var avatar = Bounds(profile._profileColor!);
        // With y growing upwards, the avatar clears the title bar when its top edge is no higher
        // than the bar's bottom edge, give or take half a pixel.
        Assert.True(avatar.YMax <= header.YMin + 0.5f, $"the avatar {avatar} overlaps the title bar {header}");

        // the rename panel, risen for the keyboard, stays in the window
        profile.OpenRenamePanel();
        // Gives the panel time to finish rising. The focus check then proves that the input field
        // was really active, so the bounds are those of the raised panel.
        w.Host.RunSeconds(1.0);
        Assert.True(profile._nameInputField!.IsFocused);
        AssertInside(profile._renamePanel!.ScreenBounds, window, "the rename panel");
    }

    /// <summary>
    /// Shows a popup and returns it only once its opening animation is over, because bounds taken
    /// earlier would be those of a card still being scaled.
    /// </summary>
    private static T Show<T>(HomeWorld w) where T : PopUpBase
    {
        w.Popups.Show<T>();
        var popup = w.WaitOpen<T>();
        w.Settle();
        return popup;
    }

    /// <summary>
    /// Follows the whole claim: the calendar's button opens the reward popup, whose button closes
    /// the flow and brings up the toast. The area the toast sweeps is then compared with all
    /// visible text and buttons.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_comeback_toast_after_a_daily_claim_rises_clear_of_the_home_tabs_texts_and_buttons(int width, int height)
    {
        using var w = Open(width, height, level: 6);
        var daily = w.WaitOpen<DailyLoginPopUp>();
        w.Settle();
        daily._claimButton!.Click();
        var reward = w.WaitOpen<ReceiveRewardPopup>();
        w.Settle();
        reward._claimButton!.Click();
        // Caught while still rising, because the path is built from where the box stands now plus
        // the distance it travels.
        w.Host.RunUntil(() => w.Popups.GetPopUp<ToastPopUp>() is { IsRising: true }, 30, "the comeback toast");
        var toast = w.Popups.GetPopUp<ToastPopUp>()!;
        var box = Bounds(toast.ToastBox!.GetComponent<RectTransform>()!);
        float k = toast.ToastBox.GetComponent<RectTransform>()!.Canvas!.RootCanvas.ScaleFactor;
        // The box's rectangle stretched upwards by its travel. MoveDistance is in canvas units, so
        // it is scaled to pixels first: 200 units at a scale of 0.5 would add 100 pixels.
        var path = new Rect(box.X, box.Y, box.Width, box.Height + toast.MoveDistance * k);
        AssertInside(path, new Rect(0, 0, width, height), "the toast's rise");
        // Until the calendar is inactive, its own texts and buttons would be counted among those
        // the toast must avoid.
        w.Host.RunUntil(() => !daily.GameObject.ActiveInHierarchy, 60, "the calendar closed");
        // Texts are measured by their drawn ink, since their boxes are often larger than the
        // words; those without ink are skipped. Buttons count with their full rectangle. The
        // toast's own message is left out because it always lies on the path.
        var shown = EngineObject.FindObjectsOfType<Text>()
            .Where(t => t != toast.MessageText && t.GameObject.ActiveInHierarchy && t.InkScreenBounds is not null)
            .Select(t => (t.Value, t.InkScreenBounds!.Value))
            .Concat(EngineObject.FindObjectsOfType<Button>().Where(b => b.GameObject.ActiveInHierarchy).Select(b => (b.GameObject.Name, Bounds(b))));
        foreach (var (what, where) in shown)
            Assert.False(where.Overlaps(path), $"the toast rises over \"{what}\" {where}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Portrait_windows_keep_the_reference_layout_and_landscape_ones_match_the_height(int width, int height)
    {
        using var w = Open(width, height);
        var canvas = w.Navigator.GetComponent<Canvas>()!;
        // Compares the 9:16 shape in whole numbers, free of rounding: 540 * 16 and 960 * 9 are
        // both 8640, while 960 * 16 is far from 540 * 9.
        bool portrait = width * 16 == height * 9;
        // A 540 by 960 window gives 540 / 1080 = 0.5, and 960 by 540 gives 540 / 1920 = 0.28125.
        // Either way the canvas stays 1920 units high and only its width changes.
        Assert.Equal(portrait ? width / 1080f : height / 1920f, canvas.ScaleFactor, 4);
        Assert.Equal(1920f, canvas.Size.Y, 1);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_loading_screen_shows_its_title_and_bar_whole(int width, int height)
    {
        using var world = new FoundationWorld();
        Screen.Set(width, height);
        var loading = Zembrook.Startup.LoadingScreen.Build();
        world.Host.RunFrames(2);
        var window = new Rect(0, 0, width, height);
        foreach (var name in new[] { "Title", "LoadingBar", "LoadingText", "Version" })
            AssertInside(loading.Transform.FindDeep(name)!.GameObject.GetComponent<RectTransform>()!.ScreenBounds, window, name);
    }

    [Theory]
    // room: width, height -> the fitted rectangle's anchors in the parent and its scale
    [InlineData(1080f, 1920f, 0f, 1f, 1f)]          // the reference: fills
    [InlineData(967f, 2148f, 0f, 1f, 1f)]           // a taller phone: fills
    [InlineData(3413f, 1920f, 0.5f, 0.5f, 1f)]      // the tall home canvas in a landscape window: a column
    [InlineData(1920f, 1080f, 0.5f, 0.5f, 0.62069f)] // the popups' canvas in a landscape window: scaled
    public void A_portrait_fit_fills_a_portrait_room_and_keeps_its_shape_in_others(float width, float height,
        float anchorMinX, float anchorMaxX, float scale)
    {
        using var world = new FoundationWorld();
        var canvas = UiKit.CreateCanvas("Room");
        // At a constant pixel size the canvas takes the window's size as its own, so the room in
        // each row is exactly the width and height given.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Screen.Set((int)width, (int)height);
        var fit = UiKit.Node("Fit", canvas.Transform);
        fit.Stretch();
        var portrait = PortraitFit.Attach(fit);
        // Equal anchors at 0.5 mean a centred column of fixed width; 0 and 1 mean stretched over
        // the whole room. No frame runs before this check, so Attach must fit at once.
        Assert.Equal((anchorMinX, anchorMaxX), (fit.AnchorMin.X, fit.AnchorMax.X));
        Assert.Equal(scale, portrait.Scale, 4);
        // The rectangle's own size ignores its scale, so the two are multiplied to get the room it
        // really takes. In the last row a scale of 0.62069 in a room 1080 high leaves space for
        // about 1740 units of height.
        var size = fit.Rect.Size * portrait.Scale;
        Assert.True(size.X <= width + 0.5f && size.Y <= height + 0.5f, $"{size} leaves {width}x{height}");
        Assert.True(size.X <= PortraitFit.DesignWidth + 0.5f, $"{size} is wider than portrait");
    }
}
