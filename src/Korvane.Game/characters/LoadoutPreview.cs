namespace Korvane.Characters;

/// <summary>What a player class carries: one entry per class in the catalogue, the first being the fall-back class.</summary>
[Serializable]
public sealed class LoadoutPreview
{
    public PlayerClass playerClass = PlayerClass.Assault;

    /// <summary>The weapons the class carries in a match; none keeps the framework's own choice.</summary>
    public vx_PlayerClassLoadout? loadout;
}
