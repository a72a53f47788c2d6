using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Tweens;
using Zembrook.Foundation;
using Zembrook.Simulation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>
/// The rig on the main camera: follows the player's hole from a fixed direction at a smoothed height, zooms in at the
/// start of a level and publishes the camera's view distances to the entity world every late update.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    internal Transform? targetHole;
    internal Vector3 offsetNormalized = Vector3.Normalize(new Vector3(0f, 1f, -1f));
    internal float currentHeight = 15f;
    internal float targetHeight = 15f;
    internal float smoothVelocity;
    internal float smoothTime = 0.5f;
    internal float introZoomOutMultiplier = 2.5f;
    internal float introZoomDuration = 1.5f;
    internal Ease introZoomEase = Ease.OutCubic;
    internal bool keepVisualSize;

    private bool _introPlaying;
    private EntityWorld? _cachedWorld;
    private Entity _cameraDataEntity;

    public float TargetHeight => targetHeight;
    public bool KeepVisualSize => keepVisualSize;
    public bool IsIntroPlaying => _introPlaying;
    public Entity CameraDataEntity => _cameraDataEntity;

    protected override void Start()
    {
        if (targetHole is null) return;
        currentHeight = targetHeight = Transform.Position.Y - targetHole.Position.Y;
        var d = Transform.Position - targetHole.Position;
        offsetNormalized = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    public void SetTargetHeight(float height) => targetHeight = height;

    public void SetKeepVisualSize(bool keep) => keepVisualSize = keep;

    /// <summary>The level's opening: from far out down to the target height on scaled time.</summary>
    public void PlayIntroZoom()
    {
        _introPlaying = true;
        smoothVelocity = 0f;
        float from = targetHeight * introZoomOutMultiplier;
        currentHeight = from;
        Tweening.Kill(this);
        Tweening.Value(from, targetHeight, introZoomDuration, v => currentHeight = v)
            .SetEase(introZoomEase)
            .SetTarget(this)
            .SetLink(GameObject)
            .OnComplete(() => _introPlaying = false);
    }

    /// <summary>Yaw and pitch in degrees; a negative (or not-a-number) pitch keeps the current one.</summary>
    public void SetRotation(float yAngle, float xAngle)
    {
        if (!(xAngle >= 0f)) xAngle = MathF.Asin(Math.Clamp(offsetNormalized.Y, -1f, 1f)) * (180f / MathF.PI);
        float p = xAngle * (MathF.PI / 180f), y = yAngle * (MathF.PI / 180f);
        var v = new Vector3(-MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
        offsetNormalized = v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;
        Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(xAngle, yAngle, 0f));
    }

    protected override void LateUpdate()
    {
        if (targetHole is not { IsAlive: true } hole) return;
        if (!_introPlaying)
        {
            float target = targetHeight * (keepVisualSize ? hole.LocalScale.X : 1f);
            currentHeight = SmoothDamp(currentHeight, target, ref smoothVelocity, smoothTime, Time.DeltaTime);
        }
        float d = ViewDistance(currentHeight, offsetNormalized);
        Transform.Position = hole.Position + offsetNormalized * d;
        SyncToECS(d);
    }

    /// <summary>The distance along the offset that puts the camera at the height (capped for a flat view).</summary>
    public static float ViewDistance(float height, Vector3 offsetNormalized) => height / MathF.Max(offsetNormalized.Y, 0.01f);

    /// <summary>Writes the camera's distances into the world's <see cref="CameraData"/> singleton.</summary>
    public void SyncToECS(float viewDistance)
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        var em = world.EntityManager;
        if (!ReferenceEquals(world, _cachedWorld) || _cameraDataEntity == Entity.Null || !em.Exists(_cameraDataEntity))
        {
            _cachedWorld = world;
            if (!em.CreateEntityQuery(new EntityQueryBuilder().WithAll<CameraData>()).TryGetFirstEntity(out _cameraDataEntity))
            {
                _cameraDataEntity = em.CreateEntity();
                em.AddComponentData(_cameraDataEntity, new CameraData());
            }
        }
        em.SetComponentData(_cameraDataEntity, Distances(viewDistance, currentHeight, HolePerfTier.IsLowEnd));
    }

    /// <summary>The ranges the culling and spawning systems use, from the camera's view distance.</summary>
    public static CameraData Distances(float viewDistance, float height, bool lowEnd)
    {
        float cull = viewDistance * (lowEnd ? 1.2f : 1.5f);
        return new CameraData
        {
            ViewDistance = viewDistance,
            Height = height,
            CullDistance = cull,
            ActivateDistance = cull * 0.9f,
            SpawnRadius = cull * (lowEnd ? 1.1f : 2.0f),
        };
    }

    /// <summary>
    /// Critically damped smoothing towards a target. A frame without time (paused, or a zero step) keeps the value and
    /// the velocity: dividing by the frame time there would turn the camera's height into NaN.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (!(dt > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float c = current - target;
        float t = (velocity + omega * c) * dt;
        velocity = (velocity - omega * t) * e;
        float result = target + (c + t) * e;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
