using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zembrook.Foundation;

/// <summary>
/// The fields the game's data readers see: content and record JSON, remote overrides and copied component settings.
/// An instance field that is public or internal is read; private, protected, static and compiler-made fields never
/// are. Internal counts because a field that keeps a name the data gives (<c>mapName</c>, <c>_packedData</c>) is
/// internal, and hiding it from other assemblies must not drop it from the data.
/// </summary>
public static class RecordFields
{
    public static bool IsRead(FieldInfo field)
        => !field.IsStatic && (field.IsPublic || field.IsAssembly)
            && !field.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);

    /// <summary>The read fields of a type and its bases that a reader may also set (not read-only, not JSON-ignored).</summary>
    public static IEnumerable<FieldInfo> Settable(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsRead(f) && !f.IsInitOnly && f.GetCustomAttribute<JsonIgnoreAttribute>() is null) yield return f;
    }

    /// <summary>
    /// A JSON contract modifier: the serialiser's own field support (<c>IncludeFields</c>) takes public fields only, so
    /// internal ones are added here exactly as a public one would be: same name rules, attributes and place in the text.
    /// </summary>
    public static void IncludeInternalFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var added = false;
        for (var t = info.Type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsRead(f) || f.IsDefined(typeof(JsonIncludeAttribute), inherit: false)) continue;
                if (f.GetCustomAttribute<JsonIgnoreAttribute>() is { } ignore)
                {
                    if (ignore.Condition == JsonIgnoreCondition.Always) continue;
                    throw new NotSupportedException($"{t.Name}.{f.Name}: only an unconditional JsonIgnore is honoured on an internal field");
                }
                var property = info.CreateJsonPropertyInfo(f.FieldType, f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? f.Name);
                property.AttributeProvider = f;
                var field = f;
                property.Get = field.GetValue;
                // a public read-only field is written but never read back; the same holds here
                if (!field.IsInitOnly) property.Set = field.SetValue;
                if (f.GetCustomAttribute<JsonConverterAttribute>() is { } converter)
                {
                    var made = converter.ConverterType is { } type ? (JsonConverter)Activator.CreateInstance(type)! : converter.CreateConverter(f.FieldType);
                    property.CustomConverter = made is JsonConverterFactory factory ? factory.CreateConverter(f.FieldType, info.Options) : made;
                }
                info.Properties.Add(property);
                added = true;
            }
        if (!added) return;

        // the serialiser's own order: the type's members before its base's, properties before fields, as declared
        var ordered = info.Properties
            .OrderBy(p => p.Order)
            .ThenBy(p => Depth(info.Type, p))
            .ThenBy(p => p.AttributeProvider is PropertyInfo ? 0 : 1)
            .ThenBy(p => (p.AttributeProvider as MemberInfo)?.MetadataToken ?? int.MaxValue)
            .ToList();
        info.Properties.Clear();
        foreach (var p in ordered) info.Properties.Add(p);
    }

    private static int Depth(Type type, JsonPropertyInfo property)
    {
        var declaring = (property.AttributeProvider as MemberInfo)?.DeclaringType;
        var depth = 0;
        for (var t = type; t is not null; t = t.BaseType, depth++)
            if (t == declaring) return depth;
        return int.MaxValue;
    }
}
