namespace Korvane.Content;

/// <summary>The sounds of handling a firearm besides its shot.</summary>
public enum HandlingSound
{
    /// <summary>The click of the trigger on an empty magazine.</summary>
    DryFire = 0,

    /// <summary>The rustle of raising the weapon to the eye.</summary>
    Aim = 1,

    /// <summary>An ejected casing landing.</summary>
    Shell = 2,
}
