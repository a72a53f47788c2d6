using System.Globalization;
using System.Text.RegularExpressions;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>The kind of device the game runs on, as far as the tier rules care.</summary>
public enum DevicePlatform { Desktop, Android, IPhone }

/// <summary>What the tier detection reads of the device.</summary>
public readonly record struct DeviceFacts(
    DevicePlatform Platform,
    int MemoryMb,
    int ProcessorCount,
    string? GraphicsDeviceName,
    string DeviceModel = "",
    int ShaderLevel = 0,
    string GraphicsApi = "")
{
    /// <summary>The machine the process runs on.</summary>
    public static DeviceFacts ReadCurrent()
    {
        var app = EngineRuntime.Current.Application;
        var platform = app.Platform switch
        {
            "Android" => DevicePlatform.Android,
            "IPhonePlayer" or "iOS" => DevicePlatform.IPhone,
            _ => DevicePlatform.Desktop,
        };
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        var mb = (int)Math.Min(int.MaxValue, Math.Max(0L, bytes / (1024L * 1024L)));
        // the model is the system's description, never the machine's own name
        return new DeviceFacts(platform, mb, Environment.ProcessorCount, app.GraphicsDeviceName,
            System.Runtime.InteropServices.RuntimeInformation.OSDescription, 0, app.GraphicsDeviceName);
    }
}

/// <summary>
/// Decides once per launch whether the device is low-end, and combines that with the player's override
/// ("perf_user_mode") into the tier the game runs at.
/// </summary>
public static class PerformanceProfile
{
    public enum UserMode { Auto = 0, ForceBattery = 1, ForceQuality = 2 }

    public const string UserModePrefKey = "perf_user_mode";
    public const int AndroidLowEndMemoryMb = 3072;
    public const int AndroidMinProcessors = 4;
    public const int IPhoneLowEndMemoryMb = 2048;

    public static readonly IReadOnlyList<string> AndroidLowEndGpu =
    [
        "adreno 3", "adreno 4", "adreno 5", "adreno 605", "adreno 608", "adreno 610", "adreno 612", "adreno 613",
        "adreno 619", "mali 4", "mali t7", "mali t8", "mali g31", "mali g51", "mali g52", "mali g57", "ge8",
        "powervr sgx",
    ];

    public static readonly IReadOnlyList<string> IOSLowEndGpu = ["apple a7", "apple a8"];

    private static readonly Regex VendorMarks = new(@"\((?:tm|r|c)\)|[™®©]", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled);
    private static readonly Regex Brackets = new(@"[\[\]\(\){}]", RegexOptions.CultureInvariant | RegexOptions.Compiled);
    private static readonly Regex Separators = new(@"[\p{Pd}_/|]+", RegexOptions.CultureInvariant | RegexOptions.Compiled);
    private static readonly Regex Spaces = new(@"\s+", RegexOptions.CultureInvariant | RegexOptions.Compiled);

    private static bool? _isLowEndDeviceCache;

    /// <summary>Where the detection reads the device from (tests put a scripted device here).</summary>
    public static Func<DeviceFacts> DeviceSource { get; set; } = DeviceFacts.ReadCurrent;

    /// <summary>Start-up hook before the first scene: runs the detection.</summary>
    public static void EagerDetectOnLaunch() => _ = IsLowEndDevice;

    /// <summary>The detected tier of the device, detected on first use and kept for the process.</summary>
    public static bool IsLowEndDevice
    {
        get
        {
            if (_isLowEndDeviceCache is { } cached) return cached;
            var facts = DeviceSource();
            var lowEnd = IsLowEnd(facts);
            _isLowEndDeviceCache = lowEnd;
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[PerformanceProfile] LowEndDevice={0} | Platform={1} RAM={2}MB cores={3} GPU='{4}' Model='{5}' ShaderLevel={6} API={7}",
                lowEnd, facts.Platform, facts.MemoryMb, facts.ProcessorCount, NormalizeGpuName(facts.GraphicsDeviceName),
                facts.DeviceModel, facts.ShaderLevel, facts.GraphicsApi));
            return lowEnd;
        }
    }

    /// <summary>The player's override; values the game does not know count as automatic.</summary>
    public static UserMode CurrentUserMode => Prefs.GetInt(UserModePrefKey, 0) switch
    {
        1 => UserMode.ForceBattery,
        2 => UserMode.ForceQuality,
        _ => UserMode.Auto,
    };

    /// <summary>The tier the game runs at: the override when set, else the device's.</summary>
    public static bool IsLowEndActive => ActiveTier(CurrentUserMode, IsLowEndDevice);

    public static bool ActiveTier(UserMode mode, bool deviceIsLowEnd) => mode switch
    {
        UserMode.ForceBattery => true,
        UserMode.ForceQuality => false,
        _ => deviceIsLowEnd,
    };

    /// <summary>The tier rules as a function of the device: only phones can be low-end.</summary>
    public static bool IsLowEnd(in DeviceFacts facts)
    {
        var gpu = NormalizeGpuName(facts.GraphicsDeviceName);
        switch (facts.Platform)
        {
            case DevicePlatform.Android:
                return facts.MemoryMb <= AndroidLowEndMemoryMb
                    || facts.ProcessorCount < AndroidMinProcessors
                    || ContainsAny(gpu, AndroidLowEndGpu);
            case DevicePlatform.IPhone:
                return facts.MemoryMb <= IPhoneLowEndMemoryMb || ContainsAny(gpu, IOSLowEndGpu);
            default:
                return false;
        }
    }

    /// <summary>Lower case without vendor marks, brackets and separators, one blank between words.</summary>
    public static string NormalizeGpuName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var s = name.ToLowerInvariant();
        s = VendorMarks.Replace(s, " ");
        s = Brackets.Replace(s, " ");
        s = Separators.Replace(s, " ");
        s = Spaces.Replace(s, " ");
        return s.Trim();
    }

    private static bool ContainsAny(string gpu, IReadOnlyList<string> fragments)
    {
        if (gpu.Length == 0) return false;
        foreach (var f in fragments)
            if (gpu.Contains(f, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Forgets the detection so the next read detects again (a new launch in tests).</summary>
    public static void ResetDetection() => _isLowEndDeviceCache = null;
}
