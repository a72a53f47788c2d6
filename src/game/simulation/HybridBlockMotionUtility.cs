using System.Numerics;
using Zembrook.Foundation;

namespace Zembrook.Simulation;

/// <summary>
/// The throw a block gets when it starts to fall: a seeded outward and upward velocity and a spin, a pure function
/// of its seeds so the same block and hole always fly the same way, from any thread.
/// </summary>
public static class HybridBlockMotionUtility
{
    public static SimpleVelocity CreateBlockVelocity(Vector3 baseVelocity, int blockIndex, int eaterIndex) =>
        CreateVelocity(baseVelocity, blockIndex, eaterIndex, 0, 0, 1);

    public static SimpleVelocity CreateVelocity(Vector3 baseVelocity, int seedA, int seedB, int seedC, int seedD, int actualGroup) =>
        CreateVelocity(baseVelocity, seedA, seedB, seedC, seedD, actualGroup, HolePerformanceConstants.AddForceAndRotateToBlock);

    public static SimpleVelocity CreateVelocity(Vector3 baseVelocity, int seedA, int seedB, int seedC, int seedD, int actualGroup, bool addForceAndRotate)
    {
        if (!addForceAndRotate) return new SimpleVelocity { Value = baseVelocity, AngularVelocity = Vector3.Zero };
        uint state = Step(SeedOf(Hash(seedA, seedB, seedC, seedD)));
        float angle = Draw(ref state) * 6.2831855f;
        float speed = Draw(ref state) * 3f + 2f;
        float up = Draw(ref state) * 7f + 5f;
        float spin = Draw(ref state) * 2.5f + 1.5f;
        var axis = new Vector3(Draw(ref state) * 2f - 1f, Draw(ref state) * 2f - 1f, Draw(ref state) * 2f - 1f);
        float l = axis.X * axis.X + axis.Y * axis.Y + axis.Z * axis.Z;
        var unit = l < 0.0001f ? Vector3.UnitY : axis * (1f / MathF.Sqrt(l));
        float factor = MathF.Sqrt(actualGroup >= 1 ? actualGroup : 1);
        var launch = new Vector3(speed * (float)Math.Cos(angle), up, speed * (float)Math.Sin(angle));
        return new SimpleVelocity { Value = baseVelocity + launch, AngularVelocity = unit * spin * factor };
    }

    /// <summary>The four seeds mixed into one 32-bit value (wrapping).</summary>
    public static uint Hash(int seedA, int seedB, int seedC, int seedD) => unchecked(
        (uint)seedA * 0x6E050B01u + (uint)seedB * 0x750FDBF5u + (uint)seedC * 0x7F3DD499u + (uint)seedD * 0x52EAAEBBu + 0x4599C793u);

    /// <summary>Wang's integer hash of the (never zero) index + 62: the generator's seed.</summary>
    private static uint SeedOf(uint h)
    {
        unchecked
        {
            uint n = (h == 0 ? 1u : h) + 62u;
            n = (n ^ 61u) ^ (n >> 16);
            n *= 9u;
            n ^= n >> 4;
            n *= 0x27D4EB2Du;
            n ^= n >> 15;
            return n;
        }
    }

    private static uint Step(uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    private static float Draw(ref uint s)
    {
        uint v = s;
        s = Step(s);
        return BitConverter.UInt32BitsToSingle((v >> 9) | 0x3F800000u) - 1f;
    }
}
