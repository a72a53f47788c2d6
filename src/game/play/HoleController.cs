using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.World.Authoring;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>
/// Base of the player's and the bots' hole controllers: a scene object bound to a hole entity, with the hole's level
/// and experience bookkeeping. After all updates the object's pose is written into the entity.
/// </summary>
public class HoleController : Behaviour
{
    public const string EventGameStarted = "EventGameStarted";

    /// <summary>Level the hole starts a level at (editor value).</summary>
    public int startLevel;
    /// <summary>The hole's 0-based level.</summary>
    public int currentLevel;
    public float currentXP = 1f;
    public float targetScaleVal = 1f;
    public float currentMoveSpeed = 5f;
    public float expMultiplier = 1f;

    /// <summary>The transform carrying the visual scale; the component's own when none is set.</summary>
    public Transform? visualRoot;

    protected Entity targetEntity;
    protected EntityManager? entityManager;
    protected bool isInitialized;
    protected bool isGameplayInitialized;

    public Entity TargetEntity => targetEntity;
    public bool IsBound => isInitialized;

    /// <summary>The default entity world exists and is created.</summary>
    public static bool IsWorldReady => EntityWorld.Default is { IsCreated: true };

    /// <summary>Once until <see cref="Cleanup"/>: listens for the game start and takes the world's entity manager.</summary>
    public virtual void Initialize()
    {
        if (isGameplayInitialized) return;
        isGameplayInitialized = true;
        EventDispatch.AddListener(GameObject, _ => InitializeHoleState(), EventGameStarted);
        if (EntityWorld.Default is { } world) entityManager = world.EntityManager;
    }

    /// <summary>Clears the gameplay state and every listener owned by the hole's object.</summary>
    public virtual void Cleanup()
    {
        if (!isGameplayInitialized) return;
        isGameplayInitialized = false;
        EventDispatch.RemoveAllListener(GameObject);
    }

    public virtual void InitializeHoleState()
    {
        Log.Info("[HoleController] Start Level: " + startLevel);
        if (startLevel > 0) currentLevel = startLevel;
        if (isInitialized && EntityExists) PushInitialStateToEntity();
    }

    public void SetEntity(Entity entity)
    {
        targetEntity = entity;
        isInitialized = true;
        entityManager = EntityWorld.Default?.EntityManager;
    }

    /// <summary>Binds to the entity when unbound, then writes the current pose into it at once.</summary>
    public void ForceSyncToEntity()
    {
        if (!isInitialized) InitializeEntity();
        if (isInitialized && EntityExists) SyncToEntity();
    }

    protected bool EntityExists => entityManager is { } em && IsWorldReady && ReferenceEquals(em, EntityWorld.Default!.EntityManager) && em.Exists(targetEntity);

    protected virtual void InitializeEntity() { }

    /// <summary>The entity's transform: the object's position, no rotation, the visual's x scale.</summary>
    protected virtual void SyncToEntity()
    {
        var em = entityManager!;
        var visual = visualRoot ?? Transform;
        var lt = LocalTransform.FromPositionRotationScale(Transform.Position, Quaternion.Identity, visual.LocalScale.X);
        if (em.HasComponent<LocalTransform>(targetEntity)) em.SetComponentData(targetEntity, lt);
        else em.AddComponentData(targetEntity, lt);
    }

    /// <summary>Writes the controller's experience, level and multiplier into the hole component.</summary>
    protected virtual void PushInitialStateToEntity()
    {
        var em = entityManager!;
        if (!em.HasComponent<HoleComponent>(targetEntity)) return;
        var h = em.GetComponentData<HoleComponent>(targetEntity);
        h.CurrentXP = currentXP;
        h.CurrentLevel = currentLevel;
        h.ExpMultiplier = expMultiplier;
        em.SetComponentData(targetEntity, h);
    }

    protected override void Update()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        entityManager = world.EntityManager;
        if (!isInitialized)
        {
            InitializeEntity();
            if (isInitialized && EntityExists) PushInitialStateToEntity();
        }
    }

    protected override void LateUpdate()
    {
        if (isInitialized && EntityExists) SyncToEntity();
    }
}

/// <summary>The player's hole.</summary>
public class MainHoleController : HoleController
{
    private Vector2 _cachedMinBounds = new(-50f, -50f), _cachedMaxBounds = new(50f, 50f);
    private bool _boundsCached, _hasRotationData;
    private WorldBoundHelper.BoundType _boundType;
    private Vector3 _boundPosition;
    private Quaternion _boundRotation = Quaternion.Identity;
    private float _boundRadius, _boundWidth, _boundHeight;
    private Matrix4x4 _cachedLocalToWorld = Matrix4x4.Identity, _cachedWorldToLocal = Matrix4x4.Identity;

    public bool HasBounds => _boundsCached;
    public WorldBoundHelper.BoundType BoundShape => _boundType;
    public Vector2 BoundsMin => _cachedMinBounds;
    public Vector2 BoundsMax => _cachedMaxBounds;
    public Matrix4x4 BoundsWorldToLocal => _cachedWorldToLocal;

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

    /// <summary>Binds the first hole entity with a transform that is not a bot's.</summary>
    protected override void InitializeEntity()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        entityManager = world.EntityManager;
        if (entityManager.CreateEntityQuery(PlayerHoleQuery.Builder()).TryGetFirstEntity(out var e)) SetEntity(e);
    }
}
