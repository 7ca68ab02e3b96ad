namespace Korvane.Characters;

/// <summary>The gender of a modular soldier's base body; stored as its integer value.</summary>
public enum CharacterGender
{
    Male = 0,
    Female = 1,
}
