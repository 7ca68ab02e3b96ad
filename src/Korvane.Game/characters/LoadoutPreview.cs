using System.Numerics;

namespace Korvane.Characters;

/// <summary>
/// What a player class carries: one entry per class in the catalogue, the first being the fall-back class. The menu
/// soldier holds the class's weapon in the right hand and takes its grip with the left.
/// </summary>
[Serializable]
public sealed class LoadoutPreview
{
    public PlayerClass playerClass = PlayerClass.Assault;

    /// <summary>The weapons the class carries in a match; none keeps the framework's own choice.</summary>
    public vx_PlayerClassLoadout? loadout;

    /// <summary>The weapon the menu soldier holds: shapes in the weapon's own space (their bones are not used); none
    /// shows him unarmed.</summary>
    public CharacterPartModel? weapon;

    /// <summary>The weapon's place in the right hand's space: position, Euler angles (degrees) and scale.</summary>
    public Vector3 weaponPosition;
    public Vector3 weaponAngles;
    public Vector3 weaponScale = Vector3.One;

    /// <summary>Where the left hand holds the weapon, in the weapon's space; the hand's turn against the weapon's
    /// (Euler degrees), and the hand's offset from the grip in that turned frame.</summary>
    public Vector3 leftGrip;
    public Vector3 leftHandAngles;
    public Vector3 leftHandOffset;
}
