using Korvane.Platform;

namespace Korvane.Characters;

public static partial class CharacterGameplay
{
    /// <summary>The first value of the character block in spawn data.</summary>
    public const string Marker = "korvane.character.v1";

    /// <summary>Values of the block: marker, gender (32-bit integer), body id, head, body, legs, equipment.</summary>
    public const int BlockLength = 7;

    /// <summary>
    /// The longest id a block may carry. No catalogue id comes near it; a longer text is another client's garbage and
    /// the block is refused rather than kept in a selection.
    /// </summary>
    public const int MaxIdLength = 64;

    /// <summary>
    /// <paramref name="values"/> itself when it already holds a readable block; else a new array of the values
    /// followed by the block of the normalised <paramref name="selection"/>.
    /// </summary>
    public static object?[] Append(object?[] values, CharacterSelection selection)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(selection);
        if (TryRead(values, out _))
            return values;
        CharacterSelection normalised = Normalize(selection);
        var result = new object?[values.Length + BlockLength];
        values.CopyTo(result, 0);
        int p = values.Length;
        result[p] = Marker;
        result[p + 1] = (int)normalised.Gender;
        result[p + 2] = normalised.BodyId;
        result[p + 3] = normalised.Head;
        result[p + 4] = normalised.Body;
        result[p + 5] = normalised.Legs;
        result[p + 6] = normalised.Equipment;
        return result;
    }

    /// <summary>
    /// Reads the block at the first marker (later values, a second block included, are ignored) into a normalised
    /// selection. False, with no selection, when there are no values or no marker, fewer than seven values start at
    /// the marker, the gender is not a 32-bit integer (an enumeration or another width is refused), or any of the five
    /// ids is not a text of at most <see cref="MaxIdLength"/> characters. The block carries neither the class nor the
    /// other gender's body; both start from the defaults and are normalised.
    /// </summary>
    public static bool TryRead(object?[]? values, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CharacterSelection? selection) =>
        TryRead(values, null, out selection);

    /// <summary>
    /// The character that spawn data from another client describes, never failing on what that client sent: a block
    /// that is missing, malformed or oversized gives the normalised default character, and one that names ids this
    /// catalogue lacks gives their fall-backs; both with a warning naming <paramref name="sender"/>.
    /// </summary>
    public static CharacterSelection ReadOrDefault(object?[]? values, string sender)
    {
        var replaced = new List<string>();
        if (TryRead(values, replaced, out CharacterSelection? selection))
        {
            // Gender and class are not ids the sender names: gender 5 reads as Male, the class is never carried.
            replaced.Remove("loadout");
            replaced.Remove(selection.Gender == CharacterGender.Male ? "femaleBody" : "maleBody");
            if (replaced.Count > 0)
                Log.Warning($"The character of {Log.Shorten(sender)} names what this build lacks ({string.Join(", ", replaced)}); fall-backs are worn.");
            return selection;
        }
        Log.Warning($"The spawn data of {Log.Shorten(sender)} holds no readable character; the default character is worn.");
        return Normalize(new CharacterSelection());
    }

    /// <summary>
    /// The character a player's object wears, from its spawn data: the block the data carries, read as another
    /// client's (<see cref="ReadOrDefault"/>); none when the data holds no block at all (its sender has no character
    /// layer: the body keeps what it wears); the local selection when there is no data (an offline or scene-placed
    /// player).
    /// </summary>
    public static CharacterSelection? PlayerSelection(object?[]? values, string sender)
    {
        if (values is not { Length: > 0 })
            return LocalSelection();
        return HasMarker(values) ? ReadOrDefault(values, sender) : null;
    }

    /// <summary>
    /// The character a bot wears, from its spawn data [name, team, ...]: the block the data carries, read as another
    /// client's (<see cref="ReadOrDefault"/>); without a block the one its name gives (<see cref="BotSelection"/>), as
    /// every client derives it alike.
    /// </summary>
    public static CharacterSelection BotSpawnSelection(object?[]? values)
    {
        string? name = values is { Length: > 0 } ? values[0] as string : null;
        return values is not null && HasMarker(values) ? ReadOrDefault(values, name ?? "a bot") : BotSelection(name, Team.None);
    }

    private static bool HasMarker(object?[] values) =>
        Array.Exists(values, v => v is string text && string.Equals(text, Marker, StringComparison.Ordinal));

    private static bool TryRead(object?[]? values, List<string>? replaced, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CharacterSelection? selection)
    {
        selection = null;
        if (values is null)
            return false;
        int p = Array.FindIndex(values, v => v is string text && string.Equals(text, Marker, StringComparison.Ordinal));
        if (p < 0 || values.Length - p < BlockLength || values[p + 1] is not int gender)
            return false;
        for (int i = p + 2; i < p + BlockLength; i++)
        {
            if (values[i] is not string id || id.Length > MaxIdLength)
                return false;
        }
        var read = new CharacterSelection
        {
            Gender = (CharacterGender)gender,
            Head = (string)values[p + 3]!,
            Body = (string)values[p + 4]!,
            Legs = (string)values[p + 5]!,
            Equipment = (string)values[p + 6]!,
        };
        if (gender == (int)CharacterGender.Female)
            read.FemaleBody = (string)values[p + 2]!;
        else
            read.MaleBody = (string)values[p + 2]!;
        selection = Normalize(read, CharacterGameplayData.Catalogue, replaced);
        return true;
    }
}
