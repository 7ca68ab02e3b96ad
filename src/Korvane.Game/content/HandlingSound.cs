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

    /// <summary>The bolt or pump worked after a shot.</summary>
    Bolt = 3,

    /// <summary>The first part of a reload: the empty magazine out.</summary>
    MagazineOut = 4,

    /// <summary>The second part: a full magazine in, or one shell pushed into a tube.</summary>
    MagazineIn = 5,

    /// <summary>The last part: the action racked to chamber a round.</summary>
    Charge = 6,
}
