using System.Numerics;
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Physics;

[System.Runtime.CompilerServices.SkipLocalsInit]
public sealed partial class PhysicsWorld
{
    private const float ContactSlop = 0.01f;
    private const float Baumgarte = 0.2f;
    private const float MaxPushOut = 3f;
    private const float BaseMargin = 0.02f;

    // the solver's hot data; the second body's half and the warm-start anchor live in side arrays
    private struct Row
    {
        public Vector3 N, RaXn, AngA;
        public float EffMass, Target, Lambda;
    }

    private struct RowB { public Vector3 RbXn, AngB; }

    private struct Manifold
    {
        public int A, B;          // B is -1 against a static or kinematic collider
        public int FirstRow, NormalCount, Pair;
        public float Friction, InvMassA, InvMassB;
        public ulong Key;
        public bool Isolated, Warm;
    }

    // impulses of the last step, by pair (in the order they were solved, with a table to find them), to start the next step's solve from (warm starting)
    private struct CachedManifold { public int First, Count; public Vector3 Friction; }
    private struct CachedPoint { public Vector3 LocalA; public float Lambda; }
    private ulong[] _cacheKeys = new ulong[256], _nextKeys = new ulong[256];
    private CachedManifold[] _cache = new CachedManifold[256], _nextCache = new CachedManifold[256];
    private CachedPoint[] _cachePoints = new CachedPoint[1024], _nextPoints = new CachedPoint[1024];
    private int _cacheCount;
    private float _cacheH;
    private int[] _cacheTable = new int[16];
    private int _cacheMask = 15;
    private bool _cacheIndexed;

    private Row[] _rows = new Row[1024];
    private RowB[] _rowsB = new RowB[1024];
    private Vector3[] _rowLocal = new Vector3[1024];
    private Manifold[] _manifolds = new Manifold[256];
    private int _rowCount, _manifoldCount;

    private float _h;
    private Vector3 _gravity;
    private bool _parallel;

    // parallel passes: one cached delegate, the pass and its range in fields, so a step allocates nothing
    private Action<int, int>? _runBody;
    private int _runBatch, _runCount;
    private Action<int, int>? _preparePass, _narrowPass, _positionPass, _manifoldPass, _storePass;
    private int _iterations;
    private int[] _touch = new int[64];

    /// <summary>Advances the world by <paramref name="deltaTime"/> seconds, cut into the step's substeps. A zero or invalid delta does nothing.</summary>
    public void Step(float deltaTime, in PhysicsStep settings)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        int substeps = Math.Max(1, settings.SubstepCount);
        int iterations = Math.Max(1, settings.SolverIterationCount);
        _h = deltaTime / substeps;
        _gravity = settings.Gravity;
        _parallel = settings.MultiThreaded && !JobsUtility.RunOnMainThread && JobsUtility.JobWorkerCount > 0;
        _preparePass ??= PrepareBodies;
        _narrowPass ??= NarrowphasePairs;
        _positionPass ??= IntegratePositions;
        _manifoldPass ??= PrepareManifolds;
        _storePass ??= StoreManifolds;
        _iterations = iterations;
        for (int s = 0; s < substeps; s++)
        {
            PrepareFixed();
            Run(_dynCount, 512, ParallelBodies, _preparePass);
            FindPairs();
            Run(_pairCount, 64, ParallelPairs, _narrowPass);
            LayoutManifolds();
            Run(_manifoldCount, 128, ParallelPairs, _manifoldPass);
            SolveCoupled();
            StoreImpulses();
            Run(_dynCount, 512, ParallelBodies * 2, _positionPass);
            IntegrateFixed();
        }
    }

    /// <summary>
    /// Fewest pairs (or eight times as many bodies) a pass must have to go to the job workers. Below it a pass takes
    /// a fraction of a millisecond on one core: handing it over costs more than it saves, and on a busy machine one
    /// descheduled worker holds up the whole step for a time slice.
    /// </summary>
    public int ParallelFrom { get; set; } = 1024;

    private int ParallelPairs => ParallelFrom;
    private int ParallelBodies => ParallelFrom * 8;

    private void Run(int count, int batch, int parallelFrom, Action<int, int> body)
    {
        if (count <= 0) return;
        if (!_parallel || count <= batch || count < parallelFrom) { body(0, count); return; }
        _runBody = body; _runBatch = batch; _runCount = count;
        new PassJob { World = this }.Schedule((count + batch - 1) / batch, 1).Complete();
    }

    /// <summary>One batch of a parallel pass on the engine's job workers.</summary>
    private struct PassJob : IJobParallelFor
    {
        public PhysicsWorld World;
        public void Execute(int batch)
        {
            var start = batch * World._runBatch;
            World._runBody!(start, Math.Min(start + World._runBatch, World._runCount));
        }
    }

    // ---- passes over bodies ---------------------------------------------------------------

    /// <summary>Gravity and damping, then each body's pose, world inertia and swept bounds.</summary>
    private void PrepareBodies(int from, int to)
    {
        var h = _h; var g = _gravity;
        for (int i = from; i < to; i++)
        {
            ref readonly var b = ref _dyn[i];
            var v = _v[i];
            if (b.InverseMass > 0f) v += g * (b.GravityFactor * h);
            v *= Math.Clamp(1f - b.LinearDamping * h, 0f, 1f);
            _v[i] = v;
            _w[i] *= Math.Clamp(1f - b.AngularDamping * h, 0f, 1f);

            var q = _q[i];
            var r = Mat3.FromRotation(q);
            ref var pose = ref _pose[i];
            pose.Q = q; pose.R = r; pose.S = b.Scale;
            pose.P = _x[i] - r.Mul(b.ComLocal);
            var ii = b.InverseInertia;
            _invI[i] = ii.X == ii.Y && ii.Y == ii.Z
                ? new Mat3 { R0 = new Vector3(ii.X, 0f, 0f), R1 = new Vector3(0f, ii.X, 0f), R2 = new Vector3(0f, 0f, ii.X) } // the same about every axis
                : Mat3.Sandwich(Mat3.FromRotation(q * b.InertiaOrientation), ii);
            if (b.Collider is null) continue;
            var margin = BaseMargin + _v[i].Length() * h + _w[i].Length() * h * b.Expansion;
            _margin[i] = margin;
            _box[i] = Bounds(b.Collider, pose, margin);
        }
    }

    private void PrepareFixed()
    {
        var h = _h;
        for (int i = 0; i < _fixCount; i++)
        {
            ref readonly var f = ref _fix[i];
            ref var pose = ref _fixPose[i];
            pose.P = f.Position; pose.Q = f.Rotation; pose.R = Mat3.FromRotation(f.Rotation); pose.S = f.Scale;
            var sweep = f.Kinematic ? (f.Linear.Length() + f.Angular.Length() * f.Collider.BoundingRadius * f.Scale) * h : 0f;
            _fixBox[i] = Bounds(f.Collider, pose, sweep);
        }
    }

    private static Aabb Bounds(Collider c, in Pose pose, float margin)
    {
        var centre = pose.ToWorld((c.BoundsMin + c.BoundsMax) * 0.5f);
        var ext = (c.BoundsMax - c.BoundsMin) * (0.5f * pose.S);
        var abs = pose.R.Abs();
        var e = abs.Mul(ext) + new Vector3(margin);
        return new Aabb { Min = centre - e, Max = centre + e };
    }

    private void IntegratePositions(int from, int to)
    {
        var h = _h;
        for (int i = from; i < to; i++)
        {
            _x[i] += _v[i] * h;
            _q[i] = Integrate(_q[i], _w[i], h);
        }
    }

    private void IntegrateFixed()
    {
        var h = _h;
        for (int i = 0; i < _fixCount; i++)
        {
            ref var f = ref _fix[i];
            if (!f.Kinematic) continue;
            f.Position += f.Linear * h;
            f.Rotation = Integrate(f.Rotation, f.Angular, h);
        }
    }

    private static Quaternion Integrate(Quaternion q, Vector3 w, float h)
    {
        if (w == Vector3.Zero) return q;
        var dq = new Quaternion(w * (0.5f * h), 0f) * q;
        var r = new Quaternion(q.X + dq.X, q.Y + dq.Y, q.Z + dq.Z, q.W + dq.W);
        var l = r.Length();
        return l > 1e-9f && float.IsFinite(l) ? Quaternion.Multiply(r, 1f / l) : q;
    }

    // ---- pairs ----------------------------------------------------------------------------

    private static bool Overlap(in Aabb a, in Aabb b)
        => a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private void AddPair(int a, int b, bool bFixed, float margin)
    {
        if (_pairCount == _pairs.Length)
        {
            var n = _pairs.Length * 2;
            Array.Resize(ref _pairs, n); Array.Resize(ref _contactCount, n); Array.Resize(ref _contacts, n * Narrowphase.MaxContacts);
        }
        _pairs[_pairCount++] = new Pair { A = a, B = b, BFixed = bFixed, Margin = margin };
    }

    private void FindPairs()
    {
        _pairCount = 0;
        var h = _h;
        // against the few static and kinematic colliders: every body, every collider
        for (int f = 0; f < _fixCount; f++)
        {
            ref readonly var fb = ref _fix[f];
            var filter = fb.Collider.Filter;
            var extra = fb.Kinematic ? (fb.Linear.Length() + fb.Angular.Length() * fb.Collider.BoundingRadius * fb.Scale) * h : 0f;
            for (int i = 0; i < _dynCount; i++)
            {
                ref readonly var b = ref _dyn[i];
                if (b.Collider is null || !CollisionFilter.IsCollisionEnabled(b.Filter, filter) || !Overlap(_box[i], _fixBox[f])) continue;
                AddPair(i, f, true, _margin[i] + extra);
            }
        }
        FindDynamicPairs();
    }

    /// <summary>
    /// Pairs among the bodies that may touch each other: their boxes sorted along the axis they spread furthest on,
    /// then each box swept against the ones starting before it ends, a vector's width of them at a time.
    /// </summary>
    private void FindDynamicPairs()
    {
        // only bodies that could meet another body take part (falling blocks usually touch nothing but the rim)
        uint belongs = 0, collides = 0;
        for (int i = 0; i < _dynCount; i++)
        {
            ref readonly var b = ref _dyn[i];
            if (b.Collider is null) continue;
            belongs |= b.Filter.BelongsTo; collides |= b.Filter.CollidesWith;
        }
        int width = Vector<float>.Count;
        if (_sweepBody.Length < _dynCount + width)
        {
            var n = _dyn.Length + width;
            _sweepBody = new int[n]; _sweepKey = new float[n];
            _sweepMin0 = new float[n]; _sweepMax0 = new float[n]; _sweepMin1 = new float[n]; _sweepMax1 = new float[n]; _sweepMin2 = new float[n]; _sweepMax2 = new float[n];
        }
        int candidates = 0;
        for (int i = 0; i < _dynCount; i++)
            if (IsSweepCandidate(i, belongs, collides)) _sweepBody[candidates++] = i;
        if (candidates < 2) return;
        int axis = SweepAxis(candidates);
        int axis1 = axis == 0 ? 1 : 0, axis2 = axis == 2 ? 1 : 2;
        for (int k = 0; k < candidates; k++) _sweepKey[k] = _box[_sweepBody[k]].Min[axis];
        // equal keys keep no particular order, but the same input always sorts the same way
        Array.Sort(_sweepKey, _sweepBody, 0, candidates);
        for (int k = 0; k < candidates; k++)
        {
            ref readonly var box = ref _box[_sweepBody[k]];
            _sweepMin0[k] = box.Min[axis]; _sweepMax0[k] = box.Max[axis];
            _sweepMin1[k] = box.Min[axis1]; _sweepMax1[k] = box.Max[axis1];
            _sweepMin2[k] = box.Min[axis2]; _sweepMax2[k] = box.Max[axis2];
        }
        // past the end, boxes that start after every other one ends: the sweep stops there
        _sweepMin0.AsSpan(candidates, width).Fill(float.PositiveInfinity);
        _sweepCount = candidates;

        // runs of bodies in batches on the workers, each batch's pairs kept apart and then joined in order
        const int batch = 256;
        int batches = (candidates + batch - 1) / batch;
        if (_batchPairs.Length < batches) { Array.Resize(ref _batchPairs, batches); Array.Resize(ref _batchPairCount, batches); }
        for (int k = 0; k < batches; k++) { _batchPairs[k] ??= new Pair[64]; _batchPairCount[k] = 0; }
        _sweepPass ??= SweepPairs;
        Run(candidates, batch, ParallelPairs, _sweepPass);
        for (int k = 0; k < batches; k++)
        {
            var list = _batchPairs[k];
            for (int q = 0; q < _batchPairCount[k]; q++) AddPair(list[q].A, list[q].B, false, list[q].Margin);
        }
    }

    /// <summary>
    /// The axis the bodies spread furthest along, measured between the tenth and ninetieth percentile of a sample
    /// of their centres: a few bodies dropping away through the hole must not make the sweep run down the pile.
    /// </summary>
    private int SweepAxis(int candidates)
    {
        const int Samples = 64;
        int n = Math.Min(candidates, Samples);
        Span<float> x = stackalloc float[n], y = stackalloc float[n], z = stackalloc float[n];
        for (int k = 0; k < n; k++)
        {
            ref readonly var box = ref _box[_sweepBody[(int)((long)k * candidates / n)]];
            var c = box.Min + box.Max;
            x[k] = c.X; y[k] = c.Y; z[k] = c.Z;
        }
        x.Sort(); y.Sort(); z.Sort();
        int lo = n / 10, hi = n - 1 - n / 10;
        float sx = x[hi] - x[lo], sy = y[hi] - y[lo], sz = z[hi] - z[lo];
        return sx >= sy && sx >= sz ? 0 : sz >= sy ? 2 : 1;
    }

    private bool IsSweepCandidate(int i, uint belongs, uint collides)
    {
        ref readonly var b = ref _dyn[i];
        if (b.Collider is null) return false;
        return b.Filter.GroupIndex > 0 || (b.Filter.CollidesWith & belongs) != 0 && (b.Filter.BelongsTo & collides) != 0;
    }

    private void SweepPairs(int from, int to)
    {
        int width = Vector<float>.Count, count = _sweepCount;
        int slot = from / 256;
        float[] min0 = _sweepMin0, min1 = _sweepMin1, max1 = _sweepMax1, min2 = _sweepMin2, max2 = _sweepMax2;
        var bodies = _sweepBody;
        for (int s = from; s < to; s++)
        {
            int a = bodies[s];
            var end = new Vector<float>(_sweepMax0[s]);
            Vector<float> lo1 = new(min1[s]), hi1 = new(max1[s]), lo2 = new(min2[s]), hi2 = new(max2[s]);
            for (int j = s + 1; j < count; j += width)
            {
                // sorted by where they start: once a box starts past this one's end, so do all after it
                var along = Vector.LessThanOrEqual(new Vector<float>(min0, j), end);
                if (Vector.EqualsAll(along, Vector<int>.Zero)) break;
                var hit = along
                    & Vector.LessThanOrEqual(new Vector<float>(min1, j), hi1) & Vector.GreaterThanOrEqual(new Vector<float>(max1, j), lo1)
                    & Vector.LessThanOrEqual(new Vector<float>(min2, j), hi2) & Vector.GreaterThanOrEqual(new Vector<float>(max2, j), lo2);
                for (uint lanes = LaneMask(hit); lanes != 0; lanes &= lanes - 1)
                {
                    int b = bodies[j + System.Numerics.BitOperations.TrailingZeroCount(lanes)];
                    // the body with the lower id is the pair's first: its impulses are cached on that side, and the
                    // order bodies come in may change from step to step while their ids do not
                    bool aFirst = _dynId[a] < _dynId[b] || _dynId[a] == _dynId[b] && a < b;
                    int first = aFirst ? a : b, second = aFirst ? b : a;
                    if (!Touchable(first, second)) continue;
                    ref var list = ref _batchPairs[slot];
                    if (_batchPairCount[slot] == list.Length) Array.Resize(ref list, list.Length * 2);
                    list[_batchPairCount[slot]++] = new Pair { A = first, B = second, Margin = _margin[a] + _margin[b] };
                }
            }
        }
    }

    /// <summary>One bit per lane that is set.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static uint LaneMask(Vector<int> v)
    {
        if (Vector<int>.Count == 8) return System.Runtime.Intrinsics.Vector256.ExtractMostSignificantBits(System.Runtime.Intrinsics.Vector256.AsVector256(v));
        if (Vector<int>.Count == 4) return System.Runtime.Intrinsics.Vector128.ExtractMostSignificantBits(System.Runtime.Intrinsics.Vector128.AsVector128(v));
        if (Vector<int>.Count == 16) return (uint)System.Runtime.Intrinsics.Vector512.ExtractMostSignificantBits(System.Runtime.Intrinsics.Vector512.AsVector512(v));
        uint mask = 0;
        for (int k = 0; k < Vector<int>.Count; k++) if (v[k] != 0) mask |= 1u << k;
        return mask;
    }

    /// <summary>Filters allow the pair and the bodies' bounding spheres meet (their boxes already do).</summary>
    private bool Touchable(int a, int b)
    {
        ref readonly var ba = ref _dyn[a];
        ref readonly var bb = ref _dyn[b];
        if (!CollisionFilter.IsCollisionEnabled(ba.Filter, bb.Filter)) return false;
        // boxes of turned bodies are loose: their bounding spheres must meet too
        var reach = ba.Collider!.BoundingRadius * ba.Scale + bb.Collider!.BoundingRadius * bb.Scale + _margin[a] + _margin[b];
        return Vector3.DistanceSquared(_x[a], _x[b]) <= reach * reach;
    }

    private int _sweepCount;
    private int[] _sweepBody = [];
    private float[] _sweepKey = [], _sweepMin0 = [], _sweepMax0 = [], _sweepMin1 = [], _sweepMax1 = [], _sweepMin2 = [], _sweepMax2 = [];
    private Pair[][] _batchPairs = [];
    private int[] _batchPairCount = [];
    private Action<int, int>? _sweepPass;

    private void NarrowphasePairs(int from, int to)
    {
        for (int p = from; p < to; p++)
        {
            ref readonly var pair = ref _pairs[p];
            var output = _contacts.AsSpan(p * Narrowphase.MaxContacts, Narrowphase.MaxContacts);
            _contactCount[p] = pair.BFixed
                ? Narrowphase.Collide(_dyn[pair.A].Collider!, _pose[pair.A], _fix[pair.B].Collider, _fixPose[pair.B], pair.Margin, output)
                : Narrowphase.Collide(_dyn[pair.A].Collider!, _pose[pair.A], _dyn[pair.B].Collider!, _pose[pair.B], pair.Margin, output);
        }
    }

    // ---- solver ---------------------------------------------------------------------------

    /// <summary>Gives every touching pair its manifold and row range, and notes which bodies touch only one collider.</summary>
    private void LayoutManifolds()
    {
        _rowCount = 0; _manifoldCount = 0;
        int contacts = 0;
        if (_touch.Length < _dynCount) _touch = new int[_dyn.Length];
        Array.Clear(_touch, 0, _dynCount);
        for (int p = 0; p < _pairCount; p++)
        {
            int n = _contactCount[p];
            if (n == 0) continue;
            contacts += n;
            ref readonly var pair = ref _pairs[p];
            if (_manifoldCount == _manifolds.Length) Array.Resize(ref _manifolds, _manifolds.Length * 2);
            if (_rowCount + n + 2 > _rows.Length)
            {
                var size = Math.Max(_rows.Length * 2, _rowCount + n + 2);
                Array.Resize(ref _rows, size); Array.Resize(ref _rowsB, size); Array.Resize(ref _rowLocal, size);
            }
            ref var m = ref _manifolds[_manifoldCount++];
            m.A = pair.A; m.B = pair.BFixed ? -1 : pair.B; m.Pair = p;
            m.FirstRow = _rowCount; m.NormalCount = n;
            m.Key = ((ulong)_dynId[pair.A] << 33) | (pair.BFixed ? 1UL << 32 : 0UL) | (pair.BFixed ? _fixId[pair.B] : _dynId[pair.B]);
            _rowCount += n + 2;
            _touch[pair.A]++;
            if (!pair.BFixed) _touch[pair.B]++;
        }
        for (int mi = 0; mi < _manifoldCount; mi++)
        {
            ref var m = ref _manifolds[mi];
            m.Isolated = m.B < 0 && _touch[m.A] == 1;
        }
        LastContactCount = contacts;
        IndexCacheIfMoved();
    }

    /// <summary>
    /// Rows and warm start of each manifold. A body touching nothing but one static or kinematic collider is its own
    /// island: its manifold is solved to the end right here, while its rows are still in cache; the order of
    /// independent islands does not change any result.
    /// </summary>
    private void PrepareManifolds(int from, int to)
    {
        var invH = 1f / _h;
        for (int mi = from; mi < to; mi++)
        {
            ref var m = ref _manifolds[mi];
            if (m.Isolated) continue; // set up with its lanes below
            int a = m.A, b = m.B, n = m.NormalCount;
            ref readonly var pair = ref _pairs[m.Pair];
            ref readonly var da = ref _dyn[a];
            float invMB = 0f, friction;
            Vector3 fixLinear = default, fixAngular = default, fixOrigin = default;
            if (b >= 0)
            {
                invMB = _dyn[b].InverseMass;
                friction = PhysicsMaterial.Combine(da.Collider!.Material.Friction, _dyn[b].Collider!.Material.Friction);
            }
            else
            {
                ref readonly var fb = ref _fix[pair.B];
                fixLinear = fb.Linear; fixAngular = fb.Angular; fixOrigin = fb.Position;
                friction = PhysicsMaterial.Combine(da.Collider!.Material.Friction, fb.Collider.Material.Friction);
            }
            m.Friction = friction; m.InvMassA = da.InverseMass; m.InvMassB = invMB;

            var centroid = Vector3.Zero; var normalSum = Vector3.Zero;
            var cs = _contacts.AsSpan(m.Pair * Narrowphase.MaxContacts, n);
            for (int k = 0; k < n; k++) { centroid += cs[k].Position; normalSum += cs[k].Normal; }
            centroid /= n;
            var nl = normalSum.Length();
            var avgNormal = nl > 1e-6f ? normalSum / nl : cs[0].Normal;
            var t1 = Math.Abs(avgNormal.X) < 0.57f ? Vector3.Normalize(Vector3.Cross(avgNormal, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(avgNormal, Vector3.UnitY));
            var t2 = Vector3.Cross(avgNormal, t1);

            // two friction rows at the patch centre, then one row per contact point
            int r0 = m.FirstRow;
            MakeRow(r0, a, b, centroid, t1, 0f, fixLinear, fixAngular, fixOrigin, m.InvMassA, invMB);
            MakeRow(r0 + 1, a, b, centroid, t2, 0f, fixLinear, fixAngular, fixOrigin, m.InvMassA, invMB);
            for (int k = 0; k < n; k++)
            {
                var d = cs[k].Distance;
                float lower = d > 0f ? -d * invH : MathF.Min(Baumgarte * MathF.Max(-d - ContactSlop, 0f) * invH, MaxPushOut);
                MakeRow(r0 + 2 + k, a, b, cs[k].Position, cs[k].Normal, lower, fixLinear, fixAngular, fixOrigin, m.InvMassA, invMB);
            }
            m.Warm = FetchImpulses(mi, ref m);
        }
        // isolated bodies a vector's width at a time: each body's solve is one long dependent chain, side by side they fill the lanes
        Span<int> group = stackalloc int[Vector<float>.Count];
        int inGroup = 0;
        for (int mi = from; mi < to; mi++)
        {
            if (!_manifolds[mi].Isolated) continue;
            group[inGroup++] = mi;
            if (inGroup == group.Length) { SolveIsolatedGroup(group); inGroup = 0; }
        }
        if (inGroup > 0) SolveIsolatedGroup(group[..inGroup]);
    }

    private void MakeRow(int index, int a, int b, Vector3 point, Vector3 n, float target, Vector3 fixLinear, Vector3 fixAngular, Vector3 fixOrigin, float invMA, float invMB)
    {
        ref var row = ref _rows[index];
        var ra = point - _x[a];
        _rowLocal[index] = _pose[a].R.MulT(ra);
        row.N = n;
        row.RaXn = Vector3.Cross(ra, n);
        row.AngA = _invI[a].Mul(row.RaXn);
        row.Lambda = 0f;
        var k = invMA + Vector3.Dot(row.RaXn, row.AngA);
        if (b >= 0)
        {
            ref var rb = ref _rowsB[index];
            rb.RbXn = Vector3.Cross(point - _x[b], n);
            rb.AngB = _invI[b].Mul(rb.RbXn);
            k += invMB + Vector3.Dot(rb.RbXn, rb.AngB);
        }
        else if (fixLinear != Vector3.Zero || fixAngular != Vector3.Zero)
        {
            // a moving collider: the target speed is relative to its surface there
            target += Vector3.Dot(n, fixLinear + Vector3.Cross(fixAngular, point - fixOrigin));
        }
        row.EffMass = k > 1e-12f ? 1f / k : 0f;
        row.Target = target;
    }

    /// <summary>Starts a manifold's contacts from the impulses they carried last step, matched by where they sit on body A.</summary>
    private bool FetchImpulses(int mi, ref Manifold m)
    {
        if (_cacheCount == 0) return false;
        int found = FindCached(mi, m.Key);
        if (found < 0) return false;
        var scale = _cacheH > 0f ? _h / _cacheH : 1f;
        ref readonly var old = ref _cache[found];
        var tolerance = MathF.Max(0.02f, 0.15f * _dyn[m.A].Collider!.BoundingRadius * _dyn[m.A].Scale);
        var tol2 = tolerance * tolerance;
        int first = m.FirstRow;
        bool any = false;
        for (int r = first + 2; r < first + 2 + m.NormalCount; r++)
        {
            float bestD = tol2; int best = -1;
            for (int k = old.First; k < old.First + old.Count; k++)
            {
                var d = Vector3.DistanceSquared(_cachePoints[k].LocalA, _rowLocal[r]);
                if (d < bestD) { bestD = d; best = k; }
            }
            if (best < 0) continue;
            _rows[r].Lambda = _cachePoints[best].Lambda * scale;
            any = true;
        }
        if (!any) return false;
        _rows[first].Lambda = Vector3.Dot(old.Friction, _rows[first].N) * scale;
        _rows[first + 1].Lambda = Vector3.Dot(old.Friction, _rows[first + 1].N) * scale;
        return true;
    }

    private void ApplyImpulses(in Manifold m)
    {
        int a = m.A, b = m.B;
        var va = _v[a]; var wa = _w[a];
        Vector3 vb = default, wb = default;
        if (b >= 0) { vb = _v[b]; wb = _w[b]; }
        for (int r = m.FirstRow; r < m.FirstRow + 2 + m.NormalCount; r++)
        {
            ref readonly var row = ref _rows[r];
            var l = row.Lambda;
            va += row.N * (l * m.InvMassA);
            wa += row.AngA * l;
            if (b >= 0) { vb -= row.N * (l * m.InvMassB); wb -= _rowsB[r].AngB * l; }
        }
        _v[a] = va; _w[a] = wa;
        if (b >= 0) { _v[b] = vb; _w[b] = wb; }
    }

    private void StoreImpulses()
    {
        if (_nextKeys.Length < _manifoldCount)
        {
            var n = Math.Max(_manifoldCount, _nextKeys.Length * 2);
            _nextKeys = new ulong[n]; _nextCache = new CachedManifold[n];
        }
        if (_nextPoints.Length < _rowCount) _nextPoints = new CachedPoint[Math.Max(_rowCount, _nextPoints.Length * 2)];
        Run(_manifoldCount, 256, ParallelPairs * 4, _storePass!);
        (_cacheKeys, _nextKeys) = (_nextKeys, _cacheKeys);
        (_cache, _nextCache) = (_nextCache, _cache);
        (_cachePoints, _nextPoints) = (_nextPoints, _cachePoints);
        _cacheCount = _manifoldCount;
        _cacheH = _h;
        _cacheIndexed = false;
    }

    /// <summary>
    /// Builds the table from pair key to cache slot when the pairs do not come in last step's order, so each is
    /// found in a probe or two; when they all do, each finds its own slot and no table is needed.
    /// </summary>
    private void IndexCacheIfMoved()
    {
        if (_cacheCount == 0) return;
        bool aligned = _manifoldCount <= _cacheCount;
        for (int mi = 0; mi < _manifoldCount && aligned; mi++) aligned = _cacheKeys[mi] == _manifolds[mi].Key;
        if (!aligned) IndexCache();
    }

    /// <summary>An open-addressed table from pair key to cache slot.</summary>
    private void IndexCache()
    {
        int size = 16;
        while (size < _cacheCount * 2) size <<= 1;
        if (_cacheTable.Length < size) _cacheTable = new int[size];
        var table = _cacheTable.AsSpan(0, size);
        table.Fill(-1);
        _cacheMask = size - 1;
        var keys = _cacheKeys;
        for (int i = 0; i < _cacheCount; i++)
        {
            int slot = CacheHash(keys[i], _cacheMask);
            while (table[slot] >= 0) slot = (slot + 1) & _cacheMask;
            table[slot] = i;
        }
        _cacheIndexed = true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int CacheHash(ulong key, int mask) => (int)((key * 0x9E3779B97F4A7C15UL) >> 40) & mask;

    /// <summary>Last step's slot of the pair <paramref name="key"/>, or -1.</summary>
    private int FindCached(int mi, ulong key)
    {
        // pairs mostly come in the same order as last step: try the same slot before the table
        if (mi < _cacheCount && _cacheKeys[mi] == key) return mi;
        if (!_cacheIndexed) return -1;
        var table = _cacheTable;
        for (int slot = CacheHash(key, _cacheMask); ; slot = (slot + 1) & _cacheMask)
        {
            int i = table[slot];
            if (i < 0 || _cacheKeys[i] == key) return i;
        }
    }

    private void StoreManifolds(int from, int to)
    {
        for (int mi = from; mi < to; mi++)
        {
            ref readonly var m = ref _manifolds[mi];
            _nextKeys[mi] = m.Key;
            int first = m.FirstRow;
            _nextCache[mi] = new CachedManifold
            {
                First = first + 2,
                Count = m.NormalCount,
                Friction = _rows[first].N * _rows[first].Lambda + _rows[first + 1].N * _rows[first + 1].Lambda,
            };
            for (int r = first + 2; r < first + 2 + m.NormalCount; r++)
                _nextPoints[r] = new CachedPoint { LocalA = _rowLocal[r], Lambda = _rows[r].Lambda };
        }
    }

    private const int MaxRows = 2 + Narrowphase.MaxContacts;
    // per row and lane: point, direction, lowest target speed; then r × n, inverse inertia × (r × n), effective mass, target, impulse
    private const int InP = 0, InN = 3, InLower = 6, RXn = 7, Ang = 10, Eff = 13, Tgt = 14, Imp = 15, RowFields = 16;
    // per lane: centre of mass, rotation, inverse inertia, velocities, inverse mass, friction, fixed collider's motion
    private const int LX = 0, LR = 3, LI = 12, LV = 21, LW = 24, LInvM = 27, LFric = 28, LLin = 29, LAngV = 32, LOrig = 35, LaneFields = 38;

    /// <summary>
    /// Rows, warm start and every iteration of several bodies that each touch only one fixed collider, one body per
    /// vector lane. Lanes never mix and unused rows and lanes are zero, so each body gets the same numbers wherever
    /// it sits. Only what the impulse cache keeps goes back to the row arrays.
    /// </summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    private void SolveIsolatedGroup(ReadOnlySpan<int> group)
    {
        int width = Vector<float>.Count;
        Span<Vector<float>> rowsV = stackalloc Vector<float>[MaxRows * RowFields];
        Span<Vector<float>> laneV = stackalloc Vector<float>[LaneFields];
        rowsV.Clear(); laneV.Clear();
        var rf = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector<float>, float>(rowsV);
        var lf = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector<float>, float>(laneV);
        var invH = 1f / _h;
        int rows = 0;
        for (int l = 0; l < group.Length; l++)
        {
            ref var m = ref _manifolds[group[l]];
            int a = m.A, n = m.NormalCount;
            ref readonly var da = ref _dyn[a];
            ref readonly var fb = ref _fix[_pairs[m.Pair].B];
            m.Friction = PhysicsMaterial.Combine(da.Collider!.Material.Friction, fb.Collider.Material.Friction);
            m.InvMassA = da.InverseMass; m.InvMassB = 0f;
            if (2 + n > rows) rows = 2 + n;
            var cs = _contacts.AsSpan(m.Pair * Narrowphase.MaxContacts, n);
            var centroid = Vector3.Zero; var normalSum = Vector3.Zero;
            for (int k = 0; k < n; k++) { centroid += cs[k].Position; normalSum += cs[k].Normal; }
            centroid /= n;
            var nl = normalSum.Length();
            var avgNormal = nl > 1e-6f ? normalSum / nl : cs[0].Normal;
            var t1 = Math.Abs(avgNormal.X) < 0.57f ? Vector3.Normalize(Vector3.Cross(avgNormal, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(avgNormal, Vector3.UnitY));
            var t2 = Vector3.Cross(avgNormal, t1);
            // two friction rows at the patch centre, then one row per contact point
            PutRow(rf, 0, l, width, centroid, t1, 0f);
            PutRow(rf, 1, l, width, centroid, t2, 0f);
            for (int k = 0; k < n; k++)
            {
                var d = cs[k].Distance;
                float lower = d > 0f ? -d * invH : MathF.Min(Baumgarte * MathF.Max(-d - ContactSlop, 0f) * invH, MaxPushOut);
                PutRow(rf, 2 + k, l, width, cs[k].Position, cs[k].Normal, lower);
            }
            ref readonly var r = ref _pose[a].R;
            ref readonly var ii = ref _invI[a];
            PutLane(lf, LX, l, width, _x[a]);
            PutLane(lf, LR, l, width, r.R0); PutLane(lf, LR + 3, l, width, r.R1); PutLane(lf, LR + 6, l, width, r.R2);
            PutLane(lf, LI, l, width, ii.R0); PutLane(lf, LI + 3, l, width, ii.R1); PutLane(lf, LI + 6, l, width, ii.R2);
            PutLane(lf, LV, l, width, _v[a]); PutLane(lf, LW, l, width, _w[a]);
            lf[LInvM * width + l] = m.InvMassA; lf[LFric * width + l] = m.Friction;
            PutLane(lf, LLin, l, width, fb.Linear); PutLane(lf, LAngV, l, width, fb.Angular); PutLane(lf, LOrig, l, width, fb.Position);
        }

        Vector<float> xx = laneV[LX], xy = laneV[LX + 1], xz = laneV[LX + 2];
        Vector<float> invMass = laneV[LInvM], friction = laneV[LFric];
        var tiny = new Vector<float>(1e-12f);
        for (int j = 0; j < rows; j++)
        {
            var row = rowsV.Slice(j * RowFields, RowFields);
            Vector<float> rx = row[InP] - xx, ry = row[InP + 1] - xy, rz = row[InP + 2] - xz;
            Vector<float> nx = row[InN], ny = row[InN + 1], nz = row[InN + 2];
            Vector<float> cx = ry * nz - rz * ny, cy = rz * nx - rx * nz, cz = rx * ny - ry * nx;
            row[RXn] = cx; row[RXn + 1] = cy; row[RXn + 2] = cz;
            var ax = laneV[LI] * cx + laneV[LI + 1] * cy + laneV[LI + 2] * cz;
            var ay = laneV[LI + 3] * cx + laneV[LI + 4] * cy + laneV[LI + 5] * cz;
            var az = laneV[LI + 6] * cx + laneV[LI + 7] * cy + laneV[LI + 8] * cz;
            row[Ang] = ax; row[Ang + 1] = ay; row[Ang + 2] = az;
            var k = invMass + (cx * ax + cy * ay + cz * az);
            row[Eff] = Vector.ConditionalSelect(Vector.GreaterThan(k, tiny), Vector<float>.One / k, Vector<float>.Zero);
            // a moving collider: the target speed is relative to its surface there
            Vector<float> ox = row[InP] - laneV[LOrig], oy = row[InP + 1] - laneV[LOrig + 1], oz = row[InP + 2] - laneV[LOrig + 2];
            Vector<float> gx = laneV[LAngV], gy = laneV[LAngV + 1], gz = laneV[LAngV + 2];
            var sx = laneV[LLin] + (gy * oz - gz * oy);
            var sy = laneV[LLin + 1] + (gz * ox - gx * oz);
            var sz = laneV[LLin + 2] + (gx * oy - gy * ox);
            row[Tgt] = row[InLower] + (nx * sx + ny * sy + nz * sz);
            // where the point sits on the body, to match it with last step's impulses
            row[InP] = laneV[LR] * rx + laneV[LR + 3] * ry + laneV[LR + 6] * rz;
            row[InP + 1] = laneV[LR + 1] * rx + laneV[LR + 4] * ry + laneV[LR + 7] * rz;
            row[InP + 2] = laneV[LR + 2] * rx + laneV[LR + 5] * ry + laneV[LR + 8] * rz;
        }
        if (_cacheCount > 0)
            for (int l = 0; l < group.Length; l++) FetchLane(group[l], rf, l, width);

        Vector<float> vx = laneV[LV], vy = laneV[LV + 1], vz = laneV[LV + 2], wx = laneV[LW], wy = laneV[LW + 1], wz = laneV[LW + 2];
        // warm start: rows that found no impulse carry zero
        for (int j = 0; j < rows; j++)
        {
            var r = rowsV.Slice(j * RowFields, RowFields);
            var lambda = r[Imp];
            var lm = lambda * invMass;
            vx += r[InN] * lm; vy += r[InN + 1] * lm; vz += r[InN + 2] * lm;
            wx += r[Ang] * lambda; wy += r[Ang + 1] * lambda; wz += r[Ang + 2] * lambda;
        }
        for (int it = 0; it < _iterations; it++)
        {
            var pushed = Vector<float>.Zero;
            for (int j = 2; j < rows; j++) pushed += rowsV[j * RowFields + Imp];
            var limit = friction * pushed;
            for (int j = 0; j < rows; j++)
            {
                var r = rowsV.Slice(j * RowFields, RowFields);
                var vn = r[InN] * vx + r[InN + 1] * vy + r[InN + 2] * vz + (r[RXn] * wx + r[RXn + 1] * wy + r[RXn + 2] * wz);
                var old = r[Imp];
                var next = old + r[Eff] * (r[Tgt] - vn);
                next = j < 2 ? Vector.Min(Vector.Max(next, -limit), limit) : Vector.Max(next, Vector<float>.Zero);
                var delta = next - old;
                r[Imp] = next;
                var dm = delta * invMass;
                vx += r[InN] * dm; vy += r[InN + 1] * dm; vz += r[InN + 2] * dm;
                wx += r[Ang] * delta; wy += r[Ang + 1] * delta; wz += r[Ang + 2] * delta;
            }
        }
        for (int l = 0; l < group.Length; l++)
        {
            ref readonly var m = ref _manifolds[group[l]];
            int first = m.FirstRow;
            for (int j = 0; j < 2 + m.NormalCount; j++)
            {
                int o = j * RowFields * width + l;
                ref var row = ref _rows[first + j];
                row.Lambda = rf[o + Imp * width];
                if (j < 2) row.N = new Vector3(rf[o + InN * width], rf[o + (InN + 1) * width], rf[o + (InN + 2) * width]);
                else _rowLocal[first + j] = new Vector3(rf[o], rf[o + width], rf[o + 2 * width]);
            }
            _v[m.A] = new Vector3(vx[l], vy[l], vz[l]);
            _w[m.A] = new Vector3(wx[l], wy[l], wz[l]);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void PutRow(Span<float> f, int j, int l, int width, Vector3 p, Vector3 n, float lower)
    {
        int o = j * RowFields * width + l;
        f[o] = p.X; f[o + width] = p.Y; f[o + 2 * width] = p.Z;
        f[o + 3 * width] = n.X; f[o + 4 * width] = n.Y; f[o + 5 * width] = n.Z;
        f[o + 6 * width] = lower;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void PutLane(Span<float> f, int field, int l, int width, Vector3 v)
    {
        int o = field * width + l;
        f[o] = v.X; f[o + width] = v.Y; f[o + 2 * width] = v.Z;
    }

    /// <summary>As <see cref="FetchImpulses"/>, for a manifold whose rows sit in vector lanes.</summary>
    private void FetchLane(int mi, Span<float> f, int l, int width)
    {
        ref readonly var m = ref _manifolds[mi];
        int found = FindCached(mi, m.Key);
        if (found < 0) return;
        var scale = _cacheH > 0f ? _h / _cacheH : 1f;
        ref readonly var old = ref _cache[found];
        var tolerance = MathF.Max(0.02f, 0.15f * _dyn[m.A].Collider!.BoundingRadius * _dyn[m.A].Scale);
        var tol2 = tolerance * tolerance;
        bool any = false;
        for (int j = 2; j < 2 + m.NormalCount; j++)
        {
            int o = j * RowFields * width + l;
            var local = new Vector3(f[o], f[o + width], f[o + 2 * width]);
            float bestD = tol2; int best = -1;
            for (int k = old.First; k < old.First + old.Count; k++)
            {
                var d = Vector3.DistanceSquared(_cachePoints[k].LocalA, local);
                if (d < bestD) { bestD = d; best = k; }
            }
            if (best < 0) continue;
            f[o + Imp * width] = _cachePoints[best].Lambda * scale;
            any = true;
        }
        if (!any) return;
        for (int j = 0; j < 2; j++)
        {
            int o = j * RowFields * width + l;
            var dir = new Vector3(f[o + InN * width], f[o + (InN + 1) * width], f[o + (InN + 2) * width]);
            f[o + Imp * width] = Vector3.Dot(old.Friction, dir) * scale;
        }
    }
}
