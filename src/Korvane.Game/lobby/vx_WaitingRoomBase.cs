using VEKT.Internal;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>The framework's pre-match waiting room as the rest of the framework reaches it.</summary>
public abstract class vx_WaitingRoomBase : vx_Behaviour
{
    /// <summary>The master client starts the match for everybody.</summary>
    public abstract void StartGame();

    public abstract void JoinToTeam(Team team);

    /// <summary>Toggles the local player's ready state and tells the room.</summary>
    public abstract void SetLocalPlayerReady();

    /// <summary>Starts the join for a room entered by other means, without choosing a team.</summary>
    public abstract void ManuallyJoin();

    public abstract bool IsPlayerReady(RelayPlayer player);

    public abstract bool IsLocalReady();

    /// <summary>The scene's waiting room, found on first use; none when the scene has none.</summary>
    public static vx_WaitingRoomBase? Instance => SceneInstance<vx_WaitingRoomBase>.Get();
}
