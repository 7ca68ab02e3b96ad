/// <summary>
/// The per-player hub. This part holds the references the framework facade forwards through (health, ragdoll and
/// camera ray, set on the player's object template); the player layer adds the rest.
/// </summary>
public partial class vx_PlayerReferences : vx_PlayerReferencesCommon
{
    public vx_PlayerHealthManagerBase? playerHealthManager;
    public vx_PlayerRagdollBase? playerRagdoll;
    public vx_CameraRayBase? cameraRay;

    /// <summary>The point on the body that bots aim at; the body's root when unset.</summary>
    public Korvane.Platform.Transform? BotAimTarget;
}
