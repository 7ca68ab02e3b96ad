namespace VEKT.InputManager;

/// <summary>What the player's input is meant for; weapons take keys only while it is <see cref="Player"/>.</summary>
public enum VEKTInputFocus
{
    Player = 0,
    Interface = 1,
    Other = 2,
}
