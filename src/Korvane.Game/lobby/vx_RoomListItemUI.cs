/*
 * Turns a room's advertised properties into the row's texts and markers, and hands the same room
 * back to the lobby on a join. SetInfo stores the room that Join later reads, so a click before
 * the first SetInfo does nothing. Widgets left unset are skipped.
 */
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>A row of the lobby's room list: name, map, mode, players, goal, ping limit, the private marker and either
/// the join button or the full label.</summary>
public class vx_RoomListItemUI : Component
{
    public Text? NameText;
    public Text? MapNameText;
    public Text? GameModeText;
    public Text? PlayersText;
    public Text? GoalText;
    public Text? PingText;
    public SceneObject? PrivateUI;
    public SceneObject? JoinButton;
    public SceneObject? FullUI;

    /// <summary>The room the row shows.</summary>
    public LobbyRoom? Room { get; private set; }

    public void SetInfo(LobbyRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        Room = room;
        var props = room.CustomProperties;
        // A missing or wrongly typed scene index becomes -1, which the range check below turns
        // into a blank map name instead of a failed list access.
        int sceneId = props.GetValueOrDefault(PropertiesKeys.RoomSceneID) is int s ? s : -1;
        List<MapInfo>? maps = vx_GameData.Instance?.AllScenes;
        GameMode mode = props.GetValueOrDefault(PropertiesKeys.RoomGameMode) is GameMode m ? m : GameMode.FFA;
        GameModeSettings? modeInfo = vx_GameData.Instance?.GetGameModeInfo(mode);
        // A maximum of 0 means no limit, so such a room is never full; with a maximum of 8, 7
        // players leave the join button showing and 8 swap it for the label.
        bool full = room.MaxPlayers > 0 && room.PlayerCount >= room.MaxPlayers;
        Set(NameText, room.Name);
        Set(MapNameText, maps != null && sceneId >= 0 && sceneId < maps.Count ? maps[sceneId].ShowName : string.Empty);
        Set(GameModeText, modeInfo?.ModeName ?? mode.ToString());
        Set(PlayersText, room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        int goal = props.GetValueOrDefault(PropertiesKeys.RoomGoal) is int g ? g : 0;
        Set(GoalText, goal.ToString(CultureInfo.InvariantCulture) + " " + (modeInfo?.GoalName ?? string.Empty));
        Set(PingText, vx_Lobby.MaxPingOf(room).ToString(CultureInfo.InvariantCulture) + " ms");
        PrivateUI?.SetActive(room.HasPassword);
        JoinButton?.SetActive(!full);
        FullUI?.SetActive(full);
    }

    /// <summary>The row's join button.</summary>
    public void Join()
    {
        if (Room != null)
            vx_Lobby.Instance?.JoinRoomRow(Room);
    }

    private static void Set(Text? text, string value)
    {
        if (text == null)
            return;
        // With rich text off, markup inside a room name shows as plain characters.
        text.SupportRichText = false;
        text.Value = value;
    }
}
