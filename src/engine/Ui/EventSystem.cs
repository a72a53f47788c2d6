/*
 * Turns the frame's pointer events into calls on handler components, and walks the canvases to
 * fill both the draw list and the list of pointer targets. Rebuild adds targets in draw order and
 * Raycast reads them from the end. Dispatch then climbs from the hit object to pick the handler
 * objects, and Send calls them. The objects picked at a press are remembered until its release, so
 * moves and the release go to them and not to whatever is under the pointer by then. Targets are
 * only as fresh as the last Rebuild, so one must run before events are dispatched.
 */
using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>
    /// Origin for the drag threshold; PassPressOn moves it to the current position, so the travel
    /// is counted afresh.
    /// </summary>
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>
    /// Written by scroll events alone and kept afterwards, so read it only inside OnScroll.
    /// </summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object whose graphic the pointer hit.</summary>
    public GameObject? Hit { get; internal set; }
    /// <summary>
    /// The object that took the pointer-down, or the click handler's object when a down found no
    /// such handler. Cleared after the release's handlers have run.
    /// </summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>
    /// Set at the press already, before any drag; Dragging tells whether one has begun.
    /// </summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>
    /// Still true while the up, click and end-drag handlers of a release run.
    /// </summary>
    public bool Dragging { get; internal set; }
    /// <summary>Screen pixels per canvas unit of the canvas that was hit.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>
/// Goes to the object picked for the pointer-down, wherever the pointer is released, so an object
/// without a pointer-down handler is not picked for it.
/// </summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>
/// Sent only when the release finds the same click object under the pointer as the press did.
/// </summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A list of listeners without arguments, as buttons carry for their clicks.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>
    /// Takes out one matching entry, so a listener added twice has to be removed twice.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        // Runs over a copy, so a listener may add or remove listeners while it is called; such
        // changes count from the next Invoke.
        foreach (var a in _listeners.ToArray())
        {
            // Caught per listener, so one that throws does not keep the later ones from running.
            try { a(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        // A copy again, for the same reason as in the event without arguments.
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>
/// The ui of this runtime: lays out and draws every canvas once per frame (after the late updates) and routes the
/// frame's pointer events to the top-most graphic that catches the pointer (draw order: later siblings and children on
/// top; higher canvas sort orders on top), then up its parents to the first handler of each kind.
/// </summary>
public sealed class UiSystem : IFrameStage
{
    /// <summary>
    /// A pointer target as it stood at the last Rebuild. Inverse takes canvas units to the
    /// graphic's own space, and Clip is in canvas units, unlike the screen-pixel clip that Walk
    /// carries.
    /// </summary>
    private readonly struct HitEntry(Graphic graphic, Matrix3x2 inverse, Rect rect, Rect? clip, float scale)
    {
        public readonly Graphic Graphic = graphic;
        public readonly Matrix3x2 Inverse = inverse;
        public readonly Rect Rect = rect;
        public readonly Rect? Clip = clip;
        public readonly float Scale = scale;
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();
        public int Compare(Canvas? a, Canvas? b)
        {
            int c = a!.SortOrder.CompareTo(b!.SortOrder);
            // List.Sort does not keep equal items in order, so ties are settled by the enable
            // stamp; without it, canvases of equal sort order could swap places.
            return c != 0 ? c : a.enableStamp.CompareTo(b.enableStamp);
        }
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    /// <summary>
    /// In draw order: the last entry is the top-most graphic.
    /// </summary>
    private readonly List<HitEntry> _hits = new();
    private readonly UiMeshBuilder _builder = new();
    /// <summary>
    /// One instance reused for every event, so a handler that needs a value later must copy it.
    /// </summary>
    private readonly PointerEventData _pointer = new();
    private readonly EngineRuntime _rt;
    private bool _pressed;
    private bool _eligibleForClick;
    private GameObject? _pressObject, _clickObject, _dragObject;

    /// <summary>Screen pixels the pointer must travel before a drag starts on an object other than the one pressed.</summary>
    public float DragThreshold { get; set; } = 10f;

    public UiDrawList DrawList { get; } = new();

    /// <summary>The control that has keyboard focus (an input field being edited), if any.</summary>
    public Selectable? Focused { get; private set; }

    private UiSystem(EngineRuntime rt)
    {
        _rt = rt;
        _ = InputState.Current; // input begins its frame before the ui reads it
    }

    public static UiSystem Current => RuntimeLocal<UiSystem>.Get(rt => new UiSystem(rt));

    /// <summary>
    /// The check keeps a canvas registered twice from being drawn and hit twice.
    /// </summary>
    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    // ---- frame --------------------------------------------------------------------------------

    public void UpdateInitialization()
    {
        var input = InputState.Current;
        if (input.frameEvents.Count > 0)
        {
            // Brings the targets up to date with what changed since the last presentation; frames
            // without events skip this cost.
            Rebuild();
            foreach (var e in input.frameEvents) Dispatch(e, input);
        }
        // Read after the events, so a press that focuses a field captures the keyboard in the same
        // frame.
        input.keyboardCaptured = Focused is InputField { IsAlive: true, IsActiveAndEnabled: true };
        if (Focused is not null && (!Focused.IsAlive || !Focused.IsActiveAndEnabled)) SetFocus(null);
    }

    public void UpdatePresentation() => Rebuild();

    /// <summary>Lays out every canvas and rebuilds the draw list and the pointer targets.</summary>
    public void Rebuild()
    {
        DrawList.Clear();
        _hits.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsRootCanvas) _roots.Add(c);
        _roots.Sort(CanvasOrder.Instance);
        // The cleared draw list starts without a clip, and this must agree with it.
        _lastClip = null;
        foreach (var c in _roots)
        {
            // Must come before Walk, which reads the rectangles.
            LayoutRebuilder.Layout(c.Transform);
            float k = c.ScaleFactor;
            // Canvas units (y up) to screen pixels (y down). With k = 2 and a screen 1080 high,
            // (100, 50) becomes (200, -100 + 1080) = (200, 980).
            var toScreen = Matrix3x2.CreateScale(k, -k) * Matrix3x2.CreateTranslation(0f, Screen.Height);
            Walk(c.Transform, Matrix3x2.Identity, toScreen, k, 1f, true, null);
            // Ends the clip so that it does not carry over into the next canvas.
            if (_lastClip is not null) { DrawList.SetClip(null); _lastClip = null; }
        }
    }

    /// <summary>
    /// Visits an object before its children, which puts the children on top. The matrix built here
    /// leads to canvas units, toScreen leads on to pixels, and clip is in screen pixels with y
    /// down.
    /// </summary>
    private void Walk(Transform t, Matrix3x2 parent, Matrix3x2 toScreen, float k, float alpha, bool blocks, Rect? clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.destroyed) return;
        var rt = go.GetComponent<RectTransform>();
        // Vectors multiply from the left, so the local matrix applies first. An object without a
        // RectTransform passes its parent's matrix on and draws nothing itself.
        var m = rt is null ? parent : rt.LocalMatrix() * parent;
        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
        {
            // Nested groups multiply: 0.5 inside 0.5 gives 0.25, or 0.5 when the inner group
            // ignores its parents.
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        Rect? childClip = clip;
        bool drawOwn = true;
        if (rt is not null)
        {
            var rect = rt.Rect;
            if (go.GetComponent<Mask>() is { IsActiveAndEnabled: true } mask)
            {
                drawOwn = mask.ShowMaskGraphic;
                // The box around the mask's four corners, so a rotated mask clips to an upright
                // rectangle larger than itself.
                var sc = ScreenBounds(rect, m * toScreen);
                // Only children get the narrowed clip; the mask's own graphic keeps the one from
                // above.
                childClip = clip is { } c ? c.Intersect(sc) : sc;
            }
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
                if (drawOwn && alpha > 0f)
                {
                    var col = gr.EffectiveColor();
                    if (col.A > 0f)
                    {
                        _builder.list = DrawList;
                        _builder.toScreen = m * toScreen;
                        _builder.alpha = alpha;
                        // The determinant is an area factor, negative here from the y flip. A
                        // uniform scale of 2 gives -4 and so 2; a scale of 2 by 8 gives 4.
                        _builder.pixelScale = MathF.Sqrt(MathF.Abs(_builder.toScreen.GetDeterminant()));
                        // A clip command is added only on a change, and only once something is
                        // about to be drawn.
                        if (_lastClip != clip) { DrawList.SetClip(clip); _lastClip = clip; }
                        try { gr.Populate(_builder, rect, col); }
                        catch (Exception ex) { Log.Exception(ex); }
                    }
                }
                // Stands outside the drawing test, so a fully transparent graphic or a hidden mask
                // graphic still catches the pointer. A matrix without an inverse, such as a scale
                // of zero, gives no target.
                if (gr.RaycastTarget && blocks && Matrix3x2.Invert(m, out var inv))
                    _hits.Add(new HitEntry(gr, inv, rect, clip is { } cc ? ToCanvasClip(cc, k) : null, k));
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], m, toScreen, k, alpha, blocks, childClip);
    }

    /// <summary>
    /// The clip in force at the end of the draw list so far; null means none.
    /// </summary>
    private Rect? _lastClip;

    /// <summary>Screen-space clip (pixels, y down) back to canvas units (y up) for hit tests.</summary>
    private static Rect ToCanvasClip(Rect c, float k)
    {
        float h = Screen.Height;
        // Flipping y swaps the edges. With h = 1080 and k = 2, y from 100 to 300 becomes 390 to
        // 490.
        return Rect.MinMax(c.XMin / k, (h - c.YMax) / k, c.XMax / k, (h - c.YMin) / k);
    }

    internal static Rect ScreenBounds(Rect r, Matrix3x2 m)
    {
        // All four corners are needed, since a rotation or flip can make any of them the extreme.
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // ---- hit testing ------------------------------------------------------------------------

    /// <summary>The top-most graphic that catches the pointer at a screen point (pixels, y up), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            // A handler may have disabled or destroyed the graphic since the last Rebuild.
            if (!h.Graphic.IsAlive || !h.Graphic.IsActiveAndEnabled) continue;
            // Screen points and canvas units both have y up, so dividing is enough.
            var cp = screenPoint / h.Scale;
            if (h.Clip is { } clip && !clip.Contains(cp)) continue;
            var local = Vector2.Transform(cp, h.Inverse);
            if (h.Graphic.HitTest(local, h.Rect)) return h.Graphic;
        }
        return null;
    }

    /// <summary>Rebuilds, then hit-tests; for tests and code that asks outside the frame.</summary>
    public Graphic? RaycastNow(Vector2 screenPoint) { Rebuild(); return Raycast(screenPoint); }

    public static bool IsPointerOverUi => InputState.Current.overUi;

    // ---- pointer routing --------------------------------------------------------------------

    private void Dispatch(PointerEvent e, InputState input)
    {
        var p = _pointer;
        switch (e.Kind)
        {
            case PointerEventKind.Down:
            {
                // A second down without an up first ends the earlier press, so its handlers still
                // get their up and end-drag.
                if (_pressed) Release(p, p.Position);
                var hit = Raycast(e.Position);
                input.overUi = hit is not null;
                var hitGo = hit?.GameObject;
                p.Position = e.Position; p.PressPosition = e.Position; p.Delta = Vector2.Zero; p.Hit = hitGo; p.Dragging = false;
                p.ScaleFactor = hit?.RectTransform.Canvas?.RootCanvas.ScaleFactor ?? 1f;
                _pressed = true;
                // Each kind is looked up on its own, so a button inside a scroll view can take the
                // press and click while the scroll view takes the drag.
                _pressObject = Find<IPointerDownHandler>(hitGo);
                _clickObject = Find<IPointerClickHandler>(hitGo);
                _dragObject = Find<IDragHandler>(hitGo);
                _eligibleForClick = true;
                p.PointerPress = _pressObject ?? _clickObject;
                p.PointerDrag = _dragObject;
                var focus = Find<Selectable>(hitGo)?.GetComponent<Selectable>();
                // Every press settles the focus: an input field gains it, anything else clears it.
                SetFocus(focus is InputField ? focus : null);
                Send<IPointerDownHandler>(_pressObject, h => h.OnPointerDown(p));
                break;
            }
            case PointerEventKind.Move:
            {
                p.Delta = e.Position - p.Position;
                p.Position = e.Position;
                if (!_pressed) break;
                if (!p.Dragging && _dragObject is not null)
                {
                    bool same = _dragObject == _pressObject;
                    // An object that takes both press and drag starts dragging at the first move;
                    // another one waits for the threshold.
                    if (same || Vector2.Distance(e.Position, p.PressPosition) >= DragThreshold)
                    {
                        p.Dragging = true;
                        if (!same)
                        {
                            // the drag goes to a parent (a scroll view): the pressed control lets go and will not click
                            Send<IPointerUpHandler>(_pressObject, h => h.OnPointerUp(p));
                            // Keeps Release from sending this control a second pointer-up.
                            _pressObject = null;
                            _eligibleForClick = false;
                        }
                        Send<IBeginDragHandler>(_dragObject, h => h.OnBeginDrag(p));
                    }
                }
                // Checked again because OnBeginDrag may have cancelled the pointer. Otherwise the
                // move that begins a drag also delivers its first OnDrag.
                if (p.Dragging) Send<IDragHandler>(_dragObject, h => h.OnDrag(p));
                break;
            }
            case PointerEventKind.Up:
                if (!_pressed) break;
                p.Delta = e.Position - p.Position;
                p.Position = e.Position;
                Release(p, e.Position);
                break;
            case PointerEventKind.Scroll:
            {
                var hit = Raycast(e.Position);
                p.ScrollDelta = e.Scroll;
                p.Position = e.Position;
                Send<IScrollHandler>(Find<IScrollHandler>(hit?.GameObject), h => h.OnScroll(p));
                break;
            }
        }
    }

    private void Release(PointerEventData p, Vector2 at)
    {
        // Cleared before any handler runs, so CancelPointer or PassPressOn called from one returns
        // at once.
        _pressed = false;
        Send<IPointerUpHandler>(_pressObject, h => h.OnPointerUp(p));
        if (_eligibleForClick && _clickObject is not null)
        {
            // Tested after the pointer-up handlers, so a graphic they disabled no longer counts.
            var under = Find<IPointerClickHandler>(Raycast(at)?.GameObject);
            if (under == _clickObject) Send<IPointerClickHandler>(_clickObject, h => h.OnPointerClick(p));
        }
        if (p.Dragging) Send<IEndDragHandler>(_dragObject, h => h.OnEndDrag(p));
        p.Dragging = false;
        _pressObject = _clickObject = _dragObject = null;
        p.PointerPress = p.PointerDrag = null;
    }

    /// <summary>
    /// The control that took the press has just gone (an overlay dismissed by it): whatever now lies under the pointer
    /// gets the press, with its pointer-down and the drag that follows, but no click on release.
    /// </summary>
    public void PassPressOn()
    {
        if (!_pressed) return;
        var p = _pointer;
        // Rebuilds first, since the targets still date from before the overlay went.
        var hit = RaycastNow(p.Position);
        var hitGo = hit?.GameObject;
        p.Hit = hitGo;
        p.PressPosition = p.Position;
        p.Dragging = false;
        p.ScaleFactor = hit?.RectTransform.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        _pressObject = Find<IPointerDownHandler>(hitGo);
        _dragObject = Find<IDragHandler>(hitGo);
        _clickObject = null;
        _eligibleForClick = false;
        p.PointerPress = _pressObject;
        p.PointerDrag = _dragObject;
        Send<IPointerDownHandler>(_pressObject, h => h.OnPointerDown(p));
    }

    /// <summary>Sends a pointer-up to whatever is pressed, without a click (a pause, a screen change).</summary>
    public void CancelPointer()
    {
        if (!_pressed) return;
        // Must precede Release, which would otherwise click; a running drag still gets its
        // end-drag.
        _eligibleForClick = false;
        Release(_pointer, _pointer.Position);
    }

    private static GameObject? Find<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            // A disabled handler is passed over, so the search goes on to the parents.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is not Behaviour { IsActiveAndEnabled: false } && !comps[i].destroyed) return t.GameObject;
        }
        return null;
    }

    private static void Send<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go is null || go.destroyed) return;
        // A copy, so handlers may change the object's components. The checks below run just before
        // each call, because an earlier handler may have destroyed or disabled a later one.
        foreach (var c in go.components.ToArray())
        {
            if (c is not T h || c.destroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try { call(h); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void SetFocus(Selectable? s)
    {
        if (Focused == s) return;
        var old = Focused;
        // Assigned before the callbacks, so both already see the new focus.
        Focused = s;
        if (old is InputField f && old.IsAlive) f.OnFocusLost();
        if (s is InputField nf) nf.OnFocusGained();
    }
}
