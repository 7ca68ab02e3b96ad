/*
 * Checks the properties a room is created with and the test that decides whether a room can be
 * joined. Created supplies a fresh table from the default configuration, the theory changes one
 * key in it, and Compatible must accept or refuse the result. Creating a room and filtering the
 * lobby have to agree on the same keys and values.
 */
using Korvane.Relay;
using Korvane.Relay.Values;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class RoomContractTests
{
    private static readonly MapData Map = new() { mapId = "greybox-arena", sceneName = "GreyboxArena" };

    private static PropertyTable Created() => RelayRoomContract.Options(new MainMenuConfiguration(), Map, 0).Properties!;

    /// <summary>
    /// A null value means that the key is removed. An int is accepted for the enum keys rGm and
    /// rGpr while a byte is not, since the stored type counts. The password may hold other text but
    /// must be present; kv.match may be absent.
    /// </summary>
    public static TheoryData<string, object?, bool> Changes => new()
    {
        { "kv.protocol", 3, false },
        { "kv.protocol", "2", false },
        { "kv.map", "greybox-depot", false },
        { "kv.mode", "FFA", false },
        { "rGm", 0, true },
        { "rGm", (byte)0, false },
        { "rGpr", 1, true },
        { "rWo", 0, false },
        { "rSi", (byte)0, false },
        { "rAt", 0, false },
        { "rPsw", "secret", true },
        { "rPsw", null, false },
        { "rMp", null, false },
        { "kv.match", null, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_room_is_compatible_only_with_the_contract_s_values_and_the_framework_keys_types(string key, object? value, bool compatible)
    {
        PropertyTable room = Created();
        if (value is null)
            room.Remove(key);
        else
            room[key] = value;
        Assert.Equal(compatible, RelayRoomContract.Compatible(room, Map));
    }

    [Fact]
    public void A_created_room_carries_the_configuration_s_rules_a_new_match_id_and_the_match_room_s_write_rules()
    {
        var config = new MainMenuConfiguration();
        RoomOptions first = RelayRoomContract.Options(config, Map, 1);
        RoomOptions second = RelayRoomContract.Options(config, Map, 1);
        PropertyTable p = first.Properties!;

        Assert.True(RelayRoomContract.Compatible(p, Map));
        Assert.False(RelayRoomContract.Compatible(p, null));
        Assert.False(RelayRoomContract.Compatible((PropertyTable?)null, Map));
        // Unboxing with a cast needs the exact type, so a value stored as a byte or long would
        // throw here.
        Assert.Equal((300, 100, 400, true, 1, 10), ((int)p["rTr"]!, (int)p["rG"]!, (int)p["rMp"]!, (bool)p["rWb"]!, (int)p["rSi"]!, first.MaxPlayers));
        Assert.Equal(GameMode.TDM, p["rGm"]);
        Assert.Equal(RoundStyle.OneMatch, p["rGpr"]);
        Assert.Matches("^[0-9a-f]{32}$", (string)p["kv.match"]!);
        // Two rooms made from identical arguments must still get different match ids.
        Assert.NotEqual(p["kv.match"], second.Properties!["kv.match"]);
        Assert.Equal(["kv.protocol", "kv.map", "kv.mode", "rPsw"], first.PropertiesListedInLobby!);
        Assert.Equal((true, true, true, true, 60_000, 60_000), (first.IsOpen, first.IsVisible, first.ShareUserIds, first.CleanUpAfterLeavers, first.PlayerLifetimeMs, first.EmptyRoomLifetimeMs));
        Assert.Equal([PropertiesKeys.RoomTeam1Score, PropertiesKeys.RoomTeam2Score], first.AddOnlyKeys!);
        Assert.Equal([new RoomTeamKey(PropertiesKeys.RoomTeam1Score, 1), new RoomTeamKey(PropertiesKeys.RoomTeam2Score, 2)], first.TeamKeys!);
        // Both sides are sorted because the order of entries in a table carries no meaning, while
        // Assert.Equal compares sequences by position.
        Assert.Equal(RelayRoomContract.Filter(Map.mapId).OrderBy(e => e.Key), p.Where(e => RelayRoomContract.LobbyKeys.Contains(e.Key)).OrderBy(e => e.Key));
    }

    [Fact]
    public void A_match_length_beyond_an_int_of_seconds_is_refused()
    {
        // int.MaxValue / 30 is 71,582,788 minutes; times 60 that is about twice what an int holds,
        // so the conversion must throw instead of wrapping.
        var config = new MainMenuConfiguration { matchMinutes = int.MaxValue / 30 };
        Assert.Throws<OverflowException>(() => RelayRoomContract.Options(config, Map, 0));
    }
}
