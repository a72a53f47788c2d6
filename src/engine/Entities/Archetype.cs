using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Entities;

/// <summary>A set of component types; entities of one archetype live together in its chunks.</summary>
internal sealed class Archetype
{
    public readonly int[] Types;          // sorted type indices
    public readonly TypeInfo[] Infos;
    public readonly int Index;            // creation order
    public readonly List<Chunk> Chunks = new();
    public readonly int MaxChunkCapacity;
    public readonly bool HasDisabled, HasPrefab, IsShell, HasCleanup, HasLinkedGroup, HasEnableable;
    public int EntityCount;
    public readonly Dictionary<int, Archetype> AddEdges = new();
    public readonly Dictionary<int, Archetype> RemoveEdges = new();
    public Archetype? InstantiateTarget;
    public Archetype? ShellTarget;
    private int _freeHint;

    public readonly EntityManager Manager;

    public Archetype(EntityManager manager, int[] types, int index)
    {
        Manager = manager;
        Types = types;
        Index = index;
        Infos = new TypeInfo[types.Length];
        int bytes = 8;
        for (int i = 0; i < types.Length; i++)
        {
            var info = TypeManager.GetInfo(types[i]);
            Infos[i] = info;
            bytes += info.Kind switch { ComponentKind.Tag => 0, ComponentKind.Data or ComponentKind.Shared => info.Size, _ => 8 };
            if (info.IsCleanup) HasCleanup = true;
            if (info.IsEnableable) { HasEnableable = true; bytes += 1; }
            if (types[i] == TypeManager.DisabledType) HasDisabled = true;
            if (types[i] == TypeManager.PrefabType) HasPrefab = true;
            if (types[i] == TypeManager.CleanupEntityType) IsShell = true;
            if (types[i] == TypeManager.LinkedEntityGroupType) HasLinkedGroup = true;
        }
        MaxChunkCapacity = Math.Clamp(32 * 1024 / bytes, 64, 1024);
    }

    public int SlotOf(int typeIndex)
    {
        int lo = 0, hi = Types.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int t = Types[mid];
            if (t == typeIndex) return mid;
            if (t < typeIndex) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    public bool Has(int typeIndex) => SlotOf(typeIndex) >= 0;

    public Chunk GetChunkWithSpace()
    {
        for (int i = _freeHint; i < Chunks.Count; i++)
        {
            var c = Chunks[i];
            if (c.Count < c.Capacity) { _freeHint = i; return c; }
            if (c.Capacity < MaxChunkCapacity) { c.Grow(Math.Min(MaxChunkCapacity, c.Capacity * 4)); _freeHint = i; return c; }
        }
        var chunk = new Chunk(this, Chunks.Count, Chunks.Count == 0 ? Math.Min(MaxChunkCapacity, 16) : MaxChunkCapacity);
        Chunks.Add(chunk);
        _freeHint = Chunks.Count - 1;
        return chunk;
    }

    public void OnSlotFreed(Chunk c)
    {
        if (c.Index < _freeHint) _freeHint = c.Index;
    }

    public override string ToString() => "[" + string.Join(", ", Infos.Select(i => i.Type.Name)) + "]";
}

/// <summary>A block of slots of one archetype: the entities and one array per component.</summary>
/// <remarks>
/// Change versions come at two grains. <see cref="Versions"/> says per component whether anything in the chunk may
/// have changed; a reader that wants to touch only what changed also asks which slots: a write through a span may
/// have changed every slot (<see cref="WholeVersions"/>), a write to one entity changes its slot
/// (<see cref="SlotVersions"/>), and an entity arriving in a slot (created, moved in, swapped in by a removal)
/// changes all its components (<see cref="ArrivalVersions"/>).
/// </remarks>
internal sealed class Chunk
{
    public readonly Archetype Archetype;
    public readonly int Index;
    public int Count;
    public int Capacity;
    public Entity[] Entities;
    public readonly Column?[] Columns;
    public readonly bool[]?[] Enabled;
    /// <summary>Per component: the world version of the last write access (change filtering).</summary>
    public readonly uint[] Versions;
    /// <summary>Per component: the version of the last write that may have reached every slot (a span).</summary>
    public readonly uint[] WholeVersions;
    /// <summary>Per component, made on its first single-entity write: the version of each slot's last write.</summary>
    public readonly uint[]?[] SlotVersions;
    /// <summary>Per slot: the version at which its entity arrived.</summary>
    public uint[] ArrivalVersions;
    /// <summary>The version at which entities last arrived or left (leaving the last slot included).</summary>
    public uint StructuralVersion;

    public Chunk(Archetype archetype, int index, int capacity)
    {
        Archetype = archetype;
        Index = index;
        Capacity = capacity;
        Entities = new Entity[capacity];
        Columns = new Column?[archetype.Types.Length];
        Enabled = new bool[]?[archetype.Types.Length];
        Versions = new uint[archetype.Types.Length];
        WholeVersions = new uint[archetype.Types.Length];
        SlotVersions = new uint[]?[archetype.Types.Length];
        ArrivalVersions = new uint[capacity];
        for (int i = 0; i < Columns.Length; i++)
        {
            var info = archetype.Infos[i];
            if (info.HasColumn) Columns[i] = info.CreateColumn!(capacity);
            if (info.IsEnableable) Enabled[i] = new bool[capacity];
        }
    }

    /// <summary>Entities arrived in slots [start, start + count): every component of the chunk counts as written.</summary>
    public void Arrived(int start, int count)
    {
        uint v = Archetype.Manager.Version;
        ArrivalVersions.AsSpan(start, count).Fill(v);
        StructuralVersion = v;
        Versions.AsSpan().Fill(v);
    }

    /// <summary>An entity left the last slot (nothing else moved).</summary>
    public void LeftLast() => StructuralVersion = Archetype.Manager.Version;

    /// <summary>Component <paramref name="k"/> written through a span: any slot may have changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WroteWhole(int k)
    {
        uint v = Archetype.Manager.Version;
        Versions[k] = v;
        WholeVersions[k] = v;
    }

    /// <summary>Component <paramref name="k"/> of one slot written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WroteSlot(int k, int slot)
    {
        uint v = Archetype.Manager.Version;
        Versions[k] = v;
        (SlotVersions[k] ?? MakeSlotVersions(k))[slot] = v;
    }

    // jobs may write single entities of one chunk from several threads: only one array may win
    private uint[] MakeSlotVersions(int k)
    {
        Interlocked.CompareExchange(ref SlotVersions[k], new uint[Capacity], null);
        return SlotVersions[k]!;
    }

    public void Grow(int capacity)
    {
        Capacity = capacity;
        Array.Resize(ref Entities, capacity);
        Array.Resize(ref ArrivalVersions, capacity);
        foreach (var c in Columns) c?.Grow(capacity);
        for (int i = 0; i < Enabled.Length; i++)
            if (Enabled[i] is { } e) { Array.Resize(ref e, capacity); Enabled[i] = e; }
        for (int i = 0; i < SlotVersions.Length; i++)
            if (SlotVersions[i] is { } s) { Array.Resize(ref s, capacity); SlotVersions[i] = s; }
    }
}

internal sealed class TypeSetComparer : IEqualityComparer<int[]>
{
    public static readonly TypeSetComparer Instance = new();
    public bool Equals(int[]? a, int[]? b) => a.AsSpan().SequenceEqual(b);
    public int GetHashCode(int[] a)
    {
        var h = new HashCode();
        foreach (var t in a) h.Add(t);
        return h.ToHashCode();
    }
}

/// <summary>A set of component types to create entities with.</summary>
public readonly struct EntityArchetype
{
    internal readonly Archetype? Archetype;
    internal EntityArchetype(Archetype a) => Archetype = a;
    public bool Valid => Archetype is not null;
    public int ChunkCount => Archetype?.Chunks.Count ?? 0;
    public ComponentType[] GetComponentTypes() => Archetype is null ? [] : Archetype.Types.Select(t => new ComponentType(t)).ToArray();
}
