using Korvane.Platform;
using Korvane.Relay;

/// <summary>What the friend list shows: the rows of the last answer, and a line about the last add or remove.</summary>
public abstract class vx_FriendListUIBase : Component
{
    /// <summary>Rebuilds the rows from the service's answer for the stored names.</summary>
    public abstract void Rebuild(IReadOnlyList<FriendStatus> friends);

    /// <summary>A line under the list (empty hides it).</summary>
    public abstract void ShowLog(string text);
}
