using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The cover points of the greybox maps and their registry. Points stand 0.7 m off the faces of the cover blocks,
/// on both sides, so that one of a pair hides a bot from either direction; the points of one block are each other's
/// neighbours. Behind blocks lower than a standing bot the point asks for a crouch.
/// </summary>
public static class MapCoverPoints
{
    /// <summary>The arena's points, by block: the low wall in the centre, the tall blocks west and east, and each
    /// team's spawn walls (middle, west, east) on the side facing the open arena.</summary>
    public static readonly (Vector3 Position, bool Crouch)[][] Arena =
    [
        [(new(-1.5f, 0f, -1.2f), true), (new(1.5f, 0f, -1.2f), true), (new(-1.5f, 0f, 1.2f), true), (new(1.5f, 0f, 1.2f), true)],
        [(new(-11.2f, 0f, -4f), false), (new(-8.8f, 0f, -4f), false)],
        [(new(8.8f, 0f, 4f), false), (new(11.2f, 0f, 4f), false)],
        [(new(-2f, 0f, -10.2f), false), (new(2f, 0f, -10.2f), false)],
        [(new(-8f, 0f, -12.4f), false)],
        [(new(8f, 0f, -12.4f), false)],
        [(new(-2f, 0f, 10.2f), false), (new(2f, 0f, 10.2f), false)],
        [(new(-8f, 0f, 12.4f), false)],
        [(new(8f, 0f, 12.4f), false)],
    ];

    /// <summary>The depot's points, by block: the low yard wall, the tall blocks west and east, the block on the
    /// mezzanine, the mezzanine's parapet and the store room's back corner.</summary>
    public static readonly (Vector3 Position, bool Crouch)[][] Depot =
    [
        [(new(0.5f, 0f, -7.2f), true), (new(3.5f, 0f, -7.2f), true), (new(0.5f, 0f, -4.8f), true), (new(3.5f, 0f, -4.8f), true)],
        [(new(-12.2f, 0f, -1f), false), (new(-9.8f, 0f, -1f), false)],
        [(new(14.8f, 0f, -4f), false), (new(17.2f, 0f, -4f), false)],
        [(new(-8f, GreyboxDepot.UpperFloor, 8.8f), true), (new(-8f, GreyboxDepot.UpperFloor, 11.2f), true)],
        [(new(3.5f, GreyboxDepot.UpperFloor, 4.9f), true)],
        [(new(12.8f, 0f, -12.8f), false)],
    ];

    /// <summary>Places the registry and the points of one map.</summary>
    public static void Build((Vector3 Position, bool Crouch)[][] blocks)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        var root = new SceneObject("Cover Points");
        root.AddComponent<vx_AICovertPointManager>();
        int n = 0;
        foreach ((Vector3 Position, bool Crouch)[] block in blocks)
        {
            var points = new List<vx_AICoverPoint>(block.Length);
            foreach ((Vector3 position, bool crouch) in block)
            {
                var point = new SceneObject($"Cover Point {++n}");
                point.Transform.SetParent(root.Transform, keepWorldPose: false);
                point.Transform.Position = position;
                var cover = point.AddComponent<vx_AICoverPoint>();
                cover.Crouch = crouch;
                points.Add(cover);
            }
            foreach (vx_AICoverPoint point in points)
                point.NeighbordPoints.AddRange(points.Where(p => p != point));
        }
    }
}
