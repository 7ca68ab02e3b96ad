/// <summary>
/// The in-room controller. This part holds leaving the room, which the framework facade's suicide limit uses; the
/// match flow adds the pause and scoreboard control.
/// </summary>
public partial class vx_RoomMenu : vx_Behaviour
{
    /// <summary>
    /// Leaves the match: with <paramref name="save"/> the match statistics are stored and play-time recording stops;
    /// the leave event is raised; in a room the client's buffered calls and cached events are removed and it leaves
    /// as inactive (the match manager then returns to the menu), otherwise the main menu scene is loaded at once.
    /// </summary>
    public static void LeaveRoom(RoomLeaveCause leaveCause, bool save)
    {
        if (save)
        {
            vx_VEKTDatabase.User.StorePlayerMatchStats(-1, null, null);
            vx_VEKTDatabase.PlayTime.StopRecordingPlayTime();
        }
        vx_EventHandler.Match.onLeaveRoom?.Invoke(leaveCause);
        if (vx_RelayNetwork.IsConnectedInRoom)
        {
            vx_RelayNetwork.CleanBuffer();
            vx_RelayNetwork.LeaveRoom(true);
        }
        else
        {
            vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.MainMenuScene);
        }
    }
}
