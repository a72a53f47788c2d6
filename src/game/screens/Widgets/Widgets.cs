using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>A soft click for the button on the same object.</summary>
public sealed class ButtonSound : Behaviour
{
    public const float Volume = 0.15f;

    protected override void Start()
        => GetComponent<Button>()?.OnClick.AddListener(() => SoundManager.Instance?.PlaySFX(SoundType.Button_Click, Volume, 1f, 1f));
}

/// <summary>Breathes the object's scale to <see cref="ScaleAmount"/> and back, forever, on unscaled time.</summary>
public sealed class ButtonPulse : Behaviour
{
    public float ScaleAmount { get; set; } = 0.9f;
    public float Duration { get; set; } = 0.4f;

    protected override void Start() => StartAnimation();

    public void StartAnimation()
        => Transform.ScaleTo(ScaleAmount, Duration).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(GameObject);
}

/// <summary>Turns about each axis at its own speed on scaled time, with an optional roll about a local axis.</summary>
public sealed class RotateXYZ : Behaviour
{
    public float SpeedX { get; set; }
    public float SpeedY { get; set; } = 50f;
    public float SpeedZ { get; set; }
    public Vector3 RollAxis { get; set; }
    public float RollSpeed { get; set; }
    public Vector3 CurrentRotation { get; set; }

    protected override void Update()
    {
        var t = Time.DeltaTime;
        var r = CurrentRotation + new Vector3(SpeedX, SpeedY, SpeedZ) * t;
        CurrentRotation = new Vector3(r.X % 360f, r.Y % 360f, r.Z % 360f);
        Transform.Rotation = MathUtil.FromEulerDegrees(CurrentRotation);
        if (RollAxis.LengthSquared() >= 1e-10f && RollSpeed != 0f)
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(RollAxis), RollSpeed * t * MathUtil.Deg2Rad);
    }
}

/// <summary>Swings back and forth about an axis by <see cref="Angle"/> degrees while enabled.</summary>
public sealed class SwingAnimation : Behaviour
{
    public float Angle { get; set; } = 15f;
    public float Speed { get; set; } = 2f;
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    private Quaternion _initialRotation = Quaternion.Identity;
    private Sequence? _swingTween;

    protected override void Awake() => _initialRotation = Transform.LocalRotation;

    protected override void OnEnable() => StartSwing();

    protected override void OnDisable() { _swingTween?.Kill(); _swingTween = null; }

    public void StartSwing()
    {
        _swingTween?.Kill();
        _swingTween = null;
        if (Speed <= 0f) return;
        float d = MathF.PI / Speed;
        Transform.LocalRotation = _initialRotation;
        var axis = MathUtil.NormalizeSafe(Axis);
        if (axis == Vector3.Zero) return;
        var plus = _initialRotation * Quaternion.CreateFromAxisAngle(axis, Angle * MathUtil.Deg2Rad);
        var minus = _initialRotation * Quaternion.CreateFromAxisAngle(axis, -Angle * MathUtil.Deg2Rad);
        var t = Transform;
        var to = Tweening.Sequence()
            .Append(RotateTo(t, plus, d / 2f).SetEase(Ease.OutSine))
            .SetLink(GameObject);
        to.OnComplete(() =>
        {
            if (!IsAlive || !IsActiveAndEnabled) return;
            _swingTween = Tweening.Sequence()
                .Append(RotateTo(t, minus, d).SetEase(Ease.InOutSine))
                .Append(RotateTo(t, plus, d).SetEase(Ease.InOutSine))
                .SetLoops(-1, LoopType.Restart)
                .SetLink(GameObject);
        });
        _swingTween = to;
    }

    private static Tween RotateTo(Transform t, Quaternion target, float duration)
    {
        Quaternion start = Quaternion.Identity;
        return Tweening.Value(0f, 1f, duration, k =>
        {
            if (k == 0f) start = t.LocalRotation;
            t.LocalRotation = Quaternion.Slerp(start, target, k);
        }).SetTarget(t);
    }
}

/// <summary>Matches the canvas more to height on tablet-shaped screens and moves the miniature holder to fit.</summary>
public sealed class CanvasScaleAdapter : Behaviour
{
    public GameObject? MiniatureHolder { get; set; }
    public float TabletY { get; set; } = 2f;
    public float PhoneY { get; set; }

    public static bool IsTabletScreen => IsTabletShaped(Screen.Width, Screen.Height);

    public static bool IsTabletShaped(float width, float height)
    {
        float shorter = MathF.Min(width, height), longer = MathF.Max(width, height);
        return shorter >= 1f && longer / shorter <= 1.6f;
    }

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        var tablet = IsTabletScreen;
        canvas.MatchWidthOrHeight = tablet ? 0.8f : 0.5f;
        if (MiniatureHolder is not null)
            MiniatureHolder.Transform.LocalPosition = MiniatureHolder.Transform.LocalPosition with { Y = tablet ? TabletY : PhoneY };
    }
}

/// <summary>A minimal score panel.</summary>
public sealed class UI : Behaviour
{
    public Text? ScoreText { get; set; }
    public Text? GameOverText { get; set; }
    public int Score { get; private set; }

    protected override void Start()
    {
        UpdateScoreText();
        GameOverText?.GameObject.SetActive(false);
    }

    public void AddScore(int points) { Score += points; UpdateScoreText(); }

    public void UpdateScoreText()
    {
        if (ScoreText is not null) ScoreText.Value = "Score: " + Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowGameOver() => GameOverText?.GameObject.SetActive(true);
}

/// <summary>Scrolls the pattern of the image on the same object: its shown part moves against <see cref="Direction"/>.</summary>
public sealed class ParallaxBackground : Behaviour
{
    public float Speed { get; set; }
    public Vector2 Direction { get; set; }
    public Image? Img { get; set; }

    protected override void Start() => Img ??= GetComponent<Image>();

    protected override void Update()
    {
        if (Img is not { IsAlive: true } img) return;
        var d = Direction.LengthSquared() > 0f ? Vector2.Normalize(Direction) : Vector2.Zero;
        var r = img.UvRect;
        // the pattern repeats every unit: keep the offset small so it never loses precision
        float x = (r.X - Speed * Time.DeltaTime * d.X) % 1f, y = (r.Y - Speed * Time.DeltaTime * d.Y) % 1f;
        img.UvRect = new Rect(x, y, r.Width, r.Height);
    }
}

/// <summary>
/// Keeps a sliced image at a chosen pixel density: its size is the sprite's own size divided by
/// <see cref="PixelPerUnitMultiplier"/>, so its borders keep their thickness at any multiplier.
/// </summary>
public sealed class SpriteRendererEditorMultiplier : Behaviour
{
    public float PixelPerUnitMultiplier { get; set; } = 1f;
    public Image? Sr { get; set; }
    public Vector2 BaseSize { get; private set; }

    protected override void OnEnable()
    {
        CacheBaseSize();
        Apply();
    }

    public void CacheBaseSize()
    {
        Sr ??= GetComponent<Image>();
        if (Sr?.Sprite is { } s) BaseSize = new Vector2(s.Width, s.Height) / s.PixelsPerUnit;
    }

    public void Apply()
    {
        if (Sr is not { Sprite: not null, Type: ImageType.Sliced } image || !(PixelPerUnitMultiplier > 0f)) return;
        image.RectTransform.SetSize(BaseSize.X / PixelPerUnitMultiplier, BaseSize.Y / PixelPerUnitMultiplier);
    }
}
