using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <summary>Where live particles are kept: in the world, or relative to the emitter so they move with it.</summary>
public enum ParticleSpace { World, Local }

/// <summary>A number drawn evenly between two bounds for each new particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public ParticleRange(float value) : this(value, value) { }

    public float Sample(Random rng) => Min + (Max - Min) * (float)rng.NextDouble();

    public static implicit operator ParticleRange(float value) => new(value);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A colour at a share (0..1) of a particle's life.</summary>
public readonly record struct ParticleColorKey(float Time, Color Color);

/// <summary>
/// An emitter of short-lived coloured pieces (confetti, sparks, puffs). It emits at a rate and in bursts over each cycle,
/// from a box and sphere around itself along a cone; each particle lives its lifetime under gravity and drag, spinning,
/// with size and colour following curves over its life. The live particles are one instanced batch of
/// <see cref="Mesh"/> that the backend draws; the simulation runs on scaled or unscaled time and allocates nothing once
/// warm.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private struct Particle
    {
        public Vector3 Position, Velocity, SpinAxis, Shape;
        public float Age, Lifetime, Size, Angle, Spin;
        public Color Color;
    }

    private Particle[] _particles = [];
    private int _count;
    private Random _rng = new(1);
    private float _cycleTime, _rateCarry;
    private int _nextBurst;
    private InstanceBatch? _batch;
    private bool _registered;

    // ---- emission ----------------------------------------------------------------------------

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();
    /// <summary>Emission stops adding particles while this many live.</summary>
    public int MaxParticles { get; set; } = 256;

    // ---- shape -------------------------------------------------------------------------------

    /// <summary>The cone's axis in the emitter's space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the cone of start directions, degrees (180 is every direction).</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere in a box of these half sizes around the emitter ...</summary>
    public Vector3 BoxExtents { get; set; }
    /// <summary>... plus anywhere in a sphere of this radius.</summary>
    public float Radius { get; set; }

    // ---- particles ---------------------------------------------------------------------------

    public ParticleRange StartLifetime { get; set; } = 1f;
    public ParticleRange StartSpeed { get; set; } = 5f;
    public ParticleRange StartSize { get; set; } = 0.2f;
    /// <summary>Spin about a random axis, degrees per second.</summary>
    public ParticleRange StartSpin { get; set; } = 0f;
    /// <summary>Each particle takes one of these colours at random.</summary>
    public Color[] StartColors { get; set; } = [Color.White];
    /// <summary>Multiplies the start colour over life (evenly interpolated between keys); none keeps it.</summary>
    public ParticleColorKey[] ColorOverLife { get; set; } = [];
    /// <summary>Multiplies the size over life, keys evenly spaced from birth to death; none keeps it.</summary>
    public float[] SizeOverLife { get; set; } = [];
    /// <summary>Proportions of one piece (a thin strip for confetti); scaled by its size.</summary>
    public Vector3 PieceShape { get; set; } = Vector3.One;
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;
    /// <summary>Runs on real time, so a paused game still plays it.</summary>
    public bool UseUnscaledTime { get; set; }
    public int Seed { set => _rng = new Random(value); }

    // ---- drawing -----------------------------------------------------------------------------

    public Mesh Mesh { get; set; } = Meshes.Get(Meshes.Cube)!;
    public Material Material { get; set; } = new(Shader.Find(Shader.Unlit)!) { Name = "Particles" };

    // ---- state -------------------------------------------------------------------------------

    public bool IsEmitting { get; private set; }
    public int ParticleCount => _count;
    /// <summary>Still emitting or with particles alive: what a caller waiting for the effect to end watches.</summary>
    public bool IsPlaying => IsEmitting || _count > 0;

    /// <summary>Raised once when the last particle dies after emission ended.</summary>
    public event Action? Stopped;

    /// <summary>The batch the backend draws (null before the first particle).</summary>
    public InstanceBatch? Batch => _batch;

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts a new cycle (bursts again from the beginning); live particles carry on.</summary>
    public void Play()
    {
        IsEmitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _nextBurst = 0;
        Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
        EmitDueBursts();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once.</summary>
    public void Stop(bool clear = false)
    {
        bool was = IsPlaying;
        IsEmitting = false;
        if (clear) _count = 0;
        if (was && !IsPlaying) Finish();
    }

    public void Clear() => _count = 0;

    /// <summary>Adds particles now, whether or not the emitter is playing.</summary>
    public void Emit(int count)
    {
        var frame = Frame();
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn(frame);
    }

    protected internal override void Update()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Simulate(dt);
    }

    protected internal override void LateUpdate() => WriteInstances();

    protected internal override void OnDisable() => Unregister();

    protected internal override void OnDestroy() => Unregister();

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        bool wasPlaying = IsPlaying;
        if (IsEmitting) AdvanceEmission(dt);

        var drag = MathF.Max(0f, 1f - Drag * dt);
        var gravity = Gravity * dt;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * drag;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
        if (wasPlaying && !IsPlaying) Finish();
    }

    private void AdvanceEmission(float dt)
    {
        float before = _cycleTime;
        _cycleTime += dt;
        if (RateOverTime > 0f)
        {
            // emission inside the cycle only; a whole particle at a time, the rest carried to the next frame
            float active = MathF.Max(0f, MathF.Min(_cycleTime, Looping ? _cycleTime : Duration) - before);
            _rateCarry += active * RateOverTime;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            if (n > 0) Emit(n);
        }
        EmitDueBursts();
        while (_cycleTime >= Duration && Duration > 0f)
        {
            if (!Looping)
            {
                IsEmitting = false;
                return;
            }
            _cycleTime -= Duration;
            _nextBurst = 0;
            EmitDueBursts();
        }
        if (Duration <= 0f && !Looping) IsEmitting = false;
    }

    private void EmitDueBursts()
    {
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _cycleTime)
            Emit(Bursts[_nextBurst++].Count);
    }

    private Matrix4x4 Frame() => SimulationSpace == ParticleSpace.World ? Transform.LocalToWorld : Matrix4x4.Identity;

    private void Spawn(in Matrix4x4 frame)
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Max(16, _particles.Length * 2));
        var local = new Vector3(Signed() * BoxExtents.X, Signed() * BoxExtents.Y, Signed() * BoxExtents.Z) + InsideSphere() * Radius;
        var dir = ConeDirection();
        var colors = StartColors;
        _particles[_count++] = new Particle
        {
            Position = Vector3.Transform(local, frame),
            Velocity = Vector3.TransformNormal(dir, frame) * StartSpeed.Sample(_rng),
            SpinAxis = MathUtil.NormalizeSafe(InsideSphere() + new Vector3(0f, 0f, 1e-3f)),
            Shape = PieceShape,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Sample(_rng)),
            // world pieces take the emitter's scale when they are born; local ones follow it as they are drawn
            Size = StartSize.Sample(_rng) * UniformScale(frame),
            Angle = (float)(_rng.NextDouble() * MathF.Tau),
            Spin = StartSpin.Sample(_rng) * MathF.PI / 180f * (_rng.Next(2) == 0 ? -1f : 1f),
            Color = colors.Length == 0 ? Color.White : colors[_rng.Next(colors.Length)],
        };
    }

    private static float UniformScale(in Matrix4x4 m) => new Vector3(m.M11, m.M12, m.M13).Length();

    private float Signed() => (float)(_rng.NextDouble() * 2.0 - 1.0);

    private Vector3 InsideSphere()
    {
        while (true)
        {
            var v = new Vector3(Signed(), Signed(), Signed());
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>A direction inside the cone about <see cref="Direction"/>, spread evenly over its cap.</summary>
    private Vector3 ConeDirection()
    {
        var axis = MathUtil.NormalizeSafe(Direction);
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - (float)_rng.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = (float)(_rng.NextDouble() * MathF.Tau);
        var ortho = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, ortho));
        var w = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * sin;
    }

    /// <summary>The colour of a particle at a share of its life.</summary>
    public Color ColorAt(Color start, float life)
    {
        var keys = ColorOverLife;
        if (keys.Length == 0) return start;
        Color k;
        if (life <= keys[0].Time) k = keys[0].Color;
        else if (life >= keys[^1].Time) k = keys[^1].Color;
        else
        {
            int i = 1;
            while (keys[i].Time < life) i++;
            var a = keys[i - 1];
            var b = keys[i];
            k = Color.Lerp(a.Color, b.Color, (life - a.Time) / MathF.Max(1e-6f, b.Time - a.Time));
        }
        return new Color(start.R * k.R, start.G * k.G, start.B * k.B, start.A * k.A);
    }

    /// <summary>The size multiplier at a share of life.</summary>
    public float SizeAt(float life)
    {
        var keys = SizeOverLife;
        if (keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        float x = MathUtil.Clamp01(life) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    /// <summary>World positions of the live particles (tests and effects that follow them).</summary>
    public Vector3 ParticlePosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        var p = _particles[index].Position;
        return SimulationSpace == ParticleSpace.Local ? Vector3.Transform(p, Transform.LocalToWorld) : p;
    }

    /// <summary>Writes the live particles into the batch the backend draws; an empty emitter leaves the draw list.</summary>
    public void WriteInstances()
    {
        if (_count == 0 || !IsActiveAndEnabled)
        {
            Unregister();
            return;
        }
        if (_batch is null || !ReferenceEquals(_batch.Mesh, Mesh)) _batch = new InstanceBatch(Mesh, Material, Math.Max(16, _count)) { CastShadows = false };
        _batch.Material = Material;
        _batch.Clear();
        var toWorld = SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;
        var local = SimulationSpace == ParticleSpace.Local;
        float localScale = local ? UniformScale(toWorld) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float life = p.Age / p.Lifetime;
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var scale = p.Shape * (p.Size * SizeAt(life) * localScale);
            _batch.Add(new InstanceData(pos, Quaternion.CreateFromAxisAngle(p.SpinAxis, p.Angle), scale, ColorAt(p.Color, life)));
        }
        if (!_registered)
        {
            InstanceBatches.Register(_batch);
            _registered = true;
        }
    }

    private void Unregister()
    {
        if (!_registered || _batch is null) return;
        InstanceBatches.Unregister(_batch);
        _registered = false;
    }

    private void Finish()
    {
        Unregister();
        Stopped?.Invoke();
    }
}
