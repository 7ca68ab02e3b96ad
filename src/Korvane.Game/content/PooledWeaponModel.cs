using Korvane.Platform;

namespace Korvane.Content;

/// <summary>Marks a third-person weapon's drawn shape that <see cref="SoldierWeaponModels"/> may put away and hand to
/// the next weapon of its family.</summary>
public sealed class PooledWeaponModel : Component
{
    /// <summary>The <see cref="WeaponModels"/> shape it was built in.</summary>
    public string Shape { get; set; } = "";
}
