using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A flashbang going off: on every client it blinds the local player by how near it is and how straight he looks
/// at it, unless a wall stands between his eye and the flash, and shows him what he saw at that instant under the
/// white; then it goes after a second.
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

    // One screen-sized target per engine, drawn again by each flash: a blinding frame costs no new texture.
    private static readonly EngineLocal<RenderTexture?[]> Cached = new(() => new RenderTexture?[1]);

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
        vx_FlashbangUI.Instance?.DoFlash(amount, CaptureFrame(player), maxBlindDuration, maxFadeDuration);
    }

    /// <summary>The screen-sized target the flashes draw the blinded view into, made again when the window's size
    /// has changed.</summary>
    public static RenderTexture RenderTextureCached
    {
        get
        {
            RenderTexture?[] slot = Cached.Value;
            int width = Math.Max(Screen.Width, 1), height = Math.Max(Screen.Height, 1);
            if (slot[0] is not { } target || target.Width != width || target.Height != height)
                slot[0] = target = new RenderTexture(width, height, 24) { Name = "Flash frame" };
            return target;
        }
    }

    /// <summary>What the player sees now, drawn by his own camera (the current view's camera when his is off);
    /// none without a camera.</summary>
    public static RenderTexture? CaptureFrame(vx_PlayerReferences player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Camera? camera = player.playerCamera is { IsActiveAndEnabled: true } own ? own : vx_CameraIdentity.CurrentCamera ?? Camera.Main;
        if (camera is null)
            return null;
        RenderTexture target = RenderTextureCached;
        RenderTexture? before = camera.TargetTexture;
        camera.TargetTexture = target;
        camera.Render();
        camera.TargetTexture = before;
        return target;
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
