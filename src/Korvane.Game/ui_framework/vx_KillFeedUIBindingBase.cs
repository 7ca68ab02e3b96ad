using VEKT.Internal.Structures;

/// <summary>One row of a kill-feed list.</summary>
public abstract class vx_KillFeedUIBindingBase : vx_Behaviour
{
    /// <summary>Fills the row with the line and shows it.</summary>
    public abstract void Init(KillFeed feed);
}
