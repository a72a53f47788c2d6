/*
 * Plays clips by type on pooled audio sources and limits how often the frequent ones sound.
 * Initialize builds the pool and reads the settings, and Configure supplies the clips, before
 * which lookups by type find nothing. A throttled method checks its cooldown and its count of
 * active sounds, plays through NextSource and schedules a release; Update lowers the count when
 * that release falls due. The loop and one-shot sources stay outside the pool, so reuse never cuts
 * them. While enabled, the registered instance starts and stops the clock tick on game events.
 */
using Zembrook.Engine;
using Zembrook.Engine.Audio;
using Zembrook.Platform;
using Zembrook.Play;

namespace Zembrook.Foundation;

/// <summary>
/// Plays the game's sound effects on a small pool of flat audio sources reused round-robin: effects by type, a
/// looping clock tick when time runs short, and three throttled families that fire many times a second in play
/// (eating, collecting, falling screams).
/// </summary>
public sealed class SoundManager : SingletonPersistent<SoundManager>
{
    public const string SoundPrefKey = "is_sound_on";
    public const string VibrationPrefKey = "is_vibration_on";
    public const float EatVolume = 0.3f;
    public const float CollectVolume = 0.3f;
    public const float NPCVolume = 0.5f;

    /// <summary>
    /// Read only while the pool is being built; a later change does not resize it.
    /// </summary>
    internal int _poolSize = 10;
    internal AudioSource? _playOneShotAudioSource;
    internal float _eatMinPitch = 0.9f;
    internal float _eatMaxPitch = 1.1f;
    internal float _eatCooldown = 0.05f;
    internal int _maxConcurrentEatSounds = 3;
    internal float _maxConcurrentCollectSounds = 5f;
    internal float _collectComboWindow = 0.5f;
    internal float _collectPitchStep = 0.1f;
    internal int _maxConcurrentNPCSounds = 3;
    internal int _maxConcurrentObjectSounds = 2;
    internal float _masterVolume = 1f;
    internal float _npcSoundCooldown = 0.05f;
    internal float _objectSoundCooldown = 0.6f;
    internal List<Sound> _sounds = new();
    internal NPCSound? _npcSounds;

    private readonly List<AudioSource> _pool = new();
    /// <summary>
    /// Where NextSource starts its search, kept in the range of the pool by a modulo.
    /// </summary>
    private int _currentPoolIndex;
    private AudioSource? _loopSource;
    private bool _isSoundEnabled = true;

    // "never" rather than 0, so the first sound of a run is not held back by the cooldown
    private float _lastEatSoundTime = float.NegativeInfinity;
    /// <summary>
    /// Moves with each collect that passes the cooldown, even one that stays silent because too
    /// many are playing.
    /// </summary>
    private float _lastCollectSoundTime = float.NegativeInfinity;
    private readonly float[] _lastNPCSoundTime = [float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity];
    /// <summary>
    /// Indexed by the NPCType's number, like the times above; PlayRandomNPCSound rejects numbers
    /// outside the three slots.
    /// </summary>
    private readonly int[] _activeNPCSounds = new int[3];
    private int _activeEatSounds;
    private float _activeCollectSounds;
    private int _collectCombo;
    private float _collectComboEndTime = float.NegativeInfinity;

    // a sound stops counting as active once its clip has played out; kept as due times so nothing is allocated per sound
    private enum Family : byte { Eat, Collect, Man, Woman, Object }
    /// <summary>
    /// The three falling families must stay consecutive and last in Family: scheduling adds the
    /// type's number to Man, and Update subtracts Man again in its default case.
    /// </summary>
    private struct Release { public Family Family; public float At; }
    private readonly List<Release> _releases = new(32);

    /// <summary>Random pitches and picks (tests seed it).</summary>
    internal Random Random { get; set; } = new();

    public bool IsSoundEnabled => _isSoundEnabled;
    public IReadOnlyList<AudioSource> Pool => _pool;
    public AudioSource? LoopSource => _loopSource;
    public int CurrentPoolIndex => _currentPoolIndex;
    public int ActiveEatSounds => _activeEatSounds;
    public float ActiveCollectSounds => _activeCollectSounds;
    public int CollectCombo => _collectCombo;
    public int ActiveNPCSounds(NPCType type) => _activeNPCSounds[(int)type];

    /// <summary>
    /// Cooldowns, the combo window and release times are all compared with this value, so they must
    /// keep using the same clock.
    /// </summary>
    private static float Now => Time.ScaledTime;

    /// <summary>Builds the pool once and reads the player's sound and vibration settings.</summary>
    public void Initialize()
    {
        // A repeated call skips the building and only reads the settings again, so no extra
        // sources pile up.
        if (_pool.Count == 0)
        {
            for (int i = 0; i < _poolSize; i++)
            {
                var source = GameObject.AddComponent<AudioSource>();
                source.PlayOnAwake = false;
                source.SpatialBlend = 0f;
                _pool.Add(source);
            }
        }
        // A missing key reads as 1, so sound and vibration are on until the player turns them off;
        // any stored value but 1 means off.
        _isSoundEnabled = Prefs.GetInt(SoundPrefKey, 1) == 1;
        Haptics.Enabled = Prefs.GetInt(VibrationPrefKey, 1) == 1;
        // the per-frame haptic step must run somewhere; a scene may bring its own as well
        if (GameObject.GetComponent<HapticConfig>() is null) GameObject.AddComponent<HapticConfig>();
    }

    /// <summary>The effect list, the falling-sound clips and the one-shot source (scene content).</summary>
    public void Configure(IEnumerable<Sound> sounds, NPCSound? npcSounds, AudioSource? oneShotSource = null)
    {
        // The effects are copied into a list of their own, while the falling sounds are kept by
        // reference.
        _sounds = new List<Sound>(sounds);
        _npcSounds = npcSounds;
        // A source passed in replaces the current one. Without one, the existing source is kept
        // and a new one is added only if there is none, so configuring twice adds one at most.
        if (oneShotSource is not null) _playOneShotAudioSource = oneShotSource;
        else if (_playOneShotAudioSource is null)
        {
            _playOneShotAudioSource = GameObject.AddComponent<AudioSource>();
            _playOneShotAudioSource.SpatialBlend = 0f;
        }
    }

    protected override void OnEnable()
    {
        // A duplicate that is not the registered singleton must not listen, or it would start a
        // second clock tick.
        if (!IsRegisteredInstance) return;
        EventDispatch.AddListener(this, OnTimeCritical, GameEvents.TimeCritical);
        EventDispatch.AddListener(this, StopLoop, GameEvents.TimeCriticalCleared);
        EventDispatch.AddListener(this, StopLoop, GameEvents.GameWon);
        EventDispatch.AddListener(this, StopLoop, GameEvents.GameLost);
    }

    /// <summary>
    /// Pairs with OnEnable, so that enabling again does not register the same listeners twice.
    /// </summary>
    protected override void OnDisable() => EventDispatch.RemoveAllListener(this);

    private void OnTimeCritical(float remaining) => PlayLoopSFX(SoundType.ClockTicking, 1f);
    /// <summary>
    /// The two overloads let one name serve events with and without a payload; the result itself is
    /// not used.
    /// </summary>
    private void StopLoop() => StopLoopSFX();
    private void StopLoop(GameOverData result) => StopLoopSFX();

    protected override void Update()
    {
        if (_releases.Count == 0) return;
        var now = Now;
        // Goes backwards because a due entry is overwritten by the last one and the tail removed.
        // The entry moved into place has already been checked in this pass, so none is skipped,
        // and nothing needs shifting.
        for (int i = _releases.Count - 1; i >= 0; i--)
        {
            var r = _releases[i];
            if (r.At > now) continue;
            _releases[i] = _releases[^1];
            _releases.RemoveAt(_releases.Count - 1);
            switch (r.Family)
            {
                case Family.Eat: _activeEatSounds = Math.Max(0, _activeEatSounds - 1); break;
                case Family.Collect: _activeCollectSounds = MathF.Max(0f, _activeCollectSounds - 1f); break;
                default:
                    // Turns the family back into the array index: Man gives 0, Woman 1, Object 2.
                    var t = r.Family - Family.Man;
                    _activeNPCSounds[t] = Math.Max(0, _activeNPCSounds[t] - 1);
                    break;
            }
        }
    }

    // ---- effects -----------------------------------------------------------------------------

    public void PlaySFX(SoundType type, float volume = 1f, float minPitch = 1f, float maxPitch = 1f)
    {
        if (!_isSoundEnabled || GetClip(type) is not { } clip) return;
        Play(clip, _masterVolume * volume, RandomRange(minPitch, maxPitch));
    }

    public void PlaySFX(AudioClip? clip)
    {
        if (!_isSoundEnabled || clip is null) return;
        Play(clip, _masterVolume, 1f);
    }

    /// <summary>On the dedicated one-shot source, so that quick repeats overlap.</summary>
    public void PlaySFXOneShot(SoundType type, float volume = 1f, float minPitch = 1f, float maxPitch = 1f)
    {
        // Drops the request silently when sound is off, when the source is missing or no longer
        // alive, or when the type has no clip.
        if (!_isSoundEnabled || _playOneShotAudioSource is not { IsAlive: true } source || GetClip(type) is not { } clip) return;
        source.Clip = clip;
        source.Volume = _masterVolume * volume;
        source.Pitch = RandomRange(minPitch, maxPitch);
        source.PlayOneShot(clip);
    }

    public void PlayLoopSFX(SoundType type, float volume = 1f)
    {
        if (!_isSoundEnabled || GetClip(type) is not { } clip) return;
        // Made on first use and again if the earlier source is gone. There is one loop source, so
        // starting another loop replaces the clip that was playing.
        if (_loopSource is not { IsAlive: true })
        {
            _loopSource = GameObject.AddComponent<AudioSource>();
            _loopSource.SpatialBlend = 0f;
        }
        _loopSource.Clip = clip;
        _loopSource.Loop = true;
        _loopSource.Volume = _masterVolume * volume;
        _loopSource.Pitch = 1f;
        _loopSource.Play();
    }

    public void StopLoopSFX()
    {
        if (_loopSource is { IsAlive: true, IsPlaying: true }) _loopSource.Stop();
    }

    /// <summary>Effects on or off; a loop already playing keeps playing.</summary>
    public void SetSoundEnabled(bool enabled) => _isSoundEnabled = enabled;

    /// <summary>
    /// Next(2) yields 0 or 1, so both clips are equally likely.
    /// </summary>
    public void PlayKillSound() => PlaySFX(Random.Next(2) == 0 ? SoundType.Kill1 : SoundType.Kill2, 1f, 0.8f, 1.2f);

    // ---- throttled families ------------------------------------------------------------------

    /// <summary>At most one eat sound per cooldown and a few at once, each at a slightly different pitch.</summary>
    public void PlayEatSound()
    {
        if (!_isSoundEnabled || GetClip(SoundType.Eat) is not { } clip) return;
        var now = Now;
        // Checked before any state changes, so a refused call does not lengthen the cooldown. With
        // 0.05 s, calls at 1.00, 1.03 and 1.06 play the first and third, provided fewer than three
        // are active.
        if (now - _lastEatSoundTime < _eatCooldown || _activeEatSounds >= _maxConcurrentEatSounds) return;
        _lastEatSoundTime = now;
        var pitch = RandomRange(_eatMinPitch, _eatMaxPitch);
        var played = Play(clip, EatVolume, pitch);
        _activeEatSounds++;
        // Pitch changes how long a clip lasts: 0.9 s of sound at pitch 0.9 takes 1 s, so the
        // release is due then.
        Schedule(Family.Eat, now + clip.Length / played.Pitch);
    }

    /// <summary>Collect sounds rise in pitch while collectables follow each other within the combo window.</summary>
    public void PlayCollectSound()
    {
        if (!_isSoundEnabled || GetClip(SoundType.ItemCollect) is not { } clip) return;
        var now = Now;
        // Shares the eat cooldown. A collect refused here neither raises the combo nor extends its
        // window.
        if (now - _lastCollectSoundTime < _eatCooldown) return;
        // With a window of 0.5 s, collects at 1.0, 1.3 and 1.9 give combos 1, 2 and 1, because the
        // second one's window closed at 1.8.
        _collectCombo = now > _collectComboEndTime ? 1 : _collectCombo + 1;
        _collectComboEndTime = now + _collectComboWindow;
        _lastCollectSoundTime = now;
        // Tested after the combo has advanced, so a silent collect still raises the pitch of the
        // next audible one.
        if (_activeCollectSounds >= _maxConcurrentCollectSounds) return;
        // The first of a combo plays at pitch 1, the third at 1.2; the rise has no upper limit
        // here.
        var played = Play(clip, CollectVolume, 1f + _collectPitchStep * (_collectCombo - 1));
        _activeCollectSounds += 1f;
        Schedule(Family.Collect, now + clip.Length / played.Pitch);
    }

    /// <summary>A falling person's scream or object's crash, throttled per type.</summary>
    public void PlayRandomNPCSound(NPCType type)
    {
        if (!_isSoundEnabled || _npcSounds is null) return;
        var t = (int)type;
        // The cast turns a negative number into a huge one, so one comparison guards both ends of
        // the three-slot arrays.
        if ((uint)t >= 3u) return;
        var now = Now;
        var isObject = type == NPCType.Object;
        var cooldown = isObject ? _objectSoundCooldown : _npcSoundCooldown;
        var limit = isObject ? _maxConcurrentObjectSounds : _maxConcurrentNPCSounds;
        if (now - _lastNPCSoundTime[t] < cooldown || _activeNPCSounds[t] >= limit) return;
        _lastNPCSoundTime[t] = now;
        var clips = _npcSounds.For(type);
        AudioClip? clip = null;
        // Makes as many random draws as there are clips and stops at the first that is not null.
        // Draws can repeat, so with null entries the call may stay silent; an empty array takes no
        // draw at all.
        for (int i = 0; i < clips.Length && clip is null; i++) clip = clips[Random.Next(clips.Length)];
        if (clip is null) return;
        var played = Play(clip, _masterVolume * NPCVolume, RandomRange(0.9f, 1.1f));
        _activeNPCSounds[t]++;
        Schedule((Family)((int)Family.Man + t), now + clip.Length / played.Pitch);
    }

    // ---- pool --------------------------------------------------------------------------------

    /// <summary>The first idle source from the current index on; when all play, the one at the index is cut.</summary>
    internal AudioSource NextSource()
    {
        // Lets a sound be played before Initialize was called, at the cost of building the pool
        // then.
        if (_pool.Count == 0) Initialize();
        var n = _pool.Count;
        for (int k = 0; k < n; k++)
        {
            // Wraps around: starting at 8 in a pool of 10, the order is 8, 9, 0 and on to 7.
            var i = (_currentPoolIndex + k) % n;
            if (!_pool[i].IsPlaying)
            {
                _currentPoolIndex = (i + 1) % n;
                return _pool[i];
            }
        }
        var stolen = _pool[_currentPoolIndex];
        // Moving on spreads the cuts over the pool, so the next one does not hit the sound just
        // started.
        _currentPoolIndex = (_currentPoolIndex + 1) % n;
        return stolen;
    }

    /// <summary>
    /// Sets each property again because a reused source still has those of its last sound. The
    /// source is returned so that callers can read the pitch for the release time.
    /// </summary>
    private AudioSource Play(AudioClip clip, float volume, float pitch)
    {
        var source = NextSource();
        source.Clip = clip;
        source.Loop = false;
        source.Volume = volume;
        source.Pitch = pitch;
        source.SpatialBlend = 0f;
        source.Play();
        return source;
    }

    private AudioClip? GetClip(SoundType type)
    {
        // The first entry of the type decides, even if its clip is null.
        foreach (var s in _sounds)
            if (s is not null && s.Type == type) return s.Clip;
        return null;
    }

    /// <summary>
    /// Equal bounds return without a draw, so fixed-pitch sounds do not advance a seeded sequence.
    /// </summary>
    private float RandomRange(float min, float max) => min == max ? min : min + (max - min) * Random.NextSingle();

    /// <summary>
    /// The due time must be on the clock that Now reads, since Update compares the two.
    /// </summary>
    private void Schedule(Family family, float at) => _releases.Add(new Release { Family = family, At = at });
}
