/*
 * Turns a point cloud into a closed polytope, stored as outward planes with counter-clockwise
 * vertex loops, and derives its mass properties. CreateConvexHull thins the points, builds the
 * faces, integrates volume and inertia over them, then measures bounds from the resulting centre
 * of mass. Each step reads what the one before left in the new Collider, which enters
 * ColliderStore last, so an exception on the way takes no slot. BuildFaces also serves CreateBox,
 * and thinning and face building share one tolerance, eps.
 */
using System.Numerics;

namespace Zembrook.Engine.Physics;

public sealed partial class Collider
{
    /// <summary>
    /// A convex hull around <paramref name="points"/>. Point clouds larger than <see cref="MaxHullVertices"/> are first
    /// reduced to their extreme points along a fixed set of directions, so big meshes cost no more than small ones.
    /// Flat or degenerate clouds get a thin box around their bounds so they still collide.
    /// </summary>
    public static ColliderBlob CreateConvexHull(ReadOnlySpan<Vector3> points, CollisionFilter filter, PhysicsMaterial? material = null)
    {
        if (points.Length == 0) throw new ArgumentException("a convex hull needs at least one point", nameof(points));
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            RequireFinite(p, nameof(points));
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        var size = (max - min).Length();
        // The tolerance scales with the bounds diagonal: 2 units give 2e-4. Below a diagonal of
        // 0.1 the 1e-5 floor holds, so a single point still gets a tolerance above zero.
        var eps = MathF.Max(1e-5f, size * 1e-4f);

        var candidates = ReduceToExtremes(points, eps);
        var c = new Collider(ColliderType.ConvexHull, filter, material ?? PhysicsMaterial.Default);
        // BuildFaces writes to c only on success, so after a false result the same collider can be
        // filled from the box.
        if (!BuildFaces(c, candidates, eps))
        {
            // flat or a single point: keep it solid with a thin box around the bounds
            var thin = MathF.Max(0.01f, size * 0.01f);
            // Each side moves out by half of thin: a flat cloud with a diagonal of 2 gains 0.01
            // per side, and a single point becomes a 0.01 cube. thin is at least 100 times eps, so
            // BuildFaces can tell opposite faces apart.
            var lo = min - new Vector3(thin * 0.5f); var hi = max + new Vector3(thin * 0.5f);
            var box = new List<Vector3>(8);
            for (int i = 0; i < 8; i++) box.Add(new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z));
            if (!BuildFaces(c, box, eps)) throw new InvalidOperationException("hull construction failed");
        }
        // Must follow BuildFaces, whose loops it walks, and precede the distances below, which are
        // measured from the centre of mass it stores.
        c.ComputeHullMass();
        var com = c.MassProperties.CenterOfMass;
        float far = 0f;
        foreach (var v in c.Vertices) far = MathF.Max(far, (v - com).Length());
        c.FinishBounds(far);
        float near = float.MaxValue;
        // Distance from the centre of mass to the nearest face plane. A cube of edge 2 has far
        // 1.732 and near 1, giving a factor of 0.732, the same as CreateBox gets from
        // half.Length() - minHalf.
        foreach (var pl in c.Planes) near = MathF.Min(near, pl.W - Vector3.Dot(new Vector3(pl.X, pl.Y, pl.Z), com));
        var mp = c.MassProperties; mp.AngularExpansionFactor = MathF.Max(0f, far - MathF.Max(0f, near)); c.MassProperties = mp;
        return ColliderStore.Add(c);
    }

    /// <summary>
    /// Up to 64 points are deduplicated first and returned whole if 16 or fewer remain, inner
    /// points included. Larger clouds go straight to the direction search, which avoids comparing
    /// all points pairwise. The result holds input points only.
    /// </summary>
    private static List<Vector3> ReduceToExtremes(ReadOnlySpan<Vector3> points, float eps)
    {
        var unique = new List<Vector3>();
        if (points.Length <= MaxHullVertices * 4)
        {
            foreach (var p in points) AddUnique(unique, p, eps);
            if (unique.Count <= MaxHullVertices) return unique;
            // The list is reused for the output, so its points are copied out before it is
            // cleared.
            var copy = unique.ToArray();
            unique.Clear();
            return Extremes(copy, eps, unique);
        }
        return Extremes(points, eps, unique);

        static List<Vector3> Extremes(ReadOnlySpan<Vector3> pts, float eps, List<Vector3> into)
        {
            // golden-spiral directions: an even spread, the same every run
            const int n = MaxHullVertices;
            for (int k = 0; k < n; k++)
            {
                // Heights run in equal steps from 0.9375 at k = 0 to -0.9375 at k = 15; r then
                // puts d on the unit sphere.
                var y = 1f - 2f * (k + 0.5f) / n;
                var r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                var phi = k * 2.3999632f;
                var d = new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
                int best = 0; var bestDot = float.MinValue;
                for (int i = 0; i < pts.Length; i++)
                {
                    var dot = Vector3.Dot(pts[i], d);
                    if (dot > bestDot) { bestDot = dot; best = i; }
                }
                // Several directions can pick the same point, so fewer than 16 may come back.
                AddUnique(into, pts[best], eps);
            }
            return into;
        }

        static void AddUnique(List<Vector3> list, Vector3 p, float eps)
        {
            foreach (var q in list) if (Vector3.DistanceSquared(p, q) <= eps * eps) return;
            list.Add(p);
        }
    }

    /// <summary>
    /// Tries each triple of points as a face plane and keeps those with the whole cloud on one
    /// side. The cost grows with the fourth power of the count: 16 points mean 560 triples, each
    /// tested against 16 points, which is why the input is thinned first.
    /// </summary>
    private static bool BuildFaces(Collider c, List<Vector3> pts, float eps)
    {
        int n = pts.Count;
        if (n < 4) return false;
        var planes = new List<Vector4>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                for (int k = j + 1; k < n; k++)
                {
                    var nrm = Vector3.Cross(pts[j] - pts[i], pts[k] - pts[i]);
                    var len = nrm.Length();
                    // Nearly collinear or coincident points span no usable plane, and dividing by
                    // a tiny length would give a meaningless normal.
                    if (len < eps * eps) continue;
                    nrm /= len;
                    var d = Vector3.Dot(nrm, pts[i]);
                    float hi = float.MinValue, lo = float.MaxValue;
                    // Signed distances of the cloud from the plane. With nothing in front the
                    // normal already points outward; with nothing behind, normal and offset are
                    // both flipped; otherwise the plane cuts through the cloud and is dropped.
                    foreach (var p in pts) { var s = Vector3.Dot(nrm, p) - d; hi = MathF.Max(hi, s); lo = MathF.Min(lo, s); }
                    if (hi <= eps) { }
                    else if (lo >= -eps) { nrm = -nrm; d = -d; }
                    else continue;
                    var plane = new Vector4(nrm, d);
                    bool dup = false;
                    // A face with more than three points is found by several triples: a cube's
                    // square face turns up four times and is kept once.
                    foreach (var q in planes)
                        if (Vector3.Dot(new Vector3(q.X, q.Y, q.Z), nrm) > 1f - 1e-4f && MathF.Abs(q.W - d) <= eps * 4f) { dup = true; break; }
                    if (!dup) planes.Add(plane);
                }
        // A closed solid has at least four faces. Coplanar points yield only one plane and its
        // opposite, so they end here.
        if (planes.Count < 4) return false;

        // a face's loop: its points sorted by angle around the face centre
        var used = new int[n]; Array.Fill(used, -1);
        var verts = new List<Vector3>();
        var loop = new List<int>();
        var starts = new int[planes.Count]; var counts = new int[planes.Count];
        var onFace = new List<(float Angle, int Index)>();
        for (int f = 0; f < planes.Count; f++)
        {
            var pl = planes[f]; var nrm = new Vector3(pl.X, pl.Y, pl.Z);
            onFace.Clear();
            var centre = Vector3.Zero; int m = 0;
            for (int i = 0; i < n; i++) if (MathF.Abs(Vector3.Dot(nrm, pts[i]) - pl.W) <= eps * 4f) { centre += pts[i]; m++; }
            centre /= m;
            // The helper axis must not be nearly parallel to the normal, or the cross product
            // would vanish. u, w and the normal form a right-handed frame, so rising angles run
            // counter-clockwise seen from outside.
            var u = Vector3.Normalize(MathF.Abs(nrm.X) < 0.9f ? Vector3.Cross(nrm, Vector3.UnitX) : Vector3.Cross(nrm, Vector3.UnitY));
            var w = Vector3.Cross(nrm, u);
            for (int i = 0; i < n; i++)
            {
                if (MathF.Abs(Vector3.Dot(nrm, pts[i]) - pl.W) > eps * 4f) continue;
                var r = pts[i] - centre;
                onFace.Add((MathF.Atan2(Vector3.Dot(r, w), Vector3.Dot(r, u)), i));
            }
            onFace.Sort((a, b) => a.Angle != b.Angle ? a.Angle.CompareTo(b.Angle) : a.Index.CompareTo(b.Index));
            starts[f] = loop.Count; counts[f] = onFace.Count;
            foreach (var (_, i) in onFace)
            {
                // Points get a vertex index when a face first uses them, so those on no face are
                // left out of Vertices.
                if (used[i] < 0) { used[i] = verts.Count; verts.Add(pts[i]); }
                loop.Add(used[i]);
            }
        }
        c.Vertices = verts.ToArray();
        c.Planes = planes.ToArray();
        c.FaceStart = starts; c.FaceCount = counts; c.FaceLoop = loop.ToArray();
        return true;
    }

    /// <summary>
    /// Needs outward, counter-clockwise loops: they make each tetrahedron's signed volume positive.
    /// A unit cube yields xx = 1/12 and so a moment of 1/6 per axis, in line with CreateBox.
    /// </summary>
    private void ComputeHullMass()
    {
        // split into tetrahedra from an inner point; accumulate volume, centre and second moments
        var origin = Vector3.Zero;
        foreach (var v in Vertices) origin += v;
        origin /= Vertices.Length;
        float volume = 0f; var centre = Vector3.Zero;
        float xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        for (int f = 0; f < Planes.Length; f++)
        {
            int s = FaceStart[f], n = FaceCount[f];
            var a = Vertices[FaceLoop[s]] - origin;
            // Fans the loop into n - 2 triangles around its first vertex.
            for (int k = 1; k + 1 < n; k++)
            {
                var b = Vertices[FaceLoop[s + k]] - origin;
                var cc = Vertices[FaceLoop[s + k + 1]] - origin;
                var v6 = Vector3.Dot(a, Vector3.Cross(b, cc));
                var vol = v6 / 6f;
                volume += vol;
                centre += vol * (a + b + cc) / 4f;
                // second moments of a tetrahedron with one corner at the origin
                xx += vol / 10f * (a.X * a.X + b.X * b.X + cc.X * cc.X + a.X * b.X + a.X * cc.X + b.X * cc.X);
                yy += vol / 10f * (a.Y * a.Y + b.Y * b.Y + cc.Y * cc.Y + a.Y * b.Y + a.Y * cc.Y + b.Y * cc.Y);
                zz += vol / 10f * (a.Z * a.Z + b.Z * b.Z + cc.Z * cc.Z + a.Z * b.Z + a.Z * cc.Z + b.Z * cc.Z);
                xy += vol / 20f * (2f * (a.X * a.Y + b.X * b.Y + cc.X * cc.Y) + a.X * b.Y + b.X * a.Y + a.X * cc.Y + cc.X * a.Y + b.X * cc.Y + cc.X * b.Y);
                xz += vol / 20f * (2f * (a.X * a.Z + b.X * b.Z + cc.X * cc.Z) + a.X * b.Z + b.X * a.Z + a.X * cc.Z + cc.X * a.Z + b.X * cc.Z + cc.X * b.Z);
                yz += vol / 20f * (2f * (a.Y * a.Z + b.Y * b.Z + cc.Y * cc.Z) + a.Y * b.Z + b.Y * a.Z + a.Y * cc.Z + cc.Y * a.Z + b.Y * cc.Z + cc.Y * b.Z);
            }
        }
        if (volume <= 1e-12f)
        {
            MassProperties = new MassProperties(origin, Quaternion.Identity, Vector3.One * 1e-4f, 0f, 0f);
            return;
        }
        // centre is relative to origin until origin is added back below; the moments are shifted
        // by the same relative centre.
        centre /= volume;
        // per unit mass, about the centre of mass
        xx = xx / volume - centre.X * centre.X; yy = yy / volume - centre.Y * centre.Y; zz = zz / volume - centre.Z * centre.Z;
        xy = xy / volume - centre.X * centre.Y; xz = xz / volume - centre.X * centre.Z; yz = yz / volume - centre.Y * centre.Z;
        var inertia = new float[3, 3]
        {
            { yy + zz, -xy, -xz },
            { -xy, xx + zz, -yz },
            { -xz, -yz, xx + yy },
        };
        Diagonalise(inertia, out var diag, out var frame);
        MassProperties = new MassProperties(origin + centre, frame, diag, volume, 0f);
    }

    /// <summary>Jacobi rotations: the eigenvalues and a right-handed eigenvector frame of a symmetric 3×3 matrix.</summary>
    internal static void Diagonalise(float[,] a, out Vector3 eigen, out Quaternion frame)
    {
        var v = new float[3, 3] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        for (int sweep = 0; sweep < 32; sweep++)
        {
            // Each rotation clears one off-diagonal pair but can disturb the others, hence
            // repeated sweeps until their sum is negligible. The matrix passed in is overwritten.
            var off = MathF.Abs(a[0, 1]) + MathF.Abs(a[0, 2]) + MathF.Abs(a[1, 2]);
            if (off < 1e-9f) break;
            for (int p = 0; p < 2; p++)
                for (int q = p + 1; q < 3; q++)
                {
                    if (MathF.Abs(a[p, q]) < 1e-12f) continue;
                    var theta = (a[q, q] - a[p, p]) / (2f * a[p, q]);
                    var t = MathF.Sign(theta) / (MathF.Abs(theta) + MathF.Sqrt(theta * theta + 1f));
                    // Equal diagonal entries give a sign of 0 and thus no rotation, so 45 degrees
                    // is set by hand. Diagonal 2, 2 with off-diagonal 1 then becomes 1 and 3.
                    if (theta == 0f) t = 1f;
                    var c = 1f / MathF.Sqrt(t * t + 1f); var s = t * c;
                    for (int k = 0; k < 3; k++)
                    {
                        var akp = a[k, p]; var akq = a[k, q];
                        a[k, p] = c * akp - s * akq; a[k, q] = s * akp + c * akq;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        var apk = a[p, k]; var aqk = a[q, k];
                        a[p, k] = c * apk - s * aqk; a[q, k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        var vkp = v[k, p]; var vkq = v[k, q];
                        v[k, p] = c * vkp - s * vkq; v[k, q] = s * vkp + c * vkq;
                    }
                }
        }
        // Rounding can push a zero eigenvalue slightly negative. The values are unsorted; each
        // belongs to the frame axis of the same index.
        eigen = new Vector3(MathF.Max(a[0, 0], 0f), MathF.Max(a[1, 1], 0f), MathF.Max(a[2, 2], 0f));
        var c0 = new Vector3(v[0, 0], v[1, 0], v[2, 0]);
        var c1 = new Vector3(v[0, 1], v[1, 1], v[2, 1]);
        var c2 = Vector3.Cross(c0, c1);
        // The eigenvectors go in as rows because System.Numerics multiplies row vectors, so the
        // quaternion turns local X into c0.
        var m = new Matrix4x4(c0.X, c0.Y, c0.Z, 0, c1.X, c1.Y, c1.Z, 0, c2.X, c2.Y, c2.Z, 0, 0, 0, 0, 1);
        frame = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
