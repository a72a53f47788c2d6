/*
 * Drives the player's hole through a generated level and checks the result both in the entity data
 * and in a captured picture. The test lets the level stream in, finds the nearest low block, and
 * adds a HoleDriver that moves the hole's transform and its ground opening together on every
 * Update. After 120 steps it reads the hole's entity for scale and experience, then compares the
 * falling blocks with the pixels drawn at their screen positions. The last check samples the same
 * picture for pixels that are neither ground nor sky. The capture must follow the drive directly,
 * because entity positions and pixels are compared as one moment.
 */
using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.Simulation;

/// <summary>A generated level in a real window: the player's hole drives down a street and the city falls into it.</summary>
public sealed class EatingWindowTests
{
    /// <summary>Drives the hole in a straight line at a fixed step per frame, its ground opening as wide as its reach.</summary>
    private sealed class HoleDriver : Behaviour
    {
        /// <summary>
        /// From and Direction have to be set before the first Update. Direction should have length
        /// one, or Step and Length are no longer distances in world units.
        /// </summary>
        public Vector3 From, Direction;
        public float Step = 0.12f, Scale = 3f, Length = 40f;
        private float _travelled;
        /// <summary>
        /// Index of this hole's entry in GroundHoles; a negative value means that none has been
        /// added yet.
        /// </summary>
        private int _slot = -1;

        protected override void Update()
        {
            // Clamping to Length makes the hole stop at the end of its run. The position is
            // computed anew from From each time, so other changes to it do not add up.
            _travelled = MathF.Min(Length, _travelled + Step);
            Transform.Position = From + Direction * _travelled;
            Transform.LocalScale = new Vector3(Scale);
            var p = Transform.Position;
            float r = BakedWorldContent.HoleRadius * Scale;
            // The first Update adds the opening and later ones move that same entry, so one hole
            // never leaves a trail of openings behind it.
            if (_slot < 0) _slot = GroundHoles.Add(new Vector2(p.X, p.Z), r);
            else GroundHoles.Set(_slot, new Vector2(p.X, p.Z), r);
        }
    }

    [Fact]
    public void The_hole_drives_down_a_street_and_blocks_fall_into_it()
    {
        var sky = new EColor(0.55f, 0.75f, 0.95f);
        using var level = new LoadedLevelWindow("Metro_DM100", spawnSeed: 11, new Vector3(0, 30, -20), sky, height: 16f, yaw: 0f, pitch: 52f);
        var (w, world, hole, cam, loaded) = (level.Window, level.World, level.Hole, level.Camera, level.Map);
        var em = world.EntityManager;
        // let the streets around the hole stream in
        w.Step(20);

        // from the street in front of the nearest voxel building, straight into it
        var target = NearestVoxelBlock(em, hole.Transform.Position);
        // Height is dropped so that the hole stays on the ground plane. The target must not lie
        // straight above or below the hole, since a zero vector cannot be normalized.
        var direction = Vector3.Normalize(new Vector3(target.X - hole.Transform.Position.X, 0, target.Z - hole.Transform.Position.Z));
        var driver = hole.GameObject.AddComponent<HoleDriver>();
        driver.From = new Vector3(target.X, 0, target.Z) - direction * 8f;
        driver.Direction = direction;
        driver.Step = 0.1f;
        driver.Length = 20f;
        // 120 steps of 0.1 cover 12 units: from 8 in front of the block to 4 beyond it, still
        // short of the 20 allowed.
        w.Step(120);
        var shot = w.Capture("hole-eating-street");

        Assert.True(em.CreateEntityQuery(PlayerHoleQuery.Builder()).TryGetFirstEntity(out var holeEntity));
        var hc = em.GetComponentData<HoleComponent>(holeEntity);
        var ht = em.GetComponentData<LocalTransform>(holeEntity);
        Assert.Equal(driver.Scale, ht.Scale);
        Assert.True(hc.CurrentXP > 50f, $"the hole gained only {hc.CurrentXP} experience");

        // falling blocks in the opening show in their own colours against its dark inside
        float r = hc.Radius * ht.Scale;
        var falling = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag, LocalTransform, MaterialBaseColor>());
        int inOpening = 0, seen = 0;
        foreach (var chunk in falling.GetChunks())
        {
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            var cols = chunk.GetReadOnlySpan<MaterialBaseColor>();
            for (int i = 0; i < lts.Length; i++)
            {
                var p = lts[i].Position;
                float dx = p.X - ht.Position.X, dz = p.Z - ht.Position.Z;
                // Half of the squared radius keeps blocks within about 0.71 of the radius, away
                // from the rim. With a radius of 2, a block counts up to 1.41 from the centre.
                if (dx * dx + dz * dz > r * r * 0.5f || p.Y > 0.5f || p.Y < -2.5f) continue;
                var c = cols[i].Value;
                if (c.X + c.Y + c.Z < 0.9f) continue; // too close to the dark inside to tell apart
                inOpening++;
                var sp = cam.WorldToScreenPoint(p);
                if (sp.Z <= 0 || sp.X < 2 || sp.Y < 2 || sp.X > shot.Width - 3 || sp.Y > shot.Height - 3) continue;
                var px = shot.At(sp);
                // The limit is half the 0.9 demanded of the block's own colour, which leaves room
                // for shading to darken it.
                if (px.R + px.G + px.B > 0.45f) seen++;
            }
        }
        var all = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<FalledTag, LocalTransform>()).ToComponentDataArray<LocalTransform>();
        Assert.True(inOpening >= 5, $"only {inOpening} blocks were falling in the opening; falling {all.Length}; xp {hc.CurrentXP}; hole {ht.Position} dir {direction}; " + string.Join(" ", all.Take(30).Select(t => (t.Position - ht.Position).ToString("F1", null))));
        // At least half must show: of 5 blocks in the opening, 3 have to be seen.
        Assert.True(seen * 2 >= inOpening, $"only {seen} of {inOpening} falling blocks show against the opening");

        // the city stands around it
        var ground = loaded!.groundMeshes.First(g => !g.isEatable).materials[0].Color;
        int city = 0, total = 0;
        // Rows count from the top, so sampling starts below the upper quarter of the picture.
        for (int y = shot.Height / 4; y < shot.Height; y += 12)
            for (int x = 0; x < shot.Width; x += 12)
            {
                total++;
                var c = shot[x, y];
                if (Math.Abs(c.R - ground.R) + Math.Abs(c.G - ground.G) + Math.Abs(c.B - ground.B) > 0.25f
                    && Math.Abs(c.R - sky.R) + Math.Abs(c.G - sky.G) + Math.Abs(c.B - sky.B) > 0.1f) city++;
            }
        Assert.True(city > total / 10, $"only {city} of {total} sampled pixels show the city");
    }

    /// <summary>The ground-level voxel block nearest to a point.</summary>
    private static Vector3 NearestVoxelBlock(EntityManager em, Vector3 from)
    {
        var blocks = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag, LocalTransform, BuildingOwner>()
            .WithOptions(EntityQueryOptions.IncludeDisabledEntities)).ToComponentDataArray<LocalTransform>();
        Assert.NotEmpty(blocks);
        // The check above covers blocks at any height. If none lies below 1, MinBy throws on the
        // empty sequence.
        return blocks.Select(b => b.Position).Where(p => p.Y < 1f).MinBy(p => Vector3.DistanceSquared(p, from));
    }
}
