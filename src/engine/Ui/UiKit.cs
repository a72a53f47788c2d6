using System.Numerics;
using Zembrook.Engine.Tweens;

namespace Zembrook.Engine.Ui;

/// <summary>
/// Helpers that build common ui objects in one line each — and the short guide to the ui, tweens, input and sound.
///
/// <para><b>How the ui works.</b> Ui nodes are game objects with a <see cref="RectTransform"/> (anchors, pivot, size
/// delta, anchored position; y up, origin bottom-left) under an object with a <see cref="Canvas"/>: 1080 x 1920 reference
/// units scaled into the window (<see cref="Canvas.MatchWidthOrHeight"/>), <see cref="SafeArea"/> for notches. Text,
/// images, buttons, toggles, sliders, scroll views, input fields, layout groups, canvas groups and masks are behaviours
/// on those objects, so <c>SetActive(false)</c> hides a subtree and destroying an object kills the tweens on it. Draw
/// order is tree order (later siblings on top; canvases by <see cref="Canvas.SortOrder"/>). The pointer goes to the
/// top-most graphic with <see cref="Graphic.RaycastTarget"/> set (texts are off by default) and then to the first
/// handler above it, so a popup with a full-screen dim image blocks everything beneath it; a
/// <see cref="CanvasGroup"/> fades a subtree (<c>Alpha</c>), disables its controls (<c>Interactable</c>) or lets the
/// pointer through (<c>BlocksRaycasts</c>). Layout runs every frame before drawing; <see cref="LayoutRebuilder.ForceRebuild"/>
/// runs it at once.</para>
///
/// <para><b>A popup with a panel, a text and a button:</b></para>
/// <code>
/// var canvas = UiKit.CreateCanvas("Popups", sortOrder: 10);
/// var popup = UiKit.Node("SettingsPopup", canvas.Transform);
/// popup.Stretch();
/// UiKit.Image("Dim", popup.Transform, new Color(0, 0, 0, 0.6f)).RectTransform.Stretch();   // blocks what lies beneath
/// var content = UiKit.Panel("Content", popup.Transform, new Vector2(900, 700), new Color(1f, 0.95f, 0.85f));
/// var title = UiKit.Label("Title", content.Transform, "&lt;b&gt;Settings&lt;/b&gt; &lt;color=#fef45e&gt;new&lt;/color&gt;", 64, Color.Black);
/// title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -30));
/// var ok = UiKit.TextButton("Ok", content.Transform, "OK", new Vector2(360, 140), new Color(0.3f, 0.8f, 0.35f));
/// ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360, 140), new Vector2(0, 60), pivot: new Vector2(0.5f, 0f));
/// ok.OnClick.AddListener(() =&gt; popup.GameObject.SetActive(false));
/// </code>
/// Images take sprites by name from <see cref="Sprites"/> ("panel" sliced, "circle", "ring", "star", "coin", "gem",
/// "arrow", "close", "pause", "gear", ...); <c>Image.Type = Filled</c> with <c>FillAmount</c> makes bars and radial timers.
///
/// <para><b>Tweens</b> (namespace <c>Zembrook.Engine.Tweens</c>) run on scaled time; <c>SetUpdate(true)</c> puts them on
/// unscaled time so they keep moving while <c>Time.TimeScale</c> is 0, as popups must:</para>
/// <code>
/// content.Transform.LocalScale = Vector3.Zero;
/// content.Transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
/// group.FadeTo(0f, 0.25f).SetUpdate(true).OnComplete(() =&gt; popup.GameObject.SetActive(false));
/// Tweening.Sequence().Append(t.ScaleTo(1.15f, 0.15f)).Append(t.ScaleTo(1f, 0.1f)).Join(img.FadeTo(1f, 0.1f)).SetUpdate(true);
/// Tweening.DelayedCall(2f, Hide, unscaledTime: true).SetLink(gameObject);
/// Tweening.Kill(content.Transform);      // or content.Transform.KillTweens(); SetId(x) + Tweening.Kill(x) also works
/// </code>
/// Anchored moves: <c>rect.AnchorPosTo(...)</c>; world (canvas-space) moves: <c>transform.MoveTo(...)</c>; turns:
/// <c>LocalRotateBy(new Vector3(0, 0, 360), 1f)</c>; punches and shakes: <c>PunchScale</c>, <c>ShakeAnchorPos</c>;
/// values: <c>Tweening.Value(from, to, seconds, v =&gt; ...)</c>; loops: <c>SetLoops(-1, LoopType.Yoyo)</c>.
///
/// <para><b>Input, effects, sound.</b> <c>Input.BackPressed</c> is Escape; <see cref="FloatingJoystick"/> on a
/// full-screen transparent image steers by drag or WASD/arrows and never sees presses the ui above it takes;
/// <c>Input.PointerOverUi</c> tells world code the same. <see cref="FloatingTexts.Spawn"/> shows "+12" numbers,
/// <see cref="UiParticleBurst"/> flies icons to a counter with first- and all-arrived callbacks. Sounds are
/// <c>Audio.AudioSource</c> components playing clips from <c>Audio.SoundPresets</c> or <c>Audio.Synth</c>; vibration is
/// <c>Zembrook.Platform.Haptics</c>.</para>
/// </summary>
public static class UiKit
{
    /// <summary>A root object with a canvas (scaled from 1080 x 1920, matching between width and height).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.MatchWidthOrHeight = matchWidthOrHeight;
        return c;
    }

    /// <summary>An empty ui object: centred in its parent, 100 x 100.</summary>
    public static RectTransform Node(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var r = Node(name, parent);
        r.Place(anchor, size, position);
        return r;
    }

    public static Image Image(string name, Transform parent, Color color, string? sprite = null)
    {
        var r = Node(name, parent);
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color;
        if (sprite is not null) img.Use(sprite);
        return img;
    }

    /// <summary>A rounded, sliced panel of the given size, centred.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, Color color)
    {
        var img = Image(name, parent, color, "panel");
        img.RectTransform.SizeDelta = size;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, float size = 40f, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var r = Node(name, parent);
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        return t;
    }

    /// <summary>A rounded button with a centred label (the label is a child named "Label").</summary>
    public static Button TextButton(string name, Transform parent, string label, Vector2 size, Color color, float fontSize = 48f, Color? textColor = null)
    {
        var img = Panel(name, parent, size, color);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = Label("Label", img.Transform, label, fontSize, textColor ?? Color.White);
        t.FontStyle = FontStyle.Bold;
        t.RectTransform.Stretch();
        return b;
    }

    /// <summary>A button showing one sprite (an icon).</summary>
    public static Button IconButton(string name, Transform parent, string sprite, Vector2 size, Color color)
    {
        var img = Image(name, parent, color, sprite);
        img.RectTransform.SizeDelta = size;
        img.PreserveAspect = true;
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>A horizontal slider: background, fill and a round handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 size, Color background, Color fill, bool withHandle = true)
    {
        var bg = Panel(name, parent, size, background);
        var s = bg.GameObject.AddComponent<Slider>();
        var area = Node("Fill Area", bg.Transform);
        area.Stretch();
        var f = Image("Fill", area.Transform, fill, "panel");
        f.RaycastTarget = false;
        f.RectTransform.AnchorMin = Vector2.Zero; f.RectTransform.AnchorMax = new Vector2(0f, 1f); f.RectTransform.SizeDelta = Vector2.Zero;
        s.FillRect = f.RectTransform;
        if (withHandle)
        {
            var handleArea = Node("Handle Area", bg.Transform);
            handleArea.Stretch();
            var h = Image("Handle", handleArea.Transform, Color.White, "circle");
            h.RectTransform.SizeDelta = new Vector2(size.Y * 1.6f, size.Y * 1.6f);
            s.HandleRect = h.RectTransform;
            s.TargetGraphic = h;
        }
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A vertical scroll view: viewport with a mask, and content that grows with a vertical layout of its children.</summary>
    public static ScrollRect ScrollView(string name, Transform parent, Vector2 size, Color background, float spacing = 20f)
    {
        var bg = Panel(name, parent, size, background);
        var sr = bg.GameObject.AddComponent<ScrollRect>();
        var viewport = Image("Viewport", bg.Transform, Color.White, "white");
        viewport.RectTransform.Stretch();
        viewport.RectTransform.OffsetMin = new Vector2(16, 16);
        viewport.RectTransform.OffsetMax = new Vector2(-16, -16);
        viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Node("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0f, 1f); content.AnchorMax = new Vector2(1f, 1f); content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero; content.AnchoredPosition = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        sr.Content = content;
        sr.Viewport = viewport.RectTransform;
        return sr;
    }

    /// <summary>A square box with a check mark (a child named "Check") that shows while the toggle is on.</summary>
    public static Toggle Toggle(string name, Transform parent, float size, Color box, Color check, bool isOn = false)
    {
        var bg = Panel(name, parent, new Vector2(size, size), box);
        var toggle = bg.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        var mark = Image("Check", bg.Transform, check, "check");
        mark.RectTransform.Stretch();
        mark.RectTransform.OffsetMin = new Vector2(size * 0.12f, size * 0.12f);
        mark.RectTransform.OffsetMax = new Vector2(-size * 0.12f, -size * 0.12f);
        mark.RaycastTarget = false;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A rounded text box with a grey placeholder while empty.</summary>
    public static InputField InputField(string name, Transform parent, Vector2 size, string placeholder = "", float fontSize = 44f)
    {
        var bg = Panel(name, parent, size, Color.White);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        var text = Label("Text", bg.Transform, "", fontSize, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(28, 0);
        text.RectTransform.OffsetMax = new Vector2(-28, 0);
        var hint = Label("Placeholder", bg.Transform, placeholder, fontSize, new Color(0.55f, 0.55f, 0.55f), TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch();
        hint.RectTransform.OffsetMin = new Vector2(28, 0);
        hint.RectTransform.OffsetMax = new Vector2(-28, 0);
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>Adds (or returns) a canvas group on the object.</summary>
    public static CanvasGroup Group(this GameObject go) => go.GetOrAddComponent<CanvasGroup>();
}
