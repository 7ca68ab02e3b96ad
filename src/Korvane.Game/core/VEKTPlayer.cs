using Korvane.Platform;

/// <summary>
/// The match's record of one player or bot. Never sent over the network: peers find an actor by view id or name.
/// The network side (view, owner, spawn data) is added with the network facade.
/// </summary>
public partial class VEKTPlayer
{
    public string Name = string.Empty;
    public Transform? Actor;
    public bool isRealPlayer = true;
    public bool isAlive = true;
    public Team Team;
    public Transform? AimPosition;
    protected int m_viewID;

    public int ActorViewID
    {
        get => m_viewID;
        set => m_viewID = value;
    }

    public bool IsTeamMate(VEKTPlayer other) => Team == other.Team;

    public bool IsDeathOrNull() => !isAlive || !Actor.IsAlive();
}
