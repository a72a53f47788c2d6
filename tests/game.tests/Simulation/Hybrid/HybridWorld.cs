/*
 * Gives the column tests a small entity world that they fill by hand and step frame by frame. The
 * constructor saves two static settings, sets its own, and builds the block template that each
 * added building points to; Dispose puts the settings back. Tests add buildings made with Blob,
 * add holes, call Frame, and then read Eaten and Released. Since the settings are process-wide,
 * instances alive at the same time would change each other's behaviour.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Physics;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;
using Zembrook.Simulation;
using Zembrook.Town;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Tests.Simulation.Hybrid;

/// <summary>An entity world with the column systems, a block template and helpers for hybrid buildings and holes.</summary>
public sealed class HybridWorld : IDisposable
{
    private readonly bool _previousLowEnd;
    private readonly int _previousForce;
    private readonly ColliderBlob _collider;

    public HybridWorld(bool lowEnd = false, bool templateCollider = true)
    {
        // Both values must be read before they are overwritten below, because Dispose restores
        // them.
        _previousLowEnd = HolePerfTier.IsLowEnd;
        _previousForce = HolePerformanceConstants.isAddForceAndRotateToBlock;
        HolePerfTier.Set(lowEnd);
        // no random throw: launch velocities are the base velocity alone
        HolePerformanceConstants.isAddForceAndRotateToBlock = -1;
        World = new EntityWorld("hybrid test", [typeof(HybridColumnDetectionSystem), typeof(HybridColumnMaskSystem)]);
        _collider = Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), CollisionFilter.Default);
        Template = Em.CreateEntity();
        Em.AddComponentData(Template, LocalTransform.Identity);
        Em.AddComponentData(Template, new MaterialBaseColor { Value = Vector4.One });
        // Without a collider here, single voxels are released as waiting blocks instead of physics
        // bodies.
        if (templateCollider) Em.AddComponentData(Template, new PhysicsCollider(_collider));
        Em.AddComponentData(Template, new Prefab());
    }

    public EntityWorld World { get; }
    public EntityManager Em => World.EntityManager;
    public Entity Template { get; }

    /// <summary>Columns given as (x, z, voxel heights...).</summary>
    public static BlobAssetReference<HybridColumnBlob> Blob(params (int X, int Z, int[] Ys)[] columns)
    {
        using var builder = new BlobBuilder();
        ref var root = ref builder.ConstructRoot<HybridColumnBlob>();
        var cols = builder.Allocate(ref root.Columns, columns.Length);
        var vox = builder.Allocate(ref root.Voxels, columns.Sum(c => c.Ys.Length));
        // All voxels share one flat array, and each column marks its slice by StartIndex and
        // Count: columns with heights [0, 1, 2] and [4] start at 0 and 3. Heights are stored in
        // the order given.
        int n = 0;
        for (int i = 0; i < columns.Length; i++)
        {
            cols[i] = new ColumnDataBlob { ColumnKey = new Int2(columns[i].X, columns[i].Z), StartIndex = n, Count = columns[i].Ys.Length };
            foreach (var y in columns[i].Ys)
                vox[n++] = new VoxelDataBlob { Position = new Int3(columns[i].X, y, columns[i].Z), Color = new Vector4(0.1f * y, 0.5f, 0.5f, 1f) };
        }
        return builder.CreateBlobAssetReference<HybridColumnBlob>();
    }

    /// <summary>
    /// The entity's own scale is fixed at 1, so size comes from blockSize alone. Without managed
    /// data the building has no renderer or materials, which is enough for detection. With ready
    /// false the tag is left out and detection skips the building.
    /// </summary>
    public Entity AddBuilding(BlobAssetReference<HybridColumnBlob> blob, Vector3 at = default, Quaternion? rotation = null, float blockSize = 1f,
        float multiplier = 1f, Vector3 pivot = default, bool ready = true, HybridBuildingManagedData? managed = null)
    {
        var b = Em.CreateEntity();
        Em.AddComponentData(b, LocalTransform.FromPositionRotationScale(at, rotation ?? Quaternion.Identity, 1f));
        Em.AddComponentData(b, new HybridBuildingConfig { ColumnBlob = blob, BlockSize = blockSize, ExpMultiplier = multiplier, PivotOffset = pivot, BlockTemplate = Template });
        Em.AddBuffer<EatenColumn>(b);
        if (managed is not null) Em.AddComponentObject(b, managed);
        if (ready) Em.AddComponentData(b, new HybridBuildingReady());
        return b;
    }

    /// <summary>
    /// A hole without the bot component counts as the player's. Its reach depends on radius times
    /// scale, so radius 0.05 at scale 20 reaches as far as radius 1 at scale 1.
    /// </summary>
    public Entity AddHole(float x, float z, float radius = 1f, float scale = 1f, bool bot = false)
    {
        var h = Em.CreateEntity();
        Em.AddComponentData(h, LocalTransform.FromPositionRotationScale(new Vector3(x, 0f, z), Quaternion.Identity, scale));
        Em.AddComponentData(h, new HoleComponent { Radius = radius, MoveSpeed = 5f, ExpMultiplier = 1f });
        if (bot) Em.AddComponentData(h, new BotHoleComponent());
        return h;
    }

    /// <summary>
    /// Copied to an array, so a result taken earlier does not change in later frames.
    /// </summary>
    public Int2[] Eaten(Entity b) => Em.GetBuffer<EatenColumn>(b).AsSpan().ToArray().Select(e => e.ColumnKey).ToArray();

    public void Frame() => World.Update(1f / 60f);

    /// <summary>The blocks the column systems released, ordered by height.</summary>
    public List<Entity> Released()
    {
        // Buildings, holes and the template are given no PointData here, so the query finds only
        // released blocks.
        var q = Em.CreateEntityQuery(new EntityQueryBuilder().WithAll<PointData, LocalTransform>());
        var list = new List<Entity>();
        q.ToEntityList(list);
        return list.OrderBy(e => Em.GetComponentData<LocalTransform>(e).Position.Y).ToList();
    }

    public void Dispose()
    {
        // The world goes first, since its template still refers to the collider blob owned by this
        // class.
        World.Dispose();
        _collider.Dispose();
        HolePerfTier.Set(_previousLowEnd);
        HolePerformanceConstants.isAddForceAndRotateToBlock = _previousForce;
    }
}
