using Zembrook.Engine;

namespace Zembrook.Screens;

/// <summary>A badge on a button or cell: shows its dot while the count of its path is above 0.</summary>
public sealed class RedDotView : Behaviour
{
    private string _path = "";
    private bool _subscribed;
    private Action<RedDotState>? _handler;
    private bool _suppressed;

    /// <summary>The dot object shown or hidden.</summary>
    public GameObject? RedDotRoot { get; set; }

    public string Path
    {
        get => _path;
        set => SetPath(value);
    }

    public bool IsSubscribed => _subscribed;

    /// <summary>Keeps the dot hidden whatever its count (a locked entry has nothing to offer yet).</summary>
    public bool Suppressed
    {
        get => _suppressed;
        set
        {
            _suppressed = value;
            int count = !string.IsNullOrWhiteSpace(_path) && RedDotCenter.Nodes.TryGetValue(RedDotCenter.NormalizePath(_path), out var node) ? node.TotalCount : 0;
            OnRedDotChanged(new RedDotState(_path, count));
        }
    }

    private Action<RedDotState> Handler => _handler ??= OnRedDotChanged;

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    public void SetPath(string? newPath)
    {
        newPath ??= "";
        bool same = newPath == _path;
        if (!same)
        {
            Unsubscribe();
            _path = newPath;
        }
        if (same && _subscribed) return;
        if (IsActiveAndEnabled) Subscribe();
    }

    private void Subscribe()
    {
        if (_subscribed || string.IsNullOrWhiteSpace(_path)) return;
        RedDotCenter.Subscribe(_path, Handler);
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        RedDotCenter.Unsubscribe(_path, Handler);
        _subscribed = false;
    }

    public void OnRedDotChanged(RedDotState state)
    {
        if (RedDotRoot is { IsAlive: true } dot) dot.SetActive(state.Count > 0 && !_suppressed);
    }
}
