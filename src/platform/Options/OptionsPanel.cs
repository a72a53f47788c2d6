/*
 * Builds a debug overlay for one options object and edits that object through reflection.
 * Initialize creates the component and calls Build, where Discover turns marked members into rows
 * and BuildRow gives each row its controls. Clicks go through Invoke, SetToggle or Step to the
 * object, and Refresh then reads the property back, so the object stays the source of what is
 * shown. Visibility and collapsing are kept in the active flags of _root and the category bodies.
 * Build must run before other instance members are used, because it sets _options and _root.
 */
using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Platform;

/// <summary>Where a member of an options object sits in the panel and what it is called there.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
public sealed class OptionAttribute(string? category = null, string? displayName = null) : Attribute
{
    public string? Category { get; } = category;
    public string? DisplayName { get; } = displayName;
}

/// <summary>The range of an editable number.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class OptionRangeAttribute(int min, int max) : Attribute
{
    public int Min { get; } = min;
    public int Max { get; } = max;
}

/// <summary>
/// Stand-in of a debug-options tool: an overlay that lists the public members of one options object by category
/// (collapsible), as buttons (actions), switches (bools), spinners (ints within their range) and read-only values.
/// A value is redrawn when the object reports its property changed, and every half second while the panel shows.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    public const int SortOrder = 25000;
    public const float LiveRefreshSeconds = 0.5f;

    public enum OptionKind { Action, Toggle, Spinner, Value }

    /// <summary>One row of the panel.</summary>
    public sealed class Option
    {
        public required string Name, DisplayName, Category;
        public required OptionKind Kind;
        /// <summary>
        /// Discover sets either Method (actions) or Property (the other kinds), so code that takes
        /// any row must allow for a null in both.
        /// </summary>
        public MethodInfo? Method;
        public PropertyInfo? Property;
        /// <summary>
        /// Only Step applies these limits; without an OptionRange attribute the whole int range is
        /// open.
        /// </summary>
        public int Min = int.MinValue, Max = int.MaxValue;
        /// <summary>
        /// BuildRow fills only the controls that suit the row's kind, and Refresh decides what to
        /// redraw by which of them are set.
        /// </summary>
        public Text? ValueText;
        public Toggle? Toggle;
        public Button? Button;
        public Button? Minus, Plus;
    }

    private static OptionsPanel? s_instance;
    /// <summary>
    /// The runtime the panel was made under; statics outlive a runtime, so Current compares it to
    /// reject a panel left from an earlier one.
    /// </summary>
    private static EngineRuntime? s_runtime;

    private object _options = null!;
    private readonly List<Option> _rows = new();
    /// <summary>
    /// Keyed by the raw category, so the group headed "General" is stored under "" and must be
    /// toggled with "".
    /// </summary>
    private readonly Dictionary<string, RectTransform> _categoryBodies = new(StringComparer.Ordinal);
    private RectTransform _root = null!;
    private float _sinceRefresh;

    public static OptionsPanel? Current => s_instance is { IsAlive: true } p && s_runtime == EngineRuntime.Current ? p : null;
    public IReadOnlyList<Option> Options => _rows;
    public bool IsShowing => _root.GameObject.ActiveSelf;
    public IReadOnlyCollection<string> Categories => _categoryBodies.Keys;

    /// <summary>Makes the panel for the options object once per runtime; later calls return it.</summary>
    public static OptionsPanel Initialize(object options)
    {
        // While a live panel exists the argument is ignored, even if it is a different options
        // object.
        if (Current is { } existing) return existing;
        var go = GameObject.CreateHidden("OptionsPanel");
        s_instance = go.AddComponent<OptionsPanel>();
        s_runtime = EngineRuntime.Current;
        s_instance.Build(options);
        return s_instance;
    }

    /// <summary>
    /// False also when there is no current panel or the category is unknown.
    /// </summary>
    public static bool IsCollapsed(Option row) => Current is { } p && p._categoryBodies.TryGetValue(row.Category, out var b) && !b.GameObject.ActiveSelf;

    public Option? Find(string name) => _rows.FirstOrDefault(r => r.Name == name);

    public void Show()
    {
        // Value labels start empty and toggles and spinners are not polled, so all rows are read
        // again before the panel appears.
        RefreshAll();
        _root.GameObject.SetActive(true);
    }

    public void Hide() => _root.GameObject.SetActive(false);

    public void ToggleCategory(string category)
    {
        if (_categoryBodies.TryGetValue(category, out var body)) body.GameObject.SetActive(!body.GameObject.ActiveSelf);
    }

    /// <summary>What a row shows as its value now.</summary>
    public string ValueOf(Option row) => row.Property?.GetValue(_options) switch
    {
        null => "",
        float f => f.ToString("0.##", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    };

    public void Invoke(Option row)
    {
        // Reflection wraps whatever the action throws; unwrapping it logs the action's own
        // exception, and the panel keeps working. A row without a method only causes the refresh.
        try { row.Method?.Invoke(_options, null); }
        catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        // An action may change any property without reporting it, so every row is read again.
        RefreshAll();
    }

    public void SetToggle(Option row, bool value)
    {
        // A setter may refuse or alter the value; the Refresh below puts the switch back to what
        // the property really holds.
        if (row.Property is { CanWrite: true } p) p.SetValue(_options, value);
        Refresh(row);
    }

    public void Step(Option row, int delta)
    {
        if (row.Property is not { CanWrite: true } p) return;
        // The unboxing cast needs a property of exactly type int, which Discover ensures for
        // spinner rows.
        var v = (int)p.GetValue(_options)!;
        // Adding as long avoids wrap-around: int.MaxValue + 1 becomes 2147483648 and is clamped
        // back to int.MaxValue. With a range of 0 to 10, a value of 50 stepped by -1 gives 49 and
        // lands on 10. Min must not exceed Max, or Math.Clamp throws.
        p.SetValue(_options, (int)Math.Clamp((long)v + delta, row.Min, row.Max));
        Refresh(row);
    }

    private void Build(object options)
    {
        _options = options;
        GameObject.AddComponent<RectTransform>();
        GameObject.AddComponent<Canvas>().SortOrder = SortOrder;
        _root = UiKit.Node("Panel", Transform);
        _root.Stretch();
        UiKit.Image("Backdrop", _root.Transform, new Color(0.06f, 0.07f, 0.12f, 0.94f)).RectTransform.Stretch();
        UiKit.Label("Title", _root.Transform, "<b>Debug options</b>", 60, Color.White)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900, 130), new Vector2(0, -110));
        var close = UiKit.TextButton("Close", _root.Transform, "X", new Vector2(120, 120), new Color(0.8f, 0.3f, 0.3f), 60);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-90, -110));
        close.OnClick.AddListener(Hide);
        var scroll = UiKit.ScrollView("Scroll", _root.Transform, new Vector2(1000, 1560), new Color(1f, 1f, 1f, 0.06f), 12f);
        scroll.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(1000, 1560), new Vector2(0, 80));

        foreach (var row in Discover(options.GetType())) _rows.Add(row);
        // GroupBy keeps the order of first appearance, so categories and the rows inside them
        // follow the order Discover yields.
        foreach (var group in _rows.GroupBy(r => r.Category))
        {
            var header = UiKit.TextButton("Category " + group.Key, scroll.Content!.Transform, group.Key.Length == 0 ? "General" : group.Key,
                new Vector2(960, 90), new Color(0.3f, 0.35f, 0.6f), 44);
            header.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
            var category = group.Key;
            header.OnClick.AddListener(() => ToggleCategory(category));
            var body = UiKit.Node("Body " + group.Key, scroll.Content!.Transform);
            var layout = body.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 8;
            layout.ChildControlWidth = true;
            layout.ChildForceExpandWidth = true;
            body.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            _categoryBodies[category] = body;
            foreach (var row in group) BuildRow(row, body.Transform);
        }
        // Objects without change notification still work, but their switches and spinners then
        // follow outside changes only on Show or after an action.
        if (options is INotifyPropertyChanged notify) notify.PropertyChanged += OnPropertyChanged;
        _root.GameObject.SetActive(false);
    }

    private static IEnumerable<Option> Discover(Type type)
    {
        // DeclaredOnly leaves out inherited members, and IsSpecialName leaves out property and
        // event accessors. Metadata tokens of methods (0x06...) are lower than those of properties
        // (0x17...), so actions come before properties; within each kind the order normally
        // follows the declarations.
        var members = type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(m => m is PropertyInfo || m is MethodInfo { IsSpecialName: false, ReturnType.Name: "Void" } mi && mi.GetParameters().Length == 0)
            .OrderBy(m => m.MetadataToken);
        foreach (var m in members)
        {
            var attr = m.GetCustomAttribute<OptionAttribute>();
            if (attr is null) continue;
            // The kind depends on the exact type and on having a setter: a writable int is a
            // spinner, while a getter-only int, an int? or a float is a read-only value.
            var option = new Option
            {
                Name = m.Name,
                DisplayName = attr.DisplayName ?? m.Name,
                Category = attr.Category ?? "",
                Kind = m switch
                {
                    MethodInfo => OptionKind.Action,
                    PropertyInfo { PropertyType.Name: "Boolean", CanWrite: true } => OptionKind.Toggle,
                    PropertyInfo { PropertyType.Name: "Int32", CanWrite: true } => OptionKind.Spinner,
                    _ => OptionKind.Value,
                },
                Method = m as MethodInfo,
                Property = m as PropertyInfo,
            };
            if (m.GetCustomAttribute<OptionRangeAttribute>() is { } range) { option.Min = range.Min; option.Max = range.Max; }
            yield return option;
        }
    }

    private void BuildRow(Option row, Transform parent)
    {
        // For an action the button is the whole row, so neither the label nor a value text is
        // built.
        if (row.Kind == OptionKind.Action)
        {
            row.Button = UiKit.TextButton(row.Name, parent, row.DisplayName, new Vector2(960, 96), new Color(0.2f, 0.55f, 0.4f), 40);
            row.Button.GameObject.AddComponent<LayoutElement>().PreferredHeight = 96;
            row.Button.OnClick.AddListener(() => Invoke(row));
            return;
        }
        var line = UiKit.Node(row.Name, parent);
        line.GameObject.AddComponent<LayoutElement>().PreferredHeight = 96;
        var label = UiKit.Label("Label", line.Transform, row.DisplayName, 38, new Color(0.85f, 0.88f, 1f), TextAnchor.MiddleLeft);
        // The label takes the left 55 percent of the line; the read-only value below starts at the
        // same 0.55, so change both together.
        label.RectTransform.AnchorMin = new Vector2(0f, 0f);
        label.RectTransform.AnchorMax = new Vector2(0.55f, 1f);
        label.RectTransform.SizeDelta = Vector2.Zero;
        switch (row.Kind)
        {
            case OptionKind.Toggle:
                row.Toggle = UiKit.Toggle("Toggle", line.Transform, 76, new Color(0.9f, 0.9f, 0.95f), new Color(0.2f, 0.6f, 0.3f));
                row.Toggle.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(76, 76), new Vector2(-60, 0));
                row.Toggle.OnValueChanged.AddListener(v => SetToggle(row, v));
                break;
            case OptionKind.Spinner:
                // The three parts share the right-middle anchor and sit 135 apart (-330, -195,
                // -60), which puts the value between the buttons.
                row.Minus = UiKit.TextButton("Minus", line.Transform, "-", new Vector2(90, 80), new Color(0.4f, 0.4f, 0.55f), 50);
                row.Minus.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(90, 80), new Vector2(-330, 0));
                row.Minus.OnClick.AddListener(() => Step(row, -1));
                row.Plus = UiKit.TextButton("Plus", line.Transform, "+", new Vector2(90, 80), new Color(0.4f, 0.4f, 0.55f), 50);
                row.Plus.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(90, 80), new Vector2(-60, 0));
                row.Plus.OnClick.AddListener(() => Step(row, 1));
                row.ValueText = UiKit.Label("Value", line.Transform, "", 40, Color.White);
                row.ValueText.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(160, 80), new Vector2(-195, 0));
                break;
            // Only Value rows arrive here, since actions have already returned.
            default:
                row.ValueText = UiKit.Label("Value", line.Transform, "", 34, new Color(1f, 0.9f, 0.55f), TextAnchor.MiddleRight);
                row.ValueText.RectTransform.AnchorMin = new Vector2(0.55f, 0f);
                row.ValueText.RectTransform.AnchorMax = new Vector2(1f, 1f);
                row.ValueText.RectTransform.SizeDelta = new Vector2(-20, 0);
                break;
        }
    }

    private void OnPropertyChanged(object? sender, PropertyChangedEventArgs e)
    {
        // A null or empty property name means that everything may have changed. Otherwise the
        // match is on the member's name, not its display name.
        foreach (var row in _rows) if (string.IsNullOrEmpty(e.PropertyName) || row.Name == e.PropertyName) Refresh(row);
    }

    private void Refresh(Option row)
    {
        // Setting the switch without notifying keeps a redraw from calling SetToggle and writing
        // to the object again.
        if (row.Toggle is { } t) t.SetIsOnWithoutNotify(row.Property?.GetValue(_options) is true);
        // ValueOf formats with the invariant culture, so 1.5f reads "1.5" whatever the machine's
        // locale.
        if (row.ValueText is { } text) text.Value = ValueOf(row);
    }

    public void RefreshAll()
    {
        foreach (var row in _rows) Refresh(row);
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        // The press is consumed before hiding, so it is spent on closing the panel; while hidden,
        // the panel leaves the back input alone.
        if (Input.BackPressed) { Input.ConsumeBack(); Hide(); return; }
        // Unscaled time keeps the redraw going when game time is slowed or stopped.
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh < LiveRefreshSeconds) return;
        // The surplus is dropped, so the interval is at least half a second: with frames of 0.2 s
        // the redraw comes at 0.6 s.
        _sinceRefresh = 0f;
        // Only read-only rows are polled; switches and spinners are redrawn by edits,
        // notifications, actions and Show.
        foreach (var row in _rows) if (row.Kind == OptionKind.Value) Refresh(row);
    }
}
