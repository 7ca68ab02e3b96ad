namespace Korvane.Platform;

public enum LightType
{
    /// <summary>Parallel light from far away along the object's forward: the sun.</summary>
    Directional = 1,
}
