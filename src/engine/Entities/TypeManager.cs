/*
 * Gives each component type a process-wide index and works out by reflection what storage needs to
 * know: its kind, size, column factory, and where entity and blob references sit inside it.
 * GetTypeIndex<T> reads a cached value whose first access calls GetTypeIndex(Type); there, under a
 * lock, Build classifies the type and FillValueInfo inspects structs. GetInfo then reads the
 * stored result by index. Indices follow the order of first use, so they can differ between runs
 * and must not be saved.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zembrook.Engine.Entities;

/// <summary>What the store knows about a component type; registered once per process on first use.</summary>
internal sealed class TypeInfo
{
    public int Index;
    public Type Type = null!;
    public ComponentKind Kind;
    public bool IsEnableable;
    public bool IsCleanup;
    /// <summary>
    /// Stays 0 for managed types, since Build returns before measuring them. A tag reports 1,
    /// because .NET gives an empty struct one byte, so use HasColumn and not Size to tell whether
    /// values are stored.
    /// </summary>
    public int Size;
    /// <summary>Byte offsets of every <see cref="Entity"/> inside the value (or buffer element).</summary>
    public int[] EntityOffsets = [];
    public bool HasEntityFields => EntityOffsets.Length > 0;
    public bool HasBlobs;
    public Func<int, Column>? CreateColumn;

    public bool HasColumn => Kind != ComponentKind.Tag;
    public override string ToString() => Type.Name;
}

/// <summary>Process-wide registry of component types.</summary>
public static class TypeManager
{
    private static readonly object Gate = new();
    private static TypeInfo[] s_infos = new TypeInfo[64];
    private static int s_count = 1; // 0 is "no type"
    private static readonly Dictionary<Type, int> s_byType = new();

    /// <summary>
    /// These initializers call GetTypeIndex, which uses the lock, array, counter and dictionary
    /// above. Static fields initialize in textual order, so moving these lines higher would hit
    /// null fields.
    /// </summary>
    internal static readonly int DisabledType = GetTypeIndex<Disabled>();
    internal static readonly int PrefabType = GetTypeIndex<Prefab>();
    internal static readonly int CleanupEntityType = GetTypeIndex<CleanupEntity>();
    internal static readonly int LinkedEntityGroupType = GetTypeIndex<LinkedEntityGroup>();

    private static class Cache<T>
    {
        /// <summary>
        /// The runtime initializes this once per T, so later lookups need neither lock nor
        /// dictionary. If Build rejects T, the caller sees its ArgumentException wrapped in a
        /// TypeInitializationException.
        /// </summary>
        public static readonly int Index = GetTypeIndex(typeof(T));
    }

    public static int GetTypeIndex<T>() => Cache<T>.Index;

    public static int TypeCount => Volatile.Read(ref s_count);

    public static int GetTypeIndex(Type t)
    {
        lock (Gate)
        {
            if (s_byType.TryGetValue(t, out var i)) return i;
            // Build runs before the registry changes, so a rejected type uses up no index.
            var info = Build(t);
            info.Index = s_count;
            if (s_count == s_infos.Length) Array.Resize(ref s_infos, s_infos.Length * 2);
            s_infos[s_count] = info;
            s_byType[t] = s_count;
            // Raised last, so that a reader of TypeCount finds the entries below that count
            // already stored.
            Volatile.Write(ref s_count, s_count + 1);
            return info.Index;
        }
    }

    /// <summary>
    /// Expects an index handed out by GetTypeIndex; 0 yields null, as slot 0 is not filled.
    /// </summary>
    internal static TypeInfo GetInfo(int index) => s_infos[index];
    internal static TypeInfo GetInfo<T>() => s_infos[Cache<T>.Index];

    private static TypeInfo Build(Type t)
    {
        var info = new TypeInfo { Type = t };
        bool isBuffer = typeof(IBufferElementData).IsAssignableFrom(t);
        bool isShared = typeof(ISharedComponentData).IsAssignableFrom(t);
        bool isComponent = typeof(IComponentData).IsAssignableFrom(t);
        if (!isBuffer && !isShared && !isComponent)
            throw new ArgumentException($"{t.Name} is not a component type (IComponentData, IBufferElementData or ISharedComponentData)");
        info.IsEnableable = typeof(IEnableableComponent).IsAssignableFrom(t);
        info.IsCleanup = typeof(ICleanupComponentData).IsAssignableFrom(t) || typeof(ICleanupBufferElementData).IsAssignableFrom(t);
        if (!t.IsValueType)
        {
            if (isBuffer) throw new ArgumentException($"Buffer element {t.Name} must be a struct");
            info.Kind = ComponentKind.Managed;
            // The factory is looked up by name among private static methods, so making it public
            // would break this line. Reflection runs once per type; the lambda it returns then
            // creates columns directly.
            info.CreateColumn = (Func<int, Column>)typeof(TypeManager).GetMethod(nameof(ManagedColumnFactory), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(t).Invoke(null, null)!;
            return info;
        }
        bool empty = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;
        if (isBuffer) info.Kind = ComponentKind.Buffer;
        else if (isShared) info.Kind = ComponentKind.Shared;
        else info.Kind = empty ? ComponentKind.Tag : ComponentKind.Data;
        // Kind must be set by now, since FillValueInfo switches on it. Calling through a delegate
        // lets exceptions surface as they are, where Invoke would wrap them.
        var gen = (Action<TypeInfo>)typeof(TypeManager).GetMethod(nameof(FillValueInfo), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(t).CreateDelegate(typeof(Action<TypeInfo>));
        gen(info);
        return info;
    }

    private static Func<int, Column> ManagedColumnFactory<T>() where T : class => cap => new ManagedColumn<T>(cap);

    private static void FillValueInfo<T>(TypeInfo info) where T : struct
    {
        info.Size = Unsafe.SizeOf<T>();
        info.EntityOffsets = FindEntityOffsets<T>();
        var blobPaths = new List<FieldInfo[]>();
        FindBlobPaths(typeof(T), new List<FieldInfo>(), blobPaths, 0);
        info.HasBlobs = blobPaths.Count > 0;
        Func<T, BlobHolder?>[] getters = blobPaths.Select(BuildBlobGetter<T>).ToArray();
        switch (info.Kind)
        {
            case ComponentKind.Buffer:
                // The lambda keeps the info object, whose Index is still 0 here; GetTypeIndex sets
                // it once Build returns.
                info.CreateColumn = cap => new BufferColumn<T>(cap, info);
                break;
            case ComponentKind.Tag:
                break;
            default:
                info.CreateColumn = cap => new ValueColumn<T>(cap, info, getters);
                break;
        }
    }

    // ---- entity fields -------------------------------------------------------------------

    private static int[] FindEntityOffsets<T>() where T : struct
    {
        var paths = new List<FieldInfo[]>();
        FindEntityPaths(typeof(T), new List<FieldInfo>(), paths, 0);
        if (paths.Count == 0) return [];
        var offsets = new List<int>();
        // Write a sentinel through reflection and find where it lands in the raw bytes.
        foreach (var path in paths)
        {
            // Each path starts from a fresh zeroed value, so just one sentinel is present. With a
            // float followed by an Entity, offsets 0 to 3 fail and 4 matches.
            object boxed = default(T);
            var sentinel = new Entity(0x5EED1234, 0x0BADF00D);
            SetPath(boxed, path, 0, sentinel);
            T value = (T)boxed;
            var bytes = MemoryMarshalBytes(ref value);
            for (int o = 0; o + 8 <= bytes.Length; o++)
            {
                if (BitConverter.ToInt32(bytes, o) == sentinel.Index && BitConverter.ToInt32(bytes, o + 4) == sentinel.Version)
                {
                    offsets.Add(o);
                    break;
                }
            }
        }
        return offsets.ToArray();
    }

    private static byte[] MemoryMarshalBytes<T>(ref T value) where T : struct
    {
        var bytes = new byte[Unsafe.SizeOf<T>()];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = Unsafe.Add(ref Unsafe.As<T, byte>(ref value), i);
        return bytes;
    }

    /// <summary>
    /// GetValue returns a boxed copy of a nested struct, so the change is made in that copy and
    /// stored back at each level on the way out; without the last step it would be lost.
    /// </summary>
    private static void SetPath(object boxed, FieldInfo[] path, int at, Entity value)
    {
        if (at == path.Length - 1) { path[at].SetValue(boxed, value); return; }
        var inner = path[at].GetValue(boxed)!;
        SetPath(inner, path, at + 1, value);
        path[at].SetValue(boxed, inner);
    }

    private static IEnumerable<FieldInfo> Fields(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    private static bool IsPlainStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && !t.IsPointer;

    /// <summary>
    /// Collects the chain of fields leading to each Entity. The prefix list is shared by the whole
    /// recursion, so a hit must be copied with ToArray. Structs in System namespaces are not
    /// entered, which leaves out an Entity inside a tuple or Nullable, and so is one below more
    /// than eight nested structs.
    /// </summary>
    private static void FindEntityPaths(Type t, List<FieldInfo> prefix, List<FieldInfo[]> into, int depth)
    {
        if (depth > 8) return;
        foreach (var f in Fields(t))
        {
            prefix.Add(f);
            if (f.FieldType == typeof(Entity)) into.Add(prefix.ToArray());
            else if (IsPlainStruct(f.FieldType) && !IsBlobType(f.FieldType) && f.FieldType.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
                FindEntityPaths(f.FieldType, prefix, into, depth + 1);
            prefix.RemoveAt(prefix.Count - 1);
        }
    }

    // ---- blob fields ---------------------------------------------------------------------

    private static bool IsBlobType(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(BlobAssetReference<>);

    private static void FindBlobPaths(Type t, List<FieldInfo> prefix, List<FieldInfo[]> into, int depth)
    {
        if (depth > 8) return;
        foreach (var f in Fields(t))
        {
            prefix.Add(f);
            if (IsBlobType(f.FieldType)) into.Add(prefix.ToArray());
            else if (IsPlainStruct(f.FieldType) && f.FieldType != typeof(Entity) && f.FieldType.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
                FindBlobPaths(f.FieldType, prefix, into, depth + 1);
            prefix.RemoveAt(prefix.Count - 1);
        }
    }

    /// <summary>
    /// Compiles the path A, B into v =&gt; v.A.B.Holder, which reads the holder without boxing the
    /// component. Holder is found by name when the getter is built, so renaming that property still
    /// compiles but fails at registration.
    /// </summary>
    private static Func<T, BlobHolder?> BuildBlobGetter<T>(FieldInfo[] path)
    {
        var p = Expression.Parameter(typeof(T), "v");
        Expression e = p;
        foreach (var f in path) e = Expression.Field(e, f);
        e = Expression.Property(e, "Holder");
        return Expression.Lambda<Func<T, BlobHolder?>>(e, p).Compile();
    }
}
