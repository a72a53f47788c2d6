/*
 * Times one physics step on two prepared scenes. Setup builds both worlds, steps them for a while,
 * and has Take store each as a Snapshot; a benchmark then calls Restore and a single Step. Take
 * reads transforms and dynamic velocities back from the world, and gets the colliders, masses,
 * gravity values and damping from side lists that the Build methods fill as they add bodies. Those
 * lists are matched by position, so bodies and list entries must be added in the same order, and
 * the blocks scene must be built before the pile.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zembrook.Engine.Physics;

namespace Zembrook.Bench.Physics;

/// <summary>
/// One physics frame of the two heavy scenes: 3,000 falling blocks on a moving rim (blocks touch the rim only),
/// and 1,000 mesh pieces of mixed shapes piled on each other on the rim. Each scene is settled once; every measured
/// frame then refills the world from that settled snapshot (as the step system does from the entities each frame)
/// and steps it, so every measurement sees the same busy state.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Owns the collider blobs. The worlds and snapshots use the colliders taken from them, so they
    /// are disposed in Cleanup and not earlier.
    /// </summary>
    private readonly List<ColliderBlob> _blobs = new();
    private PhysicsWorld _blocks = null!, _pile = null!;
    private Snapshot _blocksAtRest = null!, _pileAtRest = null!;
    /// <summary>
    /// The step settings for the current Jobs value; despite the name, stepping is multithreaded
    /// when Jobs is true.
    /// </summary>
    private PhysicsStep _single;

    private sealed class Snapshot
    {
        public required (BodyTransform T, Collider? C, PhysicsVelocity V, PhysicsMass M, float G, PhysicsDamping D)[] Dynamic;
        public required (BodyTransform T, Collider C, PhysicsVelocity V)[] Kinematic;
    }

    [Params(false, true)]
    public bool Jobs;

    [GlobalSetup]
    public void Setup()
    {
        _single = PhysicsStep.Default with { MultiThreaded = Jobs };
        _blocks = BuildBlocks();
        _pile = BuildPile();
        // 90 steps of 1/60 s are 1.5 simulated seconds, enough for bodies to fall and make contact
        // before the snapshot.
        for (int i = 0; i < 90; i++) { _blocks.Step(Dt, _single); _pile.Step(Dt, _single); }
        _blocksAtRest = Take(_blocks, _blocksSource);
        _pileAtRest = Take(_pile, _pileSource);
        Console.WriteLine($"// rim scene: {_blocks.LastContactCount} contacts; pile scene: {_pile.LastPairCount} pairs, {_pile.LastContactCount} contacts");
    }

    /// <summary>
    /// Entry i describes dynamic body i of its scene.
    /// </summary>
    private readonly List<(Collider? C, PhysicsMass M, float G, PhysicsDamping D)> _blocksSource = new(), _pileSource = new();
    /// <summary>
    /// Entry 0 is the rim of the blocks scene and entry 1 that of the pile, in the order Setup
    /// builds them.
    /// </summary>
    private readonly List<(Collider C, PhysicsVelocity V)> _kinematicSource = new();

    /// <summary>
    /// Joins the world's present state with the build-time data by index. The source list needs an
    /// entry for each dynamic body, and the world has to number bodies in the order they were
    /// added.
    /// </summary>
    private Snapshot Take(PhysicsWorld w, List<(Collider? C, PhysicsMass M, float G, PhysicsDamping D)> source)
    {
        var dyn = new (BodyTransform, Collider?, PhysicsVelocity, PhysicsMass, float, PhysicsDamping)[w.DynamicCount];
        for (int i = 0; i < dyn.Length; i++) dyn[i] = (w.GetDynamicTransform(i), source[i].C, w.GetDynamicVelocity(i), source[i].M, source[i].G, source[i].D);
        // Tells the scenes apart by reference, so _blocks must be assigned before the first call.
        var rimIndex = w == _blocks ? 0 : 1;
        // Each scene has exactly one kinematic body, at index 0. Its transform is the settled one,
        // while its velocity is the constant given at build time.
        var kin = new[] { (w.GetFixedTransform(0), _kinematicSource[rimIndex].C, _kinematicSource[rimIndex].V) };
        return new Snapshot { Dynamic = dyn, Kinematic = kin };
    }

    /// <summary>
    /// Empties the world and adds the bodies again in snapshot order, so indices and ids match
    /// those of the first build. It runs inside the measured methods, so refilling is part of their
    /// time.
    /// </summary>
    private static void Restore(PhysicsWorld w, Snapshot s)
    {
        w.Clear();
        for (int i = 0; i < s.Kinematic.Length; i++) w.AddKinematic(s.Kinematic[i].T, s.Kinematic[i].C, s.Kinematic[i].V, id: i);
        for (int i = 0; i < s.Dynamic.Length; i++)
        {
            // A reference avoids copying the large tuple for each of the thousands of bodies.
            ref readonly var d = ref s.Dynamic[i];
            w.AddDynamic(d.T, d.C, d.V, d.M, d.G, d.D, id: i);
        }
    }

    [GlobalCleanup]
    public void Cleanup() { foreach (var b in _blobs) b.Dispose(); }

    /// <summary>
    /// Registers the blob for disposal and hands back its collider, so a shape made through here
    /// cannot miss Cleanup.
    /// </summary>
    private Collider Keep(ColliderBlob b) { _blobs.Add(b); return b.Value; }

    private PhysicsWorld BuildBlocks()
    {
        var w = new PhysicsWorld();
        // The masks mirror each other: the rim is 0x1000 and accepts 0x800, the blocks are 0x800
        // and accept 0x1000.
        var rim = Keep(Collider.CreateRim(new RimGeometry(0.5f, 10f, 1f), new CollisionFilter(0x1000, 0x800)));
        // a grown hole: scale 4 makes an opening of 2 in a ring 40 wide; it drifts sideways every step
        var rimVelocity = new PhysicsVelocity(new Vector3(1.5f, 0, 0.5f), Vector3.Zero);
        w.AddKinematic(new BodyTransform(Vector3.Zero, Quaternion.Identity, 4f), rim, rimVelocity, id: 0);
        _kinematicSource.Add((rim, rimVelocity));
        var block = Keep(Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, Vector3.One), new CollisionFilter(0x800, 0x1000)));
        var mass = PhysicsMass.CreateDynamic(MassProperties.UnitSphere, 1f);
        // A fixed seed gives the same scene for both Jobs values and on every run, so the figures
        // can be compared.
        var rng = new Random(11);
        for (int i = 0; i < 3000; i++)
        {
            // blocks overlap in space but never touch each other (0x800 does not collide with 0x800)
            var p = new Vector3(rng.NextSingle() * 60f - 30f, 0.5f + rng.NextSingle() * 6f, rng.NextSingle() * 60f - 30f);
            // W is 1 before normalising, so the length cannot be zero, and the tilt stays below
            // about 82 degrees.
            var q = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1f));
            var v = new PhysicsVelocity(new Vector3(rng.NextSingle() * 4f - 2f, rng.NextSingle() * 5f, rng.NextSingle() * 4f - 2f), new Vector3(rng.NextSingle() * 3f, rng.NextSingle() * 3f, 0f));
            w.AddDynamic(new BodyTransform(p, q), block, v, mass, 10.5f, default, id: i);
            // Must stay paired with the AddDynamic above, or Take would give later bodies the
            // wrong data.
            _blocksSource.Add((block, mass, 10.5f, default));
        }
        return w;
    }

    private PhysicsWorld BuildPile()
    {
        var w = new PhysicsWorld();
        var ground = new CollisionFilter(0x1000, 0x800);
        // 0x1800 is 0x1000 plus 0x800, so pieces collide with the rim and also with each other,
        // which is what makes a pile.
        var piece = new CollisionFilter(0x800, 0x1800);
        var rim = Keep(Collider.CreateRim(new RimGeometry(0.5f, 10f, 1f), ground));
        w.AddKinematic(new BodyTransform(Vector3.Zero, Quaternion.Identity, 3f), rim, default, id: 0);
        _kinematicSource.Add((rim, default));
        var shapes = new[]
        {
            Keep(Collider.CreateBox(new BoxGeometry(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0.8f, 1.2f)), piece)),
            Keep(Collider.CreateBox(new BoxGeometry(new Vector3(0, 0.5f, 0), Quaternion.Identity, new Vector3(0.6f, 1f, 0.6f)), piece)),
            Keep(Collider.CreateSphere(new SphereGeometry(Vector3.Zero, 0.5f), piece)),
            Keep(Collider.CreateCapsule(new CapsuleGeometry(new Vector3(-0.4f, 0, 0), new Vector3(0.4f, 0, 0), 0.3f), piece)),
            Keep(Collider.CreateConvexHull(Rock(), piece)),
        };
        var rng = new Random(5);
        // The shapes take turns, 200 pieces each. i / 196 is an integer division that starts a new
        // layer, 1.3 higher, after every 14 × 14 pieces: piece 500 is in layer 2 and starts
        // between 3.2 and 3.5.
        for (int i = 0; i < 1000; i++)
        {
            var c = shapes[i % shapes.Length];
            // a column of pieces over a 14 × 14 patch of the ring, about five deep once they settle
            var p = new Vector3(rng.NextSingle() * 14f + 4f, 0.6f + (i / 196) * 1.3f + rng.NextSingle() * 0.3f, rng.NextSingle() * 14f - 7f);
            var q = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1f));
            // Mass properties come from the piece's own shape here, whereas the blocks all share
            // those of a unit sphere.
            var m = PhysicsMass.CreateDynamic(c.MassProperties, 1f);
            w.AddDynamic(new BodyTransform(p, q), c, default, m, 10.5f, new PhysicsDamping(0.8f, 0f), id: i);
            _pileSource.Add((c, m, 10.5f, new PhysicsDamping(0.8f, 0f)));
        }
        return w;

        // Makes 200 seeded points on an ellipsoid with half-axes 0.6, 0.4 and 0.5: random
        // directions are normalised, then scaled per axis. Its separate generator leaves the
        // placement sequence above undisturbed.
        static Vector3[] Rock()
        {
            var rng = new Random(9);
            var pts = new Vector3[200];
            for (int i = 0; i < pts.Length; i++)
                pts[i] = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)) * new Vector3(0.6f, 0.4f, 0.5f);
            return pts;
        }
    }

    [Benchmark(Description = "3,000 falling boxes on a moving rim")]
    public void FallingBoxesOnMovingRim() { Restore(_blocks, _blocksAtRest); _blocks.Step(Dt, _single); }

    [Benchmark(Description = "1,000 mesh pieces piling up")]
    public void MeshPiecesPiling() { Restore(_pile, _pileAtRest); _pile.Step(Dt, _single); }
}
