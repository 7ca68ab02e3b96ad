using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Bots;

/// <summary>A bot's name plate on real clients on loopback: its name, and whether it may show to each client's
/// local player.</summary>
public class BotNamePlateTests
{
    /// <summary>What the bot's plate holds on <paramref name="on"/>: whether it may draw and the name; none before a
    /// plate was attached.</summary>
    private static (bool Shown, string Name)? Plate(MatchClient on, int viewId) => on.In<(bool, string)?>(() =>
        RelayNetwork.FindView(viewId)?.GetComponent<vx_NamePlateDrawer>() is { } plate ? (plate.isDrawing, plate.PlayerName) : null);

    [Fact]
    public void A_bot_s_plate_shows_its_name_to_its_own_team_only_after_a_late_join_a_team_change_and_a_new_body()
    {
        using var bots = new BotRoom(["ana", "ben"], [Team.Team1, Team.Team2], botTeam: Team.Team1);
        MatchRoom room = bots.Room;
        MatchClient ana = bots.Clients[0], ben = bots.Clients[1];
        string name = bots.BotName;
        room.UntilDelivered(() => Plate(ana, bots.ViewId) != null && Plate(ben, bots.ViewId) != null, "both clients attach the bot's plate");
        Assert.Equal((true, name), Plate(ana, bots.ViewId));
        Assert.Equal((false, name), Plate(ben, bots.ViewId));

        // A late joiner has the bot before it has a body: the plate stays hidden until it spawns on the bot's team.
        MatchClient cy = room.Join("cy");
        room.UntilDelivered(() => Plate(cy, bots.ViewId) != null, "cy attaches the bot's plate");
        Assert.Equal((false, name), Plate(cy, bots.ViewId));
        bots.Players.Spawn(cy, Team.Team1);
        Assert.Equal((true, name), Plate(cy, bots.ViewId));

        // Changing sides makes a new body on the other team; the plate follows at the spawn.
        ben.Do(() => ben.Manager.SpawnPlayer(Team.Team1));
        ana.Do(() => ana.Manager.SpawnPlayer(Team.Team2));
        room.UntilDelivered(() => Plate(ben, bots.ViewId)?.Shown == true && Plate(ana, bots.ViewId)?.Shown == false,
            "ben, now on the bot's team, sees the plate and ana, now against it, does not");

        // The roster brings a dead bot back as a new room object under the same name; its new plate shows it again.
        int reborn = ana.In(() =>
        {
            RelayNetwork.Destroy(RelayNetwork.FindView(bots.ViewId)!.SceneObject);
            return RelayNetwork.InstantiateForRoom(BotTemplates.BotTeam1, new Vector3(2f, 0f, 6f), Quaternion.Identity, 0,
                BotProfiles.Append([name, Team.Team1]))!.GetComponent<RelayView>()!.ViewId;
        });
        room.UntilDelivered(() => bots.Clients.Append(cy).All(c => Plate(c, reborn) != null), "every client attaches the new body's plate");
        Assert.Equal([(false, name), (true, name), (true, name)], new[] { ana, ben, cy }.Select(c => Plate(c, reborn)!.Value));

        // A spectator sees every bot's plate, enemies' too, as the core settings ask by default.
        ana.Do(() => vx_SpectatorModeBase.Instance!.SetActiveSpectatorMode(true));
        Assert.Equal((true, name), Plate(ana, reborn));
        Assert.True(ana.In(() => (RelayNetwork.FindView(reborn)!.GetComponent<vx_NamePlateDrawer>()!.DrawerFlags
            & vx_NamePlateBase.Flags.BypassEnemyBlock) != 0));
    }
}
