using System.Numerics;
using Korvane.Platform;

/// <summary>A jump pad: the local player who steps on it is pushed along <see cref="ForceDirection"/>.</summary>
public class vx_JumpPlatform : Component
{
    public Vector3 ForceDirection = Vector3.Zero;
    public float ForceMultiplier = 1f;

    /// <summary>The push causes no fall damage.</summary>
    public bool damageInmune = true;

    /// <summary>Shows the push in the level; nothing reads it at run time.</summary>
    public Transform? directionIndicator;

    /// <summary>The sound-bank entry played at the pad; empty plays nothing.</summary>
    public string bounceSoundKey = "jump-pad-bounce";

    public Action? onPlayerBounce;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!vx_Extensions.isLocalPlayerCollider(other)
            || other.GetComponent<vx_FirstPersonControllerBase>() is not { } controller)
            return;
        controller.AddForce(ForceDirection * ForceMultiplier, damageInmune);
        if (!string.IsNullOrEmpty(bounceSoundKey))
            vx_AudioController.PlayClipAtPoint(bounceSoundKey, Transform.Position);
        onPlayerBounce?.Invoke();
    }
}
