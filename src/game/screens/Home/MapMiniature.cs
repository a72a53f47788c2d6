using System.Numerics;
using System.Text.RegularExpressions;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Town;

namespace Zembrook.Screens;

/// <summary>
/// The small 3D models of the maps shown on the home tab, by the key "{base}_Mini": the first map of that base in
/// the level list, its voxel structures drawn as instanced cubes on a ground slab. Interior voxels are skipped, and
/// a large map is drawn at a coarser grid so no miniature exceeds <see cref="MaxCubes"/>. Built once per key.
/// </summary>
public static partial class MiniatureCatalogue
{
    public const string Suffix = "_Mini";
    public const int MaxCubes = 6000;
    /// <summary>The miniature's widest side, in world units.</summary>
    public const float ModelSize = 6f;

    private static readonly Dictionary<string, MiniatureData> s_built = new(StringComparer.Ordinal);

    [GeneratedRegex(@"\d+$")]
    private static partial Regex TrailingDigits();

    /// <summary>"Collect" for collect maps; else the part before the last "_", or the name without its trailing digits; then "_Mini".</summary>
    public static string KeyFor(string? assetName)
    {
        var name = assetName ?? "";
        string baseName;
        if (name.StartsWith("Collect", StringComparison.Ordinal)) baseName = "Collect";
        else
        {
            int cut = name.LastIndexOf('_');
            baseName = cut >= 0 ? name[..cut] : TrailingDigits().Replace(name, "");
        }
        return baseName + Suffix;
    }

    /// <summary>The miniature under a key, or null when no map of the level list has that base.</summary>
    public static MiniatureHandle? Load(string key)
    {
        if (!s_built.TryGetValue(key, out var data))
        {
            var map = FindMap(key);
            if (map is null) return null;
            data = MiniatureData.Build(map);
            s_built[key] = data;
        }
        return new MiniatureHandle(new Template(key, go => go.AddComponent<MiniatureModel>().Data = data));
    }

    /// <summary>Forgets every built miniature.</summary>
    public static void Clear() => s_built.Clear();

    private static MapDataSO? FindMap(string key)
    {
        var entries = LevelController.Instance?.OrderedEntries ?? LevelListEntries();
        foreach (var entry in entries)
        {
            if (entry?.mapData is not { } reference || !reference.RuntimeKeyIsValid()) continue;
            var assetName = ContentAssets.NameOf(reference.Key);
            if (KeyFor(assetName) != key) continue;
            try { return reference.LoadAsset<MapDataSO>(); }
            catch (Exception e) { Log.Warning("[MiniatureCatalogue] " + assetName + " could not be loaded: " + e.Message); }
        }
        return null;
    }

    private static IReadOnlyList<MapLevelEntry> LevelListEntries() =>
        ContentAssets.TryLoad<LevelListSO>(LevelController.LevelListKey, out var list, out _) && list is not null ? list.levels : [];
}

/// <summary>A loaded miniature template, kept until released.</summary>
public sealed class MiniatureHandle(Template template)
{
    public Template? Template { get; private set; } = template;
    public bool IsValid => Template is not null;
    public void Release() => Template = null;
}

/// <summary>The cubes of one miniature in the model's own space (centred on the ground, widest side <see cref="MiniatureCatalogue.ModelSize"/>).</summary>
public sealed class MiniatureData
{
    public InstanceData[] Cubes = [];
    public Vector2 GroundSize;
    /// <summary>The voxel grid step: 1 keeps every voxel, 2 merges 2 x 2 x 2 voxels into one cube, and so on.</summary>
    public int Stride = 1;

    public static readonly Color GroundColor = Color.FromBytes(0x8C, 0x95, 0xA6);

    public static MiniatureData Build(MapDataSO map, int maxCubes = MiniatureCatalogue.MaxCubes)
    {
        // a damaged map draws what it has
        var groups = (map.structureGroups ?? []).Where(g => g?.structureData is { voxels.Count: > 0 } && g.placements is { Count: > 0 }).ToList();
        int stride = 1;
        List<(StructureDataSO, List<(Int3 Cell, Color32 Color)>)> surfaces;
        while (true)
        {
            surfaces = groups.Select(g => (g.structureData!, SurfaceCells(g.structureData!.voxels, stride))).ToList();
            long total = 0;
            for (int i = 0; i < groups.Count; i++) total += (long)surfaces[i].Item2.Count * groups[i].placements.Count;
            if (total <= maxCubes || stride >= 16) break;
            stride++;
        }

        var min = map.worldBoundsMin;
        var max = map.worldBoundsMax;
        var size = max - min;
        float widest = MathF.Max(1f, MathF.Max(size.X, size.Y));
        float scale = MiniatureCatalogue.ModelSize / widest;
        var centre = new Vector3((min.X + max.X) / 2f, 0f, (min.Y + max.Y) / 2f);

        var cubes = new List<InstanceData>();
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var structure = group.structureData!;
            float block = group.blockSize > 0f ? group.blockSize : 1f;
            float cell = block * stride;
            foreach (var placement in group.placements)
            {
                if (placement is null) continue;
                foreach (var (c, color) in surfaces[g].Item2)
                {
                    // the centre of the cell's voxels, as the level places its blocks
                    var local = block * (new Vector3(c.X, c.Y, c.Z) * stride + new Vector3((stride - 1) / 2f)) + structure.localOffset;
                    var world = placement.position + Vector3.Transform(local, placement.rotation);
                    if (cubes.Count >= maxCubes) break;
                    cubes.Add(new InstanceData((world - centre) * scale, placement.rotation, new Vector3(cell * scale),
                        new Color(color.R / 255f, color.G / 255f, color.B / 255f, 1f)));
                }
            }
        }
        return new MiniatureData { Cubes = cubes.ToArray(), GroundSize = size * scale, Stride = stride };
    }

    /// <summary>The occupied cells of a grid of that step whose six neighbours are not all occupied, each once, in voxel order.</summary>
    public static List<(Int3 Cell, Color32 Color)> SurfaceCells(IReadOnlyList<VoxelData> voxels, int stride)
    {
        var cells = new Dictionary<Int3, Color32>();
        var order = new List<Int3>();
        foreach (var v in voxels)
        {
            var c = new Int3(FloorDiv(v.Position.X, stride), FloorDiv(v.Position.Y, stride), FloorDiv(v.Position.Z, stride));
            if (cells.TryAdd(c, v.Color)) order.Add(c);
        }
        var result = new List<(Int3, Color32)>();
        foreach (var c in order)
        {
            bool inside = cells.ContainsKey(new Int3(c.X + 1, c.Y, c.Z)) && cells.ContainsKey(new Int3(c.X - 1, c.Y, c.Z))
                       && cells.ContainsKey(new Int3(c.X, c.Y + 1, c.Z)) && cells.ContainsKey(new Int3(c.X, c.Y - 1, c.Z))
                       && cells.ContainsKey(new Int3(c.X, c.Y, c.Z + 1)) && cells.ContainsKey(new Int3(c.X, c.Y, c.Z - 1));
            if (!inside) result.Add((c, cells[c]));
        }
        return result;

        static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
    }
}

/// <summary>
/// Draws one miniature: a ground slab and its cubes as one instanced batch, placed by the object's transform and
/// drawn only while the object is active.
/// </summary>
public sealed class MiniatureModel : Behaviour
{
    private static Material? s_material;

    private InstanceBatch? _batch;
    private Matrix4x4 _applied;
    private bool _hasApplied;

    public MiniatureData? Data { get; set; }

    public InstanceBatch? Batch => _batch;

    private static Material CubeMaterial => s_material ??= new Material(Shader.Find(Shader.Standard)!) { Name = "Miniature" };

    protected override void Start()
    {
        if (Data is null) return;
        var ground = new GameObject("Ground", Transform);
        ground.Transform.LocalPosition = new Vector3(0f, -0.08f, 0f);
        ground.Transform.LocalScale = new Vector3(Data.GroundSize.X, 0.16f, Data.GroundSize.Y);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.MeshKey = Meshes.Cube;
        renderer.Color = MiniatureData.GroundColor;
        renderer.CastShadows = false;
    }

    protected override void OnEnable()
    {
        if (Data is null || Data.Cubes.Length == 0) return;
        _batch ??= new InstanceBatch(Meshes.Get(Meshes.Cube)!, CubeMaterial, Data.Cubes.Length);
        _hasApplied = false;
        Apply();
        InstanceBatches.Register(_batch);
    }

    protected override void OnDisable()
    {
        if (_batch is not null) InstanceBatches.Unregister(_batch);
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Places the cubes by the object's transform, again only when the transform has changed.</summary>
    private void Apply()
    {
        if (_batch is null || Data is null) return;
        var m = Transform.LocalToWorld;
        if (_hasApplied && m == _applied) return;
        _applied = m;
        _hasApplied = true;
        var rotation = Transform.Rotation;
        float scale = Transform.LossyScale.X;
        var cubes = Data.Cubes;
        bool fill = _batch.Count == 0;
        for (int i = 0; i < cubes.Length; i++)
        {
            ref readonly var c = ref cubes[i];
            var d = new InstanceData { Position = Vector3.Transform(c.Position, m), Rotation = rotation * c.Rotation, Scale = c.Scale * scale, Color = c.Color };
            if (fill) _batch.Add(d); else _batch.Set(i, d);
        }
        _batch.RecalculateBounds();
    }

    protected override void OnDestroy()
    {
        if (_batch is not null) InstanceBatches.Unregister(_batch);
        _batch = null;
    }
}

/// <summary>Turns its object about the vertical axis at a steady speed, on unscaled time.</summary>
public sealed class MiniatureTurntable : Behaviour
{
    public float DegreesPerSecond = 18f;
    private float _angle;

    public float Angle => _angle;

    protected override void Update()
    {
        _angle = (_angle + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
    }
}
