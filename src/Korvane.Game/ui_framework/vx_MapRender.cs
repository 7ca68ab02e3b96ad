using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Pre-rendered pictures of a level from straight above: one, or a grid of <see cref="renderDivisions"/> pictures on
/// each side, listed row by row from the back edge of the bounds, each row from its left.
/// </summary>
public class vx_MapRender
{
    /// <summary>How high above the bounds the pictures are taken from; the level must fit under it.</summary>
    public const float ShotHeight = 200f;

    public MiniMapRenderDivisions renderDivisions = MiniMapRenderDivisions.Single;
    public List<Texture> snapshots = new();

    public Texture? GetSingle() => snapshots.Count > 0 ? snapshots[0] : null;

    public Texture? GetSnapshot(int index) => index >= 0 && index < snapshots.Count ? snapshots[index] : null;

    public bool IsSingle() => renderDivisions == MiniMapRenderDivisions.Single;

    public int GetNumberOfDivisions() => (int)renderDivisions;

    /// <summary>
    /// Takes the pictures once, now: the part of the level inside <paramref name="bounds"/> that
    /// <paramref name="cullingMask"/> shows, <paramref name="divisions"/> pictures on each side of
    /// <paramref name="pixels"/> pixels square, over <paramref name="empty"/> where the level leaves a picture bare.
    /// </summary>
    public static vx_MapRender Render(vx_MiniMapBounds bounds, MiniMapRenderDivisions divisions, int pixels, int cullingMask, Color empty)
    {
        ArgumentNullException.ThrowIfNull(bounds);
        int n = (int)divisions;
        var render = new vx_MapRender { renderDivisions = divisions };
        var rig = new SceneObject("MapRenderCamera");
        var camera = rig.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Fog = false;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = empty;
        camera.CullingMask = cullingMask;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = ShotHeight * 2f;
        Vector2 piece = bounds.Size / n;
        camera.OrthographicSize = piece.Y / 2f;
        camera.Aspect = piece.X / piece.Y;
        // Only asked for a picture: it draws nothing of its own each frame.
        camera.Enabled = false;
        rig.Transform.Rotation = Quat.Euler(90f, bounds.Rotation, 0f);
        for (int row = 0; row < n; row++)
        {
            for (int column = 0; column < n; column++)
            {
                var picture = new RenderTexture(pixels, pixels) { Name = $"MapRender {row} {column}" };
                camera.TargetTexture = picture;
                rig.Transform.Position = bounds.FromNormalized(new Vector2((column + 0.5f) / n, (row + 0.5f) / n))
                    + Vector3.UnitY * ShotHeight;
                camera.Render();
                render.snapshots.Add(picture);
            }
        }

        camera.TargetTexture = null;
        EngineObject.Destroy(rig);
        return render;
    }
}
