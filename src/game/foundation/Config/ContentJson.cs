/*
 * Sets up the System.Text.Json options with which ContentAssets reads and writes configuration
 * assets, in a compact and an indented form. A contract modifier compares each member with a newly
 * built object, so that unchanged values stay out of the text. Nested converters give vectors,
 * matrices, grid positions and colours a short form, and those made of floats go through
 * ReadFloats and WriteFloats. Malformed values raise exceptions, which ContentAssets.Parse turns
 * into a load error naming the asset.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Zembrook.Town;

namespace Zembrook.Foundation;

/// <summary>The JSON shape of content files: the fields <see cref="RecordFields"/> reads, by their own names, enums by name, vectors as arrays.</summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = Create(indented: false);
    public static readonly JsonSerializerOptions Indented = Create(indented: true);

    private static JsonSerializerOptions Create(bool indented)
    {
        // Matching is strict on purpose-built names: member names must agree in case, and a number
        // in quotes is refused, while comments and trailing commas are allowed. The modifiers run
        // in list order, so SkipConstructionDefaults works on the member list as
        // IncludeInternalFields leaves it.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RecordFields.IncludeInternalFields, SkipConstructionDefaults } },
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new QuaternionConverter());
        o.Converters.Add(new Matrix4x4Converter());
        o.Converters.Add(new Int3Converter());
        o.Converters.Add(new Color32Converter());
        o.Converters.Add(new EngineColorConverter());
        // Locks the shared options; adding a converter or changing a setting afterwards throws, so
        // every change belongs above this call.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Fields still at the value a new object has are left out of the text; reading gives that value back, so files
    /// hold only what was authored. A list that a new object has (empty) stays a list when the text says null.
    /// </summary>
    private static void SkipConstructionDefaults(JsonTypeInfo info)
    {
        // Without a public parameterless constructor there is no new object to compare with, so
        // such types, and all value types, keep every member in the text.
        if (info.Kind != JsonTypeInfoKind.Object || info.Type.IsValueType || info.Type.GetConstructor(Type.EmptyTypes) is null) return;
        // Built when the type's contract is made and then kept for comparison, so the constructor
        // must not depend on state that changes while the game runs.
        var fresh = Activator.CreateInstance(info.Type);
        foreach (var p in info.Properties)
        {
            if (p.Get is null) continue;
            var initial = p.Get(fresh!);
            // A blockSize of 1 in HybridBuildingDataSO equals its initial value and is left out,
            // while 2 is written. Files therefore rely on the initial values in code: changing one
            // changes what existing files that omit the member mean.
            p.ShouldSerialize = (_, value) => !SameAsInitial(value, initial);
            // a list that starts empty reads "null" as empty too: the code that walks it never meets a missing list
            if (initial is ICollection && p.Set is { } set) p.Set = (target, value) => { if (value is not null) set(target, value); };
        }
    }

    /// <summary>
    /// Decides whether a member can be left out, which is only right if a new object would already
    /// hold an equivalent value.
    /// </summary>
    private static bool SameAsInitial(object? value, object? initial)
    {
        // Null matches only null, so a member cleared from a non-null default is still written, as
        // an explicit null.
        if (value is null || initial is null) return value is null && initial is null;
        // Collections match only when both are empty. Contents are not compared, so a default list
        // that has items is written even when unchanged.
        if (value is ICollection a && initial is ICollection b) return a.Count == 0 && b.Count == 0;
        // Structs, numbers and strings compare by value; a class that does not override Equals
        // compares by reference and so is written.
        return value.Equals(initial);
    }

    /// <summary>
    /// Reads exactly count numbers. The reader must stand on the opening bracket and is left on the
    /// closing one, which is where System.Text.Json expects a converter to stop.
    /// </summary>
    internal static float[] ReadFloats(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"{what} must be an array of {count} numbers");
        var values = new float[count];
        var i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Checked before storing, so a fourth number for a 3-vector gives a clear message
            // instead of an index error.
            if (i >= count) throw new JsonException($"{what} has more than {count} numbers");
            values[i++] = reader.GetSingle();
        }
        // Catches short arrays: [1, 2] for a 3-vector ends the loop with i at 2 and fails, rather
        // than leaving the last component at 0.
        if (i != count) throw new JsonException($"{what} has {i} numbers, not {count}");
        return values;
    }

    internal static void WriteFloats(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 2, "a 2-vector"); return new(f[0], f[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => WriteFloats(w, [v.X, v.Y]);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 3, "a 3-vector"); return new(f[0], f[1], f[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => WriteFloats(w, [v.X, v.Y, v.Z]);
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        /// <summary>
        /// The order is X, Y, Z, W with the scalar part last, and Write must keep the same order.
        /// </summary>
        public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 4, "a quaternion"); return new(f[0], f[1], f[2], f[3]); }
        public override void Write(Utf8JsonWriter w, Quaternion q, JsonSerializerOptions o) => WriteFloats(w, [q.X, q.Y, q.Z, q.W]);
    }

    private sealed class Matrix4x4Converter : JsonConverter<Matrix4x4>
    {
        public override Matrix4x4 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            // Values run row by row, so f[3] is M14 and f[4] is M21; Write lists the fields in the
            // same sequence.
            var f = ReadFloats(ref r, 16, "a 4x4 matrix");
            return new(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
        }

        public override void Write(Utf8JsonWriter w, Matrix4x4 m, JsonSerializerOptions o)
            => WriteFloats(w, [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44]);
    }

    private sealed class Int3Converter : JsonConverter<Int3>
    {
        /// <summary>
        /// Reads integers directly instead of going through ReadFloats: GetInt32 refuses 1.5, and
        /// large coordinates are not rounded as they would be in a float.
        /// </summary>
        public override Int3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("a grid position must be an array of 3 integers");
            Span<int> v = stackalloc int[3];
            var i = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (i >= 3) throw new JsonException("a grid position has more than 3 integers");
                v[i++] = r.GetInt32();
            }
            if (i != 3) throw new JsonException("a grid position needs 3 integers");
            return new Int3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter w, Int3 v, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray();
        }
    }

    /// <summary>Colours as "#RRGGBBAA" text.</summary>
    private sealed class Color32Converter : JsonConverter<Color32>
    {
        public override Color32 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var s = r.GetString();
            // The length test is needed because the hex parser would also accept fewer digits,
            // which would shift every channel. Nine characters are the # and two digits for each
            // of the four channels.
            if (s is null || s.Length != 9 || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                throw new JsonException($"colour '{s}' is not #RRGGBBAA");
            // Red sits in the highest byte and alpha in the lowest: "#FF8000FF" parses to
            // 0xFF8000FF and gives 255, 128, 0, 255.
            return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }

        /// <summary>
        /// Reading back depends on Color32.ToString producing the same # and eight digits that Read
        /// requires.
        /// </summary>
        public override void Write(Utf8JsonWriter w, Color32 c, JsonSerializerOptions o) => w.WriteStringValue(c.ToString());
    }

    private sealed class EngineColorConverter : JsonConverter<Zembrook.Engine.Color>
    {
        /// <summary>
        /// Engine colours are four floats in R, G, B, A order, so they are not interchangeable with
        /// the hex text used for Color32.
        /// </summary>
        public override Zembrook.Engine.Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 4, "a colour"); return new(f[0], f[1], f[2], f[3]); }
        public override void Write(Utf8JsonWriter w, Zembrook.Engine.Color c, JsonSerializerOptions o) => WriteFloats(w, [c.R, c.G, c.B, c.A]);
    }
}
