/*
 * Checks moving things in a generated level by stepping a real window and comparing transforms,
 * tags and pictures taken at different frames. The bus test parks the hole beside the road to
 * watch the bus pass, then opens the ground ahead of it and waits until it is triggered and its
 * blocks are gone. The close-up test measures the legs of a walker and a wheel of a car through
 * their model nodes. Waits for a state are loops with a frame limit, followed by an assertion, so
 * a bus that never gets there fails with a message instead of hanging.
 */
using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Simulation;

/// <summary>A generated level in a real window: the bus drives its ring road, and when the hole bites it, it comes apart into the hole.</summary>
public sealed class MovingWindowTests
{
    [Fact]
    public void The_bus_drives_along_its_street_and_comes_apart_into_the_hole_that_bites_it()
    {
        using var level = new LoadedLevelWindow("Harbor_Survival", spawnSeed: 11, new Vector3(0, 30, -20), new EColor(0.55f, 0.75f, 0.95f),
            height: 16f, yaw: 0f, pitch: 62f);
        var (w, world, hole, cam) = (level.Window, level.World, level.Hole, level.Camera);
        var em = world.EntityManager;
        var busQuery = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<MovingBuildingTag, BuildingConfig, LocalTransform>());
        var bus = busQuery.GetFirstEntity();
        Assert.NotEqual(Entity.Null, bus);
        var path = em.GetComponentObject<MovingBuildingManagedData>(bus)!.PathPoints;
        // the hole waits on the pavement beside the bus's first street, where the camera sees the bus go by
        var along = Vector3.Normalize(path[1] - path[0]);
        // A quarter turn of the street's direction on the ground plane: along (0, 0, 1) gives side
        // (-1, 0, 0).
        var side = new Vector3(-along.Z, 0f, along.X);
        hole.Transform.Position = path[0] + along * 6f + side * 7f;
        hole.Transform.LocalScale = new Vector3(2f);
        // The camera turns to look from the hole back across the street, against side. For side
        // (-1, 0, 0) the yaw is 90 degrees.
        cam.GameObject.GetComponent<CameraFollow>()!.SetRotation(MathF.Atan2(-side.X, -side.Z) * (180f / MathF.PI), 62f);
        for (int i = 0; i < 200 && !em.HasComponent<SpawnedTag>(bus); i++) w.Step();
        Assert.True(em.HasComponent<SpawnedTag>(bus), "the bus's blocks never spawned");
        // The block entities are copied out now, because they are checked again after the bus has
        // come apart.
        var blocks = em.GetBuffer<LinkedBlock>(bus).ToArray().Select(l => l.BlockEntity).ToArray();
        w.Step(5);

        var first = em.GetComponentData<LocalTransform>(bus).Position;
        var shot1 = w.Capture("bus-driving-1");
        // The range of 4 to 5.5 units checked below means a speed of roughly 2.7 to 3.7 units per
        // second.
        w.Step(90);
        var second = em.GetComponentData<LocalTransform>(bus).Position;
        var shot2 = w.Capture("bus-driving-2");
        // 1.5 s at its speed along its street, and its blocks with it, drawn where they now are
        Assert.InRange(Vector3.Distance(first, second), 4f, 5.5f);
        var blockAt = em.GetComponentData<LocalTransform>(blocks[0]).Position;
        Assert.True(Vector3.Distance(second, blockAt) < 6f, $"a block of the bus is at {blockAt}, the bus at {second}");
        // One screen point serves both pictures, which relies on the camera standing still between
        // them; the hole stays parked during that time.
        var sp1 = cam.WorldToScreenPoint(first + Vector3.UnitY);
        Assert.True(Different(shot1, shot2, sp1), "the picture did not change where the bus was");

        // the hole steps into the street in front of it and waits
        var ahead = second + along * 8f;
        // The opening's radius is doubled to match the scale of 2 given to the hole above.
        int slot = GroundHoles.Add(new Vector2(ahead.X, ahead.Z), BakedWorldContent.HoleRadius * 2f);
        hole.Transform.Position = new Vector3(ahead.X, 0f, ahead.Z);
        for (int i = 0; i < 600 && !em.HasComponent<MovingBuildingTriggered>(bus); i++) w.Step();
        Assert.True(em.HasComponent<MovingBuildingTriggered>(bus), "the bus never reached the hole");
        var stopped = em.GetComponentData<LocalTransform>(bus).Position;
        w.Step(120);
        // Exact equality is meant: once triggered, the bus must not move at all, and its entity
        // must still have its transform 120 frames later.
        Assert.Equal(stopped, em.GetComponentData<LocalTransform>(bus).Position);
        var shot3 = w.Capture("bus-eaten");
        // A block counts as eaten when it is destroyed, disabled or no longer pending. Exists
        // comes first so that the tags are asked only of living entities.
        bool Shown(Entity b) => em.Exists(b) && !em.HasComponent<Disabled>(b) && em.HasComponent<PendingBlockTag>(b);
        Assert.DoesNotContain(blocks, Shown);
        // The gain has to grow with the size of the bus: 200 blocks must bring more than 10
        // experience.
        Assert.True(em.GetComponentData<HoleComponent>(hole.TargetEntity).CurrentXP > blocks.Length * 0.05f);
        // A radius of zero closes the opening, as GroundHoles is shared static state that outlives
        // this level.
        GroundHoles.Set(slot, new Vector2(ahead.X, ahead.Z), 0f);
    }

    [Fact]
    public void Up_close_a_walker_strides_with_its_legs_and_a_car_rolls_on_its_wheels()
    {
        using var level = new LoadedLevelWindow("City_DM30", spawnSeed: 11, new Vector3(0, 10, -10), new EColor(0.55f, 0.75f, 0.95f),
            height: 4.5f, yaw: 0f, pitch: 35f);
        var (w, world, hole, cam) = (level.Window, level.World, level.Hole, level.Camera);
        var em = world.EntityManager;
        var links = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<AnimatedKeepOriginModelLink, MovingBuildingSettings>().WithOptions(EntityQueryOptions.IncludeDisabledEntities))
            .ToEntityArray().Select(e => em.GetComponentObject<AnimatedKeepOriginModelLink>(e)!).Where(l => l.Transform is not null).ToList();
        var walker = links.First(l => l.Transform!.GameObject.Name is "Man" or "Woman").Transform!;
        var car = links.First(l => l.Transform!.GameObject.Name == "Car").Transform!;
        Transform Part(Transform model, string name) => model.Find(CompanionMotions.PoseNode)!.Find(name)!;
        // The foot is a point 0.8 below the leg's pivot. Expressed in the walker's own space, it
        // leaves out the walker's travel and heading, so only the swing of the legs remains.
        Vector3 Foot(string leg) => walker.InverseTransformPoint(Part(walker, leg).TransformPoint(new Vector3(0f, -0.8f, 0f)));

        // the hole waits beside the walker, out of its reach, and the camera looks on from low down
        hole.Transform.Position = walker.Position + new Vector3(0f, 0f, -3.5f);
        w.Step(3);
        float widest = 0f;
        // The feet pass each other in mid-stride, where their distance is near zero, so the widest
        // of 40 frames is taken and not a single one.
        for (int i = 0; i < 40; i++)
        {
            w.Step();
            widest = MathF.Max(widest, MathF.Abs(Foot("LegL").Z - Foot("LegR").Z));
        }
        // a stride opens the feet well apart, front to back
        Assert.True(widest > 0.5f, $"the feet were never more than {widest} apart");
        w.Capture("walker-stride-1");
        w.Step(15);
        w.Capture("walker-stride-2");

        hole.Transform.Position = car.Position + new Vector3(2.5f, 0f, -3.5f);
        w.Step(3);
        var wheel = Part(car, "WheelFL");
        // Subtracting the wheel's position removes the car's driving and leaves only the direction
        // of the bar.
        var bar = wheel.TransformPoint(new Vector3(0f, 0f, 0.25f)) - wheel.Position;
        w.Capture("car-wheels-1");
        // Few frames are stepped because a wheel that had come full circle would look unturned. At
        // unit scale, a bar of 0.25 moves by 0.1 after a turn of about 23 degrees.
        w.Step(4);
        w.Capture("car-wheels-2");
        // the light bar across the wheel has turned with it
        var turned = wheel.TransformPoint(new Vector3(0f, 0f, 0.25f)) - wheel.Position;
        Assert.True(Vector3.Distance(bar, turned) > 0.1f, "the wheel did not turn");
    }

    /// <summary>
    /// Compares a grid of 5 by 5 points around a screen position. Points behind the camera or too
    /// near the picture's edge are left out, and at least half of the rest must have changed, 13 of
    /// 25. With no usable point the answer is false, so a place out of view fails the test.
    /// </summary>
    private static bool Different(Screenshot a, Screenshot b, Vector3 sp)
    {
        int changed = 0, seen = 0;
        for (int dy = -6; dy <= 6; dy += 3)
            for (int dx = -6; dx <= 6; dx += 3)
            {
                var p = new Vector3(sp.X + dx, sp.Y + dy, sp.Z);
                if (p.Z <= 0 || p.X < 2 || p.Y < 2 || p.X > a.Width - 3 || p.Y > a.Height - 3) continue;
                seen++;
                var ca = a.At(p);
                var cb = b.At(p);
                if (MathF.Abs(ca.R - cb.R) + MathF.Abs(ca.G - cb.G) + MathF.Abs(ca.B - cb.B) > 0.12f) changed++;
            }
        return seen > 0 && changed * 2 >= seen;
    }
}
