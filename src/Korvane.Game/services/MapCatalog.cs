using Korvane.Content;

namespace Korvane.Services;

/// <summary>
/// The playable maps in order. A map's place in the list is its scene index in rooms, so an empty entry keeps its
/// place: lookups skip it but never shift the maps after it.
/// </summary>
public sealed class MapCatalog
{
    /// <summary>Metres round the player the small map of a greybox map shows: about the level's width across.</summary>
    public const float GreyboxViewRadius = 20f;

    public List<MapData?> maps = [];

    public IReadOnlyList<MapData?> Maps => maps;

    /// <summary>The first map that exists and plays team deathmatch, with its room index; none when there is
    /// none.</summary>
    public MapData? MatchmakingMap(out int index)
    {
        for (index = 0; index < maps.Count; index++)
        {
            if (maps[index] is { } map && map.supportedModes.HasFlag(MapGameModes.TDM))
                return map;
        }

        index = -1;
        return null;
    }

    /// <summary>The map at a room's scene index; none outside the list or at an empty entry.</summary>
    public MapData? At(int index) => index >= 0 && index < maps.Count ? maps[index] : null;

    /// <summary>The game's two greybox maps, both built for team deathmatch and free-for-all, their minimap frames
    /// centred on the map and covering its longest side with its outer walls; the small map shows
    /// <see cref="GreyboxViewRadius"/> metres round the player.</summary>
    public static MapCatalog Greybox() => new()
    {
        maps =
        [
            new MapData
            {
                mapId = "greybox-arena",
                displayName = "Greybox Arena",
                sceneName = MapScenes.GreyboxArena,
                supportedModes = MapGameModes.TDM | MapGameModes.FFA,
                minimapOrthographicSize = MapScenes.ArenaSize / 2 + 1,
                minimapViewRadius = GreyboxViewRadius,
            },
            new MapData
            {
                mapId = "greybox-depot",
                displayName = "Greybox Depot",
                sceneName = GreyboxDepot.Name,
                supportedModes = MapGameModes.TDM | MapGameModes.FFA,
                minimapOrthographicSize = GreyboxDepot.Width / 2 + 1,
                minimapViewRadius = GreyboxViewRadius,
            },
        ],
    };
}
