/*
 * Turns a list of bindings into JSON text and back. Serialize writes the stored fields of each
 * binding, and TryParse walks the same shape, handing each array element to TryReadBinding, which
 * checks the key name and then passes the other members to a small reader per type. A member that
 * is absent keeps the default a new ButtonData gives it, while one of the wrong type fails the
 * whole parse. Problem texts travel up through out parameters, and TryParse adds the index of the
 * binding. The class holds no state between calls.
 */
using System.Text;
using System.Text.Json;
using Korvane.Platform;

namespace VEKT.InputManager;

/// <summary>
/// The stored form of a binding list: compact JSON of one object whose "ButtonMap" array holds one object per
/// binding, members in a fixed order. Reading is strict about types and lenient about missing members.
/// </summary>
public static class BindingStorage
{
    /// <summary>
    /// Member names here must match those TryReadBinding looks up, since a renamed optional member
    /// would be read as missing and silently fall back to its default. AxisValue has to be finite,
    /// because the JSON writer throws on NaN and infinity.
    /// </summary>
    public static string Serialize(IReadOnlyList<ButtonData> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("ButtonMap");
            foreach (var b in bindings)
            {
                writer.WriteStartObject();
                writer.WriteString("KeyName", b.KeyName);
                writer.WriteString("Description", b.Description);
                // Keys are stored as their numeric codes, so renumbering KeyCode members would
                // change what already stored text means.
                writer.WriteNumber("PrimaryKey", (int)b.PrimaryKey);
                writer.WriteNumber("AlternativeKey", (int)b.AlternativeKey);
                writer.WriteString("PrimaryAxis", b.PrimaryAxis);
                writer.WriteString("AlternativeAxis", b.AlternativeAxis);
                writer.WriteBoolean("PrimaryIsAxis", b.PrimaryIsAxis);
                writer.WriteBoolean("AlternativeIsAxis", b.AlternativeIsAxis);
                writer.WriteNumber("AxisValue", b.AxisValue);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        // The inner using has disposed the writer by now, which flushes its last bytes into the
        // stream. GetBuffer returns the whole backing array, usually longer than the content, so
        // Length limits the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads a stored list; on failure <paramref name="error"/> says what is wrong and nothing is returned.</summary>
    public static bool TryParse(string? text, out List<ButtonData> bindings, out string error)
    {
        // Assigned before any check, so every failure leaves the caller an empty list, not null.
        bindings = new List<ButtonData>();
        // Bindings collect here and are handed over only after the last one is read; if the third
        // of five is bad, the two good ones are dropped too.
        var read = new List<ButtonData>();
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("the text is not a JSON object", out error);
            // An empty array passes and gives an empty list with success. Other members of the
            // root object are ignored.
            if (!root.TryGetProperty("ButtonMap", out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail("it has no \"ButtonMap\" array", out error);
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (!TryReadBinding(item, out var binding, out var problem))
                    return Fail($"binding {index}: {problem}", out error);
                // Repeated key names are kept, in stored order.
                read.Add(binding);
                index++;
            }
        }
        catch (JsonException e)
        {
            return Fail("it is not valid JSON (" + e.Message + ")", out error);
        }

        bindings = read;
        error = string.Empty;
        return true;
    }

    private static bool TryReadBinding(JsonElement item, out ButtonData binding, out string problem)
    {
        binding = new ButtonData();
        if (item.ValueKind != JsonValueKind.Object)
        {
            problem = "it is not an object";
            return false;
        }

        // The key name is the one required member: missing, null, not a string or empty all end in
        // the same problem text.
        if (!item.TryGetProperty("KeyName", out var keyName) || keyName.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(keyName.GetString()))
        {
            problem = "it has no \"KeyName\"";
            return false;
        }

        binding.KeyName = keyName.GetString()!;
        // The chain stops at the first reader that fails, so problem describes that member; when
        // all succeed, the last reader has left it empty.
        return ReadString(item, "Description", ref binding.Description, out problem)
            && ReadKey(item, "PrimaryKey", ref binding.PrimaryKey, out problem)
            && ReadKey(item, "AlternativeKey", ref binding.AlternativeKey, out problem)
            && ReadString(item, "PrimaryAxis", ref binding.PrimaryAxis, out problem)
            && ReadString(item, "AlternativeAxis", ref binding.AlternativeAxis, out problem)
            && ReadBool(item, "PrimaryIsAxis", ref binding.PrimaryIsAxis, out problem)
            && ReadBool(item, "AlternativeIsAxis", ref binding.AlternativeIsAxis, out problem)
            && ReadFloat(item, "AxisValue", ref binding.AxisValue, out problem);
    }

    /// <summary>
    /// Null counts as missing for strings only; the key, bool and float readers reject it as a
    /// wrong type.
    /// </summary>
    private static bool ReadString(JsonElement item, string name, ref string value, out string problem)
    {
        problem = string.Empty;
        if (!item.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null)
            return true;
        if (member.ValueKind != JsonValueKind.String)
            return Wrong(name, "a string", out problem);
        value = member.GetString()!;
        return true;
    }

    private static bool ReadKey(JsonElement item, string name, ref KeyCode value, out string problem)
    {
        problem = string.Empty;
        if (!item.TryGetProperty(name, out var member))
            return true;
        // TryGetInt32 refuses fractions and values outside the int range, so 1.5 fails. Whether
        // the code names a defined KeyCode is not checked.
        if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt32(out int code))
            return Wrong(name, "an integer key code", out problem);
        value = (KeyCode)code;
        return true;
    }

    private static bool ReadBool(JsonElement item, string name, ref bool value, out string problem)
    {
        problem = string.Empty;
        if (!item.TryGetProperty(name, out var member))
            return true;
        if (member.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return Wrong(name, "true or false", out problem);
        value = member.GetBoolean();
        return true;
    }

    private static bool ReadFloat(JsonElement item, string name, ref float value, out string problem)
    {
        problem = string.Empty;
        if (!item.TryGetProperty(name, out var member))
            return true;
        // A number too large for a float, such as 1e39, can come back as infinity instead of
        // failing, hence the finite check.
        if (member.ValueKind != JsonValueKind.Number || !member.TryGetSingle(out float number) || !float.IsFinite(number))
            return Wrong(name, "a number", out problem);
        value = number;
        return true;
    }

    /// <summary>
    /// Returns false so that a reader can set the problem and fail in a single return statement;
    /// Fail does the same for TryParse.
    /// </summary>
    private static bool Wrong(string name, string expected, out string problem)
    {
        problem = $"\"{name}\" is not {expected}";
        return false;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
