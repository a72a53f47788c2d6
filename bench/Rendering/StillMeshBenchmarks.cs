using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Rendering;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Bench.Rendering;

/// <summary>
/// One ground tile of still blocks rebuilt: the mesher alone on the largest tile the largest level makes (a hollow
/// tower of half-unit blocks, 20 x 54 x 12 cells, about 3,600 blocks in window-striped colours) and on a solid tile
/// (16 cubed, nearly every face hidden); and a whole gather frame in which one block of a settled tower is eaten
/// (leaves the mesh, the tile is rebuilt in the same frame) while a block eaten the frame before streams back.
/// </summary>
[MemoryDiagnoser]
public class StillMeshBenchmarks
{
    private const float Step = 0.5f;
    private readonly Dictionary<long, uint> _shell = new(), _solid = new();
    private StillMesh _mesh = null!;
    private readonly StillLattice _lattice = new(new Vector3(0.25f, 0.25f, 0.25f), new Vector3(Step, 0, 0), new Vector3(0, Step, 0), new Vector3(0, 0, Step));

    private EntityWorld _world = null!;
    private Entity _template;
    private readonly List<(Entity Block, Vector3 At, Color Color)> _tower = new();
    private int _next;
    private (Entity Block, int Index) _eaten = (Entity.Null, -1);

    [GlobalSetup]
    public void Setup()
    {
        _mesh = new StillMesh(new Material(Shader.Find(Shader.Standard)!), true);
        foreach (var (x, y, z) in Shell(20, 54, 12)) _shell[StillMeshBuilder.Key(x, y, z)] = InstanceData.Pack(Window(x, y, z));
        for (int x = 0; x < 16; x++) for (int y = 0; y < 16; y++) for (int z = 0; z < 16; z++) _solid[StillMeshBuilder.Key(x, y, z)] = 0xFF808080u;

        StillMeshes.Clear();
        InstanceBatches.Clear();
        _world = new EntityWorld("still bench", typeof(EntityRenderSystem));
        var em = _world.EntityManager;
        _template = em.CreateEntity(typeof(Prefab), typeof(LocalTransform), typeof(LocalToWorld), typeof(MaterialBaseColor));
        RenderMeshUtility.AddComponents(em, _template, Meshes.Get(Meshes.Cube)!, new Material(Shader.Find(Shader.Standard)!));
        foreach (var (x, y, z) in Shell(20, 54, 12))
        {
            var at = new Vector3(0.25f + x * Step, 0.25f + y * Step, 0.25f + z * Step);
            var color = Window(x, y, z);
            _tower.Add((Spawn(at, color), at, color));
        }
        var gather = _world.GetExistingSystem<EntityRenderSystem>();
        for (int i = 0; i <= gather.SettleFrames + 2; i++) _world.Update(1f / 60f);
        if (gather.StillBlockCount != _tower.Count) throw new InvalidOperationException($"{gather.StillBlockCount} of {_tower.Count} blocks settled");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        StillMeshes.Clear();
        InstanceBatches.Clear();
    }

    private Entity Spawn(Vector3 at, Color color)
    {
        var em = _world.EntityManager;
        var e = em.Instantiate(_template);
        em.SetComponentData(e, LocalTransform.FromPositionRotationScale(at, Quaternion.Identity, Step));
        em.SetComponentData(e, new MaterialBaseColor(color));
        return e;
    }

    private static IEnumerable<(int, int, int)> Shell(int w, int h, int d)
    {
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                for (int z = 0; z < d; z++)
                    if (x == 0 || y == 0 || z == 0 || x == w - 1 || y == h - 1 || z == d - 1) yield return (x, y, z);
    }

    /// <summary>Walls with rows of windows: two rows of wall, one of glass, a pane in every third column.</summary>
    private static Color Window(int x, int y, int z) => y % 3 == 2 && (x + z) % 3 != 0 ? new Color(0.3f, 0.5f, 0.7f) : new Color(0.6f, 0.4f, 0.3f);

    [Benchmark(Baseline = true)]
    public int RebuildTower()
    {
        StillMeshBuilder.Build(_mesh, _shell, _lattice);
        return _mesh.IndexCount;
    }

    [Benchmark]
    public int RebuildSolidTile()
    {
        StillMeshBuilder.Build(_mesh, _solid, _lattice);
        return _mesh.IndexCount;
    }

    /// <summary>A gather frame in which a block of the tower is eaten and the one eaten before comes back as an instance.</summary>
    [Benchmark]
    public int BiteFrame()
    {
        var em = _world.EntityManager;
        if (_eaten.Index >= 0)
        {
            var (_, at, color) = _tower[_eaten.Index];
            _tower[_eaten.Index] = (Spawn(at, color), at, color);
        }
        _next = (_next + 97) % _tower.Count;
        var bitten = _tower[_next].Block;
        em.DestroyEntity(bitten);
        _eaten = (bitten, _next);
        _world.Update(1f / 60f);
        return _world.GetExistingSystem<EntityRenderSystem>().StillRebuilds;
    }
}
