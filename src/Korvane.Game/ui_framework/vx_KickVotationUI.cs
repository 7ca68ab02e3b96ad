using Korvane.Relay;

/// <summary>
/// The vote-kick window: the vote tells it when a vote opens, what the local player voted, the running tally and the
/// outcome. The interface layer supplies the concrete window.
/// </summary>
public abstract partial class vx_KickVotationUI : vx_Behaviour
{
    public abstract void OpenVotatation(RelayPlayer target, RelayPlayer requester);

    public abstract void OnSendLocalVote(bool yes);

    public abstract void OnReceiveVote(int yes, int no);

    public abstract void OnFinish(bool kicked);
}
