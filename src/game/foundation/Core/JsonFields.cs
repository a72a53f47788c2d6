using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>
/// JSON of the game's plain records: the fields <see cref="RecordFields"/> reads, by their exact names, unknown keys
/// ignored, absent keys leaving a field as it was. Colours are written as {"r","g","b","a"}.
/// </summary>
public static class JsonFields
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RecordFields.IncludeInternalFields } },
        };
        o.Converters.Add(new ColorConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a whole record; throws on malformed text.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>
    /// Overwrites the fields of <paramref name="target"/> that the JSON object names. A list in the text replaces
    /// the whole list. Every value is read before any is written, so a text that fails leaves the record untouched.
    /// </summary>
    public static void Overwrite<T>(string json, T target) where T : class
    {
        var node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false });
        if (node is not JsonObject obj) throw new JsonException("JSON must represent an object type.");
        var staged = new List<(JsonPropertyInfo Field, object? Value)>();
        foreach (var field in FieldsOf(target.GetType()))
        {
            if (!obj.TryGetPropertyValue(field.Name, out var value)) continue;
            var read = value is null ? null : value.Deserialize(field.PropertyType, OptionsFor(field));
            if (read is null && field.PropertyType.IsValueType)
                throw new JsonException($"null is not a value of {field.Name}.");
            staged.Add((field, read));
        }
        foreach (var (field, value) in staged) field.Set!(target, value);
    }

    private static readonly Dictionary<Type, JsonPropertyInfo[]> s_fields = new();
    private static readonly Dictionary<JsonConverter, JsonSerializerOptions> s_converterOptions = new();

    /// <summary>The settable fields <see cref="FromJson{T}"/> reads, under the names it reads them by.</summary>
    private static JsonPropertyInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (!s_fields.TryGetValue(type, out var fields))
            {
                fields = Options.GetTypeInfo(type).Properties
                    .Where(p => p.AttributeProvider is FieldInfo && p.Set is not null)
                    .ToArray();
                s_fields[type] = fields;
            }
            return fields;
        }
    }

    /// <summary>A field with a converter of its own reads its value through that converter, as a whole record would.</summary>
    private static JsonSerializerOptions OptionsFor(JsonPropertyInfo field)
    {
        if (field.CustomConverter is not { } converter) return Options;
        lock (s_converterOptions)
        {
            if (!s_converterOptions.TryGetValue(converter, out var options))
            {
                options = new JsonSerializerOptions(Options);
                options.Converters.Insert(0, converter);
                options.MakeReadOnly(populateMissingResolver: true);
                s_converterOptions[converter] = options;
            }
            return options;
        }
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A colour must be an object.");
            float r = 0, g = 0, b = 0, a = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Malformed colour.");
                var name = reader.GetString();
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number) { reader.Skip(); continue; }
                var v = reader.GetSingle();
                switch (name)
                {
                    case "r": r = v; break;
                    case "g": g = v; break;
                    case "b": b = v; break;
                    case "a": a = v; break;
                }
            }
            return new Color(r, g, b, a);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("r", value.R);
            writer.WriteNumber("g", value.G);
            writer.WriteNumber("b", value.B);
            writer.WriteNumber("a", value.A);
            writer.WriteEndObject();
        }
    }
}
