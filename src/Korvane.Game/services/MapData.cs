using System.Numerics;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// One playable map: its identity in rooms, its scene, its pictures and the frame that turns world positions into
/// positions on its top-down picture (a centre, the world directions of the picture's right and top edges, and half
/// the height in metres that the picture covers).
/// </summary>
public sealed class MapData
{
    private const float Degrees = 57.29578f;

    public string mapId = string.Empty;
    public string displayName = string.Empty;
    public string sceneName = string.Empty;
    public Texture2D? background;
    public Texture2D? mapImage;
    public MapGameModes supportedModes = MapGameModes.TDM;
    public float minimapOrthographicSize = 128;
    public Vector2 minimapCenter = Vector2.Zero;
    public Vector2 minimapRight = Vector2.UnitX;
    public Vector2 minimapUp = Vector2.UnitY;
    public float minimapViewRadius = 36;

    public string MapId => mapId;

    public string DisplayName => displayName;

    public string SceneName => sceneName;

    public Texture2D? Background => background;

    public Texture2D? MapImage => mapImage;

    public MapGameModes SupportedModes => supportedModes;

    public float MinimapViewRadius => minimapViewRadius;

    /// <summary>Metres the picture covers: twice the orthographic size high, as wide as the picture's shape makes it
    /// (square without a picture).</summary>
    public Vector2 MinimapCoverage
    {
        get
        {
            float height = 2 * minimapOrthographicSize;
            float aspect = mapImage is { Width: > 0, Height: > 0 } image ? (float)image.Width / image.Height : 1f;
            return new Vector2(height * aspect, height);
        }
    }

    /// <summary>Metres from the picture's centre along its right and top edges.</summary>
    public Vector2 MapMetres(Vector3 world)
    {
        var p = new Vector2(world.X - minimapCenter.X, world.Z - minimapCenter.Y);
        return new Vector2(Vector2.Dot(p, Direction(minimapRight)), Vector2.Dot(p, Direction(minimapUp)));
    }

    /// <summary><see cref="MapMetres"/> as a share of <see cref="MinimapCoverage"/>.</summary>
    public Vector2 MapNormalized(Vector3 world) => MapMetres(world) / MinimapCoverage;

    /// <summary>Degrees a forward direction turns from the picture's top, negative towards its right.</summary>
    public float MapHeading(Vector3 forward)
    {
        var f = new Vector2(forward.X, forward.Z);
        return -MathF.Atan2(Vector2.Dot(f, Direction(minimapRight)), Vector2.Dot(f, Direction(minimapUp))) * Degrees;
    }

    private static Vector2 Direction(Vector2 v) => v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero;
}
