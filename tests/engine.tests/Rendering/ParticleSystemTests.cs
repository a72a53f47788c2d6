/*
 * Drives a particle emitter through whole frames of the headless host and checks what it emits,
 * where its particles go and when it ends. Each test configures an emitter through the shared
 * helper, starts it with Play or adds particles directly with Emit, then steps the host to let
 * time pass. Results are read from the emitter itself and from its instance batch, which is what
 * gets drawn. Expected counts allow for emission and movement advancing in discrete frames.
 */
using System.Numerics;
using Zembrook.Engine.Rendering;

namespace Zembrook.Engine.Tests;

/// <summary>The particle emitter on the headless host: 1/60 s frames.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ParticleSystemTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fixed seed makes random draws repeat from run to run, and zero gravity keeps particles
    /// from drifting unless a test wants it. The setup runs last, so it can override both, and
    /// before the caller starts any emission.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem>? setup = null)
    {
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.Seed = 7;
        ps.Gravity = Vector3.Zero;
        setup?.Invoke(ps);
        return ps;
    }

    [Theory]
    [InlineData(30f, false, 0.5f, 15)]    // half a cycle at 30 a second
    [InlineData(30f, false, 2f, 30)]      // a cycle ends its emission
    [InlineData(30f, true, 2f, 60)]       // a looping one carries on
    [InlineData(0f, false, 1f, 0)]
    public void Rate_emits_whole_particles_over_the_cycle(float rate, bool loop, float seconds, int emitted)
    {
        var ps = Emitter(p => { p.RateOverTime = rate; p.Looping = loop; p.Duration = 1f; p.StartLifetime = 10f; p.MaxParticles = 1000; });
        ps.Play();
        _host.RunSeconds(seconds);
        // One particle of slack: summed frame times can end just short of the next whole particle.
        // 30 a second for 0.5 s gives 15, so 14 also passes.
        Assert.InRange(ps.ParticleCount, emitted - 1, emitted);
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_every_cycle_and_the_cap_holds()
    {
        var ps = Emitter(p =>
        {
            p.Duration = 1f;
            p.Looping = true;
            // Longer than the whole 1.6 s run, so no particle dies and the count is purely what
            // was emitted.
            p.StartLifetime = 10f;
            p.MaxParticles = 25;
            // Listed with the later burst first, so firing must not depend on the list being
            // sorted by time.
            p.Bursts.AddRange([new ParticleBurst(0.5f, 10), new ParticleBurst(0f, 5)]);
        });
        ps.Play();
        // No frame has run since Play, so a burst at time 0 has to fire inside Play itself.
        Assert.Equal(5, ps.ParticleCount);
        _host.RunSeconds(0.6);
        Assert.Equal(15, ps.ParticleCount);
        _host.RunSeconds(1.0);
        Assert.Equal(25, ps.ParticleCount); // 5 + 10 + 5 + 10 capped at 25
    }

    [Fact]
    public void A_finished_effect_stops_once_its_last_particle_dies_and_leaves_the_draw_list()
    {
        var ps = Emitter(p => { p.Bursts.Add(new ParticleBurst(0f, 8)); p.Duration = 0.2f; p.StartLifetime = new ParticleRange(0.5f, 1f); });
        int stopped = 0;
        ps.Stopped += () => stopped++;
        ps.Play();
        _host.Step();
        Assert.True(ps.IsPlaying);
        Assert.Contains(ps.Batch!, InstanceBatches.All);
        Assert.Equal(8, ps.Batch!.Count);
        // Just over 0.5 s in, emission has ended with the 0.2 s duration, but lifetimes drawn
        // between 0.5 and 1 s still keep a particle alive. Playing therefore outlasts emitting.
        _host.RunSeconds(0.5);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // Now about 1.1 s in, past the longest possible lifetime of 1 s.
        _host.RunSeconds(0.6);
        Assert.False(ps.IsPlaying);
        Assert.Equal(1, stopped);
        Assert.DoesNotContain(ps.Batch, InstanceBatches.All);
    }

    [Fact]
    public void Particles_fall_under_gravity_slow_by_drag_and_follow_their_curves()
    {
        var ps = Emitter(p =>
        {
            p.StartSpeed = 0f;
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.Gravity = new Vector3(0f, -10f, 0f);
            p.SizeOverLife = [1f, 0f];
            p.StartColors = [Color.White];
            p.ColorOverLife = [new ParticleColorKey(0f, new Color(1f, 1f, 1f)), new ParticleColorKey(1f, new Color(0f, 0f, 0f))];
        });
        ps.Transform.Position = new Vector3(0f, 20f, 0f);
        // Emit needs no Play before it: the particle is simulated and drawn all the same.
        ps.Emit(1);
        _host.RunSeconds(0.5);
        var y = ps.ParticlePosition(0).Y;
        // Free fall covers 0.5 * 10 * 0.5 * 0.5 = 1.25 units, so about 18.75 is expected; the
        // range 18.55 to 19 leaves room for stepwise integration.
        Assert.InRange(y, 20f - 0.5f * 10f * 0.5f * 0.5f - 0.2f, 20f - 1f);
        var instance = ps.Batch![0];
        // Halfway through a 1 s life the size curve stands at 0.5, and 0.5 of the start size 2 is
        // 1. The colour is likewise halfway from white to black.
        Assert.InRange(instance.Scale.X, 0.9f, 1.1f);
        Assert.InRange(InstanceData.Unpack(instance.Color).R, 0.4f, 0.6f);

        var dragged = Emitter(p => { p.StartSpeed = 10f; p.Direction = Vector3.UnitX; p.ConeAngle = 0f; p.Drag = 2f; p.StartLifetime = 5f; });
        dragged.Emit(1);
        _host.RunSeconds(1.0);
        // without drag it would be 10 units out
        Assert.InRange(dragged.ParticlePosition(0).X, 2f, 6f);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 5f)]
    public void Local_particles_move_with_their_emitter_and_world_ones_stay(ParticleSpace space, float expectedX)
    {
        var ps = Emitter(p => { p.SimulationSpace = space; p.StartSpeed = 0f; p.StartLifetime = 5f; });
        ps.Emit(1);
        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        _host.Step();
        // Positions are reported in world space for both kinds. The particle was born at the
        // origin before the emitter moved, so only a local one reads 5.
        Assert.Equal(expectedX, ps.ParticlePosition(0).X, 3);
        Assert.Equal(expectedX, ps.Batch![0].Position.X, 3);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 6)]
    public void A_paused_game_holds_scaled_effects_and_plays_unscaled_ones(bool unscaled, int emitted)
    {
        // Scaled time stands still, so only the unscaled case emits: 12 a second for 0.5 s is 6.
        Time.TimeScale = 0f;
        var ps = Emitter(p => { p.UseUnscaledTime = unscaled; p.RateOverTime = 12f; p.StartLifetime = 5f; });
        ps.Play();
        _host.RunSeconds(0.5);
        Assert.InRange(ps.ParticleCount, Math.Max(0, emitted - 1), emitted);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Starts_lie_in_the_shape_and_directions_in_the_cone()
    {
        var ps = Emitter(p =>
        {
            p.BoxExtents = new Vector3(2f, 0f, 1f);
            p.Direction = Vector3.UnitY;
            p.ConeAngle = 30f;
            p.StartSpeed = 1f;
            p.StartLifetime = 10f;
            p.MaxParticles = 500;
        });
        ps.Emit(200);
        // Read before any frame runs, so these are the starting places, not yet moved by speed.
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            var at = ps.ParticlePosition(i);
            Assert.InRange(at.X, -2f, 2f);
            Assert.InRange(at.Z, -1f, 1f);
        }
        _host.Step();
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            // Instance i of the batch must sit on particle i, so both keep the same order.
            var d = ps.Batch![i].Position - ps.ParticlePosition(i);
            Assert.Equal(0f, d.Length(), 3);
        }
        // one frame of flight at speed 1 inside a 30 degree cone: at least cos 30 of the step goes up
        _host.Step();
        // The box has no height, so particles start at y = 0 and their height is pure flight:
        // 0.866 / 60 is about 0.0144, less one percent for rounding.
        Assert.All(Enumerable.Range(0, ps.ParticleCount), i => Assert.True(ps.ParticlePosition(i).Y >= MathF.Cos(MathF.PI / 6f) / 60f * 0.99f));
    }

    [Fact]
    public void Stopping_with_clear_ends_at_once()
    {
        var ps = Emitter(p => { p.Looping = true; p.RateOverTime = 60f; p.StartLifetime = 5f; });
        int stopped = 0;
        ps.Stopped += () => stopped++;
        ps.Play();
        _host.RunSeconds(0.5);
        ps.Stop(clear: true);
        // No frame runs after Stop, so the particles must go and the Stopped event must be raised
        // within the call.
        Assert.Equal((false, 0, 1), (ps.IsPlaying, ps.ParticleCount, stopped));
    }
}
