using Zembrook.Foundation;
namespace Zembrook.Town;

/// <summary>Orders each column's voxels by height before they are copied into the entity world.</summary>
public static class HybridColumnVoxelSorter
{
    public sealed class VoxelYComparer : IComparer<VoxelData>
    {
        public static readonly VoxelYComparer Instance = new();
        public int Compare(VoxelData a, VoxelData b) => a.Position.Y.CompareTo(b.Position.Y);
    }

    /// <summary>A copy of the voxels with every column's range sorted by y; the input is never changed.</summary>
    public static VoxelData[]? SortPerColumn(VoxelData[]? voxels, ColumnData[]? columns)
    {
        if (voxels is null) return null;
        if (voxels.Length == 0) return voxels;
        var copy = (VoxelData[])voxels.Clone();
        if (columns is null) return copy;
        foreach (var c in columns)
            if (c.Count >= 2) Array.Sort(copy, c.StartIndex, c.Count, VoxelYComparer.Instance);
        return copy;
    }
}
