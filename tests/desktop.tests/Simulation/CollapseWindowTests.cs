/*
 * Drives the hole into a building in a loaded level and follows the collapse to its end, once for
 * a voxel building and once for a hybrid one. Each test picks the nearest suitable building,
 * places the hole and camera in line with it and calls Approach before every step until the
 * collapse starts. It then records what still stands, waits for the wave to end and circles the
 * plot to swallow the leftovers. Pictures from before and after are compared at the recorded
 * points. Every wait has a frame limit, so a stalled simulation fails a check instead of hanging.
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

/// <summary>Generated levels in a real window: the hole eats into a building until it comes down into the hole.</summary>
public sealed class CollapseWindowTests
{
    private static readonly EColor Sky = new(0.55f, 0.75f, 0.95f);
    /// <summary>
    /// Used for both the hole's transform and the opening in the ground; the two must agree, or
    /// blocks would meet ground where the hole is drawn.
    /// </summary>
    private const float HoleScale = 2.5f;

    /// <summary>The hole, opened in the ground as wide as its reach, one step towards <paramref name="target"/> unless it is there.</summary>
    private static void Approach(MainHoleController hole, Vector3 target, float stopAt, ref int slot)
    {
        var p = hole.Transform.Position;
        var to = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        // Moves 0.08 units a call, and only on the ground plane. The distance test also keeps
        // Normalize from getting a zero vector, which would turn the position into NaN.
        if (to.Length() > stopAt) hole.Transform.Position = p + Vector3.Normalize(to) * 0.08f;
        hole.Transform.LocalScale = new Vector3(HoleScale);
        var at = new Vector2(hole.Transform.Position.X, hole.Transform.Position.Z);
        float r = BakedWorldContent.HoleRadius * HoleScale;
        // A negative slot means no opening exists yet. The first call adds one and hands its slot
        // back through the ref; later calls move that same opening, so the caller must keep the
        // variable for the whole test.
        if (slot < 0) slot = GroundHoles.Add(at, r);
        else GroundHoles.Set(slot, at, r);
    }

    /// <summary>The camera behind the hole as it faces along <paramref name="dir"/>, looking steeply down over it.</summary>
    private static void LookAlong(Camera cam, Vector3 dir) =>
        cam.GameObject.GetComponent<CameraFollow>()!.SetRotation(MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI), 62f);

    /// <summary>Of the points that showed the building before, the share whose pixel has clearly changed after.</summary>
    private static float Changed(Screenshot before, Screenshot after, Camera cam, IEnumerable<Vector3> points, out int seen)
    {
        int changed = 0;
        seen = 0;
        foreach (var p in points)
        {
            var sp = cam.WorldToScreenPoint(p);
            // Points behind the camera or within about two pixels of the border are left out of
            // both counts, so they neither raise nor lower the share.
            if (sp.Z <= 0 || sp.X < 2 || sp.Y < 2 || sp.X > before.Width - 3 || sp.Y > before.Height - 3) continue;
            seen++;
            var a = before.At(sp);
            var b = after.At(sp);
            // The three channel differences are added: 0.05 in each makes 0.15 and counts as
            // changed, 0.03 in each makes 0.09 and does not.
            if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.12f) changed++;
        }
        // With no point on screen the share is 0 rather than a division by zero; callers check
        // seen as well.
        return seen == 0 ? 0f : (float)changed / seen;
    }

    [Fact]
    public void The_hole_eats_into_a_voxel_building_until_it_comes_down_into_the_hole()
    {
        using var level = new LoadedLevelWindow("City_DM100", spawnSeed: 11, new Vector3(0, 30, -20), Sky, height: 18f, yaw: 0f, pitch: 62f);
        var (w, world, hole, cam) = (level.Window, level.World, level.Hole, level.Camera);
        var em = world.EntityManager;
        var spawned = new List<Entity>();
        // Buildings are spawned over some frames, so the window is stepped until the query finds
        // at least one, for at most 120 frames.
        for (int i = 0; i < 120 && spawned.Count == 0; i++)
        {
            w.Step();
            em.CreateEntityQuery(new EntityQueryBuilder().WithAll<SpawnedTag, BuildingConfig, LocalTransform>()).ToEntityList(spawned);
        }
        var start = hole.Transform.Position;
        // Buildings with a collapse override are passed over. Of the rest the nearest is taken;
        // squared distance gives the same order as distance.
        var building = spawned.Where(b => !em.HasComponent<BuildingCollapseOverride>(b))
            .MinBy(b => Vector3.DistanceSquared(em.GetComponentData<LocalTransform>(b).Position, start));
        var centre = em.GetComponentData<LocalTransform>(building).Position;
        // The block entities are copied while the building is whole, because the later checks must
        // still know them after they are eaten or destroyed.
        var blocks = em.GetBuffer<LinkedBlock>(building).ToArray().Select(l => l.BlockEntity).ToArray();
        var dir = Vector3.Normalize(new Vector3(centre.X - start.X, 0f, centre.Z - start.Z));
        // The hole starts 8 units short of the centre and stops within 1 unit of it, about 88
        // calls of Approach.
        hole.Transform.Position = new Vector3(centre.X, 0f, centre.Z) - dir * 8f;
        LookAlong(cam, dir);

        int slot = -1;
        // This state is a component that can be switched on and off, so the test asks whether it
        // is enabled, not whether it is there.
        for (int i = 0; i < 60 * 20 && !em.IsComponentEnabled<BuildingCollapseState>(building); i++)
        {
            Approach(hole, centre, 1f, ref slot);
            w.Step();
        }
        var counts = em.GetComponentData<BuildingBlockCounts>(building);
        Assert.True(em.IsComponentEnabled<BuildingCollapseState>(building),
            $"the building never collapsed: {counts.EatenByHole} of {counts.TotalSpawned} eaten; hole at {hole.Transform.Position}, building at {centre}");
        // what still stands of it when it starts to fall
        var standing = blocks.Where(b => em.Exists(b) && em.HasComponent<PendingBlockTag>(b)).Select(b => em.GetComponentData<LocalTransform>(b).Position).ToArray();
        // Enough blocks must still be pending when the fall begins; otherwise the hole would have
        // eaten the building piece by piece and the wave would prove nothing.
        Assert.True(standing.Length > 50, $"only {standing.Length} blocks were left to collapse");
        var before = w.Capture("collapse-voxel-before");

        // Read after the collapse has begun, so XP earned while eating into the building does not
        // count towards the gain checked below.
        float xp = em.GetComponentData<HoleComponent>(hole.TargetEntity).CurrentXP;
        // The wave is over when this component is taken off the building.
        for (int i = 0; i < 60 * 20 && em.HasComponent<BuildingCollapseTriggered>(building); i++)
        {
            Approach(hole, centre, 1f, ref slot);
            w.Step();
        }
        Assert.False(em.HasComponent<BuildingCollapseTriggered>(building), "the wave never ended");
        // blocks that landed on the hole's rim go in as the hole moves on, as a player's does: round the building's plot;
        // a few that flew far are frozen out of sight by the culling of far falling blocks
        bool Shown(Entity b) => em.Exists(b) && !em.HasComponent<Disabled>(b);
        for (int i = 0; i < 60 * 20 && blocks.Any(Shown); i++)
        {
            // The target runs round a circle of radius 3 at 0.03 radians a frame, one round in
            // about 209 frames, so the limit of 1200 frames allows more than five rounds.
            float a = i * 0.03f;
            Approach(hole, centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 3f, 0.05f, ref slot);
            w.Step();
        }
        var after = w.Capture("collapse-voxel-after");
        var left = blocks.Where(Shown).Select(b => em.GetComponentData<LocalTransform>(b).Position).ToArray();
        Assert.True(left.Length == 0, $"{left.Length} blocks are left, hole at {hole.Transform.Position}: " + string.Join(" ", left.Take(12).Select(p => p.ToString("F1", null))));
        // Hidden blocks are looked at here too: none that still exists may be left waiting to
        // fall.
        Assert.DoesNotContain(blocks, b => em.Exists(b) && em.HasComponent<PendingBlockTag>(b));
        // The gain must be more than 0.1 XP for each block that stood: with 200 standing, more
        // than 20.
        Assert.True(em.GetComponentData<HoleComponent>(hole.TargetEntity).CurrentXP > xp + standing.Length * 0.1f);

        // where the building stood, the picture changed: it is gone
        float share = Changed(before, after, cam, standing, out int seen);
        // A high share of very few points would say little, so enough of them must have been on
        // screen first.
        Assert.True(seen > 20, $"only {seen} of the building's blocks were on screen");
        Assert.True(share > 0.6f, $"only {share:P0} of {seen} points where the building stood look different after its collapse");
    }

    [Fact]
    public void The_hole_eats_into_a_hybrid_building_until_it_comes_down_column_by_column()
    {
        using var level = new LoadedLevelWindow("Harbor_DM100", spawnSeed: 11, new Vector3(0, 30, -20), Sky, height: 18f, yaw: 0f, pitch: 62f);
        var (w, world, hole, cam) = (level.Window, level.World, level.Hole, level.Camera);
        var em = world.EntityManager;
        w.Step(10);
        // the crossing west of the centre, wherever the level starts: the approach these pictures are taken on
        var start = new Vector3(-11f, 0f, 0f);
        var hybrids = new List<Entity>();
        // Moving buildings are left out because the position is read once and the hole is steered
        // to that fixed spot.
        em.CreateEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingReady, HybridBuildingConfig, LocalTransform>().WithNone<MovingBuildingTag>())
            .ToEntityList(hybrids);
        Assert.NotEmpty(hybrids);
        var building = hybrids.MinBy(b => Vector3.DistanceSquared(em.GetComponentData<LocalTransform>(b).Position, start));
        var lt = em.GetComponentData<LocalTransform>(building);
        var cfg = em.GetComponentData<HybridBuildingConfig>(building);
        var managed = em.GetComponentObject<HybridBuildingManagedData>(building)!;
        // Held apart from the entity, so the test can still ask after the building is gone whether
        // its mesh object was destroyed.
        var go = managed.MeshObject!;
        // a point a little above each column's foot, where the building's walls show
        var columns = cfg.ColumnBlob.Value.Columns.ToArray()
            .Select(c => lt.Position + Vector3.Transform(cfg.PivotOffset + new Vector3((c.ColumnKey.X + 0.5f) * cfg.BlockSize, 1.5f, (c.ColumnKey.Y + 0.5f) * cfg.BlockSize), lt.Rotation))
            .ToArray();
        var dir = Vector3.Normalize(new Vector3(lt.Position.X - start.X, 0f, lt.Position.Z - start.Z));
        hole.Transform.Position = new Vector3(lt.Position.X, 0f, lt.Position.Z) - dir * 10f;
        LookAlong(cam, dir);

        int slot = -1;
        for (int i = 0; i < 60 * 20 && !em.HasComponent<BuildingCollapseTriggered>(building); i++)
        {
            // Stops 2 units from the centre. From 10 units away that takes about 100 calls.
            Approach(hole, lt.Position, 2f, ref slot);
            w.Step();
        }
        Assert.True(em.HasComponent<BuildingCollapseTriggered>(building), "the hybrid building never collapsed");
        // Read as soon as the collapse starts, while the building entity and its buffer still
        // exist.
        var eaten = em.GetBuffer<EatenColumn>(building).ToArray().Select(e => e.ColumnKey).ToHashSet();
        // Both arrays follow the blob's column order, so a column's index finds its sample point.
        // Eaten columns are dropped, as nothing stood there any more.
        var standing = cfg.ColumnBlob.Value.Columns.ToArray().Select((c, i) => (c, i)).Where(p => !eaten.Contains(p.c.ColumnKey)).Select(p => columns[p.i]).ToArray();
        var before = w.Capture("collapse-hybrid-before");
        // By now the renderer must use the building's own masked material; the same object is
        // asked for, not an equal one.
        Assert.Same(managed.MaskedMaterials![0], managed.CachedRenderer!.SharedMaterials[0]);

        // A hybrid building's entity is destroyed when its wave ends, so its existence is the
        // condition here.
        for (int i = 0; i < 60 * 20 && em.Exists(building); i++)
        {
            Approach(hole, lt.Position, 2f, ref slot);
            w.Step();
        }
        Assert.False(em.Exists(building), "the wave never ended");
        // round the plot, as a player would, so what landed on the rim goes in too
        var falling = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag>());
        // The query is asked again each frame, so blocks that start to fall during the rounds are
        // waited for as well.
        for (int i = 0; i < 60 * 20 && !falling.IsEmpty; i++)
        {
            float a = i * 0.03f;
            Approach(hole, lt.Position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 3f, 0.05f, ref slot);
            w.Step();
        }
        Assert.True(falling.IsEmpty, $"{falling.CalculateEntityCount()} blocks are still falling in sight");
        var after = w.Capture("collapse-hybrid-after");
        // Removing the entity alone is not enough: the mesh object is separate and must be gone
        // too, or the building would still be drawn.
        Assert.False(go.IsAlive);

        float share = Changed(before, after, cam, standing, out int seen);
        // There is one point for each column here, not for each block, so the limit is lower than
        // for the voxel building.
        Assert.True(seen > 10, $"only {seen} of the building's columns were on screen");
        Assert.True(share > 0.6f, $"only {share:P0} of {seen} points where the building stood look different after its collapse");
    }
}
