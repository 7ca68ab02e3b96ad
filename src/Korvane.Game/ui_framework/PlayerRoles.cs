using System.Globalization;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>
/// Role tags the game gave players. A tag is a room property written by the master client, which the room server
/// lets no one else write; the "UserRole" property each player writes about himself is never shown, so no player can
/// give himself a role. Tags are peer text and go into markup escaped.
/// </summary>
public static class PlayerRoles
{
    /// <summary>The room key of an actor's tag: this prefix and the actor number.</summary>
    public const string RoomKeyPrefix = "role.";

    public static string RoomKey(int actorNumber) => RoomKeyPrefix + actorNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The tag the game gave the player in this room; empty when none.</summary>
    public static string RoleOf(RelayPlayer? player, RelayRoom? room)
    {
        if (player is null || room is null)
            return string.Empty;
        return room.CustomProperties.TryGetValue(RoomKey(player.ActorNumber), out object? value) && value is string role
            ? role
            : string.Empty;
    }

    /// <summary>The tag the game gave the player in the current room; empty when none.</summary>
    public static string RoleOf(RelayPlayer? player) => RoleOf(player, vx_RelayNetwork.CurrentRoom);

    /// <summary>Gives the player a tag (an empty one takes it away) for everyone in the room; only the master client
    /// may, and false tells that this client is not it or is in no room.</summary>
    public static bool Grant(RelayPlayer player, string role)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(role);
        if (vx_RelayNetwork.CurrentRoom is not { } room || !vx_RelayNetwork.IsMasterClient)
            return false;
        return room.SetProperties(new PropertyTable { [RoomKey(player.ActorNumber)] = role.Length > 0 ? role : null });
    }

    /// <summary>"&lt;b&gt;tag&lt;/b&gt; name" with the tag the game gave, else the bare name; both escaped, so they
    /// show as written.</summary>
    public static string NameWithRole(RelayPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        string role = RoleOf(player);
        string name = RichText.Escape(player.NickName);
        return role.Length > 0 ? "<b>" + RichText.Escape(role) + "</b> " + name : name;
    }
}
