using Zembrook.Engine.Audio;

namespace Zembrook.Foundation;

/// <summary>The game's effects and falling sounds, made in code so the desktop build ships without sound files.</summary>
public static class GameSounds
{
    private static readonly Envelope Pluck = Envelope.Pluck;
    private static readonly Envelope Soft = Envelope.Soft;

    /// <summary>One clip for every effect type, in the type's order.</summary>
    public static List<Sound> BuildEffects()
    {
        var list = new List<Sound>(26);
        foreach (var type in Enum.GetValues<SoundType>()) list.Add(new Sound(type, Build(type)));
        return list;
    }

    /// <summary>Two voices per kind of falling thing.</summary>
    public static NPCSound BuildFallingSounds() => new()
    {
        Men =
        [
            Synth.Tone("Man0", 260f, 150f, 0.5f, Waveform.Saw, Soft, 0.35f),
            Synth.Tone("Man1", 220f, 130f, 0.45f, Waveform.Saw, Soft, 0.35f, seed: 2),
        ],
        Women =
        [
            Synth.Tone("Woman0", 560f, 340f, 0.5f, Waveform.Triangle, Soft, 0.4f),
            Synth.Tone("Woman1", 640f, 400f, 0.45f, Waveform.Triangle, Soft, 0.4f, seed: 2),
        ],
        Objects =
        [
            Synth.Mix("Object0", Synth.Noise("Object0n", 0.3f, Pluck, 0.6f, 0.5f), Synth.Tone("Object0t", 90f, 50f, 0.3f, Waveform.Sine, Pluck, 0.5f)),
            Synth.Noise("Object1", 0.25f, Pluck, 0.4f, 0.5f, seed: 11),
        ],
    };

    /// <summary>Gives the manager the effects, the falling sounds and a one-shot source.</summary>
    public static void ApplyTo(SoundManager manager) => manager.Configure(BuildEffects(), BuildFallingSounds());

    /// <summary>The audio layer's synthesised effect named after the type; null (silent) when it has none.</summary>
    public static AudioClip? Build(SoundType type) => SoundPresets.Get(type.ToString());
}
