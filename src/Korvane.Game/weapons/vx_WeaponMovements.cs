using System.Collections;
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The sprint pose of one weapon model: while the player sprints on the ground and the gun neither aims nor fires, a
/// pivot above the model eases into the sprint pose (another while reloading), always building up from rest; otherwise
/// it returns to its rest pose.
/// </summary>
public class vx_WeaponMovements : vx_Behaviour
{
    public const string PivotName = "Movement Pivot";

    /// <summary>Faster than this the body counts as moving for the sprint pose.</summary>
    public const float SprintSpeed = 1f;

    public Vector3 moveTo;
    public Vector3 rotateTo;
    public Vector3 moveToReload;
    public Vector3 rotateToReload;
    public bool createUniquePivot = true;
    public vx_WeaponMovementSettings settings = new();

    public float vel;
    public Transform? transformPivot;
    public Quaternion DefaultRot = Quaternion.Identity;
    public Quaternion sprintRot = Quaternion.Identity;
    public Quaternion sprintReloadRot = Quaternion.Identity;
    public Vector3 DefaultPos;
    public vx_Gun? Gun;
    public vx_FirstPersonControllerBase? controller;
    public float acceleration = 1f;
    public bool defaultState = true;
    public Vector3 currentPosition;
    public Quaternion currentQRotation = Quaternion.Identity;
    public bool holdingPos;

    protected override void OnCreate()
    {
        base.OnCreate();
        Gun = GetComponentInParent<vx_Gun>(true);
        sprintRot = Quat.Euler(rotateTo);
        sprintReloadRot = Quat.Euler(rotateToReload);
        if (createUniquePivot)
        {
            var pivot = new SceneObject(PivotName);
            Transform parent = CachedTransform.Parent ?? CachedTransform;
            pivot.Transform.SetParent(parent, keepWorldPose: false);
            pivot.Transform.SetLocalPositionAndRotation(CachedTransform.LocalPosition, CachedTransform.LocalRotation);
            CachedTransform.SetParent(pivot.Transform, keepWorldPose: true);
            transformPivot = pivot.Transform;
        }
        else
        {
            transformPivot = CachedTransform;
        }
        DefaultPos = currentPosition = transformPivot.LocalPosition;
        DefaultRot = currentQRotation = transformPivot.LocalRotation;
    }

    /// <summary>Puts the pivot back at its rest pose at once.</summary>
    public void SetToOriginal()
    {
        currentPosition = DefaultPos;
        currentQRotation = DefaultRot;
        defaultState = true;
        transformPivot?.SetLocalPositionAndRotation(DefaultPos, DefaultRot);
    }

    /// <summary>A routine that keeps the pose where it is for <paramref name="seconds"/>.</summary>
    public IEnumerator HoldPositionFor(float seconds)
    {
        holdingPos = true;
        yield return new WaitSeconds(seconds);
        holdingPos = false;
    }

    protected internal override void OnUpdate()
    {
        controller ??= Gun?.PlayerReferences?.firstPersonController;
        if (holdingPos || controller is null || transformPivot is null)
            return;
        float dt = Time.DeltaTime;
        vel = controller.VelocityMagnitude;
        acceleration += (1f - acceleration) * GameMath.Clamp01(dt * settings.accelerationMultiplier);
        float c = settings.accelerationCurve.Evaluate(acceleration);
        bool sprinting = vel > SprintSpeed && controller.isGrounded && controller.IsSprinting()
            && Gun is not { isAiming: true } && Gun is not { isFiring: true };
        if (sprinting)
        {
            if (defaultState)
            {
                // Into the sprint pose always from a standstill of the easing.
                defaultState = false;
                acceleration = 0f;
                c = settings.accelerationCurve.Evaluate(0f);
            }
            bool reloading = Gun is { isReloading: true };
            (Vector3 position, Quaternion rotation) = reloading ? (moveToReload, sprintReloadRot) : (moveTo, sprintRot);
            currentQRotation = Quaternion.Slerp(currentQRotation, rotation, GameMath.Clamp01(c * dt * settings.InSpeed * settings.rotationSpeedMultiplier));
            currentPosition = Vector3.Lerp(currentPosition, position, GameMath.Clamp01(c * dt * settings.InSpeed));
        }
        else
        {
            defaultState = true;
            currentQRotation = Quaternion.Slerp(currentQRotation, DefaultRot, GameMath.Clamp01(dt * settings.OutSpeed * settings.rotationSpeedMultiplier));
            currentPosition = Vector3.Lerp(currentPosition, DefaultPos, GameMath.Clamp01(dt * settings.OutSpeed));
        }
        transformPivot.SetLocalPositionAndRotation(currentPosition, currentQRotation);
    }
}
