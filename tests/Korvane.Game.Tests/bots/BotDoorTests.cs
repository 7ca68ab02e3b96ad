using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Bots;

/// <summary>A bot walking into the depot's store room on the master opens the door for every client in the room.</summary>
public class BotDoorTests
{
    private static vx_DoorBase.State WestDoor(MatchClient c) => c.In(() => vx_DoorManager.Instance!.allDoors[0]!.DoorState);

    [Fact]
    public void A_bot_crossing_a_closed_door_opens_it_on_every_client()
    {
        using var room = new MatchRoom { Map = GreyboxDepot.Name };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben");
        Assert.Equal(vx_DoorBase.State.Close, WestDoor(c[1]));
        vx_AIShooterAgent bot = c[0].In(() =>
        {
            string name = BotProfiles.ChooseName([]);
            SceneObject body = RelayNetwork.InstantiateForRoom(BotTemplates.BotTeam2, new Vector3(0f, 0f, -10.5f), Quaternion.Identity, 0,
                BotProfiles.Append([name, Team.Team2]))!;
            var brain = body.GetComponent<vx_AIShooterAgent>()!;
            brain.Init();
            brain.isGameStarted = false;
            return brain;
        });
        c[0].Do(() => bot.SetDestination(new Vector3(7f, 0f, -10.5f), 0.2f, false, 0f));

        // The bot came from outside, so the door swings into the room, away from it, on the master as on ben.
        room.UntilDelivered(() => c.All(client => WestDoor(client) != vx_DoorBase.State.Close), "everyone sees the door open");
        Assert.All(c, client => Assert.Equal(vx_DoorBase.State.OpenToInside, WestDoor(client)));
        room.Until(() => c[0].In(() => bot.Transform.Position.X > 6f), "the bot walks into the room");
    }
}
