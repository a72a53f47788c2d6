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
