namespace Zembrook.Engine.Audio;

/// <summary>Sound as data: mono or interleaved samples in [−1, 1] at a sample rate. Its length holds with or without a device.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name; Samples = samples; SampleRate = sampleRate; Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => $"AudioClip({Name} {Length:0.###}s)";
}

/// <summary>Plays clips on the machine's audio device; the desktop installs one when a device opens.</summary>
public interface IAudioBackend
{
    object Start(AudioClip clip, float volume, float pitch, bool loop);
    void Update(object voice, float volume, float pitch);
    void Stop(object voice);
    /// <summary>Called once per frame after the voices moved (loops restart, finished voices recycle).</summary>
    void Tick() { }
}

/// <summary>The output: a master volume and a pause for everything, and the backend (none: silent).</summary>
public static class AudioListener
{
    private static float s_volume = 1f;
    public static float Volume { get => s_volume; set => s_volume = MathUtil.Clamp01(float.IsFinite(value) ? value : 0f); }
    public static bool Pause { get; set; }
    public static IAudioBackend? Backend { get; set; }
}

/// <summary>One playing sound: the source's main clip or one of its one-shots.</summary>
internal sealed class Voice
{
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public float VolumeScale = 1f;
    public bool Loop;
    public bool OneShot;
    public double Position;
    public object? Handle;
}

/// <summary>
/// Plays clips: <see cref="Play"/> the main clip (restarting it), <see cref="PlayOneShot"/> overlapping extra sounds,
/// <see cref="Stop"/>. Volume and pitch apply live; pitch also speeds the clip up (a clip lasts length ÷ pitch).
/// Sounds run on real time, so a paused game does not freeze them.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal Voice? main;
    internal readonly List<Voice> oneShots = new();
    private float _volume = 1f, _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = MathUtil.Clamp01(float.IsFinite(value) ? value : 0f); }
    /// <summary>Speed of playback (and pitch); kept within (0, 3].</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 3f) : 1f; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>0 = flat (all the game uses); kept for positional sources to come.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Whether the main clip or any one-shot is sounding.</summary>
    public bool IsPlaying => main is not null || oneShots.Count > 0;

    /// <summary>Sounds playing on this source: the main clip and the one-shots.</summary>
    public int VoiceCount => (main is null ? 0 : 1) + oneShots.Count;

    /// <summary>Seconds into the main clip.</summary>
    public float Time => main is null ? 0f : (float)main.Position;

    protected internal override void Awake() { if (PlayOnAwake && Clip is not null) Play(); }

    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        StopMain();
        if (Clip is null || destroyed) return;
        main = new Voice { Source = this, Clip = Clip, Loop = Loop };
        AudioSystem.Current.Start(main);
    }

    /// <summary>Plays a clip over whatever this source already plays; repeats overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || destroyed) return;
        var v = new Voice { Source = this, Clip = clip, OneShot = true, VolumeScale = MathUtil.Clamp01(volumeScale) };
        oneShots.Add(v);
        AudioSystem.Current.Start(v);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in oneShots) AudioSystem.Current.End(v);
        oneShots.Clear();
    }

    private void StopMain()
    {
        if (main is null) return;
        AudioSystem.Current.End(main);
        main = null;
    }

    protected internal override void OnDestroy() => Stop();

    internal float EffectiveVolume(Voice v) => Mute || AudioListener.Pause ? 0f : _volume * v.VolumeScale * AudioListener.Volume;
}

/// <summary>Moves every playing voice on by real time each frame and ends the finished ones.</summary>
internal sealed class AudioSystem : IFrameStage
{
    private readonly List<Voice> _voices = new();
    private readonly EngineRuntime _rt;

    private AudioSystem(EngineRuntime rt) => _rt = rt;

    public static AudioSystem Current => RuntimeLocal<AudioSystem>.Get(rt => new AudioSystem(rt));

    public int VoiceCount => _voices.Count;

    public void Start(Voice v)
    {
        _voices.Add(v);
        if (AudioListener.Backend is { } b)
        {
            try { v.Handle = b.Start(v.Clip, v.Source.EffectiveVolume(v), v.Source.Pitch, v.Loop); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void End(Voice v)
    {
        _voices.Remove(v);
        if (v.Handle is not null && AudioListener.Backend is { } b)
        {
            try { b.Stop(v.Handle); } catch (Exception ex) { Log.Exception(ex); }
        }
        v.Handle = null;
    }

    public void UpdatePresentation()
    {
        double dt = AudioListener.Pause ? 0 : _rt.Time.UnscaledDeltaTime;
        var backend = AudioListener.Backend;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var src = v.Source;
            if (src.destroyed) { End(v); continue; }
            v.Position += dt * src.Pitch;
            double len = v.Clip.Length;
            if (v.Position >= len)
            {
                if (v.Loop && len > 0) v.Position %= len;
                else
                {
                    End(v);
                    if (v.OneShot) src.oneShots.Remove(v);
                    else if (src.main == v) src.main = null;
                    continue;
                }
            }
            if (v.Handle is not null && backend is not null) backend.Update(v.Handle, src.EffectiveVolume(v), src.Pitch);
        }
        backend?.Tick();
    }

    public void Shutdown()
    {
        foreach (var v in _voices.ToArray()) End(v);
    }
}
