/*
 * Plays the gun, bolt and ring sequence each time its object is activated. OnEnable finds the hole
 * once, resets the three parts and schedules Fire, Burst and the gun's exit; OnDisable cancels
 * whatever is left. Fire and Burst use the Target found at the start, so the shot does not follow
 * a moving hole. Create registers the painted sprites, builds the parts and returns the root
 * inactive, and BoosterManager starts the show by activating it.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;

namespace Zembrook.Play;

/// <summary>
/// The expand booster's look: a ray gun swings in beside the player's hole, fires a crackling bolt into it at
/// 0.3 s (with the electric sound) and a ring bursts out of the hole at 0.6 s (with the expand sound). It replays
/// each time it is shown; the booster bar hides it after 2 s. Unscaled time, like the sounds it goes with.
/// </summary>
public sealed class ExpandGunEffect : Behaviour
{
    public const string GunSprite = "expand_gun", BoltSprite = "expand_bolt";
    /// <summary>
    /// Seconds after activation. BoosterManager delays the two sounds by the same values, written
    /// there as plain numbers.
    /// </summary>
    public const float FireAt = 0.3f, BurstAt = 0.6f;
    /// <summary>
    /// The gun stands 330 left of and 300 below the target, so it aims up to the right at about 42
    /// degrees.
    /// </summary>
    private static readonly Vector2 GunFromTarget = new(-330f, -300f);
    private static readonly object s_artLock = new();

    public RectTransform? GunImage, BoltImage, BurstImage;

    /// <summary>Where the bolt strikes, in the effect's own space: the player's hole, or the middle without one.</summary>
    public Vector2 Target { get; private set; }

    /// <summary>
    /// True while the bolt or the ring is visible; it turns false again once the ring has faded.
    /// </summary>
    public bool HasFired => BoltImage is { GameObject.ActiveSelf: true } || BurstImage is { GameObject.ActiveSelf: true };

    protected override void OnEnable()
    {
        // Create adds the component before it assigns the parts, so an enable at that moment has
        // nothing to play.
        if (GunImage is null || BoltImage is null || BurstImage is null) return;
        Target = FindTarget();
        // Cancelled before the parts are reset, or a tween left from the last showing could
        // overwrite the new start values.
        KillAll();
        var gunAt = Target + GunFromTarget;
        GunImage.AnchoredPosition = gunAt;
        var aim = Target - gunAt;
        // The gun is drawn pointing right, so the angle of the aim from the x axis is its
        // rotation.
        GunImage.Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(aim.Y, aim.X) * 180f / MathF.PI);
        GunImage.Transform.LocalScale = Vector3.Zero;
        GunImage.GameObject.SetActive(true);
        BoltImage.GameObject.SetActive(false);
        BurstImage.GameObject.SetActive(false);
        GunImage.Transform.ScaleTo(1f, 0.22f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(GameObject);
        // The id lets KillAll find the delayed calls, which belong to no part's transform.
        Tweening.DelayedCall(FireAt, Fire, unscaledTime: true).SetId(this).SetLink(GameObject);
        Tweening.DelayedCall(BurstAt, Burst, unscaledTime: true).SetId(this).SetLink(GameObject);
        // The gun is gone at 1.6 + 0.25 = 1.85 s, just before the bar hides the whole effect at 2
        // s.
        Tweening.DelayedCall(1.6f, () => GunImage.Transform.ScaleTo(0f, 0.25f).SetEase(Ease.InBack).SetUpdate(true).SetLink(GameObject),
            unscaledTime: true).SetId(this).SetLink(GameObject);
    }

    protected override void OnDisable() => KillAll();

    private void KillAll()
    {
        // Two steps are needed: the delayed calls are found by this id, the running animations by
        // the transform of each part.
        Tweening.Kill(this);
        foreach (var part in new[] { GunImage, BoltImage, BurstImage })
            if (part is { IsAlive: true }) part.Transform.KillTweens();
    }

    private void Fire()
    {
        if (GunImage is null || BoltImage is null) return;
        // the bolt runs from the muzzle to the hole
        var muzzle = GunImage.AnchoredPosition + Vector2.Normalize(Target - GunImage.AnchoredPosition) * 120f;
        // The muzzle lies 120 units from the gun's centre. With the target about 446 away, the
        // bolt is about 326 long.
        var span = Target - muzzle;
        // The bolt's pivot is at its left end, as set in Create, so it starts at the muzzle and
        // stretches to the target.
        BoltImage.AnchoredPosition = muzzle;
        BoltImage.SizeDelta = new Vector2(span.Length(), 90f);
        BoltImage.Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(span.Y, span.X) * 180f / MathF.PI);
        BoltImage.GameObject.SetActive(true);
        BoltImage.Transform.LocalScale = Vector3.One;
        // Six passes of 0.06 s make the bolt flicker for 0.36 s, just past the start of the ring.
        // Only its thickness changes; x stays 1, so it keeps reaching the hole.
        BoltImage.Transform.ScaleTo(new Vector3(1f, 0.55f, 1f), 0.06f).SetLoops(6, LoopType.Yoyo).SetUpdate(true).SetLink(GameObject)
            .OnComplete(() => BoltImage.GameObject.SetActive(false));
        GunImage.Transform.PunchScale(new Vector3(0.25f), 0.25f, 6).SetUpdate(true).SetLink(GameObject);
    }

    private void Burst()
    {
        if (BurstImage is null) return;
        BurstImage.AnchoredPosition = Target;
        BurstImage.Transform.LocalScale = new Vector3(0.3f);
        BurstImage.GameObject.SetActive(true);
        var ring = BurstImage.GetComponent<Image>();
        // The last showing faded the ring to 0, so without this it would stay invisible on a
        // replay.
        if (ring is not null) ring.Color = ring.Color with { A = 1f };
        // The 300 unit ring grows from 90 to 720 units across while it fades.
        BurstImage.Transform.ScaleTo(2.4f, 0.6f).SetEase(Ease.OutQuad).SetUpdate(true).SetLink(GameObject);
        ring?.FadeTo(0f, 0.6f).SetEase(Ease.InQuad).SetUpdate(true).SetLink(GameObject)
            .OnComplete(() => BurstImage.GameObject.SetActive(false));
    }

    private Vector2 FindTarget()
    {
        var rect = GetComponent<RectTransform>();
        if (rect?.Canvas?.RootCanvas is not { } canvas) return Vector2.Zero;
        var size = canvas.Size;
        // The middle of the canvas serves when there is no hole or no usable camera.
        var point = size * 0.5f;
        if (GameplayController.Instance?.PlayerHole is { } hole && Camera.Main is { PixelWidth: > 0, PixelHeight: > 0 } cam)
        {
            var s = cam.WorldToScreenPoint(hole.Transform.Position);
            // Z above 0 means the hole is in front of the camera. Pixels are scaled to canvas
            // units: x 540 of 1080 on a canvas 1920 wide gives 960.
            if (s.Z > 0f) point = new Vector2(s.X / cam.PixelWidth * size.X, s.Y / cam.PixelHeight * size.Y);
        }
        // from canvas space to the effect's own, whose pivot sits in the middle of the screen
        return rect.CanvasToLocal(point, out var local) ? local : Vector2.Zero;
    }

    // ---- layout and art ------------------------------------------------------------------------------

    /// <summary>The effect, hidden, over the whole of <paramref name="parent"/>.</summary>
    public static GameObject Create(Transform parent, Color tint)
    {
        // Done first, because the images below ask for these sprites by name.
        EnsureArt();
        var root = UiKit.Node("ExpandGun", parent);
        root.Stretch();
        // Created in drawing order: the ring lies at the back, the bolt over it and the gun on
        // top, hiding the bolt's start.
        var burst = UiKit.Image("Burst", root.Transform, tint, "ring");
        burst.RaycastTarget = false;
        burst.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);
        var bolt = UiKit.Image("Bolt", root.Transform, Color.White, BoltSprite);
        bolt.RaycastTarget = false;
        bolt.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 90), Vector2.Zero, new Vector2(0f, 0.5f));
        var gun = UiKit.Image("Gun", root.Transform, Color.White, GunSprite);
        gun.RaycastTarget = false;
        gun.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(260, 260), Vector2.Zero);
        foreach (var part in new Component[] { burst, bolt, gun }) part.GameObject.SetActive(false);
        var effect = root.GameObject.AddComponent<ExpandGunEffect>();
        effect.GunImage = gun.RectTransform;
        effect.BoltImage = bolt.RectTransform;
        effect.BurstImage = burst.RectTransform;
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    internal static void EnsureArt()
    {
        lock (s_artLock)
        {
            // The gun stands for both sprites, since they are registered together under the lock.
            if (Sprites.Get(GunSprite) is not null) return;
            Sprites.Register(Gun());
            Sprites.Register(Bolt());
        }
    }

    // a chunky ray gun pointing right, drawn at 256 px: grip, body, a barrel with three coils and a glowing tip
    private static Sprite Gun()
    {
        var s = new Sprite(GunSprite, 256, 256);
        var outline = Color.FromBytes(0x22, 0x1A, 0x34);
        var body = Color.FromBytes(0x3C, 0xB8, 0x5A);
        var dark = Color.FromBytes(0x24, 0x7E, 0x3A);
        // Each shape gives a distance that is negative inside, so the smallest of the three joins
        // them into one outline. Y runs downwards, which puts the grip below the body.
        Func<float, float, float> shape = (x, y) => MathF.Min(MathF.Min(
                Sprites.Box(x, y, 104, 118, 62, 34, 18),                                     // body
                Sprites.Box(x, y, 190, 118, 44, 16, 6)),                                     // barrel
            Sprites.Polygon(x, y, [new(64, 140), new(104, 140), new(90, 214), new(50, 214)])); // grip
        // Taking 6 off the distance widens the shape by 6 pixels. It is painted first, so the body
        // covers all but the rim.
        Sprites.Paint(s, (x, y) => shape(x, y) - 6f, outline);
        Sprites.Paint(s, shape, body);
        Sprites.Paint(s, (x, y) => Sprites.Box(x, y, 104, 100, 50, 8, 4), Color.FromBytes(0x9C, 0xF0, 0xAE));
        for (int i = 0; i < 3; i++)
        {
            // The coils stand at x 168, 188 and 208 along the barrel.
            float cx = 168 + i * 20;
            Sprites.Paint(s, (x, y) => Sprites.Box(x, y, cx, 118, 5, 24, 3), dark);
        }
        Sprites.Paint(s, (x, y) => Sprites.Circle(x, y, 238, 118, 12), Color.FromBytes(0xFF, 0xF0, 0x7A));
        Sprites.Paint(s, (x, y) => Sprites.Circle(x, y, 78, 118, 14), Color.FromBytes(0xFF, 0xD7, 0x40));
        return s;
    }

    // a zigzag of light along the sprite's width, white in a yellow glow
    private static Sprite Bolt()
    {
        var s = new Sprite(BoltSprite, 512, 128);
        // Both ends lie at y 64, the middle of the sprite's height, so the bolt meets the muzzle
        // and the hole on its axis.
        Vector2[] points = [new(0, 64), new(70, 30), new(130, 90), new(210, 26), new(280, 98), new(360, 34), new(430, 86), new(512, 64)];
        float Zigzag(float x, float y)
        {
            // The distance to the nearest segment, so one threshold gives the whole zigzag an even
            // width.
            float d = float.MaxValue;
            for (int i = 0; i < points.Length - 1; i++)
                d = MathF.Min(d, Sprites.Segment(x, y, points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y));
            return d;
        }
        // The glow reaches 16 pixels to each side and the white core 6. The core is painted
        // second, or the glow would tint it.
        Sprites.Paint(s, (x, y) => Zigzag(x, y) - 16f, new Color(1f, 0.86f, 0.3f, 0.55f));
        Sprites.Paint(s, (x, y) => Zigzag(x, y) - 6f, Color.White);
        return s;
    }
}
