using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// Spectating instead of playing: the room settings read whether the local player enters as a spectator, the
/// interface asks whether a team may be chosen.
/// </summary>
public abstract partial class vx_SpectatorModeBase : vx_Behaviour
{
    private sealed class Statics
    {
        public bool EnterAsSpectator;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>The local player enters the match as a spectator.</summary>
    public static bool EnterAsSpectator
    {
        get => State.Value.EnterAsSpectator;
        set => State.Value.EnterAsSpectator = value;
    }

    public static vx_SpectatorModeBase? Instance => SceneInstance<vx_SpectatorModeBase>.Get();

    /// <summary>A spectator mode exists and is active.</summary>
    public static bool IsSpectator => Instance is { isActive: true };

    public abstract bool isActive { get; set; }

    public abstract void SetActiveSpectatorMode(bool active);

    /// <summary>Shows or hides the spectator interface.</summary>
    public abstract void SetActiveUI(bool active);

    /// <summary>False only while spectating when leaving spectating returns to the lobby.</summary>
    public virtual bool CanSelectTeam() =>
        !(isActive && vx_GameData.CoreSettings.onLeaveSpectatorMode == LeaveSpectatorModeAction.ReturnToLobby);
}
