using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>The window as the ui sees it: pixel size and the safe area (pixels, origin bottom-left). The host sets it.</summary>
public static class Screen
{
    private sealed class State { public int Width = 1080, Height = 1920; public Rect? SafeArea; }
    private static State S => RuntimeLocal<State>.Get(_ => new State());

    public static int Width => S.Width;
    public static int Height => S.Height;

    /// <summary>Part of the screen free of notches and system bars; the whole screen unless the host says otherwise.</summary>
    public static Rect SafeArea => S.SafeArea ?? new Rect(0, 0, S.Width, S.Height);

    public static void Set(int width, int height, Rect? safeArea = null)
    {
        var s = S;
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
        s.SafeArea = safeArea;
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Root of a ui tree. Its rectangle is the whole screen in reference units: with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the 1080 x 1920 reference is scaled into the window, matching the width (0), the height (1) or a blend of both.
/// Canvases draw in ascending <see cref="SortOrder"/>, then in the order they were enabled; within one, in tree order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ConstantScale { get; set; } = 1f;
    public int SortOrder { get; set; }

    internal long enableStamp;
    private static long s_stamp;

    protected internal override void Awake()
    {
        var rt = GameObject.GetOrAddComponent<RectTransform>();
        rt.Write();
    }

    protected internal override void OnEnable()
    {
        enableStamp = ++s_stamp;
        UiSystem.Current.Register(this);
    }

    protected internal override void OnDisable() => UiSystem.Current.Unregister(this);

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && !c.destroyed) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && !c.destroyed) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return MathF.Max(1e-4f, ConstantScale);
            return ScaleFor(Screen.Width, Screen.Height, ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>Blends the width and height ratios in log space, so 0.5 sits halfway between in ratio terms.</summary>
    public static float ScaleFor(float screenW, float screenH, Vector2 reference, float match)
    {
        var lw = MathF.Log2(MathF.Max(1f, screenW) / MathF.Max(1f, reference.X));
        var lh = MathF.Log2(MathF.Max(1f, screenH) / MathF.Max(1f, reference.Y));
        return MathF.Pow(2f, lw + (lh - lw) * MathUtil.Clamp01(match));
    }

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var k = ScaleFactor;
            return new Vector2(Screen.Width / k, Screen.Height / k);
        }
    }

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();
}

/// <summary>
/// Fades and gates a subtree: alpha multiplies every graphic below; <see cref="Interactable"/> false disables the
/// controls below; <see cref="BlocksRaycasts"/> false lets the pointer pass through the whole subtree.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = MathUtil.Clamp01(float.IsFinite(value) ? value : 0f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one do not apply to its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the pointer of the subtree to this object's rectangle.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the object's own graphic is drawn (false: it only clips).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Keeps the object's rectangle on the screen's safe area (anchors follow it).</summary>
public sealed class SafeArea : Behaviour
{
    protected internal override void LateUpdate() => Apply();
    protected internal override void Start() => Apply();

    public void Apply()
    {
        var rt = GameObject.GetOrAddComponent<RectTransform>();
        var s = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        var min = new Vector2(s.XMin / w, s.YMin / h);
        var max = new Vector2(s.XMax / w, s.YMax / h);
        if (rt.AnchorMin != min || rt.AnchorMax != max || rt.SizeDelta != Vector2.Zero || rt.AnchoredPosition != Vector2.Zero)
        {
            rt.AnchorMin = min; rt.AnchorMax = max; rt.SizeDelta = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero;
        }
    }
}
