/*
 * Plays short bursts in which each particle is a game object of its own with a cube renderer. Play
 * takes BurstCount particles from the pool, or makes new ones, and gives each a random velocity,
 * life and size; Update then ages, moves, shrinks and recolours them, and switches them off when
 * their life ends. The Alive flag alone tells whether a pool entry is free, so code that retires a
 * particle must clear it as well as deactivate the object.
 */
using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <summary>
/// A burst of small unlit blocks that fly out from the object, fall, shrink and fade. Particles live in world space
/// on an object of their own (so they stay where they burst when the emitter moves) and are pooled between bursts.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public int BurstCount = 14;
    public float Lifetime = 0.9f;
    public float StartSpeed = 4f;
    /// <summary>Main direction of the burst, in the emitter's space.</summary>
    public Vector3 Direction = Vector3.UnitY;
    /// <summary>0 shoots along the direction only, 1 anywhere in the half-sphere around it.</summary>
    public float Spread = 0.6f;
    public float Gravity = -9f;
    public float StartSize = 0.18f;
    /// <summary>
    /// Both colours, like Gravity, are read on each update, so a change reaches particles already
    /// in flight; lifetime, speed and size are fixed at birth.
    /// </summary>
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    /// <summary>Sizes and speeds follow the emitter's world scale.</summary>
    public bool ScaleWithEmitter = true;

    /// <summary>
    /// Grows to the largest number alive at once (two overlapping bursts of 14 need 28) and is
    /// emptied only in OnDestroy.
    /// </summary>
    private readonly List<Particle> _particles = new();
    private GameObject? _root;
    private readonly Random _random = new();

    private sealed class Particle
    {
        public required GameObject Go;
        public required MeshRenderer Renderer;
        public Vector3 Velocity;
        public float Age, Life, Size;
        public bool Alive;
    }

    /// <summary>How many bursts were played.</summary>
    public int PlayCount { get; private set; }

    public int AliveCount { get { int n = 0; foreach (var p in _particles) if (p.Alive) n++; return n; } }

    public bool IsPlaying => AliveCount > 0;

    public void Play()
    {
        // Counted before the activity check, so a call on an inactive emitter counts although it
        // shows nothing.
        PlayCount++;
        if (!GameObject.ActiveInHierarchy) return;
        _root ??= new GameObject(GameObject.Name + " Particles");
        // Only the X scale is used, with a floor of 0.01 for zero or negative values.
        float scale = ScaleWithEmitter ? MathF.Max(0.01f, Transform.LossyScale.X) : 1f;
        var dir = MathUtil.NormalizeSafe(Transform.TransformDirection(Direction));
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        var origin = Transform.Position;
        for (int i = 0; i < BurstCount; i++)
        {
            var p = Take();
            var jitter = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f) * Spread;
            // Normalising after the jitter keeps spread from changing the speed, which varies only
            // by the factor 0.6 to 1: 2.4 to 4 at the defaults and scale 1.
            p.Velocity = MathUtil.NormalizeSafe(dir + jitter) * StartSpeed * scale * (0.6f + 0.4f * Next());
            p.Age = 0f;
            p.Life = Lifetime * (0.7f + 0.3f * Next());
            p.Size = StartSize * scale * (0.7f + 0.6f * Next());
            p.Alive = true;
            p.Go.Transform.Position = origin;
            p.Go.Transform.LocalScale = new Vector3(p.Size);
            p.Go.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(Next() * 360f, Next() * 360f, 0f));
            p.Renderer.Color = StartColor;
            // Activated last, because a reused object still holds the place, size and colour of
            // its previous flight until the lines above reset them.
            p.Go.SetActive(true);
        }
    }

    public void Stop()
    {
        foreach (var p in _particles) { p.Alive = false; if (p.Go.IsAlive) p.Go.SetActive(false); }
    }

    private float Next() => (float)_random.NextDouble();

    private Particle Take()
    {
        foreach (var idle in _particles) if (!idle.Alive) return idle;
        // Needs _root, which Play creates before its first call here.
        var go = new GameObject("Particle", _root!.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.MeshKey = Meshes.Cube;
        r.SharedMaterial = new Material(Shader.Find(Shader.Unlit)!) { RenderQueue = Material.TransparentQueue };
        r.CastShadows = false;
        var p = new Particle { Go = go, Renderer = r };
        _particles.Add(p);
        return p;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var p in _particles)
        {
            if (!p.Alive) continue;
            p.Age += dt;
            // Runs before the division below, so a life of 0 is retired at once and t stays under
            // 1.
            if (p.Age >= p.Life || !p.Go.IsAlive)
            {
                p.Alive = false;
                if (p.Go.IsAlive) p.Go.SetActive(false);
                continue;
            }
            float t = p.Age / p.Life;
            p.Velocity += new Vector3(0f, Gravity * dt, 0f);
            var tr = p.Go.Transform;
            tr.Position += p.Velocity * dt;
            // Shrinks to 30% of the birth size: halfway through life the factor is 0.65.
            tr.LocalScale = new Vector3(p.Size * (1f - t * 0.7f));
            p.Renderer.Color = Color.Lerp(StartColor, EndColor, t);
        }
    }

    protected internal override void OnDestroy()
    {
        // The root is created without a parent, so it has to be destroyed explicitly; the pattern
        // skips one never made or already gone.
        if (_root is { IsAlive: true }) Destroy(_root);
        _particles.Clear();
    }
}
