/*
 * Verifies which members the JSON readers treat as data, mainly that internal fields behave like
 * public ones. Two twin classes, one public and one internal, are filled with equal values and
 * serialized with the same options, so the public text serves as the expected result. Further
 * tests read text back, overwrite an existing record with partial text, and list the settings that
 * SkinExtra finds on a component. Static fields outlive a test, so tests that check one set it to
 * 0 first.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Tests.Foundation;

/// <summary>
/// Which fields the data readers see: an internal field is read and written exactly as a public one would be, and
/// private, protected, static and read-only fields are left alone.
/// </summary>
public sealed class RecordFieldsTests
{
    /// <summary>
    /// Stores a number as a JSON string, 8 as "8", so a field whose converter attribute was ignored
    /// shows up as a bare number.
    /// </summary>
    private sealed class AsText : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => int.Parse(reader.GetString()!, CultureInfo.InvariantCulture);

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options)
            => writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    // the twins share names styled as the data gives them, so each side must keep them
#pragma warning disable IDE1006
    public class PublicBase { public int baseFirst; public int BaseProperty { get; set; } public int baseLast; }

    /// <summary>
    /// The reference side. Its members must match InternalShape in name, order, type and
    /// attributes, because the whole texts are compared; a field added here needs its twin there.
    /// </summary>
    public class PublicShape : PublicBase
    {
        public int mapName;
        public int Shown { get; set; }
        public string _packedData = "";
        [JsonIgnore] public int ignored;
        public readonly int written = 3;
        [JsonPropertyName("keyed")] public int Renamed;
        [JsonConverter(typeof(AsText))] public int converted;
        public List<int> list = new();
    }

#pragma warning disable CS0169, CS0414, CS0649, IDE0044
    /// <summary>
    /// A property sits between two fields, so the comparison also covers inherited members and how
    /// fields and properties are ordered among each other.
    /// </summary>
    public class InternalBase { internal int baseFirst; public int BaseProperty { get; set; } internal int baseLast; }

    public class InternalShape : InternalBase
    {
        internal int mapName;
        public int Shown { get; set; }
        internal string _packedData = "";
        [JsonIgnore] internal int ignored;
        internal readonly int written = 3;
        [JsonPropertyName("keyed")] internal int Renamed;
        [JsonConverter(typeof(AsText))] internal int converted;
        internal List<int> list = new();

        // never read: not public or internal, or not an instance field
        private int hidden;
        protected int guarded;
        private protected int guardedInAssembly;
        internal static int shared;

        /// <summary>
        /// Hidden and Guarded let the assertions see the non-public fields. They are ignored by
        /// JSON because the public twin has no such members and the texts would otherwise differ.
        /// </summary>
        [JsonIgnore] public int Hidden => hidden;
        [JsonIgnore] public int Guarded => guarded + guardedInAssembly;
    }
#pragma warning restore CS0169, CS0414, CS0649, IDE0044, IDE1006

    /// <summary>
    /// The values differ from one another, so two swapped fields would be noticed. InternalFilled
    /// must use the same ones.
    /// </summary>
    private static PublicShape PublicFilled() => new() { baseFirst = 1, BaseProperty = 2, baseLast = 3, mapName = 4, Shown = 5, _packedData = "AQI=", ignored = 6, Renamed = 7, converted = 8, list = [9, 10] };

    private static InternalShape InternalFilled() => new() { baseFirst = 1, BaseProperty = 2, baseLast = 3, mapName = 4, Shown = 5, _packedData = "AQI=", ignored = 6, Renamed = 7, converted = 8, list = [9, 10] };

    public static TheoryData<string> Readers => new() { "content", "records" };

    /// <summary>
    /// Every name except "content" selects the record options, so a new entry in Readers needs its
    /// own branch here.
    /// </summary>
    private static JsonSerializerOptions OptionsOf(string reader) => reader == "content" ? ContentJson.Indented : JsonFields.Options;

    [Theory]
    [MemberData(nameof(Readers))]
    public void Internal_fields_are_written_with_the_names_attributes_and_order_public_ones_have(string reader)
    {
        var expected = JsonSerializer.Serialize(PublicFilled(), OptionsOf(reader));
        var text = JsonSerializer.Serialize(InternalFilled(), OptionsOf(reader));

        Assert.Equal(expected, text);
        // "written" is not listed: whether a read-only field is output is settled by the
        // comparison with the public twin alone.
        foreach (var absent in new[] { "ignored", "hidden", "guarded", "guardedInAssembly", "shared", "Renamed", "Hidden", "Guarded" })
            Assert.DoesNotContain("\"" + absent + "\"", text);
        Assert.Contains("\"converted\":", text);
        Assert.Contains("\"8\"", text);
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void Internal_fields_are_read_back_and_the_others_keep_their_values(string reader)
    {
        const string text = """
            {"baseFirst":11,"BaseProperty":12,"baseLast":13,"mapName":14,"Shown":15,"_packedData":"Cg==","ignored":16,
             "written":17,"keyed":18,"Renamed":99,"converted":"19","list":[20],"hidden":21,"guarded":22,
             "guardedInAssembly":23,"shared":24}
            """;
        InternalShape.shared = 0;

        var read = JsonSerializer.Deserialize<InternalShape>(text, OptionsOf(reader))!;

        // "keyed" supplies 18 to the Renamed field, while the 99 under "Renamed" is dropped
        // because the attribute replaces the member's name.
        Assert.Equal((11, 12, 13, 14, 15, "Cg==", 18, 19), (read.baseFirst, read.BaseProperty, read.baseLast, read.mapName, read.Shown, read._packedData, read.Renamed, read.converted));
        Assert.Equal([20], read.list);
        // The text offers a value for each of these, yet they keep what construction gave them.
        // Guarded is a sum, so reading 22 or 23 into either of its fields would make it non-zero.
        Assert.Equal((0, 3, 0, 0, 0), (read.ignored, read.written, read.Hidden, read.Guarded, InternalShape.shared));
    }

    /// <summary>
    /// Rows start from the InternalFilled values, so a field the text leaves out keeps its number.
    /// A list is replaced and not appended to: [1] over 9,10 leaves 1. Shown and BaseProperty are
    /// in the last row because Overwrite skips properties, although deserializing sets them.
    /// </summary>
    public static TheoryData<string, string> Overrides => new()
    {
        // the remote text, then the record's fields afterwards
        { """{"mapName":5}""", "mapName=5 keyed=7 converted=8 first=1 last=3 list=9,10" },
        { """{"keyed":70,"converted":"80","baseFirst":10,"baseLast":30}""", "mapName=4 keyed=70 converted=80 first=10 last=30 list=9,10" },
        { """{"list":[1]}""", "mapName=4 keyed=7 converted=8 first=1 last=3 list=1" },
        // names that are not read fields change nothing
        { """{"Renamed":70,"ignored":1,"written":1,"hidden":1,"guarded":1,"guardedInAssembly":1,"shared":1,"Shown":1,"BaseProperty":1}""",
            "mapName=4 keyed=7 converted=8 first=1 last=3 list=9,10" },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void A_remote_override_sets_internal_fields_by_their_names_and_nothing_else(string json, string expected)
    {
        InternalShape.shared = 0;
        var record = InternalFilled();

        JsonFields.Overwrite(json, record);

        Assert.Equal(expected, $"mapName={record.mapName} keyed={record.Renamed} converted={record.converted} first={record.baseFirst} last={record.baseLast} list={string.Join(",", record.list)}");
        Assert.Equal((6, 3, 0, 0, 0, 5, 2), (record.ignored, record.written, record.Hidden, record.Guarded, InternalShape.shared, record.Shown, record.BaseProperty));
    }

    [Fact]
    public void A_remote_override_that_fails_in_an_internal_field_changes_nothing()
    {
        var record = InternalFilled();

        // mapName is valid and comes before the failing null, so writing field by field would
        // already have stored 40. Finding 4 and 8 afterwards shows that the override is all or
        // nothing.
        Assert.ThrowsAny<JsonException>(() => JsonFields.Overwrite("""{"mapName":40,"converted":null}""", record));
        Assert.Equal((4, 8), (record.mapName, record.converted));
    }

#pragma warning disable CS0169, CS0414, CS0649, IDE0044
    /// <summary>
    /// Three members qualify: Speed, _spin and Tilt. The others are ruled out one reason at a time:
    /// private setter, private, protected, read-only and static.
    /// </summary>
    private class Tuned : Behaviour
    {
        public float Speed;
        internal float _spin;
        public float Tilt { get; set; }
        public float Drift { get; private set; }
        private float _phase;
        protected float Lean;
        internal readonly float Fixed = 1f;
        internal static float Shared;
    }
#pragma warning restore CS0169, CS0414, CS0649, IDE0044

    [Fact]
    public void A_moved_component_s_settings_are_its_public_and_internal_fields_and_public_settable_properties()
    {
        using var world = new FoundationWorld(withContent: false);
        var component = new GameObject("Tuned").AddComponent<Tuned>();

        // Ordinal order puts capitals before the underscore, so _spin comes last whatever the
        // culture. The exact list also fails if a member inherited from Behaviour is reported.
        var names = SkinExtra.Settings(component).Select(s => s.Member.Name).Order(StringComparer.Ordinal);

        Assert.Equal(["Speed", "Tilt", "_spin"], names);
    }
}
