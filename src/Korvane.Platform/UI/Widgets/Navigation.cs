namespace Korvane.Platform.UI;

/// <summary>How keyboard and gamepad moves leave a selectable.</summary>
public struct Navigation
{
    public enum NavigationMode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,

        /// <summary>The nearest selectable in the direction of the move.</summary>
        Automatic = 3,

        /// <summary>The selectables given for each direction.</summary>
        Explicit = 4,
    }

    public NavigationMode Mode;
    public Selectable? SelectOnUp;
    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    public static Navigation DefaultNavigation => new() { Mode = NavigationMode.Automatic };
}
