/*
 * Holds one level's content as a loaded asset, together with the few decisions taken from it at
 * run time. ApplyRemoteOverride looks the map up by name and writes any override over the fields.
 * The game mode is then derived from the win condition and destroy percent, and GetSpawnPoint uses
 * that mode to filter the spawn points. The two hole multipliers exist in three tiers: the asset's
 * own value, the value after the override, and the live field. An override call rebuilds the
 * second tier from the first, and a reset copies the second back to the live field, so override
 * first and reset afterwards.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>Everything one level needs: its buildings, ground, objects, spawn points, rules, bots, rewards and bounds.</summary>
public sealed class MapDataSO : ConfigAsset
{
    /// <summary>
    /// The map name, or the asset name when that is empty, is appended, so each map remembers its
    /// own last spawn point. Choices already stored are no longer found if the prefix changes.
    /// </summary>
    public const string SpawnPointPrefPrefix = "LastSpawnPoint_";

    /// <summary>Draws the spawn point among equals; tests may replace it.</summary>
    public static Random SpawnRandom { get; set; } = new();

    public sealed class StructurePlacement
    {
        internal Vector3 position;
        /// <summary>
        /// A default quaternion is all zeros, which is no rotation at all, so the field starts as
        /// identity for placements that set none.
        /// </summary>
        internal Quaternion rotation = Quaternion.Identity;
        internal bool isMoving;
        internal float moveSpeed;
        internal List<Vector3> pathPoints = new();
        internal bool isTriggerEndObject;
        /// <summary>The building's own collapse threshold and wave delay; −1 leaves the level's in force.</summary>
        internal float overrideCollapsePercent = -1f;
        internal float overrideWaveDelay = -1f;
    }

    /// <summary>
    /// One structure used by many placements: the voxel reference, block size and dimensions are
    /// held once for the group, while pose, path and collapse overrides vary with each placement.
    /// </summary>
    public sealed class StructureGroup
    {
        internal string groupKey = "";
        [JsonConverter(typeof(AssetRefConverter<StructureDataSO>))] internal StructureDataSO? structureData;
        internal float blockSize;
        internal int width, height, depth;
        internal List<StructurePlacement> placements = new();
    }

    /// <summary>
    /// Unlike a StructureGroup, each entry carries its own mesh reference, materials and pose, so a
    /// repeated object repeats them.
    /// </summary>
    public sealed class GroundMeshData
    {
        internal string name = "";
        [JsonConverter(typeof(AssetRefConverter<MeshData>))] internal MeshData? mesh;
        internal List<MaterialData> materials = new();
        internal Vector3 position;
        internal Quaternion rotation = Quaternion.Identity;
        /// <summary>
        /// Starts at one because a zero scale would shrink the object to a point.
        /// </summary>
        internal Vector3 scale = Vector3.One;
        internal bool isEatable;
        internal bool isCollectOnly;
        internal int xpValue;
        internal CollectType collectType;
        internal CustomColliderType colliderType;
        internal Vector3 colliderCenter;
        internal Vector3 colliderSize;
        internal float colliderRadius;
        internal float colliderHeight;
        internal int colliderDirection;
        internal bool isShowHighlight;
        internal Vector3 highlightOffset;
        internal float highlightScale = 1f;
        [JsonConverter(typeof(AssetRefConverter<ModelSO>))] internal ModelSO? animatedTemplate;
        internal bool playFallStartSound;
        internal NPCType fallStartSound;
        [JsonConverter(typeof(AssetRefConverter<AnimatorSO>))] internal AnimatorSO? animatorSO;
        internal string animatorFallingBoolName = "";
        internal List<Vector3> pathPoints = new();
        internal float moveSpeed;
        internal int pathGroupId;
    }

    /// <summary>
    /// Names its building data per placement rather than through a group, and adds a scale and an
    /// experience multiplier that StructurePlacement does not have.
    /// </summary>
    public sealed class HybridPlacement
    {
        [JsonConverter(typeof(AssetRefConverter<HybridBuildingDataSO>))] internal HybridBuildingDataSO? data;
        internal Vector3 position;
        internal Quaternion rotation = Quaternion.Identity;
        internal Vector3 scale = Vector3.One;
        internal float overrideCollapsePercent = -1f;
        internal float overrideWaveDelay = -1f;
        internal float multiExp = 1f;
        internal bool isMoving;
        internal float moveSpeed;
        internal List<Vector3> pathPoints = new();
        internal bool isTriggerEndObject;
        [JsonConverter(typeof(AssetRefConverter<ModelSO>))] internal ModelSO? animatedTemplate;
        internal bool playFallStartSound;
        internal NPCType fallStartSound;
        [JsonConverter(typeof(AssetRefConverter<AnimatorSO>))] internal AnimatorSO? animatorSO;
        internal string animatorFallingBoolName = "";

        /// <summary>
        /// Zero, negative and NaN multipliers fail the comparison and count as 1, so 0 gives 1
        /// while 0.5 stays 0.5.
        /// </summary>
        [JsonIgnore] public float EffectiveMultiExp => multiExp > 0f ? multiExp : 1f;
    }

    public sealed class SpawnObjectData
    {
        [JsonConverter(typeof(AssetRefConverter<ModelSO>))] internal ModelSO? objectTemplate;
        internal Vector3 position;
        internal Quaternion rotation = Quaternion.Identity;
        internal Vector3 scale = Vector3.One;
    }

    internal string mapName = "";
    internal AssetReference? miniatureTemplate;
    public LevelDifficulty Difficulty = LevelDifficulty.Normal;
    public bool AllowShadowCasting;
    public bool FullPhysicsCollision;
    internal bool isSkipAdBreak;
    internal bool scaleHoleXPByDestroyPercent;
    [JsonConverter(typeof(AssetRefConverter<HoleLevelConfigSO>))] public HoleLevelConfigSO? HoleLevelConfig;
    internal float multiHoleMoveSpeedValue = 1f;
    internal float multiHoleScaleValue = 1f;
    /// <summary>
    /// Tells whether the four values below have been taken from the asset; until then they are only
    /// placeholders of 1. With an asset value of 1.2 and an override of 1.5, local becomes 1.2 and
    /// runtime base 1.5. JsonIgnore keeps this per-process state out of the serialised map.
    /// </summary>
    [JsonIgnore] internal bool _runtimeMultiHoleBaseCaptured;
    [JsonIgnore] internal float _runtimeLocalMultiHoleMoveSpeedValue = 1f;
    [JsonIgnore] internal float _runtimeLocalMultiHoleScaleValue = 1f;
    [JsonIgnore] internal float _runtimeBaseMultiHoleMoveSpeedValue = 1f;
    [JsonIgnore] internal float _runtimeBaseMultiHoleScaleValue = 1f;
    [JsonConverter(typeof(AssetRefConverter<BuildingCollapseConfigSO>))] public BuildingCollapseConfigSO? BuildingCollapseConfig;
    public LevelWinRequire WinCondition = LevelWinRequire.DestroyMap;
    /// <summary>
    /// Besides being a goal, this selects between DM100 and DM30 in CurrentMapGameMode, so an
    /// override of it can also change which spawn points are eligible.
    /// </summary>
    internal float destroyMapPercent;
    internal float endObjectEatPercent = 0.5f;
    public List<CollectRequirement> CollectRequirements = new();
    public float TimeLimitSeconds;
    public float BotSpawnRadius = 15f;
    internal string extendData = "";
    internal bool isBotUnderMainLevel;
    public List<BotConfig> BotConfigs = new();
    public bool UseGlobalRewards = true;
    public List<LevelReward> CustomRewards = new();
    internal List<SpawnPoint> spawnPoints = new();
    internal List<StructureGroup> structureGroups = new();
    internal List<GroundMeshData> groundMeshes = new();
    internal List<HybridPlacement> hybridBuildings = new();
    internal List<SpawnObjectData> spawnObjects = new();
    internal Vector2 worldBoundsMin;
    internal Vector2 worldBoundsMax;
    /// <summary>
    /// The fallback that GetSpawnPoint returns when spawnPoints is null or empty.
    /// </summary>
    internal Vector3 playerSpawnPosition;
    internal int totalBlockCount;
    internal int totalEatableGroundCount;
    internal int totalExp;
    internal WorldBoundHelper.BoundType boundType = WorldBoundHelper.BoundType.Circle;
    internal Vector3 boundPosition;
    /// <summary>
    /// Starts as all zeros, not identity; BoundShape reads such a rotation as identity.
    /// </summary>
    internal Quaternion boundRotation;
    internal float boundRadius;
    internal float boundWidth;
    internal float boundHeight;

    /// <summary>
    /// Both tests are needed: the comparison rejects zero, negatives and NaN, but infinity passes
    /// it and is stopped only by IsFinite.
    /// </summary>
    public static bool IsValidMultiHoleMultiplier(float v) => float.IsFinite(v) && v > 0f;
    public static float SanitizeMultiHoleMultiplier(float v) => IsValidMultiHoleMultiplier(v) ? v : 1f;

    /// <summary>
    /// Reading has a side effect: the first read captures the asset's own values. The result is the
    /// live field, sanitised on the way out, so a stored 0 reads as 1 while the field itself stays
    /// 0.
    /// </summary>
    [JsonIgnore] public float EffectiveMultiHoleMoveSpeedValue { get { CaptureLocalBase(); return SanitizeMultiHoleMultiplier(multiHoleMoveSpeedValue); } }
    [JsonIgnore] public float EffectiveMultiHoleScaleValue { get { CaptureLocalBase(); return SanitizeMultiHoleMultiplier(multiHoleScaleValue); } }

    /// <summary>The asset's own multipliers, taken once per process as both the local and the runtime base.</summary>
    private void CaptureLocalBase()
    {
        // A second capture would take an already overridden value for the asset's own, and later
        // resets would then compound.
        if (_runtimeMultiHoleBaseCaptured) return;
        _runtimeLocalMultiHoleMoveSpeedValue = _runtimeBaseMultiHoleMoveSpeedValue = SanitizeMultiHoleMultiplier(multiHoleMoveSpeedValue);
        _runtimeLocalMultiHoleScaleValue = _runtimeBaseMultiHoleScaleValue = SanitizeMultiHoleMultiplier(multiHoleScaleValue);
        _runtimeMultiHoleBaseCaptured = true;
    }

    /// <summary>
    /// Makes the current live multipliers the new runtime base and writes the sanitised values back
    /// to the live fields. The local base stays untouched, so the next override can still start
    /// from the asset's values.
    /// </summary>
    private void CaptureRuntimeBase()
    {
        CaptureLocalBase();
        multiHoleMoveSpeedValue = _runtimeBaseMultiHoleMoveSpeedValue = SanitizeMultiHoleMultiplier(multiHoleMoveSpeedValue);
        multiHoleScaleValue = _runtimeBaseMultiHoleScaleValue = SanitizeMultiHoleMultiplier(multiHoleScaleValue);
    }

    /// <summary>Both multipliers back to the values after the remote override, before replay assist applies on top.</summary>
    public void ResetMultiHoleMultipliersToRuntimeBase()
    {
        // If no override has run, this capture fills the runtime base from the live fields, so the
        // copies below change nothing but invalid values, which become 1.
        CaptureLocalBase();
        multiHoleMoveSpeedValue = _runtimeBaseMultiHoleMoveSpeedValue;
        multiHoleScaleValue = _runtimeBaseMultiHoleScaleValue;
    }

    /// <summary>
    /// Applies this map's remote override, looked up by its name among the parsed overrides. A failure is logged and
    /// leaves the map as far as it was changed.
    /// </summary>
    public void ApplyRemoteOverride()
    {
        // A nameless map cannot be looked up, so it keeps its current values and not even the
        // multipliers are reset.
        if (string.IsNullOrEmpty(mapName)) return;
        try
        {
            if (!RemoteConfigManager.TryGetMapOverride(mapName, out var ov) || ov is null)
            {
                // No entry still needs work: multipliers left by an earlier override must return
                // to the asset's own.
                ApplyNoOverride();
                return;
            }
            ApplyOverride(ov.timeLimitSeconds, ov.destroyMapPercent, ov.multiHoleMoveSpeedValue, ov.multiHoleScaleValue,
                ov.isBotUnderMainLevel, ov.isSkipAdBreak, ov.botConfigs);
            Log.Info("[MapDataSO] Remote overrides applied to map '" + mapName + "'.");
        }
        catch (Exception e)
        {
            Log.Warning("[MapDataSO] Failed to apply remote overrides for map '" + mapName + "': " + e.Message);
        }
    }

    /// <summary>
    /// Lays one override record over the map. The multipliers are reset to the asset's own first, so applying the
    /// same override again never compounds; the other fields are written into the loaded asset for the process.
    /// </summary>
    public void ApplyOverride(float timeLimitSeconds, float destroyPercent, float moveSpeedValue, float scaleValue,
        int botUnderMainLevel, int skipAdBreak, IReadOnlyList<BotConfig?>? bots)
    {
        // Must come before the two assignments: without a capture the local values are still 1 and
        // would overwrite the asset's multipliers. For an asset value of 1.2, an override of 1.5
        // followed by one of 2 gives 2, and one of 0 then gives 1.2 again.
        CaptureLocalBase();
        multiHoleMoveSpeedValue = _runtimeLocalMultiHoleMoveSpeedValue;
        multiHoleScaleValue = _runtimeLocalMultiHoleScaleValue;
        // Zero or less means the override does not set the field, so the map keeps its present
        // value.
        if (timeLimitSeconds > 0f) TimeLimitSeconds = timeLimitSeconds;
        if (destroyPercent > 0f) destroyMapPercent = destroyPercent;
        if (moveSpeedValue > 0f && float.IsFinite(moveSpeedValue)) multiHoleMoveSpeedValue = moveSpeedValue;
        if (scaleValue > 0f && float.IsFinite(scaleValue)) multiHoleScaleValue = scaleValue;
        // Runs after both multipliers are final, since it records them as the values a later reset
        // returns to.
        CaptureRuntimeBase();
        // The flags arrive as integers so that they can have a third state: 1 is true, 0 is false,
        // and any other number, such as -1, leaves the map's flag alone.
        if (botUnderMainLevel is 0 or 1) isBotUnderMainLevel = botUnderMainLevel == 1;
        if (skipAdBreak is 0 or 1) isSkipAdBreak = skipAdBreak == 1;
        // A null or empty list keeps the map's bots. Otherwise the list is replaced, not merged,
        // and cloning keeps later changes to this map's bots out of the override record.
        if (bots is { Count: > 0 }) BotConfigs = bots.Where(b => b is not null).Select(b => b!.Clone()).ToList();
    }

    /// <summary>The map without any override: multipliers back to the asset's own.</summary>
    private void ApplyNoOverride()
    {
        CaptureLocalBase();
        multiHoleMoveSpeedValue = _runtimeLocalMultiHoleMoveSpeedValue;
        multiHoleScaleValue = _runtimeLocalMultiHoleScaleValue;
        CaptureRuntimeBase();
    }

    /// <summary>
    /// Computed on each read, so it follows an override at once. The percent matters only for win
    /// conditions not named here: 0.9 gives DM100 and 0.89 gives DM30.
    /// </summary>
    [JsonIgnore]
    public MapGameMode CurrentMapGameMode => WinCondition switch
    {
        LevelWinRequire.LastSurvival => MapGameMode.Survival,
        LevelWinRequire.Collect => MapGameMode.Collect,
        LevelWinRequire.DestroyMapWithEndObject => MapGameMode.DMEndObject,
        _ => destroyMapPercent >= 0.9f ? MapGameMode.DM100 : MapGameMode.DM30,
    };

    /// <summary>
    /// The player's spawn point: one of the points of the map's mode (else Any, else all), never at the position
    /// chosen last time on this map when another position is possible. The choice is remembered in the preferences.
    /// </summary>
    public SpawnPoint GetSpawnPoint()
    {
        if (spawnPoints is not { Count: > 0 }) return new SpawnPoint(playerSpawnPosition, 0f, 0f, MapGameMode.Any);

        var mode = CurrentMapGameMode;
        // The filters run from narrow to wide, each only when the one before found nothing, so the
        // list is never empty when a point is drawn.
        var candidates = spawnPoints.Where(p => p.GameMode == mode).ToList();
        if (candidates.Count == 0) candidates = spawnPoints.Where(p => p.GameMode == MapGameMode.Any).ToList();
        if (candidates.Count == 0) candidates = spawnPoints.ToList();

        var prefKey = SpawnPointPrefPrefix + (string.IsNullOrEmpty(mapName) ? Name : mapName);
        SpawnPoint chosen;
        if (candidates.Count == 1) chosen = candidates[0];
        else
        {
            // The stored number is an index into spawnPoints, not into the candidates. The range
            // check covers -1 for no earlier choice and an index left over from a longer list.
            var last = Prefs.GetInt(prefKey, -1);
            if (last >= 0 && last < spawnPoints.Count)
            {
                var lastPos = spawnPoints[last].Position;
                // Compares positions rather than indices, so duplicates of the last point drop out
                // too: with candidates at A, A and B and A used last, only B remains. If all share
                // the last position, the full list is kept.
                var others = candidates.Where(p => p.Position != lastPos).ToList();
                if (others.Count > 0) candidates = others;
            }
            chosen = candidates[SpawnRandom.Next(candidates.Count)];
        }

        // Runs for a single candidate as well. IndexOf compares by value, so of several identical
        // points the first one's index is stored.
        Prefs.SetInt(prefKey, spawnPoints.IndexOf(chosen));
        Prefs.Save();
        return chosen;
    }
}
