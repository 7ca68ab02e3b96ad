using Korvane.Platform;

/// <summary>The lobby's friend list as its interface and add window reach it.</summary>
public abstract class vx_FriendListBase : Component
{
    /// <summary>The stored names, in the order they were added.</summary>
    public abstract IReadOnlyList<string> Names { get; }

    /// <summary>Adds a name; the refusal's text, none when it was added.</summary>
    public abstract string? AddFriend(string name);

    /// <summary>Removes a name; the refusal's text, none when it was removed.</summary>
    public abstract string? RemoveFriend(string name);

    /// <summary>Stores the names and asks which of them are online.</summary>
    public abstract void UpdateList();
}
