/*
 * Loads a map with no connection and checks that the client lands in a local room with known
 * rules. The first two tests go through ArenaPlayer, which brings up the arena, and read the
 * static vx_RelayNetwork state afterwards. The last one registers a bare scene by hand, so that a
 * RoomProbe can record whether the room already existed at the moment the probe woke.
 */
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay.Values;
using Korvane.Testing;

namespace Korvane.Game.Tests.Lobby;

/// <summary>A map entered without a connection plays alone in the service's offline mode.</summary>
public class OfflineRoomTests
{
    [Fact]
    public void The_arena_entered_without_a_connection_plays_in_the_offline_room_a_team_match_against_bots()
    {
        using var arena = new ArenaPlayer(bots: true);

        Assert.True(vx_RelayNetwork.OfflineMode);
        Assert.True(vx_RelayNetwork.IsMasterClient);
        var room = vx_RelayNetwork.CurrentRoom!;
        Assert.Equal(vx_OfflineRoom.RoomName, room.Name);
        Assert.Equal("Offline Room", room.Name);
        Assert.Equal(12, room.MaxPlayers);
        Assert.True(room.IsOpen);
        Assert.True(room.IsVisible);
        PropertyTable props = room.CustomProperties;
        Assert.Equal(600, props[PropertiesKeys.RoomTime]);
        Assert.Equal(GameMode.TDM, props[PropertiesKeys.RoomGameMode]);
        Assert.Equal(0, props[PropertiesKeys.RoomSceneID]);
        Assert.Equal(RoundStyle.OneMatch, props[PropertiesKeys.RoomRoundStyle]);
        Assert.Equal(true, props[PropertiesKeys.RoomAutoTeamSelection]);
        Assert.Equal(100, props[PropertiesKeys.RoomGoal]);
        Assert.Equal(false, props[PropertiesKeys.RoomFriendlyFire]);
        Assert.Equal(1000, props[PropertiesKeys.RoomMaxPing]);
        Assert.Equal(string.Empty, props[PropertiesKeys.RoomPassword]);
        Assert.Equal(true, props[PropertiesKeys.RoomWithBots]);
        // The table holds boxed values, and a boxed int zero does not equal a boxed byte zero, so
        // the cast is part of the check.
        Assert.Equal((byte)0, props[PropertiesKeys.RoomWeaponOption]);
        Assert.Equal("Offline Player", vx_RelayNetwork.NickName);
        Assert.Equal("Offline Player", arena.Hub.PlayerName);
        Assert.True(arena.Hub.IsLocal);
        Assert.Equal(vx_RelayNetwork.LocalPlayer!.GetPlayerTeam(), arena.Hub.PlayerTeam);
    }

    [Fact]
    public void The_room_filter_has_the_last_word_on_the_offline_rules()
    {
        // The filter has to be in place before the map loads, since the room's table is built
        // during that load; added afterwards, it would come too late for this room.
        using var arena = new ArenaPlayer(beforeMap: () => vx_Hook.AddFilter(vx_Hook.Filter_OfflineRoomProps, props =>
        {
            var table = (PropertyTable)props!;
            table[PropertiesKeys.RoomGoal] = 25;
            return table;
        }, 10));

        Assert.Equal(25, vx_RelayNetwork.CurrentRoom!.CustomProperties[PropertiesKeys.RoomGoal]);
        Assert.Equal(9989, vx_RelayNetwork.CurrentRoom.CustomProperties[PropertiesKeys.RoomTime]);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_room_is_ready_before_the_rest_of_the_scene_wakes_and_only_when_offline_play_is_asked_for(bool force, bool inRoom)
    {
        using var engine = new HeadlessEngine(registerAssets: false);
        using var scope = engine.Engine.Enter();
        KorvaneStartup.BeforeFirstScene(engine.Engine);
        var seen = new List<bool>();
        engine.Engine.Scenes.Register("Bare", _ =>
        {
            // Since the probe is created first, a true reading shows that the room is set up ahead
            // even of objects created before it.
            new SceneObject("Probe").AddComponent<RoomProbe>().Seen = seen;
            new SceneObject("OfflineRoom").AddComponent<vx_OfflineRoom>().forceOffline = force;
        });

        engine.Engine.Scenes.LoadScene("Bare");

        // One entry is expected, so the probe must wake exactly once; with force false it still
        // wakes, but reads false.
        Assert.Equal([inRoom], seen);
        Assert.Equal(inRoom, vx_RelayNetwork.InRoom);
        Assert.Equal(inRoom, vx_RelayNetwork.OfflineMode);
    }

    /// <summary>Records whether the client was in a room when it woke.</summary>
    private sealed class RoomProbe : Component
    {
        public List<bool>? Seen;

        /// <summary>
        /// Seen is assigned only after AddComponent returns; a wake inside that call would find
        /// null and record nothing.
        /// </summary>
        protected override void OnCreated() => Seen?.Add(vx_RelayNetwork.InRoom);
    }
}
