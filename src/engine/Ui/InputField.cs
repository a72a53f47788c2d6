/*
 * Turns each frame's typed keys into edits of one string, _value, while this field holds the focus
 * in UiSystem. A click or Focus() asks for that focus; gaining it restarts the blink and makes
 * sure a caret exists. Update builds the new text in a local and passes it to SetValue, which cuts
 * it to the limit, refreshes the visible text and placeholder, and raises OnValueChanged.
 * OnFocusLost raises OnEndEdit with the stored value. The nested Caret reads the field's state
 * when it builds its mesh.
 */
using System.Numerics;

namespace Zembrook.Engine.Ui;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// Editable text: tapping it gives it focus, typed characters append (up to <see cref="CharacterLimit"/>, 0 = no limit),
/// Backspace removes (held, it repeats as a desktop keyboard does), Enter or Escape ends editing (Escape is then not a back press), and a blinking caret follows the
/// text. <see cref="TextComponent"/> shows the value, <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _value = "";
    /// <summary>
    /// Unscaled seconds since focus was gained or typing last changed the text; setting it to 0
    /// shows the caret at once.
    /// </summary>
    private float _blink;
    private float _backspaceHeld;

    /// <summary>Seconds Backspace is held before it repeats, and seconds between repeats.</summary>
    public const float BackspaceRepeatDelay = 0.5f, BackspaceRepeatInterval = 0.05f;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public float CaretWidth { get; set; } = 3f;
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => UiSystem.Current.Focused == this;

    public string Value
    {
        get => _value;
        set { SetValue(value ?? "", notify: true); }
    }

    public void SetValueWithoutNotify(string value) => SetValue(value ?? "", notify: false);

    /// <summary>
    /// The comparison comes after the cut: with a limit of 3, setting "abcd" over "abc" only
    /// refreshes and raises no event. The value is stored before listeners run, so they read the
    /// new text from Value, and one that assigns the same text again does not loop. ContentType is
    /// not consulted here; it filters typed characters only.
    /// </summary>
    private void SetValue(string v, bool notify)
    {
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (v == _value) { Refresh(); return; }
        _value = v;
        Refresh();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void Refresh()
    {
        if (TextComponent is { IsAlive: true } t) { t.SupportRichText = false; t.Value = _value; }
        if (Placeholder is { IsAlive: true } p) p.Enabled = _value.Length == 0;
    }

    protected internal override void Start() => Refresh();

    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) UiSystem.Current.SetFocus(this); }

    public void Focus() { if (IsInteractable()) UiSystem.Current.SetFocus(this); }

    internal void OnFocusGained() { _blink = 0f; EnsureCaret(); }

    internal void OnFocusLost() => OnEndEdit.Invoke(_value);

    protected internal override void Update()
    {
        if (!IsFocused) return;
        _blink += Time.UnscaledDeltaTime;
        // Edits gather in a local, so several characters in one frame raise OnValueChanged once,
        // and Accepts sees the characters already taken this frame.
        var text = _value;
        foreach (var cp in Input.TypedChars)
        {
            if (cp < 32 || !Accepts(cp, text)) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            text += char.ConvertFromUtf32(cp);
        }
        int erase = BackspacePresses();
        // Runs after typing, so Backspace can remove a character typed in the same frame. Min
        // keeps the cut within the text when a slow frame yields more repeats than there are
        // characters.
        if (erase > 0 && text.Length > 0) text = text[..^Math.Min(erase, text.Length)];
        if (text != _value) { SetValue(text, notify: true); _blink = 0f; }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))
        {
            if (Input.GetKeyDown(Key.Escape)) Input.ConsumeBack();
            UiSystem.Current.SetFocus(null);
        }
    }

    /// <summary>Characters Backspace removes this frame: one on the press, then one per repeat while held.</summary>
    private int BackspacePresses()
    {
        if (Input.GetKeyDown(Key.Backspace)) { _backspaceHeld = 0f; return 1; }
        if (!Input.GetKey(Key.Backspace)) return 0;
        // The difference of two running totals counts the repeats that fell due this frame,
        // whatever its length. If the hold grows from 0.48 to 0.57 s, the totals are 0 and 2, so
        // two characters go.
        float before = _backspaceHeld;
        _backspaceHeld += Time.UnscaledDeltaTime;
        return RepeatsBy(_backspaceHeld) - RepeatsBy(before);
    }

    private static int RepeatsBy(float held)
        => held < BackspaceRepeatDelay ? 0 : 1 + (int)((held - BackspaceRepeatDelay) / BackspaceRepeatInterval);

    /// <summary>
    /// Judges a character by the text before it: "-" passes only as the first character and "."
    /// only once. The test below 128 precedes the cast to char, so larger code points are refused
    /// rather than truncated.
    /// </summary>
    private bool Accepts(int cp, string current) => ContentType switch
    {
        InputContentType.IntegerNumber => cp is >= '0' and <= '9' || (cp == '-' && current.Length == 0),
        InputContentType.DecimalNumber => cp is >= '0' and <= '9' || (cp == '-' && current.Length == 0) || (cp == '.' && !current.Contains('.')),
        InputContentType.Alphanumeric => cp < 128 && char.IsLetterOrDigit((char)cp),
        _ => true,
    };

    private Caret? _caret;

    private void EnsureCaret()
    {
        // Without a text there is nothing to attach to, and the next focus gain tries again. A
        // living caret is reused.
        if (TextComponent is null || _caret is { IsAlive: true }) return;
        var go = new GameObject("Caret", TextComponent.Transform);
        go.AddComponent<RectTransform>().Stretch();
        _caret = go.AddComponent<Caret>();
        _caret.field = this;
        _caret.RaycastTarget = false;
    }

    /// <summary>
    /// Half a second on, half a second off: at 0.7 s the product truncates to 1 and hides the
    /// caret, at 1.2 s to 2 and shows it.
    /// </summary>
    internal bool CaretVisible => IsFocused && (int)(_blink * 2f) % 2 == 0;

    /// <summary>Draws the caret after the text's last glyph.</summary>
    internal sealed class Caret : Graphic
    {
        internal InputField? field;

        protected internal override void Populate(UiMeshBuilder b, Rect rect, Color color)
        {
            if (field is null || !field.CaretVisible || field.TextComponent is not { } t) return;
            // The caret object is stretched over the text, so its rect can be used with the text's
            // layout coordinates. EndCaret's Y counts down from the top edge, and Z scales the
            // bar: with Z = 20 it spans from 2 to 18 units below that point.
            var end = t.Layout().EndCaret;
            float x = rect.XMin + end.X, top = rect.YMax - end.Y;
            b.Rectangle(new Rect(x + 1f, top - end.Z * 0.9f, field.CaretWidth, end.Z * 0.8f), field.CaretColor);
        }
    }
}
