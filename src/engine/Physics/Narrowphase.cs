using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Physics;

/// <summary>Where a body's collider is: origin, rotation (as quaternion and matrix) and uniform scale.</summary>
internal struct Pose
{
    public Vector3 P;
    public Quaternion Q;
    public Mat3 R;
    public float S;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorld(Vector3 local) => P + R.Mul(local * S);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 world) => R.MulT(world - P) / S;
}

/// <summary>One contact: world point, normal pushing body A away from body B, separation (negative when overlapping).</summary>
public struct ContactPoint
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>
/// Contacts between two colliders. The surface points of one shape (box and hull corners, sphere centres, capsule ends)
/// are measured against the exact distance field of the other, both ways where it matters, and the set is cut to
/// the four points that span it best.
/// </summary>
[SkipLocalsInit]
internal static class Narrowphase
{
    public const int MaxContacts = 4;
    private const int Scratch = Collider.MaxHullVertices * 2 + 8;

    public static int Collide(Collider a, in Pose pa, Collider b, in Pose pb, float margin, Span<ContactPoint> output)
    {
        Span<ContactPoint> buf = stackalloc ContactPoint[Scratch];
        int n = 0;
        if (b.Type == ColliderType.Rim)
        {
            if (a.Type == ColliderType.Rim) return 0;
            n = ProbeAll(a, pa, b, pb, margin, buf, n, false);
            n = RimEdges(b, pb, a, pa, margin, buf, n, true);
        }
        else if (a.Type == ColliderType.Rim)
        {
            n = ProbeAll(b, pb, a, pa, margin, buf, n, true);
            n = RimEdges(a, pa, b, pb, margin, buf, n, false);
        }
        else if (a.Type == ColliderType.Sphere) n = ProbeAll(a, pa, b, pb, margin, buf, n, false);
        else if (b.Type == ColliderType.Sphere) n = ProbeAll(b, pb, a, pa, margin, buf, n, true);
        else if (a.Type == ColliderType.Capsule) n = ProbeAll(a, pa, b, pb, margin, buf, n, false);
        else if (b.Type == ColliderType.Capsule) n = ProbeAll(b, pb, a, pa, margin, buf, n, true);
        else if (a.Planes.Length >= 4 && b.Planes.Length >= 4) n = Polytopes(a, pa, b, pb, margin, buf);
        else
        {
            n = ProbeAll(a, pa, b, pb, margin, buf, n, false);
            n = ProbeAll(b, pb, a, pa, margin, buf, n, true);
        }
        return Reduce(buf[..n], output);
    }

    /// <summary>The probe points of <paramref name="p"/> against the distance field of <paramref name="f"/>. When
    /// <paramref name="flip"/> is set, <paramref name="p"/> is body B of the pair and normals are turned round.</summary>
    private static int ProbeAll(Collider p, in Pose pp, Collider f, in Pose pf, float margin, Span<ContactPoint> buf, int n, bool flip)
    {
        var radius = p.Radius * pp.S;
        var verts = p.Vertices;
        // straight from the probing shape's space into the measured shape's space
        var rel = Mat3.TransposeMul(pf.R, pp.R);
        var scale = pp.S / pf.S;
        var offset = pf.ToLocal(pp.P);
        if (f.Type == ColliderType.Rim) n = ProbeRim(verts, rel, scale, offset, radius, f, pf, margin, buf, n, flip);
        else
            for (int i = 0; i < verts.Length && n < buf.Length; i++)
                n = ProbeLocal(rel.Mul(verts[i] * scale) + offset, radius, f, pf, margin, buf, n, flip);
        if (p.Type == ColliderType.Capsule && n < buf.Length)
        {
            // a capsule lying across an edge touches between its ends
            var a0 = pp.ToWorld(p.Vertex0); var a1 = pp.ToWorld(p.Vertex1);
            Vector3 target;
            if (f.Type == ColliderType.Capsule) ClosestSegmentSegment(a0, a1, pf.ToWorld(f.Vertex0), pf.ToWorld(f.Vertex1), out target, out _);
            else target = Collider.ClosestOnSegment(a0, a1, pf.ToWorld(f.Type == ColliderType.Rim ? Vector3.Zero : (f.BoundsMin + f.BoundsMax) * 0.5f));
            if (f.Type == ColliderType.Capsule || Vector3.DistanceSquared(target, a0) > 1e-8f && Vector3.DistanceSquared(target, a1) > 1e-8f)
                n = Probe(target, radius, f, pf, margin, buf, n, flip);
        }
        return n;
    }

    /// <summary>
    /// Points against the ring. Most points of a resting body sit well above the ring or over its flat top away
    /// from both edges: there the top plane is the answer, so the height comes first and the radius only as a square.
    /// </summary>
    private static int ProbeRim(ReadOnlySpan<Vector3> verts, in Mat3 rel, float scale, Vector3 offset, float radius, Collider rim, in Pose pr, float margin, Span<ContactPoint> buf, int n, bool flip)
    {
        var cut = (margin + radius) / pr.S;
        float ri = rim.InnerRadius, ro = rim.OuterRadius, half = rim.Thickness * 0.5f;
        var up = pr.R.Col1;
        for (int i = 0; i < verts.Length && n < buf.Length; i++)
        {
            var v = verts[i] * scale;
            var y = Vector3.Dot(rel.R1, v) + offset.Y;
            if (y > cut) continue;
            var local = new Vector3(Vector3.Dot(rel.R0, v) + offset.X, y, Vector3.Dot(rel.R2, v) + offset.Z);
            var rho2 = local.X * local.X + local.Z * local.Z;
            var depth = MathF.Min(y, 0f);
            float lo = ri - depth, hi = ro + depth;
            if (y >= -half && hi > 0f && rho2 >= lo * lo && rho2 <= hi * hi)
            {
                // over the flat top and nearer to it than to either edge
                var d = y * pr.S - radius;
                if (d >= margin) continue;
                ref var c = ref buf[n++];
                c.Position = pr.ToWorld(local) - up * radius;
                c.Normal = flip ? -up : up;
                c.Distance = d;
                continue;
            }
            n = ProbeLocal(local, radius, rim, pr, margin, buf, n, flip);
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ProbeLocal(Vector3 local, float radius, Collider f, in Pose pf, float margin, Span<ContactPoint> buf, int n, bool flip)
    {
        var d = f.SignedDistance(local, out var nl, (margin + radius) / pf.S) * pf.S - radius;
        if (d >= margin) return n;
        var nw = pf.R.Mul(nl);
        ref var c = ref buf[n];
        c.Position = pf.ToWorld(local) - nw * radius;
        c.Normal = flip ? -nw : nw;
        c.Distance = d;
        return n + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Probe(Vector3 world, float radius, Collider f, in Pose pf, float margin, Span<ContactPoint> buf, int n, bool flip)
    {
        var d = f.SignedDistance(pf.ToLocal(world), out var nl, (margin + radius) / pf.S) * pf.S - radius;
        if (d >= margin) return n;
        var nw = pf.R.Mul(nl);
        ref var c = ref buf[n];
        c.Position = world - nw * radius;
        c.Normal = flip ? -nw : nw;
        c.Distance = d;
        return n + 1;
    }

    /// <summary>Points on the opening's edge nearest the body, measured against the body: catches a block pivoting on the edge.</summary>
    private static int RimEdges(Collider rim, in Pose pr, Collider body, in Pose pb, float margin, Span<ContactPoint> buf, int n, bool flip)
    {
        var ri = rim.InnerRadius;
        if (ri <= 0f) return n;
        var centre = pr.ToLocal(pb.ToWorld((body.BoundsMin + body.BoundsMax) * 0.5f));
        var reach = ((body.BoundsMax - body.BoundsMin).Length() * 0.5f * pb.S + margin) / pr.S;
        var rho = MathF.Sqrt(centre.X * centre.X + centre.Z * centre.Z);
        if (MathF.Abs(rho - ri) > reach || centre.Y > reach || centre.Y < -rim.Thickness - reach) return n;
        var phi = rho > 1e-5f ? MathF.Atan2(centre.Z, centre.X) : 0f;
        var spread = MathF.Min(0.7f, 0.7f * reach / ri);
        for (int k = -1; k <= 1 && n < buf.Length; k++)
        {
            var ang = phi + k * spread;
            var world = pr.ToWorld(new Vector3(ri * MathF.Cos(ang), 0f, ri * MathF.Sin(ang)));
            // a rim point measured against the body; flip is set when the body is the pair's first member
            n = Probe(world, 0f, body, pb, margin, buf, n, flip);
        }
        return n;
    }

    /// <summary>
    /// Two boxes or hulls: the face axis of least overlap gives one normal for the whole patch, and the most
    /// opposed face of the other shape, clipped to that face's sides, gives the points. One shared normal keeps
    /// stacks of equal boxes from sliding off each other's coincident corners.
    /// </summary>
    private static int Polytopes(Collider a, in Pose pa, Collider b, in Pose pb, float margin, Span<ContactPoint> buf)
    {
        int na = a.Vertices.Length, nb = b.Vertices.Length;
        var rounding = a.Radius * pa.S + b.Radius * pb.S;
        // each shape's corners are brought into the other's frame once, so the face tests need no rotation
        Span<float> local = stackalloc float[3 * Lanes(Math.Max(na, nb))];
        var sa = BestFace(a, pa, b, pb, local, margin + rounding, out var faceA);
        if (sa - rounding > margin) return 0;
        var sb = BestFace(b, pb, a, pa, local, margin + rounding, out var faceB);
        if (sb - rounding > margin) return 0;
        bool refIsA = !(sb > 0.98f * sa + 0.001f);
        var rc = refIsA ? a : b; var ic = refIsA ? b : a;
        ref readonly var rp = ref refIsA ? ref pa : ref pb;
        ref readonly var ip = ref refIsA ? ref pb : ref pa;
        var face = refIsA ? faceA : faceB;
        var pl = rc.Planes[face];
        var nrm = rp.R.Mul(new Vector3(pl.X, pl.Y, pl.Z));
        // only the two faces' own corners are needed in world space
        int rs = rc.FaceStart[face], rn = rc.FaceCount[face];
        Span<Vector3> rv = stackalloc Vector3[rn];
        for (int k = 0; k < rn; k++) rv[k] = rp.ToWorld(rc.Vertices[rc.FaceLoop[rs + k]]);
        var offset = Vector3.Dot(nrm, rv[0]);

        // the incident face: the other shape's face most opposed to the normal, measured in that shape's frame
        var nrmInc = ip.R.MulT(nrm);
        int inc = 0; float most = float.MaxValue;
        var incPlanes = ic.Planes;
        for (int f = 0; f < incPlanes.Length; f++)
        {
            var q = incPlanes[f];
            var d = q.X * nrmInc.X + q.Y * nrmInc.Y + q.Z * nrmInc.Z;
            if (d < most) { most = d; inc = f; }
        }
        Span<Vector3> poly = stackalloc Vector3[Scratch];
        Span<Vector3> tmp = stackalloc Vector3[Scratch];
        int count = ic.FaceCount[inc];
        for (int k = 0; k < count; k++) poly[k] = ip.ToWorld(ic.Vertices[ic.FaceLoop[ic.FaceStart[inc] + k]]);

        for (int k = 0; k < rn && count > 0; k++)
        {
            var e0 = rv[k];
            var e1 = rv[k + 1 == rn ? 0 : k + 1];
            var inward = Vector3.Cross(nrm, e1 - e0);
            count = Clip(poly[..count], tmp, inward, Vector3.Dot(inward, e0));
            var swap = poly; poly = tmp; tmp = swap;
        }
        int n = 0;
        var push = refIsA ? -nrm : nrm;
        for (int k = 0; k < count && n < buf.Length; k++)
        {
            var depth = Vector3.Dot(nrm, poly[k]) - offset - rounding;
            if (depth >= margin) continue;
            ref var c = ref buf[n++];
            c.Normal = push;
            c.Distance = depth;
            c.Position = poly[k] - nrm * (depth * 0.5f);
        }
        return n;
    }

    /// <summary>Point count rounded up to whole vectors.</summary>
    private static int Lanes(int n) => (n + Vector<float>.Count - 1) / Vector<float>.Count * Vector<float>.Count;

    /// <summary>
    /// The face of <paramref name="c"/> whose plane the other shape's points clear the most; returns that clearance.
    /// The points sit in <paramref name="local"/> as rows of x, y and z, a vector's width of them measured at once.
    /// </summary>
    private static float BestFace(Collider c, in Pose pose, Collider other, in Pose po, Span<float> local, float apart, out int face)
    {
        // the other shape's corners in this shape's own unscaled frame
        var rel = Mat3.TransposeMul(pose.R, po.R);
        var scale = po.S / pose.S;
        var shift = pose.ToLocal(po.P);
        var verts = other.Vertices;
        int m = verts.Length, padded = Lanes(m);
        var xs = local[..padded]; var ys = local.Slice(padded, padded); var zs = local.Slice(2 * padded, padded);
        for (int i = 0; i < m; i++)
        {
            var p = rel.Mul(verts[i] * scale) + shift;
            xs[i] = p.X; ys[i] = p.Y; zs[i] = p.Z;
        }
        // the spare lanes repeat the first point: they change no lowest value
        for (int i = m; i < padded; i++) { xs[i] = xs[0]; ys[i] = ys[0]; zs[i] = zs[0]; }
        var apartLocal = apart / pose.S;
        var planes = c.Planes;
        // start with the face the other shape's centre clears the most: usually the answer, and a separating one
        // ends the search at once
        var centre = rel.Mul((other.BoundsMin + other.BoundsMax) * (0.5f * scale)) + shift;
        int first = 0; float ahead = float.MinValue;
        for (int f = 0; f < planes.Length; f++)
        {
            var q = planes[f];
            var d = q.X * centre.X + q.Y * centre.Y + q.Z * centre.Z - q.W;
            if (d > ahead) { ahead = d; first = f; }
        }
        face = first;
        float best = Lowest(planes[first], xs, ys, zs) - planes[first].W;
        if (best > apartLocal) return best * pose.S; // a separating face: no contact
        for (int f = 0; f < planes.Length; f++)
        {
            if (f == first) continue;
            var q = planes[f];
            var sep = Lowest(q, xs, ys, zs) - q.W;
            // an earlier face wins a tie, as it would have in index order
            if (f < first ? sep >= best : sep > best) { best = sep; face = f; if (sep > apartLocal) return sep * pose.S; }
        }
        return best * pose.S;
    }

    /// <summary>The lowest of the points along the plane's normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lowest(Vector4 plane, ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, ReadOnlySpan<float> zs)
    {
        int width = Vector<float>.Count;
        Vector<float> nx = new(plane.X), ny = new(plane.Y), nz = new(plane.Z);
        var low = new Vector<float>(float.MaxValue);
        for (int i = 0; i < xs.Length; i += width)
            low = Vector.Min(low, nx * new Vector<float>(xs[i..]) + ny * new Vector<float>(ys[i..]) + nz * new Vector<float>(zs[i..]));
        float lowest = low[0];
        for (int k = 1; k < width; k++) lowest = MathF.Min(lowest, low[k]);
        return lowest;
    }

    /// <summary>Sutherland–Hodgman against one plane; keeps the side where dot(n, p) ≥ d.</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, Span<Vector3> output, Vector3 n, float d)
    {
        int m = 0;
        for (int i = 0; i < input.Length; i++)
        {
            var p = input[i]; var q = input[(i + 1) % input.Length];
            var dp = Vector3.Dot(n, p) - d; var dq = Vector3.Dot(n, q) - d;
            if (dp >= 0f && m < output.Length) output[m++] = p;
            if ((dp >= 0f) != (dq >= 0f) && m < output.Length) output[m++] = p + (q - p) * (dp / (dp - dq));
        }
        return m;
    }

    /// <summary>Keeps the deepest point and the three that spread the patch widest.</summary>
    private static int Reduce(Span<ContactPoint> all, Span<ContactPoint> output)
    {
        int n = all.Length;
        if (n <= MaxContacts)
        {
            all.CopyTo(output);
            return n;
        }
        int i0 = 0;
        for (int i = 1; i < n; i++) if (all[i].Distance < all[i0].Distance) i0 = i;
        int i1 = -1; float best = -1f;
        for (int i = 0; i < n; i++)
        {
            var d = Vector3.DistanceSquared(all[i].Position, all[i0].Position);
            if (d > best) { best = d; i1 = i; }
        }
        var p0 = all[i0].Position; var p1 = all[i1].Position;
        int i2 = -1; best = -1f;
        for (int i = 0; i < n; i++)
        {
            if (i == i0 || i == i1) continue;
            var a = Vector3.Cross(p1 - p0, all[i].Position - p0).LengthSquared();
            if (a > best) { best = a; i2 = i; }
        }
        var p2 = all[i2].Position;
        var tri = Vector3.Cross(p1 - p0, p2 - p0);
        int i3 = -1; best = -1f;
        for (int i = 0; i < n; i++)
        {
            if (i == i0 || i == i1 || i == i2) continue;
            var p = all[i].Position;
            // the point outside the triangle that adds the most area
            var a = MathF.Max(MathF.Max(-Vector3.Dot(Vector3.Cross(p1 - p0, p - p0), tri), -Vector3.Dot(Vector3.Cross(p2 - p1, p - p1), tri)), -Vector3.Dot(Vector3.Cross(p0 - p2, p - p2), tri));
            if (a > best) { best = a; i3 = i; }
        }
        output[0] = all[i0]; output[1] = all[i1]; output[2] = all[i2];
        if (i3 < 0) return 3;
        output[3] = all[i3];
        return 4;
    }

    internal static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }
}
