/*
 * Tests sound from the playing source down to the samples. The source tests count frames of a
 * headless host against clip lengths, with a recording backend where the order of starts and stops
 * matters. The remaining tests need no host: they inspect synthesised clips, the envelope's curve
 * and the named presets directly by their lengths and sample values.
 */
using Zembrook.Engine.Audio;

namespace Zembrook.Engine.Tests;

/// <summary>Without a device (as here) sources still keep time: is-playing follows the clip length and pitch.</summary>
public sealed class AudioTests
{
    /// <summary>
    /// Stands in for a sound device and logs starts and stops in order. The clip's name serves as
    /// the voice handle, so a stop line shows which clip ended; volume and pitch updates are not
    /// logged.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Log = new();
        public object Start(AudioClip clip, float volume, float pitch, bool loop) { Log.Add($"start {clip.Name} v{volume:0.##} p{pitch:0.##}{(loop ? " loop" : "")}"); return clip.Name; }
        public void Update(object voice, float volume, float pitch) { }
        public void Stop(object voice) => Log.Add($"stop {voice}");
    }

    /// <summary>
    /// At 1000 samples a second the sample count is the length in milliseconds: 0.5 s gives 500
    /// silent samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("c", new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The 0.5 s clip lasts 30 frames at pitch 1, 15 at pitch 2 and 60 at pitch 0.5. The cases stop
    /// a frame to either side of the end, so rounding in the summed frame times cannot tip them.
    /// </summary>
    [Theory]
    [InlineData(1f, 29, true)]
    [InlineData(1f, 31, false)]   // 0.5 s clip over 1/60 s frames
    [InlineData(2f, 16, false)]   // double pitch: done in a quarter second
    [InlineData(0.5f, 59, true)]
    public void Playing_lasts_clip_length_over_pitch(float pitch, int frames, bool stillPlaying)
    {
        using var host = new HeadlessHost();
        host.Step();
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Clip = Clip(0.5f);
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);
        host.RunFrames(frames);
        Assert.Equal(stillPlaying, src.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_loops_keep_going_and_stop_ends_everything()
    {
        using var host = new HeadlessHost();
        host.Step();
        var backend = new RecordingBackend();
        // The backend is static, so the finally block clears it for the tests that follow.
        AudioListener.Backend = backend;
        try
        {
            var src = new GameObject("S").AddComponent<AudioSource>();
            src.Volume = 0.5f;
            var tick = Clip(0.2f);
            src.PlayOneShot(tick);
            // The tick lasts 0.2 s, or 12 frames. The second starts after 6, and 7 more bring the
            // first to 13 and the second to 7.
            host.RunFrames(6);
            src.PlayOneShot(tick, 0.5f);
            Assert.Equal(2, src.VoiceCount);
            host.RunFrames(7); // the first has ended, the second plays on
            Assert.Equal(1, src.VoiceCount);
            Assert.True(src.IsPlaying);

            src.Clip = Clip(0.1f);
            src.Loop = true;
            src.Play();
            // Sixty frames are ten rounds of the 0.1 s loop, and they also let the second tick run
            // out.
            host.RunFrames(60);
            Assert.True(src.IsPlaying);
            src.Stop();
            Assert.False(src.IsPlaying);
            // A one-shot's volume is multiplied by the source's, so 0.5 x 0.5 logs as 0.25. The
            // stops belong to the first tick, the second tick and the loop in turn, and the loop's
            // repeats log no new start.
            Assert.Equal(["start c v0.5 p1", "start c v0.25 p1", "stop c", "start c v0.5 p1 loop", "stop c", "stop c"], backend.Log);
        }
        finally { AudioListener.Backend = null; }
    }

    [Fact]
    public void Paused_game_does_not_stop_sound_and_a_destroyed_source_falls_silent()
    {
        using var host = new HeadlessHost();
        host.Step();
        Time.TimeScale = 0f;
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Clip = Clip(0.25f);
        src.Play();
        // Sixteen frames of 1/60 s are about 0.267 s, just past the 0.25 s clip, though game time
        // stands still.
        host.RunFrames(16);
        Assert.False(src.IsPlaying);
        src.Play();
        EngineObject.Destroy(src.GameObject);
        host.Step();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Synthesised_clips_have_their_length_fade_in_and_out_and_repeat_exactly()
    {
        var a = Synth.Tone("pop", 600, 900, 0.12f, Waveform.Sine, Envelope.Pluck);
        var b = Synth.Tone("pop", 600, 900, 0.12f, Waveform.Sine, Envelope.Pluck);
        Assert.Equal(0.12f, a.Length, 2);
        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(0f, a.Samples[0], 3);
        Assert.InRange(MathF.Abs(a.Samples[^1]), 0f, 0.02f);
        Assert.Contains(a.Samples, s => MathF.Abs(s) > 0.3f);
        var noise = Synth.Noise("whoosh", 0.3f, smoothing: 0.9f);
        Assert.All(noise.Samples, s => Assert.InRange(s, -1f, 1f));
        var jingle = Synth.Notes("win", [(523, 0.1f), (659, 0.1f), (784, 0.2f)]);
        Assert.Equal(0.4f, jingle.Length, 2);
        var mix = Synth.Mix("m", a, jingle);
        // The mix lasts as long as its longest part, here the 0.4 s jingle over the 0.12 s tone.
        Assert.Equal(jingle.Length, mix.Length, 3);
    }

    [Fact]
    public void Envelope_shapes_attack_sustain_and_release()
    {
        // The attack climbs to 1 in 0.1 s, the level then falls to 0.5 within another 0.1 s, and
        // the release takes the last 0.2 s of the sound. For a length of 1 s, 0.05 is halfway up
        // the attack, and 0.9 is halfway through the release, so 0.5 has dropped to 0.25.
        var e = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, e.At(0.05f, 1f), 3);
        Assert.Equal(1f, e.At(0.1f, 1f), 3);
        Assert.Equal(0.5f, e.At(0.5f, 1f), 3);
        Assert.Equal(0.25f, e.At(0.9f, 1f), 3);
        Assert.Equal(0f, e.At(1.01f, 1f));
    }

    [Fact]
    public void Every_preset_is_a_short_audible_clip_and_unknown_names_give_none()
    {
        foreach (var name in SoundPresets.Names)
        {
            var c = SoundPresets.Get(name)!;
            Assert.InRange(c.Length, 0.02f, 1.5f);
            Assert.Contains(c.Samples, s => MathF.Abs(s) > 0.05f);
            Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f));
        }
        // Asking twice must give the same clip object, not an equal copy.
        Assert.Same(SoundPresets.Get("Eat"), SoundPresets.Get("Eat"));
        Assert.Null(SoundPresets.Get("NoSuchSound"));
    }
}
