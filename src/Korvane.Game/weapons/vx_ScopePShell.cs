using System.Numerics;
using Korvane.Platform;

/// <summary>
/// How a scoped weapon's glass is set up, kept on the weapon for the weapon tools that build or swap the glass: the
/// mesh and the two materials by asset name, where the glass sits, how far the reticle's centre is off, and the
/// glass to fall back to. The game reads none of it while playing; the scope itself works from its own fields.
/// </summary>
public class vx_ScopePShell : Component
{
    public string GlassMeshPath = string.Empty;
    public string ScopeMaterialPath = string.Empty;
    public string StaticScopeMaterialPath = string.Empty;
    public Vector3 GlassPosition;
    public Vector3 GlassRotation;
    public Vector3 GlassScale = Vector3.One;
    public Vector2 CenterOffset;
    public int SwapMode;
    public SceneObject? DefaultGlass;
}
