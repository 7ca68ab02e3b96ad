using System.Numerics;

/// <summary>
/// The bot base on the bot's object. This part holds what replication reads and writes on every client: the bot's
/// name, its team and the point it looks at; the brain adds the rest.
/// </summary>
public partial class vx_AIShooter : vx_Behaviour
{
    /// <summary>The bot's name, from its spawn data.</summary>
    public string AIName = string.Empty;

    /// <summary>The bot's side, from its spawn data.</summary>
    public Team AITeam;

    /// <summary>World point the bot looks at: set by the master's brain, eased toward the master's on the others.</summary>
    public Vector3 LookAtPosition;
}
