using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Simulation;
using Zembrook.Town.Authoring;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>
/// Base of the player's and the bots' hole controllers: a scene object bound to a hole entity. The entity owns the
/// experience (the eating systems add to it); the controller owns the level, which it derives from the experience by
/// the map's hole-level table and writes back, and the visual scale with its level-up animation. After all updates the
/// object's pose is written into the entity.
/// </summary>
public class HoleController : Behaviour
{
    /// <summary>Level the hole starts a level at (editor value).</summary>
    internal int startLevel;
    /// <summary>The hole's 0-based level.</summary>
    internal int currentLevel;
    internal float currentXP = 1f;
    internal float targetScaleVal = 1f;
    internal float currentMoveSpeed = 5f;
    internal float expMultiplier = 1f;

    /// <summary>The transform carrying the visual scale; the component's own when none is set.</summary>
    internal Transform? visualRoot;
    /// <summary>The hole's level badge, optional; it lives on its own object and goes with the hole.</summary>
    internal HoleLevelVisual? levelVisual;

    private protected Entity targetEntity;
    protected EntityManager? EntityManager;
    private protected bool isInitialized;
    private protected bool isGameplayInitialized;

    private float _scaleAnimationTimer;
    private bool _isAnimatingScale;
    private float _scaleAnimStartVal = 1f, _scaleAnimEndVal = 1f;

    public Entity TargetEntity => targetEntity;
    public bool IsBound => isInitialized;
    public bool IsAnimatingScale => _isAnimatingScale;

    /// <summary>The hole entity's radius before scale (0 while unbound).</summary>
    public float Radius => isInitialized && EntityExists && EntityManager!.HasComponent<HoleComponent>(targetEntity)
        ? EntityManager.GetComponentData<HoleComponent>(targetEntity).Radius
        : 0f;

    /// <summary>The visual's uniform scale.</summary>
    public float VisualScale => VisualTransform.LocalScale.X;

    protected Transform VisualTransform => visualRoot is { IsAlive: true } v ? v : Transform;

    /// <summary>The default entity world exists and is created.</summary>
    public static bool IsWorldReady => EntityWorld.Default is { IsCreated: true };

    /// <summary>The running level's hole table, null without a controller or a map.</summary>
    public HoleLevelConfigSO? CurrentConfig => GameplayController.Instance?.CurrentHoleConfig;

    // ---- set-up --------------------------------------------------------------------------------

    /// <summary>Once until <see cref="Cleanup"/>: listens for the game start and takes the world's entity manager.</summary>
    public virtual void Initialize()
    {
        if (isGameplayInitialized) return;
        isGameplayInitialized = true;
        EventDispatch.AddListener(GameObject, _ => InitializeHoleState(), GameEvents.GameStarted);
        if (EntityWorld.Default is { } world) EntityManager = world.EntityManager;
    }

    /// <summary>Clears the gameplay state and every listener owned by the hole's object.</summary>
    public virtual void Cleanup()
    {
        if (!isGameplayInitialized) return;
        isGameplayInitialized = false;
        EventDispatch.RemoveAllListener(GameObject);
    }

    /// <summary>The start state of a level: the start level with its experience, stats and visual state.</summary>
    public virtual void InitializeHoleState()
    {
        Log.Info("[HoleController] Start Level: " + startLevel);
        if (startLevel > 0)
        {
            currentLevel = startLevel;
            float total = GetTotalMapExp();
            if (CurrentConfig is { } table && startLevel < table.Levels.Count && total > 0f)
                currentXP = table.GetLevelData(startLevel).requiredXPPercent * (table.useAbsoluteXP ? 1f : total);
        }
        ApplyLevelStats(currentLevel);
        UpdateVisualsState();
        if (isInitialized && EntityExists) PushInitialStateToEntity();
    }

    /// <summary>The map's experience that the level table's shares refer to.</summary>
    public float GetTotalMapExp()
    {
        if (GameplayController.Instance is not { } gc) return 1f;
        float total = gc.TotalMapExp;
        if (gc.CurrentLevelConfig is { scaleHoleXPByDestroyPercent: true, destroyMapPercent: > 0f } map) total *= map.destroyMapPercent;
        return total;
    }

    public void SetEntity(Entity entity)
    {
        targetEntity = entity;
        isInitialized = true;
        EntityManager = EntityWorld.Default?.EntityManager;
    }

    /// <summary>Binds to the entity when unbound, then writes the current pose into it at once.</summary>
    public void ForceSyncToEntity()
    {
        if (!isInitialized) InitializeEntity();
        if (isInitialized && EntityExists) SyncToEntity();
    }

    protected bool EntityExists => EntityManager is { } em && IsWorldReady && ReferenceEquals(em, EntityWorld.Default!.EntityManager) && em.Exists(targetEntity);

    protected virtual void InitializeEntity() { }

    protected virtual void HandleLogic() { }

    // ---- per frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        EntityManager = world.EntityManager;
        if (!isInitialized)
        {
            InitializeEntity();
            if (!isInitialized) return;
            PushInitialStateToEntity();
            if (!EntityExists)
            {
                OnEntityDestroyed();
                return;
            }
        }
        else if (!EntityExists)
        {
            OnEntityDestroyed();
            return;
        }
        HandleLogic();
        if (isInitialized && EntityExists) SyncFromEntity();
        AnimateScale(Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        if (isInitialized && EntityExists) SyncToEntity();
    }

    private void AnimateScale(float dt)
    {
        if (!_isAnimatingScale) return;
        _scaleAnimationTimer += dt;
        var config = GeneralGameConfig.Instance;
        float d = config?.scaleDuration ?? 0f;
        if (d > 0.001f)
        {
            float t = Math.Clamp(_scaleAnimationTimer / d, 0f, 1f);
            ApplyScale(_scaleAnimStartVal + config!.levelUpScaleCurve.Evaluate(t) * (_scaleAnimEndVal - _scaleAnimStartVal));
            if (t < 1f) return;
        }
        _isAnimatingScale = false;
        ApplyScale(_scaleAnimEndVal);
    }

    /// <summary>A destroyed hole leaves no listener behind and takes its badge with it.</summary>
    protected override void OnDestroy()
    {
        EventDispatch.RemoveAllListener(GameObject);
        isGameplayInitialized = false;
        if (levelVisual is { IsAlive: true } visual) EngineObject.Destroy(visual.GameObject);
    }

    /// <summary>The entity lost (swallowed): a bot's hole goes with it.</summary>
    protected virtual void OnEntityDestroyed()
    {
        Log.Info("[HoleController] " + GameObject.Name + " was destroyed!");
        EngineObject.Destroy(GameObject);
    }

    // ---- entity sync ---------------------------------------------------------------------------

    /// <summary>
    /// The controller's level and multiplier are written back when they differ; the experience flows from the entity
    /// and may level the hole up.
    /// </summary>
    protected virtual void SyncFromEntity()
    {
        var em = EntityManager!;
        if (!em.HasComponent<HoleComponent>(targetEntity)) return;
        var h = em.GetComponentData<HoleComponent>(targetEntity);
        if (h.CurrentLevel != currentLevel || MathF.Abs(h.ExpMultiplier - expMultiplier) > 0.001f)
        {
            h.CurrentLevel = currentLevel;
            h.ExpMultiplier = expMultiplier;
            em.SetComponentData(targetEntity, h);
        }
        if (h.CurrentXP != currentXP)
        {
            currentXP = h.CurrentXP;
            CheckLevelUp();
            UpdateVisualsState();
        }
    }

    /// <summary>The entity's transform: the object's position, no rotation, the visual's x scale.</summary>
    protected virtual void SyncToEntity()
    {
        var em = EntityManager!;
        var lt = LocalTransform.FromPositionRotationScale(Transform.Position, Quaternion.Identity, VisualScale);
        if (em.HasComponent<LocalTransform>(targetEntity)) em.SetComponentData(targetEntity, lt);
        else em.AddComponentData(targetEntity, lt);
    }

    /// <summary>Writes the controller's experience, level and multiplier into the hole component.</summary>
    protected virtual void PushInitialStateToEntity()
    {
        if (!EntityExists) return;
        var em = EntityManager!;
        if (!em.HasComponent<HoleComponent>(targetEntity)) return;
        var h = em.GetComponentData<HoleComponent>(targetEntity);
        h.CurrentXP = currentXP;
        h.CurrentLevel = currentLevel;
        h.ExpMultiplier = expMultiplier;
        em.SetComponentData(targetEntity, h);
    }

    // ---- levels --------------------------------------------------------------------------------

    /// <summary>Raises the level while the experience reaches the next one's requirement (several in one call).</summary>
    public void CheckLevelUp()
    {
        var table = CurrentConfig;
        if (table is null) return;
        float unit = table.useAbsoluteXP ? 1f : GetTotalMapExp();
        // shares of a map without experience are all 0: its first block would reach the top level
        if (!(unit > 0f)) return;
        while (currentLevel + 1 < table.Levels.Count)
        {
            float required = table.GetLevelData(currentLevel + 1).requiredXPPercent * unit;
            if (currentXP < required) return;
            currentLevel++;
            ApplyLevelStats(currentLevel);
            OnLevelGained(table);
        }
    }

    /// <summary>After each level gained (the player's hole reports it).</summary>
    protected virtual void OnLevelGained(HoleLevelConfigSO table) { }

    /// <summary>Adds eaten points by the multiplier unless at the top level.</summary>
    public void HandleBlockEaten(float points)
    {
        if (CurrentConfig is { } table && table.IsMaxLevel(currentLevel)) return;
        currentXP += expMultiplier * points;
        CheckLevelUp();
    }

    /// <summary>Raises the experience to at least the next level's requirement.</summary>
    public void CheatLevelUp()
    {
        if (CurrentConfig is not { } table) return;
        var next = table.GetLevelData(currentLevel + 1);
        currentXP = MathF.Max(currentXP, next.requiredXPPercent * (table.useAbsoluteXP ? 1f : GetTotalMapExp()));
        CheckLevelUp();
        UpdateVisualsState();
        if (isInitialized && EntityExists) PushInitialStateToEntity();
    }

    /// <summary>A level's scale and speed; a changed scale animates.</summary>
    public virtual void ApplyLevelStats(int levelIdx)
    {
        if (CurrentConfig is not { } table) return;
        var data = table.GetLevelData(levelIdx);
        float previous = targetScaleVal;
        targetScaleVal = data.targetScale;
        currentMoveSpeed = data.moveSpeed;
        if (MathF.Abs(targetScaleVal - previous) > 0.01f) StartScaleAnimation(targetScaleVal);
    }

    public void SetScaleAnimTarget(float newScale)
    {
        targetScaleVal = newScale;
        StartScaleAnimation(newScale);
    }

    private void StartScaleAnimation(float to)
    {
        _scaleAnimStartVal = VisualScale;
        _scaleAnimEndVal = to;
        _scaleAnimationTimer = 0f;
        _isAnimatingScale = true;
    }

    public void ApplyScale(float scale) => VisualTransform.LocalScale = new Vector3(scale);

    /// <summary>Sets the target and the visual scale at once (before play).</summary>
    public void PreApplyVisualScale(float scale)
    {
        targetScaleVal = scale;
        _isAnimatingScale = false;
        ApplyScale(scale);
    }

    /// <summary>Hands the level badge the level, the experience and the requirements of this level and the next.</summary>
    public void UpdateVisualsState()
    {
        if (levelVisual is not { IsAlive: true } visual || CurrentConfig is not { } table) return;
        float cur = table.GetLevelData(currentLevel).requiredXPPercent;
        float next = table.GetLevelData(currentLevel + 1).requiredXPPercent;
        bool isMax = table.IsMaxLevel(currentLevel);
        float requiredNext, requiredCurrent;
        if (table.useAbsoluteXP)
        {
            requiredNext = isMax ? cur : next;
            requiredCurrent = cur;
        }
        else
        {
            float total = GetTotalMapExp();
            requiredNext = total * (isMax ? 1f : next);
            requiredCurrent = cur * total;
        }
        visual.UpdateState(currentLevel, currentXP, requiredNext, requiredCurrent, isMax);
    }
}

/// <summary>
/// The player's hole: moves by the joystick relative to the camera, kept inside the level's bound; reports the
/// experience it gains; carries the expand booster.
/// </summary>
public class MainHoleController : HoleController
{
    public const float ExpandBoostDuration = 10f;
    /// <summary>Radius of a revived hole that never had an entity of its own.</summary>
    public const float RecreatedRadius = 0.5f;
    public const float RecreatedMoveSpeed = 4f;

    internal float rotationSpeed = 10f;
    /// <summary>The on-screen joystick (drag or keys).</summary>
    internal Zembrook.Engine.Ui.Joystick? joystick;
    internal Transform? arrowVisual;
    internal Transform? holeShadow;
    internal CameraFollow? camFollow;
    /// <summary>Effects, each optional: a swallow, a level gained, the expand booster's burst and its trickle while it lasts.</summary>
    internal ParticleSystem? eatHoleParticle, levelUpParticle, _expandBoosterParticle, _expandLoopingParticle;

    private int _lastAppliedLevel = -1;
    private bool _isExpandBoostActive, _isExpandAtMaxLevel;
    private int _expandBoostTargetLevel;
    private float _expandBoostTimeRemaining;

    private Vector2 _cachedMinBounds = new(-50f, -50f), _cachedMaxBounds = new(50f, 50f);
    private bool _boundsCached, _hasRotationData;
    private WorldBoundHelper.BoundType _boundType;
    private Vector3 _boundPosition;
    private Quaternion _boundRotation = Quaternion.Identity;
    private float _boundRadius, _boundWidth, _boundHeight;
    private Matrix4x4 _cachedLocalToWorld = Matrix4x4.Identity, _cachedWorldToLocal = Matrix4x4.Identity;

    private bool _tutorialMoveTracked;
    private float _lastEntityRadius = RecreatedRadius;
    private float _lastSyncedXP, _lastSyncedBotXP;

    /// <summary>Cumulative block experience in map units.</summary>
    public float CollectedExp => Experience.Blocks;

    /// <summary>The level's experience this hole records its gains into (the level's controller hands it its own).</summary>
    public LevelExperience Experience { get; set; } = new();
    public bool IsExpandBoostActive => _isExpandBoostActive;
    public int ExpandBoostTargetLevel => _expandBoostTargetLevel;
    public float ExpandBoostTimeRemaining => _expandBoostTimeRemaining;
    public bool IsExpandAtMaxLevel => _isExpandAtMaxLevel;

    public bool HasBounds => _boundsCached;
    public WorldBoundHelper.BoundType BoundShape => _boundType;
    public Vector2 BoundsMin => _cachedMinBounds;
    public Vector2 BoundsMax => _cachedMaxBounds;
    public Matrix4x4 BoundsWorldToLocal => _cachedWorldToLocal;

    public override void Initialize()
    {
        _isExpandBoostActive = false;
        _lastAppliedLevel = -1;
        _expandBoostTimeRemaining = 0f;
        _isExpandAtMaxLevel = false;
        bool wasInitialized = isGameplayInitialized;
        base.Initialize();
        if (levelVisual is { IsAlive: true } visual) visual.isPlayerVisual = true;
        if (!wasInitialized)
        {
            EventDispatch.AddListener(GameObject, _ => Play(eatHoleParticle), GameEvents.BotEliminated);
            EventDispatch.AddListener(GameObject, OnExpandBooster, GameEvents.ExpandBoosterActivated);
        }
        _lastSyncedBotXP = 0f;
        _lastSyncedXP = currentXP;
        Play(eatHoleParticle);
    }

    private static void Play(ParticleSystem? effect)
    {
        if (effect is { IsAlive: true }) effect.Play();
    }

    private void OnExpandBooster()
    {
        Play(_expandBoosterParticle);
        if (_expandLoopingParticle is { IsAlive: true } loop)
        {
            loop.Looping = true;
            loop.Play();
        }
        ActivateExpandBoost();
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        base.OnDestroy();
    }

    public override void InitializeHoleState()
    {
        base.InitializeHoleState();
        _lastSyncedBotXP = 0f;
        Experience.Reset();
        _lastSyncedXP = currentXP;
    }

    // ---- bounds --------------------------------------------------------------------------------

    /// <summary>An axis-aligned area on the ground (x and z).</summary>
    public void SetBounds(Vector2 min, Vector2 max)
    {
        _cachedMinBounds = min;
        _cachedMaxBounds = max;
        _boundsCached = true;
        _hasRotationData = false;
    }

    /// <summary>Stores the playable area with its world matrix and inverse.</summary>
    public void SetBoundsWithRotation(Vector2 min, Vector2 max, WorldBoundHelper.BoundType boundType, Vector3 boundPos,
        Quaternion boundRot, float radius, float width, float height)
    {
        _cachedMinBounds = min;
        _cachedMaxBounds = max;
        _boundType = boundType;
        _boundPosition = boundPos;
        _boundRotation = boundRot;
        _boundRadius = radius;
        _boundWidth = width;
        _boundHeight = height;
        _boundsCached = true;
        _hasRotationData = true;
        var rot = boundRot.LengthSquared() > 1e-8f ? Quaternion.Normalize(boundRot) : Quaternion.Identity;
        _cachedLocalToWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(boundPos);
        _cachedWorldToLocal = Matrix4x4.Invert(_cachedLocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
    }

    /// <summary>Keeps a position inside the stored bounds (height kept).</summary>
    public Vector3 ClampToBounds(Vector3 p)
    {
        if (!_boundsCached) return p;
        if (!_hasRotationData)
            return new Vector3(Math.Clamp(p.X, _cachedMinBounds.X, _cachedMaxBounds.X), p.Y, Math.Clamp(p.Z, _cachedMinBounds.Y, _cachedMaxBounds.Y));
        if (_boundType == WorldBoundHelper.BoundType.Box)
        {
            var local = Vector3.Transform(p, _cachedWorldToLocal);
            local.X = Math.Clamp(local.X, -_boundWidth / 2f, _boundWidth / 2f);
            local.Z = Math.Clamp(local.Z, -_boundHeight / 2f, _boundHeight / 2f);
            var back = Vector3.Transform(local, _cachedLocalToWorld);
            return new Vector3(back.X, p.Y, back.Z);
        }
        var d = new Vector2(p.X - _boundPosition.X, p.Z - _boundPosition.Z);
        float len = d.Length();
        if (len <= _boundRadius || len <= 0f) return p;
        d *= _boundRadius / len;
        return new Vector3(_boundPosition.X + d.X, p.Y, _boundPosition.Z + d.Y);
    }

    // ---- entity --------------------------------------------------------------------------------

    /// <summary>Binds the first hole entity with a transform that is not a bot's.</summary>
    protected override void InitializeEntity()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        EntityManager = world.EntityManager;
        if (!EntityManager.CreateEntityQuery(PlayerHoleQuery.Builder()).TryGetFirstEntity(out var e)) return;
        SetEntity(e);
        ApplyLevelStats(currentLevel);
    }

    /// <summary>Swallowed: the level is lost unless revived.</summary>
    protected override void OnEntityDestroyed()
    {
        if (GameplayController.Instance is { CurrentState: GameState.Playing }) SoundManager.Instance?.PlayKillSound();
        EventDispatch.Dispatch(GameEvents.PlayerEliminated);
        GameObject.SetActive(false);
    }

    /// <summary>A fresh hole entity after a revive, carrying the controller's level and experience.</summary>
    public void RecreateEntity()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        var em = world.EntityManager;
        EntityManager = em;
        if (_expandLoopingParticle is { IsAlive: true } loop) loop.Stop(clear: true);
        Play(eatHoleParticle);
        _isExpandBoostActive = false;
        _expandBoostTimeRemaining = 0f;
        _isExpandAtMaxLevel = false;
        var e = em.CreateEntity();
        em.AddComponentData(e, LocalTransform.FromPositionRotationScale(Transform.Position, Transform.Rotation, 1f));
        em.AddComponentData(e, new HoleComponent
        {
            // the hole comes back as wide as it was lost, whatever radius its first entity was given
            Radius = _lastEntityRadius,
            MoveSpeed = RecreatedMoveSpeed,
            CurrentXP = currentXP,
            CurrentLevel = currentLevel,
            ExpMultiplier = expMultiplier,
            BotXP = 0f,
        });
        _lastSyncedBotXP = 0f;
        SetEntity(e);
        _lastSyncedXP = currentXP;
        ApplyLevelStats(currentLevel);
        PushInitialStateToEntity();
    }

    protected override void SyncFromEntity()
    {
        float m = 1f, b = _lastSyncedBotXP;
        if (isInitialized && EntityExists && EntityManager!.HasComponent<HoleComponent>(targetEntity))
        {
            var h = EntityManager.GetComponentData<HoleComponent>(targetEntity);
            m = h.ExpMultiplier < 0.01f ? 1f : h.ExpMultiplier;
            b = h.BotXP;
            if (h.Radius > 0f && float.IsFinite(h.Radius)) _lastEntityRadius = h.Radius;
        }
        base.SyncFromEntity();
        float delta = currentXP - _lastSyncedXP;
        if (delta > 0f)
        {
            float botDelta = MathF.Max(0f, b - _lastSyncedBotXP);
            float blockDelta = MathF.Max(0f, delta - botDelta) / (m > 0.001f ? m : 1f);
            Experience.Record(delta, botDelta, blockDelta);
            HapticConfig.PlayEatBlock();
            SoundManager.Instance?.PlayEatSound();
        }
        _lastSyncedBotXP = b;
        _lastSyncedXP = currentXP;
    }

    // ---- movement ------------------------------------------------------------------------------

    protected override void HandleLogic()
    {
        var cam = Camera.Main;
        float camYaw = cam is not null ? MathUtil.ToEulerDegrees(cam.Transform.Rotation).Y : 0f;
        VisualTransform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, camYaw, 0f));
        if (GameplayController.Instance is { } gc && gc.CurrentState != GameState.Playing) return;

        float dt = Time.DeltaTime;
        var d = joystick is { IsAlive: true } j ? new Vector2(j.Horizontal, j.Vertical) : Vector2.Zero;
        if (d.LengthSquared() > 0.001f)
        {
            if (IsTablet() || RemoteConfigManager.PlayerMoveFullSpeed) d = Vector2.Normalize(d);
            Transform.Position += MoveDirection(cam, d) * currentMoveSpeed * dt;
        }
        if (_boundsCached) Transform.Position = ClampToBounds(Transform.Position);

        if (d.LengthSquared() > 0.01f)
        {
            if (!_tutorialMoveTracked)
            {
                _tutorialMoveTracked = true;
                EventTrackingManager.Instance?.TrackTutorialMove();
            }
            if (isInitialized && EntityExists && !EntityManager!.HasComponent<PlayerMovedTag>(targetEntity))
                EntityManager.AddComponent<PlayerMovedTag>(targetEntity);
            if (arrowVisual is { IsAlive: true } arrow)
            {
                float yaw = camYaw + MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
                // lie flat first, then turn about the vertical
                var target = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f)));
                float k = Math.Clamp(rotationSpeed * dt, 0f, 1f);
                arrow.Rotation = Quaternion.Slerp(arrow.Rotation, target, k);
                if (holeShadow is { IsAlive: true } shadow) shadow.Rotation = Quaternion.Slerp(shadow.Rotation, target, k);
            }
        }

        if (_isExpandBoostActive)
        {
            _expandBoostTimeRemaining -= dt;
            if (_expandBoostTimeRemaining <= 0f)
            {
                _isExpandBoostActive = false;
                _expandBoostTimeRemaining = 0f;
                _isExpandAtMaxLevel = false;
                if (_expandLoopingParticle is { IsAlive: true } loop) loop.Stop();
                ApplyLevelStats(currentLevel);
                Log.Info($"[MainHoleController] Expand boost expired. Reverting to level {currentLevel} stats.");
            }
        }
    }

    /// <summary>The joystick's direction on the ground, relative to the camera's view.</summary>
    public static Vector3 MoveDirection(Camera? cam, Vector2 d)
    {
        if (cam is null) return new Vector3(d.X, 0f, d.Y);
        var forward = Flatten(cam.Transform.Forward);
        var right = Flatten(cam.Transform.Right);
        return forward * d.Y + right * d.X;

        static Vector3 Flatten(Vector3 v)
        {
            v.Y = 0f;
            float l = v.Length();
            return l <= 0.00001f ? Vector3.Zero : v / l;
        }
    }

    private static bool IsTablet()
    {
        int w = Zembrook.Engine.Ui.Screen.Width, h = Zembrook.Engine.Ui.Screen.Height;
        int shorter = Math.Min(w, h), longer = Math.Max(w, h);
        return shorter > 0 && longer / (float)shorter <= 1.6f;
    }

    // ---- levels and the expand booster ---------------------------------------------------------

    /// <summary>The expand booster: the stats of a higher level for a while (or bigger and faster at the top).</summary>
    public void ActivateExpandBoost()
    {
        var table = CurrentConfig;
        int last = table is { Levels.Count: > 0 } ? table.Levels.Count - 1 : currentLevel;
        _isExpandAtMaxLevel = table is not null && table.IsMaxLevel(currentLevel);
        _expandBoostTimeRemaining = ExpandBoostDuration;
        _expandBoostTargetLevel = Math.Min(currentLevel + BoosterSettings.ExpandLevelsAmount, last);
        _isExpandBoostActive = true;
        ApplyLevelStats(currentLevel);
        Log.Info($"[MainHoleController] Expand boost activated: stats of level {_expandBoostTargetLevel} for {ExpandBoostDuration}s (actual level: {currentLevel}, atMax: {_isExpandAtMaxLevel})");
    }

    public override void ApplyLevelStats(int levelIdx)
    {
        var table = CurrentConfig;
        int statsIdx = levelIdx;
        if (_isExpandBoostActive)
        {
            int last = table is { Levels.Count: > 0 } ? table.Levels.Count - 1 : levelIdx;
            // a level gained while expanded keeps the same lead (the remote step, not a fixed two)
            _expandBoostTargetLevel = Math.Max(_expandBoostTargetLevel, Math.Min(levelIdx + BoosterSettings.ExpandLevelsAmount, last));
            if (table is not null && table.IsMaxLevel(levelIdx)) _isExpandAtMaxLevel = true;
            statsIdx = _expandBoostTargetLevel;
        }
        base.ApplyLevelStats(statsIdx);

        if (GameplayController.Instance?.CurrentLevelConfig is { } map)
        {
            currentMoveSpeed *= map.EffectiveMultiHoleMoveSpeedValue;
            float m = map.EffectiveMultiHoleScaleValue;
            if (!NearlyOne(m)) SetScaleAnimTarget(targetScaleVal * m);
        }
        if (_isExpandBoostActive && _isExpandAtMaxLevel)
        {
            float p = BoosterSettings.ExpandMaxLevelMultiplier / 100f;
            currentMoveSpeed *= p;
            SetScaleAnimTarget(targetScaleVal * p);
        }
        if (_lastAppliedLevel >= 0 && _lastAppliedLevel < levelIdx)
        {
            float pitch = 0.95f + 0.05f * levelIdx;
            Play(levelUpParticle);
            SoundManager.Instance?.PlaySFX(SoundType.LevelUp, 1f, pitch, pitch);
        }
        _lastAppliedLevel = levelIdx;

        if (table is null) return;
        camFollow ??= Camera.Main?.GameObject.GetComponent<CameraFollow>();
        if (camFollow is { IsAlive: true } follow)
        {
            follow.SetKeepVisualSize(false);
            follow.SetTargetHeight(table.GetCameraHeightPerScale(statsIdx) * MathF.Max(targetScaleVal, 0.001f));
        }
    }

    private static bool NearlyOne(float m) =>
        MathF.Abs(1f - m) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(m), 1f), 8f * float.Epsilon);

    protected override void OnLevelGained(HoleLevelConfigSO table)
    {
        CrashReporter.SetKey(CrashReporter.HoleLevel, currentLevel);
        bool reported = currentLevel == table.Levels.Count - 1 || currentLevel is 2 or 4 or 6 or 8;
        if (reported) EventTrackingManager.Instance?.TrackHoleLevelUp(currentLevel, GameplayController.Instance?.TimePlayed ?? 0f);
    }
}
