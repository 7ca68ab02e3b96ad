using Korvane.Platform.UI;

public abstract partial class vx_KillFeedBase
{
    /// <summary>A weapon icon registered by name, for kill lines of weapons outside the weapon table.</summary>
    public sealed record CustomIcons(string Name, Sprite? Icon);
}
