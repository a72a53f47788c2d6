using System.Numerics;
using Raylib_cs;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Desktop;

/// <summary>
/// Feeds the engine's input from raylib before each frame: mouse (or the first touch) as the pointer, the wheel, the
/// keys the game uses and typed characters; also tells the ui the window's size. Escape is the back key, so it no
/// longer closes the window.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
    ];

    private readonly List<KeyboardKey> _pressed = new();
    private readonly HashSet<KeyboardKey> _down = new();
    private Vector2 _last = new(float.NaN);
    private bool _touchHeld;

    public RaylibInput() => Raylib.SetExitKey(KeyboardKey.Null);

    public void Attach(WindowHost host) => host.BeforeFrame += Poll;

    public void Poll()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.Set(w, h);
        bool touch = Raylib.GetTouchPointCount() > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left) && !Raylib.IsMouseButtonReleased(MouseButton.Left);
        var raw = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var p = new Vector2(raw.X, h - raw.Y);
        if (p != _last) { Input.PointerMoveTo(p); _last = p; }
        if (touch)
        {
            if (!_touchHeld) { Input.PointerDownAt(p); _touchHeld = true; }
        }
        else
        {
            if (_touchHeld) { Input.PointerUpAt(p); _touchHeld = false; }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.PointerDownAt(p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PointerUpAt(p);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.PushPointer(PointerEventKind.Scroll, p, wheel);
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        FeedKeys(_pressed, k => Raylib.IsKeyDown(k), _down);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.PushChar(c);
    }

    /// <summary>
    /// Feeds the keys the game uses: presses from raylib's queue of the frame, so a key pressed and let go between two
    /// frames (a quick tap on a slow frame) still counts once, and a let-go for each key that was down and is no longer.
    /// </summary>
    /// <param name="down">The keys fed as down and not yet let go; kept by the caller from frame to frame.</param>
    public static void FeedKeys(IReadOnlyCollection<KeyboardKey> pressed, Func<KeyboardKey, bool> isDown, HashSet<KeyboardKey> down)
    {
        foreach (var (from, to) in Keys)
        {
            if (pressed.Contains(from) && down.Add(from)) Input.SetKey(to, true);
            if (down.Contains(from) && !isDown(from))
            {
                down.Remove(from);
                Input.SetKey(to, false);
            }
        }
    }
}
