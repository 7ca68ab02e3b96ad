using System.Numerics;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// A top-down picture of the loaded level for a map that ships none: the solid, unmoving colliders of the active
/// scene inside the map's minimap frame, seen from above in their own colour (uncoloured ones grey, lighter the
/// taller they are), over a dark ground where the level has none. Painted once per map and kept on its catalogue
/// entry.
/// </summary>
public static class MapPicture
{
    public const int Pixels = 256;

    /// <summary>Colliders whose top is at most this high are ground, not obstacles.</summary>
    public const float GroundHeight = 0.3f;

    public static readonly Color32 Empty = new(44, 48, 55, 255);
    public static readonly Color32 Ground = new(74, 79, 86, 255);
    public static readonly Color32 Low = new(110, 118, 128, 255);
    public static readonly Color32 High = new(200, 206, 214, 255);

    /// <summary>The picture of the active scene within the map's frame; none when no collider lies inside it.</summary>
    public static Texture2D? Paint(MapData map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Scene scene = Scenes.ActiveScene;
        var solids = new List<(Bounds Box, Color? Colour)>();
        foreach (Collider collider in EngineObject.FindAll<Collider>())
        {
            if (collider.IsTrigger || collider is CharacterController || collider.AttachedRigidBody is not null
                || collider.SceneObject.Scene != scene || collider.GetComponentInParent<vx_PlayerReferencesCommon>() is not null)
                continue;
            solids.Add((collider.Bounds, collider.GetComponent<Renderer>()?.SharedMaterial?.Color));
        }
        if (solids.Count == 0)
            return null;
        solids.Sort(static (a, b) => a.Box.Max.Y.CompareTo(b.Box.Max.Y));
        float tallest = Math.Max(solids[^1].Box.Max.Y, GroundHeight + 1f);

        Vector2 coverage = map.MinimapCoverage;
        int width = Pixels, height = Math.Max(1, (int)MathF.Round(Pixels * coverage.Y / coverage.X));
        var picture = new Texture2D(width, height, Empty) { Name = "MapPicture " + map.mapId };
        bool painted = false;
        foreach ((Bounds b, Color? own) in solids)
        {
            (int x0, int y0, int x1, int y1) = PixelBox(map, b, width, height);
            if (x0 > x1 || y0 > y1)
                continue;
            Color32 colour = own is { } c ? c.WithAlpha(1f)
                : b.Max.Y <= GroundHeight ? Ground
                : Color.Lerp(Low, High, Math.Clamp((b.Max.Y - GroundHeight) / (tallest - GroundHeight), 0f, 1f));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    Vector3 world = World(map, (x + 0.5f) / width, (y + 0.5f) / height);
                    if (world.X < b.Min.X || world.X > b.Max.X || world.Z < b.Min.Z || world.Z > b.Max.Z)
                        continue;
                    picture.SetPixel(x, y, colour);
                    painted = true;
                }
            }
        }
        if (!painted)
            return null;
        picture.Apply();
        return picture;
    }

    /// <summary>The world point (on the ground plane) at a share of the picture from its bottom-left.</summary>
    public static Vector3 World(MapData map, float u, float v)
    {
        ArgumentNullException.ThrowIfNull(map);
        Vector2 coverage = map.MinimapCoverage;
        Vector2 metres = new((u - 0.5f) * coverage.X, (v - 0.5f) * coverage.Y);
        Vector2 right = Unit(map.minimapRight), up = Unit(map.minimapUp);
        Vector2 p = map.minimapCenter + right * metres.X + up * metres.Y;
        return new Vector3(p.X, 0f, p.Y);
    }

    /// <summary>The pixels a box's corners cover, clamped to the picture; empty (min above max) outside it.</summary>
    private static (int X0, int Y0, int X1, int Y1) PixelBox(MapData map, Bounds b, int width, int height)
    {
        Vector2 coverage = map.MinimapCoverage;
        float minU = float.MaxValue, minV = float.MaxValue, maxU = float.MinValue, maxV = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, 0f, (i & 2) == 0 ? b.Min.Z : b.Max.Z);
            Vector2 n = map.MapMetres(corner) / coverage + new Vector2(0.5f, 0.5f);
            minU = Math.Min(minU, n.X);
            maxU = Math.Max(maxU, n.X);
            minV = Math.Min(minV, n.Y);
            maxV = Math.Max(maxV, n.Y);
        }
        return (Math.Max(0, (int)MathF.Floor(minU * width)), Math.Max(0, (int)MathF.Floor(minV * height)),
            Math.Min(width - 1, (int)MathF.Ceiling(maxU * width)), Math.Min(height - 1, (int)MathF.Ceiling(maxV * height)));
    }

    private static Vector2 Unit(Vector2 v) => v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero;
}
