/*
 * Runs the scene from MainSceneBuilder in a headless host: one test plays the first level from its
 * start to the win and the end of the confetti, the other checks single drags on the joystick.
 * Autopilot plays the finger: each frame it skips waypoints already reached and turns the
 * direction to the next one into a drag offset on the screen, as the camera sees it. Both tests
 * wait for the Playing state before they touch the screen. Presses go through the static Input, so
 * the joystick is exercised as in play.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Tests.Foundation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Play;

/// <summary>Steers the player's hole through the joystick like a finger would: towards one waypoint after another.</summary>
public sealed class Autopilot
{
    private readonly Vector3[] _route;
    /// <summary>
    /// Only grows; once it equals the route's length the pilot is done, which an empty route is
    /// from the start.
    /// </summary>
    private int _next;
    /// <summary>
    /// True while the pilot holds the pointer down. The whole route is one long press, and a
    /// pointer-up is sent only after a pointer-down.
    /// </summary>
    private bool _down;
    /// <summary>
    /// The screen point of the press, from which each drag offset is measured.
    /// </summary>
    private readonly Vector2 _press = new(540f, 700f);

    public Autopilot(IEnumerable<Vector3> route) => _route = route.ToArray();

    public bool Done => _next >= _route.Length;

    /// <summary>A spiral over a disc: rings every <paramref name="step"/> units out to the radius.</summary>
    public static IEnumerable<Vector3> Spiral(Vector3 centre, float radius, float step)
    {
        // A radius of 22 with a step of 3 gives seven rings, at 3, 6 and so on up to 21. Each has
        // 25 points, the last repeating the first after a full turn so that the ring closes.
        for (float r = step; r <= radius; r += step)
            for (int i = 0; i <= 24; i++)
            {
                float a = i / 24f * MathF.Tau;
                yield return centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            }
    }

    /// <summary>One frame of steering: the drag offset that points the hole at the next waypoint.</summary>
    public void Steer(MainHoleController hole, Camera? cam, float arrive = 1.5f)
    {
        while (!Done && Ground(_route[_next] - hole.Transform.Position).Length() < arrive) _next++;
        // The finger is lifted once; with the flag cleared, later calls do nothing.
        if (Done)
        {
            if (_down) Input.PointerUpAt(_press);
            _down = false;
            return;
        }
        // The loop above leaves only a waypoint at least the arrival distance away, so with a
        // positive distance this never normalizes a zero vector.
        var to = Vector3.Normalize(Ground(_route[_next] - hole.Transform.Position));
        // The camera looks down at an angle, so its axes are flattened before the direction is
        // split into screen right and screen up. A waypoint straight ahead of the camera gives (0,
        // 1), a drag from (540, 700) to (540, 900). Without a camera the world axes serve instead.
        var forward = cam is null ? Vector3.UnitZ : Vector3.Normalize(Ground(cam.Transform.Forward));
        var right = cam is null ? Vector3.UnitX : Vector3.Normalize(Ground(cam.Transform.Right));
        var d = new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        if (!_down)
        {
            Input.PointerDownAt(_press);
            _down = true;
        }
        Input.PointerMoveTo(_press + d * 200f);
    }

    /// <summary>
    /// Needed when the level ends before the route does; after a finished route the pointer is
    /// already up and nothing happens.
    /// </summary>
    public void Release()
    {
        if (_down) Input.PointerUpAt(_press);
        _down = false;
    }

    private static Vector3 Ground(Vector3 v) => new(v.X, 0f, v.Z);
}

public sealed class MainSceneTests
{
    [Fact]
    public void The_first_level_loads_starts_and_is_won_by_steering_through_the_city()
    {
        using var f = new FoundationWorld();
        using var world = GameWorld.CreateDefault();
        var parts = MainSceneBuilder.Create();
        var gc = parts.Controller;
        // The list is also the owner under which all the listeners are registered, so one
        // RemoveAllListener call takes them off again.
        var events = new List<string>();
        foreach (var key in new GameEventKey[] { GameEvents.GameStarted, GameEvents.GameWon, GameEvents.GameLost })
            key.Observe(events, _ => events.Add(key.Name));
        float lastExp = 0f;
        int expEvents = 0;
        EventDispatch.AddListener(events, exp => { lastExp = exp; expEvents++; }, GameEvents.ExpCollected);
        try
        {
            f.Host.RunUntil(() => gc.CurrentState == GameState.Playing, 300, "play started");
            Assert.Equal("City_DM100", gc.CurrentLevelConfig!.mapName);
            Assert.Equal(0.9f, gc.DestroyMapPercent);
            Assert.True(parts.Hole.IsBound);
            Assert.True(parts.Follow.IsIntroPlaying);
            Assert.Equal([GameEvents.GameStarted.Name], events);

            var pilot = new Autopilot(Autopilot.Spiral(Vector3.Zero, 22f, 3f));
            // Steering sits inside the condition, so it happens each time the host checks it. The
            // wait also ends on a loss, which is why the state is checked afterwards; its limit is
            // 5400 frames, or 90 seconds at 60 frames per second.
            f.Host.RunUntil(() =>
            {
                pilot.Steer(parts.Hole, Camera.Main);
                return gc.CurrentState != GameState.Playing;
            }, 60 * 90, "the level ended");
            pilot.Release();

            Assert.Equal(GameState.Won, gc.CurrentState);
            Assert.Equal([GameEvents.GameStarted.Name, GameEvents.GameWon.Name], events);
            Assert.True(expEvents > 10);
            // The same 0.9 as DestroyMapPercent above: the win must not come before that share of
            // the map is eaten.
            Assert.True(lastExp >= 0.9f * gc.TotalMapExp);
            Assert.True(parts.Hole.currentLevel >= 3, "the hole grew with what it ate");
            Assert.True(parts.Follow.TargetHeight > 18f, "the camera rose with the hole");
            Assert.Equal(2, UserData.Instance.CurrentLevel);

            // the win is counted with the level before the confetti, which plays out before the level is taken down
            var confetti = gc.confettiParticle!;
            Assert.Equal(1, Prefs.GetInt(GameplayController.WinCountKey));
            f.Host.RunFrames(2);
            Assert.True(confetti.IsPlaying && confetti.ParticleCount >= 90);
            f.Host.RunUntil(() => !confetti.IsPlaying, 60 * 4, "the confetti ended");
            f.Host.RunFrames(2);
            // Disabled entities are counted too, so the zero means that the blocks are gone and
            // not just switched off.
            Assert.Equal(0, world.EntityManager.CreateEntityQuery(new EntityQueryBuilder().WithAll<PointData>()
                .WithOptions(EntityQueryOptions.IncludeDisabledEntities)).CalculateEntityCount());
            Assert.True(f.Log.Contains("No WinPopUp to show"));
        }
        finally
        {
            // Runs after a failed assertion as well, so no listener stays behind in the static
            // dispatcher.
            EventDispatch.RemoveAllListener(events);
            // later tests load the maps afresh, as stored
            ContentAssets.ReleaseAll();
        }
    }

    [Fact]
    public void A_drag_steers_the_hole_unless_the_ui_above_takes_the_press()
    {
        using var f = new FoundationWorld();
        using var world = GameWorld.CreateDefault();
        var parts = MainSceneBuilder.Create();
        f.Host.RunUntil(() => parts.Controller.CurrentState == GameState.Playing, 300, "play started");
        // the stick shows, and so starts, with the level
        f.Host.Step();
        Assert.Equal(VisibleDynamicJoystick.StartMoveThreshold, parts.Joystick.MoveThreshold);

        // A stretched image on a canvas sorted at 10 covers the joystick. Half transparent or not,
        // it takes the press, so thirty frames of dragging must leave the hole exactly where it
        // was.
        var blocker = UiKit.CreateCanvas("Popup", sortOrder: 10);
        UiKit.Image("Dim", blocker.Transform, new Color(0f, 0f, 0f, 0.5f)).RectTransform.Stretch();
        var start = parts.Hole.Transform.Position;
        Input.PointerDownAt(new Vector2(540f, 600f));
        f.Host.Step();
        Input.PointerMoveTo(new Vector2(540f, 900f));
        f.Host.RunFrames(30);
        Input.PointerUpAt(new Vector2(540f, 900f));
        f.Host.Step();
        Assert.False(parts.Joystick.IsTouching);
        Assert.Equal(start, parts.Hole.Transform.Position);

        // A frame passes before the next press, so that press meets a scene without the popup.
        EngineObject.Destroy(blocker.GameObject);
        f.Host.Step();
        // The ring has a resting place, jumps to the finger on the press, stays there during the
        // drag and returns on release. Both positions are kept for the checks below.
        var ring = parts.Joystick.Background!.AnchoredPosition;
        Input.PointerDownAt(new Vector2(540f, 600f));
        f.Host.Step();
        var landed = parts.Joystick.Background.AnchoredPosition;
        Assert.NotEqual(ring, landed);
        // straight up the screen is the camera's forward on the ground
        Input.PointerMoveTo(new Vector2(540f, 900f));
        f.Host.RunFrames(30);
        Assert.True(parts.Joystick.IsTouching);
        Assert.Equal(landed, parts.Joystick.Background.AnchoredPosition);
        var moved = parts.Hole.Transform.Position - start;
        var forward = Camera.Main!.Transform.Forward with { Y = 0f };
        // For unit vectors a dot product above 0.99 means less than about eight degrees between
        // the path and the camera's forward.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(forward)) > 0.99f, $"moved {moved}, forward {forward}");
        Input.PointerUpAt(new Vector2(540f, 900f));
        f.Host.Step();
        Assert.Equal(ring, parts.Joystick.Background.AnchoredPosition);
    }
}
