using Zembrook.Engine.Audio;

namespace Zembrook.Foundation;

/// <summary>The game's effects, made in code so the desktop build ships without sound files.</summary>
public static class GameSounds
{
    private static readonly Envelope Click = Envelope.Click;
    private static readonly Envelope Pluck = Envelope.Pluck;
    private static readonly Envelope Soft = Envelope.Soft;
    // for notes shorter than the pluck's release, which would silence them
    private static readonly Envelope Short = new(0.002f, 0.03f, 0.5f, 0.03f);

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

    public static AudioClip Build(SoundType type) => type switch
    {
        SoundType.Eat => Synth.Tone("Eat", 320f, 140f, 0.12f, Waveform.Sine, Pluck, 0.7f),
        SoundType.LevelPass => Synth.Notes("LevelPass", [(523f, 0.12f), (659f, 0.12f), (784f, 0.12f), (1047f, 0.3f)], Waveform.Triangle, Pluck, 0.5f),
        SoundType.Kill1 => Synth.Tone("Kill1", 600f, 90f, 0.35f, Waveform.Saw, Pluck, 0.45f),
        SoundType.Kill2 => Synth.Mix("Kill2", Synth.Noise("Kill2n", 0.3f, Pluck, 0.5f, 0.4f), Synth.Tone("Kill2t", 400f, 80f, 0.3f, Waveform.Square, Pluck, 0.3f)),
        SoundType.LevelUp => Synth.Notes("LevelUp", [(440f, 0.08f), (554f, 0.08f), (659f, 0.08f), (880f, 0.16f)], Waveform.Square, Short, 0.3f),
        SoundType.PopUpToggle => Synth.Tone("PopUpToggle", 700f, 900f, 0.06f, Waveform.Sine, Click, 0.5f),
        SoundType.Slide => Synth.Noise("Slide", 0.25f, Soft, 0.9f, 0.35f),
        SoundType.Unlock => Synth.Notes("Unlock", [(660f, 0.1f), (990f, 0.18f)], Waveform.Triangle, Pluck, 0.5f),
        SoundType.ActivateBooster => Synth.Tone("ActivateBooster", 200f, 800f, 0.3f, Waveform.Square, Pluck, 0.3f),
        SoundType.Revive => Synth.Tone("Revive", 300f, 900f, 0.5f, Waveform.Sine, Soft, 0.5f),
        SoundType.SceneChange => Synth.Noise("SceneChange", 0.4f, Soft, 0.95f, 0.35f),
        SoundType.ItemCollect => Synth.Tone("ItemCollect", 880f, 1320f, 0.08f, Waveform.Sine, Short, 0.6f),
        // one second: a tick and a tock, so the loop keeps time
        SoundType.ClockTicking => Synth.Notes("ClockTicking", [(1800f, 0.03f), (0f, 0.47f), (1400f, 0.03f), (0f, 0.47f)], Waveform.Sine, Click, 0.5f),
        SoundType.RouletteTick => Synth.Tone("RouletteTick", 1200f, 1200f, 0.025f, Waveform.Square, Click, 0.35f),
        SoundType.Cash => Synth.Notes("Cash", [(1319f, 0.07f), (1568f, 0.14f)], Waveform.Triangle, Short, 0.5f),
        SoundType.Error => Synth.Tone("Error", 220f, 180f, 0.25f, Waveform.Square, Pluck, 0.3f),
        SoundType.RewardClaim => Synth.Notes("RewardClaim", [(784f, 0.07f), (988f, 0.07f), (1175f, 0.07f), (1568f, 0.16f)], Waveform.Triangle, Short, 0.5f),
        SoundType.AdTick => Synth.Tone("AdTick", 1000f, 1000f, 0.04f, Waveform.Sine, Click, 0.5f),
        SoundType.ClapperBoard => Synth.Noise("ClapperBoard", 0.08f, Click, 0.1f, 0.6f),
        SoundType.ShowPopupEatEndObject => Synth.Notes("ShowPopupEatEndObject", [(392f, 0.1f), (523f, 0.1f), (659f, 0.2f)], Waveform.Triangle, Pluck, 0.5f),
        SoundType.Unlock_NewMap => Synth.Notes("Unlock_NewMap", [(523f, 0.09f), (659f, 0.09f), (784f, 0.09f), (1047f, 0.09f), (1319f, 0.2f)], Waveform.Triangle, Short, 0.5f),
        SoundType.Button_Click => Synth.Tone("Button_Click", 900f, 700f, 0.03f, Waveform.Sine, Click, 0.5f),
        SoundType.CollectComplete => Synth.Notes("CollectComplete", [(659f, 0.1f), (784f, 0.1f), (1047f, 0.22f)], Waveform.Triangle, Pluck, 0.5f),
        SoundType.Expand => Synth.Tone("Expand", 150f, 450f, 0.4f, Waveform.Saw, Soft, 0.3f),
        SoundType.FreezeTime => Synth.Tone("FreezeTime", 2000f, 600f, 0.5f, Waveform.Triangle, Soft, 0.4f),
        SoundType.Electric => Synth.Mix("Electric", Synth.Noise("Electricn", 0.3f, Pluck, 0.2f, 0.3f), Synth.Tone("Electrict", 120f, 120f, 0.3f, Waveform.Square, Pluck, 0.2f)),
        _ => Synth.Tone(type.ToString(), 440f, 440f, 0.1f),
    };
}
