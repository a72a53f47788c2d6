/*
 * Fills a solid 16 × 60 × 16 building once and keeps it both as a voxel list and in packed form,
 * so that packing and unpacking are timed apart on the same data.
 */
using BenchmarkDotNet.Attributes;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Bench.Content;

/// <summary>The packed voxel codec on a tall striped building, and loading the largest level with its assets.</summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private List<VoxelData> _voxels = null!;
    private byte[] _packed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _voxels = new List<VoxelData>();
        var wall = new Color32(200, 190, 180);
        var window = new Color32(90, 140, 200);
        for (var x = 0; x < 16; x++)
            for (var z = 0; z < 16; z++)
                for (var y = 0; y < 60; y++)
                {
                    // A window needs an outer wall, y off the multiples of 3 and x + z off them
                    // too: (0, 1, 1) is a window, while (0, 3, 1) and (0, 1, 3) are wall.
                    var facade = x == 0 || z == 0 || x == 15 || z == 15;
                    _voxels.Add(new VoxelData(x, y, z, facade && y % 3 != 0 && (x + z) % 3 != 0 ? window : wall));
                }
        _packed = VoxelPacker.PackVoxelList(_voxels);
    }

    [Benchmark]
    public byte[] PackBuilding() => VoxelPacker.PackVoxelList(_voxels);

    [Benchmark]
    public int UnpackBuilding()
    {
        VoxelPacker.Unpack(_packed, out _, out var voxels);
        return voxels.Length;
    }

    [Benchmark]
    public int LoadLargestLevel()
    {
        // The release sits inside the measured body, so its cost counts in the result.
        ContentAssets.ReleaseAll();
        return ContentAssets.Load<MapDataSO>("Maps/Metro_DM100").totalBlockCount;
    }
}
