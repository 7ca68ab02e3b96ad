using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The third-person body animation of a player. The network component writes the movement inputs every frame (the
/// owner's own values, or a remote copy's received ones); the body turns them into animator parameters and plays
/// weapon, hit and command animations.
/// </summary>
public abstract class vx_PlayerAnimationsBase : vx_Behaviour
{
    /// <summary>How fast a remote body turns toward its yaw, per second.</summary>
    public const float ModelYawLerp = 16f;

    /// <summary>The body's animator.</summary>
    public Animator? Animator { get; set; }

    public PlayerState BodyState;
    public PlayerFPState FPState;
    public bool IsGrounded = true;

    /// <summary>World-space velocity of the player.</summary>
    public Vector3 Velocity;

    /// <summary>The velocity relative to the player root.</summary>
    public Vector3 LocalVelocity;

    /// <summary>Raised after every animation command, with its argument.</summary>
    public event Action<PlayerAnimationCommands, string>? OnCustomCommand;

    /// <summary>Binds the body to its player; called once by the network component.</summary>
    public abstract void Initialize();

    /// <summary>The third-person weapon the body shows changed.</summary>
    public abstract void SetNetworkGun(GunType weaponType, vx_NetworkGun? networkGun);

    /// <summary>Plays the body's fire animation for a replayed shot.</summary>
    public abstract void PlayFireAnimation(GunType gunType, FireReplicationFlag flag);

    /// <summary>Plays a command; called locally in a multiplayer scene it travels to every copy first.</summary>
    public abstract void CustomCommand(PlayerAnimationCommands command, string argument, bool callFromLocal);

    /// <summary>Runs one frame of parameter writing now.</summary>
    public abstract void UpdateAnimatorParameters();

    /// <summary>A remote copy was hurt.</summary>
    public abstract void OnGetHit();

    /// <summary>0 releases the weapons, 1 blocks them, 2 keeps the weapon parameter.</summary>
    public abstract void BlockWeapons(int blockState);

    /// <summary>Turns a remote body toward the owner's model yaw: in Idle (or forced) in world space, otherwise
    /// back to facing along the root. Nothing while dropping or in a vehicle.</summary>
    public virtual void ApplyModelYaw(float yaw, bool force)
    {
        if (BodyState is PlayerState.Dropping or PlayerState.InVehicle)
            return;
        Transform t = CachedTransform;
        float k = Math.Clamp(Time.DeltaTime * ModelYawLerp, 0f, 1f);
        if (BodyState == PlayerState.Idle || force)
        {
            Vector3 euler = Quat.ToEuler(t.Rotation);
            t.Rotation = Quaternion.Slerp(t.Rotation, Quat.Euler(euler.X, yaw, euler.Z), k);
            return;
        }
        t.LocalRotation = Quaternion.Slerp(t.LocalRotation, Quaternion.Identity, k);
    }

    /// <summary>A received turn-step index; the base plays nothing.</summary>
    public virtual void HandleRemoteTurnIndex(byte newIdx)
    {
    }

    /// <summary>The owner's turn-step index (0..7) that travels to the other copies.</summary>
    public virtual byte GetTurnStepIndex() => 0;

    /// <summary>The owner's turn-in-place work while the view is first-person.</summary>
    public virtual void UpdateTIPFromFPV()
    {
    }

    public virtual void PauseTurnInPlace(bool value)
    {
    }

    protected void RaiseCustomCommand(PlayerAnimationCommands command, string argument) => OnCustomCommand?.Invoke(command, argument);
}
