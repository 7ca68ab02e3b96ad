/*
 * Runs one client in a room with a 30-second idle limit and times each step against it, so the
 * warning, the restart on input and the departure each fall at a known moment.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

public class AfkTests
{
    [Fact]
    public void An_idle_player_is_warned_in_the_last_ten_seconds_and_leaves_the_room_after_the_limit_and_input_starts_the_count_again()
    {
        using var room = new MatchRoom(data =>
        {
            data.coreSettings.DetectAFK = true;
            data.coreSettings.AFKTimeLimit = 30f;
        });
        MatchClient ana = room.Open(null, 4, "ana")[0];
        vx_AFK afk = ana.In(() => EngineObject.FindAll<vx_AFK>().Single());

        room.Run(5f);
        Assert.Equal((false, string.Empty), ana.In(() => (afk.Watching, afk.Warning)));
        ana.Do(() => InputSystem.Of(ana.Engine).Simulated!.SetMousePosition(new Vector2(40f, 30f)));
        // Counted from the mouse move, 21 s leaves about 9 s of the 30; had the move not counted,
        // 26 s would leave about 4.
        room.Run(21f);
        (bool watching, string warning, bool kicked) = ana.In(() => (afk.Watching, afk.Warning, vx_RelayNetwork.Instance!.HasAFKKick));
        Assert.True(watching);
        Assert.Matches(@"^You are AFK, you will be kicked in: [89]\.\d\d$", warning);
        Assert.False(kicked);
        Assert.True(ana.Client.InRoom);

        // 21 + 9.2 = 30.2 s idle, just past the limit.
        room.Run(9.2f);
        Assert.True(ana.In(() => afk.Leaving && vx_RelayNetwork.Instance!.HasAFKKick));
        room.UntilDelivered(() => !ana.Client.InRoom, "ana leaves the room");
    }
}
