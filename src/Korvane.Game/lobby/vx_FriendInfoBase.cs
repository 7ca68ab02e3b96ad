/*
 * Lets the panel fill whatever rows its factory makes.
 */
using Korvane.Platform;
using Korvane.Relay;

/// <summary>One friend's row.</summary>
public abstract class vx_FriendInfoBase : Component
{
    /// <summary>
    /// Rebuilds reuse rows for other friends, so overwrite all earlier state.
    /// </summary>
    public abstract void Set(FriendStatus status);
}
