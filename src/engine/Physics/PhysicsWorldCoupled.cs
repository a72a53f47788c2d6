/*
 * Turns the contact rows of every manifold not marked isolated into velocity changes and impulses,
 * once per substep. SolveCoupled drives it: it applies last step's impulses, has GroupCoupled copy
 * the rows into vector lanes, then iterates SolveGroup over the groups and SolveOne over the
 * leftovers. It must run after PrepareManifolds has filled the rows and before StoreImpulses
 * caches them. Both solvers read and write the shared velocities _v and _w, but group impulses
 * live in _groupRows until SolveCoupled copies them back to _rows.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Zembrook.Engine.Physics;

/// <summary>
/// The solve of the manifolds that share bodies. They are coloured so that no two of one colour share a dynamic
/// body, and each colour is cut into groups of a vector's width: a group's manifolds sit side by side in vector lanes
/// and are solved at once, each lane exactly as it would be alone. Colours run one after another, so a body touched
/// by several manifolds still sees each one's impulse before the next. The few manifolds left past the last colour
/// are solved one at a time after the groups.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One colour per bit of the ulong masks in _colourMask, so this cannot grow without a wider
    /// mask. The value 64 itself marks a manifold that found no free colour.
    /// </summary>
    private const int Colours = 64;
    // per row and lane of a group: normal, r × n and inverse inertia × (r × n) of both bodies, effective mass, target, impulse
    private const int GN = 0, GRa = 3, GAa = 6, GRb = 9, GAb = 12, GEff = 15, GTgt = 16, GImp = 17, GFields = 18;
    // per lane of a group: inverse masses and friction
    private const int GInvA = 0, GInvB = 1, GFric = 2, GLaneFields = 3;

    /// <summary>
    /// Per dynamic body, bit c is set once a manifold of colour c touches it.
    /// </summary>
    private ulong[] _colourMask = new ulong[64];
    private byte[] _colourOf = new byte[256];
    /// <summary>
    /// Manifold indices sorted by colour, in ascending index within a colour, with the uncoloured
    /// ones last.
    /// </summary>
    private int[] _colourOrder = new int[256];
    private Vector<float>[] _groupRows = [];
    private Vector<float>[] _groupLanes = [];
    /// <summary>
    /// The first three hold one entry per lane (group * width + lane), where -1 marks an empty lane
    /// or, in _groupBodyB alone, a fixed collider. _groupRowCount holds one entry per group.
    /// </summary>
    private int[] _groupManifold = [], _groupBodyA = [], _groupBodyB = [], _groupRowCount = [];
    /// <summary>
    /// The leftovers are _colourOrder[_leftFrom.._coupledCount).
    /// </summary>
    private int _groupCount, _leftFrom, _coupledCount;

    /// <summary>Warm start and solve of the manifolds that share bodies, on one thread.</summary>
    private void SolveCoupled()
    {
        // The rows already count the fetched impulses in Lambda, so the velocities must receive
        // them before the first iteration. Isolated manifolds are skipped because PrepareManifolds
        // has already solved them, and a second push would count twice.
        for (int mi = 0; mi < _manifoldCount; mi++)
        {
            ref readonly var m = ref _manifolds[mi];
            if (!m.Isolated && m.Warm) ApplyImpulses(m);
        }
        GroupCoupled();
        if (_coupledCount == 0) return;
        for (int it = 0; it < _iterations; it++)
        {
            for (int g = 0; g < _groupCount; g++) SolveGroup(g);
            for (int k = _leftFrom; k < _coupledCount; k++) SolveOne(_manifolds[_colourOrder[k]]);
        }
        // the impulses go back to the rows, where the cache picks them up
        int width = Vector<float>.Count;
        var rf = MemoryMarshal.Cast<Vector<float>, float>(_groupRows.AsSpan());
        // Only groups need copying: SolveOne writes Lambda straight into _rows.
        for (int g = 0; g < _groupCount; g++)
            for (int l = 0; l < width; l++)
            {
                int mi = _groupManifold[g * width + l];
                if (mi < 0) continue;
                ref readonly var m = ref _manifolds[mi];
                for (int j = 0; j < 2 + m.NormalCount; j++)
                    _rows[m.FirstRow + j].Lambda = rf[((g * MaxRows + j) * GFields + GImp) * width + l];
            }
    }

    /// <summary>Colours the coupled manifolds greedily in order and lays each colour's groups out in lanes.</summary>
    private void GroupCoupled()
    {
        int width = Vector<float>.Count;
        if (_colourMask.Length < _dynCount) _colourMask = new ulong[_dyn.Length];
        Array.Clear(_colourMask, 0, _dynCount);
        if (_colourOf.Length < _manifoldCount) { _colourOf = new byte[_manifolds.Length]; _colourOrder = new int[_manifolds.Length]; }
        // Counts go one slot up, at c + 1, so that the running sum below turns start[c] into the
        // first place of colour c. Counts of 3 and 2 for colours 0 and 1 give starts 0, 3, 5.
        Span<int> start = stackalloc int[Colours + 2];
        start.Clear();
        int coupled = 0;
        for (int mi = 0; mi < _manifoldCount; mi++)
        {
            ref readonly var m = ref _manifolds[mi];
            if (m.Isolated) continue;
            // Only dynamic bodies block a colour, so manifolds against the same fixed collider may
            // share one. If A has colours 0 and 1 (binary 011) and B has 2 (100), the union is 111
            // and the lowest free colour is 3.
            var used = _colourMask[m.A] | (m.B >= 0 ? _colourMask[m.B] : 0UL);
            int c = used == ulong.MaxValue ? Colours : BitOperations.TrailingZeroCount(~used);
            // The guard matters: C# takes a ulong shift count modulo 64, so 1UL << 64 would mark
            // colour 0.
            if (c < Colours)
            {
                _colourMask[m.A] |= 1UL << c;
                if (m.B >= 0) _colourMask[m.B] |= 1UL << c;
            }
            _colourOf[mi] = (byte)c;
            start[c + 1]++;
            coupled++;
        }
        _coupledCount = coupled;
        _groupCount = 0;
        if (coupled == 0) return;
        int groups = 0;
        // Rounds up per colour, since a group never mixes colours: 10 manifolds at width 8 take 2
        // groups, the second with 6 empty lanes. This needs the plain counts, so it comes before
        // the running sum.
        for (int c = 0; c < Colours; c++) groups += (start[c + 1] + width - 1) / width;
        for (int c = 0; c <= Colours; c++) start[c + 1] += start[c];
        // Read now, because fill shares start's memory and the next loop moves this value on.
        _leftFrom = start[Colours];
        var fill = start[..(Colours + 1)];
        for (int mi = 0; mi < _manifoldCount; mi++)
            if (!_manifolds[mi].Isolated) _colourOrder[fill[_colourOf[mi]]++] = mi;
        // fill has moved each colour's start to its end: colour c now spans [fill[c - 1], fill[c])

        if (_groupManifold.Length < groups * width)
        {
            // Nothing is copied over on growth, as the groups are rebuilt from scratch on each
            // call.
            int n = Math.Max(groups, _groupManifold.Length / width * 2);
            _groupManifold = new int[n * width]; _groupBodyA = new int[n * width]; _groupBodyB = new int[n * width];
            _groupRowCount = new int[n];
            _groupRows = new Vector<float>[n * MaxRows * GFields];
            _groupLanes = new Vector<float>[n * GLaneFields];
        }
        _groupCount = groups;
        // Zeros make unused rows and lanes harmless: with no effective mass, target or impulse, a
        // row's change is zero. They also stand in for the missing second body of a fixed
        // collider.
        _groupRows.AsSpan(0, groups * MaxRows * GFields).Clear();
        _groupLanes.AsSpan(0, groups * GLaneFields).Clear();
        _groupManifold.AsSpan(0, groups * width).Fill(-1);
        _groupBodyA.AsSpan(0, groups * width).Fill(-1);
        _groupBodyB.AsSpan(0, groups * width).Fill(-1);
        _groupRowCount.AsSpan(0, groups).Clear();
        var rf = MemoryMarshal.Cast<Vector<float>, float>(_groupRows.AsSpan());
        var lf = MemoryMarshal.Cast<Vector<float>, float>(_groupLanes.AsSpan());
        int g = 0;
        for (int c = 0; c < Colours; c++)
        {
            int from = c == 0 ? 0 : fill[c - 1], to = fill[c];
            for (int k = from; k < to; k += width, g++)
                for (int l = 0; l < width && k + l < to; l++)
                {
                    int mi = _colourOrder[k + l];
                    ref readonly var m = ref _manifolds[mi];
                    int lane = g * width + l;
                    _groupManifold[lane] = mi; _groupBodyA[lane] = m.A; _groupBodyB[lane] = m.B;
                    lf[(g * GLaneFields + GInvA) * width + l] = m.InvMassA;
                    lf[(g * GLaneFields + GInvB) * width + l] = m.InvMassB;
                    lf[(g * GLaneFields + GFric) * width + l] = m.Friction;
                    int rows = 2 + m.NormalCount;
                    // The group runs as many rows as its longest manifold; shorter lanes pass
                    // through zero rows.
                    if (rows > _groupRowCount[g]) _groupRowCount[g] = rows;
                    for (int j = 0; j < rows; j++)
                    {
                        ref readonly var row = ref _rows[m.FirstRow + j];
                        // Each field fills a whole vector, so field F of this lane is at o + F *
                        // width. At width 8, group 0, row 1, lane 3 gives o = 147, and its
                        // effective mass is at 147 + 15 * 8 = 267.
                        int o = (g * MaxRows + j) * GFields * width + l;
                        Put(rf, o + GN * width, width, row.N);
                        Put(rf, o + GRa * width, width, row.RaXn);
                        Put(rf, o + GAa * width, width, row.AngA);
                        if (m.B >= 0)
                        {
                            ref readonly var rowB = ref _rowsB[m.FirstRow + j];
                            Put(rf, o + GRb * width, width, rowB.RbXn);
                            Put(rf, o + GAb * width, width, rowB.AngB);
                        }
                        rf[o + GEff * width] = row.EffMass;
                        rf[o + GTgt * width] = row.Target;
                        rf[o + GImp * width] = row.Lambda;
                    }
                }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Put(Span<float> f, int o, int width, Vector3 v)
    {
        // Components are a vector apart, not adjacent: at width 8, o = 3 writes to 3, 11 and 19.
        f[o] = v.X; f[o + width] = v.Y; f[o + 2 * width] = v.Z;
    }

    /// <summary>One iteration over one group: its lanes' bodies are all different, so the lanes never meet.</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    private void SolveGroup(int g)
    {
        int width = Vector<float>.Count;
        Span<Vector<float>> vel = stackalloc Vector<float>[12];
        // SkipLocalsInit leaves stack memory unset, and lanes without a body must read as zero
        // velocity.
        vel.Clear();
        var vf = MemoryMarshal.Cast<Vector<float>, float>(vel);
        int lanes = g * width;
        for (int l = 0; l < width; l++)
        {
            int a = _groupBodyA[lanes + l];
            if (a < 0) continue;
            Put(vf, l, width, _v[a]); Put(vf, 3 * width + l, width, _w[a]);
            int b = _groupBodyB[lanes + l];
            if (b >= 0) { Put(vf, 6 * width + l, width, _v[b]); Put(vf, 9 * width + l, width, _w[b]); }
        }
        Vector<float> vax = vel[0], vay = vel[1], vaz = vel[2], wax = vel[3], way = vel[4], waz = vel[5];
        Vector<float> vbx = vel[6], vby = vel[7], vbz = vel[8], wbx = vel[9], wby = vel[10], wbz = vel[11];
        var laneData = _groupLanes.AsSpan(g * GLaneFields, GLaneFields);
        Vector<float> invA = laneData[GInvA], invB = laneData[GInvB];
        int rowCount = _groupRowCount[g];
        var rows = _groupRows.AsSpan(g * MaxRows * GFields, MaxRows * GFields);
        // Friction rows come first, so their bound uses the contact impulses left by the previous
        // iteration or the warm start. With friction 0.5 and contact impulses 2 and 4 the limit is
        // 3; without a warm start it is 0 in the first iteration.
        var pushed = Vector<float>.Zero;
        for (int j = 2; j < rowCount; j++) pushed += rows[j * GFields + GImp];
        var limit = laneData[GFric] * pushed;
        for (int j = 0; j < rowCount; j++)
        {
            var r = rows.Slice(j * GFields, GFields);
            Vector<float> nx = r[GN], ny = r[GN + 1], nz = r[GN + 2];
            // Relative speed of the two bodies at the point along the row's direction. A fixed
            // collider's own motion is already in the target.
            var vn = nx * (vax - vbx) + ny * (vay - vby) + nz * (vaz - vbz)
                + (r[GRa] * wax + r[GRa + 1] * way + r[GRa + 2] * waz)
                - (r[GRb] * wbx + r[GRb + 1] * wby + r[GRb + 2] * wbz);
            var old = r[GImp];
            var next = old + r[GEff] * (r[GTgt] - vn);
            // The bound is on the total impulse, not on this change, so a contact can give back
            // earlier push: a total of 2 corrected by -3 stops at 0, and delta is -2.
            next = j < 2 ? Vector.Min(Vector.Max(next, -limit), limit) : Vector.Max(next, Vector<float>.Zero);
            var delta = next - old;
            r[GImp] = next;
            // Applied at once, so the next row of the manifold sees the changed velocities.
            var da = delta * invA; var db = delta * invB;
            vax += nx * da; vay += ny * da; vaz += nz * da;
            wax += r[GAa] * delta; way += r[GAa + 1] * delta; waz += r[GAa + 2] * delta;
            vbx -= nx * db; vby -= ny * db; vbz -= nz * db;
            wbx -= r[GAb] * delta; wby -= r[GAb + 1] * delta; wbz -= r[GAb + 2] * delta;
        }
        // Whole velocities are written back, so a body present in two lanes would lose one lane's
        // impulses; the colouring rules that out.
        for (int l = 0; l < width; l++)
        {
            int a = _groupBodyA[lanes + l];
            if (a < 0) continue;
            _v[a] = new Vector3(vax[l], vay[l], vaz[l]);
            _w[a] = new Vector3(wax[l], way[l], waz[l]);
            int b = _groupBodyB[lanes + l];
            if (b < 0) continue;
            _v[b] = new Vector3(vbx[l], vby[l], vbz[l]);
            _w[b] = new Vector3(wbx[l], wby[l], wbz[l]);
        }
    }

    /// <summary>One iteration over one manifold, on its own.</summary>
    private void SolveOne(in Manifold m)
    {
        // Same arithmetic as SolveGroup, but directly on the row arrays. Leftovers may share
        // bodies, so each must store its velocities before the next one loads them.
        var rows = _rows; var rowsB = _rowsB;
        int a = m.A, b = m.B;
        int first = m.FirstRow, end = first + 2 + m.NormalCount;
        float pushed = 0f;
        for (int r = first + 2; r < end; r++) pushed += rows[r].Lambda;
        var limit = m.Friction * pushed;
        var va = _v[a]; var wa = _w[a];
        Vector3 vb = default, wb = default;
        if (b >= 0) { vb = _v[b]; wb = _w[b]; }
        for (int r = first; r < end; r++)
        {
            ref var row = ref rows[r];
            var vn = Vector3.Dot(row.N, va) + Vector3.Dot(row.RaXn, wa);
            // Against a fixed collider MakeRow leaves rowsB unwritten, so it may hold old values
            // and must not be read.
            if (b >= 0) vn -= Vector3.Dot(row.N, vb) + Vector3.Dot(rowsB[r].RbXn, wb);
            var old = row.Lambda;
            var next = old + row.EffMass * (row.Target - vn);
            next = r < first + 2 ? Math.Clamp(next, -limit, limit) : MathF.Max(next, 0f);
            var delta = next - old;
            row.Lambda = next;
            va += row.N * (delta * m.InvMassA);
            wa += row.AngA * delta;
            if (b >= 0) { vb -= row.N * (delta * m.InvMassB); wb -= rowsB[r].AngB * delta; }
        }
        _v[a] = va; _w[a] = wa;
        if (b >= 0) { _v[b] = vb; _w[b] = wb; }
    }
}
