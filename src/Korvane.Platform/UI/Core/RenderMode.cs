namespace Korvane.Platform.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything; world space is screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed on a plane in front of a camera and drawn through it.</summary>
    ScreenSpaceCamera = 1,
}
