using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>The search booster's markers over collectables; the world clean-up returns them before entities go.</summary>
public sealed class SearchBoosterManager : Behaviour
{
    private static SearchBoosterManager? s_instance;

    public static SearchBoosterManager? Instance => s_instance is { IsAlive: true } ? s_instance : null;

    private readonly Dictionary<Entity, GameObject> _markers = new();
    private readonly Dictionary<Entity, MaterialMeshInfo> _overrides = new();
    private readonly Stack<GameObject> _pool = new();
    private float _remainingSeconds;

    public int ActiveMarkerCount => _markers.Count;
    public int PooledMarkerCount => _pool.Count;
    public float RemainingSeconds => _remainingSeconds;
    public int OverrideCount => _overrides.Count;

    /// <summary>How many overridden entities still existed, and got their look back, at the last <see cref="ReturnAll"/>.</summary>
    public int RestoredOnLastReturn { get; private set; }

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Shows a marker over an entity (taken from the pool when one is free).</summary>
    public void AddMarker(Entity target, float seconds, MaterialMeshInfo? searchedLook = null)
    {
        if (_markers.ContainsKey(target)) return;
        var marker = _pool.Count > 0 ? _pool.Pop() : new GameObject("SearchMarker");
        marker.SetActive(true);
        _markers[target] = marker;
        if (searchedLook is { } look && EntityWorld.Default?.EntityManager is { } em && em.Exists(target)
            && em.HasComponent<MaterialMeshInfo>(target) && !_overrides.ContainsKey(target))
        {
            _overrides[target] = em.GetComponentData<MaterialMeshInfo>(target);
            em.SetComponentData(target, look);
        }
        _remainingSeconds = MathF.Max(_remainingSeconds, seconds);
    }

    /// <summary>Ends the booster at once: every marker back to the pool.</summary>
    public void ReturnAll()
    {
        RestoredOnLastReturn = RestoreOverrides();
        foreach (var marker in _markers.Values)
        {
            if (!marker.IsAlive) continue;
            marker.SetActive(false);
            _pool.Push(marker);
        }
        _markers.Clear();
        _remainingSeconds = 0f;
    }

    /// <summary>Gives every overridden entity its own look back; entities that are gone are skipped.</summary>
    private int RestoreOverrides()
    {
        int restored = 0;
        var em = EntityWorld.Default?.EntityManager;
        foreach (var (entity, original) in _overrides)
        {
            if (em is null || !em.Exists(entity) || !em.HasComponent<MaterialMeshInfo>(entity)) continue;
            em.SetComponentData(entity, original);
            restored++;
        }
        _overrides.Clear();
        return restored;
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
