/*
 * Renders a generated city level in a real window and judges it by entity counts and by sampled
 * pixels. Both tests load the same level with the same spawn seed, move the hole, step frames and
 * then capture. The first drives the hole along a path and looks at streaming, culling, the dark
 * opening and the colours on screen. The second stands the hole before one building and compares a
 * capture with its texture to one without. World positions are turned into screen points by the
 * level's camera, so captures and projections must belong to the same frame.
 */
using System.Numerics;
using Zembrook.Desktop.Tests.Rendering;
using Zembrook.Desktop.Tests.Support;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;
using EColor = Zembrook.Engine.Color;

namespace Zembrook.Desktop.Tests.World;

/// <summary>The largest generated level in a real window, the player's hole driven along a path.</summary>
public sealed class CityWindowTests
{
    [Fact]
    public void Blocks_stream_in_around_the_moving_hole_and_far_ones_are_culled()
    {
        using var level = new LoadedLevelWindow("Metro_DM100", spawnSeed: 7, new Vector3(0, 40, -30), new EColor(0.55f, 0.75f, 0.95f), height: 42f, yaw: 20f, pitch: 58f);
        var (w, world, hole, cam, loaded) = (level.Window, level.World, level.Hole, level.Camera, level.Map);
        var em = world.EntityManager;
        // Culled blocks are disabled entities, which a query skips unless told otherwise. This one
        // counts them as well, so its total shows what has streamed in and not just what is near.
        var blocks = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag>().WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        int atStart = blocks.CalculateEntityCount();

        var start = hole.Transform.Position;
        var script = hole.GameObject.AddComponent<PathDriver>();
        // The hole goes 30 units along x and then 30 along negative z, so blocks it started among
        // can fall behind it while others come into range.
        script.Path = [start, start + new Vector3(30, 0, 0), start + new Vector3(30, 0, -30)];
        w.Step(240);
        var shot = w.Capture("city-streaming");

        int spawned = blocks.CalculateEntityCount();
        // The same tag without the option leaves out disabled entities, so the gap between the two
        // counts is the number of blocks culled.
        int enabled = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag>()).CalculateEntityCount();
        Assert.True(spawned > atStart + 2000, $"only {spawned - atStart} blocks streamed in");
        Assert.True(enabled < spawned, "blocks beyond the cull distance should be disabled");

        // most of the opening is dark: a block falling in may cover part of it on any frame
        var holePos = hole.Transform.Position;
        // Nine points in a 3x3 grid, half a unit apart, are sampled around the hole's centre. Six
        // must be dark, which leaves room for a falling block over three of them.
        var pit = new List<EColor>();
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
                pit.Add(shot.At(cam.WorldToScreenPoint(holePos + new Vector3(dx * 0.5f, 0, dz * 0.5f))));
        Assert.True(pit.Count(c => c.R + c.G + c.B < 0.6f) >= 6, $"the opening under the hole should be dark, was {string.Join(", ", pit)}");

        // the highest saturated block in view shows in its own colour
        Vector3 topPos = default; EColor topColor = default; bool found = false;
        // Disabled blocks are left out here, since a culled block has no pixel to compare.
        var visible = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PendingBlockTag, LocalTransform, MaterialBaseColor>());
        foreach (var chunk in visible.GetChunks())
        {
            var lts = chunk.GetReadOnlySpan<LocalTransform>();
            var cols = chunk.GetReadOnlySpan<MaterialBaseColor>();
            for (int i = 0; i < lts.Length; i++)
            {
                var c = cols[i].Value;
                // The spread between the strongest and weakest channel stands for saturation:
                // (0.8, 0.7, 0.6) spreads 0.2 and is skipped as too grey to tell by hue, while
                // (0.9, 0.3, 0.2) spreads 0.7 and stays.
                if (MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z)) < 0.25f) continue;
                var top = lts[i].Position + new Vector3(0, lts[i].Scale * 0.5f, 0);
                var sp = cam.WorldToScreenPoint(top);
                // Points behind the camera or within 10 pixels of the picture's edge are dropped,
                // so the later pixel lookup lands well inside the capture.
                if (sp.Z <= 0 || sp.X < 10 || sp.Y < 10 || sp.X > shot.Width - 10 || sp.Y > shot.Height - 10) continue;
                // Keeping the highest top makes it less likely that another block stands in front
                // of the sampled point.
                if (found && top.Y <= topPos.Y) continue;
                found = true; topPos = top; topColor = cols[i].Color;
            }
        }
        Assert.True(found, "no coloured block in view");
        // The block's own colour comes first, so the expected index 0 means that its pixel is
        // nearer to that hue than to the three others.
        EColor[] hues = [topColor, new(0.43f, 0.55f, 0.39f), new(0.3f, 0.3f, 0.33f), new(0.86f, 0.86f, 0.9f)];
        Assert.Equal(0, Screenshot.ClosestHue(shot.At(cam.WorldToScreenPoint(topPos)), hues));

        // the picture is mostly city: coloured blocks and buildings, not sky and not empty ground
        var ground = loaded!.groundMeshes.First(g => !g.isEatable).materials[0].Color;
        // Every twelfth pixel is sampled from a quarter of the way down the picture. One counts as
        // city when its summed channel difference is over 0.25 from the ground's colour and over
        // 0.1 from the sky colour the level was opened with.
        int city = 0, total = 0;
        for (int y = shot.Height / 4; y < shot.Height; y += 12)
            for (int x = 0; x < shot.Width; x += 12)
            {
                total++;
                var c = shot[x, y];
                if (Math.Abs(c.R - ground.R) + Math.Abs(c.G - ground.G) + Math.Abs(c.B - ground.B) > 0.25f
                    && Math.Abs(c.R - 0.55f) + Math.Abs(c.G - 0.75f) + Math.Abs(c.B - 0.95f) > 0.1f) city++;
            }
        Assert.True(city > total / 10, $"only {city} of {total} sampled pixels show the city");
    }

    [Fact]
    public void A_hybrid_building_shows_its_base_texture()
    {
        using var level = new LoadedLevelWindow("Metro_DM100", spawnSeed: 7, new Vector3(0, 40, -30), new EColor(0.55f, 0.75f, 0.95f), height: 40f, yaw: 0f, pitch: 60f);
        var (w, world, hole, cam) = (level.Window, level.World, level.Hole, level.Camera);
        var em = world.EntityManager;
        var office = level.Map.hybridBuildings.First(p => p.data?.baseTexture is not null);
        // the hole stands south of the building, the camera behind it looking north at its face
        hole.Transform.Position = office.position + new Vector3(0f, 0f, -7f);
        // The position was set directly on the transform, so the hole's entity is brought into
        // step before the frames run.
        hole.ForceSyncToEntity();
        w.Step(90);

        // The entity is found by place, as the map's record holds no link to it here: a squared
        // distance under 0.01 means within 0.1 units.
        var building = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<HybridBuildingManagedData, LocalTransform>()).ToEntityArray()
            .First(e => Vector3.DistanceSquared(em.GetComponentData<LocalTransform>(e).Position, office.position) < 0.01f);
        var renderer = em.GetComponentObject<HybridBuildingManagedData>(building)!.CachedRenderer!;
        var texture = renderer.SharedMaterial!.MainTexture;
        Assert.NotNull(texture);
        var textured = w.Capture("hybrid-base-texture");

        // The camera and the hole stay put between the captures, so the missing texture is the
        // main difference between them. The step lets a frame pass with the changed materials
        // before the second capture.
        foreach (var m in renderer.SharedMaterials) m.MainTexture = null;
        w.Step();
        var plain = w.Capture("hybrid-without-texture");

        // where the building shows on screen, its texture's joints and shading change it
        var bounds = renderer.Bounds;
        // The box starts inside out, so the first projected corner sets all four sides.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the minimum or maximum on x, y and z, which visits all
            // eight corners: i = 5 has bits 1 and 4 set and gives max x, min y, max z.
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var sp = cam.WorldToScreenPoint(corner);
            Assert.True(sp.Z > 0f, "the building should lie in front of the camera");
            (x0, y0, x1, y1) = (MathF.Min(x0, sp.X), MathF.Min(y0, sp.Y), MathF.Max(x1, sp.X), MathF.Max(y1, sp.Y));
        }
        int changed = 0, sampled = 0;
        // The box is clamped to the picture because the building may reach past its edges. Every
        // second pixel is enough for a share, and the check on the sampled count keeps a building
        // that is almost off screen from passing.
        for (int y = Math.Max(0, (int)y0); y < Math.Min(textured.Height, (int)y1); y += 2)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(textured.Width, (int)x1); x += 2)
            {
                sampled++;
                EColor a = textured.At(new Vector3(x, y, 1f)), b = plain.At(new Vector3(x, y, 1f));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 0.06f) changed++;
            }
        Assert.True(sampled > 100, $"only {sampled} pixels of the building are on screen");
        Assert.True(changed > sampled / 8, $"the texture changed only {changed} of {sampled} pixels of the building");
    }
}
