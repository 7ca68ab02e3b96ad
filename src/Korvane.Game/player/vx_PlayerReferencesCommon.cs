using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// The abstract base of the player and bot hubs, through which code that deals with any actor (damage, kill feed,
/// aim targets) reaches its parts and answers the common questions about it.
/// </summary>
public abstract partial class vx_PlayerReferencesCommon : Component
{
    private RelayView? _networkView;

    /// <summary>Raised by the health component when this actor dies.</summary>
    public Action? onDie;

    /// <summary>Raised by this actor's weapons on each shot: the local gun's, and the copy of a remote one's.</summary>
    public Action<VEKTPlayerFireEventData>? onWeaponFire;

    /// <summary>The object's network view, looked up on first read.</summary>
    public RelayView? NetworkView
    {
        get
        {
            if (!_networkView.IsAlive())
                _networkView = GetComponent<RelayView>() ?? GetComponentInParent<RelayView>();
            return _networkView;
        }
    }

    /// <summary>The local position of the hub's transform.</summary>
    public Vector3 Position => Transform.LocalPosition;

    public abstract string PlayerName { get; }

    public abstract Team PlayerTeam { get; }

    public virtual int GetMaxHealth() => 100;

    /// <summary>Whether the network view belongs to this client (outside a room every object does).</summary>
    public virtual bool IsLocal => NetworkView is { } view && view.IsMine;

    public virtual bool IsRealPlayer => true;

    /// <summary>False in a one-team mode; otherwise whether the team is the local player's.</summary>
    public virtual bool IsTeamMateOfLocalPlayer
    {
        get
        {
            if (vx_RoomSettings.Instance is not null && vx_RelayNetwork.CurrentRoom is not null
                && vx_VEKT.RoomGameMode.CurrentGameModeID.IsOneTeamMode())
                return false;
            return PlayerTeam == vx_VEKT.LocalPlayer.Team;
        }
    }

    public virtual void OnAttacked(vx_PlayerReferencesCommon attacker)
    {
    }

    /// <summary>The transform the third-person body hangs under.</summary>
    public abstract Transform GetThirdPersonModelParent();
}
