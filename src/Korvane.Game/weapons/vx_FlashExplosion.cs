using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A flashbang going off: on every client it blinds the local player by how near it is and how straight he looks
/// at it, unless a wall stands between his eye and the flash, then goes after a second.
/// </summary>
public class vx_FlashExplosion : Component
{
    public const string ProjectileTag = "Projectile";

    public float radius = 10f;
    public float safeViewAngle = 90f;
    public float maxBlindDuration = 7f;
    public float maxFadeDuration = 2f;

    /// <summary>Nearer flashes blind for longer.</summary>
    public bool distanceAffectDuration;

    /// <summary>The strength it blinded the local player with; 0 when it did not.</summary>
    public float LastAmount { get; private set; }

    protected override void OnStarted()
    {
        Destroy(SceneObject, 1f);
        if (vx_PlayerReferences.LocalPlayer is not { } player)
            return;
        Transform? eye = player.PlayerCameraTransform;
        Vector3 forward = eye?.Forward ?? player.Transform.Forward;
        float amount = BlindAmount(Transform.Position, player.Transform.Position, forward, radius, safeViewAngle, distanceAffectDuration);
        if (amount <= 0f || (eye is not null && Blocked(eye.Position)))
            return;
        LastAmount = amount;
        vx_FlashbangUI.Instance?.DoFlash(amount, null, maxBlindDuration, maxFadeDuration);
    }

    /// <summary>How strongly a flash at <paramref name="flash"/> blinds a player at <paramref name="player"/> looking
    /// along <paramref name="forward"/>: 0 beyond the radius or outside the safe view angle, else the nearness
    /// (when the distance counts) times how far inside the angle the flash is.</summary>
    public static float BlindAmount(Vector3 flash, Vector3 player, Vector3 forward, float radius, float safeViewAngle, bool distanceAffectDuration)
    {
        float distance = Vector3.Distance(flash, player);
        if (distance > radius || radius <= 0f || safeViewAngle <= 0f)
            return 0f;
        float nearness = distanceAffectDuration ? 1f - distance / radius : 1f;
        Vector3 toFlash = flash - player;
        float angle = 0f;
        float lengths = forward.Length() * toFlash.Length();
        if (lengths >= 1e-15f)
            angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, toFlash) / lengths, -1f, 1f)) * 180f / MathF.PI;
        if (angle > safeViewAngle)
            return 0f;
        return nearness * (1f - angle / safeViewAngle);
    }

    private bool Blocked(Vector3 eye)
    {
        int layers = vx_GameData.Instance?.tagsAndLayersSettings?.EnvironmentAndVehicles ?? Physics.DefaultRaycastLayers;
        return Physics.Linecast(eye, Transform.Position, out RaycastHit hit, layers, QueryTriggerInteraction.Ignore)
            && hit.SceneObject.Tag != ProjectileTag && !hit.Transform.IsChildOf(Transform);
    }
}
