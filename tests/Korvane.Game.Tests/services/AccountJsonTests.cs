/*
 * Pins the JSON form in which PlayerAccountJson stores an account. Write is held to an exact text
 * for a new record, and a filled record must survive Write, Read and Write again with equal bytes.
 * Read is then tested for what it tolerates, such as unknown, missing or null keys, and for what
 * makes it answer null for the whole snapshot, such as a wrong type, broken JSON or invalid UTF-8.
 */
using System.Text;
using Korvane.Characters;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class AccountJsonTests
{
    /// <summary>
    /// The comparison is exact, so key order, spacing and default values all count: a new, renamed
    /// or moved key in the writer has to be matched here. The ledger cursor is a string, hence the
    /// quoted 0.
    /// </summary>
    private const string DefaultForm =
        "{\"accountId\":\"\",\"name\":\"Player\",\"avatar\":0,\"credits\":0,\"gold\":0,\"avatarId\":\"\",\"cardId\":\"\","
        + "\"stats\":{\"wins\":0,\"defeats\":0,\"draws\":0,\"matches\":0,\"kills\":0,\"deaths\":0,\"assists\":0,\"playedSeconds\":0},"
        + "\"progression\":{\"totalExperience\":0,\"level\":1,\"experienceInLevel\":0},"
        + "\"recordedMatches\":[],\"deliveredMatches\":[],\"deliveredAdRewards\":[],"
        + "\"rewardInstallSecret\":\"\",\"rewardServerAccountId\":\"\",\"rewardLedgerCursor\":\"0\","
        + "\"serverRewardIntents\":[],\"serverMatchReports\":[],"
        + "\"characterSelection\":{\"gender\":0,\"maleBody\":\"MaleBody01\",\"femaleBody\":\"FemaleBody01\",\"loadout\":0,"
        + "\"head\":\"HeadNone\",\"body\":\"BodyNone\",\"legs\":\"LegsNone\",\"equipment\":\"EquipmentNone\"}}";

    [Fact]
    public void A_new_record_writes_every_key_in_order_compactly_with_the_defaults_of_its_nested_records()
    {
        byte[] bytes = PlayerAccountJson.Write(new PlayerAccountData());
        Assert.Equal(DefaultForm, Encoding.UTF8.GetString(bytes));
        // 0xEF is the first byte of a UTF-8 byte order mark. The writer must not emit one,
        // although the reader accepts it.
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void A_full_record_reads_back_as_written()
    {
        // The values differ from the defaults and include the extremes int.MaxValue and
        // long.MaxValue, and a name with characters outside ASCII, so a dropped or narrowed value
        // shows up.
        var record = new PlayerAccountData
        {
            AccountId = new string('a', 32),
            Name = "Zoë 🎯",
            Avatar = 4,
            Credits = int.MaxValue,
            Gold = 12,
            AvatarId = "fox",
            CardId = "dunes",
            Stats = new PlayerLifetimeStats { Wins = 1, Defeats = 2, Draws = 3, Matches = 6, Kills = 7, Deaths = 8, Assists = 9, PlayedSeconds = long.MaxValue },
            Progression = new PlayerProgressionData { TotalExperience = 400, Level = 2, ExperienceInLevel = 100 },
            RecordedMatches = ["m1", "m2"],
            DeliveredMatches = ["m1", "m1:ad"],
            DeliveredAdRewards = ["ssv:s:1", "ssv-intent:i"],
            RewardInstallSecret = new string('b', 64),
            RewardServerAccountId = new string('c', 32),
            RewardLedgerCursor = "17",
            ServerRewardIntents = [new ServerRewardIntent { RequestKey = "k", IntentId = "i", Placement = "match", MatchId = "m1", Credits = 5, Closed = true, Shown = true }],
            ServerMatchReports = [new ServerMatchReport { MatchId = "m1", Score = 10, Seconds = 20, Credits = 30, Winner = true, Finished = true, Registered = true, Started = true }],
            CharacterSelection = new CharacterSelection { Gender = CharacterGender.Female, FemaleBody = "F2", Loadout = PlayerClass.Engineer, Legs = "Cargo" },
        };
        byte[] bytes = PlayerAccountJson.Write(record);
        var read = PlayerAccountJson.Read(bytes);
        Assert.NotNull(read);
        // Writing the read record again compares all written keys at once. The direct checks below
        // look at the values themselves, which equal bytes alone would not show.
        Assert.Equal(bytes, PlayerAccountJson.Write(read));
        Assert.Equal("Zoë 🎯", read.Name);
        Assert.Equal(long.MaxValue, read.Stats!.PlayedSeconds);
        Assert.Equal((CharacterGender.Female, "F2", PlayerClass.Engineer, "Cargo"),
            (read.CharacterSelection!.Gender, read.CharacterSelection.FemaleBody, read.CharacterSelection.Loadout, read.CharacterSelection.Legs));
    }

    [Fact]
    public void Reading_skips_a_byte_order_mark_ignores_unknown_keys_and_defaults_missing_or_null_ones()
    {
        byte[] text = Encoding.UTF8.GetBytes(
            "{\"accountId\":\"x\",\"future\":{\"deep\":[1,2]},\"name\":null,\"credits\":7,\"stats\":{\"kills\":3},\"progression\":null}");
        var read = PlayerAccountJson.Read(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(text).ToArray());
        Assert.NotNull(read);
        // The null name falls back to "Player" and the missing wins to 0. A null progression and a
        // missing characterSelection stay null instead, so callers of Read must expect absent
        // nested records.
        Assert.Equal(("x", "Player", 7, 3, 0), (read.AccountId, read.Name, read.Credits, read.Stats!.Kills, read.Stats.Wins));
        Assert.Null(read.Progression);
        Assert.Null(read.CharacterSelection);
        Assert.Equal("0", read.RewardLedgerCursor);
        Assert.Empty(read.RecordedMatches);
    }

    [Theory]
    [InlineData("{\"credits\":\"5\"}")]
    [InlineData("{\"credits\":5.5}")]
    [InlineData("{\"credits\":2147483648}")]
    [InlineData("{\"name\":5}")]
    [InlineData("{\"stats\":[]}")]
    [InlineData("{\"stats\":{\"playedSeconds\":true}}")]
    [InlineData("{\"progression\":{\"level\":\"1\"}}")]
    [InlineData("{\"recordedMatches\":\"m1\"}")]
    [InlineData("{\"recordedMatches\":[1]}")]
    [InlineData("{\"recordedMatches\":[null]}")]
    [InlineData("{\"serverRewardIntents\":[{\"closed\":\"true\"}]}")]
    [InlineData("{\"serverRewardIntents\":[5]}")]
    [InlineData("{\"serverMatchReports\":[{\"winner\":1}]}")]
    [InlineData("{\"characterSelection\":{\"gender\":\"Male\"}}")]
    [InlineData("{\"name\":\"\\ud800\"}")]
    [InlineData("{\"name\":\"Player\"")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_wrong_type_or_broken_text_makes_the_snapshot_unreadable(string text) =>
        Assert.Null(PlayerAccountJson.Read(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// 0xC3 opens a two-byte sequence, but the quote after it is no continuation byte. The rest is
    /// a well-formed object with one unknown key, which Read would ignore, so the encoding alone
    /// causes the null.
    /// </summary>
    [Fact]
    public void Bytes_that_are_not_utf8_make_the_snapshot_unreadable() =>
        Assert.Null(PlayerAccountJson.Read(new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' }));
}
