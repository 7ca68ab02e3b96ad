namespace Korvane.Characters;

/// <summary>The four slots of worn equipment; stored as its integer value.</summary>
public enum EquipmentCategory
{
    Head = 0,
    Body = 1,
    Legs = 2,
    Equipment = 3,
}
