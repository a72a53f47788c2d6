/*
 * Checks how a device is sorted into the low-end tier and what that tier changes in the hole
 * simulation. PerformanceProfile reads DeviceFacts through a replaceable source, keeps the result,
 * and combines it with the player's stored mode; HolePerfTier then carries the active tier to
 * HolePerformanceConstants. That state is static, so it is reset around every test.
 */
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Reporting;

public sealed class DeviceTierTests : IDisposable
{
    private readonly FoundationWorld _w = new();

    /// <summary>
    /// Drops any detection kept from earlier, otherwise a DeviceSource set by the test would not be
    /// read.
    /// </summary>
    public DeviceTierTests() => PerformanceProfile.ResetDetection();

    public void Dispose()
    {
        PerformanceProfile.ResetDetection();
        // Puts the real reader back; a lambda left here would feed made-up facts to later tests.
        PerformanceProfile.DeviceSource = DeviceFacts.ReadCurrent;
        HolePerfTier.Set(false);
        _w.Dispose();
    }

    /// <summary>
    /// Short constant names, since attribute arguments must be compile-time constants.
    /// </summary>
    private const DevicePlatform Android = DevicePlatform.Android;
    private const DevicePlatform IPhone = DevicePlatform.IPhone;
    private const DevicePlatform Desktop = DevicePlatform.Desktop;

    /// <summary>
    /// On Android one weak point is enough: 3072 MB is low-end but 3073 is not, 3 cores are but 4
    /// are not, and some graphics processors are whatever the memory. An empty or null name does
    /// not count against the device. The desktop row stays out of the tier with weak values
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(Android, 4096, 8, "Mali-G57 MC2", true)]
    [InlineData(Android, 3072, 8, "Adreno (TM) 740", true)]
    [InlineData(Android, 3073, 4, "Adreno (TM) 740", false)]
    [InlineData(Android, 8192, 3, "Adreno (TM) 740", true)]
    [InlineData(Android, 8192, 8, "Adreno (TM) 610", true)]
    [InlineData(Android, 8192, 8, "Adreno (TM) 660", false)]
    [InlineData(Android, 8192, 8, "PowerVR Rogue GE8320", true)]
    [InlineData(Android, 8192, 8, "Mali-G52 MC2", true)]
    [InlineData(Android, 8192, 8, "Mali-G710", false)]
    [InlineData(Android, 8192, 8, "", false)]
    [InlineData(Android, 8192, 8, null, false)]
    [InlineData(IPhone, 2048, 2, "Apple A12 GPU", true)]
    [InlineData(IPhone, 3072, 2, "Apple A8 GPU", true)]
    [InlineData(IPhone, 4096, 6, "Apple A15 GPU", false)]
    [InlineData(Desktop, 1024, 1, "Mali-G31", false)]
    public void The_device_tier_follows_memory_cores_and_graphics_processor(DevicePlatform platform, int memoryMb, int cores, string? gpu, bool lowEnd)
        => Assert.Equal(lowEnd, PerformanceProfile.IsLowEnd(new DeviceFacts(platform, memoryMb, cores, gpu)));

    /// <summary>
    /// Marks such as (TM) or ® vanish, brackets and separators become spaces, runs of spaces shrink
    /// to one, and the ends are trimmed. Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Adreno (TM) 610", "adreno 610")]
    [InlineData("Mali-G52 MC2", "mali g52 mc2")]
    [InlineData("  PowerVR(R)   SGX_544 / MP ", "powervr sgx 544 mp")]
    [InlineData("NVIDIA® GeForce™ [RTX]|4090", "nvidia geforce rtx 4090")]
    [InlineData("Intel(C) Iris{Xe}—Graphics", "intel iris xe graphics")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Graphics_names_lose_marks_brackets_and_separators(string? name, string normalised)
        => Assert.Equal(normalised, PerformanceProfile.NormalizeGpuName(name));

    /// <summary>
    /// Mode 1 forces the low tier and 2 forces it off; null, 0 and the unknown 7 expect the
    /// detected tier.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(1, false, true)]
    [InlineData(7, true, true)]
    public void The_player_override_decides_the_active_tier(int? userMode, bool deviceLowEnd, bool active)
    {
        if (userMode is { } m) Prefs.SetInt(PerformanceProfile.UserModePrefKey, m);
        // The two devices differ only in memory, 2048 against 8192 MB, so memory alone decides the
        // detected tier.
        PerformanceProfile.DeviceSource = () => deviceLowEnd
            ? new DeviceFacts(Android, 2048, 8, "Adreno 740")
            : new DeviceFacts(Android, 8192, 8, "Adreno 740");
        Assert.Equal(active, PerformanceProfile.IsLowEndActive);
        // Copies the active tier into HolePerfTier; the limit of falling objects checked below
        // follows from it.
        HolePerfTier.InitOnLaunch();
        Assert.Equal(active, HolePerfTier.IsLowEnd);
        Assert.Equal(active ? 1500 : 3000, HolePerformanceConstants.MaxActiveFalled);
    }

    [Fact]
    public void The_detection_runs_once_per_launch_and_logs_the_facts()
    {
        var reads = 0;
        PerformanceProfile.DeviceSource = () => { reads++; return new DeviceFacts(Android, 3000, 8, "Mali-G57 MC2", "SM-A125F", 45, "Vulkan"); };
        PerformanceProfile.EagerDetectOnLaunch();
        Assert.True(PerformanceProfile.IsLowEndDevice);
        Assert.True(PerformanceProfile.IsLowEndDevice);
        // The launch call and both property reads share one detection.
        Assert.Equal(1, reads);
        Assert.True(_w.Log.Contains("[PerformanceProfile] LowEndDevice=True | Platform=Android RAM=3000MB cores=8 GPU='mali g57 mc2' Model='SM-A125F' ShaderLevel=45 API=Vulkan"));
    }

    [Fact]
    public void The_desktop_is_not_low_end_unless_the_player_asks()
    {
        PerformanceProfile.DeviceSource = DeviceFacts.ReadCurrent;
        Assert.False(PerformanceProfile.IsLowEndDevice);
        Assert.False(PerformanceProfile.IsLowEndActive);
        // The stored mode takes effect without a new detection, because only the device result is
        // kept.
        Prefs.SetInt(PerformanceProfile.UserModePrefKey, 1);
        Assert.True(PerformanceProfile.IsLowEndActive);
    }

    /// <summary>
    /// The rate follows hole scale divided by block size: 10 / 1 gives 1, but 10 / 1.01 is about
    /// 9.9 and gives 0. A scale of 9.9 skips nothing even at a ratio of 19.8. The low tier skips
    /// more, 4 instead of 2 at 25. Zero or negative block sizes give 5, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 0.5f, false, 0)]
    [InlineData(9.9f, 0.5f, true, 0)]
    [InlineData(25f, 1f, false, 2)]
    [InlineData(25f, 1f, true, 4)]
    [InlineData(10f, 1f, false, 1)]
    [InlineData(10f, 1.01f, false, 0)]
    [InlineData(30f, 1f, false, 3)]
    [InlineData(40f, 1f, false, 4)]
    [InlineData(59.9f, 1f, false, 4)]
    [InlineData(60f, 1f, false, 5)]
    [InlineData(35f, 1f, true, 5)]
    [InlineData(12f, 0f, false, 5)]
    [InlineData(12f, -3f, false, 5)]
    [InlineData(float.NaN, 1f, false, 0)]
    public void The_voxel_skip_rate_grows_with_the_hole_to_block_ratio(float holeScale, float blockSize, bool lowEnd, int skip)
    {
        Assert.Equal(skip, HolePerformanceConstants.GetVoxelSkipRate(holeScale, blockSize, lowEnd));
        // The shorter overload takes the tier from HolePerfTier, so it must be set first for both
        // to agree.
        HolePerfTier.Set(lowEnd);
        Assert.Equal(skip, HolePerformanceConstants.GetVoxelSkipRate(holeScale, blockSize));
    }

    [Fact]
    public void Collapses_and_block_pushes_stay_on()
    {
        Assert.True(HolePerformanceConstants.EnableBuildingCollapse);
        Assert.True(HolePerformanceConstants.AddForceAndRotateToBlock);
    }
}
