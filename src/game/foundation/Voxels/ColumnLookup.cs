namespace Zembrook.Foundation;

/// <summary>Lookups over a column table sorted by key x, then z (signed).</summary>
public static class ColumnLookup
{
    /// <summary>Index of the column with this key, or −1.</summary>
    public static int FindColumnIndex(ColumnData[]? columns, Int2 key)
    {
        if (columns is null || columns.Length == 0) return -1;
        int low = 0, high = columns.Length - 1;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            var k = columns[mid].ColumnKey;
            if (k.X == key.X && k.Y == key.Y) return mid;
            if (k.X < key.X || (k.X == key.X && k.Y < key.Y)) low = mid + 1;
            else high = mid - 1;
        }
        return -1;
    }

    /// <summary>The voxels of one column, or an empty view for an index outside the table.</summary>
    public static ArraySegment<VoxelData> GetColumnVoxels(ColumnData[]? columns, VoxelData[]? voxels, int columnIndex)
    {
        if (columns is null || voxels is null || columnIndex < 0 || columnIndex >= columns.Length) return ArraySegment<VoxelData>.Empty;
        var c = columns[columnIndex];
        return new ArraySegment<VoxelData>(voxels, c.StartIndex, c.Count);
    }

    /// <summary>True when keys are strictly increasing in x, then z; what the binary search needs.</summary>
    public static bool IsSorted(ColumnData[] columns)
    {
        for (var i = 1; i < columns.Length; i++)
        {
            Int2 a = columns[i - 1].ColumnKey, b = columns[i].ColumnKey;
            if (a.X > b.X || (a.X == b.X && a.Y >= b.Y)) return false;
        }
        return true;
    }

    /// <summary>Sorts a column set into key order (x, then z, signed), keeping each column's voxels contiguous.</summary>
    public static void SortColumns(ref ColumnData[] columns, ref VoxelData[] voxels)
    {
        var order = new int[columns.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        var cols = columns;
        Array.Sort(order, (a, b) =>
        {
            Int2 ka = cols[a].ColumnKey, kb = cols[b].ColumnKey;
            return ka.X != kb.X ? ka.X.CompareTo(kb.X) : ka.Y != kb.Y ? ka.Y.CompareTo(kb.Y) : a.CompareTo(b);
        });
        var newCols = new ColumnData[cols.Length];
        var newVox = new VoxelData[voxels.Length];
        var at = 0;
        for (var i = 0; i < order.Length; i++)
        {
            var c = cols[order[i]];
            var n = Math.Max(0, c.Count);
            Array.Copy(voxels, c.StartIndex, newVox, at, n);
            newCols[i] = new ColumnData(c.ColumnKey, at, n);
            at += n;
        }
        columns = newCols;
        voxels = at == newVox.Length ? newVox : newVox[..at];
    }
}
