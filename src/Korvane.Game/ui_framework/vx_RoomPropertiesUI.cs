using System.Globalization;
using Korvane.Platform.UI;

/// <summary>The room's line at the top of the pause menu: room name, map, mode, round time, goal and sides, each
/// label only when it is set. Written when it starts, in a room.</summary>
public class vx_RoomPropertiesUI : vx_Behaviour
{
    public Text? RoomNameText;
    public Text? MapNameText;
    public Text? GameModeText;
    public Text? TimeText;
    public Text? GoalText;
    public Text? TeamsText;

    protected override void OnStarted() => Refresh();

    /// <summary>Writes the current room's values.</summary>
    public void Refresh()
    {
        if (vx_RelayNetwork.CurrentRoom is not { } room)
            return;
        VEKTRoomInfo info = room.GetRoomInfo();
        GameModeSettings? mode = info.gameMode.GetModeInfo();
        List<MapInfo>? maps = vx_GameData.Instance?.AllScenes;
        // A room the matchmaking made is named by the server with 32 digits: cut to its place, not over the map's name.
        if (RoomNameText != null)
            LineFit.Write(RoomNameText, room.Name);
        Set(MapNameText, maps != null && info.sceneId >= 0 && info.sceneId < maps.Count ? maps[info.sceneId].ShowName : string.Empty);
        Set(GameModeText, info.gameMode.GetName());
        Set(TimeText, MatchTexts.Clock(info.time));
        string goalName = (mode?.GoalName ?? string.Empty).Localized((mode?.GoalName ?? string.Empty).ToLowerInvariant());
        Set(GoalText, string.Format(CultureInfo.InvariantCulture, "{0} {1}", info.goal, goalName));
        Set(TeamsText, MatchTexts.Sides(info.gameMode.IsOneTeamMode(), room.MaxPlayers));
    }

    private static void Set(Text? label, string value)
    {
        if (label != null)
            label.Value = value;
    }
}
