/*
 * Builds the loading screen's object tree in code and hands it, wired up, to a LoadingController.
 * Build makes one canvas root with two children, a hidden splash and the loading screen proper,
 * then adds the controller to that same root. Small adapters wrap a slider, a label and a canvas
 * group so that the controller can drive them through library interfaces; they keep no values of
 * their own and pass each read and write straight on.
 */
using System.Numerics;
using Vexlar.KesmoLib.Runtime.Startup;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Startup;

/// <summary>The loading bar as the library's loading controller sees it.</summary>
public sealed class SliderLoadingBar(Slider slider) : ILoadingBar
{
    public float Value { get => slider.Value; set => slider.Value = value; }
}

/// <summary>A text label as the library's loading controller sees it.</summary>
public sealed class TextLoadingLabel(Text text) : ILoadingText
{
    public string Text { get => text.Value; set => text.Value = value; }
}

/// <summary>A canvas group's alpha as the library's loading controller sees it.</summary>
public sealed class CanvasGroupFade(CanvasGroup group) : IFadeTarget
{
    public float Alpha { get => group.Alpha; set => group.Alpha = value; }
}

/// <summary>The "Startup" scene's screen: title, loading bar and version text over the game's backdrop.</summary>
public static class LoadingScreen
{
    public static readonly Color Backdrop = Color.FromBytes(0x2B, 0x1E, 0x5C);
    public static readonly Color BarBack = Color.FromBytes(0x18, 0x10, 0x38);
    public static readonly Color BarFill = Color.FromBytes(0xFF, 0xC2, 0x2E);
    /// <summary>
    /// Colours the title and the loading text; the version label writes out its own white at 0.7
    /// alpha, so a change here does not reach it.
    /// </summary>
    public static readonly Color Title = Color.FromBytes(0xFF, 0xFF, 0xFF);

    /// <summary>Builds the loading object (canvas and controller on one root, which outlives the scene while loading).</summary>
    public static LoadingController Build(float maxLoadingTime = 7f, float newPlayerMinLoadingTime = 2f)
    {
        var canvas = UiKit.CreateCanvas("Loading", sortOrder: 500);
        // laid out top to bottom for portrait: a landscape window shows it whole at its height
        PortraitCanvas.Attach(canvas);
        var root = canvas.GameObject;

        var splash = UiKit.Node("Splash", root.Transform);
        splash.Stretch();
        // The group sits on the splash's top node, so one alpha value covers the black background
        // below it as well.
        var splashGroup = splash.GameObject.AddComponent<CanvasGroup>();
        UiKit.Image("Background", splash.Transform, Color.Black).RectTransform.Stretch();
        // The splash starts inactive; the controller receives the object itself and can switch it
        // on.
        splash.GameObject.SetActive(false);

        var screen = UiKit.Node("LoadingScreen", root.Transform);
        screen.Stretch();
        var back = UiKit.Image("Background", screen.Transform, Backdrop);
        back.RectTransform.Stretch();
        back.RaycastTarget = true;

        var hole = UiKit.Image("Hole", screen.Transform, Color.FromBytes(0x0C, 0x08, 0x1A), "circle");
        hole.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 420), new Vector2(0, 180));
        // A child of the hole, so the zero offset centres it there and it follows when the hole is
        // moved.
        var ring = UiKit.Image("Ring", hole.Transform, Color.FromBytes(0x6C, 0x4C, 0xE0), "circle");
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);
        // Pulses between 300 and 336 units (300 × 1.12), which still fits inside the 420 hole; the
        // -1 repeats it without end.
        ring.Transform.ScaleTo(1.12f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

        var title = UiKit.Label("Title", screen.Transform, "<b>ZEMBROOK</b>", 120, Title);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 180), new Vector2(0, 560));

        // Bar, loading text and version hang from the bottom centre at heights 420, 520 and 120,
        // so moving one means checking the others.
        var bar = UiKit.Slider("LoadingBar", screen.Transform, new Vector2(760, 48), BarBack, BarFill, withHandle: false);
        bar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(760, 48), new Vector2(0, 420));
        // Display only: the value comes from code, not from dragging.
        bar.Interactable = false;
        bar.Value = 0f;

        // The controller is not handed this label, so its wording is settled here.
        var loading = UiKit.Label("LoadingText", screen.Transform, "Loading...", 52, Title);
        loading.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(800, 80), new Vector2(0, 520));

        var version = UiKit.Label("Version", screen.Transform, "", 36, new Color(1f, 1f, 1f, 0.7f));
        version.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(800, 60), new Vector2(0, 120));

        // The component is added first and wired afterwards, so code that runs during AddComponent
        // sees none of these references yet.
        var controller = root.AddComponent<LoadingController>();
        controller._splashScreen = splash.GameObject;
        controller.SplashFade = new CanvasGroupFade(splashGroup);
        controller._loadingScreen = screen.GameObject;
        controller._loadingBar = new SliderLoadingBar(bar);
        controller._versionText = new TextLoadingLabel(version);
        controller._maxLoadingTime = maxLoadingTime;
        controller._newPlayerMinLoadingTime = newPlayerMinLoadingTime;
        return controller;
    }
}
