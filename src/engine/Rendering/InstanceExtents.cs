using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <summary>Where instanced meshes reach, exactly as the instancing shader places them (rotate the scaled mesh, then move it).</summary>
public static class InstanceExtents
{
    /// <summary>The lowest world height any instance's mesh box reaches; +infinity for none.</summary>
    public static float LowestPoint(ReadOnlySpan<InstanceData> instances, in Bounds mesh)
    {
        float lowest = float.PositiveInfinity;
        var c = mesh.Center;
        var e = mesh.Extents;
        foreach (ref readonly var d in instances)
        {
            var q = d.Rotation;
            // the rotation's y row: how much of each scaled local axis ends up pointing up
            float rx = 2f * (q.X * q.Y + q.W * q.Z), ry = 1f - 2f * (q.X * q.X + q.Z * q.Z), rz = 2f * (q.Y * q.Z - q.W * q.X);
            var s = d.Scale;
            float centre = d.Position.Y + rx * s.X * c.X + ry * s.Y * c.Y + rz * s.Z * c.Z;
            float reach = MathF.Abs(rx * s.X) * e.X + MathF.Abs(ry * s.Y) * e.Y + MathF.Abs(rz * s.Z) * e.Z;
            lowest = MathF.Min(lowest, centre - reach);
        }
        return lowest;
    }
}

/// <summary>Which shadow casters can darken anything a camera sees.</summary>
public static class ShadowCasting
{
    /// <summary>
    /// Whether the shadow the box throws along <paramref name="lightDirection"/>, down to <paramref name="floorY"/>,
    /// can reach into the view: the box swept along the light (as a box, widened by <paramref name="margin"/>) meets
    /// the view's frustum. A caster that fails can be left out of the shadow map without changing a seen pixel.
    /// </summary>
    public static bool MayShadeView(in Frustum view, in Bounds caster, Vector3 lightDirection, float floorY, float margin)
    {
        float down = -lightDirection.Y;
        // a level or rising light throws shadows without end
        if (down <= 1e-3f) return true;
        float length = MathF.Max(0f, caster.Max.Y - floorY) / down;
        var end = lightDirection * length;
        var min = caster.Min;
        var max = caster.Max;
        var pad = new Vector3(margin);
        return view.Intersects(Bounds.FromMinMax(Vector3.Min(min, min + end) - pad, Vector3.Max(max, max + end) + pad));
    }
}
