using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The player's device settings, stored as one JSON object whose members are the field names. Reading is per field:
/// a member of the wrong type or out of range keeps that field's default, with a warning naming it, and the others
/// keep their stored values; text that is not a JSON object gives the defaults, with a warning.
/// </summary>
public sealed class KorvaneSettings
{
    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public bool showFps;
    public bool audioMuted;
    public int targetFps = 30;
    public int quality = 1;
    public float master = 1;
    public float music = 1;
    public float soundFx = 1;
    public float look = 1;
    public float aim = 1;
    public bool aimAssist;
    public string language = string.Empty;
    public string region = string.Empty;

    /// <summary>The window's size; 0 by 0 keeps the size the program opened with.</summary>
    public int resolutionWidth;
    public int resolutionHeight;
    public bool fullScreen;

    /// <summary>The frame rates a player may choose.</summary>
    public static IReadOnlyList<int> FrameRates { get; } = [30, 60, 90, 120];

    public const int MaxQuality = 2;
    public const float MinSensitivity = 0.1f;
    public const float MaxSensitivity = 3f;

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>An independent record with the same values.</summary>
    public KorvaneSettings Copy() => JsonSerializer.Deserialize<KorvaneSettings>(ToJson(), Json)!;

    /// <summary>Brings every field into range in place: an unknown frame rate becomes 30, quality and the volumes and
    /// sensitivities are clamped (a value that is not a number becomes 1), missing texts become empty.</summary>
    public void Validate()
    {
        if (!IsFrameRate(targetFps))
            targetFps = 30;
        quality = Math.Clamp(quality, 0, MaxQuality);
        master = Clamp(master, 0, 1, 1);
        music = Clamp(music, 0, 1, 1);
        soundFx = Clamp(soundFx, 0, 1, 1);
        look = Clamp(look, MinSensitivity, MaxSensitivity, 1);
        aim = Clamp(aim, MinSensitivity, MaxSensitivity, 1);
        language ??= string.Empty;
        region ??= string.Empty;
        if (!IsResolution(resolutionWidth, resolutionHeight))
            (resolutionWidth, resolutionHeight) = (0, 0);
    }

    /// <summary>A window size the game accepts: both sides from 640 by 360 to 7680 by 4320, or 0 by 0 for the
    /// program's own size.</summary>
    public static bool IsResolution(int width, int height) =>
        (width == 0 && height == 0) || (width is >= 640 and <= 7680 && height is >= 360 and <= 4320);

    /// <summary><paramref name="fallback"/> for a value that is not finite, else the value clamped.</summary>
    public static float Clamp(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    /// <summary>The rate <paramref name="delta"/> places along <paramref name="rates"/> from <paramref name="current"/>,
    /// stopping at the list's ends whatever its length; a rate not in the list steps from before its start. Both
    /// settings screens' steppers move through it.</summary>
    public static int StepFrameRate(IReadOnlyList<int> rates, int current, int delta)
    {
        ArgumentNullException.ThrowIfNull(rates);
        if (rates.Count == 0)
            return current;
        int at = -1;
        for (int i = 0; i < rates.Count; i++)
        {
            if (rates[i] == current)
                at = i;
        }

        return rates[Math.Clamp(at + delta, 0, rates.Count - 1)];
    }

    public static bool IsFrameRate(int rate)
    {
        foreach (int r in FrameRates)
        {
            if (r == rate)
                return true;
        }

        return false;
    }

    /// <summary>The stored record: see the type's summary. Empty text gives the defaults silently.</summary>
    public static KorvaneSettings Parse(string? text)
    {
        var settings = new KorvaneSettings();
        if (string.IsNullOrEmpty(text))
            return settings;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Warning($"The stored settings are not valid JSON ({e.Message}); using the defaults.");
            return settings;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("The stored settings are not a JSON object; using the defaults.");
                return settings;
            }

            foreach (var member in document.RootElement.EnumerateObject())
                settings.ReadMember(member);
        }

        return settings;
    }

    private void ReadMember(JsonProperty member)
    {
        var value = member.Value;
        bool read = member.Name switch
        {
            nameof(showFps) => Bool(value, ref showFps),
            nameof(audioMuted) => Bool(value, ref audioMuted),
            nameof(targetFps) => Int(value, ref targetFps, IsFrameRate),
            nameof(quality) => Int(value, ref quality, q => q is >= 0 and <= MaxQuality),
            nameof(master) => Float(value, ref master, 0, 1),
            nameof(music) => Float(value, ref music, 0, 1),
            nameof(soundFx) => Float(value, ref soundFx, 0, 1),
            nameof(look) => Float(value, ref look, MinSensitivity, MaxSensitivity),
            nameof(aim) => Float(value, ref aim, MinSensitivity, MaxSensitivity),
            nameof(aimAssist) => Bool(value, ref aimAssist),
            nameof(language) => Text(value, ref language),
            nameof(region) => Text(value, ref region),
            nameof(resolutionWidth) => Int(value, ref resolutionWidth, w => w == 0 || w is >= 640 and <= 7680),
            nameof(resolutionHeight) => Int(value, ref resolutionHeight, h => h == 0 || h is >= 360 and <= 4320),
            nameof(fullScreen) => Bool(value, ref fullScreen),
            _ => true,
        };
        if (!read)
            Log.Warning($"The stored setting '{member.Name}' holds {Log.Shorten(value.GetRawText())}, which it cannot be; it keeps its default.");
    }

    private static bool Bool(JsonElement value, ref bool field)
    {
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return false;
        field = value.GetBoolean();
        return true;
    }

    private static bool Int(JsonElement value, ref int field, Func<int, bool> valid)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number) || !valid(number))
            return false;
        field = number;
        return true;
    }

    private static bool Float(JsonElement value, ref float field, float min, float max)
    {
        float number;
        if (value.ValueKind == JsonValueKind.Number)
        {
            if (!value.TryGetSingle(out number))
                return false;
        }
        else if (value.ValueKind != JsonValueKind.String
            || !float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number))
            return false;
        if (!float.IsFinite(number) || number < min || number > max)
            return false;
        field = number;
        return true;
    }

    private static bool Text(JsonElement value, ref string field)
    {
        if (value.ValueKind != JsonValueKind.String)
            return false;
        field = value.GetString()!;
        return true;
    }
}
