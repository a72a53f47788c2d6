/*
 * Applies and combines rotations for the collision code, where Pose keeps one beside its
 * quaternion. Storing rows makes Mul three dot products and MulT a weighted sum of rows, so
 * turning back needs no separate inverse. That shortcut holds only for pure rotations, not for a
 * tensor built by Sandwich.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Physics;

/// <summary>A 3×3 matrix by rows; rotations and world inverse inertia.</summary>
internal struct Mat3
{
    /// <summary>
    /// A default value is all zeros, not the identity, and maps every finite vector to zero.
    /// </summary>
    public Vector3 R0, R1, R2;

    /// <summary>
    /// Needs a unit quaternion, otherwise the result also scales or skews. A quarter turn about Y,
    /// (0, 0.7071, 0, 0.7071), gives R0 = (0, 0, 1) and R2 = (-1, 0, 0), so X turns to -Z.
    /// </summary>
    public static Mat3 FromRotation(Quaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        // columns are the rotated axes, so M * v rotates v
        return new Mat3
        {
            R0 = new Vector3(1f - 2f * (yy + zz), 2f * (xy - wz), 2f * (xz + wy)),
            R1 = new Vector3(2f * (xy + wz), 1f - 2f * (xx + zz), 2f * (yz - wx)),
            R2 = new Vector3(2f * (xz - wy), 2f * (yz + wx), 1f - 2f * (xx + yy)),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Mul(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));

    /// <summary>Transpose times v: the inverse rotation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MulT(Vector3 v) => R0 * v.X + R1 * v.Y + R2 * v.Z;

    /// <summary>
    /// Each column is where one local axis ends up; ProbeRim reads Col1 as the ring's world up.
    /// </summary>
    public readonly Vector3 Col0 => new(R0.X, R1.X, R2.X);
    public readonly Vector3 Col1 => new(R0.Y, R1.Y, R2.Y);
    public readonly Vector3 Col2 => new(R0.Z, R1.Z, R2.Z);

    /// <summary>R · diag(d) · Rᵀ.</summary>
    public static Mat3 Sandwich(in Mat3 r, Vector3 d)
    {
        // Scaling the rows componentwise forms R · diag(d); the dot products with r's rows then
        // multiply by Rᵀ.
        var a = r.R0 * d; var b = r.R1 * d; var c = r.R2 * d;
        return new Mat3
        {
            R0 = new Vector3(Vector3.Dot(a, r.R0), Vector3.Dot(a, r.R1), Vector3.Dot(a, r.R2)),
            R1 = new Vector3(Vector3.Dot(b, r.R0), Vector3.Dot(b, r.R1), Vector3.Dot(b, r.R2)),
            R2 = new Vector3(Vector3.Dot(c, r.R0), Vector3.Dot(c, r.R1), Vector3.Dot(c, r.R2)),
        };
    }

    /// <summary>aᵀ · b.</summary>
    public static Mat3 TransposeMul(in Mat3 a, in Mat3 b)
    {
        // For two rotations this leads from b's local frame straight into a's, so Narrowphase can
        // move corners between shapes without a detour through world space.
        var c0 = b.Col0; var c1 = b.Col1; var c2 = b.Col2;
        var a0 = a.Col0; var a1 = a.Col1; var a2 = a.Col2;
        return new Mat3
        {
            R0 = new Vector3(Vector3.Dot(a0, c0), Vector3.Dot(a0, c1), Vector3.Dot(a0, c2)),
            R1 = new Vector3(Vector3.Dot(a1, c0), Vector3.Dot(a1, c1), Vector3.Dot(a1, c2)),
            R2 = new Vector3(Vector3.Dot(a2, c0), Vector3.Dot(a2, c1), Vector3.Dot(a2, c2)),
        };
    }

    /// <summary>Componentwise absolute value.</summary>
    public readonly Mat3 Abs() => new() { R0 = Vector3.Abs(R0), R1 = Vector3.Abs(R1), R2 = Vector3.Abs(R2) };
}
