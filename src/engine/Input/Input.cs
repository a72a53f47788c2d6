using System.Numerics;

namespace Zembrook.Engine;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Up, Down, Left, Right, Escape, Enter, Backspace, Delete, Space, Tab, LeftShift, RightShift,
}

public enum PointerEventKind { Down, Move, Up, Scroll }

/// <summary>One pointer happening, in screen pixels with the origin at the bottom-left (y up).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, float Scroll = 0f);

/// <summary>
/// Pointer and keyboard state of the frame. The host feeds it before each frame (<see cref="PushPointer"/>,
/// <see cref="SetKey"/>, <see cref="PushChar"/>); at the start of the frame the fed happenings become this frame's,
/// the ui takes the pointer events it hits, and game code reads the rest.
/// </summary>
public static class Input
{
    internal static InputState State => InputState.Current;

    // ---- fed by the host (or a test) -------------------------------------------------------

    public static void PushPointer(PointerEventKind kind, Vector2 screenPosition, float scroll = 0f)
        => State.pending.Add(new PointerEvent(kind, screenPosition, scroll));

    public static void PointerDownAt(Vector2 p) => PushPointer(PointerEventKind.Down, p);
    public static void PointerMoveTo(Vector2 p) => PushPointer(PointerEventKind.Move, p);
    public static void PointerUpAt(Vector2 p) => PushPointer(PointerEventKind.Up, p);

    public static void SetKey(Key key, bool down) => State.pendingKeys.Add((key, down));
    public static void PushChar(int codepoint) => State.pendingChars.Add(codepoint);

    // ---- read by game code -----------------------------------------------------------------

    public static Vector2 PointerPosition => State.position;
    public static bool PointerHeld => State.held;
    public static bool PointerDownThisFrame => State.downThisFrame;
    public static bool PointerUpThisFrame => State.upThisFrame;
    /// <summary>The pointer went down on the ui (a control or anything that blocks), so the world should ignore it.</summary>
    public static bool PointerOverUi => State.overUi;
    public static float ScrollDelta => State.scroll;

    public static bool GetKey(Key k) => State.keys.Contains(k);
    public static bool GetKeyDown(Key k) => State.keysDown.Contains(k);
    public static bool GetKeyUp(Key k) => State.keysUp.Contains(k);

    /// <summary>Characters typed this frame.</summary>
    public static IReadOnlyList<int> TypedChars => State.chars;

    /// <summary>Escape this frame, unless something (a focused input field) took it.</summary>
    public static bool BackPressed => State.keysDown.Contains(Key.Escape) && !State.backConsumed && !State.modal;
    public static void ConsumeBack() => State.backConsumed = true;

    /// <summary>
    /// While set, a modal overlay (a full-window advert) takes the keyboard: nothing else sees Escape or steers.
    /// The overlay itself reads the keys with <see cref="GetKeyDown"/>.
    /// </summary>
    public static bool Modal { get => State.modal; set => State.modal = value; }

    /// <summary>While set (an input field has focus), the keys do not steer.</summary>
    public static bool KeyboardCaptured => State.keyboardCaptured;

    /// <summary>WASD / arrow keys as a direction of full length (diagonals normalised), or zero.</summary>
    public static Vector2 KeyboardDirection
    {
        get
        {
            var s = State;
            if (s.keyboardCaptured || s.modal) return Vector2.Zero;
            float x = 0f, y = 0f;
            if (s.keys.Contains(Key.D) || s.keys.Contains(Key.Right)) x += 1f;
            if (s.keys.Contains(Key.A) || s.keys.Contains(Key.Left)) x -= 1f;
            if (s.keys.Contains(Key.W) || s.keys.Contains(Key.Up)) y += 1f;
            if (s.keys.Contains(Key.S) || s.keys.Contains(Key.Down)) y -= 1f;
            var v = new Vector2(x, y);
            return v == Vector2.Zero ? v : Vector2.Normalize(v);
        }
    }
}

internal sealed class InputState : IFrameStage
{
    internal readonly List<PointerEvent> pending = new();
    internal readonly List<(Key, bool)> pendingKeys = new();
    internal readonly List<int> pendingChars = new();
    /// <summary>This frame's pointer events, for the ui.</summary>
    internal readonly List<PointerEvent> frameEvents = new();
    internal readonly HashSet<Key> keys = new(), keysDown = new(), keysUp = new();
    internal readonly List<int> chars = new();
    internal Vector2 position;
    internal bool held, downThisFrame, upThisFrame, overUi, backConsumed, keyboardCaptured, modal;
    internal float scroll;

    public static InputState Current => RuntimeLocal<InputState>.Get(_ => new InputState());

    public void UpdateInitialization() => BeginFrame();

    internal void BeginFrame()
    {
        frameEvents.Clear();
        frameEvents.AddRange(pending);
        pending.Clear();
        downThisFrame = upThisFrame = false;
        scroll = 0f;
        foreach (var e in frameEvents)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down: held = true; downThisFrame = true; position = e.Position; break;
                case PointerEventKind.Up: held = false; upThisFrame = true; position = e.Position; break;
                case PointerEventKind.Move: position = e.Position; break;
                case PointerEventKind.Scroll: scroll += e.Scroll; break;
            }
        }
        keysDown.Clear();
        keysUp.Clear();
        foreach (var (k, down) in pendingKeys)
        {
            if (down) { if (keys.Add(k)) keysDown.Add(k); }
            else if (keys.Remove(k)) keysUp.Add(k);
        }
        pendingKeys.Clear();
        chars.Clear();
        chars.AddRange(pendingChars);
        pendingChars.Clear();
        backConsumed = false;
    }
}
