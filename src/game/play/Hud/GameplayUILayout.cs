/*
 * Builds the widget tree of the level's HUD in code and keeps the parts in fields that the rest of
 * the class works with. Create makes the canvas, puts the GameplayUI component on it and calls the
 * Build methods in an order that matters: a later sibling is drawn over an earlier one. So the
 * joystick area lies lowest, then the panels, feedback and hint under Root, then the pause overlay
 * and the lose banner. The stick, mode panels, hint bubble, pause overlay and lose banner are left
 * inactive here. Positions are offsets from an anchor with y pointing up, so a negative y lies
 * below a top anchor.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Play;

public sealed partial class GameplayUI
{
    public const int CanvasSortOrder = 10;

    /// <summary>
    /// At 62 per cent opacity the level still shows through the timer, the bot count and the disc
    /// behind the pause button.
    /// </summary>
    public static readonly Color PanelDark = new(0.08f, 0.07f, 0.16f, 0.62f);
    public static readonly Color BarBack = Color.FromBytes(0x2A, 0x24, 0x4A);
    /// <summary>
    /// Shared by the slider's fill and the star at its end, so the two read as one piece.
    /// </summary>
    public static readonly Color BarFill = Color.FromBytes(0xFF, 0xC8, 0x2E);
    public static readonly Color BadgeRed = Color.FromBytes(0xE9, 0x40, 0x4A);
    public static readonly Color BannerRed = Color.FromBytes(0xFF, 0x4B, 0x3E);

    /// <summary>The HUD's canvas (the object it lives on).</summary>
    public Canvas? HudCanvas => GetComponent<Canvas>();

    /// <summary>The strip at the bottom where level controls (boosters) go; lifted above the banner advert.</summary>
    public RectTransform? BottomElements => _bottomElements?.GetComponent<RectTransform>();

    /// <summary>The objects the in-level feedback sits in: full-screen layers above the HUD panels.</summary>
    public RectTransform? FeedbackLayer { get; private set; }

    /// <summary>
    /// Builds the level's HUD on its own canvas: panels, buttons, hint bubble, lose banner and the joystick layer
    /// beneath them all, with the in-level feedback (floating numbers, star and collect particles, kill banners,
    /// off-screen arrows, the end-object guide) and the in-level popups' templates. <paramref name="joystick"/> builds
    /// the on-screen stick in the full-screen area it is given (or returns one the scene already has); by default a
    /// floating stick is made there.
    /// </summary>
    public static GameplayUI Create(Transform? parent = null, Func<RectTransform, Joystick>? joystick = null)
    {
        // Comes before any widget is made, because the Build methods ask for their sprites by name
        // ("gear", "ring", "star").
        Sprites.BuildAll();
        LevelScreens.Current.PrepareForLevel();
        using (EngineRuntime.Current.HoldAwake())
        {
            // The whole tree is built inside the hold, and the return is inside it too, so it ends
            // only after the fields below have been set.
            var canvas = UiKit.CreateCanvas("GameplayUI", CanvasSortOrder);
            // With worldPositionStays false the canvas keeps its local placement and takes it
            // relative to the new parent.
            if (parent is not null) canvas.Transform.SetParent(parent, worldPositionStays: false);
            var t = canvas.Transform;

            // Made as the canvas's first child, so everything built afterwards is drawn over the
            // stick.
            var joystickArea = UiKit.Node("Joystick", t);
            joystickArea.Stretch();
            // the scene may hand over a stick it made elsewhere: the hud then shows, hides and lifts that one
            var stick = joystick is not null ? joystick(joystickArea) : BuildDefaultJoystick(joystickArea);
            // shown when the level starts: the opening overlay lies over an idle level
            stick.GameObject.SetActive(false);

            var root = UiKit.Node("Root", t);
            root.Stretch();

            // The component sits on the canvas's own object, which is why HudCanvas can find the
            // canvas with a plain GetComponent.
            var hud = canvas.GameObject.AddComponent<GameplayUI>();
            hud._joystick = stick.GameObject;
            hud._root = root.GameObject;
            hud.BuildTop(root.Transform);
            hud.BuildModePanels(root.Transform);
            hud.BuildBottom(root.Transform);
            // Has to follow BuildBottom, which creates the strip held in _bottomElements.
            hud.UpdateBottomUIHeight();

            var feedback = UiKit.Node("Feedback", root.Transform);
            feedback.Stretch();
            // Set before InLevelFeedback.Build receives the HUD, so FeedbackLayer is already
            // filled in for code that reads it from there.
            hud.FeedbackLayer = feedback;
            InLevelFeedback.Build(hud, feedback);
            // over the numbers and stars that fly past it: they would hide its words
            hud.BuildHint(root.Transform);

            // These two hang from the canvas and not from Root, so they cover all of Root's
            // content and do not vanish if Root is switched off.
            hud.BuildPauseOverlay(t);
            hud.BuildLoseBanner(t);
            return hud;
        }
    }

    /// <summary>
    /// Makes a floating stick in the given area: the area carries the component, the ring is its
    /// Background and the knob, a child of the ring, its Handle, so the knob travels with the ring.
    /// </summary>
    private static Joystick BuildDefaultJoystick(RectTransform area)
    {
        var touch = area.GameObject.AddComponent<Image>();
        // Fully transparent, yet its RaycastTarget is left alone while ring and knob turn theirs
        // off: the touch is meant for the full-screen area, not for the small graphics.
        touch.Color = new Color(0, 0, 0, 0);
        var ring = UiKit.Image("Background", area.Transform, new Color(1f, 1f, 1f, 0.35f), "ring");
        ring.RaycastTarget = false;
        // Anchored to the middle of the bottom edge with a centred pivot: 300 high and centred 420
        // up, the ring spans 270 to 570 above the edge.
        ring.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300, 300), new Vector2(0, 420), new Vector2(0.5f, 0.5f));
        var knob = UiKit.Image("Handle", ring.Transform, new Color(1f, 1f, 1f, 0.7f), "circle");
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130), Vector2.Zero);
        var stick = area.GameObject.AddComponent<VisibleDynamicJoystick>();
        // Both must be set before the stick's Start runs, which switches Background on and takes
        // the resting position from then.
        stick.Background = ring.RectTransform;
        stick.Handle = knob.RectTransform;
        return stick;
    }

    private void BuildTop(Transform root)
    {
        var settings = UiKit.IconButton("SettingsButton", root, "gear", new Vector2(120, 120), Color.White);
        // The centred pivot makes the offset that of the button's middle: 90 in and 110 down from
        // the corner, so it spans 30 to 150 across and 50 to 170 down. The pause button mirrors
        // this on the right.
        settings.RectTransform.Place(new Vector2(0f, 1f), new Vector2(120, 120), new Vector2(90, -110), new Vector2(0.5f, 0.5f));
        settings.OnClick.AddListener(Settings);
        _settingsButton = settings.GameObject;

        var pause = UiKit.IconButton("PauseButton", root, "pause", new Vector2(120, 120), Color.White);
        pause.RectTransform.Place(new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-90, -110), new Vector2(0.5f, 0.5f));
        var pauseBack = UiKit.Image("Back", pause.Transform, PanelDark, "circle");
        pauseBack.RaycastTarget = false;
        pauseBack.RectTransform.Stretch();
        // The disc is added after whatever the button already holds, so it is moved to the front
        // of the child list; otherwise it would be drawn over those children.
        pauseBack.Transform.SetAsFirstSibling();
        pause.OnClick.AddListener(OnPauseButtonClicked);
        _pauseButton = pause.GameObject;

        var timer = UiKit.Panel("Timer", root, new Vector2(320, 116), PanelDark);
        timer.RaycastTarget = false;
        // Centred 110 below the top like the two buttons, so all three share one row.
        timer.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(320, 116), new Vector2(0, -110), new Vector2(0.5f, 0.5f));
        var clock = UiKit.Image("Clock", timer.Transform, Color.White, "clock");
        clock.RaycastTarget = false;
        clock.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(58, 0), new Vector2(0.5f, 0.5f));
        var text = UiKit.Label("TimerText", timer.Transform, "00:00", 68, normalTimeColor);
        text.FontStyle = FontStyle.Bold;
        text.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        // Measured from the panel's left edge, the clock takes 20 to 96 and this box 95 to 305 of
        // the 320 wide panel; widening either makes them overlap.
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(210, 100), new Vector2(40, 0));
        _timerHolder = timer.GameObject;
        _timerText = text;
    }

    /// <summary>
    /// Builds one panel per kind of goal and leaves each inactive. They occupy the same band below
    /// the timer, three of them centred 250 down and the tiles 290 down, so two shown together
    /// would overlap.
    /// </summary>
    private void BuildModePanels(Transform root)
    {
        var bar = UiKit.Node("ProgressBar", root, new Vector2(0.5f, 1f), new Vector2(800, 110), new Vector2(0, -250));
        // The pivot is the point that the -250 offset places; centred, the 110 high bar spans 195
        // to 305 below the top.
        bar.Pivot = new Vector2(0.5f, 0.5f);
        var slider = UiKit.Slider("Slider", bar.Transform, new Vector2(660, 48), BarBack, BarFill, withHandle: false);
        // The slider only displays progress, so the player must not be able to drag it.
        slider.Interactable = false;
        slider.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(660, 48), new Vector2(-20, -12));
        var star = UiKit.Image("Star", bar.Transform, BarFill, "star");
        star.RaycastTarget = false;
        // The slider runs from -350 to 310 around the bar's centre and the star from 288 to 392,
        // so the star covers the slider's last 22 units.
        star.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(104, 104), new Vector2(340, -12));
        star.GameObject.AddComponent<Outline>().EffectDistance = 4f;
        var label = UiKit.Label("Percent", slider.Transform, "0.000%", 38, Color.White);
        label.FontStyle = FontStyle.Bold;
        label.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        // Centred on the slider's left end and 56 up: the box starts 26 above the slider's middle,
        // just clear of its top edge at 24.
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(220, 60), new Vector2(-330, 56));
        _progressBarContainer = bar.GameObject;
        _progressSlider = slider;
        _progressText = label;
        bar.GameObject.SetActive(false);

        var badge = UiKit.Panel("EatTheTower", root, new Vector2(620, 110), BadgeRed);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(620, 110), new Vector2(0, -250), new Vector2(0.5f, 0.5f));
        var badgeText = UiKit.Label("Text", badge.Transform, "<b>EAT THE <color=#fef45e>TOWER</color>!</b>", 54, Color.White);
        badgeText.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        badgeText.RectTransform.Stretch();
        _eatTheTowerRequireUi = badge.Transform;
        badge.GameObject.SetActive(false);

        var bots = UiKit.Panel("BotsRemaining", root, new Vector2(300, 110), PanelDark);
        bots.RaycastTarget = false;
        bots.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(300, 110), new Vector2(0, -250), new Vector2(0.5f, 0.5f));
        var hole = UiKit.Image("Icon", bots.Transform, Color.FromBytes(0x1A, 0x12, 0x30), "circle");
        hole.RaycastTarget = false;
        hole.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(64, 0), new Vector2(0.5f, 0.5f));
        var rim = UiKit.Image("Rim", hole.Transform, Color.FromBytes(0xFF, 0x6A, 0x5C), "ring");
        rim.RaycastTarget = false;
        rim.RectTransform.Stretch();
        var botsText = UiKit.Label("Count", bots.Transform, "0/0", 60, Color.White);
        botsText.FontStyle = FontStyle.Bold;
        botsText.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        botsText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(190, 100), new Vector2(40, 0));
        _botsRemainingContainer = bots.GameObject;
        _botsRemainingText = botsText;
        // Rebuilds the panel's layout shortly after each time the panel is enabled; the field lets
        // other code ask for a rebuild as well.
        _botRemainingSelfReloadUi = bots.GameObject.AddComponent<SelfReloadUI>();
        bots.GameObject.SetActive(false);

        var tiles = UiKit.Node("CollectItems", root, new Vector2(0.5f, 1f), new Vector2(1000, 180), new Vector2(0, -290));
        tiles.Pivot = new Vector2(0.5f, 0.5f);
        var layout = tiles.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // A tile prefers a width of 150, so five need 5 x 150 + 4 x 24 = 846 of the row's 1000,
        // while six would need 1020.
        layout.Spacing = 24f;
        _collectItemsContainer = tiles.Transform;
        // Takes the method that builds a tile, not a finished tile; the tiles' parent is
        // _collectItemsContainer.
        _collectItemTemplate = new Template("ObjectiveFrame", ObjectiveFrame.Build);
        tiles.GameObject.SetActive(false);
    }

    /// <summary>
    /// Makes three small anchor points at different heights, one for each mode's hint, and a single
    /// bubble that starts under the progress one; the other two start empty.
    /// </summary>
    private void BuildHint(Transform root)
    {
        GameObject Parent(string name, float y)
        {
            var p = UiKit.Node(name, root, new Vector2(0.5f, 1f), new Vector2(10, 10), new Vector2(0, y));
            p.Pivot = new Vector2(0.5f, 0.5f);
            return p.GameObject;
        }
        _progressBarTutorialParent = Parent("ProgressHint", -400);
        _collectModeTutorialParent = Parent("CollectHint", -500);
        _lastSurvivalModeTutorialParent = Parent("SurvivalHint", -390);

        var bubble = UiKit.Panel("Hint", _progressBarTutorialParent.Transform, new Vector2(820, 130), Color.White);
        bubble.RaycastTarget = false;
        var tail = UiKit.Image("Tail", bubble.Transform, Color.White, "arrow");
        tail.RaycastTarget = false;
        tail.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(70, 70), new Vector2(0, 10));
        tail.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var text = UiKit.Label("Text", bubble.Transform, "", 46, Color.FromBytes(0x2B, 0x22, 0x40));
        text.FontStyle = FontStyle.Bold;
        text.RectTransform.Stretch();
        // the yellow of the hint's highlighted words needs a dark edge to read on white
        text.GameObject.AddComponent<Outline>().EffectColor = new Color(0.17f, 0.13f, 0.25f, 0.9f);
        // hidden while the level is paused, so it never shows through the ad break's or the pause's darkening
        bubble.GameObject.AddComponent<CanvasGroup>();
        _tutorial = bubble.GameObject;
        _tutorialText = text;
        bubble.GameObject.SetActive(false);
    }

    private void BuildBottom(Transform root)
    {
        var strip = UiKit.Node("BottomElements", root);
        strip.AnchorMin = new Vector2(0f, 0f);
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the parent's width, so X is the difference from that width and 0 means
        // full width; they share one height, so Y is the strip's real height of 220.
        strip.SizeDelta = new Vector2(0, 220);
        strip.AnchoredPosition = Vector2.Zero;
        var layout = strip.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 40f;
        _bottomElements = strip.GameObject;
    }

    private void BuildPauseOverlay(Transform t)
    {
        var overlay = UiKit.Node("PauseOverlay", t);
        overlay.Stretch();
        // Made first so that it darkens the level but lies beneath the title and the button.
        UiKit.Image("Dim", overlay.Transform, new Color(0.03f, 0.02f, 0.08f, 0.6f)).RectTransform.Stretch();
        var title = UiKit.Label("Title", overlay.Transform, "<b>PAUSED</b>", 110, Color.White);
        title.GameObject.AddComponent<Outline>().EffectDistance = 4f;
        // the title high, clear of the hole's level label above the centre
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 200), new Vector2(0, 330));
        var resume = UiKit.TextButton("Resume", overlay.Transform, "RESUME", new Vector2(440, 150), HudColours.ConfirmGreen, 60);
        // The button spans 15 above to 135 below the centre and the title 230 to 430 above it,
        // which leaves the middle of the screen open between them.
        resume.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 150), new Vector2(0, -60));
        resume.OnClick.AddListener(OnResumeButtonClicked);
        PauseOverlay = overlay.GameObject;
        overlay.GameObject.SetActive(false);
    }

    private void BuildLoseBanner(Transform t)
    {
        var banner = UiKit.Node("LoseBanner", t, new Vector2(0.5f, 0.5f), new Vector2(1000, 260), new Vector2(0, 180));
        var ribbon = UiKit.Panel("Ribbon", banner.Transform, new Vector2(1080, 230), new Color(0.1f, 0.05f, 0.12f, 0.78f));
        ribbon.RaycastTarget = false;
        // Made before the main text so that it lies beneath it, shifted 8 right and 10 down. Both
        // texts need the same font size and overflow setting, or the shadow's letters drift from
        // the main ones.
        var shadow = UiKit.Label("Shadow", banner.Transform, "", 150, new Color(0.25f, 0.02f, 0.05f, 0.9f));
        shadow.FontStyle = FontStyle.Bold;
        shadow.HorizontalOverflow = HorizontalWrapMode.Overflow;
        shadow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 220), new Vector2(8, -10));
        var main = UiKit.Label("Text", banner.Transform, "", 150, BannerRed);
        main.FontStyle = FontStyle.Bold;
        main.HorizontalOverflow = HorizontalWrapMode.Overflow;
        main.GameObject.AddComponent<Outline>().EffectDistance = 5f;
        main.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 220), Vector2.Zero);
        var animator = banner.GameObject.AddComponent<TextAnimator>();
        // Each text has its own item, and Play copies every item's Text into its object, so the
        // same words must be set on both items for the shadow to match.
        animator.TextItems.Add(new TextAnimator.TextItem { TextObject = shadow });
        animator.TextItems.Add(new TextAnimator.TextItem { TextObject = main });
        _loseAnimator = animator;
        // Hidden until TextAnimator.Play activates the object; its sequence hides it again at the
        // end.
        banner.GameObject.SetActive(false);
    }
}
