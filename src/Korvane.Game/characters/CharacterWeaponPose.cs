using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// Fits a third-person weapon to an assembled soldier's right hand: the weapon slides so that the point where the
/// first-person arms hold the same weapon lands in the hand, and the hand rotation the arm IK adds to its aim is the
/// one that points this weapon's muzzle along the aim with its top up. The adjustment is written into the wearer's
/// body IK whenever the weapon is shown, so it follows a weapon switch.
/// </summary>
public sealed class CharacterWeaponPose : Component
{
    private CharacterGameplayRig? _rig;

    /// <summary>The rig the pose was configured for; none until a weapon with a muzzle is configured.</summary>
    public CharacterGameplayRig? Rig => _rig;

    /// <summary>The hand rotation adjustment for this weapon (Euler degrees, each in 0..360).</summary>
    public Vector3 HandRotation { get; private set; }

    /// <summary>
    /// Fits <paramref name="gun"/> to <paramref name="owner"/>'s hand and computes its hand rotation; a weapon without a
    /// fire point is left as it was and the pose stays unconfigured.
    /// </summary>
    public void Configure(CharacterGameplayRig owner, vx_NetworkGun gun)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(gun);
        if (Muzzle(gun) is not { } muzzle || owner.Animator?.GetBoneTransform(HumanBone.RightHand) is not { } hand)
            return;
        _rig = owner;
        if (TryGrip(owner, gun, out Vector3 grip))
            gun.Transform.Position += hand.Position - grip;
        Vector3 d = muzzle.Position - gun.Transform.Position;
        if (d.LengthSquared() < 0.0001f)
            d = muzzle.Forward;
        d = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
        Vector3 f = hand.InverseTransformDirection(d);
        Vector3 u = hand.InverseTransformDirection(gun.Transform.Up);
        // Near a vertical muzzle the weapon's top is no up reference; its right side is.
        if (MathF.Abs(Vector3.Dot(f, u)) > 0.99f)
            u = hand.InverseTransformDirection(gun.Transform.Right);
        HandRotation = Quat.ToEuler(Quaternion.Inverse(Quat.LookRotation(f, u)));
        if (SceneObject.ActiveInHierarchy)
            Apply();
    }

    /// <summary>The weapon's third-person fire point, or none.</summary>
    public static Transform? Muzzle(vx_NetworkGun gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        return gun.tpFirePoint.IsAlive() ? gun.tpFirePoint : null;
    }

    /// <summary>
    /// Where the soldier's right hand should hold <paramref name="gun"/>: the right hand of the first-person weapon of
    /// the same id among the rig's weapon templates, carried over through the largest mesh both weapons share. False
    /// without templates, a template of that id, its right hand or a shared mesh.
    /// </summary>
    public static bool TryGrip(CharacterGameplayRig owner, vx_NetworkGun gun, out Vector3 grip)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(gun);
        grip = Vector3.Zero;
        if (!owner.WeaponSource.IsAlive())
            return false;
        vx_WeaponBase? template = owner.WeaponSource!.GetAllWeaponsPrefabs(true).Find(w => w.IsAlive() && w.GunID == gun.GunID);
        if (template is null || template.Transform.FindDescendant(WeaponArmRig.RightHand) is not { } marker)
            return false;
        MeshFilter[] templateFilters = template.GetComponentsInChildren<MeshFilter>(true);
        MeshFilter[] gunFilters = gun.GetComponentsInChildren<MeshFilter>(true);
        // A stable sort: filters of equal size keep their order.
        foreach (MeshFilter filter in gunFilters.OrderByDescending(f => f.SharedMesh?.VertexCount ?? 0))
        {
            if (filter.SharedMesh is not { } mesh)
                continue;
            MeshFilter? match = Array.Find(templateFilters, t => ReferenceEquals(t.SharedMesh, mesh));
            if (match is null)
                continue;
            grip = filter.Transform.TransformPoint(match.Transform.InverseTransformPoint(marker.Position));
            return true;
        }
        return false;
    }

    /// <summary>Writes the hand rotation into the body IK of the player or bot wearing the rig.</summary>
    public void Apply()
    {
        if (!_rig.IsAlive())
            return;
        if (_rig!.GetComponentInParent<vx_PlayerReferences>(true) is { playerIK: vx_PlayerIK ik })
            ik.HandRotationAdjust = HandRotation;
        if (_rig.GetComponentInParent<vx_AIShooterReferences>(true) is { aiAnimation: vx_AIAnimation animation })
            animation.HandRotationAdjust = HandRotation;
    }

    protected override void OnEnabled()
    {
        if (_rig is not null)
            Apply();
    }
}
