using System.Runtime.InteropServices;
using Raylib_cs;
using Zembrook.Engine;
using Zembrook.Engine.Audio;

namespace Zembrook.Desktop;

/// <summary>
/// Plays the engine's audio sources through raylib. Each clip is loaded once as a sound; every voice plays on an alias
/// of it, so one-shots overlap. Loops restart when raylib reports the sound done. When no audio device opens (a
/// headless machine), nothing is installed and the engine runs silently with the same clip timings.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class ClipSound
    {
        public Sound Sound;
        public readonly Stack<Sound> FreeAliases = new();
    }

    private sealed class VoiceHandle
    {
        public ClipSound Clip = null!;
        public Sound Alias;
        public bool Loop;
        public bool Started;
    }

    // per device: sounds die with the device, clips live on
    private readonly Dictionary<AudioClip, ClipSound> _clips = new();
    private readonly List<VoiceHandle> _live = new();

    private RaylibAudio() { }

    /// <summary>Opens the audio device and installs the backend; null (and silence) when there is no device.</summary>
    public static RaylibAudio? TryInstall()
    {
        // machines without a sound card (CI) can crash inside the audio back end: let them skip it
        if (string.Equals(Environment.GetEnvironmentVariable("ZEMBROOK_AUDIO"), "off", StringComparison.OrdinalIgnoreCase))
        {
            Log.Info("[Audio] Audio switched off: sound is off");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("[Audio] No audio device: sound is off");
                return null;
            }
        }
        catch (DllNotFoundException) { return null; }
        var a = new RaylibAudio();
        AudioListener.Backend = a;
        return a;
    }

    private unsafe ClipSound Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        int count = clip.Samples.Length;
        var data = (short*)NativeMemory.Alloc((nuint)(count * sizeof(short)));
        try
        {
            for (int i = 0; i < count; i++) data[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = data };
            cs = new ClipSound { Sound = Raylib.LoadSoundFromWave(wave) };
        }
        finally { NativeMemory.Free(data); }
        _clips[clip] = cs;
        return cs;
    }

    public object Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        var cs = Load(clip);
        var alias = cs.FreeAliases.Count > 0 ? cs.FreeAliases.Pop() : Raylib.LoadSoundAlias(cs.Sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        var v = new VoiceHandle { Clip = cs, Alias = alias, Loop = loop, Started = true };
        _live.Add(v);
        return v;
    }

    public void Update(object voice, float volume, float pitch)
    {
        if (voice is not VoiceHandle v) return;
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void Stop(object voice)
    {
        if (voice is not VoiceHandle v || !_live.Remove(v)) return;
        Raylib.StopSound(v.Alias);
        v.Clip.FreeAliases.Push(v.Alias);
    }

    public void Tick()
    {
        foreach (var v in _live)
            if (v.Loop && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
    }

    public void Dispose()
    {
        if (AudioListener.Backend == this) AudioListener.Backend = null;
        foreach (var v in _live) Raylib.StopSound(v.Alias);
        _live.Clear();
        foreach (var c in _clips.Values)
        {
            while (c.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(c.FreeAliases.Pop());
            Raylib.UnloadSound(c.Sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
