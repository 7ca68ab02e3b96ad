/*
 * Checks that ContentValueReader.Read turns a JsonElement into the value System.Text.Json would
 * give for the same type, with the serializer itself as the source of the expected result. Each
 * theory parses one JSON text and passes the root element through both. Accepted values are
 * compared after being written back to JSON, and refused ones must raise JsonException on both
 * sides. The nested types supply the members that need special rules: fields, nullables, enums,
 * collections, converters and members without a public setter. The last test passes a FieldInfo
 * instead of a Type, so that the field's own converter applies.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Platform.Tests.Data;

public class ContentValueReaderTests
{
    /// <summary>
    /// Most members below are public fields, which System.Text.Json skips unless IncludeFields is
    /// set. Without it they would be neither read on the expected side nor written into the text
    /// that is compared.
    /// </summary>
    private static readonly JsonSerializerOptions Serializer = new() { IncludeFields = true };

    // Writes what was read for comparison, infinities included.
    private static readonly JsonSerializerOptions Writer = new(Serializer) { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// The converter lets names be read without regard to case, so "fast" gives Fast, and numbers
    /// are still taken.
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<Mode>))]
    public enum Mode
    {
        Off,
        Slow,
        Fast,
    }

    /// <summary>
    /// Without a converter on the type only numbers are read: 2 gives Two, while "One" is refused.
    /// </summary>
    public enum Plain
    {
        Zero,
        One,
        Two,
    }

    public class Part
    {
        public string Name = "part";
        public float Weight { get; set; } = 1f;
    }

    /// <summary>
    /// Many defaults differ from zero, so a member the JSON leaves out can be told from one that
    /// was reset.
    /// </summary>
    public class Settings
    {
        public int Count = 1;
        public float Rate { get; set; } = 0.5f;
        public double Scale = 2;
        public long Big;
        public byte Small;
        public bool On;
        public string Label { get; set; } = "label";
        /// <summary>
        /// X, Y and Z are fields of the struct. The input with X 0 and Y 5 gives Z 0, not the
        /// default 3, because a new vector is built instead of the old one being filled in.
        /// </summary>
        public Vector3 Offset = new(1, 2, 3);
        public Vector2? Anchor;
        /// <summary>
        /// Starts at 5 so that a null in the JSON has something to clear.
        /// </summary>
        public int? Limit = 5;
        public Mode Speed = Mode.Slow;
        public Mode? MaybeSpeed;
        public Plain Level = Plain.One;
        [JsonConverter(typeof(JsonStringEnumConverter<Plain>))]
        public Plain NamedLevel;
        /// <summary>
        /// Starts with an element because the serializer replaces a collection instead of adding to
        /// it: "Ammo": [] must leave no 30 behind.
        /// </summary>
        public List<int> Ammo = [30];
        public int[] Slots = [1];
        public List<Part> Parts = [];
        public Part[] Spare = [];
        public Part Main = new();
        public Dictionary<string, int> Table = [];
        [JsonIgnore]
        public int Hidden = 7;
        /// <summary>
        /// This field and the next two properties are written but have no public way to be set, so
        /// a 1 in the JSON is skipped: the compared text shows 3 for Fixed, Count * 2 for Computed
        /// and 9 for Guarded.
        /// </summary>
        public readonly int Fixed = 3;
        public int Computed => Count * 2;
        public int Guarded { get; private set; } = 9;
        [JsonConverter(typeof(TextAsNumberConverter))]
        public int Spelled;
    }

    /// <summary>
    /// The string hides the int of the same name, so "Count": "six" has to land in the derived
    /// field. Computed still uses the inherited int and stays 2.
    /// </summary>
    public class Derived : Settings
    {
        public new string Count = "derived";
    }

    // Shapes with serializer attributes of their own, read by the serializer itself.
    public class Renamed
    {
        [JsonPropertyName("n")]
        public int Number = 1;
        public Part Inner = new();
    }

    /// <summary>
    /// With this attribute "Count": "4" reads as 4, although a quoted number is refused for a plain
    /// int.
    /// </summary>
    [JsonNumberHandling(JsonNumberHandling.AllowReadingFromString)]
    public class Lenient
    {
        public int Count;
        public List<Renamed> Items = [];
    }

    // Reads "one", "two" and "three" as numbers; a member-level converter the reader hands to the serializer.
    public sealed class TextAsNumberConverter : JsonConverter<int>
    {
        /// <summary>
        /// The position in the array is the value, so "three" gives 3. An unknown word such as
        /// "four" gives -1 and becomes a JsonException, the type the refusal test expects.
        /// </summary>
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            Array.IndexOf(["zero", "one", "two", "three"], reader.GetString()) is var i and >= 0 ? i : throw new JsonException("not a number word");

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>
    /// The row that names Count twice ends with 6, since the last duplicate wins, and ignores
    /// "count", since names are matched by case.
    /// </summary>
    public static TheoryData<string, Type> Readable => new()
    {
        { """{ "Count": 4, "Rate": 3.4028235E+38, "Scale": -0.25, "Big": 9007199254740993, "Small": 255, "On": true, "Label": "x" }""", typeof(Settings) },
        { """{ "Offset": { "X": 0, "Y": 5 }, "Anchor": { "X": 1, "Y": 2 }, "Limit": null, "Unknown": [1, {"a": 2}] }""", typeof(Settings) },
        { """{ "Speed": "fast", "MaybeSpeed": "Off", "Level": 2, "NamedLevel": "two" }""", typeof(Settings) },
        { """{ "Speed": 2, "MaybeSpeed": null, "NamedLevel": 1 }""", typeof(Settings) },
        { """{ "Ammo": [], "Slots": [4, 5, 6], "Parts": [{ "Name": "a" }, { "Weight": 3 }], "Spare": [{}], "Main": { "Name": "m" } }""", typeof(Settings) },
        { """{ "Table": { "a": 1, "b": 2 }, "Spelled": "three" }""", typeof(Settings) },
        { """{ "Hidden": 1, "Fixed": 1, "Computed": 1, "Guarded": 1, "count": 9, "Count": 2, "Count": 6 }""", typeof(Settings) },
        { """{ "Count": "six", "Rate": 2 }""", typeof(Derived) },
        { """[{ "Name": "a" }, { "Name": "b", "Weight": 0 }]""", typeof(List<Part>) },
        { """{ "n": 3, "Number": 4, "Inner": { "Name": "i" } }""", typeof(Renamed) },
        { """{ "Count": "4", "Items": [{ "n": 5 }] }""", typeof(Lenient) },
        { "\"text\"", typeof(string) },
        { "-12", typeof(int) },
        { "\"Slow\"", typeof(Mode) },
        { "null", typeof(Part) },
        { "null", typeof(int?) },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_value_reads_as_the_serializer_reads_it(string json, Type type)
    {
        using var document = JsonDocument.Parse(json);

        object? read = ContentValueReader.Read(document.RootElement, type);

        object? expected = document.RootElement.Deserialize(type, Serializer);
        // Comparing the written text avoids the need for equality on the test classes.
        Assert.Equal(JsonSerializer.Serialize(expected, type, Serializer), JsonSerializer.Serialize(read, type, Serializer));
        // Writing goes by the declared type, so a subclass instance could give the same text; the
        // exact type is checked as well. A null has no type to compare.
        if (expected is not null) Assert.IsType(expected.GetType(), read);
    }

    [Theory]
    [InlineData("1.5", typeof(int))]
    [InlineData("\"3\"", typeof(int))]
    [InlineData("true", typeof(int))]
    [InlineData("2147483648", typeof(int))]
    [InlineData("300", typeof(byte))]
    [InlineData("\"fast\"", typeof(float))]
    [InlineData("5", typeof(string))]
    [InlineData("1", typeof(bool))]
    [InlineData("null", typeof(int))]
    [InlineData("3", typeof(List<int>))]
    [InlineData("{}", typeof(int[]))]
    [InlineData("[1]", typeof(Part))]
    [InlineData("\"One\"", typeof(Plain))]
    [InlineData("\"Purple\"", typeof(Mode))]
    [InlineData("\"\"", typeof(Mode))]
    [InlineData("""{ "Parts": [{ "Weight": "heavy" }] }""", typeof(Settings))]
    [InlineData("""{ "Spelled": "four" }""", typeof(Settings))]
    [InlineData("""{ "Offset": { "X": "left" } }""", typeof(Settings))]
    public void A_value_the_serializer_refuses_is_refused(string json, Type type)
    {
        using var document = JsonDocument.Parse(json);

        // The serializer goes first to prove that the row is a refusal at all. For example
        // 2147483648 is one above int.MaxValue, and 300 does not fit a byte.
        Assert.ThrowsAny<JsonException>(() => document.RootElement.Deserialize(type, Serializer));
        Assert.ThrowsAny<JsonException>(() => ContentValueReader.Read(document.RootElement, type));
    }

    // Values at the edges of the number and name rules: whatever the serializer does with them, the reader does too.
    [Theory]
    [InlineData("1e39", typeof(float))]
    [InlineData("-1e39", typeof(float))]
    [InlineData("1e309", typeof(double))]
    [InlineData("1E2", typeof(int))]
    [InlineData("-0", typeof(int))]
    [InlineData("-0.0", typeof(float))]
    [InlineData("9223372036854775808", typeof(long))]
    [InlineData("-1", typeof(byte))]
    [InlineData("99", typeof(Mode))]
    [InlineData("-1", typeof(Mode))]
    [InlineData("1.5", typeof(Mode))]
    [InlineData("\"2\"", typeof(Mode))]
    [InlineData("\" fast \"", typeof(Mode))]
    [InlineData("\"Slow, Fast\"", typeof(Mode))]
    [InlineData("\"\\u0046ast\"", typeof(Mode))]
    [InlineData("[1.0]", typeof(int[]))]
    [InlineData("\"\\ud800\"", typeof(string))]
    public void An_edge_value_is_taken_or_refused_as_the_serializer_does(string json, Type type)
    {
        using var document = JsonDocument.Parse(json);

        string expected = Outcome(() => document.RootElement.Deserialize(type, Serializer), type);
        string read = Outcome(() => ContentValueReader.Read(document.RootElement, type), type);

        Assert.Equal(expected, read);
    }

    /// <summary>
    /// Reduces a read to text: the JSON of its result, or "refused". Both exception types count as
    /// one refusal, so the two sides agree even if they throw different ones; any other exception
    /// escapes and fails the test.
    /// </summary>
    private static string Outcome(Func<object?> read, Type type)
    {
        try
        {
            // Writer is needed because 1e39 read as a float becomes infinity, which the plain
            // options cannot write.
            return JsonSerializer.Serialize(read(), type, Writer);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "refused";
        }
    }

    [Fact]
    public void A_member_is_read_with_its_own_converter()
    {
        using var document = JsonDocument.Parse("""["two", "one"]""");
        // The converter attributes sit on the fields, not on int or Plain, so the reader can find
        // them only when it is given the field.
        var spelled = typeof(Settings).GetField(nameof(Settings.Spelled))!;
        var named = typeof(Settings).GetField(nameof(Settings.NamedLevel))!;

        Assert.Equal(2, ContentValueReader.Read(document.RootElement[0], spelled));
        Assert.Equal(Plain.One, ContentValueReader.Read(document.RootElement[1], named));
        // The same "one" is refused when only the type is given, which shows that the name was
        // accepted because of the field's attribute.
        Assert.ThrowsAny<JsonException>(() => ContentValueReader.Read(document.RootElement[1], typeof(Plain)));
    }
}
