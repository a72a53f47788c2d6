/*
 * Checks which sounds and vibration pulses come out of the game and when, without real playback.
 * SoundWorld builds a SoundManager over clips of known length and moves time only through Advance,
 * so cooldowns, combo windows and clip ends fall at exact moments. SoundManagerTests reads the
 * source pool, the loop source and the counters after each request. SoundSettingsTests covers
 * stored settings and the synthesised clips, and HapticConfigTests queues requests, steps a frame
 * and reads Haptics.Pulses. The haptic state is static, so SoundWorld resets it at both ends.
 */
using Zembrook.Engine;
using Zembrook.Engine.Audio;
using Zembrook.Foundation;
using Zembrook.Platform;
using Zembrook.Play;
using Zembrook.Tests.Foundation;

namespace Zembrook.Tests.Reporting;

/// <summary>A headless world with a sound manager over clips of known lengths; time moves only when told.</summary>
public sealed class SoundWorld : IDisposable
{
    /// <summary>
    /// The callback runs when the world exists but before Initialize, the only point where a test
    /// can store settings that Initialize will read.
    /// </summary>
    public SoundWorld(Action? beforeInitialize = null)
    {
        World = new FoundationWorld();
        Haptics.Reset();
        HapticConfig.ResetState();
        Manager = new GameObject("SoundManager").AddComponent<SoundManager>();
        // A fixed seed makes the random pitches and clip picks the same on each run.
        Manager.Random = new Random(5);
        // Electric is left out on purpose, so that one type has no clip and its silence can be
        // tested.
        Manager.Configure(
            Enum.GetValues<SoundType>().Where(t => t != SoundType.Electric).Select(t => new Sound(t, Clips[t])),
            new NPCSound { Men = [Clip("man", 1f)], Women = [Clip("woman", 1f)], Objects = [Clip("crash", 1f)] });
        beforeInitialize?.Invoke();
        Manager.Initialize();
    }

    public FoundationWorld World { get; }
    public SoundManager Manager { get; }

    /// <summary>
    /// The lengths matter to the tests: Eat lasts long enough to overlap itself, ItemCollect ends
    /// before the next request 0.1 s later, and ClockTicking is shorter than the 1.5 s the loop
    /// test waits.
    /// </summary>
    public static readonly Dictionary<SoundType, AudioClip> Clips = Enum.GetValues<SoundType>().ToDictionary(t => t, t => t switch
    {
        SoundType.Eat => Clip("Eat", 1f),
        SoundType.ItemCollect => Clip("ItemCollect", 0.08f),
        SoundType.ClockTicking => Clip("ClockTicking", 1f),
        _ => Clip(t.ToString(), 2f),
    });

    /// <summary>
    /// At 1000 samples a second one sample is one millisecond, so 0.08 s gives 80 samples. Rounding
    /// comes before the cast because the cast truncates, and a float product just under 80 would
    /// give 79.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)MathF.Round(seconds * 1000f)], 1000);

    /// <summary>One frame of the given length.</summary>
    public void Advance(float seconds)
    {
        World.Host.FrameSeconds = seconds;
        World.Host.Step();
    }

    public void Dispose()
    {
        // the bus is process-wide: the manager leaves it before its runtime goes
        EngineObject.DestroyImmediate(Manager.GameObject);
        Haptics.Reset();
        HapticConfig.ResetState();
        World.Dispose();
    }
}

public sealed class SoundManagerTests : IDisposable
{
    private readonly SoundWorld _s = new();
    private SoundManager M => _s.Manager;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The query is lazy and reads the pool each time it is enumerated, so it reflects the moment
    /// of the assertion.
    /// </summary>
    private IEnumerable<AudioSource> Playing(string clip) => M.Pool.Where(p => p.IsPlaying && p.Clip?.Name == clip);

    /// <summary>
    /// The index names the slot where the next search starts, so the last sound is one before it.
    /// Adding Count - 1 avoids a negative slot: index 0 gives (0 + 10 - 1) % 10 = 9. It means
    /// something only after a pooled sound has played.
    /// </summary>
    private AudioSource LastUsed => M.Pool[(M.CurrentPoolIndex + M.Pool.Count - 1) % M.Pool.Count];

    [Fact]
    public void The_pool_takes_idle_sources_round_robin_and_a_full_pool_cuts_the_source_at_the_index()
    {
        Assert.Equal(10, M.Pool.Count);
        Assert.All(M.Pool, p => Assert.Equal(0f, p.SpatialBlend));
        // No time passes, so none of the ten sounds can end; the pool is full and the index has
        // wrapped to 0.
        for (int i = 0; i < 10; i++) M.PlaySFX(SoundType.Slide);
        Assert.All(M.Pool, p => Assert.True(p.IsPlaying));
        Assert.Equal(0, M.CurrentPoolIndex);

        M.PlaySFX(SoundType.Unlock);
        Assert.Equal("Unlock", M.Pool[0].Clip!.Name);
        Assert.Equal(1, M.CurrentPoolIndex);

        // an idle source further on is taken before any busy one
        M.Pool[6].Stop();
        // The index is 1 and slot 6 is the only idle one, so the search has to skip five busy
        // sources. It then leaves the index at 7.
        M.PlaySFX(SoundType.Cash);
        Assert.Equal("Cash", M.Pool[6].Clip!.Name);
        Assert.Equal(7, M.CurrentPoolIndex);
        Assert.Equal(10, M.Pool.Count(p => p.IsPlaying));
    }

    [Fact]
    public void Effects_play_at_master_volume_times_their_volume_within_the_pitch_range()
    {
        M._masterVolume = 0.5f;
        M.PlaySFX(SoundType.LevelUp, 0.8f, 1.2f, 1.2f);
        // The volume is 0.5 × 0.8 = 0.4, and equal pitch limits make the random pitch exact.
        Assert.Equal((0.4f, 1.2f, false), (LastUsed.Volume, LastUsed.Pitch, LastUsed.Loop));
        M.PlaySFX(SoundType.LevelPass, 1f, 0.9f, 1.1f);
        Assert.InRange(LastUsed.Pitch, 0.9f, 1.1f);
        M.PlaySFX(SoundType.Error);
        Assert.Equal((0.5f, 1f), (LastUsed.Volume, LastUsed.Pitch));
    }

    [Fact]
    public void One_shots_overlap_on_their_own_source_and_kill_sounds_pick_either_clip()
    {
        M.PlaySFXOneShot(SoundType.RouletteTick);
        M.PlaySFXOneShot(SoundType.RouletteTick);
        // Both ticks sound as voices of one dedicated source, so one-shots take no place in the
        // pool.
        Assert.Equal(2, M._playOneShotAudioSource!.VoiceCount);
        Assert.DoesNotContain(M.Pool, p => p.IsPlaying);

        var kills = new HashSet<string>();
        // One pick could not show that both clips are in use; ten picks with the fixed seed yield
        // each at least once.
        for (int i = 0; i < 10; i++)
        {
            M.PlayKillSound();
            kills.Add(LastUsed.Clip!.Name);
            Assert.InRange(LastUsed.Pitch, 0.8f, 1.2f);
        }
        Assert.Equal(["Kill1", "Kill2"], kills.Order());
    }

    /// <summary>
    /// Lists the different ways to start a sound, since each must respect the switch by itself. Add
    /// a row when the manager gains another.
    /// </summary>
    public static TheoryData<string, Action<SoundManager>> PlayOperations => new()
    {
        { "effect", m => m.PlaySFX(SoundType.Cash) },
        { "clip", m => m.PlaySFX(SoundWorld.Clips[SoundType.Cash]) },
        { "one-shot", m => m.PlaySFXOneShot(SoundType.RouletteTick) },
        { "loop", m => m.PlayLoopSFX(SoundType.ClockTicking) },
        { "eat", m => m.PlayEatSound() },
        { "collect", m => m.PlayCollectSound() },
        { "kill", m => m.PlayKillSound() },
        { "scream", m => m.PlayRandomNPCSound(NPCType.Man) },
    };

    [Theory]
    [MemberData(nameof(PlayOperations))]
    public void Nothing_plays_while_effects_are_off(string _, Action<SoundManager> play)
    {
        M.SetSoundEnabled(false);
        play(M);
        Assert.DoesNotContain(M.Pool, p => p.IsPlaying);
        Assert.False(M._playOneShotAudioSource!.IsPlaying);
        // The loop source stays null until a loop starts, so null proves that none did.
        Assert.Null(M.LoopSource);
    }

    [Fact]
    public void A_type_without_a_clip_is_silent_and_switching_off_keeps_a_running_loop()
    {
        M.PlaySFX(SoundType.Electric);
        Assert.DoesNotContain(M.Pool, p => p.IsPlaying);

        M.PlayLoopSFX(SoundType.ClockTicking, 0.5f);
        M.SetSoundEnabled(false);
        _s.Advance(1.5f / 60f);
        // The switch blocks new sounds only; a loop already running keeps its source, volume and
        // loop flag.
        Assert.True(M.LoopSource!.IsPlaying);
        Assert.Equal((true, 0.5f), (M.LoopSource.Loop, M.LoopSource.Volume));
    }

    [Theory]
    [InlineData("time added")]
    [InlineData("won")]
    [InlineData("lost")]
    public void The_clock_ticks_from_time_critical_until_time_is_added_or_the_level_ends(string stop)
    {
        EventDispatch.Dispatch(GameEvents.TimeCritical, 9.5f);
        Assert.Equal(("ClockTicking", true, true), (M.LoopSource!.Clip!.Name, M.LoopSource.Loop, M.LoopSource.IsPlaying));
        // Ninety frames of 1/60 s make 1.5 s, longer than the 1 s clip, so a source still playing
        // has really looped.
        for (int i = 0; i < 90; i++) _s.Advance(1f / 60f);
        Assert.True(M.LoopSource.IsPlaying);

        switch (stop)
        {
            case "time added": EventDispatch.Dispatch(GameEvents.TimeCriticalCleared); break;
            case "won": EventDispatch.Dispatch(GameEvents.GameWon, new GameOverData()); break;
            default: EventDispatch.Dispatch(GameEvents.GameLost, new GameOverData()); break;
        }
        Assert.False(M.LoopSource.IsPlaying);
    }

    [Fact]
    public void A_disabled_manager_no_longer_hears_the_bus()
    {
        // Must come before the dispatch: a disabled manager ignores the event, so no loop source
        // is created.
        M.Enabled = false;
        EventDispatch.Dispatch(GameEvents.TimeCritical, 9.5f);
        Assert.Null(M.LoopSource);
    }

    [Fact]
    public void Eat_sounds_keep_their_cooldown_and_at_most_three_play_at_once()
    {
        M._masterVolume = 0.5f;
        M.PlayEatSound();
        // With the master at 0.5, a volume of 0.3 means that the eat sound plays at 0.6 of the
        // master.
        Assert.Equal((0.3f, 1), (LastUsed.Volume, M.ActiveEatSounds));
        Assert.InRange(LastUsed.Pitch, 0.9f, 1.1f);

        // Only 0.03 s have passed, which is inside the cooldown, so this request is dropped.
        _s.Advance(0.03f);
        M.PlayEatSound();
        Assert.Single(Playing("Eat"));

        // The requests fall at 0.09, 0.15 and 0.21 s. The first two bring the count to three; the
        // last is past the cooldown but refused by the limit.
        for (int i = 0; i < 3; i++)
        {
            _s.Advance(0.06f);
            M.PlayEatSound();
        }
        Assert.Equal(3, Playing("Eat").Count());
        Assert.Equal(3, M.ActiveEatSounds);

        // the first one has played out (at most 1 s / 0.9) and frees a place
        for (int i = 0; i < 6; i++) _s.Advance(0.2f);
        // The six steps add 1.2 s, more than the 1.11 s a clip needs at the lowest pitch. The next
        // assertion then checks that the counter agrees with the sources really playing.
        Assert.True(M.ActiveEatSounds < 3);
        M.PlayEatSound();
        Assert.Equal(M.ActiveEatSounds, Playing("Eat").Count());
    }

    [Fact]
    public void Collect_sounds_rise_in_pitch_within_the_combo_window_and_restart_after_it()
    {
        var pitches = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // Steps of 0.1 s stay inside the combo window, and each 0.08 s clip has ended by then,
            // so the limit on simultaneous sounds plays no part. The nth sound gets pitch 1 + 0.1
            // × (n - 1).
            if (i > 0) _s.Advance(0.1f);
            M.PlayCollectSound();
            pitches.Add(LastUsed.Pitch);
        }
        // Rounding removes the float error of adding tenths.
        Assert.Equal([1.0f, 1.1f, 1.2f, 1.3f, 1.4f], pitches.Select(p => MathF.Round(p, 4)));
        Assert.Equal(0.3f, LastUsed.Volume);

        // Together 0.6 s pass without a request, which closes the window, so the next sound starts
        // again at combo 1 and pitch 1.
        _s.Advance(0.3f);
        _s.Advance(0.3f);
        M.PlayCollectSound();
        Assert.Equal((1, 1f), (M.CollectCombo, LastUsed.Pitch));

        // A request inside the cooldown is neither played nor counted, unlike one refused by the
        // limit on simultaneous sounds.
        _s.Advance(0.03f);
        M.PlayCollectSound();
        Assert.Equal(1, M.CollectCombo);
    }

    [Fact]
    public void A_full_set_of_collect_sounds_still_counts_the_combo()
    {
        // With a 3 s clip none of the sounds can end during the 0.3 s of requests, so the limit is
        // reached. The other types get a null clip.
        M.Configure(Enum.GetValues<SoundType>().Select(t => new Sound(t, t == SoundType.ItemCollect ? SoundWorld.Clip("LongCollect", 3f) : null)), null);
        for (int i = 0; i < 6; i++)
        {
            if (i > 0) _s.Advance(0.06f);
            M.PlayCollectSound();
        }
        Assert.Equal((6, 5f), (M.CollectCombo, M.ActiveCollectSounds));
        Assert.Equal(5, Playing("LongCollect").Count());
        // The sixth request would have had pitch 1 + 0.1 × 5 = 1.5; its absence shows that it was
        // counted but not played.
        Assert.DoesNotContain(M.Pool, p => p.IsPlaying && MathF.Abs(p.Pitch - 1.5f) < 1e-4f);
    }

    [Fact]
    public void Object_crashes_are_spaced_and_limited_while_people_scream_together()
    {
        M.PlayRandomNPCSound(NPCType.Man);
        M.PlayRandomNPCSound(NPCType.Woman);
        M.PlayRandomNPCSound(NPCType.Object);
        Assert.Equal((1, 1, 1), (Playing("man").Count(), Playing("woman").Count(), Playing("crash").Count()));
        Assert.InRange(Playing("man").Single().Pitch, 0.9f, 1.1f);

        // The second crash comes 0.3 s after the first and is dropped by the cooldown; at 0.61 s
        // the next one is accepted.
        _s.Advance(0.3f);
        M.PlayRandomNPCSound(NPCType.Object);
        Assert.Single(Playing("crash"));

        // the crash clip lasts about 1 s: at 0.6 s a second fits, a third waits for a place
        _s.Advance(0.31f);
        M.PlayRandomNPCSound(NPCType.Object);
        Assert.Equal(2, M.ActiveNPCSounds(NPCType.Object));
        // Removing the cooldown leaves the limit of two as the only reason for the refusal that
        // follows.
        M._objectSoundCooldown = 0f;
        M.PlayRandomNPCSound(NPCType.Object);
        Assert.Equal(2, Playing("crash").Count());
    }

    [Fact]
    public void Screams_need_their_clips_and_an_empty_pick_still_starts_the_cooldown()
    {
        // Covers both kinds of empty pick: a list holding only null clips and a list with no
        // entries.
        M.Configure(SoundWorld.Clips.Select(c => new Sound(c.Key, c.Value)), new NPCSound { Men = [null, null], Women = [] });
        M.PlayRandomNPCSound(NPCType.Man);
        M.PlayRandomNPCSound(NPCType.Woman);
        Assert.DoesNotContain(M.Pool, p => p.IsPlaying);

        M._npcSounds!.Men = [SoundWorld.Clip("man", 1f)];
        // The clip now exists, but only 0.02 s have passed since the empty pick, so the request is
        // still dropped. At 0.06 s it plays, which shows that the empty pick had started the
        // cooldown.
        _s.Advance(0.02f);
        M.PlayRandomNPCSound(NPCType.Man);
        Assert.Empty(Playing("man"));
        _s.Advance(0.04f);
        M.PlayRandomNPCSound(NPCType.Man);
        Assert.Single(Playing("man"));

        M.Configure(SoundWorld.Clips.Select(c => new Sound(c.Key, c.Value)), null);
        _s.Advance(0.1f);
        M.PlayRandomNPCSound(NPCType.Man);
        // The one scream is the earlier one, still sounding after 0.1 s; with no NPC sounds
        // configured the new request adds nothing.
        Assert.Single(Playing("man"));
    }
}

public sealed class SoundSettingsTests
{
    /// <summary>
    /// Null leaves the setting unstored, which counts as on. Otherwise only 1 means on: the row
    /// with 2 shows that other non-zero values mean off.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(2, 2, false, false)]
    public void Initialize_reads_the_sound_and_vibration_settings(int? sound, int? vibration, bool soundOn, bool vibrationOn)
    {
        using var s = new SoundWorld(() =>
        {
            if (sound is { } a) Prefs.SetInt(SoundManager.SoundPrefKey, a);
            if (vibration is { } b) Prefs.SetInt(SoundManager.VibrationPrefKey, b);
        });
        Assert.Equal((soundOn, vibrationOn), (s.Manager.IsSoundEnabled, Haptics.Enabled));
    }

    [Fact]
    public void The_synthesised_effects_cover_every_type_and_every_falling_kind()
    {
        var effects = GameSounds.BuildEffects();
        // Comparing the sequences demands one effect for each type, in enum order, so a new
        // SoundType needs its own effect here.
        Assert.Equal(Enum.GetValues<SoundType>(), effects.Select(e => e.Type));
        // A clip of NaN, infinite or purely zero samples would still have a length, so the samples
        // are checked as well.
        Assert.All(effects, e => Assert.True(e.Clip!.Length > 0f && e.Clip.Samples.All(float.IsFinite) && e.Clip.Samples.Any(v => v != 0f)));
        var falling = GameSounds.BuildFallingSounds();
        Assert.All(Enum.GetValues<NPCType>(), t => Assert.NotEmpty(falling.For(t)));
    }
}

public sealed class HapticConfigTests : IDisposable
{
    private readonly SoundWorld _s = new();
    /// <summary>
    /// Captured when the test instance is built, before a test body can change the static types, so
    /// that Dispose can put them back for the next test.
    /// </summary>
    private readonly (HapticImpact, HapticImpact, HapticImpact) _defaults = (HapticConfig.EatBotType, HapticConfig.CollectItemType, HapticConfig.EatBlockType);

    public void Dispose()
    {
        (HapticConfig.EatBotType, HapticConfig.CollectItemType, HapticConfig.EatBlockType) = _defaults;
        _s.Dispose();
    }

    [Fact]
    public void The_defaults_give_a_medium_pulse_for_a_bot_or_a_collectable_and_a_light_one_for_blocks()
    {
        Assert.Equal((HapticImpact.Medium, HapticImpact.Medium, HapticImpact.Light), _defaults);
        Assert.Equal((0.1f, 0.1f, 0.1f), (HapticConfig.EatBotCooldown, HapticConfig.CollectItemCooldown, HapticConfig.EatBlockCooldown));
        HapticConfig.PlayEatBot();
        HapticConfig.PlayEatBlock();
        // Both requests were made in the same frame and the step picks one, so the bot's medium
        // pulse appears and the light one does not.
        _s.Advance(0.02f);
        Assert.Equal([HapticImpact.Medium], Haptics.Pulses.Select(p => p.Impact));
    }

    // frames as "seconds:requests", B = bot eaten, C = item collected, E = blocks eaten; pulses H(eavy) for the bot,
    // M(edium) for the collectable and L(ight) for blocks, so the table shows which request won
    [Theory]
    [InlineData("bot beats blocks", "0.02:BE", "H")]
    [InlineData("collectable beats blocks", "0.02:CE", "M")]
    [InlineData("bot beats collectable", "0.02:BC", "H")]
    [InlineData("many block requests, one pulse", "0.02:EEEEEE", "L")]
    [InlineData("requests last one frame", "0.02:E 0.2: 0.2:", "L")]
    [InlineData("bot cooldown", "0.02:B 0.05:B 0.06:B", "HH")]
    [InlineData("a bot in cooldown still drops the collectable", "0.02:B 0.05:BC 0.2:", "H")]
    [InlineData("blocks wait for the bot cooldown", "0.02:B 0.05:E 0.06:E", "HL")]
    [InlineData("blocks wait for the collect cooldown", "0.02:C 0.05:E 0.06:E", "ML")]
    [InlineData("blocks keep their own cooldown", "0.02:E 0.05:E 0.06:E", "LL")]
    [InlineData("one of each, frame after frame", "0.02:B 0.11:C 0.11:E", "HML")]
    public void At_most_one_pulse_a_frame_chosen_by_priority_and_spaced_by_cooldowns(string _, string frames, string pulses)
    {
        (HapticConfig.EatBotType, HapticConfig.CollectItemType, HapticConfig.EatBlockType) = (HapticImpact.Heavy, HapticImpact.Medium, HapticImpact.Light);
        // For "0.02:B 0.05:B 0.06:B" the steps fall at 0.02, 0.07 and 0.13 s. The second is 0.05 s
        // after the first pulse and is dropped; the third is 0.11 s after it, past the 0.1 s
        // cooldown, so the result is HH.
        foreach (var frame in frames.Split(' '))
        {
            // Nothing after the colon gives an empty request string, so such a frame only lets
            // time pass and shows whether an old request fires late.
            var (seconds, requests) = (frame[..frame.IndexOf(':')], frame[(frame.IndexOf(':') + 1)..]);
            foreach (var r in requests)
            {
                if (r == 'B') HapticConfig.PlayEatBot();
                else if (r == 'C') HapticConfig.PlayCollectItem();
                else HapticConfig.PlayEatBlock();
            }
            // The step comes after all the requests of the frame, because that is when one of them
            // is chosen and the rest are dropped.
            _s.Advance(float.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture));
        }
        // The first letter is enough because the three types set above begin with H, M and L.
        Assert.Equal(pulses, string.Concat(Haptics.Pulses.Select(p => p.Impact.ToString()[0])));
    }

    [Fact]
    public void A_second_stepper_in_the_scene_adds_no_pulse_and_switched_off_haptics_give_none()
    {
        // Adds a second component that also steps each frame. Two requests in separate frames must
        // still give two pulses, not one per component.
        new GameObject("LevelHaptics").AddComponent<HapticConfig>();
        HapticConfig.PlayEatBlock();
        _s.Advance(0.02f);
        HapticConfig.PlayEatBlock();
        _s.Advance(0.2f);
        Assert.Equal(2, Haptics.Pulses.Count);

        // The 0.2 s since the last pulse have outlasted the cooldown, so only the switch can hold
        // this pulse back and the count stays at 2.
        Haptics.Enabled = false;
        HapticConfig.PlayEatBot();
        _s.Advance(0.2f);
        Assert.Equal(2, Haptics.Pulses.Count);
    }
}
