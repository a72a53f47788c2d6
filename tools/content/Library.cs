/*
 * Builds the assets that all themes and maps share and registers each one in the ContentSet as it
 * is made, keeping references in public fields and dictionaries for the generators. All the work
 * happens in the constructor, and its order matters: the set comes first because every helper adds
 * through it, and the animators come before the figures and car that refer to them. Props and
 * collectables are single meshes with collider data, while figures and vehicles also exist as
 * models split into parts that can move. Shapes are made of coloured boxes that mostly stand on y
 * = 0, so placing one at ground height rests it on the ground.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.ContentTool;

/// <summary>A prop kept as a model: its mesh, how it collides and what it is worth.</summary>
public sealed record PropKind(string Name, MeshData Mesh, CustomColliderType Collider, Vector3 ColliderCenter, Vector3 ColliderSize,
    float ColliderRadius, float ColliderHeight, int ColliderDirection, int Xp, CollectType Collect = CollectType.Default);

/// <summary>The shared assets every city draws from: meshes, models, animators, collectables and tuning tables.</summary>
public sealed class Library
{
    public const string GroundShader = "Custom/GroundStenciled";
    public const string GroundLitShader = "Custom/GroundStenciledLit";
    /// <summary>
    /// Model gives this shader to every model made here, both decor and parted figures.
    /// </summary>
    public const string PropShader = "Standard";

    public readonly ContentSet Set;
    /// <summary>
    /// Keyed by the short name, such as "tree", with exact case. Adding a name again replaces the
    /// earlier entry.
    /// </summary>
    public readonly Dictionary<string, PropKind> Props = new(StringComparer.Ordinal);
    public readonly Dictionary<CollectType, PropKind> Collectables = new();
    /// <summary>
    /// AddCollectable fills this together with Collectables, so both hold the same types.
    /// </summary>
    public readonly Dictionary<CollectType, CollectDefinitionSO> CollectDefinitions = new();
    public readonly MeshData Tile;
    public readonly TextureDataSO PanelTexture;
    public readonly ModelSO ManModel, WomanModel, DogModel, CarModel, BalloonModel, LampModel, CloudModel, FlagModel;
    /// <summary>
    /// The models built here use the figure and vehicle animators. The walker is only registered
    /// and exposed, for whoever places figures on paths.
    /// </summary>
    public readonly AnimatorSO FigureAnimator, WalkerAnimator, VehicleAnimator;
    public readonly HoleLevelConfigSO HoleStandard, HoleGentle, HoleAbsolute;
    public readonly BuildingCollapseConfigSO CollapseDefault, CollapseSoft, CollapseQuick;

    /// <summary>
    /// Channels must lie in 0 to 255: the cast does not clamp, so an unchecked 256 would become 0.
    /// </summary>
    private static Color32 C(int r, int g, int b) => new((byte)r, (byte)g, (byte)b);

    /// <summary>
    /// Each call returns a new list, so changing one model's materials leaves the others alone.
    /// </summary>
    public static List<MaterialData> Materials(string shader) => [new MaterialData { Name = "vertex_colour", Shader = shader, Color = Color.White }];

    public Library(ContentSet set)
    {
        // Must come first, because AddProp, AddCollectable, Model and Parted all register through
        // this field.
        Set = set;
        // Drawn from the default seed and not from the one given to Build, so the panels look the
        // same in every level set.
        PanelTexture = set.Add("Textures/Panels", Textures.Panels(32, Rng.For(Generator.DefaultSeed, "textures/panels")));
        // A white square of side 1 centred on the origin at height 0, so a scale factor equals the
        // tile's size in world units.
        Tile = set.Add("Meshes/tile", new BoxMeshBuilder().Quad(-0.5f, -0.5f, 0.5f, 0.5f, 0f, C(255, 255, 255)).Build("Meshes/tile"));

        // props (keep their model, eaten whole)
        AddProp("tree", new BoxMeshBuilder().Box(new(-0.15f, 0, -0.15f), new(0.15f, 1.2f, 0.15f), C(110, 72, 40))
            .Box(new(-0.7f, 1.1f, -0.7f), new(0.7f, 2.4f, 0.7f), C(70, 160, 70)).Box(new(-0.45f, 2.4f, -0.45f), new(0.45f, 2.9f, 0.45f), C(90, 180, 80)),
            CustomColliderType.ConvexMesh, default, default, 0, 0, 0, 12);
        // The box collider matches the mesh's outer bounds: x from -0.8 to 0.8, y from 0 to 0.5
        // and z from -0.25 to 0.25. The gap between the legs is therefore solid. Radius, height
        // and direction stay 0 because a box has no use for them.
        AddProp("bench", new BoxMeshBuilder().Box(new(-0.8f, 0.4f, -0.25f), new(0.8f, 0.5f, 0.25f), C(150, 100, 60))
            .Box(new(-0.75f, 0, -0.2f), new(-0.65f, 0.4f, 0.2f), C(60, 60, 60)).Box(new(0.65f, 0, -0.2f), new(0.75f, 0.4f, 0.2f), C(60, 60, 60)),
            CustomColliderType.Box, new(0, 0.25f, 0), new(1.6f, 0.5f, 0.5f), 0, 0, 0, 4);
        // The capsule is as tall as both boxes together, 0.6 + 0.15 = 0.75, and its centre sits at
        // half of that. Change the mesh height and both numbers must follow.
        AddProp("hydrant", new BoxMeshBuilder().Box(new(-0.15f, 0, -0.15f), new(0.15f, 0.6f, 0.15f), C(210, 40, 40)).Box(new(-0.1f, 0.6f, -0.1f), new(0.1f, 0.75f, 0.1f), C(230, 200, 40)),
            CustomColliderType.Capsule, new(0, 0.375f, 0), default, 0.15f, 0.75f, 1, 2);
        AddProp("crate", new BoxMeshBuilder().Box(new(-0.4f, 0, -0.4f), new(0.4f, 0.8f, 0.4f), C(190, 140, 80)),
            CustomColliderType.Box, new(0, 0.4f, 0), new(0.8f, 0.8f, 0.8f), 0, 0, 0, 3);
        // The dark band reaches 0.32 from the axis, just outside the capsule's 0.3, so it shows on
        // the barrel's surface without widening the collider.
        AddProp("barrel", new BoxMeshBuilder().Box(new(-0.3f, 0, -0.3f), new(0.3f, 0.9f, 0.3f), C(60, 110, 170)).Box(new(-0.32f, 0.4f, -0.32f), new(0.32f, 0.5f, 0.32f), C(40, 40, 40)),
            CustomColliderType.Capsule, new(0, 0.45f, 0), default, 0.3f, 0.9f, 1, 3);
        // A sphere needs only a centre and radius. This one spans y from 0.05 to 0.55 within a
        // mesh 0.6 high.
        AddProp("cone", new BoxMeshBuilder().Box(new(-0.2f, 0, -0.2f), new(0.2f, 0.1f, 0.2f), C(240, 120, 20)).Box(new(-0.1f, 0.1f, -0.1f), new(0.1f, 0.6f, 0.1f), C(250, 140, 30)),
            CustomColliderType.Sphere, new(0, 0.3f, 0), default, 0.25f, 0, 0, 1);
        AddProp("planter", new BoxMeshBuilder().Box(new(-0.9f, 0, -0.4f), new(0.9f, 0.4f, 0.4f), C(140, 140, 140)).Box(new(-0.8f, 0.4f, -0.3f), new(0.8f, 0.6f, 0.3f), C(200, 80, 140)),
            CustomColliderType.Box, new(0, 0.3f, 0), new(1.8f, 0.6f, 0.8f), 0, 0, 0, 5);
        // The box covers the body and cabin, 1.1 high; the wheels stand out 0.05 beyond it on each
        // side.
        AddProp("car", CarMesh(C(220, 60, 50)), CustomColliderType.Box, new(0, 0.55f, 0), new(1.6f, 1.1f, 3.2f), 0, 0, 0, 20);
        // Only the paint differs from the car, but the mesh is stored under its own name because
        // colour is baked into the vertices.
        AddProp("taxi", CarMesh(C(240, 200, 40)), CustomColliderType.Box, new(0, 0.55f, 0), new(1.6f, 1.1f, 3.2f), 0, 0, 0, 20);
        // The capsule is 1.8 high, which is where the head ends in FigureMesh.
        AddProp("man", FigureMesh(C(60, 90, 170), C(240, 190, 150), skirt: false), CustomColliderType.Capsule, new(0, 0.9f, 0), default, 0.3f, 1.8f, 1, 6);
        AddProp("woman", FigureMesh(C(190, 60, 120), C(230, 180, 140), skirt: true), CustomColliderType.Capsule, new(0, 0.9f, 0), default, 0.3f, 1.8f, 1, 6);
        // The collider is one box around body, head and legs; the tip of the nose, at z = 0.62,
        // reaches 0.07 beyond it.
        AddProp("dog", new BoxMeshBuilder().Box(new(-0.15f, 0.25f, -0.35f), new(0.15f, 0.5f, 0.3f), C(170, 120, 70))
            .Box(new(-0.12f, 0.4f, 0.3f), new(0.12f, 0.65f, 0.55f), C(150, 100, 60)).Box(new(-0.05f, 0.45f, 0.55f), new(0.05f, 0.55f, 0.62f), C(30, 25, 25))
            .Box(new(-0.14f, 0, -0.3f), new(-0.06f, 0.25f, -0.22f), C(120, 80, 50)).Box(new(0.06f, 0, -0.3f), new(0.14f, 0.25f, -0.22f), C(120, 80, 50))
            .Box(new(-0.14f, 0, 0.17f), new(-0.06f, 0.25f, 0.25f), C(120, 80, 50)).Box(new(0.06f, 0, 0.17f), new(0.14f, 0.25f, 0.25f), C(120, 80, 50))
            .Box(new(-0.03f, 0.45f, -0.5f), new(0.03f, 0.5f, -0.35f), C(150, 100, 60)),
            CustomColliderType.Box, new(0, 0.32f, 0), new(0.3f, 0.65f, 1.1f), 0, 0, 0, 4);

        // collectables
        AddCollectable(CollectType.Apple, new BoxMeshBuilder().Box(new(-0.3f, 0, -0.3f), new(0.3f, 0.6f, 0.3f), C(220, 30, 40)).Box(new(-0.03f, 0.6f, -0.03f), new(0.03f, 0.8f, 0.03f), C(90, 60, 30)), 8);
        AddCollectable(CollectType.Banana, new BoxMeshBuilder().Box(new(-0.5f, 0.1f, -0.1f), new(0.1f, 0.3f, 0.1f), C(245, 220, 60)).Box(new(0.1f, 0.2f, -0.1f), new(0.5f, 0.45f, 0.1f), C(245, 220, 60)), 8);
        AddCollectable(CollectType.Watermelon, new BoxMeshBuilder().Box(new(-0.5f, 0, -0.4f), new(0.5f, 0.7f, 0.4f), C(40, 140, 50)), 10);
        AddCollectable(CollectType.Present, new BoxMeshBuilder().Box(new(-0.4f, 0, -0.4f), new(0.4f, 0.7f, 0.4f), C(60, 120, 220)).Box(new(-0.42f, 0.3f, -0.08f), new(0.42f, 0.72f, 0.08f), C(240, 220, 60)), 10);
        // Four bars leave a square hole 0.4 wide. The side bars stop at z = -0.2 and 0.2, where
        // the front and back bars begin, so no faces overlap.
        AddCollectable(CollectType.Donut, new BoxMeshBuilder().Box(new(-0.4f, 0, -0.4f), new(0.4f, 0.2f, -0.2f), C(220, 150, 180)).Box(new(-0.4f, 0, 0.2f), new(0.4f, 0.2f, 0.4f), C(220, 150, 180))
            .Box(new(-0.4f, 0, -0.2f), new(-0.2f, 0.2f, 0.2f), C(220, 150, 180)).Box(new(0.2f, 0, -0.2f), new(0.4f, 0.2f, 0.2f), C(220, 150, 180)), 6);
        AddCollectable(CollectType.Pizza, new BoxMeshBuilder().Box(new(-0.5f, 0, -0.5f), new(0.5f, 0.1f, 0.5f), C(230, 170, 70)).Box(new(-0.4f, 0.1f, -0.4f), new(0.4f, 0.14f, 0.4f), C(200, 50, 30)), 8);
        AddCollectable(CollectType.Burger, new BoxMeshBuilder().Box(new(-0.4f, 0, -0.4f), new(0.4f, 0.15f, 0.4f), C(200, 140, 60)).Box(new(-0.42f, 0.15f, -0.42f), new(0.42f, 0.3f, 0.42f), C(110, 60, 30))
            .Box(new(-0.4f, 0.3f, -0.4f), new(0.4f, 0.5f, 0.4f), C(210, 150, 70)), 8);
        AddCollectable(CollectType.Barrel, new BoxMeshBuilder().Box(new(-0.35f, 0, -0.35f), new(0.35f, 1f, 0.35f), C(140, 90, 50)), 10);
        // Worth 12 XP, the highest value among the collectables.
        AddCollectable(CollectType.Anchor, new BoxMeshBuilder().Box(new(-0.08f, 0, -0.08f), new(0.08f, 1.2f, 0.08f), C(90, 90, 100)).Box(new(-0.5f, 0, -0.08f), new(0.5f, 0.15f, 0.08f), C(90, 90, 100)), 12);
        AddCollectable(CollectType.Fish, new BoxMeshBuilder().Box(new(-0.5f, 0.1f, -0.15f), new(0.3f, 0.45f, 0.15f), C(120, 170, 210)).Box(new(0.3f, 0.15f, -0.05f), new(0.55f, 0.4f, 0.05f), C(90, 140, 190)), 8);
        AddCollectable(CollectType.Pumpkin, new BoxMeshBuilder().Box(new(-0.45f, 0, -0.45f), new(0.45f, 0.6f, 0.45f), C(240, 130, 20)).Box(new(-0.05f, 0.6f, -0.05f), new(0.05f, 0.8f, 0.05f), C(60, 120, 40)), 10);
        AddCollectable(CollectType.Icecream, new BoxMeshBuilder().Box(new(-0.12f, 0, -0.12f), new(0.12f, 0.5f, 0.12f), C(210, 160, 90)).Box(new(-0.25f, 0.5f, -0.25f), new(0.25f, 0.85f, 0.25f), C(250, 200, 220)), 6);

        // The animators are made before the models below, since FigureModel, DogFigure and
        // CarFigure read these fields; in the reverse order their models would get null.
        FigureAnimator = set.Add("Animators/Figure", new AnimatorSO { DefaultAnimation = "Idle", FallingAnimations = ["Fall", "FallSpin", "FallWave"] });
        VehicleAnimator = set.Add("Animators/Vehicle", new AnimatorSO { DefaultAnimation = "Drive", FallingAnimations = ["Tumble"] });
        // figures on paths walk; the models are the same, only the state they start in differs
        WalkerAnimator = set.Add("Animators/Walker", new AnimatorSO { DefaultAnimation = "Walk", FallingAnimations = ["Fall", "FallSpin", "FallWave"] });
        // Uses the same colours as the "man" prop, so the animated figure and the single-mesh prop
        // look alike. The same holds for the woman and the car.
        ManModel = FigureModel("Man", C(60, 90, 170), C(240, 190, 150), skirt: false);
        WomanModel = FigureModel("Woman", C(190, 60, 120), C(230, 180, 140), skirt: true);
        DogModel = DogFigure();
        CarModel = CarFigure(C(220, 60, 50));
        // Decor passes null for the animator, so these models carry no animation.
        LampModel = Model("Models/Decor/Lamp", set.Add("Meshes/lamp", new BoxMeshBuilder().Box(new(-0.08f, 0, -0.08f), new(0.08f, 3.2f, 0.08f), C(50, 50, 55))
            .Box(new(-0.25f, 3.2f, -0.25f), new(0.25f, 3.5f, 0.25f), C(250, 240, 180)).Build("Meshes/lamp")), null);
        // The string runs from the ground to y = 6, where the balloon starts, so the model is
        // placed by the foot of its string.
        BalloonModel = Model("Models/Decor/Balloon", set.Add("Meshes/balloon", new BoxMeshBuilder().Box(new(-0.6f, 6f, -0.6f), new(0.6f, 7.4f, 0.6f), C(230, 70, 90))
            .Box(new(-0.02f, 0, -0.02f), new(0.02f, 6f, 0.02f), C(240, 240, 240)).Build("Meshes/balloon")), null);
        // The cloud's underside is at y = 0, so its height in the sky has to come from its
        // placement.
        CloudModel = Model("Models/Decor/Cloud", set.Add("Meshes/cloud", new BoxMeshBuilder().Box(new(-3, 0, -1.5f), new(3, 1.2f, 1.5f), C(250, 250, 255))
            .Box(new(-1.5f, 1.2f, -1), new(2, 2f, 1), C(245, 245, 255)).Build("Meshes/cloud")), null);
        FlagModel = Model("Models/Decor/Flag", set.Add("Meshes/flag", new BoxMeshBuilder().Box(new(-0.05f, 0, -0.05f), new(0.05f, 5, 0.05f), C(200, 200, 200))
            .Box(new(0.05f, 4f, -0.02f), new(1.4f, 4.9f, 0.02f), C(40, 120, 220)).Build("Meshes/flag")), null);

        // The relative tables hold shares from 0 up to 0.7 or 0.6, and the absolute one holds XP
        // amounts up to 4000. Each has ten entries in rising order, starting at 0 so that the
        // first level needs nothing.
        HoleStandard = set.Add("HoleLevels/Standard", HoleTable(useAbsolute: false, [0f, 0.015f, 0.04f, 0.08f, 0.13f, 0.2f, 0.29f, 0.4f, 0.53f, 0.7f], 1f));
        // Every threshold after the first is lower than in Standard, and speed is 10 percent
        // higher.
        HoleGentle = set.Add("HoleLevels/Gentle", HoleTable(useAbsolute: false, [0f, 0.01f, 0.025f, 0.05f, 0.09f, 0.15f, 0.23f, 0.33f, 0.45f, 0.6f], 1.1f));
        HoleAbsolute = set.Add("HoleLevels/Absolute", HoleTable(useAbsolute: true, [0f, 40f, 120f, 260f, 480f, 800f, 1250f, 1900f, 2800f, 4000f], 1f));
        // Against this default, Soft lowers the percentage and Quick raises it, while both shorten
        // the delay per column: over 10 columns it adds up to 0.2 here, 0.15 for Soft and 0.1 for
        // Quick.
        CollapseDefault = set.Add("Collapse/Default", new BuildingCollapseConfigSO { collapsePercent = 0.5f, waveDelayPerColumn = 0.02f });
        CollapseSoft = set.Add("Collapse/Soft", new BuildingCollapseConfigSO { collapsePercent = 0.35f, waveDelayPerColumn = 0.015f });
        CollapseQuick = set.Add("Collapse/Quick", new BuildingCollapseConfigSO { collapsePercent = 0.6f, waveDelayPerColumn = 0.01f });
        set.Add("RewardSettings", new RewardSettingsSO { DefaultRewards = [new LevelReward("coin", 50), new LevelReward("gems", 2)] });
        // The curve climbs past its target to 1.08 at 0.7 and settles back to 1, which gives a
        // level-up a small bounce. The last key must stay at 1 for the change to end at exactly
        // its full size.
        set.Add(GeneralGameConfig.SettingsKey, new GeneralGameConfigSO
        {
            levelUpScaleCurve = new AnimationCurve { Keys = [new(0f, 0f, 0f, 0f), new(0.7f, 1.08f, 0.6f, 0.6f), new(1f, 1f, 0f, 0f)] },
            scaleDuration = 0.5f,
        });
        // the bots' steering: the tuning defaults, one sector per bot
        set.Add(Zembrook.Simulation.BotMovementConfigSO.SettingsKey, new Zembrook.Simulation.BotMovementConfigSO { SectorCount = 0 });
    }

    /// <summary>
    /// Turns a list of thresholds into hole levels, one for each entry, while the other values grow
    /// in even steps. With factor 1, the first level gets scale 1, speed 8 and 18; the tenth gets
    /// scale 10, speed 8 + 9 * 0.6 = 13.4 and 18 + 9 * 4 = 54. The factor affects speed only, so
    /// Gentle runs from 8.8 to 14.74.
    /// </summary>
    private static HoleLevelConfigSO HoleTable(bool useAbsolute, float[] required, float speedFactor)
    {
        var t = new HoleLevelConfigSO { useAbsoluteXP = useAbsolute };
        for (var i = 0; i < required.Length; i++)
        {
            var scale = i + 1;
            // The final argument is true for the last entry alone and marks the top level, so
            // extending a table moves the mark by itself.
            t.Levels.Add(new HoleLevelData(scale, required[i], (8f + i * 0.6f) * speedFactor, 18f + i * 4f, i == required.Length - 1));
        }
        return t;
    }

    /// <summary>
    /// Registers the model only; the caller must already have added the mesh to the set.
    /// </summary>
    private ModelSO Model(string key, MeshData mesh, AnimatorSO? animator)
        => Set.Add(key, new ModelSO { Mesh = mesh, Materials = Materials(PropShader), Scale = Vector3.One, Animator = animator });

    /// <summary>
    /// Builds the mesh under the same key that the other overload registers it with, then hands
    /// over.
    /// </summary>
    private void AddProp(string name, BoxMeshBuilder mesh, CustomColliderType collider, Vector3 center, Vector3 size, float radius, float height, int dir, int xp)
        => AddProp(name, mesh.Build("Meshes/" + name), collider, center, size, radius, height, dir, xp);

    /// <summary>
    /// Takes a finished mesh, for shapes such as CarMesh that serve several props in different
    /// colours. The mesh goes into the set, while the prop record stays in this library.
    /// </summary>
    private void AddProp(string name, MeshData mesh, CustomColliderType collider, Vector3 center, Vector3 size, float radius, float height, int dir, int xp)
    {
        Set.Add("Meshes/" + name, mesh);
        Props[name] = new PropKind(name, mesh, collider, center, size, radius, height, dir, xp);
    }

    /// <summary>
    /// Makes two assets from one type: for Apple, the mesh "Meshes/Collect/Apple" and the
    /// definition "Collect/Apple". The enum name is part of both keys and of the icon path, so
    /// renaming a member changes all three.
    /// </summary>
    private void AddCollectable(CollectType type, BoxMeshBuilder mesh, int xp)
    {
        var key = "Meshes/Collect/" + type;
        var m = Set.Add(key, mesh.Build(key));
        // All collectables share one sphere, from y = -0.1 to 0.8, whatever their shape, so they
        // collide alike. The type is stored in the record too, which sets them apart from ordinary
        // props with their default value.
        Collectables[type] = new PropKind(type.ToString(), m, CustomColliderType.Sphere, new(0, 0.35f, 0), default, 0.45f, 0, 0, xp, type);
        CollectDefinitions[type] = Set.Add("Collect/" + type, new CollectDefinitionSO { CollectType = type, Icon = "Icons/Collect/" + type });
    }

    /// <summary>
    /// Builds a model whose body is the main mesh and whose other pieces are parts with their own
    /// pivots. Each piece becomes a mesh asset, such as "Meshes/Models/Figures/Man/Head", so part
    /// names must be unique within a model. The animator is left null and the caller sets it
    /// afterwards.
    /// </summary>
    private ModelSO Parted(string key, BoxMeshBuilder body, params (string Name, BoxMeshBuilder Mesh, Vector3 Pivot)[] parts)
    {
        var model = Model(key, Set.Add("Meshes/" + key + "/Body", body.Build("Meshes/" + key + "/Body")), null);
        foreach (var (name, mesh, pivot) in parts)
            model.Parts.Add(new ModelPart { Name = name, Mesh = Set.Add($"Meshes/{key}/{name}", mesh.Build($"Meshes/{key}/{name}")), Pivot = pivot });
        return model;
    }

    /// <summary>A figure in parts, each limb modelled hanging from its hip or shoulder so that it swings there.</summary>
    private ModelSO FigureModel(string name, Color32 clothes, Color32 skin, bool skirt)
    {
        var body = new BoxMeshBuilder().Box(new(-0.25f, 0.8f, -0.14f), new(0.25f, 1.45f, 0.14f), clothes);
        // The returned builder is ignored because Box adds to the body itself.
        if (skirt) body.Box(new(-0.3f, 0.5f, -0.18f), new(0.3f, 0.85f, 0.18f), clothes);
        // Modelled downwards from the hip at y = 0. With the pivot at 0.8 and a length of 0.8 the
        // foot lands exactly on the ground, so the two must change together.
        BoxMeshBuilder Leg() => new BoxMeshBuilder().Box(new(-0.085f, -0.8f, -0.1f), new(0.085f, 0f, 0.1f), C(50, 50, 60));
        // The sleeve covers the first 0.45 and the bare hand continues to 0.6. From the shoulder
        // at 1.42 the arm ends at 0.82, level with the hip.
        BoxMeshBuilder Arm() => new BoxMeshBuilder().Box(new(-0.06f, -0.45f, -0.07f), new(0.06f, 0f, 0.07f), clothes).Box(new(-0.055f, -0.6f, -0.065f), new(0.055f, -0.45f, 0.065f), skin);
        // Pivots are in model space and each part's mesh is relative to its pivot: the head starts
        // at 1.45 and ends at 1.45 + 0.35 = 1.8, the same height as the one-piece figure.
        var model = Parted("Models/Figures/" + name, body,
            ("Head", new BoxMeshBuilder().Box(new(-0.14f, 0f, -0.14f), new(0.14f, 0.35f, 0.14f), skin), new(0f, 1.45f, 0f)),
            ("ArmL", Arm(), new(-0.31f, 1.42f, 0f)), ("ArmR", Arm(), new(0.31f, 1.42f, 0f)),
            ("LegL", Leg(), new(-0.115f, 0.8f, 0f)), ("LegR", Leg(), new(0.115f, 0.8f, 0f)));
        model.Animator = FigureAnimator;
        return model;
    }

    private ModelSO DogFigure()
    {
        // Legs are 0.28 long and hang from pivots at 0.28, so the paws touch the ground. The body
        // starts at 0.25, and the 0.03 overlap hides the joint when a leg swings.
        BoxMeshBuilder Leg() => new BoxMeshBuilder().Box(new(-0.04f, -0.28f, -0.04f), new(0.04f, 0f, 0.04f), C(120, 80, 50));
        var model = Parted("Models/Figures/Dog",
            new BoxMeshBuilder().Box(new(-0.15f, 0.25f, -0.35f), new(0.15f, 0.5f, 0.3f), C(170, 120, 70)).Box(new(-0.03f, 0.45f, -0.5f), new(0.03f, 0.5f, -0.35f), C(150, 100, 60)),
            ("Head", new BoxMeshBuilder().Box(new(-0.12f, 0f, 0f), new(0.12f, 0.25f, 0.25f), C(150, 100, 60)).Box(new(-0.05f, 0.05f, 0.25f), new(0.05f, 0.15f, 0.32f), C(30, 25, 25)), new(0f, 0.4f, 0.3f)),
            ("LegFL", Leg(), new(-0.1f, 0.28f, 0.21f)), ("LegFR", Leg(), new(0.1f, 0.28f, 0.21f)),
            ("LegBL", Leg(), new(-0.1f, 0.28f, -0.26f)), ("LegBR", Leg(), new(0.1f, 0.28f, -0.26f)));
        model.Animator = FigureAnimator;
        return model;
    }

    /// <summary>A car whose four wheels are parts turning about their axles; a light bar across each shows it roll.</summary>
    private ModelSO CarFigure(Color32 colour)
    {
        // Serves as both the wheel's half-height and its pivot height, so the tyres touch y = 0 at
        // any value.
        const float r = 0.3f;
        // The bar is 0.01 wider than the tyre on each side, so it shows on both faces, and it ends
        // 0.04 short of the rim.
        BoxMeshBuilder Wheel() => new BoxMeshBuilder().Box(new(-0.1f, -r, -r), new(0.1f, r, r), C(25, 25, 25)).Box(new(-0.11f, -0.05f, -r + 0.04f), new(0.11f, 0.05f, r - 0.04f), C(190, 190, 195));
        var model = Parted("Models/Vehicles/Car",
            new BoxMeshBuilder().Box(new(-0.8f, 0.25f, -1.6f), new(0.8f, 0.75f, 1.6f), colour).Box(new(-0.7f, 0.75f, -0.9f), new(0.7f, 1.1f, 0.8f), C(170, 210, 240)),
            ("WheelFL", Wheel(), new(-0.75f, r, 1f)), ("WheelFR", Wheel(), new(0.75f, r, 1f)),
            ("WheelBL", Wheel(), new(-0.75f, r, -1f)), ("WheelBR", Wheel(), new(0.75f, r, -1f)));
        model.Animator = VehicleAnimator;
        return model;
    }

    /// <summary>
    /// The one-piece car for props. Each wheel pair is a single box across the full width, centred
    /// at z = -1 and 1 like the wheel pivots in CarFigure, with the same body and cabin boxes.
    /// </summary>
    private static MeshData CarMesh(Color32 body)
        => new BoxMeshBuilder().Box(new(-0.8f, 0.25f, -1.6f), new(0.8f, 0.75f, 1.6f), body).Box(new(-0.7f, 0.75f, -0.9f), new(0.7f, 1.1f, 0.8f), C(170, 210, 240))
            .Box(new(-0.85f, 0, -1.2f), new(0.85f, 0.3f, -0.8f), C(25, 25, 25)).Box(new(-0.85f, 0, 0.8f), new(0.85f, 0.3f, 1.2f), C(25, 25, 25)).Build("");

    /// <summary>
    /// The one-piece person for props, with legs, torso, head and skirt at the same places as in
    /// FigureModel but without arms. Keep the two in step, or a prop and its animated twin will
    /// differ in size.
    /// </summary>
    private static MeshData FigureMesh(Color32 clothes, Color32 skin, bool skirt)
    {
        var b = new BoxMeshBuilder().Box(new(-0.2f, 0, -0.1f), new(-0.03f, 0.8f, 0.1f), C(50, 50, 60)).Box(new(0.03f, 0, -0.1f), new(0.2f, 0.8f, 0.1f), C(50, 50, 60))
            .Box(new(-0.25f, 0.8f, -0.14f), new(0.25f, 1.45f, 0.14f), clothes).Box(new(-0.14f, 1.45f, -0.14f), new(0.14f, 1.8f, 0.14f), skin);
        if (skirt) b.Box(new(-0.3f, 0.5f, -0.18f), new(0.3f, 0.85f, 0.18f), clothes);
        return b.Build("");
    }
}
