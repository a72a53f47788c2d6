/*
 * Pins down the packed voxel format and checks the grouping, sorting and lookup helpers around it.
 * A blob is a version byte, three little-endian 16-bit counts (columns, runs, palette), then 3
 * bytes per colour, 6 per column and 4 or 5 per run. Runs decodes what the packer wrote, and Blob
 * writes input for the unpacker by hand, so an error shared by packing and unpacking cannot hide
 * itself. Round-trip tests then compare voxels and bytes over larger models.
 */
using System.Buffers.Binary;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Tests.Content;

public class VoxelPackerTests
{
    private static readonly Color32 Red = new(200, 10, 10);
    private static readonly Color32 Blue = new(10, 10, 200);

    /// <summary>(StartY, Length, ColorIndex) of every run in a packed blob.</summary>
    internal static List<(int startY, int length, int color)> Runs(byte[] data)
    {
        int c = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(1));
        int r = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(3));
        int p = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(5));
        // Runs grow from 4 to 5 bytes when the palette passes 256 entries, since the colour index
        // then needs two bytes.
        var size = p > 256 ? 5 : 4;
        // Skips the 7 header bytes, the palette and the column table. With one colour and one
        // column the runs begin at 7 + 3 + 6 = 16. Nothing is checked here, so the blob must be
        // well formed.
        var at = 7 + 3 * p + 6 * c;
        var list = new List<(int, int, int)>();
        for (var i = 0; i < r; i++, at += size)
            list.Add((BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(at)), data[at + 2],
                p > 256 ? BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 3)) : data[at + 3]));
        return list;
    }

    private static VoxelData V(int x, int y, int z, Color32? c = null) => new(x, y, z, c ?? Red);

    /// <summary>
    /// A run's length is one byte, so 600 voxels become 255 + 255 + 90, starting at 0, 255 and 510.
    /// A run covers consecutive heights of one colour, which is why a second voxel at the same
    /// height needs a run of its own. Exactly 255 must not leave a run of length 0 behind.
    /// </summary>
    public static TheoryData<string, VoxelData[], (int, int, int)[]> RunCases() => new()
    {
        { "600 voxels of one colour split at 255", Enumerable.Range(0, 600).Select(y => V(0, y, 0)).ToArray(), [(0, 255, 0), (255, 255, 0), (510, 90, 0)] },
        { "a gap starts a new run", [V(0, 0, 0), V(0, 1, 0), V(0, 3, 0)], [(0, 2, 0), (3, 1, 0)] },
        { "two voxels at one place stay two", [V(0, 0, 0), V(0, 0, 0)], [(0, 1, 0), (0, 1, 0)] },
        { "a colour change starts a new run", [V(0, 0, 0), V(0, 1, 0, Blue), V(0, 2, 0, Blue)], [(0, 1, 0), (1, 2, 1)] },
        { "unsorted heights are sorted first", [V(0, 2, 0), V(0, 0, 0), V(0, 1, 0)], [(0, 3, 0)] },
        { "exactly 255 closes without an empty run", Enumerable.Range(0, 255).Select(y => V(0, y, 0)).ToArray(), [(0, 255, 0)] },
    };

    [Theory]
    [MemberData(nameof(RunCases))]
    public void Columns_pack_into_these_runs(string what, VoxelData[] voxels, (int, int, int)[] expected)
    {
        var data = VoxelPacker.PackVoxelList(voxels);
        // Compared with SequenceEqual instead of Assert.Equal so that the case label can serve as
        // the failure message.
        Assert.True(expected.SequenceEqual(Runs(data)), what);
        Assert.True(VoxelPacker.Unpack(data, out _, out var back));
        Assert.Equal(voxels.Length, back.Length);
    }

    [Fact]
    public void Empty_models_are_zero_bytes_and_read_back_silently()
    {
        // No voxels or no columns gives zero bytes, without even a header, whichever of the two is
        // missing.
        Assert.Empty(VoxelPacker.PackVoxelList([]));
        Assert.Empty(VoxelPacker.PackVoxelList(null));
        Assert.Empty(VoxelPacker.Pack(null, [V(0, 0, 0)]));
        Assert.Empty(VoxelPacker.Pack([new ColumnData(new Int2(0, 0), 0, 1)], []));
        using var log = Log.Capture();
        // Zero bytes is the valid form of an empty model, so unpacking succeeds and logs nothing,
        // unlike the damaged data tested further down.
        Assert.True(VoxelPacker.Unpack([], out var cols, out var vox));
        Assert.Empty(cols);
        Assert.Empty(vox);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void An_unknown_version_logs_and_gives_nothing()
    {
        var data = VoxelPacker.PackVoxelList([V(0, 0, 0)]);
        // The first byte is the version, and 1 is the accepted one. An unknown version gives false
        // and empty arrays, not null ones, so callers can still loop over them.
        data[0] = 2;
        using var log = Log.Capture();
        Assert.False(VoxelPacker.Unpack(data, out var cols, out var vox));
        Assert.Empty(cols);
        Assert.Empty(vox);
        Assert.True(log.Contains("[VoxelPacker] Unknown format version 2", LogLevel.Error));
    }

    [Theory]
    [InlineData(256, false)]
    [InlineData(257, true)]
    public void Palettes_switch_to_quantised_past_256_colours(int colours, bool quantised)
    {
        // 256 colours distinct after quantising (blue 7 is cut to 0), and for 257 one more that falls onto colour 0
        var voxels = Enumerable.Range(0, 256).Select(i => V(i, 0, 0, new Color32((byte)(i % 32 * 8), (byte)(i / 32 * 8), 7))).ToList();
        // The 257th colour pushes the packer into quantising, which cuts the low three bits of
        // each channel. (1, 0, 0) and the first colour (0, 0, 7) both become black, so the palette
        // is back at 256 entries.
        if (colours == 257) voxels.Add(V(300, 0, 0, new Color32(1, 0, 0)));
        var data = VoxelPacker.PackVoxelList(voxels);
        int p = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(5));
        Assert.Equal(256, p);
        // Each voxel has its own x and so its own column and run. The runs stay at 4 bytes because
        // 256 entries still fit a one-byte index: 257 voxels take 7 + 768 + 1542 + 1028 = 3345
        // bytes.
        Assert.Equal(7 + 3 * p + 6 * voxels.Count + 4 * voxels.Count, data.Length);
        Assert.True(VoxelPacker.Unpack(data, out _, out var back));
        var expectB = quantised ? (byte)0 : (byte)7;
        Assert.All(back, v => Assert.Equal(expectB, v.Color.B));
        // Columns are ordered by x, so the extra voxel at x = 300 comes back last.
        if (quantised) Assert.Equal(new Color32(0, 0, 0), back[^1].Color);
    }

    [Fact]
    public void More_than_256_quantised_colours_use_wide_indices_that_name_the_right_entry()
    {
        // 300 colours that stay distinct after quantising: an 8-bit index would wrap and paint the wrong colour
        var voxels = Enumerable.Range(0, 300).Select(i => V(0, i, 0, new Color32((byte)(i % 32 * 8), (byte)(i / 32 * 8), 0))).ToArray();
        var data = VoxelPacker.PackVoxelList(voxels);
        Assert.Equal(300, BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(5)));
        // One column, but the colour changes at every height, so there are 300 runs of one voxel
        // at 5 bytes each: 7 + 900 + 6 + 1500 = 2413. Squeezed into one byte, index 256 would read
        // as 0.
        Assert.Equal(7 + 3 * 300 + 6 + 5 * 300, data.Length);
        Assert.True(VoxelPacker.Unpack(data, out _, out var back));
        for (var i = 0; i < 300; i++) Assert.Equal(voxels[i].Color, back[i].Color);
    }

    [Fact]
    public void Alpha_is_not_stored()
    {
        // A palette entry has room for red, green and blue alone, so the alpha of 0 comes back as
        // 255.
        var data = VoxelPacker.PackVoxelList([V(0, 0, 0, new Color32(1, 2, 3, 0))]);
        Assert.True(VoxelPacker.Unpack(data, out _, out var back));
        Assert.Equal(new Color32(1, 2, 3, 255), back[0].Color);
    }

    [Fact]
    public void Free_voxel_lists_order_columns_by_x_then_unsigned_z()
    {
        // x is compared as a signed number, so -1 comes before 0. z is compared as unsigned, where
        // -1 is 4294967295 and lands after 5.
        var data = VoxelPacker.PackVoxelList([V(0, 0, 5), V(0, 0, -1), V(-1, 0, 0)]);
        Assert.True(VoxelPacker.Unpack(data, out var cols, out _));
        Assert.Equal([new Int2(-1, 0), new Int2(0, 5), new Int2(0, -1)], cols.Select(c => c.ColumnKey));
    }

    [Fact]
    public void A_model_packs_to_the_same_bytes_whatever_its_list_order_and_over_a_load_and_save()
    {
        // listed top down, so the first colour met in the list is not the lowest voxel's
        VoxelData[] topDown = [V(0, 2, 0, Blue), V(0, 1, 0), V(0, 0, 0), V(1, 1, 0), V(1, 0, 0, Blue)];
        // Colours are numbered in packed order, not list order. The first column reads red, red,
        // blue from the bottom, so red is 0 and blue is 1, although blue is listed first. Equal
        // models therefore give equal bytes, which content comparisons need.
        var data = VoxelPacker.PackVoxelList(topDown);
        Assert.Equal(data, VoxelPacker.PackVoxelList(topDown.Reverse().ToArray()));
        Assert.Equal(data, VoxelPacker.PackVoxelList(VoxelPacker.UnpackVoxelList(data)));
        // the palette follows the packed order: the lowest voxel of the first column is red
        Assert.Equal([(0, 2, 0), (2, 1, 1), (0, 1, 1), (1, 1, 0)], Runs(data));
    }

    [Theory]
    [InlineData(-1, 0, true)]     // an empty column keeps its entry wherever it starts
    [InlineData(-5, -2, true)]
    [InlineData(9, 0, true)]
    [InlineData(-1, 1, false)]    // a column that owns voxels must start inside the array
    [InlineData(3, 1, false)]
    public void Columns_start_inside_the_voxels_unless_they_own_none(int start, int count, bool packs)
    {
        // The first column owns both voxels, so a second one that owns a voxel would have to start
        // at 0 or 1.
        ColumnData[] columns = [new(new Int2(0, 0), 0, 2), new(new Int2(0, 1), start, count)];
        VoxelData[] voxels = [V(0, 0, 0), V(0, 1, 0)];
        if (!packs)
        {
            Assert.Throws<VoxelFormatException>(() => VoxelPacker.Pack(columns, voxels, "Hybrid/x"));
            return;
        }
        Assert.True(VoxelPacker.Unpack(VoxelPacker.Pack(columns, voxels), out var back, out var vox));
        // The start of an empty column is not kept as given: it reads back as 2, the point where
        // the previous column's voxels end.
        Assert.Equal([new(new Int2(0, 0), 0, 2), new ColumnData(new Int2(0, 1), 2, 0)], back);
        Assert.Equal(2, vox.Length);
    }

    /// <summary>
    /// Keys and heights are stored as signed 16-bit numbers, from -32768 to 32767. A value outside
    /// is refused, because cutting it down would silently move the voxel.
    /// </summary>
    public static TheoryData<string, VoxelData[]> OutOfRangeCases() => new()
    {
        { "x", [V(32768, 0, 0)] },
        { "z", [V(0, 0, -32769)] },
        { "height", [V(0, 40000, 0)] },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeCases))]
    public void Values_outside_the_stored_width_are_refused_naming_the_asset(string what, VoxelData[] voxels)
    {
        var e = Assert.Throws<VoxelFormatException>(() => VoxelPacker.PackVoxelList(voxels, "Structures/City/tower"));
        Assert.Contains("Structures/City/tower", e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void The_edges_of_the_stored_width_still_pack()
    {
        VoxelData[] voxels = [V(-32768, -32768, 32767), V(32767, 32767, -32768)];
        Assert.True(VoxelPacker.Unpack(VoxelPacker.PackVoxelList(voxels), out _, out var back));
        // The two voxels lie in different columns, so sorting by x is enough to predict the order
        // they come back in.
        Assert.Equal(voxels.OrderBy(v => v.Position.X), back);
    }

    [Fact]
    public void Too_many_columns_are_refused()
    {
        // A 256 by 256 grid gives 65536 distinct columns, one more than the 16-bit count can hold.
        // A single height and colour keep the other values small enough that they cannot be the
        // cause.
        var voxels = Enumerable.Range(0, 65536).Select(i => V(i % 256, 0, i / 256)).ToArray();
        var e = Assert.Throws<VoxelFormatException>(() => VoxelPacker.PackVoxelList(voxels, "big"));
        Assert.Contains("'big'", e.Message);
    }

    /// <summary>A hand-written blob: one palette colour, the given column run starts and runs.</summary>
    private static byte[] Blob(int[] runStarts, int runCount, int colorIndex = 0, int paletteCount = 1)
    {
        var wide = paletteCount > 256;
        // Writes whatever it is told without checking, so that contradictory counts and starts can
        // be produced. Palette colours and column z stay zero, and columns get x = 0, 1, 2 and so
        // on.
        var data = new byte[7 + 3 * paletteCount + 6 * runStarts.Length + runCount * (wide ? 5 : 4)];
        data[0] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(1), (ushort)runStarts.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(3), (ushort)runCount);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(5), (ushort)paletteCount);
        var at = 7 + 3 * paletteCount;
        for (var c = 0; c < runStarts.Length; c++, at += 6)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(at), (short)c);
            // A column entry is two bytes of x, two of z and two naming its first run. Where its
            // runs end is not stored; the next column's start tells.
            BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at + 4), (ushort)runStarts[c]);
        }
        for (var r = 0; r < runCount; r++, at += wide ? 5 : 4)
        {
            // Starts lie 10 apart with a length of 3, so neighbouring runs never touch.
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(at), (short)(r * 10));
            data[at + 2] = 3;
            if (wide) BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at + 3), (ushort)colorIndex);
            else data[at + 3] = (byte)colorIndex;
        }
        return data;
    }

    public static TheoryData<string, byte[]> MalformedCases()
    {
        // The baseline is 7 + 3 + 12 + 8 = 30 bytes, so the cuts at 4, 8 and 29 end inside the
        // header, palette and last run. Index 300 fails in a palette of 300 because the highest is
        // 299. The two extra zero bytes give the length that two 5-byte runs would need, but the
        // palette size alone decides the width.
        var good = Blob([0, 1], 2);
        return new()
        {
            { "header cut short", good[..4] },
            { "palette cut short", good[..8] },
            { "runs cut short", good[..^1] },
            { "first column not at run 0", Blob([1, 1], 2) },
            { "run starts going back", Blob([0, 2, 1], 3) },
            { "run start past the run table", Blob([0, 3], 2) },
            { "colour past a one-byte palette", Blob([0], 1, colorIndex: 1) },
            { "colour past a wide palette", Blob([0], 1, colorIndex: 300, paletteCount: 300) },
            { "runs without a palette", Blob([0], 1, paletteCount: 0) },
            { "runs but no columns", Blob([], 2) },
            { "a byte past the last run", [.. good, 0] },
            { "one-byte indices written wide", [.. good, 0, 0] },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void Malformed_data_is_reported_and_yields_nothing(string what, byte[] data)
    {
        // This overload hands the message back through error, where the given asset name must
        // appear. No partly read columns or voxels are returned.
        Assert.False(VoxelPacker.Unpack(data, out var cols, out var vox, out var error, "Hybrid/x"), what);
        Assert.Empty(cols);
        Assert.Empty(vox);
        Assert.Contains("Hybrid/x", error);
    }

    [Fact]
    public void Well_formed_hand_written_data_reads_back()
    {
        // the malformed table's baseline, plus an empty last column owning no runs
        Assert.True(VoxelPacker.Unpack(Blob([0, 1, 2], 2), out var cols, out var vox));
        Assert.Equal(6, vox.Length);
        Assert.Equal([3, 3, 0], cols.Select(c => c.Count));
        Assert.Equal(new Int2(2, 0), cols[2].ColumnKey);
    }

    /// <summary>
    /// The number both seeds the random generator and selects the shape, so changing a seed also
    /// changes which case is tested.
    /// </summary>
    public static TheoryData<string, int> RandomModels() => new() { { "small", 1 }, { "tall", 2 }, { "many colours", 3 }, { "negative keys", 4 } };

    [Theory]
    [MemberData(nameof(RandomModels))]
    public void Column_sets_round_trip(string what, int seed)
    {
        var rng = new Random(seed);
        var voxels = new List<VoxelData>();
        // Both sizes stay below 256 colours, so nothing is quantised and the colours can be
        // compared exactly.
        var colours = seed == 3 ? 200 : 6;
        var palette = Enumerable.Range(0, colours).Select(_ => new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256))).ToArray();
        // 64 columns of 700 heights hold at most 44800 runs, which still fits the 16-bit run
        // count.
        var height = seed == 2 ? 700 : 20;
        var offset = seed == 4 ? -50 : 0;
        for (var x = 0; x < 8; x++)
            for (var z = 0; z < 8; z++)
                for (var y = 0; y < height; y++)
                    if (rng.NextDouble() < 0.6) voxels.Add(V(x + offset, y + offset, z + offset, palette[rng.Next(colours)]));
        VoxelPacker.Group(voxels, out var columns, out var ordered);
        // Both arrays go in by ref because moving a column also moves its voxels; sorting one
        // without the other would break the starts.
        ColumnLookup.SortColumns(ref columns, ref ordered);

        var data = VoxelPacker.Pack(columns, ordered);
        Assert.True(VoxelPacker.Unpack(data, out var c2, out var v2), what);
        Assert.Equal(columns, c2);
        // The packer sorts heights within each column, so the expected voxels need the same sort
        // before comparing.
        Assert.Equal(HybridColumnVoxelSorter.SortPerColumn(ordered, columns), v2);
        // Packing the unpacked data again must give the same bytes, so loading and saving an asset
        // does not change its file.
        Assert.Equal(data, VoxelPacker.Pack(c2, v2));
    }

    [Theory]
    [InlineData(Zembrook.ContentTool.ShapeKind.Tower, 12, 60, 12)]
    [InlineData(Zembrook.ContentTool.ShapeKind.Courtyard, 16, 14, 16)]
    [InlineData(Zembrook.ContentTool.ShapeKind.Round, 12, 30, 12)]
    [InlineData(Zembrook.ContentTool.ShapeKind.Monument, 12, 40, 12)]
    [InlineData(Zembrook.ContentTool.ShapeKind.Vehicle, 5, 6, 12)]
    public void Generated_structures_round_trip(Zembrook.ContentTool.ShapeKind kind, int w, int h, int d)
    {
        var palette = new Zembrook.ContentTool.BuildingPalette(Red, Blue, new Color32(1, 2, 3), new Color32(9, 9, 9));
        // The fixed seed makes the generated shape the same on each run, so a failure can be
        // repeated.
        var voxels = Zembrook.ContentTool.VoxelShapes.Build(kind, w, h, d, palette, new Zembrook.ContentTool.Rng(7)).ToVoxels();
        var data = VoxelPacker.PackVoxelList(voxels);
        Assert.True(VoxelPacker.Unpack(data, out var cols, out var back));
        // Spells out the packer's order for free lists: x, then z as unsigned, then height.
        Assert.Equal(voxels.OrderBy(v => v.Position.X).ThenBy(v => (uint)v.Position.Z).ThenBy(v => v.Position.Y), back);
        Assert.True(cols.All(c => c.Count > 0));
        Assert.Equal(data, VoxelPacker.PackVoxelList(back));
    }

    [Fact]
    public void Column_lookup_finds_every_key_of_a_sorted_table_and_nothing_else()
    {
        Assert.Equal(-1, ColumnLookup.FindColumnIndex([], new Int2(0, 0)));
        Assert.Equal(-1, ColumnLookup.FindColumnIndex(null, new Int2(0, 0)));
        var keys = new List<Int2>();
        for (var x = -3; x <= 3; x++)
            for (var z = -2; z <= 4; z += 2) keys.Add(new Int2(x, z));
        // Lookup orders z as signed, with -2 before 0, whereas PackVoxelList places negative z
        // last. Columns unpacked from a free list may therefore need SortColumns before they can
        // be searched.
        var cols = keys.Select((k, i) => new ColumnData(k, i, 1)).ToArray();
        Assert.True(ColumnLookup.IsSorted(cols));
        for (var i = 0; i < keys.Count; i++) Assert.Equal(i, ColumnLookup.FindColumnIndex(cols, keys[i]));
        // z = 1 falls between stored keys, since the table holds even values, and x = 9 lies past
        // the end. A search that returned the nearest entry would fail here.
        Assert.Equal(-1, ColumnLookup.FindColumnIndex(cols, new Int2(0, 1)));
        Assert.Equal(-1, ColumnLookup.FindColumnIndex(cols, new Int2(9, 0)));
        // The -1 of a failed lookup can be passed straight on and yields an empty range instead of
        // an exception.
        Assert.Equal(0, ColumnLookup.GetColumnVoxels(cols, new VoxelData[keys.Count], -1).Count);
        Assert.Equal(1, ColumnLookup.GetColumnVoxels(cols, new VoxelData[keys.Count], 3).Count);
    }

    [Fact]
    public void Per_column_sort_orders_each_range_and_leaves_the_input()
    {
        Assert.Null(HybridColumnVoxelSorter.SortPerColumn(null, []));
        VoxelData[] empty = [];
        // An empty array comes back as the same object, even without columns; there is nothing to
        // sort.
        Assert.Same(empty, HybridColumnVoxelSorter.SortPerColumn(empty, null));

        VoxelData[] input = [V(0, 2, 0), V(0, 0, 0), V(0, 1, 0), V(1, 5, 0), V(1, 4, 0)];
        // Keeps a copy to compare with afterwards, because a sort done in place would also change
        // input and go unnoticed.
        var before = (VoxelData[])input.Clone();
        var sorted = HybridColumnVoxelSorter.SortPerColumn(input, [new ColumnData(new Int2(0, 0), 0, 3), new ColumnData(new Int2(1, 0), 3, 2)])!;
        // Sorting stays inside each column's range: heights 2, 0, 1 become 0, 1, 2 and then 5, 4
        // become 4, 5.
        Assert.Equal([0, 1, 2, 4, 5], sorted.Select(v => v.Position.Y));
        Assert.Equal(before, input);
        Assert.Equal(input, HybridColumnVoxelSorter.SortPerColumn(input, null));
    }
}
