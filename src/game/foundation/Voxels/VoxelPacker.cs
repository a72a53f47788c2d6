using System.Buffers.Binary;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>
/// Codec between voxel arrays and the packed byte form stored in configuration assets:
/// an RGB palette, a table of (x, z) columns and runs of equal colour along y.
/// </summary>
public static class VoxelPacker
{
    public const byte FormatVersion = 1;
    public const int HeaderSize = 7;
    public const int MaxEntries = ushort.MaxValue;
    public const int MaxRunLength = byte.MaxValue;

    /// <summary>One column of the packed form.</summary>
    public struct ColumnEntry
    {
        public short KeyX;
        public short KeyZ;
        public ushort RunStartIndex;
    }

    /// <summary>Length voxels of one colour from StartY upwards.</summary>
    public struct RLERun
    {
        public short StartY;
        public byte Length;
        public ushort ColorIndex;
    }

    private static string Describe(string? assetName) => string.IsNullOrEmpty(assetName) ? "voxel model" : $"'{assetName}'";

    private static VoxelFormatException Refuse(string? assetName, string what)
        => new($"[VoxelPacker] Cannot pack {Describe(assetName)}: {what}");

    /// <summary>Integer colour key r × 65536 + g × 256 + b.</summary>
    public static int PackRGB(Color32 c) => c.R << 16 | c.G << 8 | c.B;

    private static int QuantizedKey(int key) => key & 0xF8F8F8;

    private static Color32 FromKey(int key) => new((byte)(key >> 16), (byte)(key >> 8), (byte)key, 255);

    /// <summary>Exact palette in first-seen order; the quantised one when the model has more than 256 colours.</summary>
    internal static Color32[] BuildPalette(VoxelData[] voxels, out Dictionary<int, int> colorToIndex)
    {
        colorToIndex = new Dictionary<int, int>();
        var keys = new List<int>();
        foreach (ref readonly var v in voxels.AsSpan())
        {
            var key = PackRGB(v.Color);
            if (colorToIndex.TryAdd(key, keys.Count)) keys.Add(key);
        }
        if (keys.Count > 256) return BuildQuantizedPalette(voxels, out colorToIndex);
        var palette = new Color32[keys.Count];
        for (var i = 0; i < keys.Count; i++) palette[i] = FromKey(keys[i]);
        return palette;
    }

    /// <summary>Palette of colours cut to five bits a channel; every exact colour maps to its cut colour's index.</summary>
    internal static Color32[] BuildQuantizedPalette(VoxelData[] voxels, out Dictionary<int, int> colorToIndex)
    {
        colorToIndex = new Dictionary<int, int>();
        var quantToIndex = new Dictionary<int, int>();
        var keys = new List<int>();
        foreach (ref readonly var v in voxels.AsSpan())
        {
            var key = PackRGB(v.Color);
            if (colorToIndex.ContainsKey(key)) continue;
            var q = QuantizedKey(key);
            if (!quantToIndex.TryGetValue(q, out var index))
            {
                index = keys.Count;
                quantToIndex.Add(q, index);
                keys.Add(q);
            }
            colorToIndex.Add(key, index);
        }
        var palette = new Color32[keys.Count];
        for (var i = 0; i < keys.Count; i++) palette[i] = FromKey(keys[i]);
        return palette;
    }

    /// <summary>Packs a column set; columns keep the order they are given in. Values the format cannot hold are refused.</summary>
    public static byte[] Pack(ColumnData[]? columns, VoxelData[]? voxels, string? assetName = null)
    {
        if (columns is null || columns.Length == 0 || voxels is null || voxels.Length == 0) return [];
        if (columns.Length > MaxEntries) throw Refuse(assetName, $"{columns.Length} columns, the format holds at most {MaxEntries}");

        var palette = BuildPalette(voxels, out var colorToIndex);
        if (palette.Length > MaxEntries) throw Refuse(assetName, $"{palette.Length} palette colours, the format holds at most {MaxEntries}");

        var entries = new ColumnEntry[columns.Length];
        var runs = new List<RLERun>(columns.Length * 2);
        var buffer = Array.Empty<VoxelData>();
        var sortKeys = Array.Empty<long>();

        for (var c = 0; c < columns.Length; c++)
        {
            var col = columns[c];
            if (col.ColumnKey.X is < short.MinValue or > short.MaxValue || col.ColumnKey.Y is < short.MinValue or > short.MaxValue)
                throw Refuse(assetName, $"column key {col.ColumnKey} lies outside {short.MinValue}..{short.MaxValue}");
            // a column that owns no voxels is an empty column wherever it starts
            if (col.Count > 0 && (col.StartIndex < 0 || col.StartIndex > voxels.Length))
                throw Refuse(assetName, $"column {col.ColumnKey} starts at voxel {col.StartIndex}, outside the {voxels.Length} voxels");

            entries[c] = new ColumnEntry { KeyX = (short)col.ColumnKey.X, KeyZ = (short)col.ColumnKey.Y, RunStartIndex = (ushort)runs.Count };

            var n = col.Count <= 0 ? 0 : (int)Math.Min((long)col.Count, voxels.Length - col.StartIndex);
            if (n == 0) continue;
            if (buffer.Length < n) buffer = new VoxelData[Math.Max(n, buffer.Length * 2)];
            Array.Copy(voxels, col.StartIndex, buffer, 0, n);
            SortByHeight(buffer.AsSpan(0, n), ref sortKeys);

            for (var i = 0; i < n; i++)
                if (buffer[i].Position.Y is < short.MinValue or > short.MaxValue)
                    throw Refuse(assetName, $"voxel height {buffer[i].Position.Y} in column {col.ColumnKey} lies outside {short.MinValue}..{short.MaxValue}");

            var startY = buffer[0].Position.Y;
            var length = 1;
            var colorIndex = colorToIndex[PackRGB(buffer[0].Color)];
            for (var i = 1; i < n; i++)
            {
                var v = buffer[i];
                var ci = colorToIndex[PackRGB(v.Color)];
                if (ci == colorIndex && v.Position.Y == startY + length)
                {
                    length++;
                    if (length == MaxRunLength)
                    {
                        runs.Add(new RLERun { StartY = (short)startY, Length = MaxRunLength, ColorIndex = (ushort)colorIndex });
                        startY = v.Position.Y + 1;
                        length = 0;
                    }
                }
                else
                {
                    if (length >= 1) runs.Add(new RLERun { StartY = (short)startY, Length = (byte)length, ColorIndex = (ushort)colorIndex });
                    startY = v.Position.Y;
                    length = 1;
                    colorIndex = ci;
                }
            }
            if (length >= 1) runs.Add(new RLERun { StartY = (short)startY, Length = (byte)length, ColorIndex = (ushort)colorIndex });
            if (runs.Count > MaxEntries) throw Refuse(assetName, $"more than {MaxEntries} runs");
        }

        return WriteBlob(palette, entries, runs);
    }

    /// <summary>
    /// Orders a column by y, keeping the order of voxels of equal height, so the same model always gives the same
    /// runs. Columns are mostly in order already.
    /// </summary>
    private static void SortByHeight(Span<VoxelData> column, ref long[] keys)
    {
        var sorted = true;
        for (var i = 1; i < column.Length && sorted; i++) sorted = column[i - 1].Position.Y <= column[i].Position.Y;
        if (sorted) return;
        if (keys.Length < column.Length) keys = new long[Math.Max(column.Length, keys.Length * 2)];
        var k = keys.AsSpan(0, column.Length);
        for (var i = 0; i < k.Length; i++) k[i] = (long)column[i].Position.Y << 32 | (uint)i;
        k.Sort(column);
    }

    private readonly struct KeyedIndex(long key, int index)
    {
        public readonly long Key = key;
        public readonly int Index = index;
    }

    private sealed class KeyedIndexComparer : IComparer<KeyedIndex>
    {
        public IReadOnlyList<VoxelData> Voxels = [];

        public int Compare(KeyedIndex a, KeyedIndex b)
        {
            if (a.Key != b.Key) return a.Key.CompareTo(b.Key);
            var ya = Voxels[a.Index].Position.Y;
            var yb = Voxels[b.Index].Position.Y;
            return ya != yb ? ya.CompareTo(yb) : a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>Groups a free voxel list into (x, z) columns and packs it.</summary>
    public static byte[] PackVoxelList(IReadOnlyList<VoxelData>? voxels, string? assetName = null)
    {
        if (voxels is null || voxels.Count == 0) return [];
        Group(voxels, out var columns, out var ordered);
        return Pack(columns, ordered, assetName);
    }

    /// <summary>
    /// The column grouping of a voxel list: x ascending, then z as an unsigned number; within a column by y, voxels
    /// of equal height in list order.
    /// </summary>
    public static void Group(IReadOnlyList<VoxelData> voxels, out ColumnData[] columns, out VoxelData[] ordered)
    {
        var keyed = new KeyedIndex[voxels.Count];
        for (var i = 0; i < keyed.Length; i++)
        {
            var p = voxels[i].Position;
            keyed[i] = new KeyedIndex((long)p.X << 32 | (uint)p.Z, i);
        }
        Array.Sort(keyed, new KeyedIndexComparer { Voxels = voxels });

        ordered = new VoxelData[keyed.Length];
        var cols = new List<ColumnData>();
        for (var i = 0; i < keyed.Length; i++)
        {
            var v = voxels[keyed[i].Index];
            ordered[i] = v;
            if (i == 0 || keyed[i].Key != keyed[i - 1].Key)
                cols.Add(new ColumnData(new Int2(v.Position.X, v.Position.Z), i, 0));
            var last = cols[^1];
            last.Count++;
            cols[^1] = last;
        }
        columns = cols.ToArray();
    }

    /// <summary>Writes header, palette, columns and runs into a buffer of exactly the result's size.</summary>
    internal static byte[] WriteBlob(Color32[] palette, ColumnEntry[] columns, List<RLERun> runs)
    {
        var wide = palette.Length > 256;
        var size = HeaderSize + 3 * palette.Length + 6 * columns.Length + runs.Count * (wide ? 5 : 4);
        var data = new byte[size];
        var s = data.AsSpan();
        s[0] = FormatVersion;
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], (ushort)columns.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(s[3..], (ushort)runs.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(s[5..], (ushort)palette.Length);
        var o = HeaderSize;
        foreach (var c in palette) { s[o++] = c.R; s[o++] = c.G; s[o++] = c.B; }
        foreach (var c in columns)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[o..], c.KeyX);
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 2)..], c.KeyZ);
            BinaryPrimitives.WriteUInt16LittleEndian(s[(o + 4)..], c.RunStartIndex);
            o += 6;
        }
        foreach (var r in runs)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[o..], r.StartY);
            s[o + 2] = r.Length;
            if (wide) { BinaryPrimitives.WriteUInt16LittleEndian(s[(o + 3)..], r.ColorIndex); o += 5; }
            else { s[o + 3] = (byte)r.ColorIndex; o += 4; }
        }
        return data;
    }

    /// <summary>Reads the packed form back. Zero bytes are the empty model.</summary>
    public static bool Unpack(byte[]? data, out ColumnData[] columns, out VoxelData[] voxels)
        => Unpack(data, out columns, out voxels, out _);

    /// <summary>
    /// Reads the packed form back. On any format error the outputs are empty, the reason is given back and
    /// nothing outside the data or its tables has been read.
    /// </summary>
    public static bool Unpack(ReadOnlySpan<byte> data, out ColumnData[] columns, out VoxelData[] voxels, out string? error, string? assetName = null)
    {
        columns = [];
        voxels = [];
        error = null;
        if (data.Length == 0) return true;

        var version = data[0];
        if (version != FormatVersion)
        {
            error = $"[VoxelPacker] Unknown format version {version}";
            Log.Error(error);
            return false;
        }
        if (data.Length < HeaderSize) return Fail(out error, assetName, "data ends inside the header");

        int columnCount = BinaryPrimitives.ReadUInt16LittleEndian(data[1..]);
        int runCount = BinaryPrimitives.ReadUInt16LittleEndian(data[3..]);
        int paletteCount = BinaryPrimitives.ReadUInt16LittleEndian(data[5..]);
        var wide = paletteCount > 256;
        var runSize = wide ? 5 : 4;
        var paletteAt = HeaderSize;
        var columnsAt = paletteAt + 3 * paletteCount;
        var runsAt = columnsAt + 6 * columnCount;
        var end = runsAt + runCount * runSize;
        if (data.Length < end) return Fail(out error, assetName, $"data ends early ({data.Length} of {end} bytes)");
        // nothing follows the last run: more bytes mean the counts or the index width are not what was written
        if (data.Length > end) return Fail(out error, assetName, $"data runs past its tables ({data.Length} of {end} bytes)");
        if (columnCount == 0 && runCount > 0) return Fail(out error, assetName, $"{runCount} runs but no column owns them");

        // Column run ranges must tile the run table from its start, in order, inside it.
        var previous = 0;
        for (var c = 0; c < columnCount; c++)
        {
            int start = BinaryPrimitives.ReadUInt16LittleEndian(data[(columnsAt + 6 * c + 4)..]);
            if (c == 0 && start != 0) return Fail(out error, assetName, $"first column's runs start at {start}, not 0");
            if (start < previous) return Fail(out error, assetName, $"column {c}'s runs start at {start}, before the previous column's {previous}");
            if (start > runCount) return Fail(out error, assetName, $"column {c}'s runs start at {start}, past the {runCount} runs");
            previous = start;
        }

        long total = 0;
        for (var r = 0; r < runCount; r++)
        {
            var at = runsAt + r * runSize;
            total += data[at + 2];
            int ci = wide ? BinaryPrimitives.ReadUInt16LittleEndian(data[(at + 3)..]) : data[at + 3];
            if (ci >= paletteCount) return Fail(out error, assetName, $"run {r} uses colour {ci} of a {paletteCount}-colour palette");
        }

        var outColumns = new ColumnData[columnCount];
        var outVoxels = new VoxelData[total];
        var written = 0;
        for (var c = 0; c < columnCount; c++)
        {
            var e = columnsAt + 6 * c;
            int keyX = BinaryPrimitives.ReadInt16LittleEndian(data[e..]);
            int keyZ = BinaryPrimitives.ReadInt16LittleEndian(data[(e + 2)..]);
            int runStart = BinaryPrimitives.ReadUInt16LittleEndian(data[(e + 4)..]);
            var runEnd = c + 1 < columnCount ? BinaryPrimitives.ReadUInt16LittleEndian(data[(e + 6 + 4)..]) : runCount;
            var first = written;
            for (var r = runStart; r < runEnd; r++)
            {
                var at = runsAt + r * runSize;
                int startY = BinaryPrimitives.ReadInt16LittleEndian(data[at..]);
                int length = data[at + 2];
                int ci = wide ? BinaryPrimitives.ReadUInt16LittleEndian(data[(at + 3)..]) : data[at + 3];
                var p = paletteAt + 3 * ci;
                var color = new Color32(data[p], data[p + 1], data[p + 2], 255);
                for (var k = 0; k < length; k++)
                    outVoxels[written++] = new VoxelData(keyX, startY + k, keyZ, color);
            }
            outColumns[c] = new ColumnData(new Int2(keyX, keyZ), first, written - first);
        }
        columns = outColumns;
        voxels = outVoxels;
        return true;
    }

    private static bool Fail(out string error, string? assetName, string what)
    {
        error = $"[VoxelPacker] Malformed packed voxels in {Describe(assetName)}: {what}";
        return false;
    }

    /// <summary>The voxels of the packed form as a list (the column table dropped); empty when the data cannot be read.</summary>
    public static List<VoxelData> UnpackVoxelList(byte[]? data)
    {
        Unpack(data, out _, out var voxels);
        return new List<VoxelData>(voxels);
    }
}
