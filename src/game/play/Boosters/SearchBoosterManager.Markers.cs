/*
 * Draws what the search has chosen: it pools the discs that lie under searched objects and swaps
 * those objects to a brightened material. RefreshTargets calls AssignMarker for a chosen target
 * and Release for an entity that dropped out. Discs move between _pool and _activeSprites, while
 * _overrides holds a swapped entity's original look until it is written back. Looks have to be
 * restored before DiscardSearchedMaterials unregisters the materials they point to.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Tweens;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

public sealed partial class SearchBoosterManager
{
    public static readonly Color MarkerColor = new(0.61f, 0.42f, 0.91f, 0.85f);

    /// <summary>The scene's search booster: violet discs and a brightened look of the searched objects.</summary>
    public static SearchBoosterManager Create()
    {
        var manager = new GameObject("SearchBoosterManager").AddComponent<SearchBoosterManager>();
        var disc = MeshFactory.Disc(0.5f, 40);
        // One mesh and one material serve all the discs built here, so changing either on a single
        // marker would change the others too.
        var material = new Material(Shader.Find(Shader.Unlit)!) { Color = MarkerColor };
        manager.spriteTemplate = parent =>
        {
            var go = new GameObject("SearchMarker", parent);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = disc;
            renderer.SharedMaterial = material;
            renderer.CastShadows = false;
            return go;
        };
        // Copies the source material, then moves its colour 45% of the way to a pale yellow: a red
        // channel of 0.2 becomes 0.2 + 0.45 * (1 - 0.2) = 0.56.
        manager.searchedItemShader = source => new Material(source) { Color = Color.Lerp(source.Color, new Color(1f, 0.95f, 0.6f, 1f), 0.45f) };
        return manager;
    }

    /// <summary>
    /// Without a template an empty object stands in, so pooling and counting work the same with
    /// nothing drawn. The marker is handed over inactive; whoever uses it must switch it on.
    /// </summary>
    private GameObject NewMarker()
    {
        var marker = spriteTemplate?.Invoke(Transform) ?? new GameObject("SearchMarker", Transform);
        marker.SetActive(false);
        _created++;
        return marker;
    }

    /// <summary>
    /// Prefers a pooled marker to a new one and returns null once PoolLimit markers are out. The
    /// limit is measured on _activeSprites, so the caller must record the marker there.
    /// </summary>
    private GameObject? TakeMarker()
    {
        if (_activeSprites.Count >= PoolLimit) return null;
        if (_pool.Count > 0) return _pool.Pop();
        return _pool.Count + _activeSprites.Count < PoolLimit ? NewMarker() : null;
    }

    /// <summary>
    /// Leaves _activeSprites alone, which lets callers loop over its values while returning them;
    /// they remove the entries themselves.
    /// </summary>
    private void ReturnMarker(GameObject marker)
    {
        if (!marker.IsAlive) return;
        // A grow-in tween still running would go on scaling the disc after it has been pooled or
        // reused.
        Tweening.Kill(marker.Transform);
        if (_pool.Count >= PoolLimit)
        {
            EngineObject.Destroy(marker);
            return;
        }
        marker.SetActive(false);
        _pool.Push(marker);
    }

    private void AssignMarker(EntityManager em, SearchTarget target)
    {
        bool fresh = false;
        if (!_activeSprites.TryGetValue(target.Entity, out var marker))
        {
            marker = TakeMarker();
            // The target stays in _activeTargets without a disc or a swapped look, and is tried
            // again at the next refresh if it is still chosen.
            if (marker is null) return;
            _activeSprites[target.Entity] = marker;
            fresh = true;
        }
        marker.Transform.Position = target.Position;
        // The disc spans the diagonal of the box's footprint. Extents of 0.5 by 0.5 give sqrt(1 +
        // 1) = 1.414, times 1.08 = 1.53; tiny objects are raised to MinimumSpriteSize.
        float diameter = MathF.Max(SizePadding * MathF.Sqrt(4f * target.Extents.X * target.Extents.X + 4f * target.Extents.Z * target.Extents.Z), MinimumSpriteSize);
        var scale = new Vector3(diameter, 1f, diameter);
        // A new disc pops up from zero. One already shown takes its size directly, but not during
        // a tween, or each refresh would cut the pop short.
        if (fresh)
        {
            ApplySearchedLook(em, target.Entity);
            marker.SetActive(true);
            Tweening.Kill(marker.Transform);
            marker.Transform.LocalScale = Vector3.Zero;
            marker.Transform.ScaleTo(scale, 0.2f).SetEase(Ease.OutBack).SetLink(marker);
        }
        else if (!Tweening.IsTweening(marker.Transform)) marker.Transform.LocalScale = scale;
    }

    private void Release(EntityManager em, Entity e)
    {
        Restore(em, e);
        if (_activeSprites.Remove(e, out var marker)) ReturnMarker(marker);
    }

    /// <summary>
    /// Clears the display but keeps the remaining time and the world, so a running search can show
    /// markers again at a later refresh.
    /// </summary>
    private void ReturnMarkersAndLooks()
    {
        RestoreOverrides();
        foreach (var marker in _activeSprites.Values) ReturnMarker(marker);
        _activeSprites.Clear();
        _activeTargets.Clear();
    }

    // ---- the searched look ---------------------------------------------------------------------

    private void ApplySearchedLook(EntityManager em, Entity e)
    {
        if (searchedItemShader is null)
        {
            if (!_warnedMissingSearchedShader)
            {
                _warnedMissingSearchedShader = true;
                Log.Info("[SearchBoosterManager] No searchedItemShader assigned; marker disc will render on top of revealed items.");
            }
            return;
        }
        // An entity already overridden must stop here: its current material is the searched one,
        // and brightening that again would add up.
        if (_overrides.ContainsKey(e) || !em.Exists(e) || !em.HasComponent<MaterialMeshInfo>(e)) return;
        var info = em.GetComponentData<MaterialMeshInfo>(e);
        // only an object drawn with one registered material has a look to swap; others keep theirs
        if (info.AddressesArrayMaterial || EntityGraphics.GetMaterial(info.Material) is not { } source) return;
        // Entities that share a source material share one searched copy, registered on first use.
        if (!_searchedMaterialCache.TryGetValue(info.Material, out int searched))
        {
            searched = EntityGraphics.RegisterMaterial(searchedItemShader(source));
            _searchedMaterialCache[info.Material] = searched;
        }
        Override(em, e, info with { Material = searched });
    }

    /// <summary>
    /// Stores the current look before writing the new one. The ContainsKey test keeps a second call
    /// from recording the searched look as the original.
    /// </summary>
    private void Override(EntityManager em, Entity e, MaterialMeshInfo look)
    {
        if (_overrides.ContainsKey(e) || !em.Exists(e) || !em.HasComponent<MaterialMeshInfo>(e)) return;
        _overrides[e] = em.GetComponentData<MaterialMeshInfo>(e);
        em.SetComponentData(e, look);
    }

    /// <summary>
    /// The entry goes even when the entity no longer exists, so a second call for it does nothing.
    /// </summary>
    private void Restore(EntityManager em, Entity e)
    {
        if (!_overrides.Remove(e, out var original)) return;
        if (em.Exists(e) && em.HasComponent<MaterialMeshInfo>(e)) em.SetComponentData(e, original);
    }

    /// <summary>Gives every overridden entity its own look back; entities that are gone are skipped.</summary>
    private int RestoreOverrides()
    {
        int restored = 0;
        var em = EntityWorld.Default is { IsCreated: true } w ? w.EntityManager : null;
        foreach (var (entity, original) in _overrides)
        {
            // Without a live world nothing can be written back; the entries are still dropped
            // below and the count stays 0.
            if (em is null || !em.Exists(entity) || !em.HasComponent<MaterialMeshInfo>(entity)) continue;
            em.SetComponentData(entity, original);
            restored++;
        }
        _overrides.Clear();
        return restored;
    }

    private void DiscardSearchedMaterials()
    {
        foreach (var id in _searchedMaterialCache.Values) EntityGraphics.UnregisterMaterial(id);
        _searchedMaterialCache.Clear();
    }
}
