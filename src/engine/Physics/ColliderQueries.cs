/*
 * Measures how far a collider-space point lies from a collider's surface and which way is outward;
 * Narrowphase turns the results into contacts. The two-argument SignedDistance passes the largest
 * float as cutoff, so the exact path runs, while Narrowphase passes its contact margin to skip
 * work on distant points. The call branches on Type: spheres and capsules are solved in place,
 * boxes, hulls and rings by their own methods. Lengths are in the collider's unscaled space, so a
 * caller with a scaled body divides world lengths by the scale before the call and multiplies the
 * result after it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Physics;

public sealed partial class Collider
{
    /// <summary>Signed distance from a collider-space point to the surface (negative inside) and the outward direction there.</summary>
    public float SignedDistance(Vector3 p, out Vector3 normal) => SignedDistance(p, out normal, float.MaxValue);

    /// <summary>As <see cref="SignedDistance(Vector3, out Vector3)"/>, but a point already known to lie further than
    /// <paramref name="cutoff"/> may return a smaller distance that is still beyond it (saves the exact search).</summary>
    internal float SignedDistance(Vector3 p, out Vector3 normal, float cutoff)
    {
        switch (Type)
        {
            case ColliderType.Sphere:
            {
                var d = p - Center;
                var l = d.Length();
                // At the centre there is no outward direction and the division would give NaN, so
                // straight up stands in.
                normal = l > 1e-9f ? d / l : Vector3.UnitY;
                return l - Radius;
            }
            case ColliderType.Capsule:
            {
                // The nearest point of the core segment reduces the capsule to a sphere around
                // that point.
                var s = ClosestOnSegment(Vertex0, Vertex1, p);
                var d = p - s;
                var l = d.Length();
                normal = l > 1e-9f ? d / l : Vector3.UnitY;
                return l - Radius;
            }
            case ColliderType.Box:
                return BoxDistance(p, out normal, cutoff);
            case ColliderType.ConvexHull:
                return HullDistance(p, out normal, cutoff);
            default:
                // The ring's top is the plane y = 0 and its body lies below, so p.Y never exceeds
                // the true distance for a point above it.
                if (p.Y > cutoff) { normal = Vector3.UnitY; return p.Y; } // above the ring by more than matters
                return RimDistance(p, out normal);
        }
    }

    private float BoxDistance(Vector3 p, out Vector3 normal, float cutoff)
    {
        var q = p - Center;
        // The conjugate undoes the box's turn, so the rest works along the box's own axes; with
        // Axis set both this turn and the one back are skipped.
        if (!Axis) q = Vector3.Transform(q, Quaternion.Conjugate(Orientation));
        var aq = Vector3.Abs(q);
        // Each component is the excess over one pair of faces, negative between them. With
        // HalfExtents (1, 1, 1), Radius 0.1 and q = (1.3, 1.4, 0), d is (0.3, 0.4, -1), giving
        // distance 0.5 - 0.1 = 0.4 and normal (0.6, 0.8, 0).
        var d = aq - HalfExtents;
        Vector3 n;
        float dist;
        var far = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
        if (far - Radius > cutoff)
        {
            // further out than matters along one axis already: that axis is a fair answer
            n = far == d.X ? new Vector3(MathF.CopySign(1f, q.X), 0f, 0f) : far == d.Y ? new Vector3(0f, MathF.CopySign(1f, q.Y), 0f) : new Vector3(0f, 0f, MathF.CopySign(1f, q.Z));
            normal = Axis ? n : Vector3.Transform(n, Orientation);
            return far - Radius;
        }
        // Outside, only the positive excesses count. Inside, the least negative one marks the
        // nearest face, and ties go to X, then Y.
        if (d.X > 0f || d.Y > 0f || d.Z > 0f)
        {
            var o = Vector3.Max(d, Vector3.Zero);
            dist = o.Length();
            n = new Vector3(MathF.CopySign(o.X, q.X), MathF.CopySign(o.Y, q.Y), MathF.CopySign(o.Z, q.Z)) / dist;
        }
        else if (d.X >= d.Y && d.X >= d.Z) { dist = d.X; n = new Vector3(MathF.CopySign(1f, q.X), 0f, 0f); }
        else if (d.Y >= d.Z) { dist = d.Y; n = new Vector3(0f, MathF.CopySign(1f, q.Y), 0f); }
        else { dist = d.Z; n = new Vector3(0f, 0f, MathF.CopySign(1f, q.Z)); }
        normal = Axis ? n : Vector3.Transform(n, Orientation);
        return dist - Radius;
    }

    /// <summary>
    /// Relies on unit plane normals with W as the offset along them, and on at least one plane,
    /// since planes[bestFace] is read after the loop whatever it found.
    /// </summary>
    private float HullDistance(Vector3 p, out Vector3 normal, float cutoff)
    {
        var planes = Planes;
        float best = float.MinValue; int bestFace = 0;
        for (int f = 0; f < planes.Length; f++)
        {
            var pl = planes[f];
            var s = pl.X * p.X + pl.Y * p.Y + pl.Z * p.Z - pl.W;
            if (s > best) { best = s; bestFace = f; }
        }
        // Inside a convex hull the largest plane value is the exact distance; outside it is only a
        // lower bound, which is enough once it passes the cutoff.
        if (best <= 0f || best > cutoff)
        {
            // inside, or so far out that the exact distance does not matter
            var b = planes[bestFace];
            normal = new Vector3(b.X, b.Y, b.Z);
            return best;
        }
        {
            // outside, over the face it clears the most: no point of the hull is nearer than that face's plane
            var b = planes[bestFace];
            var nb = new Vector3(b.X, b.Y, b.Z);
            if (InsideFace(bestFace, p - nb * best, nb)) { normal = nb; return best; }
        }
        // outside: the nearest point lies on one of the faces that see p
        float bestSq = float.MaxValue; var closest = p;
        for (int f = 0; f < planes.Length; f++)
        {
            var pl = planes[f];
            var nrm = new Vector3(pl.X, pl.Y, pl.Z);
            var s = Vector3.Dot(nrm, p) - pl.W;
            // A face whose plane has p on or behind it cannot be the nearest one, so its edge
            // search is skipped.
            if (s <= 0f) continue;
            var c = ClosestOnFace(f, p - nrm * s, nrm);
            var dsq = Vector3.DistanceSquared(c, p);
            if (dsq < bestSq) { bestSq = dsq; closest = c; }
        }
        var dist = MathF.Sqrt(bestSq);
        // When p practically touches the hull the difference is too short to give a direction, so
        // the best face's normal is used.
        normal = dist > 1e-9f ? (p - closest) / dist : new Vector3(planes[bestFace].X, planes[bestFace].Y, planes[bestFace].Z);
        return dist;
    }

    /// <summary>
    /// Tests the point against each edge in turn; the loop must run counterclockwise seen from the
    /// side nrm points to. For a unit square in XY with nrm = +Z, (0.5, -0.2, 0) gives -0.2 at the
    /// bottom edge and fails. A point exactly on an edge passes.
    /// </summary>
    private bool InsideFace(int face, Vector3 projected, Vector3 nrm)
    {
        int s = FaceStart[face], n = FaceCount[face];
        var verts = Vertices; var loop = FaceLoop;
        for (int k = 0; k < n; k++)
        {
            var a = verts[loop[s + k]]; var b = verts[loop[s + (k + 1) % n]];
            if (Vector3.Dot(Vector3.Cross(b - a, projected - a), nrm) < 0f) return false;
        }
        return true;
    }

    private Vector3 ClosestOnFace(int face, Vector3 projected, Vector3 nrm)
    {
        int s = FaceStart[face], n = FaceCount[face];
        var verts = Vertices; var loop = FaceLoop;
        // Distances are compared within the plane from here on: p's height above it adds the same
        // amount for every candidate.
        if (InsideFace(face, projected, nrm)) return projected;
        float bestSq = float.MaxValue; var best = projected;
        for (int k = 0; k < n; k++)
        {
            var c = ClosestOnSegment(verts[loop[s + k]], verts[loop[s + (k + 1) % n]], projected);
            var d = Vector3.DistanceSquared(c, projected);
            if (d < bestSq) { bestSq = d; best = c; }
        }
        return best;
    }

    private float RimDistance(Vector3 p, out Vector3 normal)
    {
        var rho = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        // On the axis every radial direction is equally near, so X is picked to avoid dividing by
        // zero.
        var radial = rho > 1e-6f ? new Vector3(p.X / rho, 0f, p.Z / rho) : Vector3.UnitX;
        // the ring is a rectangle swept around the y axis: a 2D box distance in (radius, height)
        var hx = (OuterRadius - InnerRadius) * 0.5f; var hy = Thickness * 0.5f;
        // Height runs from -Thickness to 0, hence the shift by hy. With radii 1 and 3, Thickness 2
        // and p = (0.5, -1, 0), dx is 0.5 and dy is -1: distance 0.5, normal (-1, 0, 0), pointing
        // into the opening.
        var qx = rho - (InnerRadius + hx); var qy = p.Y + hy;
        var dx = MathF.Abs(qx) - hx; var dy = MathF.Abs(qy) - hy;
        float nx, ny, dist;
        if (dx > 0f || dy > 0f)
        {
            var ox = MathF.Max(dx, 0f); var oy = MathF.Max(dy, 0f);
            dist = MathF.Sqrt(ox * ox + oy * oy);
            nx = MathF.CopySign(ox, qx) / dist; ny = MathF.CopySign(oy, qy) / dist;
        }
        else if (dx > dy) { dist = dx; nx = MathF.CopySign(1f, qx); ny = 0f; }
        else { dist = dy; nx = 0f; ny = MathF.CopySign(1f, qy); }
        normal = radial * nx + new Vector3(0f, ny, 0f);
        return dist;
    }

    /// <summary>
    /// Clamping t keeps the result between the ends: from (0, 0, 0) to (2, 0, 0), p = (3, 1, 0)
    /// gives t = 1.5, cut to 1, so b. A segment shorter than about 1e-6 counts as the point a,
    /// which avoids a division by almost zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var l = ab.LengthSquared();
        if (l < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * t;
    }
}
