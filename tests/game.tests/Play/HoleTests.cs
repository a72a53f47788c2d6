/*
 * Follows the hole between its controller and its simulation entity: experience is written to the
 * entity, a host step lets the controller read it, raise levels and send events, and level, scale
 * and position flow back to the entity. SetEntityXP and HoleData are the tests' way in and out of
 * that exchange, so a step has to lie between a write and its check. Other tests cover movement
 * from keys, the level bounds, the expand booster and the effects. Input keys are static state, so
 * a pressed key is released again within the same test.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town.Authoring;

namespace Zembrook.Tests.Play;

public sealed class HoleTests
{
    [Fact]
    public void The_hole_binds_its_entity_and_pushes_its_start_state()
    {
        using var w = new PlayWorld();
        Assert.True(w.Hole.IsBound);
        Assert.Equal(w.HoleEntity, w.Hole.TargetEntity);
        // The start level must be set before the start, which turns it into experience: level 2
        // needs 20 percent of the map's total, so 200 gives 40. Controller and entity must agree
        // without a frame in between.
        w.Hole.startLevel = 2;
        w.Start(PlayWorld.Map(totalExp: 200));
        Assert.Equal(2, w.Hole.currentLevel);
        Assert.Equal(40f, w.Hole.currentXP);
        Assert.Equal((2, 40f), (w.HoleData.CurrentLevel, w.HoleData.CurrentXP));
        Assert.Equal(7f, w.Hole.currentMoveSpeed);
    }

    /// <summary>
    /// Listener counts are compared with those taken before the hole existed, so other listeners in
    /// the world do not matter. Initialize may add exactly one for GameStarted; a second would
    /// survive or react twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_hole_leaves_no_listener_and_takes_its_badge(bool player)
    {
        using var w = new PlayWorld();
        var before = EventDispatch.ListenerCount(GameEvents.GameStarted);
        var expandBefore = EventDispatch.ListenerCount(GameEvents.ExpandBoosterActivated);
        var go = new GameObject("Hole");
        HoleController hole = player ? go.AddComponent<MainHoleController>() : go.AddComponent<HoleController>();
        // The badge sits on an object of its own, not under the hole, so destroying the hole's
        // object does not take it along by itself.
        hole.levelVisual = new GameObject("Badge").AddComponent<HoleLevelVisual>();
        hole.Initialize();
        Assert.Equal(player, hole.levelVisual.isPlayerVisual);
        Assert.Equal(before + 1, EventDispatch.ListenerCount(GameEvents.GameStarted));

        EngineObject.Destroy(go);
        w.Host.Step();
        Assert.Equal(before, EventDispatch.ListenerCount(GameEvents.GameStarted));
        Assert.Equal(expandBefore, EventDispatch.ListenerCount(GameEvents.ExpandBoosterActivated));
        Assert.False(hole.levelVisual.IsAlive);
    }

    [Fact]
    public void Several_levels_gained_in_one_frame_are_each_applied_and_the_scale_animates_to_the_last()
    {
        using var w = new PlayWorld();
        var config = new GameObject("Config").AddComponent<GeneralGameConfig>();
        config.scaleDuration = 0.5f;
        w.Start(PlayWorld.Map(totalExp: 100));
        // 45 of 100 reaches level 3 from level 0 in a single frame. Speed and target scale must be
        // those of the last level at once, while the visible scale takes the configured half
        // second to arrive.
        w.SetEntityXP(45f);
        w.Host.Step();
        Assert.Equal(3, w.Hole.currentLevel);
        Assert.Equal(4f, w.Hole.targetScaleVal);
        Assert.Equal(8f, w.Hole.currentMoveSpeed);
        w.Host.Step();
        Assert.Equal(3, w.HoleData.CurrentLevel);
        Assert.True(w.Hole.IsAnimatingScale);
        w.Host.RunSeconds(0.6);
        Assert.False(w.Hole.IsAnimatingScale);
        Assert.Equal(4f, w.Hole.VisualScale);
        // The entity's scale must match the drawn one when the animation ends, or the simulation
        // would work with another size than the player sees.
        Assert.Equal(4f, w.Em.GetComponentData<LocalTransform>(w.HoleEntity).Scale);
    }

    [Fact]
    public void The_controller_owns_the_level_and_the_entity_owns_the_experience()
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map(totalExp: 100));
        var h = w.HoleData;
        // A level written to the entity is not taken over. The controller works out level 1 from
        // the 12 experience it reads, and by the second step has put that level back in place of
        // the 4.
        h.CurrentLevel = 4;
        h.CurrentXP = 12f;
        w.Em.SetComponentData(w.HoleEntity, h);
        w.Host.Step();
        Assert.Equal(1, w.Hole.currentLevel);
        Assert.Equal(12f, w.Hole.currentXP);
        w.Host.Step();
        Assert.Equal((1, 12f), (w.HoleData.CurrentLevel, w.HoleData.CurrentXP));
    }

    [Fact]
    public void Absolute_tables_ignore_the_map_total_and_the_top_level_stops()
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map(totalExp: 1000, table: PlayWorld.Table(absolute: true)));
        // With an absolute table the requirement is used as it stands, so 0.25 is enough for level
        // 2 even though the map holds 1000. As a share, level 2 would need 200.
        w.SetEntityXP(0.25f);
        w.Host.Step();
        Assert.Equal(2, w.Hole.currentLevel);
        // 50 lies far beyond the last requirement; the level stops at 4, the end of the table.
        w.SetEntityXP(50f);
        w.Host.Step();
        Assert.Equal(4, w.Hole.currentLevel);
    }

    /// <summary>
    /// A share of a total of zero or less would make every requirement zero or negative and let a
    /// hole with no experience climb at once. Such a map gives no levels at all, unless the table
    /// is absolute and needs no total.
    /// </summary>
    [Theory]
    [InlineData(100, false, 15f, 1)]
    [InlineData(0, false, 15f, 0)]
    [InlineData(0, false, 0f, 0)]
    [InlineData(-40, false, 15f, 0)]
    [InlineData(0, true, 0.25f, 2)]
    public void Level_requirements_are_shares_of_the_map_and_a_map_without_experience_gives_none(int totalExp, bool absolute, float xp, int level)
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map(totalExp: totalExp, table: PlayWorld.Table(absolute)));
        w.SetEntityXP(xp);
        w.Host.Step();
        Assert.Equal(level, w.Hole.currentLevel);
        w.Hole.CheatLevelUp();
        // The condition reads as (totalExp > 0 || absolute) ? level + 1 : 0. The cheat follows the
        // same rule: without usable requirements it raises nothing.
        Assert.Equal(totalExp > 0 || absolute ? level + 1 : 0, w.Hole.currentLevel);
    }

    [Fact]
    public void Block_experience_is_reported_in_map_units_and_swallowed_bots_apart()
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map(totalExp: 1000));
        var h = w.HoleData;
        // The multiplier is set on the entity and on the controller, because the controller
        // divides by its own copy to get back to map units.
        h.ExpMultiplier = 2f;
        w.Em.SetComponentData(w.HoleEntity, h);
        w.Hole.expMultiplier = 2f;

        // The hole starts from 1 experience, so 21 is a gain of 20. The score event carries those
        // 20 as gained, while collected experience is 20 / 2 = 10, comparable with the map's
        // total.
        w.SetEntityXP(1f + 20f);
        w.Host.Step();
        Assert.Equal(20f, w.Events.Last(e => e.Name == GameEvents.ScoreGainUpdated.Name).Payload);
        Assert.Equal(10f, w.Events.Last(e => e.Name == GameEvents.ExpCollected.Name).Payload);
        Assert.Equal(10f, w.Controller.CollectedExp);

        // The whole gain of 100 comes from a bot, so it is reported undivided in its own event.
        // Nothing is left for blocks, which keeps the collected sum at 10 and the ExpCollected
        // count at 1.
        w.SetEntityXP(21f + 100f, botXP: 100f);
        w.Host.Step();
        Assert.Equal(100f, w.Events.Last(e => e.Name == GameEvents.BotExpCollected.Name).Payload);
        Assert.Equal(10f, w.Hole.CollectedExp);
        Assert.Equal(1, w.Count(GameEvents.ExpCollected));
    }

    /// <summary>
    /// Gives the hole a joystick on a bare object. The tests that press keys call this before they
    /// run any frames.
    /// </summary>
    private static Joystick Stick(PlayWorld w)
    {
        var stick = new GameObject("Joystick").AddComponent<Joystick>();
        w.Hole.joystick = stick;
        return stick;
    }

    /// <summary>
    /// The camera looks along z, so W is positive z. After one second the distance equals the move
    /// speed; the margin of 0.2 covers a few frames of rounding at either end.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Right, 1f, 0f)]
    [InlineData(Key.S, 0f, -1f)]
    public void Keys_move_the_hole_relative_to_a_camera_that_looks_along_z(Key key, float x, float z)
    {
        using var w = new PlayWorld(withCamera: true);
        Stick(w);
        w.Start(PlayWorld.Map());
        Input.SetKey(key, true);
        w.Host.RunSeconds(1);
        Input.SetKey(key, false);
        var p = w.Hole.Transform.Position;
        float moved = w.Hole.currentMoveSpeed;
        Assert.InRange(p.X, x * moved - 0.2f, x * moved + 0.2f);
        Assert.InRange(p.Z, z * moved - 0.2f, z * moved + 0.2f);
        // Moving has to leave two traces on the entity: the tag that the player has moved, and the
        // same position as the transform.
        Assert.True(w.Em.HasComponent<PlayerMovedTag>(w.HoleEntity));
        Assert.Equal(p, w.Em.GetComponentData<LocalTransform>(w.HoleEntity).Position);
    }

    [Fact]
    public void The_hole_stays_put_before_play_and_while_paused()
    {
        using var w = new PlayWorld(withCamera: true);
        Stick(w);
        Input.SetKey(Key.W, true);
        w.Host.RunFrames(30);
        Assert.Equal(Vector3.Zero, w.Hole.Transform.Position);
        w.Start(PlayWorld.Map());
        // The pause follows the start with no frame between them, so the held key never meets a
        // running level and the moved tag must stay absent.
        w.Controller.PauseGame();
        w.Host.RunFrames(30);
        Input.SetKey(Key.W, false);
        Assert.Equal(Vector3.Zero, w.Hole.Transform.Position);
        Assert.False(w.Em.HasComponent<PlayerMovedTag>(w.HoleEntity));
    }

    /// <summary>
    /// Each row gives the bound, a position and the nearest allowed position; the height passes
    /// through unchanged. For the circle around (8, 1) with radius 6, x = 30 comes back to 8 + 6 =
    /// 14, and (5, 5) is 5 away from the centre and stays.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClampCases => new()
    {
        { "box", new Vector3(3f, 0.5f, 1f), new Vector3(3f, 0.5f, 1f) },
        { "box", new Vector3(30f, 0.5f, 2f), new Vector3(10f, 0.5f, 2f) },
        { "box", new Vector3(-3f, 0f, -40f), new Vector3(-3f, 0f, -5f) },
        { "turned box", new Vector3(20f, 0f, 0f), new Vector3(5f, 0f, 0f) },
        { "turned box", new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 10f) },
        { "circle", new Vector3(5f, 1f, 5f), new Vector3(5f, 1f, 5f) },
        { "circle", new Vector3(30f, 1f, 1f), new Vector3(14f, 1f, 1f) },
        { "circle", new Vector3(8f, 0f, 13f), new Vector3(8f, 0f, 7f) },
        { "min max", new Vector3(-80f, 2f, 80f), new Vector3(-10f, 2f, 20f) },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void Positions_are_kept_inside_the_level_bound(string bound, Vector3 position, Vector3 expected)
    {
        using var w = new PlayWorld();
        var hole = w.Hole;
        switch (bound)
        {
            case "box":
                // The last three arguments are the circle's radius and the box's width and depth.
                // The other shapes pass default corners, so a turned box and a circle must be
                // clamped from centre, rotation and size alone.
                hole.SetBoundsWithRotation(new(-10f, -5f), new(10f, 5f), WorldBoundHelper.BoundType.Box, Vector3.Zero, Quaternion.Identity, 0f, 20f, 10f);
                break;
            case "turned box":
                // 20 wide along its own x, 10 deep; turned 90° its x runs along the world's z
                hole.SetBoundsWithRotation(default, default, WorldBoundHelper.BoundType.Box, Vector3.Zero,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), 0f, 20f, 10f);
                break;
            case "circle":
                hole.SetBoundsWithRotation(default, default, WorldBoundHelper.BoundType.Circle, new Vector3(8f, 0f, 1f), Quaternion.Identity, 6f, 0f, 0f);
                break;
            case "min max":
                // The second component of these corners limits the world's z, not the height.
                hole.SetBounds(new(-10f, -20f), new(10f, 20f));
                break;
        }
        var clamped = hole.ClampToBounds(position);
        Assert.InRange(Vector3.Distance(clamped, expected), 0f, 0.001f);
    }

    [Fact]
    public void Movement_is_clamped_every_frame()
    {
        using var w = new PlayWorld(withCamera: true);
        Stick(w);
        w.Hole.SetBoundsWithRotation(default, default, WorldBoundHelper.BoundType.Circle, Vector3.Zero, Quaternion.Identity, 3f, 0f, 0f);
        w.Start(PlayWorld.Map());
        Input.SetKey(Key.D, true);
        // Three seconds at the start speed of 5 would carry the hole 15 units, five times the
        // radius, so it ends pressed against the edge at 3.
        w.Host.RunSeconds(3);
        Input.SetKey(Key.D, false);
        Assert.InRange(w.Hole.Transform.Position.X, 2.999f, 3.001f);
    }

    /// <summary>
    /// The booster lends the speed of the level it targets, counted up from the current level 0,
    /// but leaves the level itself alone. After ten seconds the speed falls back to level 0's 5.
    /// </summary>
    [Fact]
    public void The_expand_booster_lends_higher_stats_for_ten_seconds()
    {
        using var w = new PlayWorld();
        w.Start(PlayWorld.Map(totalExp: 100));
        EventDispatch.Dispatch(GameEvents.ExpandBoosterActivated);
        Assert.True(w.Hole.IsExpandBoostActive);
        Assert.Equal(RemoteConfigManager.ExpandLevelsAmount, w.Hole.ExpandBoostTargetLevel);
        Assert.Equal(PlayWorld.Table().GetLevelData(RemoteConfigManager.ExpandLevelsAmount).moveSpeed, w.Hole.currentMoveSpeed);
        Assert.Equal(0, w.Hole.currentLevel);
        Assert.Equal(1, w.Controller.ExpandBoosterUsedCount);
        w.Host.RunSeconds(10.1);
        Assert.False(w.Hole.IsExpandBoostActive);
        Assert.Equal(5f, w.Hole.currentMoveSpeed);
    }
    [Fact]
    public void The_hole_plays_its_effects_on_a_swallow_a_level_gained_and_the_expand_booster()
    {
        using var w = new PlayWorld();
        var hole = w.Hole;
        hole.eatHoleParticle = LevelEffects.Eat(hole.Transform);
        hole.levelUpParticle = LevelEffects.LevelUp(hole.Transform);
        (hole._expandBoosterParticle, hole._expandLoopingParticle) = LevelEffects.Expand(hole.Transform);
        var (eat, levelUp, burst, loop) = (hole.eatHoleParticle, hole.levelUpParticle, hole._expandBoosterParticle, hole._expandLoopingParticle);
        // The particles were attached after the hole had been set up, so it is cleaned up and
        // initialized again with them in place.
        hole.Cleanup();
        hole.Initialize();
        Assert.True(eat.IsPlaying);
        // Initialize already sets the eat effect playing. It is stopped and cleared here, or the
        // check after the swallow would pass without the event doing anything.
        eat.Stop(clear: true);
        EventDispatch.Dispatch(GameEvents.BotEliminated, null!);
        Assert.True(eat.IsPlaying);

        w.Start(PlayWorld.Map(totalExp: 100));
        // Entering the start level is not a level gained, so the start must not play this effect;
        // 15 of 100 then earns level 1 and does.
        Assert.False(levelUp.IsPlaying);
        w.SetEntityXP(15f);
        w.Host.Step();
        Assert.Equal(1, hole.currentLevel);
        Assert.True(levelUp.IsPlaying);

        EventDispatch.Dispatch(GameEvents.ExpandBoosterActivated);
        Assert.True(burst.IsPlaying);
        Assert.True(loop.IsEmitting && loop.Looping);
        w.Host.RunSeconds(5);
        Assert.True(loop.IsEmitting);
        w.Host.RunSeconds(5.2);
        // Emission is checked rather than playing, since particles already released may live on
        // after the loop has been stopped. By now 10.2 seconds have passed, just beyond the
        // booster's ten.
        Assert.False(loop.IsEmitting);
        Assert.False(hole.IsExpandBoostActive);
    }
}
