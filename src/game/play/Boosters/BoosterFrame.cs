/*
 * Builds and drives a booster button. Build creates the objects and wires them into the fields;
 * Initialize must follow, to set the id and stock and attach the press handler. After that
 * SetCount is the central path: it stores the stock and picks the count or the "+" look, and
 * decrementing, receiving and leaving free mode pass through it. The cooldown is separate:
 * StartTimer disables the button and EndCooldown enables it again, whether the timer ran out or
 * was reset.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>One button of the booster bar: icon, stock badge (or "+" when empty, or "free"), and a radial cooldown.</summary>
public sealed class BoosterFrame : Behaviour
{
    public static readonly Vector2 Size = new(190, 190);

    internal Image? _boosterIcon;
    internal Text? _boosterCountText;
    internal string _priceResourceId = ItemId.Gems;
    internal Image? _timerFill;
    internal GameObject? _freeBanner, _countBadge, _plusBadge;
    internal int _count;
    internal string _boosterId = "";
    private Button? _button;

    public bool IsAdMode { get; private set; }
    public int Count => _count;
    public string BoosterId => _boosterId;
    /// <summary>
    /// Read from the banner's own visibility, with no separate flag to keep in step; IsCoolingDown
    /// does the same with the fill.
    /// </summary>
    public bool IsFree => _freeBanner is { ActiveSelf: true };
    public bool Interactable => _button?.Interactable ?? false;
    public bool IsCoolingDown => _timerFill is { GameObject.ActiveSelf: true };
    public float CooldownFill => _timerFill?.FillAmount ?? 0f;
    public Button? Button => _button;
    public int Price => BoosterSettings.BoosterPrice;
    public string CurrencyId => _priceResourceId;

    public void Initialize(string id, int count, Action<string> onClick)
    {
        _boosterId = id;
        // Stored before the mode is chosen, because SetCountMode prints this field.
        _count = count;
        if (_boosterIcon is not null && GlobalResourceHolder.Instance?.GetResourceSprite(id) is { } sprite) _boosterIcon.Sprite = sprite;
        _timerFill?.GameObject.SetActive(false);
        if (count <= 0) SetEmptyMode(); else SetCountMode();
        _button = GetComponent<Button>();
        // Each call adds a listener, so initialising the same frame twice would report one press
        // twice. The handler reads the id field when pressed, not the argument captured here.
        _button?.OnClick.AddListener(() => onClick(_boosterId));
    }

    /// <summary>
    /// The looks exclude one another: each mode method shows its own badge and hides the other two,
    /// so a new badge has to be handled in all of them.
    /// </summary>
    public void SetEmptyMode()
    {
        IsAdMode = true;
        _boosterCountText?.GameObject.SetActive(false);
        _freeBanner?.SetActive(false);
        _countBadge?.SetActive(false);
        _plusBadge?.SetActive(true);
    }

    public void SetCountMode()
    {
        IsAdMode = false;
        if (_boosterCountText is not null)
        {
            _boosterCountText.GameObject.SetActive(true);
            _boosterCountText.Value = _count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _freeBanner?.SetActive(false);
        _countBadge?.SetActive(true);
        _plusBadge?.SetActive(false);
    }

    /// <summary>
    /// Free mode changes only the badges; the stock and IsAdMode keep their values. Leaving it goes
    /// through SetCount, which restores the right look: a stock of 2 shows "2", a stock of 0 shows
    /// "+".
    /// </summary>
    public void SetFreeMode(bool free)
    {
        if (free)
        {
            _freeBanner?.SetActive(true);
            _countBadge?.SetActive(false);
            _plusBadge?.SetActive(false);
            return;
        }
        _freeBanner?.SetActive(false);
        SetCount(_count);
    }

    /// <summary>
    /// Passing through SetCount makes the step from 1 to 0 switch to the "+" look. It also hides
    /// the free banner, since both count looks do.
    /// </summary>
    public void DecrementCount() => SetCount(_count - 1);

    public void SetCount(int count)
    {
        _count = count;
        if (_count <= 0) SetEmptyMode(); else SetCountMode();
    }

    /// <summary>The stock landed: the badge shows it with a punch (unscaled, the level may be paused).</summary>
    public void PlayReceiveAnimation(int finalCount)
    {
        SetCount(finalCount);
        // SetCount has just hidden the badge if the final stock is zero or less, and then there is
        // nothing to animate.
        if (_countBadge is not { ActiveSelf: true } badge) return;
        // A punch still running is finished and the scale put back to one first; otherwise stock
        // landing twice in quick succession would start the second punch from a swollen badge.
        badge.Transform.KillTweens(complete: true);
        badge.Transform.LocalScale = Vector3.One;
        badge.Transform.PunchScale(new Vector3(0.35f), 0.35f, 6, 1f).SetUpdate(true).SetLink(badge);
    }

    /// <summary>The cooldown: the fill runs down on scaled time, so a pause holds it.</summary>
    public void StartTimer(float seconds)
    {
        // The fill carries the cooldown, so a frame without one starts none and its button stays
        // enabled.
        if (_timerFill is not { } fill) return;
        fill.KillTweens();
        fill.FillAmount = 1f;
        fill.GameObject.SetActive(true);
        if (_button is not null) _button.Interactable = false;
        // A negative duration counts as 0. The linear ease makes the fill proportional to the time
        // left: 4 s into a 10 s cooldown it stands at 0.6.
        fill.FillTo(0f, MathF.Max(0f, seconds)).SetEase(Ease.Linear).SetLink(fill.GameObject).OnComplete(EndCooldown);
    }

    public void ResetCooldown()
    {
        _timerFill?.KillTweens();
        // Called directly because the tween that would have ended the cooldown has just been
        // killed. It does no harm when no cooldown was running.
        EndCooldown();
    }

    private void EndCooldown()
    {
        _timerFill?.GameObject.SetActive(false);
        if (_button is not null) _button.Interactable = true;
    }

    public Transform? GetIconTransform() => _boosterIcon?.Transform;

    public void SetIconActive(bool active) => _boosterIcon?.GameObject.SetActive(active);

    /// <summary>The frame's look: a round button, the icon, a count badge, a "+" badge, a "FREE" ribbon and a dark radial fill.</summary>
    public static GameObject Build(Transform parent, Color tint)
    {
        var back = UiKit.Image("BoosterFrame", parent, tint, "circle");
        back.RectTransform.SizeDelta = Size;
        var button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var ring = UiKit.Image("Ring", back.Transform, new Color(1f, 1f, 1f, 0.85f), "ring");
        // The images laid over the button do not take raycasts, so a press on them reaches the
        // round back image that the button uses as its target.
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        var icon = UiKit.Image("Icon", back.Transform, Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero);
        var fill = UiKit.Image("TimerFill", back.Transform, new Color(0.05f, 0.04f, 0.12f, 0.65f), "circle");
        fill.RaycastTarget = false;
        // FillAmount shows as a shrinking wedge only with the filled type and a radial method;
        // StartTimer animates that amount.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.RectTransform.Stretch();

        // This badge and the "+" badge share one spot in the top right corner, which works because
        // the mode methods show one at a time.
        var count = UiKit.Image("CountBadge", back.Transform, GameplayUI.BadgeRed, "circle");
        count.RaycastTarget = false;
        count.RectTransform.Place(new Vector2(1f, 1f), new Vector2(70, 70), new Vector2(-20, -20));
        var countText = UiKit.Label("Count", count.Transform, "0", 42, Color.White);
        countText.FontStyle = FontStyle.Bold;
        countText.RectTransform.Stretch();
        var plus = UiKit.Image("PlusBadge", back.Transform, HudColours.ConfirmGreen, "circle");
        plus.RaycastTarget = false;
        plus.RectTransform.Place(new Vector2(1f, 1f), new Vector2(70, 70), new Vector2(-20, -20));
        var plusIcon = UiKit.Image("Plus", plus.Transform, Color.White, "plus");
        plusIcon.RaycastTarget = false;
        plusIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero);
        var free = UiKit.Panel("FreeBanner", back.Transform, new Vector2(170, 60), HudColours.ConfirmGreen);
        free.RaycastTarget = false;
        free.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(170, 60), new Vector2(0, 6));
        var freeText = UiKit.Label("Text", free.Transform, "<b>FREE</b>", 40, Color.White);
        freeText.RectTransform.Stretch();

        // The component is added once its children exist, and its fields are filled by hand. Only
        // the banner and the fill are hidden here; both corner badges stay on until Initialize
        // picks one.
        var frame = back.GameObject.AddComponent<BoosterFrame>();
        frame._boosterIcon = icon;
        frame._boosterCountText = countText;
        frame._timerFill = fill;
        frame._countBadge = count.GameObject;
        frame._plusBadge = plus.GameObject;
        frame._freeBanner = free.GameObject;
        free.GameObject.SetActive(false);
        fill.GameObject.SetActive(false);
        return back.GameObject;
    }

}
