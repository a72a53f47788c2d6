using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Entities;

/// <summary>
/// A handle to an entity: a slot index and the version of the slot. A handle matches only while the entity it
/// was made for is alive; once that entity is destroyed the slot's version moves on, so a stale handle never
/// matches a newer entity in the same slot. The index is stable for the entity's life.
/// </summary>
public readonly struct Entity : IEquatable<Entity>, IComparable<Entity>
{
    public readonly int Index;
    public readonly int Version;

    public Entity(int index, int version) { Index = index; Version = version; }

    public static Entity Null => default;

    /// <summary>True for an entity recorded in a command buffer and not yet made real by its playback.</summary>
    public bool IsDeferred => Index < 0;

    public bool Equals(Entity other) => Index == other.Index && Version == other.Version;
    public override bool Equals(object? obj) => obj is Entity e && Equals(e);
    public override int GetHashCode() => Index * 397 ^ Version;
    public int CompareTo(Entity other) => Index != other.Index ? Index.CompareTo(other.Index) : Version.CompareTo(other.Version);
    public static bool operator ==(Entity a, Entity b) => a.Equals(b);
    public static bool operator !=(Entity a, Entity b) => !a.Equals(b);
    public override string ToString() => this == Null ? "Entity.Null" : $"Entity({Index}:{Version})";
}

/// <summary>A component: a struct (data or a tag without fields) or a class (a managed component).</summary>
public interface IComponentData { }

/// <summary>An element of a dynamic buffer component.</summary>
public interface IBufferElementData { }

/// <summary>A component whose presence and enabled state are distinct; it can be switched off without a structural change.</summary>
public interface IEnableableComponent { }

/// <summary>
/// A component that outlives the entity's destruction: destroying the entity removes everything else and leaves a
/// shell carrying the cleanup components until the last one is removed.
/// </summary>
public interface ICleanupComponentData : IComponentData { }

/// <summary>A cleanup dynamic buffer (see <see cref="ICleanupComponentData"/>).</summary>
public interface ICleanupBufferElementData : IBufferElementData { }

/// <summary>A value shared by groups of entities (render settings and the like); stored per entity here.</summary>
public interface ISharedComponentData { }

/// <summary>Marks an entity that ordinary queries skip. Lookups and existence checks still see it.</summary>
public struct Disabled : IComponentData { }

/// <summary>Marks a template entity: queries skip it, instantiating it copies everything but this marker.</summary>
public struct Prefab : IComponentData { }

/// <summary>
/// The entities that belong together with a root (the root first). Instantiating the root instantiates the whole
/// group and points references inside it at the copies; destroying the root destroys the group.
/// </summary>
public struct LinkedEntityGroup : IBufferElementData
{
    public Entity Value;
    public LinkedEntityGroup(Entity value) => Value = value;
    public static implicit operator LinkedEntityGroup(Entity e) => new(e);
}

/// <summary>Carried by the shell of a destroyed entity that still has cleanup components.</summary>
public struct CleanupEntity : IComponentData { }

public enum ComponentKind : byte { Data, Tag, Buffer, Managed, Shared }

/// <summary>A component type as a value, for archetypes, queries and non-generic operations.</summary>
public readonly struct ComponentType : IEquatable<ComponentType>
{
    public readonly int TypeIndex;
    internal ComponentType(int index) => TypeIndex = index;

    public static ComponentType ReadWrite<T>() => new(TypeManager.GetTypeIndex<T>());
    public static ComponentType ReadOnly<T>() => new(TypeManager.GetTypeIndex<T>());
    public static ComponentType FromType(Type t) => new(TypeManager.GetTypeIndex(t));
    public static implicit operator ComponentType(Type t) => FromType(t);

    public Type GetManagedType() => TypeManager.GetInfo(TypeIndex).Type;
    public bool Equals(ComponentType other) => TypeIndex == other.TypeIndex;
    public override bool Equals(object? obj) => obj is ComponentType c && Equals(c);
    public override int GetHashCode() => TypeIndex;
    public override string ToString() => TypeManager.GetInfo(TypeIndex).Type.Name;
}

internal static class ThrowHelper
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void EntityMissing(Entity e) => throw new ArgumentException($"{e} does not exist");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ComponentMissing(Entity e, Type t) => throw new ArgumentException($"{e} has no component {t.Name}");
}
