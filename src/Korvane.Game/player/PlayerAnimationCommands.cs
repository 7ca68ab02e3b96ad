/// <summary>Body-animation commands that travel to every copy of a player.</summary>
public enum PlayerAnimationCommands
{
    PlayDoubleJump = 0,
    OnFlashbang = 1,
    OnUnFlashed = 2,
    QuickMelee = 3,
    QuickGrenade = 4,
}
