using System.Threading;

namespace Zembrook.Foundation;

/// <summary>
/// The launch's tier as a plain integer, so systems and their worker jobs can read it on hot paths without
/// calling into the profile. Written only at start-up, before any job runs.
/// </summary>
public static class HolePerfTier
{
    /// <summary>1 when low-end, 0 otherwise.</summary>
    internal static int _isLowEnd;

    public static bool IsLowEnd => Volatile.Read(ref _isLowEnd) != 0;

    /// <summary>Start-up hook before the first scene: copies the active tier into the shared flag.</summary>
    public static void InitOnLaunch() => Set(PerformanceProfile.IsLowEndActive);

    public static void Set(bool lowEnd) => Volatile.Write(ref _isLowEnd, lowEnd ? 1 : 0);
}

/// <summary>Simulation budgets that depend on the launch's tier.</summary>
public static class HolePerformanceConstants
{
    public const int MaxActiveFalledLowEnd = 1500;
    public const int MaxActiveFalledNormal = 3000;

    /// <summary>The most falling blocks allowed at once.</summary>
    public static int MaxActiveFalled => HolePerfTier.IsLowEnd ? MaxActiveFalledLowEnd : MaxActiveFalledNormal;

    /// <summary>The collapse systems run their collapses only while this is set.</summary>
    public static bool EnableBuildingCollapse = true;

    /// <summary>Shared with jobs; reads true while not negative (falling hybrid blocks get a random push and spin).</summary>
    internal static int isAddForceAndRotateToBlock;

    public static bool AddForceAndRotateToBlock => Volatile.Read(ref isAddForceAndRotateToBlock) >= 0;

    /// <summary>How many voxels of a big building column to skip per eaten voxel (0 to 5), for the launch's tier.</summary>
    public static int GetVoxelSkipRate(float holeScale, float blockSize = 1f) => GetVoxelSkipRate(holeScale, blockSize, HolePerfTier.IsLowEnd);

    public static int GetVoxelSkipRate(float holeScale, float blockSize, bool lowEnd)
    {
        // small holes eat every voxel, whatever the block size
        if (!(holeScale >= 10f)) return 0;
        var ratio = holeScale / MathF.Max(blockSize, 0.01f);
        if (lowEnd) ratio *= 2f;
        if (ratio >= 60f) return 5;
        if (ratio >= 40f) return 4;
        if (ratio >= 30f) return 3;
        if (ratio >= 20f) return 2;
        if (ratio >= 10f) return 1;
        return 0;
    }
}
