using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The vote to remove a player, run on every client over raised event 114: a player asks for a vote, every other
/// player answers yes or no with a key, and the master counts and, on a majority, kicks the target. A ballot counts
/// only while a vote is open, once per player who was in the room when it opened and is not the target, in the
/// sender's name; only the master closes a vote.
/// </summary>
public class vx_KickVotation : vx_Behaviour
{
    public enum CallType
    {
        VoteStart = 0,
        Vote = 1,
        VoteEnd = 2,
    }

    /// <summary>The payload key of the message type (the payload is <see cref="VoteEvent"/>).</summary>
    public const string TypeKey = VoteEvent.TypeKey;

    public KeyCode YesKey = KeyCode.F1;
    public KeyCode NoKey = KeyCode.F2;
    public bool IsOpen;
    public int YesCount;
    public int NoCount;
    public vx_KickVotationUI? UI;
    public RelayPlayer? TargetPlayer;
    public bool isAgainMy;
    public bool Voted;
    public int AllVoters;

    /// <summary>Seconds a vote stays open; then the master closes it with the tally it has.</summary>
    public float VoteDuration = 30f;

    private readonly Dictionary<int, bool> _ballots = new();
    private readonly HashSet<int> _voters = new();
    private float _openedAt;
    private readonly Listener _listener;
    private bool _resultSent;

    public vx_KickVotation() => _listener = new Listener(this);

    public static vx_KickVotation? Instance => SceneInstance<vx_KickVotation>.Get();

    /// <summary>More than half of the other players of the room when the vote opened must say yes.</summary>
    public static bool KickOutcome(int yesCount, int allVoters) => yesCount > allVoters / 2;

    protected override void OnCreate()
    {
        base.OnCreate();
        UI = EngineObject.FindFirst<vx_KickVotationUI>(includeInactive: true);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        vx_RelayNetwork.AddCallbackTarget(_listener);
        vx_RelayNetwork.AddNetworkCallback(VoteEvent.Code, (Action<PropertyTable, RelayEvent>)OnNetworkReceived);
    }

    protected override void OnDisabled()
    {
        vx_RelayNetwork.RemoveNetworkCallback((Action<PropertyTable, RelayEvent>)OnNetworkReceived);
        vx_RelayNetwork.RemoveCallbackTarget(_listener);
        base.OnDisabled();
    }

    protected internal override void OnUpdate()
    {
        // The master of the moment closes a vote whose time is up, also one opened under an earlier master.
        if (IsOpen && !_resultSent && vx_RelayNetwork.IsMasterClient && Time.TimeSinceStart - _openedAt >= VoteDuration)
            Close();
        if (!CanVote())
            return;
        if (Input.GetKeyDown(YesKey))
            SendVote(true);
        else if (Input.GetKeyDown(NoKey))
            SendVote(false);
    }

    /// <summary>Asks every client to open a vote against <paramref name="player"/>.</summary>
    public void RequestKick(RelayPlayer? player)
    {
        if (IsOpen || player == null)
            return;
        if ((vx_RelayNetwork.CurrentRoom?.PlayerCount ?? 0) <= 2)
        {
            Log.Info("there are not enough players.");
            return;
        }
        if (vx_RelayNetwork.LocalPlayer is not { } local || player.ActorNumber == local.ActorNumber)
        {
            Log.Info("You can not send a vote for yourself.");
            return;
        }
        Send(VoteEvent.Start(player, local));
    }

    /// <summary>Casts the local vote, once, while a vote against somebody else is open.</summary>
    public void SendVote(bool yes)
    {
        if (!CanVote())
            return;
        Send(VoteEvent.Ballot(yes));
        UI?.OnSendLocalVote(yes);
        Voted = true;
    }

    /// <summary>Zeroes the tally and the local flags.</summary>
    public void ResetVotation()
    {
        YesCount = 0;
        NoCount = 0;
        isAgainMy = false;
        Voted = false;
        _ballots.Clear();
        _voters.Clear();
    }

    public void OnNetworkReceived(PropertyTable data, RelayEvent e)
    {
        if (!VoteEvent.TryRead(data, out var message))
            return;
        switch (message.Type)
        {
            case CallType.VoteStart: OnVoteStart(message.Player!, e); break;
            case CallType.Vote: OnVote(message.Yes, e); break;
            case CallType.VoteEnd: OnVoteEnd(message.Kick, e); break;
        }
    }

    /// <summary>The target left during the vote: the vote ends here as if he had been kicked. Another player who
    /// leaves no longer counts: his ballot is withdrawn and he is no longer one of the voters.</summary>
    public void OnRelayPlayerDisconnected(RelayPlayer player)
    {
        if (TargetPlayer == null)
            return;
        if (TargetPlayer.ActorNumber == player.ActorNumber)
        {
            Finish(true);
            return;
        }
        if (!IsOpen || !_voters.Remove(player.ActorNumber))
            return;
        AllVoters = _voters.Count;
        if (_ballots.Remove(player.ActorNumber, out bool yes))
        {
            if (yes)
                YesCount--;
            else
                NoCount--;
            UI?.OnReceiveVote(YesCount, NoCount);
        }
        if (vx_RelayNetwork.IsMasterClient)
            Count();
    }

    private bool CanVote() => IsOpen && !isAgainMy && !Voted && TargetPlayer != null;

    private static void Send(VoteEvent message)
    {
        var table = new PropertyTable();
        message.WriteTo(table);
        vx_RelayNetwork.SendNetworkEvent(VoteEvent.Code, table);
    }

    private void OnVoteStart(RelayPlayer target, RelayEvent e)
    {
        if (IsOpen)
            return;
        // The requester is whoever sent the request; both players must be in the room.
        if (e.Sender is not { } requester || vx_RelayNetwork.LocalPlayer is not { } local
            || requester.ActorNumber == target.ActorNumber || vx_RelayNetwork.CurrentRoom is not { } room)
            return;
        ResetVotation();
        // Whoever joins later was not asked: his ballot would count towards a tally the others were not told of.
        foreach (RelayPlayer player in room.Players.Values)
        {
            if (player.ActorNumber != target.ActorNumber && !player.IsInactive)
                _voters.Add(player.ActorNumber);
        }
        AllVoters = _voters.Count;
        _resultSent = false;
        _openedAt = Time.TimeSinceStart;
        TargetPlayer = target;
        isAgainMy = target.ActorNumber == local.ActorNumber;
        UI?.OpenVotatation(target, requester);
        IsOpen = true;
    }

    private void OnVote(bool yes, RelayEvent e)
    {
        if (!IsOpen || TargetPlayer == null || e.Sender is not { } voter
            || !_voters.Contains(voter.ActorNumber) || !_ballots.TryAdd(voter.ActorNumber, yes))
            return;
        if (yes)
            YesCount++;
        else
            NoCount++;
        UI?.OnReceiveVote(YesCount, NoCount);
        if (vx_RelayNetwork.IsMasterClient)
            Count();
    }

    /// <summary>The master closes the vote as soon as the outcome is certain: enough yes votes, or too few ballots
    /// left for them.</summary>
    private void Count()
    {
        if (_resultSent)
            return;
        int threshold = AllVoters / 2;
        int left = Math.Max(0, AllVoters - YesCount - NoCount);
        bool outcome = KickOutcome(YesCount, AllVoters);
        if (!outcome && YesCount + left > threshold)
            return;
        Close();
    }

    /// <summary>The master ends the vote with the tally's outcome.</summary>
    private void Close()
    {
        _resultSent = true;
        bool outcome = KickOutcome(YesCount, AllVoters);
        if (outcome && TargetPlayer != null)
            vx_RelayNetwork.KickPlayer(TargetPlayer);
        Send(VoteEvent.End(outcome));
    }

    private void OnVoteEnd(bool kicked, RelayEvent e)
    {
        if (!MasterAuthority.IsMaster(e.SenderActorNumber, "A vote result"))
            return;
        Finish(kicked);
    }

    private void Finish(bool kicked)
    {
        IsOpen = false;
        Voted = true;
        UI?.OnFinish(kicked);
        TargetPlayer = null;
    }

    private sealed class Listener(vx_KickVotation vote) : IRelayRoomCallbacks
    {
        public void OnPlayerLeft(RelayPlayer player)
        {
            if (vote.IsAlive())
                vote.OnRelayPlayerDisconnected(player);
        }
    }
}
