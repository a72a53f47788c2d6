namespace Zembrook.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay to the sustain level, hold, release (seconds; sustain as a share of the peak).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.002f, 0.08f, 0.3f, 0.1f);
    public static readonly Envelope Soft = new(0.02f, 0.05f, 0.8f, 0.15f);
    public static readonly Envelope Click = new(0.001f, 0.015f, 0f, 0.01f);

    /// <summary>Gain at time t of a sound lasting <paramref name="duration"/> seconds; a release longer than the sound is shortened.</summary>
    public float At(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float release = MathF.Min(Release, duration * 0.6f);
        float releaseStart = duration - release;
        if (t <= releaseStart || release <= 0f) return Level(t);
        return Level(releaseStart) * (1f - (t - releaseStart) / release);
    }

    private float Level(float t)
    {
        if (t < Attack) return Attack <= 0f ? 1f : t / Attack;
        if (t < Attack + Decay) return 1f - (1f - Sustain) * ((t - Attack) / MathF.Max(1e-6f, Decay));
        return Sustain;
    }
}

/// <summary>
/// Sound effects made in code: tones (a frequency sliding from start to end under an envelope), noise bursts
/// (optionally smoothed into a whoosh), note runs and mixes. Everything is deterministic for a given seed.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public static AudioClip Tone(string name, float startHz, float endHz, float duration, Waveform wave = Waveform.Sine,
        Envelope? envelope = null, float volume = 0.6f, int seed = 1)
    {
        var env = envelope ?? Envelope.Pluck;
        int n = Math.Max(1, (int)(duration * SampleRate));
        var s = new float[n];
        double phase = 0;
        var rng = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float k = n > 1 ? (float)i / (n - 1) : 0f;
            // exponential glide sounds even to the ear
            double f = startHz * Math.Pow(endHz / MathF.Max(1f, startHz), k);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                Waveform.Saw => (float)(2 * phase - 1),
                _ => (float)(rng.NextDouble() * 2 - 1),
            };
            s[i] = v * env.At(t, duration) * volume;
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>White noise under an envelope; <paramref name="smoothing"/> in [0, 1) dulls it (0.9 is a soft whoosh).</summary>
    public static AudioClip Noise(string name, float duration, Envelope? envelope = null, float smoothing = 0f, float volume = 0.5f, int seed = 7)
    {
        var env = envelope ?? Envelope.Soft;
        int n = Math.Max(1, (int)(duration * SampleRate));
        var s = new float[n];
        var rng = new Random(seed);
        float y = 0f, a = Math.Clamp(smoothing, 0f, 0.99f);
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            y = a * y + (1f - a) * x;
            s[i] = y * (a > 0f ? 1f / MathF.Sqrt(1f - a) : 1f) * env.At((float)i / SampleRate, duration) * volume;
        }
        return new AudioClip(name, Clamp(s), SampleRate);
    }

    /// <summary>Notes one after another (frequency, seconds), each with the envelope.</summary>
    public static AudioClip Notes(string name, (float Hz, float Seconds)[] notes, Waveform wave = Waveform.Square, Envelope? envelope = null, float volume = 0.4f)
    {
        var parts = notes.Select((n, i) => Tone($"{name}#{i}", n.Hz, n.Hz, n.Seconds, wave, envelope, volume)).ToArray();
        var s = new float[parts.Sum(p => p.Samples.Length)];
        int at = 0;
        foreach (var p in parts) { p.Samples.CopyTo(s, at); at += p.Samples.Length; }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>Clips laid over each other from the start (all at the synth's rate), clipped to [−1, 1].</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        var s = new float[clips.Length == 0 ? 1 : clips.Max(c => c.Samples.Length)];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) s[i] += c.Samples[i];
        return new AudioClip(name, Clamp(s), SampleRate);
    }

    private static float[] Clamp(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }
}
