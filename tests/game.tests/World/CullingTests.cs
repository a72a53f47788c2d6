/*
 * Checks which blocks the culling system switches off and on by their horizontal distance from the
 * hole, and how the distance for falling blocks adapts to load. Block places one entity with the
 * tags a case needs, the fixture's update runs the system, and Disabled reads the outcome. Two
 * tests call AdaptMultiplier directly with chosen counts, and another watches the same factor
 * inside the running system. The performance tier and the main-thread switch are static, so
 * whoever changes them must put them back.
 */
using System.Numerics;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Simulation;
using Zembrook.Town;

namespace Zembrook.Tests.World;

/// <summary>Block culling: the hysteresis band of waiting and falling blocks and the falling-block factor.</summary>
public sealed class CullingTests : IDisposable
{
    private readonly WorldFixture _w = new(typeof(BlockCullingSystem));

    /// <summary>
    /// The tier is static and outlives a test. It is set before each test and again in Dispose, so
    /// a low-end run can't change the limits and update rhythm of the next one.
    /// </summary>
    public CullingTests() => HolePerfTier.Set(false);

    public void Dispose()
    {
        HolePerfTier.Set(false);
        _w.Dispose();
    }

    /// <summary>
    /// A block carries either FalledTag or PendingBlockTag, never both, and that choice decides
    /// which band applies to it. CollectableData is added only for a type other than Default.
    /// </summary>
    private Entity Block(Vector3 p, bool startDisabled, bool falling = false, CollectType collect = CollectType.Default, bool pathGroup = false)
    {
        var e = _w.Em.CreateEntity();
        _w.Em.AddComponentData(e, LocalTransform.FromPosition(p));
        if (falling) _w.Em.AddComponentData(e, new FalledTag());
        else _w.Em.AddComponentData(e, new PendingBlockTag());
        if (collect != CollectType.Default) _w.Em.AddComponentData(e, new CollectableData { CollectType = collect });
        if (pathGroup) _w.Em.AddComponentData(e, new MovingPathGroup { GroupId = 3 });
        if (startDisabled) _w.Em.AddComponentData(e, new Disabled());
        return e;
    }

    private bool Disabled(Entity e) => _w.Em.HasComponent<Disabled>(e);

    public static TheoryData<float, bool, bool> WaitingBand => new()
    {
        // horizontal distance with the default 60 / 50, starting state → state after a frame
        { 60f, false, false },     // exactly at the cull distance stays enabled
        { 60.01f, false, true },
        { 50f, true, true },       // exactly at the activation distance stays disabled
        { 49.99f, true, false },
        { 55f, false, false },     // inside the band nothing changes
        { 55f, true, true },
    };

    [Theory, MemberData(nameof(WaitingBand))]
    public void Waiting_blocks_keep_their_state_inside_the_band(float distance, bool startDisabled, bool endDisabled)
    {
        _w.Hole(new Vector3(10, 0, 10));
        // The factors 0.6 and 0.8 form a direction of length 1, so a distance of 60 becomes an
        // offset of (36, 48). With the hole away from the origin, a distance measured from the
        // origin would give other results.
        var e = Block(new Vector3(10 + distance * 0.6f, 5, 10 + distance * 0.8f), startDisabled);
        _w.Update();
        Assert.Equal(endDisabled, Disabled(e));
    }

    /// <summary>
    /// With the default 60 and 50, the blocks at 21 and 19 would both end enabled. Under 20 and 18
    /// the first is culled and the second lies inside the band, so it keeps its disabled start.
    /// </summary>
    [Fact]
    public void Height_is_ignored_and_the_camera_sets_the_distances()
    {
        _w.Hole(Vector3.Zero);
        _w.Camera(cull: 20f, activate: 18f, spawnRadius: 40f);
        var above = Block(new Vector3(0, 500, 0), startDisabled: true);
        var far = Block(new Vector3(21, 0, 0), startDisabled: false);
        var band = Block(new Vector3(19, 0, 0), startDisabled: true);
        _w.Update();
        Assert.False(Disabled(above));
        Assert.True(Disabled(far));
        Assert.True(Disabled(band));
    }

    public static TheoryData<float, bool, bool> FallingBand => new()
    {
        // the factor starts at 0.35: the band is 0.9 × 60 × 0.35 = 18.9 .. 60 × 0.35 = 21
        { 21f, false, false },
        { 21.1f, false, true },
        { 18.9f, true, true },
        { 18.8f, true, false },
        { 20f, true, true },
    };

    /// <summary>
    /// A single falling block is no load, so the factor stays at its top of 0.35 and the limits
    /// hold throughout the update.
    /// </summary>
    [Theory, MemberData(nameof(FallingBand))]
    public void Falling_blocks_have_a_band_scaled_by_the_factor(float distance, bool startDisabled, bool endDisabled)
    {
        _w.Hole(Vector3.Zero);
        var e = Block(new Vector3(0, 2, distance), startDisabled, falling: true);
        _w.Update();
        Assert.Equal(endDisabled, Disabled(e));
    }

    /// <summary>
    /// Five blocks stand far outside or well inside both bands, so distance alone would flip them.
    /// Collectables are exempt only from being switched off, whereas path groups are left alone in
    /// both directions.
    /// </summary>
    [Fact]
    public void Collectables_deep_falling_blocks_and_path_groups_are_never_culled()
    {
        _w.Hole(Vector3.Zero);
        var pizza = Block(new Vector3(500, 0, 0), false, collect: CollectType.Pizza);
        var fallingPizza = Block(new Vector3(500, 0, 0), false, falling: true, collect: CollectType.Pizza);
        var deep = Block(new Vector3(500, -10.5f, 0), false, falling: true);
        var path = Block(new Vector3(500, 0, 0), false, pathGroup: true);
        var pathNear = Block(new Vector3(1, 0, 0), true, pathGroup: true);
        var disabledPizza = Block(new Vector3(1, 0, 0), true, collect: CollectType.Pizza);
        _w.Update();
        Assert.False(Disabled(pizza));
        Assert.False(Disabled(fallingPizza));
        Assert.False(Disabled(deep));
        Assert.False(Disabled(path));
        Assert.True(Disabled(pathNear));        // left to the path groups
        Assert.False(Disabled(disabledPizza));  // close collectables are still re-enabled
    }

    /// <summary>
    /// Over the limit the factor drops by 0.02, or by 0.06 on the low end. In the low-end rows it
    /// climbs by 0.015 below 1050, which is 0.7 of the 1500 limit, and holds from 1050 to 1500.
    /// Results stay within 0.1 and 0.35, and a NaN ends at one of those two ends, depending on the
    /// load.
    /// </summary>
    public static TheoryData<int, bool, float, float> Factor => new()
    {
        // active falling blocks, low end, factor before → after one working frame
        { 3001, false, 0.35f, 0.33f },
        { 1501, true, 0.35f, 0.29f },
        { 1049, true, 0.2f, 0.215f },
        { 1050, true, 0.2f, 0.2f },
        { 1500, true, 0.2f, 0.2f },
        { 1501, true, 0.12f, 0.1f },
        { 0, true, 0.34f, 0.35f },
        { 0, false, float.NaN, 0.35f },
        { 5000, false, float.NaN, 0.1f },
    };

    [Theory, MemberData(nameof(Factor))]
    public void Falling_factor_shrinks_fast_under_load_and_recovers_slowly(int active, bool lowEnd, float before, float after) =>
        Assert.Equal(after, BlockCullingSystem.AdaptMultiplier(before, active, lowEnd ? 1500 : 3000, lowEnd), 5);

    /// <summary>
    /// Going down, 0.25 / 0.02 = 12.5, hence 13 frames; coming back, 0.25 over 51 frames is just
    /// under 0.005 each. Both loops end only because the factor is clamped to exactly 0.1f and
    /// 0.35f.
    /// </summary>
    [Fact]
    public void From_the_top_the_factor_reaches_its_floor_in_13_overloaded_frames_and_climbs_back_in_51()
    {
        float m = 0.35f;
        int down = 0, up = 0;
        while (m > 0.1f) { m = BlockCullingSystem.AdaptMultiplier(m, 4000, 3000, false); down++; }
        while (m < 0.35f) { m = BlockCullingSystem.AdaptMultiplier(m, 0, 3000, false); up++; }
        Assert.Equal((13, 51), (down, up));
    }

    [Fact]
    public void The_low_end_tier_works_every_third_update_and_without_a_hole_nothing_adapts()
    {
        HolePerfTier.Set(true);
        var sys = _w.System<BlockCullingSystem>();
        // One more than the low-end limit of 1500, all at distance 1 so that they stay enabled and
        // count as active.
        for (int i = 0; i < 1501; i++) Block(new Vector3(1, 0, 0), false, falling: true);
        var far = Block(new Vector3(100, 0, 0), false);
        _w.Update();
        _w.Update();
        Assert.Equal(0.35f, sys.AdaptiveFalledCullMultiplier);   // no hole yet, and frames 1 and 2 do nothing anyway
        _w.Hole(Vector3.Zero);
        _w.Update();
        Assert.True(Disabled(far));
        Assert.Equal(0.29f, sys.AdaptiveFalledCullMultiplier, 5);
        // Updates four and five are skipped; had either worked, the overload would have pushed the
        // factor down to 0.23.
        _w.Update();
        _w.Update();
        Assert.Equal(0.29f, sys.AdaptiveFalledCullMultiplier, 5);
    }

    [Fact]
    public void Results_are_the_same_with_jobs_on_the_main_thread()
    {
        _w.Hole(Vector3.Zero);
        // A 20 × 20 grid with a spacing of 6 reaches from the hole to beyond the cull distance,
        // and every third block starts disabled, so both starting states occur near, inside and
        // outside the band.
        var blocks = Enumerable.Range(0, 400).Select(i => Block(new Vector3(i % 20 * 6, 0, i / 20 * 6), i % 3 == 0)).ToList();
        _w.Update();
        var threaded = blocks.Select(Disabled).ToList();
        // The outcome inside the band depends on the state before, so both runs must begin alike.
        // Block 3, at distance 18, starts disabled and is enabled by the first run; it is disabled
        // again here.
        foreach (var (e, i) in blocks.Select((e, i) => (e, i)))
        {
            if (Disabled(e) != (i % 3 == 0)) { if (i % 3 == 0) _w.Em.AddComponentData(e, new Disabled()); else _w.Em.RemoveComponent<Disabled>(e); }
        }
        // The switch is static, so the finally block resets it even when the update throws.
        JobsUtility.RunOnMainThread = true;
        try { _w.Update(); }
        finally { JobsUtility.RunOnMainThread = false; }
        Assert.Equal(threaded, blocks.Select(Disabled));
    }
}
