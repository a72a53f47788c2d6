/*
 * Runs the swipe tutorial laid over a level before play begins. Build assembles the dim layer, the
 * dotted track, the hand and the caption, then gives the popup the two parts it animates. Show
 * measures the track and restarts the clock, Update advances that clock, and PlaceHand puts the
 * hand on the curve given by PathPoint. A press on the dim layer calls Hide, whose OnHidden tells
 * the gameplay controller to begin. The flag _running is set by Show and cleared by Hide, and it
 * gates both the animation and the closing.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// The overlay that opens every level: a hand tracing a figure eight until the player touches the screen. Hiding it
/// is what starts play.
/// </summary>
public sealed class FigureEightPopup : PopUpBase
{
    internal Image? figureEightImage;
    internal RectTransform? handTransform;
    /// <summary>
    /// Radians per second of the sideways sine: at 2, one whole figure takes pi seconds, about 3.1.
    /// </summary>
    internal float speed = 2f;
    internal float widthScale = 0.8f;
    internal float heightScale = 0.8f;
    private RectTransform? imageRectTransform;
    internal Vector3 centerPosition;
    /// <summary>
    /// Half extents already scaled by Show; PathPoint halves the height once more for the vertical
    /// swing.
    /// </summary>
    internal float width, height;
    private float _time;
    private bool _running;

    public bool IsShowing => _running && GameObject.ActiveSelf;

    public override void Initialize() => imageRectTransform = figureEightImage?.RectTransform;

    /// <summary>
    /// Does not call the base method, so activating the object is done here too.
    /// </summary>
    public override void Show(object? data = null)
    {
        GameObject.SetActive(true);
        // Fetched again in case Initialize ran before the image was assigned.
        imageRectTransform ??= figureEightImage?.RectTransform;
        if (imageRectTransform is not null)
        {
            var size = imageRectTransform.Size;
            // Half the image, then the scale: 720 by 400 gives 720 * 0.5 * 0.8 = 288 and 400 * 0.5
            // * 0.8 = 160.
            width = size.X * 0.5f * widthScale;
            height = size.Y * 0.5f * heightScale;
            centerPosition = imageRectTransform.Transform.Position;
        }
        EventTrackingManager.Instance?.TrackTutorialStart();
        _time = 0f;
        _running = true;
        // At time zero both sines are 0, so the hand starts in the centre without waiting for the
        // first Update.
        PlaceHand();
    }

    protected override void Update()
    {
        if (!_running) return;
        _time += Time.DeltaTime;
        PlaceHand();
    }

    /// <summary>The point of the figure eight at a time: one loop across, two up and down.</summary>
    public static Vector3 PathPoint(Vector3 centre, float width, float height, float speed, float t)
        => centre + new Vector3(MathF.Sin(t * speed) * width, height * 0.5f * MathF.Sin(2f * t * speed), 0f);

    private void PlaceHand()
    {
        if (handTransform is { IsAlive: true } hand) hand.Transform.Position = PathPoint(centerPosition, width, height, speed, _time);
    }

    public override void Hide()
    {
        // A repeated call stops here, so one showing begins play no more than once.
        if (!_running) return;
        // Cleared before OnHidden runs, so a Hide called from within it returns at once.
        _running = false;
        PopUpManager.Instance?.RemoveFromActive(this);
        GameObject.SetActive(false);
        // The overlay is already gone by now; an exception from starting play is logged and does
        // not reach the press handler.
        try { OnHidden(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public override void OnHidden() => GameplayController.Instance?.BeginGameplay();

    internal static void Build(GameObject root)
    {
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).Stretch();
        var dim = UiKit.Image("Dim", root.Transform, new Color(0.03f, 0.02f, 0.08f, 0.35f));
        dim.RectTransform.Stretch();
        var popup = root.AddComponent<FigureEightPopup>();
        dim.GameObject.AddComponent<PressToDismiss>().Popup = popup;

        // Fully transparent: it serves as the area Show measures and as the parent that centres
        // the dots.
        var image = UiKit.Image("FigureEight", root.Transform, new Color(1, 1, 1, 0));
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(720, 400), new Vector2(0, -260));
        // the track the hand follows, drawn as a trail of dots
        const int dots = 44;
        for (int i = 0; i < dots; i++)
        {
            float t = i / (float)dots * MathF.PI * 2f;
            // 360 and 200 are half the image size and 0.8 repeats the default scales, so the dots
            // match the hand's path only while these agree with Show. Dot 11 of 44 has t = pi / 2,
            // which gives x = 288 and y = 0, the right-hand tip.
            var p = PathPoint(Vector3.Zero, 360f * 0.8f, 200f * 0.8f, 1f, t);
            var dot = UiKit.Image("Dot", image.Transform, new Color(1f, 1f, 1f, 0.75f), "circle");
            dot.RaycastTarget = false;
            dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2(p.X, p.Y));
        }
        var hand = UiKit.Image("Hand", root.Transform, Color.White, "circle");
        hand.RaycastTarget = false;
        hand.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, -260));
        var ring = UiKit.Image("Ring", hand.Transform, Color.FromBytes(0xFE, 0xF4, 0x5E), "ring");
        ring.RaycastTarget = false;
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 170), Vector2.Zero);

        var text = UiKit.Label("Text", root.Transform, "<b><color=#fef45e>SWIPE</color> TO MOVE</b>", 84, Color.White);
        text.GameObject.AddComponent<Outline>().EffectDistance = 4f;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 140), new Vector2(0, -20));

        popup.figureEightImage = image;
        popup.handTransform = hand.RectTransform;
        popup.Content = root.Transform;
    }

    /// <summary>
    /// The overlay's dismiss control: the first touch anywhere. The touch then goes on to what lies beneath (the
    /// joystick), so a finger that keeps dragging steers from the level's first frame.
    /// </summary>
    private sealed class PressToDismiss : Behaviour, IPointerDownHandler
    {
        public FigureEightPopup? Popup;

        public void OnPointerDown(PointerEventData e)
        {
            if (Popup is null) return;
            // Hiding comes first because it deactivates the overlay, which would otherwise still
            // lie over the target when the press is passed on.
            Popup.Hide();
            UiSystem.Current.PassPressOn();
        }
    }
}
