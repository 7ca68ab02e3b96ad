/// <summary>
/// Base of the game modes: the active one counts the match's points. This part holds what the framework facade
/// calls; the match flow adds the rest.
/// </summary>
public abstract partial class vx_GameModeBase : vx_RelayHelper
{
    /// <summary>Points scored by the local client for <paramref name="teamToAddPoint"/>; the base does nothing.</summary>
    public virtual void OnLocalPoint(int points, Team teamToAddPoint)
    {
    }
}
