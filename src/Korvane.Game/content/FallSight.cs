using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// Whether this client shows a soldier fall where it falls, so that a body nobody here sees fall is not handed to
/// physics: a camera drawing to the screen has the spot in its view (with a margin for the body around it), or is so
/// near that a turn of the head brings it in. Cameras drawing into a texture (the minimap, scopes) do not count.
/// </summary>
public static class FallSight
{
    /// <summary>Within this distance of a camera a fall counts as seen whichever way it looks.</summary>
    public const float NearDistance = 8f;

    /// <summary>Share of the viewport around its edges a body's centre may lie in and still be partly seen.</summary>
    public const float ViewMargin = 0.15f;

    /// <summary>Whether a camera of this engine that draws to the screen sees <paramref name="point"/>.</summary>
    public static bool Sees(Vector3 point)
    {
        IReadOnlyList<Camera> cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (!camera.IsActiveAndEnabled || camera.TargetTexture is not null || !camera.SceneObject.ActiveInHierarchy)
                continue;
            if (Vector3.DistanceSquared(camera.Transform.Position, point) <= NearDistance * NearDistance)
                return true;
            Vector3 v = camera.WorldToViewportPoint(point);
            if (v.Z >= camera.NearClipPlane && v.Z <= camera.FarClipPlane
                && v.X >= -ViewMargin && v.X <= 1f + ViewMargin && v.Y >= -ViewMargin && v.Y <= 1f + ViewMargin)
                return true;
        }
        return false;
    }
}
