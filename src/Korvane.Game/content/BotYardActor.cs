using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// Drives a bot of the yard as its weapon and health would: once its body is built it holds the weapon named
/// <see cref="WeaponName"/> and looks at <see cref="LookAt"/>; with <see cref="FallAfter"/> set it is killed that
/// many seconds later by a shot from the camera and falls as a ragdoll.
/// </summary>
public class BotYardActor : Component
{
    public string WeaponName = "Kestrel AR";
    public Vector3 LookAt;

    /// <summary>Seconds until the bot falls; negative never.</summary>
    public float FallAfter = -1f;

    private float _age;
    private bool _armed;
    private bool _fallen;

    protected override void OnFrame()
    {
        if (GetComponent<vx_AIShooterReferences>() is not { aiAnimation: vx_AIAnimation body } hub)
            return;
        if (!_armed && hub.shooterWeapon is vx_AIShooterAttack { weaponsContainer: { } container } weapon
            && container.weapons.FindIndex(w => w.WeaponName == WeaponName) is >= 0 and var index)
        {
            _armed = true;
            weapon.EquipWeapon(index);
            if (hub.Shooter is { } brain)
            {
                brain.LookingAt = AILookAt.Target;
                brain.LookAtPosition = LookAt;
            }
        }
        _age += Time.DeltaTime;
        if (_fallen || FallAfter < 0f || _age < FallAfter)
            return;
        _fallen = true;
        Vector3 chest = Transform.Position + Vector3.UnitY * 1.2f;
        body.Ragdolled(new DamageData { OriginPosition = LookAt, HitPoint = chest });
    }
}
