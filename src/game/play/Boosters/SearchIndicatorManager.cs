/*
 * Points at searched objects that are off screen with arrows along the screen's edge. Each
 * LateUpdate takes ActiveTargets from the SearchBoosterManager, builds indicators until there are
 * enough, and passes each target's position to the indicator at the same index. UpdateTarget then
 * decides whether its arrow is shown, and where. When the search ends the target list is empty, so
 * the indicators are switched off but kept for reuse.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>An arrow at the screen's edge, with the search booster's icon, for every searched object off screen.</summary>
public sealed class SearchIndicatorManager : Behaviour
{
    internal Func<Transform, GameObject>? _indicatorTemplate;
    internal Transform? _indicatorContainer;
    /// <summary>
    /// Grows to the largest number of targets seen and does not shrink. An indicator belongs to a
    /// list position, not to an entity, so it may serve another object after a refresh.
    /// </summary>
    private readonly List<SearchOffScreenIndicator> _pool = new();
    private Camera? _mainCam;

    public IReadOnlyList<SearchOffScreenIndicator> Indicators => _pool;
    public int ShownCount => _pool.Count(i => i.GameObject.ActiveSelf);

    protected override void Start() => _mainCam = Camera.Main;

    protected override void LateUpdate()
    {
        if (SearchBoosterManager.Instance is not { } search) return;
        // Looks again for a camera when Start found none.
        _mainCam ??= Camera.Main;
        if (_mainCam is not { } cam || _indicatorTemplate is null || _indicatorContainer is null) return;
        var targets = search.ActiveTargets;
        // After this loop there is an indicator for every target, so the one below can index both
        // lists by i.
        while (_pool.Count < targets.Count)
        {
            var go = _indicatorTemplate(_indicatorContainer);
            _pool.Add(go.GetComponent<SearchOffScreenIndicator>() ?? go.AddComponent<SearchOffScreenIndicator>());
        }
        for (int i = 0; i < _pool.Count; i++)
        {
            if (i < targets.Count) _pool[i].UpdateTarget(targets[i].Position, cam);
            else _pool[i].GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The container is stretched over its layer because the arrows are placed relative to its
    /// centre, in canvas units.
    /// </summary>
    internal static SearchIndicatorManager Create(Transform layer)
    {
        var container = UiKit.Node("SearchIndicators", layer);
        container.Stretch();
        var manager = container.GameObject.AddComponent<SearchIndicatorManager>();
        manager._indicatorContainer = container.Transform;
        manager._indicatorTemplate = SearchOffScreenIndicator.Build;
        return manager;
    }
}

/// <summary>One edge arrow: it points from the screen's centre towards its target and sits inside the safe area.</summary>
public sealed class SearchOffScreenIndicator : Behaviour
{
    internal Image? _arrowImage, _targetIcon, _targetShadowIcon;
    internal RectTransform? _rectTransform;
    internal float _edgePadding = 20f;
    private RectTransform? _canvasRect;
    private Sprite? _searchBoosterIcon;

    /// <summary>
    /// Until this has found a sprite, UpdateTarget leaves the images as Build made them.
    /// </summary>
    protected override void Start() => _searchBoosterIcon = GlobalResourceHolder.Instance?.GetResourceSprite(ItemId.BoosterSearch);

    /// <summary>
    /// Hides the arrow when the target's screen point lies in the safe area. Otherwise it turns the
    /// point into an angle from the canvas centre and follows that direction to the border of an
    /// inset rectangle. Without a RectTransform or a parent canvas it does nothing.
    /// </summary>
    public void UpdateTarget(Vector3 targetPos, Camera cam)
    {
        _rectTransform ??= GetComponent<RectTransform>();
        _canvasRect ??= GetComponentInParent<Canvas>()?.GetComponent<RectTransform>();
        if (_rectTransform is null || _canvasRect is null) return;
        if (_targetIcon is not null && _searchBoosterIcon is not null) _targetIcon.Sprite = _searchBoosterIcon;
        if (_targetShadowIcon is not null && _searchBoosterIcon is not null) _targetShadowIcon.Sprite = _searchBoosterIcon;

        float W = Screen.Width, H = Screen.Height;
        var safe = Screen.SafeArea;
        var p = cam.WorldToScreenPoint(targetPos);
        // A point behind the camera can still project inside the screen, so it must not pass the
        // visibility test below.
        bool behind = p.Z < 0f;
        if (!behind && p.X >= safe.X && p.X <= safe.X + safe.Width && p.Y >= safe.Y && p.Y <= safe.Y + safe.Height)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        float a = _canvasRect.Width, b = _canvasRect.Height;
        // Screen pixels become canvas units: on a canvas 1080 wide and a screen 2160 wide, pixel
        // 500 becomes 250.
        float x = a * p.X / W, y = b * p.Y / H;
        // Projection mirrors points behind the camera, so both axes are flipped about the centre:
        // on a width of 1000, x 300 becomes 700 and the arrow points to the other side.
        if (behind) { x = a - x; y = b - y; }
        x -= a / 2f;
        y -= b / 2f;
        float angle = MathF.Atan2(y, x);
        // Margins between the screen's edges and the safe area, in canvas units like the rest of
        // the placement.
        float left = a * safe.X / W, right = a * (W - (safe.X + safe.Width)) / W;
        float bottom = b * safe.Y / H, top = b * (H - (safe.Y + safe.Height)) / H;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // Half the room left for the indicator's centre, after its own half size, the margin on
        // the side it points to and the padding.
        float rx = a / 2f - _rectTransform.Width / 2f - (cos < 0f ? left : right) - _edgePadding;
        float ry = b / 2f - _rectTransform.Height / 2f - (sin < 0f ? bottom : top) - _edgePadding;
        float px, py;
        // Tells which border the ray meets first. With rx 400 and ry 200, an angle of 45 degrees
        // meets the top: py is 200 and px is 200 / tan 45 = 200. At 0 degrees it meets the side,
        // with px 400 and py 0.
        if (MathF.Abs(sin) * rx >= MathF.Abs(cos) * ry)
        {
            py = MathF.Sign(sin) * ry;
            px = py / MathF.Tan(angle);
        }
        else
        {
            px = MathF.Sign(cos) * rx;
            py = px * MathF.Tan(angle);
        }
        _rectTransform.AnchoredPosition = new Vector2(px + (left - right) / 2f, py + (bottom - top) / 2f);
        // A zero rotation stands for straight up: a target to the right, at angle 0, gives -90
        // degrees, and one above, at 90, gives 0.
        if (_arrowImage is not null) _arrowImage.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle * (180f / MathF.PI) - 90f);
    }

    /// <summary>
    /// Anchored at its parent's centre, which UpdateTarget relies on when it sets AnchoredPosition.
    /// The root is returned inactive, so nothing shows before the first UpdateTarget has placed it.
    /// </summary>
    internal static GameObject Build(Transform parent)
    {
        var root = UiKit.Node("SearchIndicator", parent, new Vector2(0.5f, 0.5f), new Vector2(130, 130), Vector2.Zero);
        var arrowHolder = UiKit.Node("Arrow", root.Transform);
        arrowHolder.Stretch();
        var arrow = UiKit.Image("Image", arrowHolder.Transform, BoosterManager.SearchTint, "arrow");
        arrow.RaycastTarget = false;
        arrow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(70, 70), new Vector2(0, 10));
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var back = UiKit.Image("Back", root.Transform, BoosterManager.SearchTint, "circle");
        back.RaycastTarget = false;
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        var shadow = UiKit.Image("Shadow", root.Transform, new Color(0f, 0f, 0f, 0.35f), "magnifier");
        shadow.RaycastTarget = false;
        shadow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(66, 66), new Vector2(3, -3));
        var icon = UiKit.Image("Icon", root.Transform, Color.White, "magnifier");
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(66, 66), Vector2.Zero);
        var indicator = root.GameObject.AddComponent<SearchOffScreenIndicator>();
        indicator._arrowImage = arrow;
        indicator._targetIcon = icon;
        indicator._targetShadowIcon = shadow;
        indicator._rectTransform = root;
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}
