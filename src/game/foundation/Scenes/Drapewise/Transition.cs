/*
 * Plays one curtain from closing to removal. Start keeps the object across scene loads, plays the
 * closing animation in the IN panel and subscribes to SceneManager.SceneLoaded. OnSceneLoad, which
 * TransitionManager also calls directly when no scene changes, either starts the opening or parks
 * it in a static callback that SignalReady runs. PlayOpening then swaps to the OUT panel and times
 * the object's destruction. HoldForReady and the parked callback are static, so all curtains share
 * them, and HoldForReady must be set before OnSceneLoad runs to have an effect.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Color = Zembrook.Engine.Color;
using Material = Zembrook.Engine.Rendering.Material;

namespace Drapewise;

/// <summary>
/// One curtain on screen: closes, waits for the next scene load, optionally holds closed until
/// <see cref="SignalReady"/>, opens and removes itself.
/// </summary>
public sealed class Transition : Behaviour
{
    internal TransitionSettings? transitionSettings;
    internal Transform? transitionPanelIN;
    internal Transform? transitionPanelOUT;
    /// <summary>The curtain's canvas; it takes the settings' reference resolution.</summary>
    internal Canvas? transitionCanvas;
    internal Material? multiplyColorMaterial;
    internal Material? additiveColorMaterial;
    /// <summary>
    /// Set once the opening starts; from then on OnSceneLoad ignores further scene loads.
    /// </summary>
    internal bool hasTransitionTriggeredOnce;
    internal Action? onOutAnimationBegin;

    /// <summary>While set, a curtain whose scene has loaded stays closed until <see cref="SignalReady"/>.</summary>
    public static bool HoldForReady;
    /// <summary>
    /// A single slot: a second curtain that starts holding replaces the callback of the first.
    /// </summary>
    private static Action? _onReadySignaled;

    private GameObject? _holdOverlay;
    private bool _listening;

    /// <summary>Whether a held curtain waits for <see cref="SignalReady"/>.</summary>
    public static bool HasPendingRelease => _onReadySignaled is not null;

    /// <summary>The overlay shown while holding, or null.</summary>
    public GameObject? HoldOverlay => _holdOverlay is { IsAlive: true } o ? o : null;

    /// <summary>Lets the held curtain open (three frames later) and ends the hold for later curtains.</summary>
    public static void SignalReady()
    {
        HoldForReady = false;
        // The slot is emptied before the call, so HasPendingRelease is already false while the
        // callback runs and a second signal does nothing.
        var ready = _onReadySignaled;
        _onReadySignaled = null;
        ready?.Invoke();
    }

    /// <summary>Clears the process-wide hold state (a new runtime in tests starts without it).</summary>
    public static void ResetStatic()
    {
        // Unlike SignalReady, this drops a parked opening without running it.
        HoldForReady = false;
        _onReadySignaled = null;
    }

    protected override void Start()
    {
        EngineObject.DontDestroyOnLoad(GameObject);
        var s = transitionSettings;
        if (transitionCanvas is not null && s is not null) transitionCanvas.ReferenceResolution = s.refrenceResolution;
        transitionPanelIN?.GameObject.SetActive(false);
        transitionPanelOUT?.GameObject.SetActive(false);
        transitionPanelIN?.GameObject.SetActive(true);
        if (transitionPanelIN is not null) CreateAnimation(s?.transitionIn, transitionPanelIN, "transitionIn", closing: true);

        multiplyColorMaterial = s?.multiplyColorMaterial;
        additiveColorMaterial = s?.addColorMaterial;
        if (multiplyColorMaterial is null || additiveColorMaterial is null)
            Log.Warning("There are no color tint materials set for the transition. Changing the color tint will not affect the transition anymore!");

        // OnDestroy must undo this, as the static event would otherwise keep calling a destroyed
        // curtain; _listening records that there is something to undo.
        SceneManager.SceneLoaded += OnSceneLoad;
        _listening = true;
    }

    private GameObject? CreateAnimation(Template? template, Transform panel, string fallbackName, bool closing)
    {
        var s = transitionSettings;
        GameObject go;
        if (template is not null) go = template.Instantiate(panel);
        else
        {
            go = new GameObject(fallbackName, panel);
            go.AddComponent<RectTransform>().Stretch();
        }
        var group = go.GetOrAddComponent<CanvasGroup>();
        group.BlocksRaycasts = s?.blockRaycasts ?? true;
        if (s is null) return go;

        if (!s.isCutoutTransition) Tint(go, s);
        var scale = go.Transform.LocalScale;
        // A negative scale mirrors the whole animation, so with flipX the left half comes in from
        // the right.
        if (s.flipX) scale.X = -scale.X;
        if (s.flipY) scale.Y = -scale.Y;
        go.Transform.LocalScale = scale;

        // CurtainAnimation reads Speed and Closing in its Start, so both have to be set before
        // that runs. A speed of 0 leaves the template's own value in place.
        if (s.transitionSpeed != 0f)
        {
            if (go.GetComponent<CurtainAnimation>() is { } own) own.Speed = s.transitionSpeed;
            else
                foreach (var child in go.Transform.Children)
                    if (child.GameObject.GetComponent<CurtainAnimation>() is { } a) a.Speed = s.transitionSpeed;
        }
        // Only an animation on the root gets its direction here; those on children keep what their
        // template set.
        if (go.GetComponent<CurtainAnimation>() is { } anim) anim.Closing = closing;
        return go;
    }

    // the object's own image and its direct children's images; grandchildren keep their colours
    private void Tint(GameObject go, TransitionSettings s)
    {
        // Start builds the closing animation before it fills the two material fields, so that
        // first call gets its material from the settings.
        var material = s.colorTintMode == ColorTintMode.Multiply ? multiplyColorMaterial ?? s.multiplyColorMaterial : additiveColorMaterial ?? s.addColorMaterial;
        // Without a material for the chosen mode the images keep their own colours too.
        if (material is null) return;
        material.Color = s.colorTint;
        TintImage(go.GetComponent<Image>(), s);
        foreach (var child in go.Transform.Children) TintImage(child.GameObject.GetComponent<Image>(), s);
    }

    private static void TintImage(Image? image, TransitionSettings s)
    {
        if (image is null) return;
        var c = image.Color;
        var t = s.colorTint;
        // Multiply scales all four channels: 0.5 with a tint of 0.4 gives 0.2, and white takes on
        // the tint itself. Add caps each colour channel at 1 (0.8 + 0.4 gives 1) and keeps the
        // image's alpha.
        image.Color = s.colorTintMode == ColorTintMode.Multiply
            ? new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A)
            : new Color(MathF.Min(1f, c.R + t.R), MathF.Min(1f, c.G + t.G), MathF.Min(1f, c.B + t.B), c.A);
    }

    /// <summary>The engine's scene-loaded notification: open, or hold while <see cref="HoldForReady"/> is set.</summary>
    public void OnSceneLoad(Scene scene, LoadSceneMode mode)
    {
        if (hasTransitionTriggeredOnce) return;
        if (!HoldForReady)
        {
            StartCoroutine(DelayedOpening());
            return;
        }
        FreezeInPanel();
        _onReadySignaled = () =>
        {
            // The signal may come after this curtain was destroyed, hence the check at call time.
            if (IsAlive) StartCoroutine(DelayedOpening());
        };
    }

    private void FreezeInPanel()
    {
        if (transitionPanelIN is null || !transitionPanelIN.IsAlive) return;
        var canvas = GameObject.GetComponent<Canvas>() ?? GameObject.GetComponentInChildren<Canvas>();
        if (canvas is not null && HoldOverlay is null)
        {
            var s = transitionSettings;
            // Cutout curtains are never tinted, so they hold on opaque black, as does a curtain
            // without settings.
            var colour = s is null || s.isCutoutTransition ? new Color(0f, 0f, 0f, 1f) : s.colorTint;
            var image = UiKit.Image("HoldOverlay", canvas.Transform, colour);
            image.RaycastTarget = true;
            image.RectTransform.AnchorMin = Vector2.Zero;
            image.RectTransform.AnchorMax = Vector2.One;
            image.RectTransform.OffsetMin = Vector2.Zero;
            image.RectTransform.OffsetMax = Vector2.Zero;
            // Last among its siblings, the overlay draws over both panels.
            image.Transform.SetAsLastSibling();
            _holdOverlay = image.GameObject;
        }
        transitionPanelIN.GameObject.SetActive(true);
    }

    private IEnumerator DelayedOpening()
    {
        // SceneController.ReleaseHeldTransition waits three frames after its signal as well;
        // change both together or its completion drifts from the curtain's end.
        yield return new WaitForFrames(3);
        PlayOpening();
    }

    private void PlayOpening()
    {
        if (!IsAlive || transitionPanelIN is null || !transitionPanelIN.IsAlive || transitionPanelOUT is null || !transitionPanelOUT.IsAlive) return;
        hasTransitionTriggeredOnce = true;
        // Cleared before the call, so the handler runs at most once.
        var begin = onOutAnimationBegin;
        onOutAnimationBegin = null;
        begin?.Invoke();
        if (_holdOverlay is not null) EngineObject.Destroy(_holdOverlay);
        _holdOverlay = null;
        transitionPanelIN.GameObject.SetActive(false);
        transitionPanelOUT.GameObject.SetActive(true);
        CreateAnimation(transitionSettings?.transitionOut, transitionPanelOUT, "transitionOut", closing: false);
        // With auto-adjust on, a destroyTime of 3 at speed 2 gives 1.5 seconds; without settings
        // the curtain goes at once.
        var destroyAfter = transitionSettings?.AdjustedDestroyTime ?? 0f;
        StartCoroutine(DestroyAfterRealtime(destroyAfter));
    }

    private IEnumerator DestroyAfterRealtime(float seconds)
    {
        if (seconds > 0f) yield return new WaitForSecondsRealtime(seconds);
        EngineObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_listening) SceneManager.SceneLoaded -= OnSceneLoad;
        _listening = false;
        var others = EngineObject.FindObjectsOfType<Transition>(includeInactive: true);
        // The parked callback may belong to another curtain, so it is cleared only when this is
        // the last one.
        if (!others.Exists(t => !ReferenceEquals(t, this))) _onReadySignaled = null;
    }
}
