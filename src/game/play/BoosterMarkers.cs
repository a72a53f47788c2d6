using Zembrook.Engine;

namespace Zembrook.Play;

/// <summary>The search booster's markers over collectables; the world clean-up returns them before entities go.</summary>
public sealed class SearchBoosterManager : Behaviour
{
    private static SearchBoosterManager? s_instance;

    public static SearchBoosterManager? Instance => s_instance is { IsAlive: true } ? s_instance : null;

    private readonly Dictionary<Zembrook.Engine.Entities.Entity, GameObject> _markers = new();
    private readonly Stack<GameObject> _pool = new();
    private float _remainingSeconds;

    public int ActiveMarkerCount => _markers.Count;
    public int PooledMarkerCount => _pool.Count;
    public float RemainingSeconds => _remainingSeconds;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Shows a marker over an entity (taken from the pool when one is free).</summary>
    public void AddMarker(Zembrook.Engine.Entities.Entity target, float seconds)
    {
        if (_markers.ContainsKey(target)) return;
        var marker = _pool.Count > 0 ? _pool.Pop() : new GameObject("SearchMarker");
        marker.SetActive(true);
        _markers[target] = marker;
        _remainingSeconds = MathF.Max(_remainingSeconds, seconds);
    }

    /// <summary>Ends the booster at once: every marker back to the pool.</summary>
    public void ReturnAll()
    {
        foreach (var marker in _markers.Values)
        {
            if (!marker.IsAlive) continue;
            marker.SetActive(false);
            _pool.Push(marker);
        }
        _markers.Clear();
        _remainingSeconds = 0f;
    }
}

/// <summary>Highlight particles over collectables; returning them is a no-op.</summary>
public sealed class HighlightParticleManager : Behaviour
{
    private static HighlightParticleManager? s_instance;
    public static HighlightParticleManager? Instance => s_instance is { IsAlive: true } ? s_instance : null;
    protected override void Awake() => s_instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(s_instance, this)) s_instance = null; }
    public void ReturnAll() { }
}
