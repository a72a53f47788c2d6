/*
 * Tests the search booster, which marks the nearest objects a collect level still needs and swaps
 * their material, and the arrow that points at targets off screen. CollectMap sets what the level
 * asks for and Collectable puts bare entities into the play world, so the expected targets follow
 * from the coordinates alone. A search starts through the game event or through Activate, and host
 * frames then drive its refreshes and its countdown. The arrow tests skip the manager and pass
 * world positions and the camera straight to the indicator.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;

namespace Zembrook.Tests.Play.Boosters;

public sealed class SearchBoosterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the world is built before the manager and the
    /// material that are created in it. Keep this order.
    /// </summary>
    private readonly PlayWorld _w = new(withCamera: true);
    private readonly SearchBoosterManager _search = SearchBoosterManager.Create();
    private readonly int _look = EntityGraphics.RegisterMaterial(new Material(Shader.Find(Shader.Unlit)!));

    public void Dispose() => _w.Dispose();

    private static MapDataSO CollectMap(params (CollectType Type, int Count)[] needs)
    {
        var map = PlayWorld.Map(LevelWinRequire.Collect);
        map.CollectRequirements = needs.Select(n => new CollectRequirement { CollectDefinition = new CollectDefinitionSO { CollectType = n.Type }, Count = n.Count }).ToList();
        return map;
    }

    /// <summary>
    /// Builds an object that the search can find. Its bounds reach from 0 to 1 above its position,
    /// and it wears the known material, so a swapped or restored look can be told by comparing with
    /// _look.
    /// </summary>
    private Entity Collectable(CollectType type, float x, float y = 0f)
    {
        var e = _w.Em.CreateEntity();
        _w.Em.AddComponentData(e, LocalTransform.FromPosition(x, y, 0f));
        _w.Em.AddComponentData(e, new CollectableData { CollectType = type });
        _w.Em.AddComponentData(e, new BlockBoundsData { LocalBoundsCenter = new Vector3(0, 0.5f, 0), LocalBoundsExtents = new Vector3(0.5f) });
        _w.Em.AddComponentData(e, MaterialMeshInfo.FromIds(_look, 0));
        return e;
    }

    private void Run(float seconds = 0.2f) => _w.Host.RunSeconds(seconds);

    [Fact]
    public void Only_the_nearest_still_needed_objects_of_each_type_are_marked_and_falling_ones_are_skipped()
    {
        _w.Start(CollectMap((CollectType.Apple, 3), (CollectType.Banana, 2), (CollectType.Orange, 1)));
        // Apples stand at x = 1 to 20 and three are needed, so the markers belong at 1, 2 and 3.
        var fruits = Enumerable.Range(1, 20).Select(i => Collectable(CollectType.Apple, i)).ToList();
        // Closer than any other object, yet at height -6 it counts as falling. A search that went
        // by flat distance alone would pick it first.
        var falling = Collectable(CollectType.Banana, 0.5f, -6f);
        var candies = new[] { Collectable(CollectType.Banana, 30f), Collectable(CollectType.Banana, 31f), Collectable(CollectType.Banana, 32f) };
        var toy = Collectable(CollectType.Orange, 2.5f);
        // One orange is needed and one is now reported collected, which leaves zero. The orange at
        // 2.5 stays unmarked although it is nearer than the third apple.
        EventDispatch.Dispatch(GameEvents.CollectObjectCollected, CollectType.Orange);

        EventDispatch.Dispatch(GameEvents.SearchBoosterActivated, 5f);
        var marked = _search.ActiveTargets.Select(t => t.Entity).ToHashSet();
        Assert.Equal(fruits.Take(3).Concat(candies.Take(2)).ToHashSet(), marked);
        Assert.DoesNotContain(falling, marked);
        Assert.DoesNotContain(toy, marked);
        // Three apples and two bananas make five targets, each with a marker and a replaced
        // material.
        Assert.Equal(5, _search.ActiveMarkerCount);
        Assert.Equal(5, _search.OverrideCount);
        Assert.NotEqual(_look, _w.Em.GetComponentData<MaterialMeshInfo>(fruits[0]).Material);
        var disc = _search.ActiveTargets.First(t => t.Entity == fruits[0]);
        Assert.Equal(new Vector3(1f, 0.06f, 0f), disc.Position);

        // eaten: the next refresh moves the marker to the next nearest
        _w.Em.DestroyEntity(fruits[0]);
        // The collected event lowers the need for apples from 3 to 2, so the apples at 2 and 3
        // keep their markers and the total falls to four. Destroying the entity alone would not
        // report the pickup.
        EventDispatch.Dispatch(GameEvents.CollectObjectCollected, CollectType.Apple);
        Run();
        Assert.Equal(fruits.Skip(1).Take(2).Concat(candies.Take(2)).ToHashSet(), _search.ActiveTargets.Select(t => t.Entity).ToHashSet());
    }

    [Theory]
    // max sprites, target count, pool limit, target limit
    [InlineData(0, 10, 10, 10)]
    [InlineData(25, 10, 10, 10)]
    [InlineData(4, 10, 4, 4)]
    [InlineData(10, 0, 10, 10)]
    [InlineData(10, 3, 10, 3)]
    public void The_pool_and_target_limits_keep_to_ten(int maxSprites, int targetCount, int pool, int targets)
    {
        _search.maxSprites = maxSprites;
        _search.targetCount = targetCount;
        // A sprite maximum of 0 or above 10 gives a pool of 10. The target limit treats a count of
        // 0 the same way and never exceeds the pool in these rows: a maximum of 4 with a count of
        // 10 gives 4 and 4.
        Assert.Equal((pool, targets), (_search.PoolLimit, _search.TargetLimit));
    }

    [Fact]
    public void An_object_falling_into_a_hole_loses_its_marker_and_look_within_the_frame()
    {
        _w.Start(CollectMap((CollectType.Apple, 2)));
        var a = Collectable(CollectType.Apple, 1f);
        Collectable(CollectType.Apple, 2f);
        _search.Activate(5f);
        Assert.Equal(2, _search.ActiveMarkerCount);
        _w.Em.SetComponentData(a, LocalTransform.FromPosition(1f, -5.5f, 0f));
        // A single step with no event sent, so the manager has to notice the drop itself and not
        // wait for a later refresh.
        _w.Host.Step();
        Assert.Equal(1, _search.ActiveMarkerCount);
        Assert.Equal(_look, _w.Em.GetComponentData<MaterialMeshInfo>(a).Material);
    }

    [Fact]
    public void The_search_lasts_its_seconds_extends_never_shortens_and_outside_collect_levels_shows_nothing()
    {
        _w.Start(PlayWorld.Map());
        Collectable(CollectType.Apple, 1f);
        EventDispatch.Dispatch(GameEvents.SearchBoosterActivated, 10f);
        Assert.Equal(10f, _search.RemainingSeconds);
        Assert.Empty(_search.ActiveTargets);
        _search.Activate(3f);
        // A shorter activation neither replaces the time left, which would give 3, nor adds to it,
        // which would give 13.
        Assert.Equal(10f, _search.RemainingSeconds);
        Run(4f);
        // About 10 - 4 = 6 seconds are left; the range allows for whole frames not adding up to
        // exactly 4.
        Assert.InRange(_search.RemainingSeconds, 5.5f, 6.1f);
        Run(7f);
        // Seven more seconds overrun the six that were left, and the remaining time stops at 0
        // instead of going negative.
        Assert.Equal(0f, _search.RemainingSeconds);
        Assert.True(_w.Log.Contains("[SearchBoosterManager] Search booster activated for 10 seconds."));
    }

    [Fact]
    public void When_the_time_runs_out_markers_go_back_to_the_pool_and_looks_are_restored()
    {
        _w.Start(CollectMap((CollectType.Apple, 5)));
        var e = Collectable(CollectType.Apple, 1f);
        _search.Activate(1f);
        // Five apples are needed but one exists, so a single override is made.
        Assert.Equal(1, _search.OverrideCount);
        Run(1.5f);
        Assert.Equal((0, 0), (_search.ActiveMarkerCount, _search.OverrideCount));
        Assert.Equal(_look, _w.Em.GetComponentData<MaterialMeshInfo>(e).Material);
        // The pool is back at its full limit, so no marker was lost or destroyed on the way.
        Assert.Equal(_search.PoolLimit, _search.PooledMarkerCount);
    }
}

public sealed class SearchIndicatorTests : IDisposable
{
    private readonly PlayWorld _w = new(withCamera: true);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A side or vertical of 0 means that axis has no expected sign, not that the arrow must sit in
    /// the middle of it.
    /// </summary>
    [Theory]
    // target, shown, the edge it sits on (x or y sign)
    [InlineData(0f, 0f, 0f, false, 0, 0)]
    [InlineData(-400f, 0f, 0f, true, -1, 0)]
    [InlineData(400f, 0f, 0f, true, 1, 0)]
    [InlineData(0f, 0f, -200f, true, 0, -1)]
    public void An_arrow_shows_only_for_a_target_off_screen_and_sits_inside_the_edge(float x, float y, float z, bool shown, int side, int vertical)
    {
        var canvas = Engine.Ui.UiKit.CreateCanvas("Hud");
        var arrow = SearchOffScreenIndicator.Build(canvas.Transform).GetComponent<SearchOffScreenIndicator>()!;
        _w.Host.Step();
        arrow.UpdateTarget(new Vector3(x, y, z), _w.Camera!);
        Assert.Equal(shown, arrow.GameObject.ActiveSelf);
        if (!shown) return;
        var p = arrow._rectTransform!.AnchoredPosition;
        // Half the 1080 by 1920 canvas less both insets: 540 - 85 = 455 across and 960 - 85 = 875
        // up. A target far to the side must put the arrow at 455 exactly, while a target below is
        // held to the sign and the limit.
        float rx = 1080f / 2f - 65f - 20f, ry = 1920f / 2f - 65f - 20f;
        Assert.InRange(MathF.Abs(p.X), 0f, rx + 0.01f);
        Assert.InRange(MathF.Abs(p.Y), 0f, ry + 0.01f);
        if (side != 0) { Assert.Equal(side, MathF.Sign(p.X)); Assert.Equal(rx, MathF.Abs(p.X), 1); }
        if (vertical != 0) Assert.Equal(vertical, MathF.Sign(p.Y));
    }
}
