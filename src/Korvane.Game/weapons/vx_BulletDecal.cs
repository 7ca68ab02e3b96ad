/*
 * Poses one reusable bullet hole on whatever a shot struck. Init parks it switched off under its
 * home parent; each impact then chains SetDecalMaterial, SetToHit and SetScaleVariation. With a
 * pending parent, SetToHit only remembers the target and SetScaleVariation attaches it, so that
 * pair must run in this order. BackToOrigin returns the hole home.
 */
using System.Numerics;
using Korvane.Platform;

/// <summary>A bullet hole: a dark quad laid on the struck surface, attached to what was struck so it moves with it.</summary>
public class vx_BulletDecal : vx_BulletDecalBase
{
    /// <summary>The quad drawn; found on the object when unset.</summary>
    public Decal? meshRender;

    private Transform? _defaultParent;
    private Transform? _pendingParent;

    private Decal? Quad => meshRender.IsAlive() ? meshRender : meshRender = GetComponent<Decal>();

    public override vx_BulletDecalBase Init(Transform parent)
    {
        _defaultParent = parent;
        Transform.SetParent(parent, keepWorldPose: false);
        SceneObject.SetActive(false);
        return this;
    }

    public override vx_BulletDecalBase SetDecalMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        if (Quad is { } quad)
        {
            quad.SharedMaterial = material;
            quad.Color = material.Color;
        }
        return this;
    }

    public override vx_BulletDecalBase SetToHit(RaycastHit hit, bool asPendingParent)
    {
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        Transform.SetParent(null, keepWorldPose: false);
        Vector3 into = -hit.Normal;
        // A look rotation needs an up that is not parallel to its forward: a floor normal (0,1,0)
        // gives a dot of -1, so Z replaces Y.
        Vector3 up = MathF.Abs(Vector3.Dot(into, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Transform.SetPositionAndRotation(hit.Point, Quat.LookRotation(into, up));
        Transform? target = hit.Collider.IsAlive() ? hit.Transform : null;
        if (asPendingParent)
            _pendingParent = target;
        else if (target is not null)
            Transform.SetParent(target, keepWorldPose: true);
        return this;
    }

    public override vx_BulletDecalBase SetScaleVariation(Vector3 scaleBase, Vector2 range)
    {
        // Scaling happens while detached, so the struck object's own scale does not enter
        // LocalScale; a range of 0.9 to 1.2 scales all axes by one shared factor.
        if (_pendingParent is not null)
            Transform.SetParent(null, keepWorldPose: true);
        Transform.LocalScale = scaleBase * Engine.Current.Random.Range(range.X, range.Y);
        // A target destroyed meanwhile is skipped, leaving the hole unparented.
        if (_pendingParent.IsAlive())
            Transform.SetParent(_pendingParent, keepWorldPose: true);
        _pendingParent = null;
        return this;
    }

    public override vx_BulletDecalBase BackToOrigin()
    {
        Transform.SetParent(_defaultParent.IsAlive() ? _defaultParent : null, keepWorldPose: false);
        SceneObject.SetActive(false);
        return this;
    }
}
