using System.Numerics;
using System.Text.Json.Serialization;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>Everything one level needs: its buildings, ground, objects, spawn points, rules, bots, rewards and bounds.</summary>
public sealed class MapDataSO : ConfigAsset
{
    public const string SpawnPointPrefPrefix = "LastSpawnPoint_";

    /// <summary>Draws the spawn point among equals; tests may replace it.</summary>
    public static Random SpawnRandom { get; set; } = new();

    public sealed class StructurePlacement
    {
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public bool isMoving;
        public float moveSpeed;
        public List<Vector3> pathPoints = new();
        public bool isTriggerEndObject;
        /// <summary>The building's own collapse threshold and wave delay; −1 leaves the level's in force.</summary>
        public float overrideCollapsePercent = -1f;
        public float overrideWaveDelay = -1f;
    }

    public sealed class StructureGroup
    {
        public string groupKey = "";
        [JsonConverter(typeof(AssetRefConverter<StructureDataSO>))] public StructureDataSO? structureData;
        public float blockSize;
        public int width, height, depth;
        public List<StructurePlacement> placements = new();
    }

    public sealed class GroundMeshData
    {
        public string name = "";
        [JsonConverter(typeof(AssetRefConverter<MeshData>))] public MeshData? mesh;
        public List<MaterialData> materials = new();
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
        public bool isEatable;
        public bool isCollectOnly;
        public int xpValue;
        public CollectType collectType;
        public CustomColliderType colliderType;
        public Vector3 colliderCenter;
        public Vector3 colliderSize;
        public float colliderRadius;
        public float colliderHeight;
        public int colliderDirection;
        public bool isShowHighlight;
        public Vector3 highlightOffset;
        public float highlightScale = 1f;
        [JsonConverter(typeof(AssetRefConverter<ModelSO>))] public ModelSO? animatedTemplate;
        public bool playFallStartSound;
        public NPCType fallStartSound;
        [JsonConverter(typeof(AssetRefConverter<AnimatorSO>))] public AnimatorSO? animatorSO;
        public string animatorFallingBoolName = "";
        public List<Vector3> pathPoints = new();
        public float moveSpeed;
        public int pathGroupId;
    }

    public sealed class HybridPlacement
    {
        [JsonConverter(typeof(AssetRefConverter<HybridBuildingDataSO>))] public HybridBuildingDataSO? data;
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
        public float overrideCollapsePercent = -1f;
        public float overrideWaveDelay = -1f;
        public float multiExp = 1f;
        public bool isMoving;
        public float moveSpeed;
        public List<Vector3> pathPoints = new();
        public bool isTriggerEndObject;
        [JsonConverter(typeof(AssetRefConverter<ModelSO>))] public ModelSO? animatedTemplate;
        public bool playFallStartSound;
        public NPCType fallStartSound;
        [JsonConverter(typeof(AssetRefConverter<AnimatorSO>))] public AnimatorSO? animatorSO;
        public string animatorFallingBoolName = "";

        [JsonIgnore] public float EffectiveMultiExp => multiExp > 0f ? multiExp : 1f;
    }

    public sealed class SpawnObjectData
    {
        [JsonConverter(typeof(AssetRefConverter<ModelSO>))] public ModelSO? objectTemplate;
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
    }

    public string mapName = "";
    public AssetReference? miniatureTemplate;
    public LevelDifficulty Difficulty = LevelDifficulty.Normal;
    public bool AllowShadowCasting;
    public bool FullPhysicsCollision;
    public bool isSkipAdBreak;
    public bool scaleHoleXPByDestroyPercent;
    [JsonConverter(typeof(AssetRefConverter<HoleLevelConfigSO>))] public HoleLevelConfigSO? HoleLevelConfig;
    public float multiHoleMoveSpeedValue = 1f;
    public float multiHoleScaleValue = 1f;
    [JsonIgnore] public bool _runtimeMultiHoleBaseCaptured;
    [JsonIgnore] public float _runtimeLocalMultiHoleMoveSpeedValue = 1f;
    [JsonIgnore] public float _runtimeLocalMultiHoleScaleValue = 1f;
    [JsonIgnore] public float _runtimeBaseMultiHoleMoveSpeedValue = 1f;
    [JsonIgnore] public float _runtimeBaseMultiHoleScaleValue = 1f;
    [JsonConverter(typeof(AssetRefConverter<BuildingCollapseConfigSO>))] public BuildingCollapseConfigSO? BuildingCollapseConfig;
    public LevelWinRequire WinCondition = LevelWinRequire.DestroyMap;
    public float destroyMapPercent;
    public float endObjectEatPercent = 0.5f;
    public List<CollectRequirement> CollectRequirements = new();
    public float TimeLimitSeconds;
    public float BotSpawnRadius = 15f;
    public string extendData = "";
    public bool isBotUnderMainLevel;
    public List<BotConfig> BotConfigs = new();
    public bool UseGlobalRewards = true;
    public List<LevelReward> CustomRewards = new();
    public List<SpawnPoint> spawnPoints = new();
    public List<StructureGroup> structureGroups = new();
    public List<GroundMeshData> groundMeshes = new();
    public List<HybridPlacement> hybridBuildings = new();
    public List<SpawnObjectData> spawnObjects = new();
    public Vector2 worldBoundsMin;
    public Vector2 worldBoundsMax;
    public Vector3 playerSpawnPosition;
    public int totalBlockCount;
    public int totalEatableGroundCount;
    public int totalExp;
    public WorldBoundHelper.BoundType boundType = WorldBoundHelper.BoundType.Circle;
    public Vector3 boundPosition;
    public Quaternion boundRotation;
    public float boundRadius;
    public float boundWidth;
    public float boundHeight;

    public static bool IsValidMultiHoleMultiplier(float v) => float.IsFinite(v) && v > 0f;
    public static float SanitizeMultiHoleMultiplier(float v) => IsValidMultiHoleMultiplier(v) ? v : 1f;

    [JsonIgnore] public float EffectiveMultiHoleMoveSpeedValue { get { CaptureLocalBase(); return SanitizeMultiHoleMultiplier(multiHoleMoveSpeedValue); } }
    [JsonIgnore] public float EffectiveMultiHoleScaleValue { get { CaptureLocalBase(); return SanitizeMultiHoleMultiplier(multiHoleScaleValue); } }

    /// <summary>The asset's own multipliers, taken once per process as both the local and the runtime base.</summary>
    private void CaptureLocalBase()
    {
        if (_runtimeMultiHoleBaseCaptured) return;
        _runtimeLocalMultiHoleMoveSpeedValue = _runtimeBaseMultiHoleMoveSpeedValue = SanitizeMultiHoleMultiplier(multiHoleMoveSpeedValue);
        _runtimeLocalMultiHoleScaleValue = _runtimeBaseMultiHoleScaleValue = SanitizeMultiHoleMultiplier(multiHoleScaleValue);
        _runtimeMultiHoleBaseCaptured = true;
    }

    private void CaptureRuntimeBase()
    {
        CaptureLocalBase();
        multiHoleMoveSpeedValue = _runtimeBaseMultiHoleMoveSpeedValue = SanitizeMultiHoleMultiplier(multiHoleMoveSpeedValue);
        multiHoleScaleValue = _runtimeBaseMultiHoleScaleValue = SanitizeMultiHoleMultiplier(multiHoleScaleValue);
    }

    /// <summary>Both multipliers back to the values after the remote override, before replay assist applies on top.</summary>
    public void ResetMultiHoleMultipliersToRuntimeBase()
    {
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
        if (string.IsNullOrEmpty(mapName)) return;
        try
        {
            if (!RemoteConfigManager.TryGetMapOverride(mapName, out var ov) || ov is null)
            {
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
        CaptureLocalBase();
        multiHoleMoveSpeedValue = _runtimeLocalMultiHoleMoveSpeedValue;
        multiHoleScaleValue = _runtimeLocalMultiHoleScaleValue;
        if (timeLimitSeconds > 0f) TimeLimitSeconds = timeLimitSeconds;
        if (destroyPercent > 0f) destroyMapPercent = destroyPercent;
        if (moveSpeedValue > 0f && float.IsFinite(moveSpeedValue)) multiHoleMoveSpeedValue = moveSpeedValue;
        if (scaleValue > 0f && float.IsFinite(scaleValue)) multiHoleScaleValue = scaleValue;
        CaptureRuntimeBase();
        if (botUnderMainLevel is 0 or 1) isBotUnderMainLevel = botUnderMainLevel == 1;
        if (skipAdBreak is 0 or 1) isSkipAdBreak = skipAdBreak == 1;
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
        var candidates = spawnPoints.Where(p => p.GameMode == mode).ToList();
        if (candidates.Count == 0) candidates = spawnPoints.Where(p => p.GameMode == MapGameMode.Any).ToList();
        if (candidates.Count == 0) candidates = spawnPoints.ToList();

        var prefKey = SpawnPointPrefPrefix + (string.IsNullOrEmpty(mapName) ? name : mapName);
        SpawnPoint chosen;
        if (candidates.Count == 1) chosen = candidates[0];
        else
        {
            var last = Prefs.GetInt(prefKey, -1);
            if (last >= 0 && last < spawnPoints.Count)
            {
                var lastPos = spawnPoints[last].Position;
                var others = candidates.Where(p => p.Position != lastPos).ToList();
                if (others.Count > 0) candidates = others;
            }
            chosen = candidates[SpawnRandom.Next(candidates.Count)];
        }

        Prefs.SetInt(prefKey, spawnPoints.IndexOf(chosen));
        Prefs.Save();
        return chosen;
    }
}
