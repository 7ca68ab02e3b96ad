using Korvane.Platform;

/// <summary>The surfaces bullets know, by collider tag, with the entry used for any other tag.</summary>
public class vx_BulletDecalList
{
    /// <summary>Index of the entry for an untagged or unknown surface.</summary>
    public int genericSurfaceId;

    public List<SurfaceDecal> surfaceDecals = new();

    /// <summary>The entry of the surface's tag, else the generic one; null for an empty list.</summary>
    public SurfaceDecal? GetDecalForSurface(string tag)
    {
        foreach (SurfaceDecal surface in surfaceDecals)
        {
            if (surface.SurfaceTag == tag)
                return surface;
        }
        return genericSurfaceId >= 0 && genericSurfaceId < surfaceDecals.Count ? surfaceDecals[genericSurfaceId] : null;
    }

    /// <summary>The entry for what <paramref name="surface"/> is tagged.</summary>
    public SurfaceDecal? GetDecalForTag(Transform surface) => GetDecalForSurface(surface.SceneObject.Tag);
}
