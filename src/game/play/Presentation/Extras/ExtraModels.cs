/*
 * Builds the skin add-ons in code: For wraps a kind and its look in a Template whose callback runs
 * Build, and Build hands the template's root to that kind's method. Those methods assemble named
 * parts with Part and Group, place them around the opening with OnRim, and fill the fields of a
 * SkinExtra, or of a component of their own for the octopus and the ring. Animated kinds pass
 * Animate a callback that finds parts again by name and sets their pose from the time alone, so
 * names and base sizes there must match the ones used while building.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Animation;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Play;

/// <summary>
/// The add-on models, built from primitives. Each sits in the hole's visuals frame (x and y along the ground, negative
/// z up; the opening's edge at radius 0.5) and moves by code: animators with procedural controllers, rotators, wobbles
/// and tweens. Their particles burst when the player eats a bot.
/// </summary>
public static class ExtraModels
{
    /// <summary>The add-on template of a kind, or null for none.</summary>
    public static Template? For(SkinExtraKind kind, SkinLook look) => kind switch
    {
        SkinExtraKind.None => null,
        _ => new Template("Extra_" + kind, root => Build(kind, look, root)),
    };

    private static void Build(SkinExtraKind kind, SkinLook look, GameObject root)
    {
        // A kind without a case leaves the root empty, so a new kind needs a method and a line
        // here.
        switch (kind)
        {
            case SkinExtraKind.Bat: Bat(root, look); break;
            case SkinExtraKind.Blackhole: Blackhole(root, look); break;
            case SkinExtraKind.Devil: Devil(root, look); break;
            case SkinExtraKind.Electric: Electric(root, look); break;
            case SkinExtraKind.Lantern: Lantern(root, look); break;
            case SkinExtraKind.Lava: Lava(root, look); break;
            case SkinExtraKind.Shark: Shark(root, look); break;
            case SkinExtraKind.Skull: Skull(root, look); break;
            case SkinExtraKind.Slime: Slime(root, look); break;
            case SkinExtraKind.Waterfall: Waterfall(root, look); break;
            case SkinExtraKind.Octopus: Octopus(root, look); break;
            case SkinExtraKind.InfiniRing: Infinity(root, look); break;
        }
    }

    // ---- parts -------------------------------------------------------------------------------------

    private static MeshRenderer Part(string name, Transform parent, string mesh, Color color, Vector3 position, Vector3 scale,
        Vector3 euler = default, bool unlit = false)
    {
        // Position, scale and angles are local, so a scaled group enlarges its parts: the bat's
        // 0.16 wide body under a 1.6 group comes out 0.256 wide. The mesh name must be known to
        // Meshes, as a null result is not handled.
        var r = HoleVisual.Renderer(name, parent, Meshes.Get(mesh)!, unlit ? HoleVisual.Unlit(color) : HoleVisual.Lit(color));
        r.CastShadows = true;
        r.Transform.LocalPosition = position;
        r.Transform.LocalScale = scale;
        r.Transform.LocalRotation = MathUtil.FromEulerDegrees(euler);
        return r;
    }

    private static Transform Group(string name, Transform parent, Vector3 position = default)
    {
        // An empty pivot: turning, scaling or moving it carries its children along, which the
        // animations and spinning groups below rely on.
        var t = new GameObject(name, parent).Transform;
        t.LocalPosition = position;
        return t;
    }

    /// <summary>A burst that flies up out of the hole (negative z of the frame).</summary>
    private static ParticleSystem Burst(string name, Transform parent, Color start, Color end, int count = 16, float speed = 4f)
    {
        var go = new GameObject(name, parent);
        // Starts slightly above the ground plane, as up is negative z.
        go.Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
        var p = go.AddComponent<ParticleSystem>();
        p.Direction = -Vector3.UnitZ;
        p.ConeAngle = 40f;
        p.Duration = 0.1f;
        // The whole count is emitted at time 0, not spread over the duration.
        p.Bursts.Add(new ParticleBurst(0f, count));
        p.StartLifetime = new ParticleRange(0.6f, 1f);
        // Speeds vary from 60 percent up to the given value: 4 gives 2.4 to 4.
        p.StartSpeed = new ParticleRange(speed * 0.6f, speed);
        p.StartSize = new ParticleRange(0.15f, 0.3f);
        p.StartSpin = new ParticleRange(90f, 360f);
        p.StartColors = [start];
        // The callers pass an end colour with alpha 0, so the particles fade out instead of
        // vanishing at full strength.
        p.ColorOverLife = [new ParticleColorKey(0f, Color.White), new ParticleColorKey(1f, end)];
        p.SizeOverLife = [1f, 0.3f];
        return p;
    }

    private static Vector3 OnRim(float degrees, float radius, float up)
    {
        // Degrees run from +x towards +y, and up is turned into negative z: OnRim(90, 0.62, 0.2)
        // gives about (0, 0.62, -0.2). A radius above 0.5 lies on the ground outside the opening;
        // a negative up lies below ground level.
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, -up);
    }

    private static Animator Animate(GameObject go, string name, Action<Transform, float> sample)
    {
        var a = go.AddComponent<Animator>();
        // The callback gets a transform and the time and stores nothing between calls, so a pose
        // can be sampled at any moment.
        a.RuntimeAnimatorController = new AnimatorController(name, sample);
        a.Avatar = new Avatar(name + "Rig");
        return a;
    }

    private static void Pose(Transform root, string part, Vector3 euler)
    {
        // Replaces the part's whole local rotation, including one given while building. A part
        // that is not found is skipped.
        if (root.FindDeep(part) is { } t) t.LocalRotation = MathUtil.FromEulerDegrees(euler);
    }


    private static SkinExtra Extra(GameObject root, SkinExtraRecipe recipe)
    {
        var extra = root.AddComponent<SkinExtra>();
        extra.Recipe = recipe;
        return extra;
    }

    /// <summary>A rotator kept on an inactive holder until the add-on moves it onto the hole.</summary>
    private static RotateSelf Rotator(GameObject root, float speed)
    {
        // The holder is looked up first, so a second call adds its rotator to the same object, as
        // the black hole does with its two speeds.
        var holder = root.Transform.Find("Rotators")?.GameObject ?? new GameObject("Rotators", root.Transform);
        holder.SetActive(false);
        var r = holder.AddComponent<RotateSelf>();
        r.Speed = speed;
        return r;
    }

    // ---- the add-ons --------------------------------------------------------------------------------

    private static void Bat(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.BatExtra);
        // The outer group fixes the place beside the opening, 0.62 from the centre and 0.32 up;
        // the animation moves only the inner one, so the two do not fight over one position.
        var bat = Group("Bat", root.Transform, new Vector3(0f, 0.62f, -0.32f));
        // the bat moves onto the hole, so its animation poses only parts inside it
        bat = Group("Flyer", bat);
        bat.LocalScale = new Vector3(1.6f);
        var fur = look.Accent;
        Part("Body", bat, Meshes.Sphere, fur, Vector3.Zero, new Vector3(0.16f, 0.12f, 0.18f));
        // Turning by -90 degrees about x points the mesh's y axis to negative z, which makes the
        // cone stand upright; other cones here use the same turn.
        Part("EarL", bat, Meshes.Cone, fur, new Vector3(-0.05f, 0f, -0.11f), new Vector3(0.05f, 0.09f, 0.05f), new Vector3(-90f, 0f, 0f));
        Part("EarR", bat, Meshes.Cone, fur, new Vector3(0.05f, 0f, -0.11f), new Vector3(0.05f, 0.09f, 0.05f), new Vector3(-90f, 0f, 0f));
        Part("EyeL", bat, Meshes.Sphere, new Color(1f, 0.9f, 0.2f), new Vector3(-0.03f, -0.07f, -0.03f), new Vector3(0.03f), unlit: true);
        Part("EyeR", bat, Meshes.Sphere, new Color(1f, 0.9f, 0.2f), new Vector3(0.03f, -0.07f, -0.03f), new Vector3(0.03f), unlit: true);
        // The sign x mirrors one description into two wings. Each wing group sits at the shoulder,
        // so turning it flaps the wing about the body and not about its own middle.
        foreach (var (side, x) in new[] { ("WingL", -1f), ("WingR", 1f) })
        {
            var wing = Group(side, bat, new Vector3(0.06f * x, 0f, 0f));
            Part("Membrane", wing, Meshes.Cube, look.Base, new Vector3(0.14f * x, 0f, 0f), new Vector3(0.26f, 0.02f, 0.14f));
            Part("Tip", wing, Meshes.Cone, look.Base, new Vector3(0.28f * x, 0f, 0.04f), new Vector3(0.05f, 0.08f, 0.05f), new Vector3(0f, 0f, 90f * x));
        }
        extra._animator = Animate(root, "BatFlap", (t, time) =>
        {
            // The flap swings 35 degrees either way in about 0.7 seconds (2 pi / 9), with opposite
            // signs for the two wings. The body bobs at half that rate, one rise for two beats.
            float flap = 35f * MathF.Sin(time * 9f);
            Pose(t, "WingL", new Vector3(0f, flap, 0f));
            Pose(t, "WingR", new Vector3(0f, -flap, 0f));
            if (t.FindDeep("Flyer") is { } b) b.LocalPosition = new Vector3(0f, 0f, -0.05f * MathF.Sin(time * 4.5f));
        });
        // The variable now holds the inner group, so its parent, the group with the place beside
        // the opening, is what gets moved.
        extra._objectToMoveToApplier = bat.Parent!.GameObject;
        extra._botEatenParticle = Burst("BatBurst", root.Transform, look.Accent, new Color(0.2f, 0f, 0.3f, 0f));
    }

    private static void Blackhole(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.BlackholeExtra);
        extra._ringMaterial = HoleVisual.Rim(look.Rim, transparent: false);
        // The with expression makes a changed copy, so the look itself keeps its pattern and
        // colours for the core texture and the parts below.
        extra._ringMaterial.MainTexture = SkinArt.Interior("BlackholeRing", look with { Pattern = SkinPattern.Swirl, Base = look.Rim, Accent = look.Accent });
        extra._holeMaterial = HoleVisual.Interior(Color.White);
        extra._holeMaterial.MainTexture = SkinArt.Interior("BlackholeCore", look with { Pattern = SkinPattern.Swirl, Base = Color.Black });
        // Inside and ring get separate rotators, so they turn at different speeds, 90 against 40.
        extra._rotateScriptForInterior = Rotator(root, 90f);
        extra._rotateScriptForExterior = Rotator(root, 40f);
        var disc = Group("AccretionDisc", root.Transform, new Vector3(0f, 0f, -0.06f));
        // Ten pieces 36 degrees apart close the circle. The remainder by 3 varies the radius
        // between 0.62, 0.67 and 0.72, so the ring looks scattered yet is the same on each build.
        for (int i = 0; i < 10; i++)
            Part("Debris" + i, disc, Meshes.Cube, i % 2 == 0 ? look.Accent : look.Rim, OnRim(i * 36f, 0.62f + 0.05f * (i % 3), 0f),
                new Vector3(0.05f), new Vector3(i * 20f, i * 33f, 0f), unlit: true);
        disc.GameObject.AddComponent<RotateSelf>().Speed = 60f;
        extra._objectToMoveToApplier = disc.GameObject;
        extra._botEatenParticle = Burst("VoidBurst", root.Transform, look.Accent, new Color(0f, 0f, 0f, 0f), 20, 5f);
    }

    private static void Devil(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.DevilExtra);
        var horns = Group("Horns", root.Transform);
        var red = look.Accent;
        // The angles 150 and 30 mirror the horns about the y axis, at x of about -0.54 and 0.54
        // with y 0.31; the lean of 25 degrees changes sign with them.
        Part("HornL", horns, Meshes.Cone, red, OnRim(150f, 0.62f, 0.2f), new Vector3(0.18f, 0.42f, 0.18f), new Vector3(-90f, 0f, -25f));
        Part("HornR", horns, Meshes.Cone, red, OnRim(30f, 0.62f, 0.2f), new Vector3(0.18f, 0.42f, 0.18f), new Vector3(-90f, 0f, 25f));
        // The tail is a group of its own beside the horns because the horns are handed over for
        // moving while the tail goes into its own field.
        var tail = Group("Tail", root.Transform);
        tail.LocalScale = new Vector3(1.6f);
        Part("Rope", tail, Meshes.Capsule, red, new Vector3(0f, -0.12f, -0.04f), new Vector3(0.04f, 0.12f, 0.04f));
        Part("Spade", tail, Meshes.Cone, red, new Vector3(0f, -0.27f, -0.04f), new Vector3(0.1f, 0.1f, 0.03f), new Vector3(0f, 0f, 180f));
        extra._tail = tail;
        extra._animator = Animate(root, "DevilTail", (t, time) =>
        {
            // The lift moves between -10 and -30 degrees and the wag 25 degrees to either side, at
            // different rates, so the motion does not look like a plain swing.
            Pose(t, "Tail", new Vector3(-20f - 10f * MathF.Sin(time * 2f), 0f, 25f * MathF.Sin(time * 3f)));
            float pulse = 1f + 0.06f * MathF.Sin(time * 6f);
            // The scale is rebuilt from the horn size given above, so a change there must be
            // repeated here. Only the length pulses, by 6 percent: 0.42 runs from about 0.395 to
            // 0.445.
            foreach (var horn in new[] { "HornL", "HornR" })
                if (t.FindDeep(horn) is { } h) h.LocalScale = new Vector3(0.18f, 0.42f * pulse, 0.18f);
        });
        extra._objectToMoveToApplier = horns.GameObject;
        extra._botEatenParticle = Burst("FireBurst", root.Transform, new Color(1f, 0.6f, 0.1f), new Color(0.6f, 0f, 0f, 0f), 18, 4.5f);
    }

    private static void Electric(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.ElectricExtra);
        extra._ringMaterial = HoleVisual.Rim(look.Rim, transparent: false);
        extra._ringMaterial.MainTexture = SkinArt.Interior("ElectricRing", look with { Pattern = SkinPattern.Zigzag, Base = look.Rim, Accent = Color.White });
        var bolts = Group("Bolts", root.Transform);
        for (int i = 0; i < 6; i++)
        {
            // Six bolts 60 degrees apart, each turned by its own angle so that they have the same
            // bearing to the centre.
            var bolt = Group("Bolt" + i, bolts, OnRim(i * 60f, 0.6f, 0.08f));
            bolt.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 0f, i * 60f));
            // The two pieces lean 25 degrees in opposite directions to make the kink. As negative
            // z is up, the piece named Lower, at -0.13, stands above Upper, at -0.05.
            Part("Upper", bolt, Meshes.Cube, look.Accent, new Vector3(0f, 0.02f, -0.05f), new Vector3(0.02f, 0.02f, 0.1f), new Vector3(25f, 0f, 0f), unlit: true);
            Part("Lower", bolt, Meshes.Cube, look.Accent, new Vector3(0f, -0.02f, -0.13f), new Vector3(0.02f, 0.02f, 0.1f), new Vector3(-25f, 0f, 0f), unlit: true);
            var w = bolt.GameObject.AddComponent<Wobble>();
            w.MoveAmplitude = new Vector3(0f, 0f, -0.04f);
            w.Frequency = 3f;
            // Spreads the phases in sixths, so the bolts do not rise and fall together.
            w.Phase = i / 6f;
        }
        bolts.GameObject.AddComponent<RotateSelf>().Speed = 120f;
        extra._botEatenParticle = Burst("SparkBurst", root.Transform, Color.White, look.Accent with { A = 0f }, 22, 6f);
    }

    private static void Lantern(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.LanternExtra);
        var post = Group("LanternPost", root.Transform, OnRim(120f, 0.64f, 0f));
        post.LocalScale = new Vector3(1.8f);
        var wood = new Color(0.35f, 0.22f, 0.12f);
        // The 90 degree turn about x lays the cylinder's long y axis along z, which makes the pole
        // upright.
        Part("Pole", post, Meshes.Cylinder, wood, new Vector3(0f, 0f, -0.25f), new Vector3(0.04f, 0.5f, 0.04f), new Vector3(90f, 0f, 0f));
        Part("Arm", post, Meshes.Cube, wood, new Vector3(0.08f, 0f, -0.48f), new Vector3(0.18f, 0.03f, 0.03f));
        // The group's origin is near the end of the arm and the parts lie at positive z, below it,
        // so the swing animation turns the lantern about its hanging point.
        var body = Group("LanternBody", post, new Vector3(0.16f, 0f, -0.46f));
        Part("Frame", body, Meshes.Cube, new Color(0.2f, 0.2f, 0.22f), new Vector3(0f, 0f, 0.09f), new Vector3(0.1f, 0.1f, 0.03f));
        Part("Light", body, Meshes.Cube, look.Accent, new Vector3(0f, 0f, 0.16f), new Vector3(0.08f, 0.08f, 0.12f), unlit: true);
        Part("Cap", body, Meshes.Cone, new Color(0.2f, 0.2f, 0.22f), new Vector3(0f, 0f, 0.04f), new Vector3(0.12f, 0.06f, 0.12f), new Vector3(-90f, 0f, 0f));
        // The glow is a child of the root and not of the post, since it is handed over for moving
        // by itself. It lies flat, 0.003 above the ground, which keeps it from coinciding with the
        // ground plane.
        var glow = HoleVisual.Renderer("Glow", root.Transform, Meshes.Get(Meshes.Disc)!, HoleVisual.Transparent(look.Accent with { A = 0.25f }));
        glow.Transform.LocalPosition = OnRim(120f, 0.8f, 0.003f);
        glow.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-90f, 0f, 0f));
        glow.Transform.LocalScale = new Vector3(0.7f);
        // Swings 14 degrees to either side, once in about 2.9 seconds (2 pi / 2.2).
        extra._animator = Animate(root, "LanternSwing", (t, time) => Pose(t, "LanternBody", new Vector3(14f * MathF.Sin(time * 2.2f), 0f, 0f)));
        extra._objectToMoveToApplier = glow.GameObject;
        extra._botEatenParticle = Burst("EmberBurst", root.Transform, look.Accent, new Color(1f, 0.4f, 0f, 0f));
    }

    private static void Lava(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.LavaExtra);
        extra._rotateScriptForInterior = Rotator(root, 25f);
        var rocks = Group("Rocks", root.Transform);
        // Eight rocks 45 degrees apart. Rocks 0, 3 and 6 take the accent colour, and the sizes
        // alternate between 0.09 and 0.12.
        for (int i = 0; i < 8; i++)
            Part("Rock" + i, rocks, Meshes.Cube, i % 3 == 0 ? look.Accent : new Color(0.25f, 0.1f, 0.08f), OnRim(i * 45f + 10f, 0.6f, 0.02f),
                new Vector3(0.09f + 0.03f * (i % 2)), new Vector3(i * 17f, i * 29f, i * 11f));
        // Positive z puts the bubble 0.05 below ground level, inside the opening; its wobble of
        // 0.08 along z is larger than that depth.
        var bubble = Part("Bubble", root.Transform, Meshes.Sphere, look.Accent, new Vector3(0.1f, -0.1f, 0.05f), new Vector3(0.08f), unlit: true);
        var w = bubble.GameObject.AddComponent<Wobble>();
        w.MoveAmplitude = new Vector3(0f, 0f, -0.08f);
        w.Frequency = 0.7f;
        extra._botEatenParticle = Burst("LavaBurst", root.Transform, look.Accent, new Color(0.4f, 0f, 0f, 0f), 18, 4f);
        var second = Burst("LavaPlume", root.Transform, new Color(1f, 0.85f, 0.3f), new Color(1f, 0.2f, 0f, 0f), 24, 3f);
        // Set after Burst, replacing its shared values: 180 instead of 40 for the cone and sizes
        // of 0.3 to 0.5 instead of 0.15 to 0.3, for a slow wide cloud beside the faster first
        // burst.
        second.ConeAngle = 180f;
        second.StartSize = new ParticleRange(0.3f, 0.5f);
        extra._secondBotEatenParticle = second;
    }

    private static void Shark(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.SharkExtra);
        // The orbit's origin is the centre of the hole and the fin stands 0.68 out, so spinning
        // the orbit takes the fin around the edge.
        var orbit = Group("FinOrbit", root.Transform);
        var fin = Group("Fin", orbit, new Vector3(0.68f, 0f, 0f));
        fin.LocalScale = new Vector3(1.7f);
        Part("Blade", fin, Meshes.Cone, look.Accent, new Vector3(0f, 0f, -0.1f), new Vector3(0.05f, 0.22f, 0.16f), new Vector3(-90f, 0f, 0f));
        Part("Wake", fin, Meshes.Cube, new Color(0.85f, 0.95f, 1f), new Vector3(0f, 0.08f, -0.005f), new Vector3(0.06f, 0.16f, 0.01f), unlit: true);
        orbit.GameObject.AddComponent<RotateSelf>().Speed = 70f;
        var water = Group("Water", root.Transform);
        for (int i = 0; i < 7; i++)
        {
            // Centred on wave 3: x runs from -0.27 to 0.27, and y grows with the distance from the
            // middle up to 0.054, which gives a shallow curve.
            var wave = Part("Wave" + i, water, Meshes.Sphere, new Color(0.35f, 0.7f, 1f), new Vector3((i - 3) * 0.09f, 0.06f * MathF.Abs(i - 3) * 0.3f, 0f),
                new Vector3(0.1f, 0.06f, 0.06f), unlit: true);
            var w = wave.GameObject.AddComponent<Wobble>();
            w.MoveAmplitude = new Vector3(0f, 0f, -0.03f);
            w.Frequency = 1.2f;
            // Neighbours differ by a seventh in phase, so the movement runs along the row like a
            // ripple.
            w.Phase = i / 7f;
        }
        extra._water = water.GameObject;
        extra._objectToMoveToApplier = orbit.GameObject;
        extra._botEatenParticle = Burst("SplashBurst", root.Transform, new Color(0.7f, 0.9f, 1f), new Color(0.2f, 0.5f, 1f, 0f), 20, 4f);
    }

    private static void Skull(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.SkullExtra);
        extra._ringMaterial = HoleVisual.Rim(look.Rim, transparent: false);
        extra._ringMaterial.MainTexture = SkinArt.Interior("BoneRing", look with { Pattern = SkinPattern.Dots, Base = look.Rim, Accent = new Color(0.55f, 0.5f, 0.45f) });
        // The skull stands beyond the edge on the +y side and its eyes lie at negative y, so it
        // looks towards the centre of the hole.
        var skull = Group("Skull", root.Transform, new Vector3(0f, 0.64f, -0.26f));
        skull.LocalScale = new Vector3(1.5f);
        var bone = look.Rim;
        Part("Cranium", skull, Meshes.Sphere, bone, Vector3.Zero, new Vector3(0.26f, 0.22f, 0.24f));
        Part("Jaw", skull, Meshes.Cube, bone, new Vector3(0f, -0.06f, 0.1f), new Vector3(0.15f, 0.1f, 0.07f));
        Part("EyeL", skull, Meshes.Sphere, new Color(0.08f, 0.05f, 0.1f), new Vector3(-0.06f, -0.1f, -0.01f), new Vector3(0.07f), unlit: true);
        Part("EyeR", skull, Meshes.Sphere, new Color(0.08f, 0.05f, 0.1f), new Vector3(0.06f, -0.1f, -0.01f), new Vector3(0.07f), unlit: true);
        var w = skull.GameObject.AddComponent<Wobble>();
        // z is the vertical axis here, so the wobble turns the head from side to side.
        w.TurnAmplitude = new Vector3(0f, 0f, 12f);
        w.Frequency = 0.5f;
        var bones = Group("CrossBones", root.Transform);
        // Both bones share one position and lean 45 degrees in opposite directions, which crosses
        // them at right angles.
        Part("BoneA", bones, Meshes.Capsule, bone, OnRim(-60f, 0.66f, 0.03f), new Vector3(0.05f, 0.14f, 0.05f), new Vector3(0f, 0f, 45f));
        Part("BoneB", bones, Meshes.Capsule, bone, OnRim(-60f, 0.66f, 0.03f), new Vector3(0.05f, 0.14f, 0.05f), new Vector3(0f, 0f, -45f));
        extra._objectToMoveToApplier = bones.GameObject;
        extra._botEatenParticle = Burst("BoneBurst", root.Transform, bone, new Color(0.3f, 0.3f, 0.3f, 0f));
    }

    private static void Slime(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.SlimeExtra);
        extra._ringMaterial = HoleVisual.Rim(look.Rim, transparent: false);
        extra._ringMaterial.MainTexture = SkinArt.Interior("SlimeRing", look with { Pattern = SkinPattern.Waves, Base = look.Rim, Accent = look.Accent });
        var blobs = Group("Blobs", root.Transform);
        // The counts here and for the drips, 5 and 4, are repeated in the animation's loops, as
        // are the part names; a blob added only here would stay still.
        for (int i = 0; i < 5; i++)
            Part("Blob" + i, blobs, Meshes.Sphere, i % 2 == 0 ? look.Rim : look.Accent, OnRim(i * 72f + 20f, 0.56f, 0.02f), new Vector3(0.16f, 0.16f, 0.1f));
        var drips = Group("Drips", root.Transform);
        // Radius 0.48 with an up of -0.08 puts the drips just inside the edge and below ground
        // level, so they hang on the hole's wall.
        for (int i = 0; i < 4; i++)
            Part("Drip" + i, drips, Meshes.Capsule, look.Rim, OnRim(i * 90f + 45f, 0.48f, -0.08f), new Vector3(0.05f, 0.06f, 0.05f), new Vector3(90f, 0f, 0f));
        extra._animator = Animate(root, "SlimeWobble", (t, time) =>
        {
            // Width and depth change in opposite directions, 0.13 to 0.19 against 0.18 to 0.14, so
            // a blob seems to squash and not just grow. Adding i shifts each blob in time.
            for (int i = 0; i < 5; i++)
                if (t.FindDeep("Blob" + i) is { } b) b.LocalScale = new Vector3(0.16f + 0.03f * MathF.Sin(time * 3f + i), 0.16f - 0.02f * MathF.Sin(time * 3f + i), 0.1f + 0.03f * MathF.Sin(time * 3f + i + 1f));
            // The inner term stays between 0 and 1, so the length runs from 0.06 to 0.09 and a
            // drip never gets shorter than it was built.
            for (int i = 0; i < 4; i++)
                if (t.FindDeep("Drip" + i) is { } d) d.LocalScale = new Vector3(0.05f, 0.06f * (1f + 0.5f * (0.5f + 0.5f * MathF.Sin(time * 2f + i))), 0.05f);
        });
        extra._objectToMoveToApplier = drips.GameObject;
        extra._botEatenParticle = Burst("GooBurst", root.Transform, look.Rim, look.Accent with { A = 0f }, 16, 3.5f);
    }

    private static void Waterfall(GameObject root, SkinLook look)
    {
        var extra = Extra(root, SkinExtraRecipes.WaterfallExtra);
        // At 0.46 the sheet hangs just inside the edge, while the ledge below sits at 0.6, outside
        // it.
        var fall = Group("Cascade", root.Transform, new Vector3(0f, 0.46f, 0f));
        // Made without Part because it needs a see-through material, which Part does not offer.
        var sheet = HoleVisual.Renderer("Sheet", fall, Meshes.Get(Meshes.Plane)!, HoleVisual.Transparent(new Color(0.6f, 0.85f, 1f, 0.85f)));
        sheet.SharedMaterial!.MainTexture = SkinArt.Interior("Cascade", look with { Pattern = SkinPattern.Stripes, Base = new Color(0.55f, 0.8f, 1f), Accent = Color.White });
        sheet.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        sheet.Transform.LocalScale = new Vector3(0.36f, 1f, 0.6f);
        sheet.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 0f));
        var flow = sheet.GameObject.AddComponent<MoveMaterialOffset>();
        // Selects the other texture axis, so the stripes scroll along the sheet's fall and not
        // across it.
        flow.IsHorizontal = false;
        flow.Speed = 1.2f;
        var rocks = Group("Ledge", root.Transform, new Vector3(0f, 0.6f, -0.04f));
        // Subtracting 1.5 centres the four stones: x is -0.18, -0.06, 0.06 and 0.18.
        for (int i = 0; i < 4; i++)
            Part("Stone" + i, rocks, Meshes.Cube, new Color(0.45f, 0.45f, 0.5f), new Vector3((i - 1.5f) * 0.12f, 0f, 0f), new Vector3(0.12f, 0.12f, 0.1f), new Vector3(0f, 0f, i * 20f));
        var foam = Group("Foam", root.Transform);
        for (int i = 0; i < 8; i++)
        {
            // Radius 0.5 places the foam exactly on the opening's edge.
            var f = Part("Foam" + i, foam, Meshes.Sphere, Color.White, OnRim(i * 45f, 0.5f, 0.01f), new Vector3(0.08f, 0.08f, 0.04f), unlit: true);
            var w = f.GameObject.AddComponent<Wobble>();
            w.MoveAmplitude = new Vector3(0f, 0f, -0.02f);
            w.Frequency = 1.5f;
            w.Phase = i / 8f;
        }
        extra._objectToMoveToApplier = foam.GameObject;
        extra._botEatenParticle = Burst("SprayBurst", root.Transform, Color.White, new Color(0.4f, 0.7f, 1f, 0f), 20, 4f);
    }

    private static void Octopus(GameObject root, SkinLook look)
    {
        var octopus = root.AddComponent<OctopusExtra>();
        for (int i = 0; i < 6; i++)
        {
            var tentacle = Group("Tentacle" + i, root.Transform, OnRim(i * 60f, 0.52f, 0f));
            // Taking away 90 degrees turns the tentacle's y axis outwards: tentacle 0 stands at +x
            // and its y axis is turned to +x, so the arm at y 0.14 reaches away from the hole.
            tentacle.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 0f, i * 60f - 90f));
            Part("Arm", tentacle, Meshes.Capsule, look.Accent, new Vector3(0f, 0.14f, -0.05f), new Vector3(0.09f, 0.16f, 0.07f), new Vector3(20f, 0f, 0f));
            Part("Sucker", tentacle, Meshes.Sphere, look.Rim, new Vector3(0f, 0.14f, -0.1f), new Vector3(0.04f), unlit: true);
            // The component brings its own array, which must have room for the six tentacles.
            octopus.tentacles[i] = tentacle;
        }
    }

    private static void Infinity(GameObject root, SkinLook look)
    {
        var ring = root.AddComponent<InfiniRing>();
        var band = Group("Band", root.Transform, new Vector3(0f, 0f, -0.3f));
        var gold = new Color(1f, 0.8f, 0.25f);
        var gems = new Transform?[5];
        for (int i = 0; i < 5; i++)
        {
            // Starting at 90 degrees puts the first gem on the +y side, with the others 72 degrees
            // apart.
            var pos = OnRim(i * 72f + 90f, 0.62f, 0f);
            Part("Socket" + i, band, Meshes.Cylinder, gold, pos, new Vector3(0.13f, 0.03f, 0.13f), new Vector3(90f, 0f, 0f));
            // Raised 0.04 above the socket, and a group of its own so that the ring component can
            // handle gem by gem.
            var gem = Group("Gem" + i, band, pos + new Vector3(0f, 0f, -0.04f));
            Part("Stone", gem, Meshes.Sphere, Color.White, Vector3.Zero, new Vector3(0.1f), unlit: true);
            gems[i] = gem;
        }
        // Twenty links 18 degrees apart close the band. The extra 90 degrees lays each link's long
        // x side along the circle instead of pointing it outwards.
        for (int i = 0; i < 20; i++)
            Part("Link" + i, band, Meshes.Cube, gold, OnRim(i * 18f, 0.62f, 0f), new Vector3(0.06f, 0.03f, 0.03f), new Vector3(0f, 0f, i * 18f + 90f));
        band.GameObject.AddComponent<RotateSelf>().Speed = 20f;
        var w = band.GameObject.AddComponent<Wobble>();
        w.MoveAmplitude = new Vector3(0f, 0f, -0.05f);
        w.Frequency = 0.4f;
        ring._gemsImage = gems;
        ring._gemColors = [look.Accent, look.Rim];
    }
}
