using Korvane.Platform;
using Korvane.Relay;

/// <summary>The component's network view and the player and room queries every framework component has.</summary>
public abstract partial class vx_RelayHelper
{
    private RelayView? _view;

    /// <summary>The object's network view, looked up on first read; none when the object has none.</summary>
    public RelayView? View
    {
        get
        {
            if (!_view.IsAlive())
                _view = SceneObject.GetComponent<RelayView>();
            return _view;
        }
    }

    /// <summary>The network view belongs to this client.</summary>
    public bool IsMine => View is { } v && v.IsMine;

    public bool IsConnected => vx_RelayNetwork.IsConnected;

    public RelayPlayer? LocalPlayer => vx_RelayNetwork.LocalPlayer;

    /// <summary>The local nick name; "None" while disconnected.</summary>
    public string LocalName => LocalPlayer != null && IsConnected ? vx_RelayNetwork.NickName : "None";

    /// <summary>The room's game mode; FFA outside a room.</summary>
    public GameMode GetGameMode() =>
        IsConnected && vx_RelayNetwork.CurrentRoom is { } room ? vx_Extensions.GetGameMode(room) : GameMode.FFA;

    public GameMode GetGameModeUpdated() => GetGameMode();

    public bool isOneTeamMode => !(vx_GameData.Instance?.IsTeamMode(GetGameMode()) ?? false);

    public bool isOneTeamModeUpdate => vx_Extensions.IsOneTeamMode(GetGameModeUpdated());

    /// <summary>The player's "Team" property (None when unset); All for no player or while disconnected.</summary>
    public Team GetTeam(RelayPlayer? player) =>
        player != null && IsConnected ? vx_Extensions.GetPlayerTeam(player) : Team.All;

    public RelayView? FindPlayerView(int viewID) => Engine.GetSystem<RelayNetworkSystem>()?.FindView(viewID);

    public SceneObject? FindPlayerRoot(int viewID) => FindPlayerView(viewID)?.SceneObject;

    /// <summary>The object named after the player that carries a network view the player owns. The owner test keeps
    /// a nick name that equals another object's name (or another player's) from finding that object.</summary>
    public SceneObject? FindRelayPlayer(RelayPlayer? player)
    {
        if (player == null || Engine.GetSystem<RelayNetworkSystem>() is not { } system)
            return null;
        foreach (RelayView candidate in system.Views)
        {
            if (candidate.IsAlive() && candidate.OwnerActorNumber == player.ActorNumber
                && candidate.SceneObject.Name == player.NickName)
                return candidate.SceneObject;
        }
        return null;
    }

    /// <summary>The object's own network view, else the first one among its children.</summary>
    public static RelayView? GetRelayView(SceneObject obj) =>
        obj.GetComponent<RelayView>() ?? obj.GetComponentInChildren<RelayView>(includeInactive: true);

    /// <summary>Gives the component's network view a room view id when this client is the master and it has none.</summary>
    public void CheckViewAllocation()
    {
        if (vx_RelayNetwork.IsMasterClient && View is { ViewId: <= 0 } v)
            v.AssignRoomViewId();
    }
}
