/*
 * Tests the animator's playback, fades, parameters and camera culling without a window, on a
 * headless host with frames of 0.05 s. Most tests start from a shared rig whose poses encode what
 * is playing, so a part's position tells both the state and its time. Changes made to the animator
 * or the camera show in the pose only after the host has stepped, which is why each check of a
 * pose follows a step.
 */
using System.Numerics;
using Zembrook.Engine.Animation;
using Zembrook.Engine.Rendering;

namespace Zembrook.Engine.Tests.Animation;

public class AnimatorStateTests
{
    /// <summary>
    /// The part's x names the state (0 for Idle, 1 for Fall) and its y is the time handed to the
    /// pose, so blend weight and clock can be read apart. One frame has already run when the rig is
    /// returned, and the caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Transform Part) Rig()
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        var go = new GameObject("model");
        var part = new GameObject("Part", go.Transform).Transform;
        var animator = go.AddComponent<Animator>();
        animator.BlendTarget = part;
        foreach (var (name, x) in new[] { ("Idle", 0f), ("Fall", 1f) })
            animator.AddState(name, new AnimatorController(name, (root, t) => root.Find("Part")!.LocalPosition = new Vector3(x, t, 0f)));
        animator.Play("Idle");
        host.Step();
        return (host, animator, part);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_over_its_time_and_then_plays_the_new_one_alone()
    {
        var (host, animator, part) = Rig();
        using var _ = host;
        // A fade of 0.2 s takes four frames of 0.05 s. After one frame the weight is 0.05 / 0.2 =
        // 0.25, and x runs from 0 to 1, so x equals the weight.
        animator.CrossFade("Fall", 0.2f);
        Assert.Equal("Fall", animator.CurrentState);
        host.Step();
        Assert.Equal(0.25f, part.LocalPosition.X, 3);
        host.RunFrames(3);
        Assert.Equal(1f, part.LocalPosition.X, 3);
        Assert.Equal(1f, animator.FadeWeight);
        // the new state's own clock started at the fade
        host.Step();
        // Five frames have run since the fade began, and 5 x 0.05 = 0.25 s. Had Fall taken over
        // Idle's clock, y would also hold the rig's first frame.
        Assert.Equal(0.25f, part.LocalPosition.Y, 3);
    }

    [Fact]
    public void Unknown_states_are_ignored_and_bools_are_kept_by_their_hash()
    {
        var (host, animator, part) = Rig();
        using var _ = host;
        // Neither call may throw or change the state when the name was not added.
        animator.CrossFade("Dance", 0.2f);
        animator.Play("Dance");
        Assert.Equal("Idle", animator.CurrentState);
        int falling = Animator.StringToHash("IsFalling");
        Assert.False(animator.GetBool(falling));
        animator.SetBool(falling, true);
        Assert.True(animator.GetBool(falling));
        Assert.False(animator.GetBool(Animator.StringToHash("IsWalking")));
        Assert.Equal(Animator.StringToHash("IsFalling"), falling);
    }

    [Fact]
    public void A_paused_game_stands_still()
    {
        var (host, animator, part) = Rig();
        using var _ = host;
        var before = part.LocalPosition;
        // The time scale is static and outlives the host, so it is put back even if a frame
        // throws. Otherwise later tests would run with stopped time.
        Time.TimeScale = 0f;
        try { host.RunFrames(5); }
        finally { Time.TimeScale = 1f; }
        Assert.Equal(before, part.LocalPosition);
    }

    /// <summary>
    /// The two flags differ only for CullUpdateTransforms, which keeps the clock going while the
    /// pose is left as it was. The CullCompletely rows cover the separate ways of not being seen.
    /// </summary>
    public static TheoryData<AnimatorCullingMode, string, bool, bool> CullingCases => new()
    {
        // culling, where the model stands for the camera → clock runs, pose follows
        { AnimatorCullingMode.AlwaysAnimate, "behind", true, true },
        { AnimatorCullingMode.CullCompletely, "in view", true, true },
        { AnimatorCullingMode.CullCompletely, "behind", false, false },
        { AnimatorCullingMode.CullCompletely, "no camera", false, false },
        { AnimatorCullingMode.CullCompletely, "hidden renderer", false, false },
        { AnimatorCullingMode.CullCompletely, "zero-sized view", false, false },
        { AnimatorCullingMode.CullUpdateTransforms, "behind", true, false },
    };

    [Theory, MemberData(nameof(CullingCases))]
    public void A_culling_animator_that_no_camera_sees_leaves_its_model_alone(AnimatorCullingMode mode, string where, bool clockRuns, bool poses)
    {
        var (host, animator, part) = Rig();
        using var _ = host;
        // Visibility is judged by renderers, so the bare part needs a mesh before a camera can see
        // the model.
        part.GameObject.AddComponent<MeshRenderer>().MeshKey = Meshes.Cube;
        if (where != "no camera")
        {
            // looking along +z from z = -10
            var cam = new GameObject("camera").AddComponent<Camera>();
            // The model stands at the origin, so a camera at z = 10 that looks along +z has it at
            // its back.
            cam.Transform.Position = new Vector3(0f, 0f, where == "behind" ? 10f : -10f);
        }
        if (where == "hidden renderer") part.GetComponent<MeshRenderer>()!.Enabled = false;
        if (where == "zero-sized view") Camera.Main!.PixelWidth = Camera.Main.PixelHeight = 0;
        animator.CullingMode = mode;
        // Values are taken after the setup, so only the four frames that follow can move them.
        float time = animator.PlaybackTime, y = part.LocalPosition.Y;
        host.RunFrames(4);
        Assert.Equal(clockRuns, animator.PlaybackTime > time);
        Assert.Equal(poses, part.LocalPosition.Y > y);
        // An animator that always animates poses without being seen, so that mode is let through
        // whatever IsVisible says.
        Assert.Equal(poses, animator.IsVisible || mode == AnimatorCullingMode.AlwaysAnimate);
    }

    [Fact]
    public void A_culled_model_seen_again_takes_up_its_pose_where_its_clock_has_got_to()
    {
        var (host, animator, part) = Rig();
        using var _ = host;
        part.GameObject.AddComponent<MeshRenderer>().MeshKey = Meshes.Cube;
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, 10f);
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        animator.CrossFade("Fall", 0.2f);
        // Six frames are 0.3 s, longer than the 0.2 s fade, so the fade runs out while the camera
        // faces away. The x of 0 checked next shows that the part still holds its Idle pose.
        host.RunFrames(6);
        Assert.Equal(0f, part.LocalPosition.X);
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        host.Step();
        // the fade ended while no one looked: the fall state alone, at its own time
        Assert.Equal((1f, animator.PlaybackTime), (part.LocalPosition.X, part.LocalPosition.Y));
    }

    [Fact]
    public void A_cross_fade_blends_the_blend_parts_too_and_floats_are_kept_by_their_hash()
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        using var _ = host;
        var go = new GameObject("model");
        var limbs = new[] { new GameObject("LegL", go.Transform).Transform, new GameObject("LegR", go.Transform).Transform };
        var animator = go.AddComponent<Animator>();
        // These limbs are blended as a list of parts, where the rig blends a single target, and
        // their rotations are compared instead of a position.
        animator.BlendParts = limbs;
        foreach (var (name, angle) in new[] { ("Idle", 0f), ("Walk", 1f) })
            animator.AddState(name, new AnimatorController(name, (root, _) =>
            {
                foreach (var limb in limbs) limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
            }));
        animator.Play("Idle");
        host.Step();
        animator.CrossFade("Walk", 0.2f);
        // A turn by angle a about x has the quaternion parts X = sin(a/2) and W = cos(a/2), so 2 x
        // atan2(X, W) gives the angle back. A quarter of the way from 0 to 1 radian is 0.25.
        host.Step();
        // a quarter into the fade, each limb a quarter of the way round
        foreach (var limb in limbs) Assert.Equal(0.25f, 2f * MathF.Atan2(limb.LocalRotation.X, limb.LocalRotation.W), 3);
        // Five frames make 0.25 s, past the end of the 0.2 s fade, so Walk's full angle must
        // stand.
        host.RunFrames(4);
        foreach (var limb in limbs) Assert.Equal(1f, 2f * MathF.Atan2(limb.LocalRotation.X, limb.LocalRotation.W), 3);

        int speed = Animator.StringToHash("Speed");
        // A float that was never set reads as 0, and setting one leaves other hashes untouched.
        Assert.Equal(0f, animator.GetFloat(speed));
        animator.SetFloat(speed, 2.5f);
        Assert.Equal(2.5f, animator.GetFloat(speed));
        Assert.Equal(0f, animator.GetFloat(Animator.StringToHash("Turn")));
    }
}
