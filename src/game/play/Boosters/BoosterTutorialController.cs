/*
 * Shows a hint bubble for the booster whose free use is pending. ShowTutorial stores the id, grows
 * the bubble and starts its hover; BoosterManager compares that id on a tap and calls
 * HideTutorial, which clears it and shrinks the bubble. Expand and freeze share one text box,
 * while search has its own bubble. PlaceByFrame moves the host and the hover tweens move the
 * bubble inside it, so the two do not fight over one position. Both hovers rest at the height that
 * Grow records, so Grow must run first.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>The hint over the bar that marks the booster whose free use is pending; it hovers until tapped.</summary>
public sealed class BoosterTutorialController : Behaviour
{
    public const string ExpandText = "Tap to become <color=#FFD700>HUGE!</color>";
    public const string FreezeText = "Tap to <color=#90D5FF>FREEZE</color> time!";

    private static BoosterTutorialController? s_instance;
    private static EngineRuntime? s_runtime;

    public static BoosterTutorialController? Instance
    {
        get
        {
            if (s_instance is not null && (!s_instance.IsAlive || s_runtime != EngineRuntime.Current)) s_instance = null;
            return s_instance;
        }
    }

    internal GameObject? _expandIndicator, _freezeIndicator;
    internal Text? _tutorialText;
    internal RectTransform? _textBox;
    internal RectTransform? _searchIndicator;
    /// <summary>
    /// The bubble's resting height, shared by both bubbles. Grow records it, Hover rises from it
    /// and Stop returns to it.
    /// </summary>
    internal float startTextboxLocalPositionY;
    private Tween? _hover, _searchHover;

    /// <summary>
    /// Null when no free use is pending. It is cleared before the bubble has finished shrinking, so
    /// IsHintShown can stay true for about half a second longer.
    /// </summary>
    public string? ActiveTutorialBoosterId { get; private set; }
    public bool IsHintShown => _textBox is { GameObject.ActiveSelf: true } || _searchIndicator is { GameObject.ActiveSelf: true };
    public string? HintText => _tutorialText?.Value;

    protected override void Awake()
    {
        s_instance = this;
        s_runtime = EngineRuntime.Current;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Where the hint's host sits above the bar in a portrait window, and the gap to the frame beside it in a landscape one.</summary>
    public const float HostY = 240f, BesideGap = 60f;

    /// <summary>
    /// Repeated each frame, so the bubble follows when the window changes shape or the frame moves.
    /// </summary>
    protected override void LateUpdate() => PlaceByFrame();

    /// <summary>
    /// Puts the bubble by the frame of the pending booster: above it in a portrait window, its pointer over the frame;
    /// beside it in a landscape one, where the space above the bar is the middle of the screen and the hole is there.
    /// </summary>
    public void PlaceByFrame()
    {
        if (ActiveTutorialBoosterId is not { } id || id == ItemId.BoosterSearch || _textBox is not { } box) return;
        if (GetComponent<RectTransform>() is not { } host || host.ParentRect is not { } strip || host.Canvas?.RootCanvas is not { } canvas) return;
        // The comparison with true covers both a missing bar and a missing frame, which is why
        // frame can be used without a null check after it.
        if (BoosterManager.Instance?.Frames.TryGetValue(id, out var frame) != true || frame!.Button?.RectTransform is not { } target) return;
        var pointer = (id == ItemId.BoosterExpand ? _expandIndicator : _freezeIndicator)?.GetComponent<RectTransform>();
        float k = canvas.ScaleFactor;
        // Written this way round so that NaN is refused along with zero and negatives; k divides
        // the values below.
        if (!(k > 0f)) return;
        var stripBounds = strip.ScreenBounds;
        var frameBounds = target.ScreenBounds;
        // Screen pixels become canvas units from the strip's middle: a frame centred at 900 in a
        // strip centred at 960 with k = 0.5 gives -120.
        float frameX = (frameBounds.Center.X - stripBounds.Center.X) / k;
        var size = canvas.Size;
        // A square window counts as portrait.
        if (size.X > size.Y)
        {
            // The bubble goes to the outer side of the frame, away from the middle; a frame
            // exactly in the middle gets it on the right.
            float side = frameX < 0f ? -1f : 1f;
            float frameY = (frameBounds.Center.Y - stripBounds.YMin) / k;
            // With frameX -120, a frame 200 units wide and a box of 620, x is -120 - (100 + 60 +
            // 310) = -590. Half the host's height comes off y because its pivot is at the bottom.
            host.AnchoredPosition = new Vector2(frameX + side * (frameBounds.Width / k * 0.5f + BesideGap + box.Width * 0.5f), frameY - host.Height * 0.5f);
            // The pointer sits on the box edge that faces the frame, 20 units outside it.
            // Unrotated it points right, so a bubble on the right turns it by 180 degrees.
            pointer?.Place(new Vector2(side > 0f ? 0f : 1f, 0.5f), pointer.SizeDelta, new Vector2(-side * 20f, 0f), new Vector2(0.5f, 0.5f));
            if (pointer is not null) pointer.Transform.LocalEulerAngles = new Vector3(0, 0, side > 0f ? 180f : 0f);
        }
        else
        {
            host.AnchoredPosition = new Vector2(0f, HostY);
            // The host is centred on the strip here, so frameX alone puts the pointer over the
            // frame.
            pointer?.Place(new Vector2(0.5f, 0f), pointer.SizeDelta, new Vector2(frameX, -20f));
            if (pointer is not null) pointer.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        }
    }

    protected override void OnDisable()
    {
        // The hover loops have no end of their own, so they are stopped here and both bubbles
        // return to their resting height.
        StopHover();
        StopHoverSearchTutorial();
    }

    public void ShowTutorial(string id)
    {
        // Set first, because PlaceByFrame at the end reads it.
        ActiveTutorialBoosterId = id;
        if (id == ItemId.BoosterSearch)
        {
            _expandIndicator?.SetActive(false);
            _freezeIndicator?.SetActive(false);
            if (_searchIndicator is { } search)
            {
                Grow(search);
                StartHoverSearchTutorial();
            }
        }
        else if (_textBox is { } box)
        {
            _expandIndicator?.SetActive(id == ItemId.BoosterExpand);
            _freezeIndicator?.SetActive(id == ItemId.BoosterFreezeTime);
            if (_tutorialText is not null) _tutorialText.Value = id == ItemId.BoosterExpand ? ExpandText : FreezeText;
            // Grow comes before the hover, which takes its height from the value recorded there.
            Grow(box);
            StartHover();
        }
        // The layout is rebuilt before placing, so that PlaceByFrame works with current sizes.
        if (GetComponent<RectTransform>() is { } rect) LayoutRebuilder.ForceRebuild(rect);
        PlaceByFrame();
    }

    private void Grow(RectTransform box)
    {
        // Read before the scale is zeroed below. A scale of 0 falls back to 1, or the bubble would
        // grow to nothing.
        float target = box.Transform.LocalScale.X > 0f ? box.Transform.LocalScale.X : 1f;
        startTextboxLocalPositionY = box.AnchoredPosition.Y;
        box.Transform.KillTweens();
        box.Transform.LocalScale = Vector3.Zero;
        box.GameObject.SetActive(true);
        box.Transform.ScaleTo(target, 0.5f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(box.GameObject);
    }

    public void HideTutorial()
    {
        // Cleared at once, not when the shrink ends, so a second tap during the animation is not
        // free again.
        ActiveTutorialBoosterId = null;
        // A visible search bubble is the one to hide; in every other case it is the shared text
        // box.
        var box = _searchIndicator is { GameObject.ActiveSelf: true } search ? search : _textBox;
        if (box is null) return;
        bool isSearch = ReferenceEquals(box, _searchIndicator);
        box.Transform.KillTweens();
        box.Transform.ScaleTo(0f, 0.5f).SetEase(Ease.InBack).SetUpdate(true).SetLink(box.GameObject).OnComplete(() =>
        {
            box.GameObject.SetActive(false);
            // The scale is restored once the box is hidden, so the next Grow finds 1 as its
            // target.
            box.Transform.LocalScale = Vector3.One;
            if (isSearch) StopHoverSearchTutorial(); else StopHover();
        });
    }

    public void StartHover() => _hover = Hover(_textBox, _hover);
    public void StopHover() => _hover = Stop(_textBox, _hover);
    public void StartHoverSearchTutorial() => _searchHover = Hover(_searchIndicator, _searchHover);
    public void StopHoverSearchTutorial() => _searchHover = Stop(_searchIndicator, _searchHover);

    private Tween? Hover(RectTransform? box, Tween? running)
    {
        // The earlier loop is killed first, so starting twice does not leave two tweens on one
        // box.
        running?.Kill();
        if (box is null) return null;
        // The bubble swings between its resting height and 4 units above it, half a second each
        // way, without end.
        return box.AnchorPosYTo(startTextboxLocalPositionY + 4f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(box.GameObject);
    }

    private Tween? Stop(RectTransform? box, Tween? running)
    {
        running?.Kill();
        if (box is not null) box.AnchoredPosition = new Vector2(0f, startTextboxLocalPositionY);
        // The null is stored in the caller's field, which so forgets the killed tween.
        return null;
    }

    /// <summary>A speech bubble above the bar pointing down at it, and a smaller one for the search booster.</summary>
    internal static BoosterTutorialController Create(Transform root)
    {
        var host = UiKit.Node("BoosterTutorial", root);
        host.AnchorMin = new Vector2(0f, 0f);
        host.AnchorMax = new Vector2(1f, 0f);
        host.Pivot = new Vector2(0.5f, 0f);
        host.SizeDelta = new Vector2(0, 200);
        host.AnchoredPosition = new Vector2(0, HostY);
        // Keeps a layout group on the parent from arranging the host, whose position PlaceByFrame
        // sets.
        host.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var c = host.GameObject.AddComponent<BoosterTutorialController>();

        var box = UiKit.Panel("TextBox", host.Transform, new Vector2(620, 110), Color.White);
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(620, 110), Vector2.Zero);
        var text = UiKit.Label("Text", box.Transform, "", 46, Color.FromBytes(0x2B, 0x22, 0x40));
        text.FontStyle = FontStyle.Bold;
        text.GameObject.AddComponent<Outline>().EffectColor = new Color(0.17f, 0.13f, 0.25f, 0.9f);
        text.RectTransform.Stretch();
        c._expandIndicator = Pointer("ExpandIndicator", box.Transform, -120f);
        c._freezeIndicator = Pointer("FreezeIndicator", box.Transform, 120f);
        box.GameObject.SetActive(false);

        var search = UiKit.Panel("SearchHint", host.Transform, new Vector2(520, 100), Color.White);
        search.RaycastTarget = false;
        search.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 100), Vector2.Zero);
        var searchText = UiKit.Label("Text", search.Transform, "Tap to <color=#9B6BE8>FIND</color> items!", 44, Color.FromBytes(0x2B, 0x22, 0x40));
        searchText.FontStyle = FontStyle.Bold;
        searchText.RectTransform.Stretch();
        Pointer("Pointer", search.Transform, 0f);
        search.GameObject.SetActive(false);

        c._tutorialText = text;
        c._textBox = box.RectTransform;
        c._searchIndicator = search.RectTransform;
        return c;
    }

    private static GameObject Pointer(string name, Transform box, float x)
    {
        var arrow = UiKit.Image(name, box, Color.White, "arrow");
        arrow.RaycastTarget = false;
        // This x is only a start for the expand and freeze pointers, which PlaceByFrame moves; the
        // search pointer keeps it.
        arrow.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(64, 64), new Vector2(x, -20));
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        return arrow.GameObject;
    }
}
