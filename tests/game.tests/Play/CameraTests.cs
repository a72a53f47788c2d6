/*
 * Covers the camera rig and the boundary overlay, partly through static formulas fed plain numbers
 * and partly inside a PlayWorld that owns the hole, the camera and a host for running frames. The
 * tests that need time change the hole, a target height or the loaded map, advance the host, and
 * then read the rig or overlay back. Camera results reach the simulation through a CameraData
 * entity, so that entity is checked beside the transform. Time.TimeScale is static and outlives a
 * single call, which is why the pausing test sets it back to 1 before it goes on.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;

namespace Zembrook.Tests.Play;

public sealed class CameraTests
{
    /// <summary>
    /// The ranges chain off the view distance. On low end, culling is 40 * 1.2 = 48, with
    /// activation at 0.9 and spawning at 1.1 of that. Otherwise culling is 40 * 1.5 = 60,
    /// activation is again 0.9 of it (54), and spawning is twice it (120).
    /// </summary>
    [Theory]
    [InlineData(40f, true, 48f, 43.2f, 52.8f)]
    [InlineData(40f, false, 60f, 54f, 120f)]
    public void View_distances_give_the_culling_and_spawning_ranges(float view, bool lowEnd, float cull, float activate, float spawn)
    {
        var d = CameraFollow.Distances(view, 12f, lowEnd);
        Assert.Equal((view, 12f), (d.ViewDistance, d.Height));
        Assert.Equal(cull, d.CullDistance, 3);
        Assert.Equal(activate, d.ActivateDistance, 3);
        Assert.Equal(spawn, d.SpawnRadius, 3);
    }

    /// <summary>
    /// The distance is the height divided by the offset's y, so y = 0.6 gives 20 / 0.6 = 33.33. A
    /// flat offset has y = 0 and would divide by zero; the result stops at 2000 there, a hundred
    /// times the height.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 20f)]
    [InlineData(0f, 0.6f, -0.8f, 20f / 0.6f)]
    [InlineData(1f, 0f, 0f, 2000f)]
    public void The_distance_along_the_offset_puts_the_camera_at_its_height_capped_when_flat(float x, float y, float z, float expected)
    {
        Assert.Equal(expected, CameraFollow.ViewDistance(20f, new Vector3(x, y, z)), 2);
    }

    [Fact]
    public void The_rig_follows_the_hole_at_its_height_and_publishes_its_ranges()
    {
        using var w = new PlayWorld(withCamera: true);
        var follow = w.Follow!;
        Assert.Equal(15f, follow.currentHeight, 3);
        w.Hole.Transform.Position = new Vector3(4f, 0f, 6f);
        w.Host.Step();
        // The offset rises at 45 degrees, so a height of 15 also puts the camera 15 behind the
        // hole: z = 6 - 15 = -9. That makes the view distance the diagonal, 15 * sqrt(2).
        Assert.Equal(new Vector3(4f, 15f, -9f), w.Camera!.Transform.Position);
        var data = w.Em.GetComponentData<CameraData>(follow.CameraDataEntity);
        Assert.Equal(15f * MathF.Sqrt(2f), data.ViewDistance, 3);
        Assert.Equal(1, w.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<CameraData>()).CalculateEntityCount());

        // Losing the data entity must not end publishing: the next frame has to leave
        // CameraDataEntity naming a live entity again.
        w.Em.DestroyEntity(follow.CameraDataEntity);
        w.Host.Step();
        Assert.True(w.Em.Exists(follow.CameraDataEntity));
    }

    [Fact]
    public void A_paused_camera_stays_put_and_never_turns_nan()
    {
        using var w = new PlayWorld(withCamera: true);
        var follow = w.Follow!;
        // The three frames leave the rig in the middle of its move to 40, with a velocity that is
        // not settled, so the pause interrupts real smoothing.
        follow.SetTargetHeight(40f);
        w.Host.RunFrames(3);
        float height = follow.currentHeight;
        var position = w.Camera!.Transform.Position;
        Time.TimeScale = 0f;
        w.Host.RunFrames(30);
        Assert.Equal(height, follow.currentHeight);
        Assert.Equal(position, w.Camera.Transform.Position);
        // Smoothing derives its velocity by dividing by the frame time, which is zero while
        // paused. A NaN stored here would spread into the height on later frames, so the run after
        // the pause must still arrive at 40.
        Assert.False(float.IsNaN(follow.smoothVelocity));
        Time.TimeScale = 1f;
        w.Host.RunSeconds(4);
        Assert.Equal(40f, follow.currentHeight, 1);
    }

    /// <summary>
    /// With a frame time of zero the current value comes back and the velocity passed by ref stays
    /// at 3. With a real frame the result moves towards the target without passing it.
    /// </summary>
    [Fact]
    public void Smoothing_without_frame_time_keeps_value_and_velocity()
    {
        float v = 3f;
        Assert.Equal(10f, CameraFollow.SmoothDamp(10f, 20f, ref v, 0.5f, 0f));
        Assert.Equal(3f, v);
        float r = CameraFollow.SmoothDamp(10f, 20f, ref v, 0.5f, 1f / 60f);
        Assert.InRange(r, 10f, 20f);
    }

    [Fact]
    public void Turning_with_a_negative_pitch_keeps_the_pitch_and_only_turns_the_yaw()
    {
        using var w = new PlayWorld(withCamera: true);
        var follow = w.Follow!;
        float pitch = MathF.Asin(follow.offsetNormalized.Y);
        // A negative pitch means "keep the current one". A yaw of 90 swings the offset from behind
        // the hole to its negative x side, leaving z at 0 and y at the sine of the old pitch.
        follow.SetRotation(90f, -1f);
        Assert.Equal(MathF.Sin(pitch), follow.offsetNormalized.Y, 4);
        Assert.Equal(-MathF.Cos(pitch), follow.offsetNormalized.X, 4);
        Assert.Equal(0f, follow.offsetNormalized.Z, 4);
        // the camera looks along its forward at the hole from the opposite side
        Assert.True(Vector3.Dot(w.Camera!.Transform.Forward, -follow.offsetNormalized) > 0.999f);

        // At a pitch of 90 the offset points straight up. It is compared by distance because the
        // sine and cosine leave small rounding errors.
        follow.SetRotation(0f, 90f);
        Assert.True(Vector3.Distance(Vector3.UnitY, follow.offsetNormalized) < 1e-4f);
    }

    [Fact]
    public void The_level_opens_with_a_zoom_from_far_out_to_the_table_height()
    {
        using var w = new PlayWorld(withCamera: true);
        var map = PlayWorld.Map();
        map.multiHoleScaleValue = 1.5f;
        EventDispatch.Dispatch(GameEvents.LevelLoaded, map);
        var follow = w.Follow!;
        // start level 0: camera height 15 per scale 1, times the map's scale 1.5
        Assert.Equal(22.5f, follow.TargetHeight, 3);
        // The zoom begins at 2.5 times the target, 22.5 * 2.5 = 56.25, and must be over 1.6
        // seconds after loading. No game start is needed; the LevelLoaded event alone sets it off.
        Assert.Equal(22.5f * 2.5f, follow.currentHeight, 3);
        Assert.True(follow.IsIntroPlaying);
        Assert.Equal(1.5f, w.Hole.VisualScale);
        w.Host.RunSeconds(0.5);
        Assert.InRange(follow.currentHeight, 22.5f, 22.5f * 2.5f);
        w.Host.RunSeconds(1.1);
        Assert.False(follow.IsIntroPlaying);
        Assert.Equal(22.5f, follow.currentHeight, 1);
    }

    [Fact]
    public void A_level_up_raises_the_camera_by_the_table()
    {
        using var w = new PlayWorld(withCamera: true);
        w.Start(PlayWorld.Map(totalExp: 100));
        w.SetEntityXP(25f);
        w.Host.Step();
        Assert.Equal(2, w.Hole.currentLevel);
        // The expected height is the height per unit of scale, 25 / 3, times a scale of 3, which
        // gives 25. It is the target that is read, because the current height still has to ease
        // towards it.
        Assert.Equal(25f / 3f * 3f, w.Follow!.TargetHeight, 3);
        Assert.False(w.Follow.KeepVisualSize);
    }

    /// <summary>
    /// Negative distances lie inside the bound. Alpha is 0 up to 20 units from the edge, 1 from 5
    /// units onwards, and linear between: at -12.5 it is (20 - 12.5) / (20 - 5) = 0.5. Standing on
    /// or beyond the edge keeps it at 1.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0f)]
    [InlineData(-20f, 0f)]
    [InlineData(-12.5f, 0.5f)]
    [InlineData(-5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(4f, 1f)]
    public void The_boundary_shows_as_the_hole_nears_the_edge(float signedDistance, float alpha)
    {
        Assert.Equal(alpha, BoundaryOverlay.TargetAlpha(signedDistance, 20f, 5f), 4);
    }

    /// <summary>
    /// Outside a corner the distance is the diagonal, not the larger axis. The turned box reaches
    /// 10 along x and 5 along z, so (13, 9) is 3 and 4 beyond it and gives 5. Inside, the nearest
    /// side counts, hence -5 at the centre.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, -10f)]
    [InlineData(true, 13f, 0f, 3f)]
    [InlineData(false, 0f, 0f, -5f)]
    [InlineData(false, 0f, 8f, 3f)]
    [InlineData(false, 13f, 9f, 5f)]
    public void Signed_distances_to_a_circle_and_a_turned_box(bool circle, float x, float z, float expected)
    {
        using var w = new PlayWorld(withEntityWorld: false);
        var overlay = new GameObject("BoundaryOverlay").AddComponent<BoundaryOverlay>();
        if (circle) overlay.SetCircle(Vector3.Zero, 10f, 30f);
        // 10 wide and 20 deep turned 90°: 20 along the world's x, 10 along z
        else overlay.SetBox(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), 10f, 20f, 30f);
        Assert.Equal(expected, overlay.SignedDistanceTo(new Vector3(x, 0f, z)), 3);
    }

    [Fact]
    public void The_boundary_fades_in_over_a_third_of_a_second_near_the_edge()
    {
        using var w = new PlayWorld();
        var overlay = new GameObject("BoundaryOverlay").AddComponent<BoundaryOverlay>();
        overlay.SetCircle(Vector3.Zero, 30f, 30f);
        w.Host.Step();
        Assert.False(overlay.IsShown);
        w.Hole.Transform.Position = new Vector3(29f, 0f, 0f);
        // At x = 29 in a circle of radius 30 the target alpha is already 1, so only the fade holds
        // it back. Ten frames are about half of the third of a second; twelve more pass its end,
        // where alpha must be exactly 1.
        w.Host.RunFrames(10);
        Assert.True(overlay.IsShown);
        Assert.InRange(overlay.CurrentAlpha, 0.4f, 0.6f);
        w.Host.RunFrames(12);
        Assert.Equal(1f, overlay.CurrentAlpha);
        w.Hole.Transform.Position = Vector3.Zero;
        w.Host.RunSeconds(1);
        Assert.False(overlay.IsShown);
    }
}
