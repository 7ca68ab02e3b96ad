namespace Korvane.Platform;

public enum CameraClearFlags
{
    /// <summary>Clear to the sky colour.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keep the colour, clear only depth (a weapon camera over the world).</summary>
    Depth = 3,
    Nothing = 4,
}
