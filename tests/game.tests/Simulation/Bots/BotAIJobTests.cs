/*
 * Drives BotAIJob directly, without a world or a scheduler: Job() builds the frame's inputs, Bot
 * holds the three components of one bot, and Bot.Run hands them to the job by reference. A test
 * sets up a situation, runs one or more frames and reads the changed components back. Steering,
 * clamping, rotation and the random generator are also called on their own, where exact numbers
 * can be checked. What a bot remembers between frames lives in its components, so calling Run
 * again continues from the last result.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.Simulation.Bots;

/// <summary>The bots' brain, one bot and one frame at a time: generator, states, experience, steering and bounds.</summary>
public class BotAIJobTests
{
    /// <summary>
    /// Half the width is 500, so bots at 300 and targets at 400 lie well inside and the clamp does
    /// not disturb tests about other things. Min and Max are set to match the width and height.
    /// </summary>
    private static readonly LevelBounds Wide = BotSystem.DefaultBounds with { Min = new(-500f, -500f), Max = new(500f, 500f), BoundWidth = 1000f, BoundHeight = 1000f };

    /// <summary>
    /// The player stands at the origin, so a bot's x is its distance when z is 0. Time and frame
    /// count are fixed, which keeps the random draws repeatable, and the encounter index -1 matches
    /// none of the bots used here. A test needing another input changes the returned job using a
    /// with expression.
    /// </summary>
    private static BotAIJob Job(bool lastSurvival = false, int bots = 5, int playerLevel = 0, bool player = true, bool started = true,
        bool underMain = false, float dt = 1f / 60f) => new()
        {
            Dt = dt,
            ElapsedTime = 0f,
            GameStarted = started,
            FrameCount = 7,
            LevelBounds = Wide,
            MaxLevelCount = 9,
            PlayerPosition = Vector3.Zero,
            PlayerLevel = playerLevel,
            PlayerScale = 1f,
            PlayerFound = player,
            Settings = BotMovementSettings.Defaults,
            TotalBotCount = bots,
            ForceEncounterBotIndex = -1,
            IsBotUnderMainLevel = underMain,
            IsLastSurvival = lastSurvival,
        };

    /// <summary>One bot at (x, 0, z) heading +x, its target far off unless given.</summary>
    private sealed class Bot
    {
        /// <summary>
        /// These must be fields, because Run passes them by ref and a property cannot be passed
        /// that way. Tests also change single members of them in place.
        /// </summary>
        public BotHoleComponent Data;
        public LocalTransform Transform;
        public HoleComponent Hole;

        public Bot(float x, int level = 0, BotState state = BotState.Roaming, BotType type = BotType.Smart, float z = 0f, int sector = 0)
        {
            // The members not set here stay at zero. That includes XpGainPerSecond, so a bot earns
            // no passive experience until a test sets a rate.
            Data = new BotHoleComponent
            {
                Type = type, State = state, HomeSectorIndex = sector, TurnSpeed = 3.5f, OrbitRadius = 15f,
                TargetPosition = new Vector3(400f, 0f, 400f), CurrentVelocity = Vector2.UnitX,
            };
            Transform = LocalTransform.FromPosition(x, 0f, z);
            Hole = new HoleComponent { Radius = 0.5f, MoveSpeed = 4f, CurrentLevel = level };
        }

        /// <summary>
        /// Only the bot changes from call to call. The job is passed as in, so its time and frame
        /// count stay put, and repeated calls add up Dt in the bot's own timers.
        /// </summary>
        public void Run(in BotAIJob job, int index = 0) => job.Run(index, ref Data, ref Transform, ref Hole);
    }

    // ---- the generator ----------------------------------------------------------------------------

    [Theory]
    [InlineData(0u, 0x89d4c097u, 0.538402557f, 0.160204291f, 0.962608457f)]
    [InlineData(1u, 0x14230c79u, 0.0786597729f, 0.750713468f, 0.0649834871f)]
    [InlineData(0xFFFFFFFFu, 0x89d4c097u, 0.538402557f, 0.160204291f, 0.962608457f)] // s + 1 wraps to 0, which counts as 1
    [InlineData(7003u, 0x1cbb58a5u, 0.112233639f, 0.509150267f, 0.538254619f)]
    [InlineData(123456u, 0x2924a47bu, 0.160715342f, 0.034558177f, 0.217132092f)]
    public void The_generator_gives_the_known_sequence_of_its_index(uint s, uint state, float a, float b, float c)
    {
        var r = BotRandom.FromIndex(s);
        // The state is compared before the first draw, since each draw moves the generator on. The
        // three draws are then taken from left to right and must match exactly.
        Assert.Equal(state, r.State);
        Assert.Equal([a, b, c], new[] { r.NextFloat(), r.NextFloat(), r.NextFloat() });
    }

    /// <summary>
    /// The seed is index + 1000 × frame + 99 × sector: bot 3 in frame 7 gives 7003 in sector 0 and
    /// 7201 in sector 2. The first of these also appears in the sequence table above, which ties
    /// the two tests together.
    /// </summary>
    [Fact]
    public void A_bots_generator_comes_from_its_index_the_frame_and_its_sector()
    {
        Assert.Equal(BotRandom.FromIndex(7003).State, BotRandom.ForBot(3, 7, 0).State);
        Assert.Equal(BotRandom.FromIndex(3 + 7000 + 2 * 99).State, BotRandom.ForBot(3, 7, 2).State);
        Assert.Equal(0xf4cc9dcdu, BotRandom.WangHash(63));
    }

    // ---- the state machine ------------------------------------------------------------------------

    public static TheoryData<string, bool, int, BotType, int, int, bool, BotState, float, BotState> Transitions => new()
    {
        // name, last survival, bots, type, bot level, player level, player found, from, distance, to
        { "waits for the start", false, 5, BotType.Smart, 0, 0, true, BotState.WaitingForStart, 10f, BotState.Roaming },
        { "smart smaller flees", false, 5, BotType.Smart, 0, 2, true, BotState.Roaming, 10f, BotState.Fleeing },
        { "dumb ignores the player in a normal level", false, 5, BotType.Dumb, 0, 2, true, BotState.Roaming, 10f, BotState.Roaming },
        { "dumb flees in last survival", true, 5, BotType.Dumb, 0, 2, true, BotState.Roaming, 10f, BotState.Fleeing },
        { "no flight in the endgame", true, 2, BotType.Dumb, 0, 2, true, BotState.Roaming, 10f, BotState.Roaming },
        { "larger within curiosity approaches", false, 5, BotType.Smart, 2, 0, true, BotState.Roaming, 30f, BotState.Approaching },
        { "larger beyond curiosity roams", false, 5, BotType.Smart, 2, 0, true, BotState.Roaming, 45f, BotState.Roaming },
        { "approach without a player", false, 5, BotType.Smart, 2, 0, false, BotState.Approaching, 30f, BotState.Roaming },
        { "approach turns to flight", false, 5, BotType.Smart, 0, 2, true, BotState.Approaching, 10f, BotState.Fleeing },
        { "approach closes to a chase", false, 5, BotType.Smart, 2, 0, true, BotState.Approaching, 10f, BotState.Chasing },
        { "approach goes on", false, 5, BotType.Smart, 2, 0, true, BotState.Approaching, 30f, BotState.Approaching },
        { "approach gives up far away", false, 5, BotType.Smart, 2, 0, true, BotState.Approaching, 50f, BotState.Roaming },
        { "approach of an equal gives up", false, 5, BotType.Smart, 1, 1, true, BotState.Approaching, 10f, BotState.Roaming },
        { "a chase goes on at any distance", false, 5, BotType.Smart, 2, 0, true, BotState.Chasing, 300f, BotState.Chasing },
        { "a chase of an equal ends", false, 5, BotType.Smart, 1, 1, true, BotState.Chasing, 10f, BotState.Roaming },
        { "a chase without a player ends", false, 5, BotType.Smart, 2, 0, false, BotState.Chasing, 10f, BotState.Roaming },
        { "flight ends in the endgame", true, 2, BotType.Smart, 0, 2, true, BotState.Fleeing, 10f, BotState.Roaming },
        { "flight goes on within the safe range", false, 5, BotType.Smart, 0, 2, true, BotState.Fleeing, 24f, BotState.Fleeing },
        { "flight ends beyond the safe range", false, 5, BotType.Smart, 0, 2, true, BotState.Fleeing, 26f, BotState.Roaming },
        { "flight from a smaller player ends", false, 5, BotType.Smart, 2, 0, true, BotState.Fleeing, 10f, BotState.Roaming },
        { "flight without a player ends", false, 5, BotType.Smart, 0, 0, false, BotState.Fleeing, 10f, BotState.Roaming },
    };

    /// <summary>
    /// Each row is one frame from a known state. Size is judged by level alone, and strictly: an
    /// equal bot neither approaches nor chases. The rows bracket the ranges, with curiosity
    /// reaching 30 but not 45, and flight lasting at 24 but ending at 26. An approach goes on at 30
    /// and is given up at 50, so distances between its start and its end do not flip the state. The
    /// endgame, last survival with two bots left, overrides flight.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void The_states_follow_the_transition_table(string name, bool lastSurvival, int bots, BotType type, int botLevel, int playerLevel,
        bool player, BotState from, float distance, BotState to)
    {
        // The distance goes in as x, since the player is at the origin.
        var bot = new Bot(distance, botLevel, from, type);
        bot.Run(Job(lastSurvival, bots, playerLevel, player));
        Assert.True(to == bot.Data.State, $"{name}: {bot.Data.State}");
        // Entering flight must start its timer from zero; a bot already fleeing is left out of the
        // check because its timer runs on.
        if (to == BotState.Fleeing && from != to) Assert.Equal(0f, bot.Data.FleeTimer);
        // a handler that changes the state does not move the bot in that frame
        if (from != to && from != BotState.WaitingForStart) Assert.Equal(new Vector3(distance, 0f, 0f), bot.Transform.Position);
    }

    /// <summary>
    /// Ten calls of half a second make five seconds with GameStarted off. The first row of the
    /// transition table shows the same state ending as soon as the flag is on.
    /// </summary>
    [Fact]
    public void Before_the_player_first_moves_no_bot_moves_grows_or_changes_state()
    {
        var bot = new Bot(10f, state: BotState.WaitingForStart);
        var job = Job(started: false, dt: 0.5f);
        for (int i = 0; i < 10; i++) bot.Run(job);
        Assert.Equal(BotState.WaitingForStart, bot.Data.State);
        Assert.Equal(new Vector3(10f, 0f, 0f), bot.Transform.Position);
        Assert.Equal(0f, bot.Hole.CurrentXP);
    }

    /// <summary>
    /// The slot is the elapsed time divided by 9, rounded down. With four or five bots the director
    /// is the one at the slot and its next neighbour, with three it is the slot's bot alone: 19 s
    /// falls in slot 2 and gives bots 2 and 3 of four, while 20 s gives bot 2 of three.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, new[] { 0, 1 })]
    [InlineData(5, 9.5f, new[] { 1, 2 })]     // the role passes on every 9 s (0.75 × 12)
    [InlineData(4, 19f, new[] { 2, 3 })]
    [InlineData(3, 0f, new[] { 0 })]
    [InlineData(3, 20f, new[] { 2 })]
    [InlineData(2, 5f, new[] { 0, 1 })]       // the endgame: everyone
    [InlineData(1, 5f, new[] { 0 })]
    public void Directors_depend_on_the_bot_count_and_the_time_slot(int bots, float elapsed, int[] directors)
    {
        var job = Job(lastSurvival: true, bots: bots) with { ElapsedTime = elapsed };
        Assert.Equal(directors, Enumerable.Range(0, bots).Where(job.IsSurvivalDirector).ToArray());
        // Outside last survival there are no directors, so even bot 0, chosen at time zero in that
        // mode, is refused.
        Assert.False((job with { IsLastSurvival = false }).IsSurvivalDirector(0));
    }

    // ---- experience and level caps ------------------------------------------------------------------

    [Theory]
    [InlineData(false, false, BotType.Dumb, 0, 0, 7f)]
    [InlineData(true, false, BotType.Dumb, 1, 3, 18f)]    // 7 × 2.5 = 17.5, rounded to the even 18
    [InlineData(true, false, BotType.Dumb, 0, 1, 12f)]    // 7 × 1.75 = 12.25
    [InlineData(true, false, BotType.Dumb, 0, 5, 21f)]    // the boost stops at 3
    [InlineData(true, false, BotType.Smart, 2, 2, 7f)]    // a smart bot may grow to one above the player
    [InlineData(true, false, BotType.Smart, 3, 2, 0f)]
    [InlineData(true, false, BotType.Dumb, 2, 2, 0f)]     // a dumb one only up to the player
    [InlineData(true, true, BotType.Smart, 2, 2, 0f)]
    [InlineData(false, true, BotType.Dumb, 2, 2, 0f)]     // held under the player's level
    [InlineData(false, true, BotType.Dumb, 1, 2, 7f)]
    [InlineData(false, false, BotType.Dumb, 8, 0, 0f)]    // the last levels are not reached passively
    public void Passive_experience_ticks_once_a_second_by_the_level_mode(bool lastSurvival, bool underMain, BotType type, int botLevel,
        int playerLevel, float gained)
    {
        var bot = new Bot(300f, botLevel, type: type);
        // The fraction is dropped before any boost: 7.9 pays 7. In last survival the gain then
        // grows by 0.75 for each level the bot is behind, up to three times. Had the boost been
        // applied to 7.9 itself, two levels would give 19.75 and not the expected 18.
        bot.Data.XpGainPerSecond = 7.9f;
        // Half a second is exact in binary, so two frames add up to exactly one second and the
        // timer can be compared with zero.
        var job = Job(lastSurvival, playerLevel: playerLevel, underMain: underMain, dt: 0.5f);
        bot.Run(job);
        // The first frame only fills the timer. The second completes the second, pays the gain and
        // resets the timer.
        Assert.Equal(0f, bot.Hole.CurrentXP);
        bot.Run(job);
        Assert.Equal(gained, bot.Hole.CurrentXP);
        Assert.Equal(0f, bot.Data.PassiveXPTimer);
    }

    /// <summary>
    /// The step from level 1 is 2000 points: 1990 + 50 = 2040, which leaves 40 towards the next
    /// level. The surplus must be kept, not cleared.
    /// </summary>
    [Fact]
    public void A_tick_that_reaches_the_step_raises_the_level_once_and_takes_the_step_off()
    {
        var bot = new Bot(300f, level: 1);
        bot.Data.XpGainPerSecond = 50f;
        bot.Hole.CurrentXP = 1990f;
        bot.Run(Job(dt: 1f));
        Assert.Equal(2, bot.Hole.CurrentLevel);
        Assert.Equal(40f, bot.Hole.CurrentXP);
    }

    /// <summary>
    /// A bot above its cap is put straight down to it, from 4 to 2 under a player at 3 in the
    /// endgame. With the player at level 0 the bot at level 1 is left as it is, and the last row
    /// shows that a normal level without the hold has no such cap.
    /// </summary>
    [Theory]
    [InlineData(true, 2, false, 3, 4, 2)]      // endgame: one under the player
    [InlineData(true, 2, false, 0, 1, 1)]      // not below level 0 of a player at 0
    [InlineData(false, 5, true, 2, 4, 2)]      // held at the player's level
    [InlineData(false, 5, false, 2, 4, 4)]
    public void Level_caps_follow_the_mode(bool lastSurvival, int bots, bool underMain, int playerLevel, int botLevel, int expected)
    {
        var bot = new Bot(300f, botLevel);
        bot.Hole.CurrentXP = 50f;
        bot.Run(Job(lastSurvival, bots, playerLevel, underMain: underMain));
        Assert.Equal(expected, bot.Hole.CurrentLevel);
        // Lowering the level also wipes the points gathered towards the next one, while a bot that
        // keeps its level keeps its 50. No passive gain can blur this, because the bot has no
        // rate.
        Assert.Equal(expected == botLevel ? 50f : 0f, bot.Hole.CurrentXP);
    }

    // ---- steering -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(170f, -170f, 20f)]   // the short way round, through 180°
    [InlineData(-170f, 170f, -20f)]
    [InlineData(10f, 80f, 70f)]
    [InlineData(0f, 180f, -180f)]    // exactly opposite: the wrap takes −180°
    public void RotateTowards2D_turns_the_short_way_round(float from, float to, float expectedTurn)
    {
        static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
        // A limit of half a turn is enough to reach any direction, so the result must be the
        // target itself.
        var full = BotAIJob.RotateTowards2D(Dir(from), Dir(to), MathF.PI);
        Assert.True(Vector2.Distance(Dir(to), full) < 1e-4f, $"{full}");
        // A limit of 5° shows which way the turn goes: from 170° towards -170° it must reach 175°,
        // and from 0° towards 180° it must reach -5°. Only the sign of expectedTurn is used.
        var step = BotAIJob.RotateTowards2D(Dir(from), Dir(to), 5f * MathF.PI / 180f);
        Assert.True(Vector2.Distance(Dir(from + MathF.Sign(expectedTurn) * 5f), step) < 1e-4f, $"{step}");
    }

    [Fact]
    public void Steering_turns_at_its_rate_slows_while_facing_away_and_never_overshoots()
    {
        // The target lies at the same z on the opposite side, so the bot starts by facing exactly
        // away. The turn allowed in this frame is 2 × 0.1 = 0.2 rad.
        var bot = new Bot(0f, z: 100f) { Data = { TurnSpeed = 2f, CurrentVelocity = -Vector2.UnitX } };
        var job = Job(player: false, dt: 0.1f);
        // The frame refers to the bot's own components, so what SteerTowards writes can be read
        // from the bot afterwards.
        var f = new BotAIJob.Frame(ref bot.Data, ref bot.Transform, ref bot.Hole, 0, default);
        job.SteerTowards(ref f, new Vector3(50f, 0f, 100f), 4f);
        // 0.2 rad from facing straight away; nearly all of the slowdown applies
        float turned = MathF.Acos(Vector2.Dot(-Vector2.UnitX, bot.Data.CurrentVelocity));
        Assert.Equal(0.2f, turned, 4);
        float moved = Vector3.Distance(new Vector3(0f, 0f, 100f), bot.Transform.Position);
        // Full speed would cover 4 × 0.1 = 0.4. Facing away costs up to 30 percent, so the move
        // must lie between about 0.277 and 0.292.
        Assert.InRange(moved, 0.4f * (1f - 0.3f) * 0.99f, 0.4f * (1f - 0.3f * 0.9f));
        Assert.NotEqual(Quaternion.Identity, bot.Transform.Rotation);

        var near = new Bot(0f) { Data = { CurrentVelocity = Vector2.UnitX } };
        var g = new BotAIJob.Frame(ref near.Data, ref near.Transform, ref near.Hole, 0, default);
        // A speed of 40 would cover 4 units against a distance of 0.1, so the step has to be cut
        // to what is left. The target's height of 5 must not be taken over.
        job.SteerTowards(ref g, new Vector3(0.1f, 5f, 0f), 40f);
        Assert.Equal(new Vector3(0.1f, 0f, 0f), near.Transform.Position);   // exactly onto the target, height kept

        // The target is only about 0.0007 away, which counts as arrived: position, heading and
        // rotation all stay. A direction taken from so short an offset would make the bot spin on
        // the spot.
        var still = new Bot(0f) { Data = { CurrentVelocity = Vector2.UnitY } };
        var h = new BotAIJob.Frame(ref still.Data, ref still.Transform, ref still.Hole, 0, default);
        job.SteerTowards(ref h, new Vector3(0.0005f, 0f, 0.0005f), 4f);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
        Assert.Equal(Vector2.UnitY, still.Data.CurrentVelocity);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
    }

    [Fact]
    public void A_paused_bot_turns_but_is_not_clamped_until_the_pause_ends()
    {
        var bot = new Bot(0f) { Data = { PauseTimer = 0.05f, CurrentVelocity = Vector2.UnitX } };
        // The position is set outside the bounds on purpose, so the frame in which clamping
        // resumes can be seen.
        bot.Transform.Position = new Vector3(900f, 0f, 0f);
        var job = Job(dt: 0.04f);
        bot.Run(job);
        Assert.Equal(900f, bot.Transform.Position.X);
        Assert.NotEqual(Quaternion.Identity, bot.Transform.Rotation);
        // The first frame used 0.04 of the 0.05 seconds. Two more take the total to 0.12, past the
        // pause, and the bot ends at the half-width of 500 less its radius of 0.5.
        bot.Run(job);
        bot.Run(job);
        Assert.Equal(499.5f, bot.Transform.Position.X);
    }

    /// <summary>
    /// The hole's radius narrows each bound. For the pushed circle row the point is 60 from the
    /// centre and the limit is 30 - 1 = 29, so z becomes 5 + 29 = 34. In the turned box a quarter
    /// turn lays the width of 20 along world z, which cuts 50 down to 10. Where the radius leaves
    /// no room the hole goes to the middle, as x = 0.5 between 0 and 1. The cast value 2 is bounded
    /// by Min and Max.
    /// </summary>
    public static TheoryData<string, LevelBounds, Vector3, float, Vector3> Clamps => new()
    {
        { "box inside", BotSystem.DefaultBounds, new Vector3(10f, 2f, -10f), 0.5f, new Vector3(10f, 2f, -10f) },
        { "box edge less the radius", BotSystem.DefaultBounds, new Vector3(80f, 0f, -80f), 1f, new Vector3(49f, 0f, -49f) },
        { "turned box", BotSystem.DefaultBounds with { BoundPosition = new(100f, 0f, 0f), BoundRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), BoundWidth = 20f, BoundHeight = 60f },
            new Vector3(100f, 0f, 50f), 0f, new Vector3(100f, 0f, 10f) },
        { "box smaller than the hole", BotSystem.DefaultBounds with { BoundWidth = 1f, BoundHeight = 1f }, new Vector3(3f, 0f, 3f), 2f, Vector3.Zero },
        { "circle inside keeps the height", new LevelBounds { BoundType = BoundType.Circle, BoundPosition = new(5f, 0f, 5f), BoundRadius = 30f }, new Vector3(10f, 3f, 10f), 1f, new Vector3(10f, 3f, 10f) },
        { "circle pushes back to height 0", new LevelBounds { BoundType = BoundType.Circle, BoundPosition = new(5f, 0f, 5f), BoundRadius = 30f }, new Vector3(5f, 3f, 65f), 1f, new Vector3(5f, 0f, 34f) },
        { "min and max", new LevelBounds { BoundType = (BoundType)2, Min = new(-10f, 0f), Max = new(10f, 40f) }, new Vector3(-30f, 1f, 50f), 0.5f, new Vector3(-9.5f, 1f, 39.5f) },
        { "min and max narrower than the hole", new LevelBounds { BoundType = (BoundType)2, Min = new(0f, 0f), Max = new(1f, 40f) }, new Vector3(-30f, 1f, 20f), 2f, new Vector3(0.5f, 1f, 20f) },
        { "not a number comes back to the box centre", BotSystem.DefaultBounds with { BoundPosition = new(7f, 0f, 8f) }, new Vector3(float.NaN, float.NaN, 1f), 0.5f, new Vector3(7f, 0f, 8f) },
        { "not a number comes back to the circle centre", new LevelBounds { BoundType = BoundType.Circle, BoundPosition = new(5f, 0f, 5f), BoundRadius = 30f }, new Vector3(float.PositiveInfinity, 0f, 0f), 1f, new Vector3(5f, 0f, 5f) },
        { "not a number comes back to the rectangle centre", new LevelBounds { BoundType = (BoundType)2, Min = new(-10f, 0f), Max = new(10f, 40f) }, new Vector3(0f, float.NaN, float.NaN), 0.5f, new Vector3(0f, 0f, 20f) },
    };

    /// <summary>
    /// A point with any coordinate that is NaN or infinite has no nearest place inside, so it goes
    /// to the centre of the bound at height 0. The small tolerance absorbs the rounding of the box
    /// rotation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clamps))]
    public void ClampToBounds_keeps_the_hole_inside_each_bound_type(string name, LevelBounds bounds, Vector3 point, float radius, Vector3 expected)
    {
        var got = BotAIJob.ClampToBounds(bounds, point, radius);
        Assert.True(Vector3.Distance(expected, got) < 1e-3f, $"{name}: {got}");
    }

    [Fact]
    public void Broken_positions_speeds_and_tuning_never_spread_nan()
    {
        var zero = BotMovementSettings.Defaults;
        // Equal flee ranges leave a zero difference, and the other values are zero themselves.
        // Floating-point division by any of these does not throw but gives infinity or NaN, which
        // this test would then find in the bot.
        zero.FleeRange = zero.FleeSafeRange = 20f;
        zero.RepositionDistanceThreshold = 0f;
        zero.SpeedNoisePeriod = 0f;
        zero.ChaseRange = 0f;
        zero.CuriosityZoneOuter = 0f;
        var states = new[] { BotState.Roaming, BotState.Fleeing, BotState.Chasing, BotState.Approaching };
        for (int k = 0; k < states.Length; k++)
        {
            // The bots break one input each: position, speed, then heading together with turn
            // rate. The fourth is healthy and meets only the zero tuning. A chase needs a bot
            // larger than the player at level 1, hence level 2 for that state.
            var bots = new[]
            {
                new Bot(15f, level: k == 2 ? 2 : 0, state: states[k]) { Transform = { Position = new Vector3(float.NaN, 0f, 3f) } },
                new Bot(15f, level: k == 2 ? 2 : 0, state: states[k]) { Hole = { MoveSpeed = float.NaN, Radius = 0.5f } },
                new Bot(15f, level: k == 2 ? 2 : 0, state: states[k]) { Data = { CurrentVelocity = new Vector2(float.NaN, 0f), TurnSpeed = float.NaN } },
                new Bot(15f, level: k == 2 ? 2 : 0, state: states[k]),
            };
            var job = Job(playerLevel: 1) with { Settings = zero };
            foreach (var bot in bots)
            {
                // Thirty frames feed each result into the next, so a bad value that only surfaces
                // later is caught as well.
                for (int i = 0; i < 30; i++) bot.Run(job);
                var p = bot.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{states[k]}: {p}");
                Assert.True(float.IsFinite(bot.Transform.Rotation.W), $"{states[k]}: {bot.Transform.Rotation}");
                Assert.True(float.IsFinite(bot.Data.TargetPosition.X), $"{states[k]}: {bot.Data.TargetPosition}");
            }
        }
    }

    [Fact]
    public void A_forced_encounter_sends_the_chosen_roaming_bot_near_the_player()
    {
        var chosen = new Bot(300f, type: BotType.Dumb);
        var other = new Bot(300f, type: BotType.Dumb);
        // The flag and the index must both fit: bot 3 is redirected, while bot 4 runs the same job
        // and keeps its old target.
        var job = Job() with { ForceEncounter = true, ForceEncounterBotIndex = 3 };
        chosen.Run(job, index: 3);
        other.Run(job, index: 4);
        // With the player at the origin, the length of the target is its distance from the player,
        // here 8.
        Assert.Equal(8f, new Vector2(chosen.Data.TargetPosition.X, chosen.Data.TargetPosition.Z).Length(), 3);
        Assert.Equal(new Vector3(400f, 0f, 400f), other.Data.TargetPosition);
    }

    /// <summary>
    /// A sector count of 0 falls back to the number of bots, so five bots get 360 / 5 = 72° each. A
    /// count that is set wins over the bots: 8 gives 45° even with five of them.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 72f)]
    [InlineData(0, 1, 360f)]
    [InlineData(8, 5, 45f)]
    public void Sectors_split_the_circle_by_the_tuning_or_the_bot_count(int sectorCount, int bots, float degrees)
    {
        var job = Job(bots: bots);
        job.Settings.SectorCount = sectorCount;
        Assert.Equal(degrees * MathF.PI / 180f, job.SectorWidth, 5);
    }
}
