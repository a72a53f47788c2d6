using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>
/// A hybrid building's column mask: one pixel per voxel column (plus a two-pixel margin), white where the column
/// stands, black where it is gone; the masked materials hide the mesh where it is black.
/// </summary>
public sealed class HybridColumnMaskManager : IComponentData
{
    public const int Margin = 2;

    public Texture2D? MaskTexture;
    public Int2 MaskSize;
    public Int2 MinColumn;
    public Vector2 WorldMin;
    public Vector2 WorldSize;
    public int LastEatenCount;
    /// <summary>Pixel index (row-major) of every column the building has, eaten or not.</summary>
    public HashSet<int> ColumnPixels = new();

    /// <summary>The pixel of a column key, or false when it lies outside the mask.</summary>
    public bool TryPixelOf(Int2 key, out int px, out int py)
    {
        px = key.X - MinColumn.X;
        py = key.Y - MinColumn.Y;
        return (uint)px < (uint)MaskSize.X && (uint)py < (uint)MaskSize.Y;
    }

    /// <summary>The mask layout of a column set; the texture itself is left to the caller.</summary>
    public static HybridColumnMaskManager Layout(ReadOnlySpan<ColumnDataBlob> columns, float blockSize, Vector3 pivotOffset)
    {
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        foreach (ref readonly var c in columns)
        {
            minX = Math.Min(minX, c.ColumnKey.X); maxX = Math.Max(maxX, c.ColumnKey.X);
            minZ = Math.Min(minZ, c.ColumnKey.Y); maxZ = Math.Max(maxZ, c.ColumnKey.Y);
        }
        // widened so a key range near the integer limits cannot wrap round to a small or negative size
        int w = (int)Math.Clamp((long)maxX - minX + 2 * Margin + 1, 1L, 1 << 14);
        int h = (int)Math.Clamp((long)maxZ - minZ + 2 * Margin + 1, 1L, 1 << 14);
        var m = new HybridColumnMaskManager
        {
            MaskSize = new Int2(w, h),
            MinColumn = new Int2(minX - Margin, minZ - Margin),
        };
        m.WorldMin = new Vector2(pivotOffset.X + blockSize * m.MinColumn.X, pivotOffset.Z + blockSize * m.MinColumn.Y);
        m.WorldSize = new Vector2(blockSize * w, blockSize * h);
        foreach (ref readonly var c in columns)
            if (m.TryPixelOf(c.ColumnKey, out int px, out int py)) m.ColumnPixels.Add(py * w + px);
        return m;
    }
}

/// <summary>
/// Creates every set-up hybrid building's column mask once, hands it to the building's masked materials, switches
/// the renderer to them when the first column goes, and paints newly eaten columns out in the same frame.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(HybridColumnDetectionSystem))]
[UpdateAfter(typeof(HoleVsHoleSystem))]
public sealed class HybridColumnMaskSystem : SystemBase
{
    private static readonly Color Removed = new(0f, 0f, 0f, 1f);

    private EntityQuery _unmasked = null!, _masked = null!;
    private readonly List<Entity> _scratch = new();
    private readonly List<Entity> _collected = new();

    protected override void OnCreate()
    {
        _unmasked = GetEntityQuery(new EntityQueryBuilder()
            .WithAll<HybridBuildingReady, HybridBuildingConfig, EatenColumn>().WithAll<HybridBuildingManagedData>().WithNone<HybridColumnMaskManager>());
        _masked = GetEntityQuery(new EntityQueryBuilder()
            .WithAll<HybridBuildingReady, HybridBuildingConfig, EatenColumn>().WithAll<HybridColumnMaskManager, HybridBuildingManagedData>());
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        if (!_unmasked.IsEmpty) CreateMasks(em);
        if (_masked.IsEmpty) return;
        _masked.ToEntityList(_scratch);
        foreach (var building in _scratch) Paint(em, building);
    }

    private void CreateMasks(EntityManager em)
    {
        _collected.Clear();
        _unmasked.ToEntityList(_scratch);
        foreach (var e in _scratch)
        {
            var cfg = em.GetComponentData<HybridBuildingConfig>(e);
            if (cfg.ColumnBlob.IsCreated && cfg.ColumnBlob.Value.Columns.Length > 0) _collected.Add(e);
        }
        foreach (var building in _collected)
        {
            var cfg = em.GetComponentData<HybridBuildingConfig>(building);
            var mask = HybridColumnMaskManager.Layout(cfg.ColumnBlob.Value.Columns.AsSpan(), cfg.BlockSize, cfg.PivotOffset);
            var tex = new Texture2D(mask.MaskSize.X, mask.MaskSize.Y, TextureFormat.R8)
            {
                Name = $"HybridColumnMask_{building.Index}",
                FilterMode = FilterMode.Bilinear,
                WrapMode = TextureWrapMode.Clamp,
            };
            tex.Fill(Color.White);
            tex.Apply();
            mask.MaskTexture = tex;
            em.AddComponentObject(building, mask);
            if (em.GetComponentObjectOrNull<HybridBuildingResources>(building) is { } owned) owned.Mask = tex;

            var managed = em.GetComponentObject<HybridBuildingManagedData>(building);
            if (managed?.MaskedMaterials is not { } materials) continue;
            foreach (var m in materials)
            {
                if (m is null) continue;
                m.SetTexture(ShaderProperty.ColumnMask, tex);
                m.SetVector(ShaderProperty.ColumnMaskMin, new Vector4(mask.WorldMin.X, mask.WorldMin.Y, 0f, 0f));
                m.SetVector(ShaderProperty.ColumnMaskSize, new Vector4(mask.WorldSize.X, mask.WorldSize.Y, 0f, 0f));
                m.SetMatrix(ShaderProperty.MeshToGrid, managed.MeshOSToVoxelMatrix);
            }
        }
    }

    private static void Paint(EntityManager em, Entity building)
    {
        var mask = em.GetComponentObject<HybridColumnMaskManager>(building);
        if (mask?.MaskTexture is not { IsDestroyed: false } tex) return;
        var eaten = em.GetBuffer<EatenColumn>(building);
        if (mask.LastEatenCount >= eaten.Length) return;

        var managed = em.GetComponentObject<HybridBuildingManagedData>(building);
        if (managed is { MaskedMaterials: { Length: > 0 } masked, CachedRenderer: { } renderer })
        {
            var current = renderer.SharedMaterials;
            if (current.Length == 0 || !ReferenceEquals(current[0], masked[0])) renderer.SharedMaterials = masked;
        }

        bool wrote = false;
        int w = mask.MaskSize.X;
        for (int i = Math.Max(0, mask.LastEatenCount); i < eaten.Length; i++)
        {
            if (!mask.TryPixelOf(eaten[i].ColumnKey, out int px, out int py)) continue;
            tex.SetPixel(px, py, Removed);
            wrote = true;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = px + dx, ny = py + dy;
                    if ((uint)nx >= (uint)w || (uint)ny >= (uint)mask.MaskSize.Y) continue;
                    // a neighbour that is a column of the building keeps its own state
                    if (mask.ColumnPixels.Contains(ny * w + nx)) continue;
                    tex.SetPixel(nx, ny, Removed);
                }
        }
        if (wrote) tex.Apply();
        mask.LastEatenCount = eaten.Length;
    }
}
