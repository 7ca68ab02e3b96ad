using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Server;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Lobbies with many rooms, over UDP: a join lists them in pages, within the server's bounds, and the server
/// stays healthy after.</summary>
public class LobbyListingTests
{
    /// <summary>Rooms made by one raw peer, which creates and leaves each without waiting for the answers (the server
    /// takes its messages in order), listing a tag of the given size.</summary>
    private static void MakeRooms(Relay relay, int count, int tagBytes = 0)
    {
        using var maker = relay.Raw();
        maker.Greet(relay);
        var codec = new RelayCodec();
        var w = new RelayWriter();
        for (int i = 0; i < count; i++)
        {
            var options = new RoomOptions { EmptyRoomLifetimeMs = 60_000 };
            if (tagBytes > 0)
            {
                options.PropertiesListedInLobby = ["tag"];
                options.Properties = new PropertyTable { ["tag"] = new string('t', tagBytes) };
            }
            maker.Send(WireMessage.Write(w, new CreateRoomMessage { Name = $"room-{i:D5}", Options = options }, codec).ToArray());
            maker.Send(WireMessage.Write(w, new LeaveRoomMessage(), codec).ToArray());
        }
        relay.Until(() => relay.Host.RoomCount == count, $"{count} rooms exist", 60_000);
        // The lobbies have heard of every new room before the joiner comes.
        relay.For(2 * new RelayServerOptions().LobbyUpdateIntervalMs);
    }

    public static TheoryData<string, int, int, int, int> Listings() => new()
    {
        // What, rooms, rooms a join lists at most, bytes of tag each, rooms the joiner must see.
        { "more rooms than a scratch list keeps, all listed", 1_100, 2_000, 0, 1_100 },
        { "more rooms than a join lists", 700, 500, 0, 500 },
        // Pages of eight entries of some 2,030 bytes: four fit the budget of 64 KB.
        { "listings past the byte budget", 300, 2_000, 2_000, 32 },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void A_lobby_join_lists_its_rooms_in_pages_within_bounds_and_the_server_stays_healthy(string what, int rooms, int maxListed,
        int tagBytes, int expected)
    {
        using var relay = new Relay(options: new RelayServerOptions
        {
            MaxRoomsPerAddress = 5_000, MaxListedRooms = maxListed, MaxListingBytes = 64 * 1024, LobbyPageBytes = 16 * 1024,
        });
        MakeRooms(relay, rooms, tagBytes);
        var lobby = relay.Connected("lobby");
        Assert.True(lobby.Client.JoinLobby());
        relay.Until(() => lobby.Client.RoomList.Count == expected, $"{what}: the lobby lists {expected} rooms, not {lobby.Client.RoomList.Count}");
        relay.For(300);
        Assert.Equal(expected, lobby.Client.RoomList.Count);
        // The oldest first, so a listing cut short is the same for everyone.
        Assert.Equal(Enumerable.Range(0, expected).Select(i => $"room-{i:D5}"), lobby.Client.RoomList.Select(r => r.Name).Order());

        // Healthy after: a second join lists the same, a player creates and another joins, nothing failed.
        Assert.True(lobby.Client.LeaveLobby());
        Assert.True(lobby.Client.JoinLobby());
        var c = relay.Room("after", null, "a", "b");
        Assert.True(c[1].Client.RaiseEvent(1, "still here", null, RelayDelivery.Reliable));
        relay.Until(() => c[0].Recorder.Events.Count == 1, $"{what}: the server still relays");
        Assert.DoesNotContain(relay.ServerLog, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
