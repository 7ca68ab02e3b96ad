using Korvane.Platform;

/// <summary>A target other than a player or bot that bots may attack, kept by the match manager.</summary>
public class NonPlayerTarget
{
    public vx_AITarget? Target;
    public int OwnerActorNumber;
    public Team Team;

    public bool IsAlive => Target.IsAlive() && !Target!.IsDeath();

    public bool IsFriendly => Team == vx_VEKT.LocalPlayer.Team;

    public bool IsLocalOwner => OwnerActorNumber == vx_VEKT.LocalPlayer.ActorNumber;
}
