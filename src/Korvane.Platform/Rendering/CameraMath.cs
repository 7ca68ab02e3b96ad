using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The projection arithmetic shared by cameras, picking and the drawing backend. Camera space is left-handed like
/// the world: +x right, +y up, +z ahead. Screen points are pixels with the origin at the bottom left of the screen;
/// their z is the distance ahead of the camera (negative behind it). Matrices use the row-vector convention.
/// </summary>
public static class CameraMath
{
    /// <summary>World to camera space for a camera at <paramref name="position"/> looking along its rotation's +z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(rotation)));

    /// <summary>Scale from camera space to normalized device x and y at unit depth (perspective) or at any depth (orthographic).</summary>
    public static Vector2 ProjectionScale(in CameraLens lens)
    {
        if (lens.Orthographic)
        {
            float size = Math.Max(lens.OrthographicSize, 1e-4f);
            return new Vector2(1f / (size * lens.Aspect), 1f / size);
        }
        float t = MathF.Tan(Math.Clamp(lens.FieldOfView, 0.01f, 179f) * GameMath.Deg2Rad * 0.5f);
        return new Vector2(1f / (t * lens.Aspect), 1f / t);
    }

    /// <summary>Camera space to clip space with depth 0 at the near plane and 1 at the far plane.</summary>
    public static Matrix4x4 Projection(in CameraLens lens)
    {
        var s = ProjectionScale(lens);
        float n = lens.Near, f = Math.Max(lens.Far, lens.Near + 1e-3f);
        if (lens.Orthographic)
            return new Matrix4x4(
                s.X, 0, 0, 0,
                0, s.Y, 0, 0,
                0, 0, 1f / (f - n), 0,
                0, 0, -n / (f - n), 1);
        return new Matrix4x4(
            s.X, 0, 0, 0,
            0, s.Y, 0, 0,
            0, 0, f / (f - n), 1,
            0, 0, -n * f / (f - n), 0);
    }

    /// <summary>A world point as a screen point; z is its distance ahead of the camera.</summary>
    public static Vector3 WorldToScreen(Vector3 world, in Matrix4x4 view, in CameraLens lens, Rect pixelViewport)
    {
        var c = Vector3.Transform(world, view);
        var s = ProjectionScale(lens);
        float depth = lens.Orthographic ? 1f : c.Z;
        // Points on the camera plane have no image; keep them finite and far out.
        if (!lens.Orthographic && MathF.Abs(depth) < 1e-6f) depth = depth < 0 ? -1e-6f : 1e-6f;
        float nx = c.X * s.X / depth, ny = c.Y * s.Y / depth;
        return new Vector3(
            pixelViewport.X + (nx + 1f) * 0.5f * pixelViewport.Width,
            pixelViewport.Y + (ny + 1f) * 0.5f * pixelViewport.Height,
            c.Z);
    }

    /// <summary>The world point <paramref name="screen"/>.Z ahead of the camera under the screen point.</summary>
    public static Vector3 ScreenToWorld(Vector3 screen, in Matrix4x4 view, in CameraLens lens, Rect pixelViewport)
    {
        var s = ProjectionScale(lens);
        float nx = (screen.X - pixelViewport.X) / Math.Max(pixelViewport.Width, 1e-6f) * 2f - 1f;
        float ny = (screen.Y - pixelViewport.Y) / Math.Max(pixelViewport.Height, 1e-6f) * 2f - 1f;
        float depth = lens.Orthographic ? 1f : screen.Z;
        var c = new Vector3(nx * depth / s.X, ny * depth / s.Y, screen.Z);
        Matrix4x4.Invert(view, out var toWorld);
        return Vector3.Transform(c, toWorld);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public static Ray ScreenPointToRay(Vector2 screen, in Matrix4x4 view, in CameraLens lens, Rect pixelViewport)
    {
        var near = ScreenToWorld(new Vector3(screen, lens.Near), view, lens, pixelViewport);
        var far = ScreenToWorld(new Vector3(screen, lens.Near + 1f), view, lens, pixelViewport);
        return new Ray(near, far - near);
    }
}

/// <summary>What a camera's lens does: field of view or orthographic size, aspect and clip planes.</summary>
public readonly record struct CameraLens(float FieldOfView, float Aspect, float Near, float Far, bool Orthographic = false, float OrthographicSize = 5f);
