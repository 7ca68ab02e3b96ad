using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// Capture the flag: a player takes the other team's flag and scores by bringing it to his own flag while that one
/// is at home. Flag changes travel as raised event 117 with a command number; team scores are the room's team scores.
/// Commands that only one client may give are taken only from it: state changes from the player they name (a return
/// home from the master, a capture from the carrier's owner), drops from the carrier's owner, returns and late-joiner
/// states from the master.
/// </summary>
public class vx_CaptureOfFlag : vx_GameModeBase
{
    /// <summary>The payload key of the command (the payload is <see cref="FlagEvent"/>).</summary>
    public const string CommandKey = FlagEvent.CommandKey;
    public const int CmdState = 0;
    public const int CmdDrop = 1;
    public const int CmdReturn = 2;
    public const int CmdSync = 3;

    public float captureAreaRange = 3f;
    public bool moveFlagWithCarrierMotion = true;
    public readonly vx_EventHandler.UEvent onPickUp = new();
    public readonly vx_EventHandler.UEvent onCapture = new();
    public readonly vx_EventHandler.UEvent onRecover = new();

    /// <summary>The mode's scene objects, switched on only when the room plays capture the flag.</summary>
    public SceneObject? Content;

    public vx_FlagPoint? Team1Flag;
    public vx_FlagPoint? Team2Flag;

    /// <summary>The room plays this mode and the mode listens to event 117.</summary>
    public bool isActive;

    public static vx_CaptureOfFlag? Instance => SceneInstance<vx_CaptureOfFlag>.Get();

    public static Team GetOppositeTeam(Team team) => team == Team.Team1 ? Team.Team2 : Team.Team1;

    public vx_FlagPoint? GetFlag(Team team) => team == Team.Team1 ? Team1Flag : Team2Flag;

    public override void Initialize()
    {
        if (!IsThisModeActive(GameMode.CTF))
        {
            Content?.SetActive(false);
            vx_UIReferences.SafeUIInvoke(static () => vx_CaptureOfFlagUI.Instance?.Hide());
            return;
        }
        Content?.SetActive(true);
        vx_RelayNetwork.AddNetworkCallback(FlagEvent.Code, (Action<PropertyTable, RelayEvent>)OnNetworkEvent);
        int required = GameMode.CTF.GetGameModeInfo()?.RequiredPlayersToStart ?? 1;
        vx_GameManager.Instance?.WaitForPlayers(required);
        vx_UIReferences.SafeUIInvoke(static () => vx_CaptureOfFlagUI.Instance?.ShowUp());
        isActive = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (!isActive)
            return;
        vx_RelayNetwork.RemoveNetworkCallback((Action<PropertyTable, RelayEvent>)OnNetworkEvent);
        isActive = false;
    }

    protected override void OnLateFrame()
    {
        if (!isActive)
            return;
        Team1Flag?.CheckCapture(captureAreaRange);
        Team2Flag?.CheckCapture(captureAreaRange);
    }

    /// <summary>One point for the team, whatever the points asked for.</summary>
    public override void OnLocalPoint(int points, Team teamToAddPoint) =>
        vx_RelayNetwork.CurrentRoom.SetTeamScore(teamToAddPoint, 1);

    public override void OnRoomPropertiesUpdate(PropertyTable changed) => HandleTeamScoreChange(changed);

    protected override void ShowTeamScores(int team1, int team2) => vx_CaptureOfFlagUI.Instance?.SetScores(team1, team2);

    public override bool IsLocalPlayerWinner() => vx_RelayNetwork.LocalPlayer.GetPlayerTeam() == GetWinningTeam();

    /// <summary>The master tells a new player where the flags are.</summary>
    public override void OnOtherPlayerEnter(RelayPlayer player)
    {
        if (!vx_RelayNetwork.IsMasterClient || Team1Flag == null || Team2Flag == null)
            return;
        int? carrier1 = Team1Flag.State == FlagState.PickUp ? Team1Flag.Carrier?.View?.ViewId : null;
        int? carrier2 = Team2Flag.State == FlagState.PickUp ? Team2Flag.Carrier?.View?.ViewId : null;
        var sync = new PropertyTable();
        (FlagEvent.Sync(Team1Flag.State, carrier1, Team2Flag.State, carrier2) with
        {
            Team1Position = Team1Flag.State == FlagState.Dropped ? Team1Flag.Transform.Position : null,
            Team1Return = Team1Flag.State == FlagState.Dropped ? Team1Flag.ReturnAt : null,
            Team2Position = Team2Flag.State == FlagState.Dropped ? Team2Flag.Transform.Position : null,
            Team2Return = Team2Flag.State == FlagState.Dropped ? Team2Flag.ReturnAt : null,
        }).WriteTo(sync);
        vx_RelayNetwork.Instance?.SendDataOverNetworkToPlayer(FlagEvent.Code, sync, player);
    }

    /// <summary>A carrier who leaves the room takes his body with him; his flag goes home on every client instead of
    /// going with the body.</summary>
    public override void OnOtherPlayerLeave(RelayPlayer player)
    {
        ReturnIfCarriedBy(Team1Flag, player.ActorNumber);
        ReturnIfCarriedBy(Team2Flag, player.ActorNumber);
    }

    public void OnNetworkEvent(PropertyTable data, RelayEvent e)
    {
        if (!FlagEvent.TryRead(data, out var message))
            return;
        switch (message.Command)
        {
            case CmdState:
                OnStateCommand(message, e);
                break;
            case CmdDrop:
                OnDropCommand(message, e);
                break;
            case CmdReturn:
                if (FromMaster(e) && FlagOf(message) is { } returned)
                    returned.SetFlagToOrigin();
                break;
            case CmdSync:
                if (FromMaster(e))
                    OnSyncCommand(message);
                break;
            default:
                Log.Info("Not defined command: " + message.Command);
                break;
        }
    }

    private static void ReturnIfCarriedBy(vx_FlagPoint? flag, int actorNumber)
    {
        if (flag is { State: FlagState.PickUp } && flag.CarrierActor == actorNumber)
            flag.SetFlagToOrigin();
    }

    private static bool FromMaster(RelayEvent e) => MasterAuthority.IsMaster(e.SenderActorNumber, "A flag command");

    private vx_FlagPoint? FlagOf(FlagEvent message) => message.FlagTeam is { } team ? GetFlag(team) : null;

    private void OnStateCommand(FlagEvent message, RelayEvent e)
    {
        if (FlagOf(message) is not { } flag || message.State is not { } state)
            return;
        if (message.Player is not { } player || player.ActorNumber != e.SenderActorNumber)
        {
            Log.Warning($"A flag change from actor {e.SenderActorNumber} in another player's name was ignored.");
            return;
        }
        if (state == FlagState.InHome && !FromMaster(e))
            return;
        if (state == FlagState.Captured && (flag.State is not (FlagState.PickUp or FlagState.Captured) || flag.CarrierActor != e.SenderActorNumber))
        {
            Log.Warning($"A capture from actor {e.SenderActorNumber}, who does not carry the flag, was ignored.");
            return;
        }
        // Each change is checked before it touches the flag: a touch that cannot take it leaves its state as it was.
        switch (state)
        {
            case FlagState.InHome:
                flag.Recover(player);
                break;
            case FlagState.PickUp:
                if (message.ViewId is not { } viewID || !flag.OnPickup(player, viewID))
                    Log.Warning($"A flag pick-up from actor {e.SenderActorNumber} by no body that may take it was ignored.");
                break;
            case FlagState.Captured:
                flag.State = FlagState.Captured;
                flag.OnCapture(player);
                break;
            default:
                Log.Warning($"A flag drop from actor {e.SenderActorNumber} sent as a state change was ignored.");
                break;
        }
    }

    private void OnDropCommand(FlagEvent message, RelayEvent e)
    {
        if (FlagOf(message) is not { } flag || message.Position is not { } position)
            return;
        if (flag.State != FlagState.PickUp || flag.CarrierActor != e.SenderActorNumber)
        {
            Log.Warning($"A flag drop from actor {e.SenderActorNumber}, who does not carry the flag, was ignored.");
            return;
        }
        flag.Drop(position);
    }

    private void OnSyncCommand(FlagEvent message)
    {
        Sync(Team1Flag, message.Team1State, message.Team1Carrier, message.Team1Position, message.Team1Return);
        Sync(Team2Flag, message.Team2State, message.Team2Carrier, message.Team2Position, message.Team2Return);
    }

    private void Sync(vx_FlagPoint? flag, FlagState? synced, int? carrierView, Vector3? position, double? returnAt)
    {
        if (flag == null || synced is not { } state)
            return;
        switch (state)
        {
            case FlagState.PickUp:
                // A carrier that no longer resolves leaves the flag where it is.
                if (carrierView is { } view && FindPlayerView(view)?.SceneObject.GetComponent<vx_PlayerSettings>() is { } carrier)
                    flag.SetFlagToCarrier(carrier);
                break;
            case FlagState.Dropped:
                if (position is { } at)
                    flag.Drop(at, returnAt ?? vx_MatchTimeManagerBase.ServerTime + flag.ReturnTime);
                break;
            default:
                flag.State = state;
                break;
        }
    }
}
