/*
 * Maps a sound name to a recipe that Synth turns into samples, and keeps the result for the life
 * of the process. A request goes through Get, which looks in the cache first and runs the matching
 * recipe only on a miss. Callers asking for the same name share one AudioClip, so a change to its
 * sample array would be heard by all of them. The recipes rely on fixed noise seeds, so a sound
 * comes out the same on each run.
 */
namespace Zembrook.Engine.Audio;

/// <summary>
/// The game's effects, synthesised (no recordings), by the names of its sound types ("Eat", "LevelPass", "Kill1", ...).
/// Built on first use and kept; an unknown name gives null, which plays nothing.
/// </summary>
public static class SoundPresets
{
    /// <summary>
    /// Holds null as well as clips: a null value means the name was looked up and has no recipe.
    /// Touch it only under the lock in Get.
    /// </summary>
    private static readonly Dictionary<string, AudioClip?> Cache = new();

    /// <summary>
    /// Each entry is a lambda, so loading the class synthesises nothing. Keys are case-sensitive.
    /// Mix keeps only its own name, so part names such as "k" and "n" never reach the finished
    /// clip. Mix is also as long as its longest part: in "ClockTicking" the 0.03 s tick is laid
    /// over a 0.5 s pad at volume 0, giving 11025 samples at 22050 Hz, so a looping source at pitch
    /// 1 ticks twice a second.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> Builders = new()
    {
        ["Eat"] = () => Synth.Tone("Eat", 520, 260, 0.09f, Waveform.Sine, Envelope.Pluck, 0.7f),
        ["LevelPass"] = () => Synth.Notes("LevelPass", [(523, 0.1f), (659, 0.1f), (784, 0.1f), (1047, 0.3f)], Waveform.Square, Envelope.Pluck, 0.35f),
        ["Kill1"] = () => Synth.Mix("Kill1", Synth.Tone("k", 300, 80, 0.25f, Waveform.Saw, Envelope.Pluck, 0.4f), Synth.Noise("n", 0.2f, Envelope.Pluck, 0.6f, 0.3f)),
        ["Kill2"] = () => Synth.Mix("Kill2", Synth.Tone("k", 380, 90, 0.3f, Waveform.Square, Envelope.Pluck, 0.3f), Synth.Noise("n", 0.25f, Envelope.Pluck, 0.7f, 0.3f, 11)),
        ["LevelUp"] = () => Synth.Notes("LevelUp", [(392, 0.07f), (523, 0.07f), (659, 0.07f), (784, 0.18f)], Waveform.Triangle, Envelope.Pluck, 0.5f),
        ["PopUpToggle"] = () => Synth.Tone("PopUpToggle", 700, 1100, 0.07f, Waveform.Sine, Envelope.Pluck, 0.5f),
        ["Slide"] = () => Synth.Noise("Slide", 0.25f, Envelope.Soft, 0.93f, 0.5f),
        ["Unlock"] = () => Synth.Notes("Unlock", [(660, 0.08f), (990, 0.16f)], Waveform.Triangle, Envelope.Pluck, 0.5f),
        ["ActivateBooster"] = () => Synth.Tone("ActivateBooster", 300, 1200, 0.35f, Waveform.Saw, Envelope.Soft, 0.3f),
        ["Revive"] = () => Synth.Tone("Revive", 400, 900, 0.5f, Waveform.Triangle, Envelope.Soft, 0.5f),
        ["SceneChange"] = () => Synth.Noise("SceneChange", 0.45f, new Envelope(0.15f, 0.1f, 0.6f, 0.2f), 0.95f, 0.5f),
        ["ItemCollect"] = () => Synth.Tone("ItemCollect", 880, 1320, 0.1f, Waveform.Sine, Envelope.Pluck, 0.6f),
        ["ClockTicking"] = () => Synth.Mix("ClockTicking", Synth.Tone("t", 1800, 1800, 0.03f, Waveform.Square, Envelope.Click, 0.3f), Synth.Tone("pad", 1, 1, 0.5f, Waveform.Sine, null, 0f)),
        ["RouletteTick"] = () => Synth.Tone("RouletteTick", 1400, 1400, 0.03f, Waveform.Square, Envelope.Click, 0.35f),
        ["Cash"] = () => Synth.Notes("Cash", [(1319, 0.06f), (1760, 0.2f)], Waveform.Square, Envelope.Pluck, 0.3f),
        ["Error"] = () => Synth.Notes("Error", [(220, 0.12f), (180, 0.2f)], Waveform.Square, Envelope.Pluck, 0.3f),
        ["RewardClaim"] = () => Synth.Notes("RewardClaim", [(784, 0.08f), (988, 0.08f), (1175, 0.25f)], Waveform.Triangle, Envelope.Pluck, 0.5f),
        ["AdTick"] = () => Synth.Tone("AdTick", 1000, 1000, 0.05f, Waveform.Sine, Envelope.Click, 0.5f),
        ["ClapperBoard"] = () => Synth.Noise("ClapperBoard", 0.08f, Envelope.Click, 0.2f, 0.7f),
        ["ShowPopupEatEndObject"] = () => Synth.Notes("ShowPopupEatEndObject", [(440, 0.1f), (554, 0.1f), (659, 0.25f)], Waveform.Saw, Envelope.Pluck, 0.3f),
        ["Unlock_NewMap"] = () => Synth.Notes("Unlock_NewMap", [(523, 0.09f), (784, 0.09f), (1047, 0.3f)], Waveform.Triangle, Envelope.Soft, 0.5f),
        ["Button_Click"] = () => Synth.Tone("Button_Click", 1200, 900, 0.035f, Waveform.Sine, Envelope.Click, 0.6f),
        ["CollectComplete"] = () => Synth.Notes("CollectComplete", [(659, 0.08f), (880, 0.08f), (1319, 0.25f)], Waveform.Square, Envelope.Pluck, 0.3f),
        ["Expand"] = () => Synth.Tone("Expand", 200, 600, 0.4f, Waveform.Triangle, Envelope.Soft, 0.5f),
        ["FreezeTime"] = () => Synth.Mix("FreezeTime", Synth.Tone("f", 1800, 900, 0.5f, Waveform.Sine, Envelope.Soft, 0.3f), Synth.Noise("n", 0.5f, Envelope.Soft, 0.5f, 0.15f)),
        ["Electric"] = () => Synth.Mix("Electric", Synth.Tone("e", 120, 110, 0.4f, Waveform.Saw, Envelope.Soft, 0.3f), Synth.Noise("n", 0.4f, Envelope.Soft, 0f, 0.2f, 3)),
    };

    /// <summary>
    /// Read from the recipes, not the cache, so it includes sounds not built yet, and listing them
    /// builds none.
    /// </summary>
    public static IEnumerable<string> Names => Builders.Keys;

    public static AudioClip? Get(string name)
    {
        // Lookup, build and store share one lock, so two threads asking for a new name get the
        // same clip; a slow first build also holds up requests for other names.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            c = Builders.TryGetValue(name, out var build) ? build() : null;
            // Stored even when null, so a repeated unknown name ends at the lookup above. If a
            // recipe throws, this is not reached and the next call tries again.
            Cache[name] = c;
            return c;
        }
    }
}
