namespace Zembrook.Engine.Physics;

/// <summary>
/// A shared reference to collider data, small enough to live in a struct component. Many bodies may share
/// one collider (all plain blocks share the block template's); whoever created it disposes it once.
/// A default value is the null reference.
/// </summary>
public readonly struct ColliderBlob : IEquatable<ColliderBlob>
{
    internal readonly int Id;       // 1-based slot; 0 is null
    internal readonly int Version;

    internal ColliderBlob(int id, int version) { Id = id; Version = version; }

    public static ColliderBlob Null => default;

    /// <summary>True while the reference points at live collider data.</summary>
    public bool IsCreated => ColliderStore.Get(Id, Version) is not null;

    /// <summary>The collider; throws <see cref="InvalidOperationException"/> when the reference is null or disposed.</summary>
    public Collider Value => ColliderStore.Get(Id, Version) ?? throw new InvalidOperationException("The collider blob is not created or has been disposed.");

    /// <summary>The collider, or null when the reference is null or disposed.</summary>
    public Collider? TryGetValue() => ColliderStore.Get(Id, Version);

    /// <summary>Releases the collider data; every copy of this reference then reads as not created. Safe to repeat.</summary>
    public void Dispose() => ColliderStore.Release(Id, Version);

    public bool Equals(ColliderBlob other) => Id == other.Id && Version == other.Version;
    public override bool Equals(object? obj) => obj is ColliderBlob o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Id, Version);
    public static bool operator ==(ColliderBlob a, ColliderBlob b) => a.Equals(b);
    public static bool operator !=(ColliderBlob a, ColliderBlob b) => !a.Equals(b);
}

/// <summary>Process-wide table of live colliders. Created and released on one thread at a time; read from any.</summary>
internal static class ColliderStore
{
    private static readonly object s_lock = new();
    private static Collider?[] s_items = new Collider?[256];
    private static int[] s_versions = new int[256];
    private static int[] s_free = new int[256];
    private static int s_freeCount;
    private static int s_used;

    public static ColliderBlob Add(Collider c)
    {
        lock (s_lock)
        {
            int slot;
            if (s_freeCount > 0) slot = s_free[--s_freeCount];
            else
            {
                if (s_used == s_items.Length)
                {
                    var n = s_items.Length * 2;
                    var items = new Collider?[n]; Array.Copy(s_items, items, s_used);
                    var versions = new int[n]; Array.Copy(s_versions, versions, s_used);
                    var free = new int[n]; Array.Copy(s_free, free, s_freeCount);
                    s_versions = versions; s_free = free; s_items = items;
                }
                slot = s_used++;
            }
            var v = ++s_versions[slot];
            s_items[slot] = c;
            c.Live = true;
            return new ColliderBlob(slot + 1, v);
        }
    }

    public static Collider? Get(int id, int version)
    {
        var items = s_items; var versions = s_versions;
        var slot = id - 1;
        if ((uint)slot >= (uint)items.Length || (uint)slot >= (uint)versions.Length || versions[slot] != version) return null;
        return items[slot];
    }

    public static void Release(int id, int version)
    {
        lock (s_lock)
        {
            var slot = id - 1;
            if ((uint)slot >= (uint)s_used || s_versions[slot] != version || s_items[slot] is null) return;
            s_items[slot]!.Live = false;
            s_items[slot] = null;
            s_versions[slot]++;
            s_free[s_freeCount++] = slot;
        }
    }
}
