using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// Drives a soldier of the yard as the network drives a remote player's copy: movement inputs for the body animation
/// every frame, the aim point its head follows and the weapon in its hand. It walks to and fro along its lane looking
/// ahead when given one, otherwise it stands and aims at <see cref="AimPoint"/>.
/// </summary>
public class SoldierYardActor : Component
{
    /// <summary>Half the length of the lane walked, in metres; 0 stands still.</summary>
    public float Lane;

    public float WalkSpeed = 2f;
    public int GunId;
    public Vector3 AimPoint;
    public PlayerFPState UpperState = PlayerFPState.Aiming;

    private vx_PlayerReferences? _hub;
    private Vector3 _origin;
    private float _direction = 1f;
    private bool _armed;

    protected override void OnStarted()
    {
        _hub = GetComponent<vx_PlayerReferences>();
        _origin = Transform.Position;
        _hub?.playerAnimations?.Initialize();
    }

    protected override void OnFrame()
    {
        if (_hub?.playerAnimations is not { } body || !body.IsAlive())
            return;
        if (!_armed && _hub.remoteWeapons is { } holder && holder.EquipWeapon(GunId, vx_PlayerNetwork.BodyAvatar) is { } weapon)
        {
            _armed = true;
            body.SetNetworkGun(weapon.GetWeaponType(), weapon);
        }
        Vector3 velocity = Vector3.Zero;
        if (Lane > 0f)
        {
            float x = Transform.Position.X - _origin.X;
            if (x * _direction > Lane)
                _direction = -_direction;
            velocity = new Vector3(WalkSpeed * _direction, 0f, 0f);
            Transform.Position += velocity * Time.DeltaTime;
            Transform.Rotation = Quat.LookRotation(velocity);
        }
        body.BodyState = velocity == Vector3.Zero ? PlayerState.Idle : PlayerState.Walking;
        body.FPState = UpperState;
        body.IsGrounded = true;
        body.Velocity = velocity;
        if (_hub.headLookTarget is { } look)
            look.Position = Lane > 0f ? Transform.Position + new Vector3(0f, SoldierBody.EyeHeight, 0f) + Transform.Forward * 10f : AimPoint;
    }
}
