/// <summary>One map of the game data: its shown name, the scene to load and the modes it does not support.</summary>
public class MapInfo
{
    public string ShowName = string.Empty;
    public string RealSceneName = string.Empty;
    public string Path = string.Empty;

    /// <summary>Name of the map's preview picture.</summary>
    public string Preview = string.Empty;

    public List<GameMode> NoAllowedGameModes = new();

    public GameModeSettings[]? GetAllowedGameModes(GameModeSettings[]? modes)
    {
        if (modes == null || modes.Length == 0)
            return modes;
        return modes.Where(m => !NoAllowedGameModes.Contains(m.gameMode)).ToArray();
    }
}
