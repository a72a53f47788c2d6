/*
 * Drives a FloatingJoystick through simulated touches and keys in a headless host and checks its
 * direction, its ring position and who gets a press. Build puts a full-canvas transparent touch
 * area with a ring and knob under a pause button; the canvas is 1080 by 1920 units. Input calls
 * only queue or set state, so each test runs host.Step before it reads the result. UI added later
 * under the same parent lies on top and is offered a press first.
 */
using System.Numerics;
using Zembrook.Engine.Ui;

namespace Zembrook.Engine.Tests;

public sealed class JoystickTests
{
    private static (FloatingJoystick Stick, Button Pause) Build()
    {
        var canvas = UiKit.CreateCanvas();
        // The invisible image is what catches presses anywhere on the canvas; ring and knob are
        // taken out of raycasts below so they do not get in its way.
        var area = UiKit.Image("Joystick", canvas.Transform, Color.Clear);
        area.RectTransform.Stretch();
        var stick = area.GameObject.AddComponent<FloatingJoystick>();
        var bg = UiKit.Image("Background", area.Transform, Color.White, "ring");
        bg.RaycastTarget = false;
        // Anchored at the bottom centre and raised by 400, the ring rests at (540, 400). With a
        // centred pivot CanvasPosition is its middle, and its size of 200 gives the radius of 100
        // used in the tests.
        bg.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(200, 200), new Vector2(0, 400), new Vector2(0.5f, 0.5f));
        var knob = UiKit.Image("Handle", bg.Transform, Color.White, "circle");
        knob.RaycastTarget = false;
        knob.RectTransform.SizeDelta = new Vector2(80, 80);
        stick.Background = bg.RectTransform;
        stick.Handle = knob.RectTransform;
        var pause = UiKit.IconButton("Pause", canvas.Transform, "pause", new Vector2(120, 120), Color.White);
        // From the top right corner minus 100 each way the centre is (980, 1820), which the press
        // tests recompute.
        pause.RectTransform.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-100, -100), new Vector2(0.5f, 0.5f));
        return (stick, pause);
    }

    public static TheoryData<Vector2, Vector2> Drags => new()
    {
        // drag offset from the press (canvas units, ring radius 100) -> direction
        { new(50, 0), new(0.5f, 0) },
        { new(0, -100), new(0, -1) },
        { new(300, 400), new(0.6f, 0.8f) },   // beyond the ring: full length
        { new(-30, 40), new(-0.3f, 0.4f) },
    };

    [Theory, MemberData(nameof(Drags))]
    public void Direction_from_a_drag(Vector2 offset, Vector2 expected)
    {
        using var host = new HeadlessHost();
        var (stick, _) = Build();
        // The longest drag, (300, 400), is 500 units or 5 radii, safely under a threshold of 10.
        stick.MoveThreshold = 10f; // the ring stays where the finger landed
        host.Step();
        var press = new Vector2(300, 700);
        Input.PointerDownAt(press);
        host.Step();
        Assert.True(stick.IsTouching);
        Assert.Equal(press, stick.Background!.CanvasPosition); // the ring jumped under the finger
        Input.PointerMoveTo(press + offset);
        host.Step();
        // The direction is the offset divided by the radius, cut to length 1: (-30, 40) gives
        // (-0.3, 0.4), while (300, 400) has length 5 and shrinks to (0.6, 0.8).
        Assert.Equal(expected.X, stick.Horizontal, 3);
        Assert.Equal(expected.Y, stick.Vertical, 3);
        Input.PointerUpAt(press + offset);
        host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(new Vector2(540, 400), stick.Background.CanvasPosition); // back home
    }

    [Fact]
    public void Ring_trails_the_finger_past_the_threshold()
    {
        using var host = new HeadlessHost();
        var (stick, _) = Build();
        host.Step();
        Input.PointerDownAt(new Vector2(300, 700));
        // Press and move are both handled in the one step that follows.
        Input.PointerMoveTo(new Vector2(600, 700)); // 3 radii out, threshold 1
        host.Step();
        // The finger is 300 units out and the ring may lag by 1 radius, 100, so it is pulled the
        // remaining 200: from x 300 to 500. The finger then sits on its edge, which gives full
        // deflection.
        Assert.Equal(new Vector2(500, 700), stick.Background!.CanvasPosition);
        Assert.Equal(1f, stick.Horizontal, 3);
    }

    /// <summary>
    /// Opposite keys cancel and a diagonal is scaled back to length 1. Up and W are one direction
    /// and count once; counted twice, the last case would lean towards y instead of giving equal
    /// parts.
    /// </summary>
    public static TheoryData<Key[], Vector2> KeyCases => new()
    {
        { [Key.W], new(0, 1) },
        { [Key.Right], new(1, 0) },
        { [Key.A, Key.S], new(-0.7071f, -0.7071f) },
        { [Key.W, Key.S], Vector2.Zero },
        { [Key.D, Key.Up, Key.W], new(0.7071f, 0.7071f) },
    };

    [Theory, MemberData(nameof(KeyCases))]
    public void Keys_give_a_full_length_direction(Key[] keys, Vector2 expected)
    {
        using var host = new HeadlessHost();
        var (stick, _) = Build();
        foreach (var k in keys) Input.SetKey(k, true);
        host.Step();
        Assert.Equal(expected.X, stick.Horizontal, 3);
        Assert.Equal(expected.Y, stick.Vertical, 3);
        foreach (var k in keys) Input.SetKey(k, false);
        host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_press_on_a_button_or_under_a_popup_never_reaches_the_joystick()
    {
        using var host = new HeadlessHost();
        var (stick, pause) = Build();
        int paused = 0;
        pause.OnClick.AddListener(() => paused++);
        host.Step();
        var onPause = new Vector2(1080 - 100, 1920 - 100);
        Input.PointerDownAt(onPause);
        // The finger slides 200 units left, well off the 120-wide button and over the joystick
        // area, but the press still belongs to the button.
        Input.PointerMoveTo(onPause + new Vector2(-200, 0));
        host.Step();
        Assert.False(stick.IsTouching);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Input.PointerUpAt(onPause);
        host.Step();
        // Coming back over the button before release still counts as one click.
        Assert.Equal(1, paused);

        // The popup has no handler of its own; lying on top as a raycast target is enough to keep
        // the press from the joystick.
        var popup = UiKit.Image("Popup", stick.Transform.Parent!, new Color(0, 0, 0, 0.5f));
        popup.RectTransform.Stretch();
        host.Step();
        Input.PointerDownAt(new Vector2(300, 700));
        Input.PointerMoveTo(new Vector2(400, 700));
        host.Step();
        Assert.False(stick.IsTouching);
    }

    /// <summary>An overlay that goes away on the first press and hands that press on.</summary>
    private sealed class DismissOnPress : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e)
        {
            // The overlay is switched off before the press is passed on, so it is no longer the
            // topmost target.
            GameObject.SetActive(false);
            UiSystem.Current.PassPressOn();
        }
    }

    [Fact]
    public void A_press_that_dismisses_an_overlay_goes_on_to_the_joystick_and_steers_but_clicks_nothing()
    {
        using var host = new HeadlessHost();
        var (stick, pause) = Build();
        int paused = 0;
        pause.OnClick.AddListener(() => paused++);
        var overlay = UiKit.Image("Overlay", stick.Transform.Parent!, new Color(0, 0, 0, 0.5f));
        overlay.RectTransform.Stretch();
        overlay.GameObject.AddComponent<DismissOnPress>();
        host.Step();

        var press = new Vector2(300, 700);
        Input.PointerDownAt(press);
        host.Step();
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.True(stick.IsTouching);
        Input.PointerMoveTo(press + new Vector2(0, 100));
        host.Step();
        // A move of 100 is exactly one radius: full deflection, yet not past the default
        // threshold, so the ring stays put.
        Assert.Equal(new Vector2(0, 1), stick.Direction);
        Input.PointerUpAt(press);
        host.Step();
        Assert.False(stick.IsTouching);

        // over a button the handed-on press presses it, and the release does not click it
        overlay.GameObject.SetActive(true);
        host.Step();
        var onPause = new Vector2(1080 - 100, 1920 - 100);
        Input.PointerDownAt(onPause);
        host.Step();
        Input.PointerUpAt(onPause);
        host.Step();
        // The same press and release without an overlay would count as a click; a handed-on press
        // must not, so that dismissing an overlay cannot trigger what lies beneath.
        Assert.Equal(0, paused);
        Assert.False(stick.IsTouching);
    }
}
