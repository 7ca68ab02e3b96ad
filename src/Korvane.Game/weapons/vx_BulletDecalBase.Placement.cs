using System.Numerics;
using Korvane.Platform;

public abstract partial class vx_BulletDecalBase
{
    /// <summary>Makes <paramref name="parent"/> the place the decal returns to, and waits there switched off.</summary>
    public virtual vx_BulletDecalBase Init(Transform parent) => this;

    /// <summary>Shows the decal in the material's look.</summary>
    public virtual vx_BulletDecalBase SetDecalMaterial(Material material) => this;

    /// <summary>Lays the decal on the hit, facing into the surface, attached to what was hit (after scaling when
    /// <paramref name="asPendingParent"/>).</summary>
    public virtual vx_BulletDecalBase SetToHit(RaycastHit hit, bool asPendingParent) => this;

    /// <summary>Scales the decal to <paramref name="scaleBase"/> times a random factor in the range (x to y).</summary>
    public virtual vx_BulletDecalBase SetScaleVariation(Vector3 scaleBase, Vector2 range) => this;

    public virtual void SetActive(bool active) => SceneObject.SetActive(active);
}
