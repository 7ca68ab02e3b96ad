using VEKT.PlayerController;
using System.Numerics;

/// <summary>
/// The movement controller as the rest of the game reads it: the movement state and the operations replication,
/// animation, cameras, weapons and level pieces call.
/// </summary>
public abstract class vx_FirstPersonControllerBase : vx_Behaviour
{
    private vx_FirstPersonController? _vektController;
    private byte _customState;

    /// <summary>The current movement state.</summary>
    public PlayerState State { get; set; }

    /// <summary>The concrete controller on the same object, looked up once.</summary>
    public vx_FirstPersonController? VEKTController => _vektController ??= GetComponent<vx_FirstPersonController>();

    /// <summary>The capsule velocity of this frame.</summary>
    public abstract Vector3 Velocity { get; set; }

    public abstract float VelocityMagnitude { get; set; }

    /// <summary>Whether input moves the body.</summary>
    public abstract bool IsControlable { get; set; }

    public abstract bool isGrounded { get; }

    public abstract void DoJump();

    public abstract void DoSlide();

    public abstract void DoDrop();

    public abstract void DoGliding();

    public abstract void Stop();

    /// <summary>Sets the actual and target velocity to <paramref name="force"/> and moves by it at once.</summary>
    public abstract void AddForce(Vector3 force, bool fallDamageInmune);

    public abstract void UpdateMouseLook();

    public abstract MouseLookBase GetMouseLook();

    public abstract float GetSpeedOnState(PlayerState state, bool includeModifiers);

    public abstract float GetCurrentSpeed();

    public abstract PlayerRunToAimBehave GetRunToAimBehave();

    public abstract float GetHeadBobMagnitudes(bool vertical);

    public virtual bool IsSprinting() => State == PlayerState.Running;

    /// <summary>A sub-state other than 0 puts the body in <see cref="PlayerState.Custom"/>; 0 returns it to idle.</summary>
    public void SetCustomState(byte state)
    {
        _customState = state;
        State = state != 0 ? PlayerState.Custom : PlayerState.Idle;
    }

    public byte GetCustomState() => _customState;

    /// <summary>The custom sub-state while custom, else the state's own value.</summary>
    public byte GetStateIndex() => State == PlayerState.Custom ? _customState : (byte)State;
}
