using System.Numerics;
using Xunit;
using Zembrook.Engine;
using Zembrook.Engine.Animation;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;

namespace Zembrook.Tests.World;

/// <summary>
/// The poses of the companions' parts, the companions of a loaded level walking, idling and driving with them, the
/// state each starts in, and which of them are shown and move.
/// </summary>
public sealed class CompanionMotionTests
{
    public static TheoryData<string, string, float, float, float, float> Poses => new()
    {
        // state, part, seconds into it, path speed, wheel radius → angle about the part's axle (radians, + swings forwards)
        // a stride is 1.2 m: at 1.2 m/s a quarter second is a quarter cycle, the legs at their widest
        { "Walk", "LegL", 0f, 1.2f, 0f, 0f },
        { "Walk", "LegL", 0.25f, 1.2f, 0f, 0.5f },
        { "Walk", "LegR", 0.25f, 1.2f, 0f, -0.5f },
        { "Walk", "LegL", 0.5f, 1.2f, 0f, 0f },
        { "Walk", "LegL", 0.75f, 1.2f, 0f, -0.5f },
        // arms swing against the leg on their own side
        { "Walk", "ArmL", 0.25f, 1.2f, 0f, -0.4f },
        { "Walk", "ArmR", 0.25f, 1.2f, 0f, 0.4f },
        // twice the speed, twice the cadence
        { "Walk", "LegL", 0.125f, 2.4f, 0f, 0.5f },
        // a model with no speed of its own walks a cycle a second
        { "Walk", "LegL", 0.25f, 0f, 0f, 0.5f },
        // a dog trots on its diagonals
        { "Walk", "LegFL", 0.25f, 1.2f, 0f, 0.5f },
        { "Walk", "LegBR", 0.25f, 1.2f, 0f, 0.5f },
        { "Walk", "LegFR", 0.25f, 1.2f, 0f, -0.5f },
        { "Walk", "LegBL", 0.25f, 1.2f, 0f, -0.5f },
        // parts the walk does not move rest
        { "Walk", "Head", 0.25f, 1.2f, 0f, 0f },
        { "Walk", "WheelFL", 0.25f, 1.2f, 0.3f, 0f },
        { "Idle", "LegL", 0.25f, 1.2f, 0f, 0f },
        { "Drive", "LegL", 0.25f, 1.2f, 0.3f, 0f },
        // a wheel rolls its rim over the distance driven: 3 m/s for 2 s on a 0.3 m wheel is 20 radians
        { "Drive", "WheelFL", 2f, 3f, 0.3f, 20f },
        { "Drive", "WheelBR", 0.5f, 4.5f, 0.3f, 7.5f },
        { "Drive", "WheelFL", 2f, 0f, 0.3f, 0f },
        // a wheel without a size, or a speed that is not a number, stands still rather than spinning wildly
        { "Drive", "WheelFL", 2f, 3f, 0f, 0f },
        { "Drive", "WheelFL", 2f, float.NaN, 0.3f, 0f },
        // falling, arms are thrown up and wheels spin free
        { "Fall", "ArmL", 0f, 1.2f, 0f, -2.6f },
        { "Tumble", "WheelFL", 0.25f, 3f, 0.3f, MathF.PI },
        { "Dance", "LegL", 0.25f, 1.2f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_part_takes_its_angle_in_each_state(string state, string part, float t, float speed, float radius, float angle)
        => Assert.Equal(angle, CompanionMotions.PartAngle(state, part, t, speed, radius), 3);

    /// <summary>The angle of a rotation about x, in (-π, π].</summary>
    private static float AboutX(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) is var a && a > MathF.PI ? a - 2f * MathF.PI : a <= -MathF.PI ? a + 2f * MathF.PI : a;

    private static Transform Part(AnimatedKeepOriginModelLink link, string name) => link.Transform!.Find(CompanionMotions.PoseNode)!.Find(name)!;

    [Fact]
    public void In_a_loaded_level_walkers_swing_their_limbs_standing_figures_idle_and_cars_roll_their_wheels_at_their_speed()
    {
        using var scene = new LevelScene();
        scene.Load("City_DM30");
        // the path groups near the hole come on, and the camera settles on it
        scene.Host.RunFrames(30);
        var em = scene.Em;
        var companions = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<AnimatedKeepOriginModelLink>()).ToEntityArray()
            .Select(e => (Entity: e, Link: em.GetComponentObject<AnimatedKeepOriginModelLink>(e)!)).Where(c => c.Link.Transform is not null).ToList();
        bool Moves(Entity e) => em.HasComponent<MovingBuildingSettings>(e);
        var walker = companions.First(c => Moves(c.Entity) && c.Link.Transform!.GameObject.Name == "Man").Link;
        var car = companions.First(c => Moves(c.Entity) && c.Link.Transform!.GameObject.Name == "Car");
        var stander = companions.FirstOrDefault(c => !Moves(c.Entity) && c.Link.Transform!.GameObject.Name is "Man" or "Woman").Link;

        // the motions themselves, whether or not the camera looks this way
        ((Animator)walker.Animator!).CullingMode = ((Animator)car.Link.Animator!).CullingMode = AnimatorCullingMode.AlwaysAnimate;
        Assert.Equal("Walk", ((Animator)walker.Animator!).CurrentState);
        Assert.Equal("Walk", walker.AnimatorDefaultStateName);
        Assert.Equal("Drive", ((Animator)car.Link.Animator!).CurrentState);
        if (stander is not null) Assert.Equal("Idle", ((Animator)stander.Animator!).CurrentState);

        float widest = 0f;
        for (int i = 0; i < 40; i++)
        {
            scene.Host.Step();
            float left = AboutX(Part(walker, "LegL").LocalRotation), right = AboutX(Part(walker, "LegR").LocalRotation);
            Assert.Equal(-left, right, 3);
            Assert.Equal(-left * CompanionMotions.ArmSwing / CompanionMotions.LegSwing, AboutX(Part(walker, "ArmL").LocalRotation), 3);
            widest = MathF.Max(widest, MathF.Abs(left));
            if (stander is not null) Assert.Equal(0f, AboutX(Part(stander, "LegL").LocalRotation), 3);
        }
        Assert.InRange(widest, 0.3f, CompanionMotions.LegSwing + 0.001f);

        // over a few frames the rim of a wheel travels as far as the car drives
        var wheel = Part(car.Link, "WheelFL");
        var frames = 3;
        float before = AboutX(wheel.LocalRotation);
        scene.Host.RunFrames(frames);
        float turned = AboutX(wheel.LocalRotation) - before;
        if (turned < 0f) turned += 2f * MathF.PI;
        float speed = em.GetComponentData<MovingBuildingSettings>(car.Entity).MoveSpeed;
        Assert.Equal(speed * frames / 60f, turned * 0.3f, 2);
    }

    public static TheoryData<string, string?, string?> StartStates => new()
    {
        // the model's own default state, the placement's → the state the companion plays
        { "Walk", "Drive", "Drive" },
        { "Walk", "", "Walk" },
        { "", "", null },
        { "", null, null },
    };

    [Theory, MemberData(nameof(StartStates))]
    public void A_companion_plays_the_placements_default_state_only_when_it_names_one_and_is_still_out_of_view(string own, string? placement, string? playing)
    {
        using var w = new WorldFixture();
        var body = new MeshData { Name = "body", Vertices = [0, 0, 0, 1, 0, 0, 0, 1, 0], SubMeshes = [[0, 1, 2]] };
        var model = new ModelSO
        {
            Name = "Walker", Mesh = body, Materials = [new MaterialData { Shader = Shader.Standard }], Scale = Vector3.One,
            Animator = new AnimatorSO { DefaultAnimation = own }
        };
        var map = new MapDataSO
        {
            mapName = "Companions",
            groundMeshes =
            [
                new() { name = "walker", mesh = body, materials = [new MaterialData { Shader = Shader.Standard }], isEatable = true, colliderType = CustomColliderType.Sphere,
                    colliderRadius = 0.5f, animatedTemplate = model, animatorSO = placement is null ? null : new AnimatorSO { DefaultAnimation = placement } },
            ],
        };
        var manager = new GameObject("Manager").AddComponent<MapLevelManager>();
        manager.CreateLevelRuntime(map, w.Em, w.Config, LevelWinRequire.DestroyMap, false, false);
        var e = w.Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<AnimatedKeepOriginModelLink>()).GetFirstEntity();
        var link = w.Em.GetComponentObject<AnimatedKeepOriginModelLink>(e)!;
        var animator = (Animator)link.Animator!;
        Assert.Equal(playing, animator.CurrentState);
        Assert.Equal(AnimatorCullingMode.CullCompletely, animator.CullingMode);
        // the state a model goes back to after a fall still defaults to standing
        Assert.Equal(string.IsNullOrEmpty(placement) ? "Idle" : placement, link.AnimatorDefaultStateName);
    }

    [Fact]
    public void In_the_largest_level_switched_off_path_objects_hide_their_models_and_companions_out_of_view_hold_still()
    {
        using var scene = new LevelScene();
        scene.Load("Metro_DM100");
        var em = scene.Em;
        var linked = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<AnimatedKeepOriginModelLink>().WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        var pathObjects = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<AnimatedKeepOriginModelLink, MovingPathGroup>().WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        GameObject Model(Entity e) => em.GetComponentObject<AnimatedKeepOriginModelLink>(e)!.Transform!.GameObject;
        void ShownExactlyWhenEnabled()
        {
            foreach (var e in pathObjects.ToEntityArray())
                Assert.Equal(!em.HasComponent<Disabled>(e), Model(e).ActiveSelf);
        }

        // as built, before the simulation has run: every path object is off, and so is its model
        var paths = pathObjects.ToEntityArray();
        Assert.NotEmpty(paths);
        Assert.All(paths, e => Assert.False(Model(e).ActiveSelf));
        scene.Host.RunFrames(60);
        int off = paths.Count(e => em.HasComponent<Disabled>(e));
        Assert.InRange(off, 1, paths.Length - 1);
        ShownExactlyWhenEnabled();

        // the hole goes far away: the near groups switch off and hide; back again, they show
        var start = scene.Hole.Transform.Position;
        var near = paths.Where(e => !em.HasComponent<Disabled>(e)).ToArray();
        scene.Hole.Transform.Position = start + new Vector3(400f, 0f, 400f);
        scene.Hole.ForceSyncToEntity();
        scene.Host.RunFrames(3);
        Assert.All(near, e => Assert.True(em.HasComponent<Disabled>(e)));
        ShownExactlyWhenEnabled();
        scene.Hole.Transform.Position = start;
        scene.Hole.ForceSyncToEntity();
        scene.Host.RunFrames(60);
        Assert.Contains(near, e => !em.HasComponent<Disabled>(e));
        ShownExactlyWhenEnabled();

        // the camera stands still over the hole; of the shown companions, only those it sees move on
        var shown = linked.ToEntityArray().Select(e => (Animator)em.GetComponentObject<AnimatedKeepOriginModelLink>(e)!.Animator!)
            .Where(a => a.IsActiveAndEnabled && a.CurrentState is not null).ToArray();
        var before = shown.Select(a => (a.IsVisible, a.PlaybackTime, a.BlendTarget!.LocalRotation, a.BlendTarget.LocalPosition)).ToArray();
        scene.Host.RunFrames(10);
        var seen = Enumerable.Range(0, shown.Length).Where(i => before[i].IsVisible && shown[i].IsVisible).ToArray();
        var unseen = Enumerable.Range(0, shown.Length).Where(i => !before[i].IsVisible && !shown[i].IsVisible).ToArray();
        Assert.NotEmpty(unseen);
        Assert.NotEmpty(seen);
        Assert.All(seen, i => Assert.Equal(before[i].PlaybackTime + 10f / 60f, shown[i].PlaybackTime, 3));
        Assert.All(unseen, i => Assert.Equal((before[i].PlaybackTime, before[i].LocalRotation, before[i].LocalPosition),
            (shown[i].PlaybackTime, shown[i].BlendTarget!.LocalRotation, shown[i].BlendTarget!.LocalPosition)));
    }
}
