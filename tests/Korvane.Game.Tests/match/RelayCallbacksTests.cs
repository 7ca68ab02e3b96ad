/*
 * Runs a two-player room and records, in the list heard, what the vx_RelayCallbacks events report
 * on ana's client. Ben's join and property change must reach the list while the hub is enabled.
 * The hub is then disabled, and a room property change and ben's departure must leave no trace in
 * it.
 */
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

public class RelayCallbacksTests
{
    [Fact]
    public void The_hub_passes_room_callbacks_on_while_it_is_enabled_entry_before_the_plain_entry()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Open(null, 4, "ana")[0];
        room.Until(() => ana.Client.LocalPlayer.CustomProperties.ContainsKey(PropertiesKeys.PlayerTotalScore), "ana's match starts afresh");
        var heard = new List<string>();
        ana.Do(() =>
        {
            vx_RelayCallbacks.PlayerEnteredRoom += p => heard.Add("entered " + p.NickName);
            vx_RelayCallbacks.PlayerEnteredRoomNoRef += () => heard.Add("entered");
            vx_RelayCallbacks.PlayerPropertiesUpdate += (p, t) => heard.Add($"{p.NickName} {string.Join(",", t.Keys)}");
            vx_RelayCallbacks.RoomPropertiesUpdate += t => heard.Add("room " + string.Join(",", t.Keys));
            vx_RelayCallbacks.PlayerLeftRoom += p => heard.Add("left " + p.NickName);
        });

        MatchClient ben = room.Join("ben");
        ben.Client.LocalPlayer.SetProperties(new PropertyTable { ["kv.level"] = 4 });
        room.Until(() => heard.Contains("ben kv.level"), "ben's property change is heard");
        // Disabled before the room write and the disconnect below, while the handlers stay
        // subscribed, so only the hub's disabled state can keep those two out of the list.
        ana.Do(() => EngineObject.FindFirst<vx_RelayCallbacks>()!.Enabled = false);
        ana.Client.CurrentRoom!.SetProperties(new PropertyTable { ["kv.map"] = "arena" });
        ben.Client.Disconnect();
        room.Until(() => ana.Client.CurrentRoom!.PlayerCount == 1, "ben is gone");
        // Gives a late callback a little more time to land in the list, since the last assertion
        // is about entries that must be absent.
        room.Run(0.1f);

        // The first two entries fix the order: the event that carries the player comes before the
        // one without arguments.
        Assert.Equal(new[] { "entered ben", "entered" }, heard.Take(2));
        Assert.DoesNotContain(heard, h => h.StartsWith("room", StringComparison.Ordinal) || h.StartsWith("left", StringComparison.Ordinal));
    }
}
