using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Zembrook.Engine.Entities;

/// <summary>
/// The slots of one chunk whose components may have changed since a version: written one entity at a time or
/// arrived in their slot. A reader that keeps its own copy of what it last read (the transform system, the render
/// gather) visits only those instead of the whole chunk, so a chunk in which a few entities move costs a few
/// entities. Reuse one instance; it is not thread safe.
/// </summary>
internal sealed class ChangedSlots
{
    private ulong[] _bits = new ulong[16];
    private int[] _slots = new int[64];

    public int Count { get; private set; }
    public ReadOnlySpan<int> Slots => new(_slots, 0, Count);

    /// <summary>
    /// Collects the slots in which any of the components <paramref name="typeIndices"/> (absent ones are ignored) may
    /// have changed since <paramref name="since"/>. False when one of them was written through a span since: then any
    /// slot may have changed and the caller reads the whole chunk.
    /// </summary>
    public bool Collect(in ArchetypeChunk chunk, uint since, ReadOnlySpan<int> typeIndices)
    {
        var c = chunk.Chunk;
        Count = 0;
        Span<int> ks = stackalloc int[typeIndices.Length];
        for (int t = 0; t < typeIndices.Length; t++)
        {
            int k = ks[t] = c.Archetype.SlotOf(typeIndices[t]);
            if (k >= 0 && Newer(c.WholeVersions[k], since)) return false;
        }
        int n = c.Count;
        int words = (n + 63) >> 6;
        if (_bits.Length < words) _bits = new ulong[words];
        var bits = _bits.AsSpan(0, words);
        bits.Clear();
        bool any = false;
        if (Newer(c.StructuralVersion, since)) any |= Mark(c.ArrivalVersions.AsSpan(0, n), since, bits);
        foreach (int k in ks)
            if (k >= 0 && Newer(c.Versions[k], since) && c.SlotVersions[k] is { } sv) any |= Mark(sv.AsSpan(0, n), since, bits);
        if (!any) return true;
        if (_slots.Length < n) _slots = new int[Math.Max(n, _slots.Length * 2)];
        int count = 0;
        for (int w = 0; w < words; w++)
        {
            ulong b = bits[w];
            while (b != 0)
            {
                _slots[count++] = (w << 6) + BitOperations.TrailingZeroCount(b);
                b &= b - 1;
            }
        }
        Count = count;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Newer(uint version, uint since) => (int)(version - since) > 0;

    /// <summary>Sets the bit of every slot whose version is newer than <paramref name="since"/>.</summary>
    private static bool Mark(ReadOnlySpan<uint> versions, uint since, Span<ulong> bits)
    {
        bool any = false;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref uint v0 = ref MemoryMarshal.GetReference(versions);
            var s = Vector256.Create(since);
            for (; i + 8 <= versions.Length; i += 8)
            {
                var newer = Vector256.GreaterThan((Vector256.LoadUnsafe(ref v0, (nuint)i) - s).AsInt32(), Vector256<int>.Zero);
                uint m = newer.ExtractMostSignificantBits();
                if (m == 0) continue;
                bits[i >> 6] |= (ulong)m << (i & 63);
                any = true;
            }
        }
        for (; i < versions.Length; i++)
            if (Newer(versions[i], since)) { bits[i >> 6] |= 1UL << (i & 63); any = true; }
        return any;
    }
}
