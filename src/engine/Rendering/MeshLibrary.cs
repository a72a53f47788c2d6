/*
 * Hands out shared meshes by string key and generates the basic shapes behind the built-in keys.
 * Get looks in the dictionary first and falls to BuildProcedural on a miss, which calls the
 * factory with fixed sizes; the result is then stored, so later callers share one instance. Each
 * factory method fills a MeshBuilder with vertices and outward normals, through the AddCap,
 * AddSide and AddSphereBand helpers for the round shapes, and ends in Build. Corner order is free
 * throughout, because the builder's Tri turns each triangle to match its normals; a wrong normal
 * therefore also flips the face.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <summary>
/// Meshes by key: the procedural shapes ("cube", "plane", "disc", "ring", "cylinder", "cone", "sphere", "capsule")
/// are built on first use; content meshes are registered under their own keys.
/// </summary>
public static class Meshes
{
    public const string Cube = "cube", Plane = "plane", Disc = "disc", Ring = "ring",
        Cylinder = "cylinder", Cone = "cone", Sphere = "sphere", Capsule = "capsule";

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Cube" does not find "cube".
    /// </summary>
    private static readonly ConcurrentDictionary<string, Mesh> ByKey = new(StringComparer.Ordinal);

    /// <summary>The mesh under the key, or null when nothing is registered and the key names no shape.</summary>
    public static Mesh? Get(string key)
    {
        if (ByKey.TryGetValue(key, out var m)) return m;
        var built = BuildProcedural(key);
        // Two threads may both miss and build, but GetOrAdd keeps the first mesh stored and gives
        // it to both, so a key never yields two live instances here.
        return built is null ? null : ByKey.GetOrAdd(key, built);
    }

    /// <summary>
    /// Replaces whatever the key held, built-in shapes included; code that already fetched the old
    /// mesh keeps using it.
    /// </summary>
    public static void Register(string key, Mesh mesh) => ByKey[key] = mesh;

    /// <summary>
    /// Only drops the entry and does not destroy the mesh. After a built-in key is removed, the
    /// next Get builds a new instance.
    /// </summary>
    public static bool Unregister(string key) => ByKey.TryRemove(key, out _);

    /// <summary>
    /// Each shape fits a cube of side 1, apart from the capsule, which is 2 high, so an object's
    /// scale reads directly as its size.
    /// </summary>
    private static Mesh? BuildProcedural(string key) => key switch
    {
        Cube => MeshFactory.Box(Vector3.One),
        Plane => MeshFactory.Plane(1f, 1f),
        Disc => MeshFactory.Disc(0.5f, 48),
        Ring => MeshFactory.Ring(0.4f, 0.5f, 48),
        Cylinder => MeshFactory.Cylinder(0.5f, 1f, 32),
        Cone => MeshFactory.Cone(0.5f, 1f, 32),
        Sphere => MeshFactory.Sphere(0.5f, 24, 16),
        Capsule => MeshFactory.Capsule(0.5f, 2f, 24, 8),
        _ => null,
    };
}

/// <summary>
/// Builds the procedural shapes, centred on the origin with y up. Shapes sitting on the ground plane (plane, disc,
/// ring) face up; solids are closed.
/// </summary>
public static class MeshFactory
{
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder("cube");
        var h = size * 0.5f;
        // Each face gets four vertices of its own, 24 in all, since a corner shared by three faces
        // could not hold three flat normals.
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // two axes spanning the face
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // u is never parallel to n, so the cross product is a unit vector along the third
            // axis.
            var w = Vector3.Cross(n, u);
            // The products are per component, so each vector picks the half size of its own axis:
            // for size (2, 4, 6) and n = -X, c is (-1, 0, 0), du is (0, 2, 0) and dw is (0, 0,
            // -3).
            var c = n * h;
            var du = u * h; var dw = w * h;
            int i0 = b.Add(c - du - dw, n, new(0, 0));
            int i1 = b.Add(c + du - dw, n, new(1, 0));
            int i2 = b.Add(c + du + dw, n, new(1, 1));
            int i3 = b.Add(c - du + dw, n, new(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder("plane");
        float hx = width * 0.5f, hz = depth * 0.5f;
        var up = Vector3.UnitY;
        // The corners run round the rectangle, as Quad needs. For a 1 by 1 plane the first
        // triangle's cross product is (0, -1, 0), against the up normal, so Tri swaps its last two
        // corners.
        int a = b.Add(new(-hx, 0, -hz), up, new(0, 0));
        int c = b.Add(new(hx, 0, -hz), up, new(1, 0));
        int d = b.Add(new(hx, 0, hz), up, new(1, 1));
        int e = b.Add(new(-hx, 0, hz), up, new(0, 1));
        b.Quad(a, c, d, e);
        return b.Build();
    }

    public static Mesh Disc(float radius, int segments)
    {
        var b = new MeshBuilder("disc");
        AddCap(b, 0f, radius, segments, Vector3.UnitY);
        return b.Build();
    }

    public static Mesh Ring(float innerRadius, float outerRadius, int segments)
    {
        if (innerRadius < 0f || outerRadius <= innerRadius) throw new ArgumentException("Ring needs 0 <= inner < outer");
        var b = new MeshBuilder("ring");
        var up = Vector3.UnitY;
        // One column more than there are segments: the last repeats the first position with u = 1,
        // so the texture does not run backwards across the seam.
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, a = t * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(dir * innerRadius, up, new(t, 0));
            b.Add(dir * outerRadius, up, new(t, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            // Columns are inner, outer pairs, so k is the inner vertex and k + 2 the next inner
            // one.
            int k = i * 2;
            b.Quad(k, k + 1, k + 3, k + 2);
        }
        return b.Build();
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder("cylinder");
        float h = height * 0.5f;
        AddSide(b, radius, radius, -h, h, segments);
        AddCap(b, h, radius, segments, Vector3.UnitY);
        AddCap(b, -h, radius, segments, -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>The side of a cylinder without its end caps (normals face outwards).</summary>
    public static Mesh Tube(float radius, float height, int segments)
    {
        var b = new MeshBuilder("tube");
        float h = height * 0.5f;
        AddSide(b, radius, radius, -h, h, segments);
        return b.Build();
    }

    /// <summary>A cone with its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments)
    {
        var b = new MeshBuilder("cone");
        float h = height * 0.5f;
        AddSide(b, radius, 0f, -h, h, segments);
        AddCap(b, -h, radius, segments, -Vector3.UnitY);
        return b.Build();
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new MeshBuilder("sphere");
        AddSphereBand(b, radius, 0f, rings, segments, 0, rings);
        return b.Build();
    }

    /// <summary>A capsule along y: total height includes both half-sphere ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var b = new MeshBuilder("capsule");
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. A height below
        // the diameter gives 0, leaving a sphere taller than asked for.
        float half = MathF.Max(0f, height * 0.5f - radius);
        // top half-sphere, side, bottom half-sphere
        AddSphereBand(b, radius, half, capRings * 2, segments, 0, capRings);
        AddSide(b, radius, radius, -half, half, segments);
        AddSphereBand(b, radius, -half, capRings * 2, segments, capRings, capRings * 2);
        return b.Build();
    }

    private static void AddCap(MeshBuilder b, float y, float radius, int segments, Vector3 n)
    {
        int centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
        // Indices are offset by what the builder already holds, so a cap can follow a side in the
        // same mesh.
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.Add(new(c * radius, y, s * radius), n, new(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Tri(centre, first + i, first + i + 1);
    }

    private static void AddSide(MeshBuilder b, float bottomRadius, float topRadius, float y0, float y1, int segments)
    {
        int first = b.VertexCount;
        // Tilts the normal to stand square to the side: radius 0.5 to 0 over height 1 gives 0.5,
        // and (1, 0.5) is perpendicular to the edge (-0.5, 1). The floor avoids dividing by zero
        // when the side has no height.
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, y1 - y0);
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, a = t * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * bottomRadius + new Vector3(0, y0, 0), n, new(t, 0));
            b.Add(dir * topRadius + new Vector3(0, y1, 0), n, new(t, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int k = first + i * 2;
            // With a top radius of 0 the tip vertices coincide and a quad's second triangle would
            // have no area, so one triangle per segment is enough. Each column still keeps its own
            // tip vertex for its own normal.
            if (topRadius > 0f) b.Quad(k, k + 1, k + 3, k + 2);
            else b.Tri(k, k + 1, k + 2);
        }
    }

    /// <summary>Rings ringFrom..ringTo of a sphere of <paramref name="rings"/> rings, centred at (0, centreY, 0).</summary>
    private static void AddSphereBand(MeshBuilder b, float radius, float centreY, int rings, int segments, int ringFrom, int ringTo)
    {
        int first = b.VertexCount;
        for (int r = ringFrom; r <= ringTo; r++)
        {
            float phi = r / (float)rings * MathF.PI; // 0 at the top
            float y = MathF.Cos(phi), sr = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float t = i / (float)segments, a = t * MathF.Tau;
                var n = new Vector3(MathF.Cos(a) * sr, y, MathF.Sin(a) * sr);
                b.Add(n * radius + new Vector3(0, centreY, 0), n, new(t, 1f - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < ringTo - ringFrom; r++)
            for (int i = 0; i < segments; i++)
            {
                // r counts rows within this band, while r + ringFrom is the ring of the whole
                // sphere, which decides whether a row touches a pole.
                int k = first + r * row + i;
                bool topPole = r + ringFrom == 0, bottomPole = r + ringFrom + 1 == rings;
                // All vertices of a pole ring share one point, so rows there take one triangle per
                // segment: 24 segments and 16 rings make 2 * 24 + 14 * 48 = 720 triangles.
                if (topPole) b.Tri(k, k + row, k + row + 1);
                else if (bottomPole) b.Tri(k, k + row, k + 1);
                else b.Quad(k, k + row, k + row + 1, k + 1);
            }
    }
}
