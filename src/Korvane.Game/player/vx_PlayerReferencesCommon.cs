using Korvane.Platform;

/// <summary>
/// The abstract base of the player and bot hubs, through which code that deals with any actor reaches its parts.
/// The player and bot layers add the members.
/// </summary>
public abstract partial class vx_PlayerReferencesCommon : Component
{
}
