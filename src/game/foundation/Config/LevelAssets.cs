using System.Numerics;
using System.Text.Json.Serialization;
using Zembrook.Engine;
using Zembrook.Town;

namespace Zembrook.Foundation;

/// <summary>One player spawn point.</summary>
public record struct SpawnPoint(Vector3 Position, float CameraRotationAngle, float CameraRotationX, MapGameMode GameMode);

/// <summary>A goal of a Collect level: this many objects of the definition's type.</summary>
public sealed class CollectRequirement
{
    [JsonConverter(typeof(AssetRefConverter<CollectDefinitionSO>))] public CollectDefinitionSO? CollectDefinition;
    public int Count;
}

public record struct LevelReward(string resourceId, int amount);

/// <summary>One bot of a map.</summary>
public sealed class BotConfig
{
    public BotType BotType = BotType.Dumb;
    public float XpGainPerSecond;

    public BotConfig Clone() => new() { BotType = BotType, XpGainPerSecond = XpGainPerSecond };
}

/// <summary>A collectable type and its icon (an image key).</summary>
public sealed class CollectDefinitionSO : ConfigAsset
{
    public CollectType CollectType;
    public string Icon = "";
}

/// <summary>Collapse tuning of a level's buildings.</summary>
public sealed class BuildingCollapseConfigSO : ConfigAsset
{
    internal float collapsePercent = 0.5f;
    internal float waveDelayPerColumn = 0.02f;
}

/// <summary>Rewards of a won level that uses the global rewards.</summary>
public sealed class RewardSettingsSO : ConfigAsset
{
    public List<LevelReward> DefaultRewards = new();
}

/// <summary>One hole level.</summary>
public record struct HoleLevelData(int targetScale, float requiredXPPercent, float moveSpeed, float cameraHeight, bool keepSizeOnScreen);

/// <summary>The hole's level table.</summary>
public sealed class HoleLevelConfigSO : ConfigAsset
{
    public List<HoleLevelData> Levels = new();
    internal bool useAbsoluteXP;

    /// <summary>The entry at the index clamped into the table; all zero for an empty table.</summary>
    public HoleLevelData GetLevelData(int index)
    {
        if (Levels is null || Levels.Count == 0) return default;
        return Levels[Math.Clamp(index, 0, Levels.Count - 1)];
    }

    /// <summary>cameraHeight / targetScale of the nearest usable entry at or below the index, else above it; 1 when none.</summary>
    public float GetCameraHeightPerScale(int index)
    {
        if (Levels is null || Levels.Count == 0) return 1f;
        var i = Math.Clamp(index, 0, Levels.Count - 1);
        for (var k = i; k >= 0; k--)
            if (Usable(Levels[k])) return Levels[k].cameraHeight / Levels[k].targetScale;
        for (var k = i + 1; k < Levels.Count; k++)
            if (Usable(Levels[k])) return Levels[k].cameraHeight / Levels[k].targetScale;
        return 1f;

        static bool Usable(HoleLevelData d) => d.cameraHeight > 0f && d.targetScale > 0;
    }

    public bool IsMaxLevel(int index) => Levels is not null && index >= Levels.Count - 1;
}

/// <summary>An entry of the ordered level list.</summary>
public sealed class MapLevelEntry
{
    internal string mapName = "";
    internal LevelDifficulty difficulty;
    internal AssetReference mapData = new();
}

/// <summary>The ordered levels.</summary>
public sealed class LevelListSO : ConfigAsset
{
    internal List<MapLevelEntry> levels = new();

    /// <summary>
    /// The entry of a map name (names from remote configuration are only ever matched here, never used as paths);
    /// the last entry wins when a name repeats, as the remote ordering does.
    /// </summary>
    public bool TryGetEntry(string? mapName, out MapLevelEntry entry)
    {
        entry = null!;
        if (string.IsNullOrEmpty(mapName) || levels is null) return false;
        for (var i = levels.Count - 1; i >= 0; i--)
            if (levels[i] is { } e && string.Equals(e.mapName, mapName, StringComparison.Ordinal)) { entry = e; return true; }
        return false;
    }
}

/// <summary>A voxel structure, stored packed.</summary>
public sealed class StructureDataSO : ConfigAsset
{
    internal byte[] packedVoxels = [];
    [JsonIgnore] internal List<VoxelData> voxels = new();
    internal Vector3 localOffset;

    protected internal override void OnBeforeSerialize()
    {
        if (voxels is { Count: > 0 }) packedVoxels = VoxelPacker.PackVoxelList(voxels, Key ?? Name);
    }

    protected internal override string? OnAfterDeserialize()
    {
        if (packedVoxels is not { Length: > 0 }) { voxels = new List<VoxelData>(); return null; }
        if (!VoxelPacker.Unpack(packedVoxels, out _, out var v, out var error, Key ?? Name)) { voxels = new List<VoxelData>(); return error; }
        voxels = new List<VoxelData>(v);
        return null;
    }
}

/// <summary>Level-up scale animation settings read by the <see cref="GeneralGameConfig"/> component.</summary>
public sealed class GeneralGameConfigSO : ConfigAsset
{
    internal AnimationCurve levelUpScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    internal float scaleDuration = 0.5f;
}

/// <summary>Scene component with the level-up scale curve and its duration; one live instance.</summary>
public sealed class GeneralGameConfig : Behaviour
{
    public const string SettingsKey = "GeneralGameConfig";

    internal AnimationCurve levelUpScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    internal float scaleDuration = 0.5f;

    public static GeneralGameConfig? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Takes the packed settings.</summary>
    public void Apply(GeneralGameConfigSO settings)
    {
        levelUpScaleCurve = settings.levelUpScaleCurve;
        scaleDuration = settings.scaleDuration;
    }
}

/// <summary>A curve of Hermite keys (time, value, in and out tangents), evaluated between the first and last key.</summary>
public sealed class AnimationCurve
{
    public record struct Keyframe(float time, float value, float inTangent, float outTangent);

    [JsonPropertyName("keys")] public List<Keyframe> Keys = new();

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new() { Keys = { new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f) } };

    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return 0f;
        if (t <= Keys[0].time) return Keys[0].value;
        if (t >= Keys[^1].time) return Keys[^1].value;
        var i = 1;
        while (Keys[i].time < t) i++;
        var a = Keys[i - 1];
        var b = Keys[i];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        var s = (t - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * a.outTangent * dt
             + (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * b.inTangent * dt;
    }
}
