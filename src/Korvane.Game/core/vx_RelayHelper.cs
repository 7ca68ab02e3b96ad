using Korvane.Platform;

/// <summary>
/// The networked-behaviour base of framework components. This part holds what needs no network; the network
/// facade adds the component's network view and the player and room queries.
/// </summary>
public abstract partial class vx_RelayHelper : Component
{
    /// <summary>Kept for its place in the component's data; nothing reads it.</summary>
    protected GameMode mGameMode = GameMode.FFA;

    public Transform Root => Transform.Root;

    public Transform? Parent => Transform.Parent;
}
