using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

/// <summary>The room maker's preview card: the chosen map's picture over a backdrop, and its name in capitals.</summary>
public class vx_VEKTRoomPreview : Component
{
    public RawImage? preview;
    public Text? mapNameText;

    /// <summary>Shows the map; without a picture the card's backdrop shows alone.</summary>
    public void Show(string mapName, Texture2D? picture)
    {
        if (mapNameText != null)
            mapNameText.Value = (mapName ?? string.Empty).ToUpperInvariant();
        if (preview == null)
            return;
        preview.Texture = picture;
        preview.Enabled = picture is not null;
    }

    /// <summary>The shipped picture of the catalogue map a room entry names by its preview, none when it has none.</summary>
    public static Texture2D? PictureOf(MapInfo map)
    {
        ArgumentNullException.ThrowIfNull(map);
        IReadOnlyList<MapData?> maps = KorvaneRuntime.Instance?.Config.maps?.Maps ?? [];
        foreach (MapData? candidate in maps)
        {
            if (candidate is not null && candidate.mapId == map.Preview)
                return candidate.mapImage;
        }
        return null;
    }
}
