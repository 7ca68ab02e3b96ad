using Korvane.Platform;

/// <summary>
/// The player object's set-up component. This part holds what the match flow reaches on a player's body (its team
/// and where a carried flag hangs); the player layer adds the set-up itself.
/// </summary>
public partial class vx_PlayerSettings : vx_RelayHelper
{
    /// <summary>The side this player copy plays for.</summary>
    public Team PlayerTeam;

    /// <summary>Where a carried flag is attached; the object itself when none is set.</summary>
    public Transform? FlagPosition;

    /// <summary>The body point that aim and carry logic use.</summary>
    public Transform? carrierPoint;
}
