/*
 * Turns a player's profile record into bytes and back, without touching the disk: Write builds the
 * bytes and Read parses them. Write walks the record in a fixed order and hands nested values to
 * the private writers, whose key names must match the cases of the private readers. Read checks
 * the encoding, parses the text and fills a new record by key name, so key order doesn't matter on
 * the way in. The small converters at the end throw on a wrong type, and Read turns that into a
 * null result, so a caller gets a whole record or none. The class holds no state between calls.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;
using Korvane.Characters;

namespace Korvane.Services;

/// <summary>
/// The file form of <see cref="PlayerAccountData"/>: one compact JSON object in UTF-8 without a byte-order mark, every
/// key present in a fixed order, nested records always written as objects (their defaults when the record holds
/// none), enumerations as integers. Reading is strict about types and lenient about presence: a leading byte-order
/// mark is skipped, a missing key (or a null) keeps its default, an unknown key is ignored, and a syntax error, text
/// that is not valid UTF-8 or Unicode, or a value of the wrong type makes the whole snapshot unreadable.
/// </summary>
public static class PlayerAccountJson
{
    /// <summary>
    /// Must be removed before parsing: the three bytes are valid UTF-8, so the encoding check lets
    /// them through, but the JSON parser rejects them in front of the object.
    /// </summary>
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Leaves the record unchanged: absent nested records are replaced by defaults in the output
    /// alone. A record with null Stats therefore comes back from Read with a Stats object of
    /// default values.
    /// </summary>
    public static byte[] Write(PlayerAccountData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer holds bytes back until it is flushed, and disposing it does that. The buffer
        // is complete only after this block, so the copy is taken outside it.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            // WriteString would turn a null into a JSON null, which Read skips in favour of the
            // property's default. Writing empty text keeps the value a string, so a null Name
            // comes back as "" and not as "Player".
            writer.WriteString("accountId", record.AccountId ?? string.Empty);
            writer.WriteString("name", record.Name ?? string.Empty);
            writer.WriteNumber("avatar", record.Avatar);
            writer.WriteNumber("credits", record.Credits);
            writer.WriteNumber("gold", record.Gold);
            writer.WriteString("avatarId", record.AvatarId ?? string.Empty);
            writer.WriteString("cardId", record.CardId ?? string.Empty);
            WriteStats(writer, record.Stats ?? new PlayerLifetimeStats());
            WriteProgression(writer, record.Progression ?? new PlayerProgressionData());
            WriteTexts(writer, "recordedMatches", record.RecordedMatches);
            WriteTexts(writer, "deliveredMatches", record.DeliveredMatches);
            WriteTexts(writer, "deliveredAdRewards", record.DeliveredAdRewards);
            writer.WriteString("rewardInstallSecret", record.RewardInstallSecret ?? string.Empty);
            writer.WriteString("rewardServerAccountId", record.RewardServerAccountId ?? string.Empty);
            writer.WriteString("rewardLedgerCursor", record.RewardLedgerCursor ?? string.Empty);
            writer.WriteStartArray("serverRewardIntents");
            // Entries go out in list order and are read back in that order, which keeps the
            // oldest-first rule of these lists across a save.
            foreach (var intent in record.ServerRewardIntents ?? [])
                WriteIntent(writer, intent);
            writer.WriteEndArray();
            writer.WriteStartArray("serverMatchReports");
            foreach (var report in record.ServerMatchReports ?? [])
                WriteReport(writer, report);
            writer.WriteEndArray();
            WriteSelection(writer, record.CharacterSelection ?? new CharacterSelection());
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The record <paramref name="bytes"/> hold, or none when they are not a readable snapshot (see the
    /// type's summary). Presence rules (an account id, a valid progression) are the caller's.</summary>
    public static PlayerAccountData? Read(ReadOnlyMemory<byte> bytes)
    {
        // Slicing moves the start of the view without copying. A single mark is skipped; a second
        // one would stay in front and fail the parse.
        if (bytes.Span.StartsWith(ByteOrderMark))
            bytes = bytes[ByteOrderMark.Length..];
        // Checks the whole input up front, because the parser decodes strings only when they are
        // asked for. Without this, bad bytes in the value of an ignored key would go unnoticed.
        if (!Utf8.IsValid(bytes.Span))
            return null;
        try
        {
            // Elements are views into the document and can't be used once it is disposed.
            // ReadRecord copies what it needs into strings, numbers and lists before that happens.
            using var document = JsonDocument.Parse(bytes);
            // Valid JSON with another root, such as [] or 5, gives null just as broken text does.
            // Empty input fails in Parse and ends in the catch below.
            return document.RootElement.ValueKind == JsonValueKind.Object ? ReadRecord(document.RootElement) : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped lone surrogate, which no string can hold.
            return null;
        }
    }

    /// <summary>
    /// A key renamed here but not in ReadStats would be ignored as unknown on load, and that count
    /// would silently return to its default.
    /// </summary>
    private static void WriteStats(Utf8JsonWriter writer, PlayerLifetimeStats stats)
    {
        writer.WriteStartObject("stats");
        writer.WriteNumber("wins", stats.Wins);
        writer.WriteNumber("defeats", stats.Defeats);
        writer.WriteNumber("draws", stats.Draws);
        writer.WriteNumber("matches", stats.Matches);
        writer.WriteNumber("kills", stats.Kills);
        writer.WriteNumber("deaths", stats.Deaths);
        writer.WriteNumber("assists", stats.Assists);
        writer.WriteNumber("playedSeconds", stats.PlayedSeconds);
        writer.WriteEndObject();
    }

    /// <summary>
    /// The three values are stored as they stand, without checking that level and experience agree
    /// with the total.
    /// </summary>
    private static void WriteProgression(Utf8JsonWriter writer, PlayerProgressionData progression)
    {
        writer.WriteStartObject("progression");
        writer.WriteNumber("totalExperience", progression.TotalExperience);
        writer.WriteNumber("level", progression.Level);
        writer.WriteNumber("experienceInLevel", progression.ExperienceInLevel);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Used for the lists of ids. A null list becomes an empty array, so the key is still present.
    /// </summary>
    private static void WriteTexts(Utf8JsonWriter writer, string key, List<string>? texts)
    {
        writer.WriteStartArray(key);
        // A null entry is written as empty text because Texts refuses a null inside an array: one
        // such entry would make the whole snapshot unreadable.
        foreach (var text in texts ?? [])
            writer.WriteStringValue(text ?? string.Empty);
        writer.WriteEndArray();
    }

    private static void WriteIntent(Utf8JsonWriter writer, ServerRewardIntent intent)
    {
        writer.WriteStartObject();
        writer.WriteString("requestKey", intent.RequestKey ?? string.Empty);
        writer.WriteString("intentId", intent.IntentId ?? string.Empty);
        writer.WriteString("placement", intent.Placement ?? string.Empty);
        writer.WriteString("matchId", intent.MatchId ?? string.Empty);
        writer.WriteNumber("credits", intent.Credits);
        writer.WriteBoolean("closed", intent.Closed);
        writer.WriteBoolean("shown", intent.Shown);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Registered and Started are separate confirmations from the server, so both are stored beside
    /// Finished, which is set on the device.
    /// </summary>
    private static void WriteReport(Utf8JsonWriter writer, ServerMatchReport report)
    {
        writer.WriteStartObject();
        writer.WriteString("matchId", report.MatchId ?? string.Empty);
        writer.WriteNumber("score", report.Score);
        writer.WriteNumber("seconds", report.Seconds);
        writer.WriteNumber("credits", report.Credits);
        writer.WriteBoolean("winner", report.Winner);
        writer.WriteBoolean("finished", report.Finished);
        writer.WriteBoolean("registered", report.Registered);
        writer.WriteBoolean("started", report.Started);
        writer.WriteEndObject();
    }

    private static void WriteSelection(Utf8JsonWriter writer, CharacterSelection selection)
    {
        writer.WriteStartObject("characterSelection");
        // The enum's number is the stored form, as with loadout below. Renumbering the members of
        // either enum would change what existing snapshots mean.
        writer.WriteNumber("gender", (int)selection.Gender);
        writer.WriteString("maleBody", selection.MaleBody ?? string.Empty);
        writer.WriteString("femaleBody", selection.FemaleBody ?? string.Empty);
        writer.WriteNumber("loadout", (int)selection.Loadout);
        writer.WriteString("head", selection.Head ?? string.Empty);
        writer.WriteString("body", selection.Body ?? string.Empty);
        writer.WriteString("legs", selection.Legs ?? string.Empty);
        writer.WriteString("equipment", selection.Equipment ?? string.Empty);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Starts from a default record and overwrites what the object holds. Unknown keys have no
    /// place in the record, so they are gone after the next Write.
    /// </summary>
    private static PlayerAccountData ReadRecord(JsonElement root)
    {
        var record = new PlayerAccountData();
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            // Has to come before the switch, since the converters throw on null. With a repeated
            // key the last non-null value wins: "gold":5 then "gold":7 gives 7, while "gold":5
            // then "gold":null keeps 5.
            if (value.ValueKind == JsonValueKind.Null)
                continue;
            switch (property.Name)
            {
                case "accountId": record.AccountId = Text(value); break;
                case "name": record.Name = Text(value); break;
                case "avatar": record.Avatar = Int(value); break;
                case "credits": record.Credits = Int(value); break;
                case "gold": record.Gold = Int(value); break;
                case "avatarId": record.AvatarId = Text(value); break;
                case "cardId": record.CardId = Text(value); break;
                // A nested object is built afresh and replaces the property whole. If "stats"
                // appears twice, counts found only in the first object are lost, not merged.
                case "stats": record.Stats = ReadStats(Object(value)); break;
                case "progression": record.Progression = ReadProgression(Object(value)); break;
                case "recordedMatches": record.RecordedMatches = Texts(value); break;
                case "deliveredMatches": record.DeliveredMatches = Texts(value); break;
                case "deliveredAdRewards": record.DeliveredAdRewards = Texts(value); break;
                case "rewardInstallSecret": record.RewardInstallSecret = Text(value); break;
                case "rewardServerAccountId": record.RewardServerAccountId = Text(value); break;
                case "rewardLedgerCursor": record.RewardLedgerCursor = Text(value); break;
                case "serverRewardIntents": record.ServerRewardIntents = Objects(value, ReadIntent); break;
                case "serverMatchReports": record.ServerMatchReports = Objects(value, ReadReport); break;
                case "characterSelection": record.CharacterSelection = ReadSelection(Object(value)); break;
            }
        }

        return record;
    }

    /// <summary>
    /// Takes each count by itself: nothing here checks signs or that wins, defeats and draws add up
    /// to matches.
    /// </summary>
    private static PlayerLifetimeStats ReadStats(JsonElement element)
    {
        var stats = new PlayerLifetimeStats();
        foreach (var property in Present(element))
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "wins": stats.Wins = Int(value); break;
                case "defeats": stats.Defeats = Int(value); break;
                case "draws": stats.Draws = Int(value); break;
                case "matches": stats.Matches = Int(value); break;
                case "kills": stats.Kills = Int(value); break;
                case "deaths": stats.Deaths = Int(value); break;
                case "assists": stats.Assists = Int(value); break;
                // The one count held in 64 bits, so it needs Long; Int would refuse more than
                // 2147483647 seconds.
                case "playedSeconds": stats.PlayedSeconds = Long(value); break;
            }
        }

        return stats;
    }

    private static PlayerProgressionData ReadProgression(JsonElement element)
    {
        var progression = new PlayerProgressionData();
        foreach (var property in Present(element))
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "totalExperience": progression.TotalExperience = Long(value); break;
                case "level": progression.Level = Int(value); break;
                case "experienceInLevel": progression.ExperienceInLevel = Long(value); break;
            }
        }

        return progression;
    }

    /// <summary>
    /// Called through Objects once per array entry. Missing keys keep the defaults of a new intent,
    /// but one value of a wrong type rejects the whole snapshot, not just this entry.
    /// </summary>
    private static ServerRewardIntent ReadIntent(JsonElement element)
    {
        var intent = new ServerRewardIntent();
        foreach (var property in Present(element))
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "requestKey": intent.RequestKey = Text(value); break;
                case "intentId": intent.IntentId = Text(value); break;
                case "placement": intent.Placement = Text(value); break;
                case "matchId": intent.MatchId = Text(value); break;
                case "credits": intent.Credits = Int(value); break;
                case "closed": intent.Closed = Bool(value); break;
                case "shown": intent.Shown = Bool(value); break;
            }
        }

        return intent;
    }

    private static ServerMatchReport ReadReport(JsonElement element)
    {
        var report = new ServerMatchReport();
        foreach (var property in Present(element))
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "matchId": report.MatchId = Text(value); break;
                case "score": report.Score = Int(value); break;
                case "seconds": report.Seconds = Int(value); break;
                case "credits": report.Credits = Int(value); break;
                case "winner": report.Winner = Bool(value); break;
                case "finished": report.Finished = Bool(value); break;
                case "registered": report.Registered = Bool(value); break;
                case "started": report.Started = Bool(value); break;
            }
        }

        return report;
    }

    private static CharacterSelection ReadSelection(JsonElement element)
    {
        var selection = new CharacterSelection();
        foreach (var property in Present(element))
        {
            var value = property.Value;
            switch (property.Name)
            {
                // Any 32-bit number is cast as it is, even one without a named member, and a later
                // Write stores the same number again.
                case "gender": selection.Gender = (CharacterGender)Int(value); break;
                case "maleBody": selection.MaleBody = Text(value); break;
                case "femaleBody": selection.FemaleBody = Text(value); break;
                case "loadout": selection.Loadout = (PlayerClass)Int(value); break;
                case "head": selection.Head = Text(value); break;
                case "body": selection.Body = Text(value); break;
                case "legs": selection.Legs = Text(value); break;
                case "equipment": selection.Equipment = Text(value); break;
            }
        }

        return selection;
    }

    /// <summary>
    /// Gives nested records the null rule that ReadRecord applies at the top level. The filter runs
    /// while the caller loops, so it must be used up before the document is disposed.
    /// </summary>
    private static IEnumerable<JsonProperty> Present(JsonElement element) =>
        element.EnumerateObject().Where(p => p.Value.ValueKind != JsonValueKind.Null);

    /// <summary>
    /// Guards the nested readers, whose enumeration needs an object. Top-level nulls were skipped
    /// earlier, so a null reaches this only as an array entry, where it is refused.
    /// </summary>
    private static JsonElement Object(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object ? value : throw WrongType(value);

    private static string Text(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw WrongType(value);

    /// <summary>
    /// Refuses rather than rounds or clamps: 3000000000 is too large and 1.0 is not written as an
    /// integer, so both throw. The kind is tested first because TryGetInt32 itself throws on
    /// anything but a number.
    /// </summary>
    private static int Int(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number) ? number : throw WrongType(value);

    private static long Long(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long number) ? number : throw WrongType(value);

    /// <summary>
    /// Takes the JSON literals alone; 1 or "true" counts as a wrong type.
    /// </summary>
    private static bool Bool(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongType(value),
    };

    /// <summary>
    /// Keeps order and duplicates. Null entries are refused, since dropping an id from these lists
    /// could let its operation be applied again.
    /// </summary>
    private static List<string> Texts(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw WrongType(value);
        var texts = new List<string>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
            texts.Add(Text(item));
        return texts;
    }

    /// <summary>
    /// Shared by the intent and report lists. Each entry must be an object before the given reader
    /// sees it, and the first failure abandons the list.
    /// </summary>
    private static List<T> Objects<T>(JsonElement value, Func<JsonElement, T> read)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw WrongType(value);
        var items = new List<T>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
            items.Add(read(Object(item)));
        return items;
    }

    /// <summary>
    /// Returns the exception so that callers can throw it inside an expression. The message names
    /// the kind and not the value, which keeps profile contents such as the install credential out
    /// of it.
    /// </summary>
    private static FormatException WrongType(JsonElement value) =>
        new($"a {value.ValueKind} where another type belongs");
}
