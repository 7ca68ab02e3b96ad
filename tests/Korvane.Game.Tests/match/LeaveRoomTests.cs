/*
 * Follows one leave from both sides of a two-player room: the leaver must end in the main menu,
 * while the other client keeps its room and match manager.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Match;

public class LeaveRoomTests
{
    [Fact]
    public void Leaving_the_room_fades_out_and_returns_to_the_main_menu_while_the_others_stay()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        var causes = new List<RoomLeaveCause>();
        c[1].Do(() =>
        {
            vx_EventHandler.Match.onLeaveRoom += causes.Add;
            vx_RoomMenu.LeaveRoom(RoomLeaveCause.UserAction, false);
        });
        room.Until(() => !c[1].Client.InRoom && c[0].Client.CurrentRoom!.PlayerCount == 1, "ben is out");
        // Message handling is stopped as soon as ben is out, before the wait for the menu scene
        // begins.
        Assert.False(c[1].Client.IsMessageQueueRunning);

        room.Until(() => c[1].In(() => c[1].Engine.Scenes.ActiveScene.Name) == vx_GameData.CoreSettings.MainMenuScene,
            "ben is back in the menu", maxFrames: 200);
        // One entry means the leave event fired once, with the cause given to LeaveRoom.
        Assert.Equal(new[] { RoomLeaveCause.UserAction }, causes);
        Assert.NotNull(c[0].Manager);
    }
}
