/*
 * Checks the per-building mask texture in which eaten columns are switched off. Building prepares
 * an entity with a blob, a renderer and its grid and masked materials, and the first frame lays
 * out the mask and attaches its manager. Eat then appends to the EatenColumn buffer by hand, with
 * no hole involved, and the next frame clears pixels, uploads the texture and swaps the renderer's
 * material. The tests read the outcome through Mask and Pixel, and compare the texture's Version
 * to count uploads.
 */
using System.Numerics;
using Xunit;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation.Hybrid;

public sealed class HybridColumnMaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HybridWorld _w = new();

    public void Dispose()
    {
        // The entity world goes before the host, in reverse order of their creation.
        _w.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each key becomes a column with one voxel at height 0; no keys gives an empty blob. The
    /// renderer starts on the grid material, so that a later swap to the masked one can be seen.
    /// </summary>
    private (Entity Building, HybridBuildingManagedData Managed, Material Grid, Material Masked) Building(params (int X, int Z)[] keys)
    {
        var grid = new Material(Shader.Find(Shader.HybridBuildingGrid)!);
        var masked = new Material(Shader.Find(Shader.HybridBuildingMasked)!);
        var renderer = new GameObject("hybrid").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [grid];
        var managed = new HybridBuildingManagedData
        {
            Materials = [grid], MaskedMaterials = [masked, null!], CachedRenderer = renderer,
            MeshOSToVoxelMatrix = Matrix4x4.CreateTranslation(1f, 2f, 3f),
        };
        var b = _w.AddBuilding(HybridWorld.Blob(keys.Select(k => (k.X, k.Z, new[] { 0 })).ToArray()), blockSize: 2f,
            pivot: new Vector3(1f, 0f, 3f), managed: managed);
        return (b, managed, grid, masked);
    }

    /// <summary>
    /// Call this after a frame has run, and for a building with columns: until then there is no
    /// manager to return.
    /// </summary>
    private HybridColumnMaskManager Mask(Entity b) => _w.Em.GetComponentObject<HybridColumnMaskManager>(b)!;

    /// <summary>
    /// Filling the buffer directly keeps column detection and holes out of these tests.
    /// </summary>
    private void Eat(Entity b, params (int X, int Z)[] keys)
    {
        var buffer = _w.Em.GetBuffer<EatenColumn>(b);
        foreach (var k in keys) buffer.Add(new EatenColumn { ColumnKey = new Int2(k.X, k.Z) });
    }

    /// <summary>
    /// Pixels are stored row by row, and the key's Y, which is the grid z, picks the row. With keys
    /// from (0, 0) to (2, 1) the first pixel stands for (-2, -2) and the width is 7, so key (1, 0)
    /// is at 2 * 7 + 3 = 17. The key must lie inside the mask, as nothing here checks it.
    /// </summary>
    private static byte Pixel(HybridColumnMaskManager m, Int2 key) =>
        m.MaskTexture!.Pixels[(key.Y - m.MinColumn.Y) * m.MaskSize.X + key.X - m.MinColumn.X];

    public static TheoryData<int[], int[], int, int, int, int> LayoutCases => new()
    {
        // key x values, key z values → mask size, min column
        { [-3, -2, -1, 0, 1, 2, 3, 4], [0, 0, 0, 0, 0, 0, 0, 0], 12, 5, -5, -2 },
        { [7], [-4], 5, 5, 5, -6 },
        { [0, 2], [0, 9], 7, 14, -2, -2 },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void The_mask_covers_the_key_range_with_a_two_pixel_margin(int[] xs, int[] zs, int w, int h, int minX, int minZ)
    {
        var (b, _, _, masked) = Building(xs.Zip(zs).ToArray());
        _w.Frame();
        var m = Mask(b);
        Assert.Equal((w, h, minX, minZ), (m.MaskSize.X, m.MaskSize.Y, m.MinColumn.X, m.MinColumn.Y));
        // The corner is the pivot plus block size times the lowest key: min column (-5, -2) gives
        // (1 - 10, 3 - 4) = (-9, -1).
        Assert.Equal(new Vector2(1f + 2f * minX, 3f + 2f * minZ), m.WorldMin);
        Assert.Equal(new Vector2(2f * w, 2f * h), m.WorldSize);
        Assert.Equal(xs.Length, m.ColumnPixels.Count);
        // the first key is the lowest of its range in both directions
        Assert.True(m.TryPixelOf(new Int2(xs[0], zs[0]), out int px, out int py));
        Assert.Equal((2, 2), (px, py));
        // ColumnPixels holds flat indices, row times width plus column: 2 * 12 + 2 = 26 in the
        // first case.
        Assert.Contains(py * w + px, m.ColumnPixels);
        var tex = m.MaskTexture!;
        Assert.Equal((TextureFormat.R8, FilterMode.Bilinear, TextureWrapMode.Clamp), (tex.Format, tex.FilterMode, tex.WrapMode));
        // Before anything is eaten the margin is 255 too, not just the columns.
        Assert.All(tex.Pixels.ToArray(), p => Assert.Equal(255, p));
        Assert.Same(tex, masked.GetTexture("_ColumnMask"));
        Assert.Equal(new Vector4(m.WorldMin, 0f, 0f), masked.GetVector("_ColumnMaskMin"));
        Assert.Equal(new Vector4(m.WorldSize, 0f, 0f), masked.GetVector("_ColumnMaskSize"));
        Assert.Equal(Matrix4x4.CreateTranslation(1f, 2f, 3f), masked.GetMatrix("_MeshToGrid"));
    }

    /// <summary>
    /// The width wanted is high - low + 5: the span plus both margins. Keys 0 and 16379 want
    /// exactly 16384 and both fit; 0 and 20000 want 20005, so the mask is cut and the high key gets
    /// no pixel.
    /// </summary>
    [Theory]
    [InlineData(0, 20000, 16384)]                        // wider than the cap: cut to it
    [InlineData(int.MinValue / 2, int.MaxValue / 2, 16384)] // a range that would overflow a 32-bit size
    [InlineData(0, 16379, 16384)]                        // just at the cap
    public void A_mask_is_never_wider_than_its_cap_and_keys_past_it_have_no_pixel(int lowX, int highX, int width)
    {
        ColumnDataBlob[] columns = [new() { ColumnKey = new Int2(lowX, 0) }, new() { ColumnKey = new Int2(highX, 0) }];
        var m = HybridColumnMaskManager.Layout(columns, 1f, Vector3.Zero);
        Assert.Equal((width, 5), (m.MaskSize.X, m.MaskSize.Y));
        Assert.True(m.TryPixelOf(columns[0].ColumnKey, out int px, out _));
        Assert.Equal(2, px);
        // The sum is done in long because the second case spans 2147483647, and adding 5 to that
        // overflows an int.
        bool fits = (long)highX - lowX + 5 <= width;
        Assert.Equal(fits, m.TryPixelOf(columns[1].ColumnKey, out _, out _));
        Assert.Equal(fits ? 2 : 1, m.ColumnPixels.Count);
    }

    [Fact]
    public void An_eaten_column_clears_its_pixel_and_empty_neighbours_but_never_another_column()
    {
        var (b, managed, grid, masked) = Building((0, 0), (1, 0), (2, 0), (1, 1));
        _w.Frame();
        var m = Mask(b);
        Assert.Same(grid, managed.CachedRenderer!.SharedMaterials[0]);
        // Read after the first frame, so that only uploads caused by eating are counted.
        int version = m.MaskTexture!.Version;

        // Of the eight pixels around (1, 0), three belong to columns and keep 255; the other five
        // are cleared with it.
        Eat(b, (1, 0));
        _w.Frame();
        Assert.Equal(0, Pixel(m, new(1, 0)));
        foreach (var standing in new Int2[] { new(0, 0), new(2, 0), new(1, 1) }) Assert.Equal(255, Pixel(m, standing));
        foreach (var empty in new Int2[] { new(0, -1), new(1, -1), new(2, -1), new(0, 1), new(2, 1) }) Assert.Equal(0, Pixel(m, empty));
        // one ring only
        Assert.Equal(255, Pixel(m, new(1, -2)));
        Assert.Equal(255, Pixel(m, new(3, 0)));
        Assert.Equal(version + 1, m.MaskTexture.Version);
        Assert.Same(masked, managed.CachedRenderer.SharedMaterials[0]);
        Assert.Equal(1, m.LastEatenCount);

        // an eaten neighbour is a column too: left as it is; two entries in one frame upload once
        managed.CachedRenderer.SharedMaterials = [masked, grid];
        // Keeping the list object lets the test see that later eating leaves the renderer's
        // materials alone.
        var list = managed.CachedRenderer.SharedMaterials;
        Eat(b, (0, 0), (2, 0));
        _w.Frame();
        Assert.Equal(0, Pixel(m, new(0, 0)));
        Assert.Equal(0, Pixel(m, new(-1, 0)));
        // This pixel touches the eaten (2, 0) diagonally, while (1, 1) below touches both eaten
        // columns and still stands.
        Assert.Equal(0, Pixel(m, new(3, 1)));
        Assert.Equal(255, Pixel(m, new(1, 1)));
        Assert.Equal(version + 2, m.MaskTexture.Version);
        Assert.Same(list, managed.CachedRenderer.SharedMaterials);

        // With no new buffer entries there is nothing to upload.
        _w.Frame();
        Assert.Equal(version + 2, m.MaskTexture.Version);
    }

    [Fact]
    public void Keys_outside_the_mask_and_buildings_whose_painting_was_taken_over_are_skipped()
    {
        var (b, _, _, _) = Building((0, 0));
        _w.Frame();
        var m = Mask(b);
        int version = m.MaskTexture!.Version;
        Eat(b, (40, 0));
        _w.Frame();
        // The mask for a single key at the origin runs from -2 to 2, so key 40 has no pixel and no
        // upload follows. The entry still counts as handled.
        Assert.Equal(version, m.MaskTexture.Version);
        Assert.Equal(1, m.LastEatenCount);

        // LastEatenCount tells how many buffer entries are already dealt with. Set above any
        // buffer length it leaves nothing to paint, so the new entry does not touch the mask.
        m.LastEatenCount = int.MaxValue;
        Eat(b, (0, 0));
        _w.Frame();
        Assert.Equal(255, Pixel(m, new(0, 0)));
    }

    [Fact]
    public void A_building_without_columns_gets_no_mask()
    {
        var (b, _, _, _) = Building();
        _w.Frame();
        Assert.False(_w.Em.HasComponent<HybridColumnMaskManager>(b));
    }
}
