/*
 * Converts a colour to and from a JSON string through the hex methods of Color, turning text that
 * does not parse into a JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Platform;

namespace VEKT.Internal;

/// <summary>Reads and writes a colour in settings files as "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class HexColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Any token but a string leaves the text null, and the error message then names the token
        // type instead.
        string? text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        return Color.TryFromHex(text, out Color color)
            ? color
            : throw new JsonException($"Not a colour in #RRGGBB or #RRGGBBAA form: {text ?? reader.TokenType.ToString()}");
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToHex());
}
