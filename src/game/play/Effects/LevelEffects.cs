using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;

namespace Zembrook.Play;

/// <summary>The level's particle effects, made in code: the win confetti and the hole's eat, level-up and expand effects.</summary>
public static class LevelEffects
{
    private static readonly Color[] ConfettiColors =
    [
        Color.FromBytes(0xFF, 0x4F, 0x6D), Color.FromBytes(0xFF, 0xC8, 0x2E), Color.FromBytes(0x3C, 0xD0, 0x70),
        Color.FromBytes(0x2F, 0x9B, 0xFF), Color.FromBytes(0xB0, 0x6C, 0xFF), Color.FromBytes(0xFF, 0x8A, 0x2B),
    ];

    private static Material? s_lit;

    /// <summary>Shaded, so spinning pieces flash as they turn to the light.</summary>
    private static Material Lit => s_lit ??= new Material(Shader.Find(Shader.Standard)!) { Name = "Particles Lit" };

    private static ParticleSystem Create(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go.AddComponent<ParticleSystem>();
    }

    /// <summary>
    /// Confetti thrown up from the bottom of the view and fluttering down, held in front of the camera (its own space),
    /// over in about three seconds.
    /// </summary>
    public static ParticleSystem Confetti(Transform camera)
    {
        var ps = Create("Confetti", camera, new Vector3(0f, -5f, 9f));
        ps.SimulationSpace = ParticleSpace.Local;
        ps.Duration = 0.3f;
        ps.Bursts.AddRange([new ParticleBurst(0f, 90), new ParticleBurst(0.15f, 70)]);
        ps.MaxParticles = 200;
        ps.BoxExtents = new Vector3(2.8f, 0f, 0.6f);
        ps.Direction = Vector3.UnitY;
        ps.ConeAngle = 22f;
        ps.StartSpeed = new ParticleRange(12f, 17f);
        ps.StartLifetime = new ParticleRange(2f, 2.8f);
        ps.StartSize = new ParticleRange(0.28f, 0.4f);
        ps.PieceShape = new Vector3(1f, 0.06f, 0.55f);
        ps.StartSpin = new ParticleRange(240f, 720f);
        ps.StartColors = ConfettiColors;
        ps.SizeOverLife = [1f, 1f, 1f, 0f];
        // strong drag and light gravity: up fast, then a slow flutter down
        ps.Gravity = new Vector3(0f, -6f, 0f);
        ps.Drag = 0.9f;
        ps.Material = Lit;
        ps.UseUnscaledTime = true;
        ps.Seed = 11;
        return ps;
    }

    /// <summary>A puff of dark pieces out of the hole: it just swallowed something big.</summary>
    public static ParticleSystem Eat(Transform hole)
    {
        var ps = Create("EatEffect", hole, new Vector3(0f, 0.05f, 0f));
        ps.Duration = 0.1f;
        ps.Bursts.Add(new ParticleBurst(0f, 26));
        ps.Radius = 0.35f;
        ps.ConeAngle = 55f;
        ps.StartSpeed = new ParticleRange(2.5f, 4.5f);
        ps.StartLifetime = new ParticleRange(0.45f, 0.7f);
        ps.StartSize = new ParticleRange(0.12f, 0.22f);
        ps.StartSpin = new ParticleRange(90f, 360f);
        ps.StartColors = [Color.FromBytes(0x6A, 0x3D, 0xC8), Color.FromBytes(0xE8, 0xE0, 0xFF), Color.FromBytes(0x2A, 0x1A, 0x4A)];
        ps.SizeOverLife = [1f, 0.8f, 0f];
        ps.Gravity = new Vector3(0f, -10f, 0f);
        ps.Seed = 3;
        return ps;
    }

    /// <summary>Golden sparks rising around the rim when the hole grows a level.</summary>
    public static ParticleSystem LevelUp(Transform hole)
    {
        var ps = Create("LevelUpEffect", hole, new Vector3(0f, 0.1f, 0f));
        ps.Duration = 0.1f;
        ps.Bursts.Add(new ParticleBurst(0f, 40));
        ps.BoxExtents = new Vector3(0.5f, 0f, 0.5f);
        ps.ConeAngle = 18f;
        ps.StartSpeed = new ParticleRange(3.5f, 6.5f);
        ps.StartLifetime = new ParticleRange(0.7f, 1.1f);
        ps.StartSize = new ParticleRange(0.1f, 0.18f);
        ps.StartColors = [Color.FromBytes(0xFF, 0xD8, 0x3A), Color.FromBytes(0xFF, 0xF4, 0xB0), Color.White];
        ps.ColorOverLife = [new ParticleColorKey(0f, Color.White), new ParticleColorKey(1f, new Color(1f, 0.7f, 0.3f))];
        ps.SizeOverLife = [1f, 1f, 0f];
        ps.Gravity = new Vector3(0f, -3f, 0f);
        ps.Seed = 5;
        return ps;
    }

    /// <summary>The expand booster: a cyan burst, and a trickle of sparks while the boost lasts.</summary>
    public static (ParticleSystem Burst, ParticleSystem Loop) Expand(Transform hole)
    {
        var burst = LevelUp(hole);
        burst.GameObject.Name = "ExpandBoosterEffect";
        burst.StartColors = [Color.FromBytes(0x3C, 0xE0, 0xFF), Color.White];
        burst.Bursts[0] = new ParticleBurst(0f, 60);
        var loop = LevelUp(hole);
        loop.GameObject.Name = "ExpandLoopingEffect";
        loop.StartColors = [Color.FromBytes(0x3C, 0xE0, 0xFF)];
        loop.Bursts.Clear();
        loop.RateOverTime = 24f;
        loop.Duration = 1f;
        return (burst, loop);
    }
}
